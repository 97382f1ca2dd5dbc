#!/usr/bin/env bash
# The main job: builds the client, the packer and the dev server, starts the dev server on free ports,
# packs the demo game (demo/) into an install package that points the demo's chat at those ports and
# into the server files that the dev server's HTTP side serves (the resources to download), starts
# the client on the package in a window (under a virtual screen where there is no display) and stops the
# dev server when the client ends. Every run keeps its own files in $ARTIFACTS/run-<PID>/ (the dev
# server's log stays there afterwards), so runs beside each other or beside the tests do not collide.
# Arguments are passed on to the client, for example: ./run.sh --headless --frames 60; --new-client (this
# script's own flag) makes the server's newer demo release a new client too.
# Relative paths after --screenshot, --data-dir and --package are taken from the caller's folder.
# ARTIFACTS names the build output folder (default: artifacts, in the repository).
set -euo pipefail
caller=$PWD
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
artifacts=$(realpath -m "${ARTIFACTS:-artifacts}")
case $(uname -m) in
  aarch64 | arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
client_dll="$artifacts/publish/Client/release_$rid/Client.dll"
client_exe="$artifacts/publish/Client/release_$rid/Client"

# The client's arguments, with the path flags' relative values made absolute against the caller's folder.
args=()
help=false
headless=false
new_client=false
expect_path=false
for a in "$@"; do
  if [ "$expect_path" = true ]; then
    expect_path=false
    case $a in
      /* | --*) ;;
      *) a="$caller/$a" ;;
    esac
  else
    case $a in
      --new-client) new_client=true; continue ;;
      --screenshot | --data-dir | --package) expect_path=true ;;
      --help | -h) help=true ;;
      --headless) headless=true ;;
    esac
  fi
  args+=("$a")
done

# Compiled ahead of time, with the runtime's own libraries in one ReadyToRun image (self-contained, composite):
# the start spends its time starting, not compiling, including the library code made for the client's own types.
build_client() {
  dotnet publish src/Client/Client.csproj -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true --nologo -v q --artifacts-path "$artifacts"
}

# Builds are shared by every run: one at a time.
mkdir -p "$artifacts"
exec 9>"$artifacts/.run-build.lock"

if [ "$help" = true ]; then
  echo "usage: ./run.sh [client options]  (relative paths are taken from the current folder)"
  echo
  # The client alone, and only when it is missing or older than its sources.
  flock 9
  if [ ! -f "$client_dll" ] || [ -n "$(find src/Client src/Engine src/Platform src/Shell -newer "$client_dll" -print -quit)" ]; then
    build_client >&2
  fi
  flock -u 9
  exec "$client_exe" --help
fi

flock 9
bash scripts/ensure-packages.sh
build_client
dotnet build tools/Packer/Packer.csproj -c Release --nologo -v q --artifacts-path "$artifacts"
dotnet build tools/DevServer/DevServer.csproj -c Release --nologo -v q --artifacts-path "$artifacts"
flock -u 9
exec 9>&-

run="$artifacts/run-$$"
rm -rf "$run"
mkdir -p "$run"
ports="$run/devserver.ports"
log="$run/devserver.log"
served="$run/server"
mkdir -p "$served"

# The dev server on free ports, stopped (SIGTERM: a clean stop) whenever this script ends; what the run
# packed goes with it, the log stays. Its HTTP side serves the packer's server files (packed below; it
# reads the folder at each request).
dotnet "$artifacts/bin/DevServer/release/DevServer.dll" --tcp-port 0 --udp-port 0 --http-port 0 --http-root "$served" \
  --port-file "$ports" >"$log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null && wait "$server" 2>/dev/null; rm -rf "$run/content" "$run/content-next" "$run/demo" "$run/demo-next" "$served" "$ports"; true' EXIT
for _ in $(seq 100); do
  [ -f "$ports" ] || ! kill -0 "$server" 2>/dev/null && break
  sleep 0.1
done

# The run's own settings (the ports the dev server took, the addresses on its HTTP side) go into the
# client's data folder as "devserver.txt", which the demo reads over its packed defaults: the packed demo
# is then the same from run to run, and what a run downloaded stays current for the next.
data_dir="${XDG_DATA_HOME:-$HOME/.local/share}/$(sed -n 's/.*"identifier": *"\([^"]*\)".*/\1/p' demo/package.json)"
for i in "${!args[@]}"; do
  [ "${args[$i]}" = --data-dir ] && data_dir="${args[$((i + 1))]}"
done
mkdir -p "$data_dir"
# The demo's build settings record the microphone from this file (the machine may have none).
[ -f "$data_dir/microphone-feed.wav" ] || cp demo/raw/Sound/phrase.wav "$data_dir/microphone-feed.wav"
if [ -f "$ports" ]; then
  tcp=$(sed -n 's/^tcp=//p' "$ports")
  udp=$(sed -n 's/^udp=//p' "$ports")
  http=$(sed -n 's/^http=//p' "$ports")
  printf '# set by run.sh for this run\nhost = 127.0.0.1\ntcp_port = %s\nudp_port = %s\nresource_url = http://127.0.0.1:%s/Android/\nupdate_url = http://127.0.0.1:%s/\n' \
    "$tcp" "$udp" "$http" "$http" >"$data_dir/devserver.txt"
  # Nobody can press the update screen's buttons in a headless run: its steps go on by themselves.
  [ "$headless" = true ] && echo "update_confirm = auto" >>"$data_dir/devserver.txt"
  echo "run.sh: dev server listening (tcp=$tcp udp=$udp http=$http); its log: $log"
  # The demo's optional bundle (its key is the MD5 of its lowercased path) goes out at 4 KiB a second, so
  # that the bar of its download screen can be watched; everything else is served at full speed.
  key=$(printf %s 'optional/downloaddemo.bundle' | md5sum | cut -c1-32)
  curl -s -o /dev/null -X POST "http://127.0.0.1:$http/.devserver/fault?prefix=/Android/$key&pace=4096" \
    || echo "run.sh: the demo's download runs at full speed (the dev server took no pace)" >&2
else
  rm -f "$data_dir/devserver.txt"
  echo "run.sh: the dev server did not start (see $log); the client runs without it" >&2
fi

# Two releases of the demo: the installed one (demo/) and a newer one on the server (demo/ with demo/next/
# over it: other scripts and data). With --new-client the newer release is a new client as well (code
# version 3), which the client patches itself to and installs, restarting on it.
cp -r demo "$run/content"
rm -rf "$run/content/next"
cp -r demo "$run/content-next"
cp -r demo/next/. "$run/content-next/"
rm -rf "$run/content-next/next"
if [ "$new_client" = true ]; then
  sed -i 's/"codeVersion": *[0-9.]*/"codeVersion": 3.0/' "$run/content-next/package.json"
fi
dotnet "$artifacts/bin/Packer/release/Packer.dll" "$run/content" "$run/demo" >/dev/null
release=()
[ -f "$ports" ] && release=(--release-url "http://127.0.0.1:$http/" --patch-from "$run/demo/game.apk")
dotnet "$artifacts/bin/Packer/release/Packer.dll" "$run/content-next" "$run/demo-next" --server-out "$served" "${release[@]}" >/dev/null
client=("$client_exe" --package "$run/demo/game.apk")

status=0
if [ "$headless" = false ] && [ -z "${DISPLAY:-}" ]; then
  echo "run.sh: no display; running the window under a virtual screen (xvfb-run)"
  xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "${client[@]}" "${args[@]}" || status=$?
else
  "${client[@]}" "${args[@]}" || status=$?
fi
exit "$status"
