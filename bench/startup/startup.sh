#!/usr/bin/env bash
# Start to first frame: the client on the packed demo, headless and in a window, against a bare Raylib-cs
# window that draws one frame (bench/startup/TrivialWindow.cs), all in one run under one virtual screen.
# Each case is started RUNS times (default 7), in turns, each client with a fresh data folder. Two figures,
# medians, each with its ratio to the bare window: the wall-clock time from starting the process to the end
# of the frame that shows the demo's first screen (the launch routine's third frame, so --frames 3; the
# program prints that time with --frame-time), and the whole run, to the process's exit after that frame.
# BASELINE names another source folder of the project (an earlier version, with --frame-time): its client
# runs too, in the same turns, as "headless-before" and "windowed-before".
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
# The client as the main job (run.sh) builds it: self-contained, compiled ahead of time in one image.
# $1: the source folder; $2: the build output folder.
publish_client() {
  dotnet publish "$1/src/Client/Client.csproj" -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true --nologo -v q --artifacts-path "$2" >/dev/null
}
publish_client . "$artifacts"
cases="window headless windowed"
if [ -n "${BASELINE:-}" ]; then
  baseline=$(realpath "$BASELINE")
  publish_client "$baseline" "$baseline/artifacts"
  cases="$cases headless-before windowed-before"
fi
for project in tools/Packer/Packer.csproj bench/Bench.csproj; do
  dotnet build "$project" -c Release --nologo -v q --artifacts-path "$artifacts" >/dev/null
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet "$artifacts/bin/Packer/release/Packer.dll" demo "$work/demo" >/dev/null

cat >"$work/cases.sh" <<CASES
set -euo pipefail
client="$artifacts/publish/Client/release_$rid/Client"
before="${baseline:-}/artifacts/publish/Client/release_$rid/Client"
bench="$artifacts/bin/Bench/release/Bench.dll"
now() { date +%s%N; }
for i in \$(seq $runs); do
  for case in $cases; do
    rm -rf "$work/data"
    start=\$(now)
    case \$case in
      window) dotnet "\$bench" trivial-window --frame-time >"$work/out" 2>/dev/null ;;
      headless) "\$client" --package "$work/demo/game.apk" --data-dir "$work/data" --headless --frames 3 --frame-time >"$work/out" 2>/dev/null ;;
      windowed) "\$client" --package "$work/demo/game.apk" --data-dir "$work/data" --frames 3 --frame-time >"$work/out" 2>/dev/null ;;
      headless-before) "\$before" --package "$work/demo/game.apk" --data-dir "$work/data" --headless --frames 3 --frame-time >"$work/out" 2>/dev/null ;;
      windowed-before) "\$before" --package "$work/demo/game.apk" --data-dir "$work/data" --frames 3 --frame-time >"$work/out" 2>/dev/null ;;
    esac
    end=\$(now)
    drawn=\$(sed -n 's/.*last frame drawn at \\([0-9.]*\\).*/\\1/p' "$work/out")
    [ -n "\$drawn" ] || { echo "\$case printed no frame time" >&2; exit 1; }
    echo "\$case \$(awk -v d="\$drawn" -v s="\$start" 'BEGIN { printf "%d", d - s / 1000000 }') \$(( (end - start) / 1000000 ))" >>"$work/times"
  done
done
CASES
if [ -n "${DISPLAY:-}" ]; then
  bash "$work/cases.sh"
else
  xvfb-run -a -s "-screen 0 1280x720x24 -noreset" bash "$work/cases.sh"
fi

# $1: the case; $2: the column (2: to the frame, 3: the whole run).
median() { grep "^$1 " "$work/times" | cut -d' ' -f"$2" | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2fx", a / b }'; }
printf '%-42s %16s %16s\n' "" "to the frame" "whole run"
window_frame=$(median window 2)
window_run=$(median window 3)
printf '%-42s %8s ms       %8s ms\n' "bare Raylib-cs window, one frame" "$window_frame" "$window_run"
for case in ${cases#window }; do
  frame=$(median $case 2)
  run=$(median $case 3)
  printf '%-42s %8s ms %5s %8s ms %5s\n' "client to the first screen, $case" "$frame" "$(ratio "$frame" "$window_frame")" "$run" "$(ratio "$run" "$window_run")"
done
