#!/usr/bin/env bash
# Start to first frame: the client on the packed demo, headless and in a window, against a bare Raylib-cs
# window that draws one frame (bench/startup/TrivialWindow.cs), all in one run under one virtual screen.
# Each case is started RUNS times (default 7), in turns, each client with a fresh data folder; the figure is
# the median wall-clock time from starting the process to its exit right after the frame that builds the
# demo's first screen (the launch routine's third frame, so --frames 3), and its ratio to the bare window.
# Usage: bench/startup/startup.sh   (ARTIFACTS names the build output folder, default: artifacts)
set -euo pipefail
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
artifacts=$(realpath -m "${ARTIFACTS:-artifacts}")
runs=${RUNS:-7}
case $(uname -m) in
  aarch64 | arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
# The client as the main job (run.sh) builds it: compiled ahead of time.
dotnet publish src/Client/Client.csproj -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
  --nologo -v q --artifacts-path "$artifacts" >/dev/null
for project in tools/Packer/Packer.csproj bench/Bench.csproj; do
  dotnet build "$project" -c Release --nologo -v q --artifacts-path "$artifacts" >/dev/null
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet "$artifacts/bin/Packer/release/Packer.dll" demo "$work/demo" >/dev/null

cat >"$work/cases.sh" <<CASES
set -euo pipefail
client="$artifacts/publish/Client/release_$rid/Client.dll"
bench="$artifacts/bin/Bench/release/Bench.dll"
now() { date +%s%N; }
for i in \$(seq $runs); do
  for case in window headless windowed; do
    rm -rf "$work/data"
    start=\$(now)
    case \$case in
      window) dotnet "\$bench" trivial-window >/dev/null 2>&1 ;;
      headless) dotnet "\$client" --package "$work/demo/game.apk" --data-dir "$work/data" --headless --frames 3 >/dev/null 2>&1 ;;
      windowed) dotnet "\$client" --package "$work/demo/game.apk" --data-dir "$work/data" --frames 3 >/dev/null 2>&1 ;;
    esac
    echo "\$case \$(( (\$(now) - start) / 1000000 ))" >>"$work/times"
  done
done
CASES
if [ -n "${DISPLAY:-}" ]; then
  bash "$work/cases.sh"
else
  xvfb-run -a -s "-screen 0 1280x720x24 -noreset" bash "$work/cases.sh"
fi

median() { grep "^$1 " "$work/times" | cut -d' ' -f2 | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
window=$(median window)
printf '%-34s %6s ms\n' "bare Raylib-cs window, one frame" "$window"
for case in headless windowed; do
  ms=$(median $case)
  printf '%-34s %6s ms  %s x the bare window\n' "client to the first screen, $case" "$ms" "$(awk -v a="$ms" -v b="$window" 'BEGIN { printf "%.2f", a / b }')"
done
