#!/usr/bin/env bash
# The main job: builds the client, the packer and the dev server, packs the demo game (demo/) into an
# install package, starts the dev server (game server 127.0.0.1:7000, room server 127.0.0.1:7001, its
# log in $ARTIFACTS/devserver.log), starts the client on the package in a window (under a virtual screen
# where there is no display) and stops the dev server when the client ends.
# Arguments are passed on to the client, for example: ./run.sh --headless --frames 60
# ARTIFACTS names the build output folder (default: artifacts).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
artifacts=${ARTIFACTS:-artifacts}

bash scripts/ensure-packages.sh
dotnet build src/Client/Client.csproj -c Release --nologo -v q --artifacts-path "$artifacts"
dotnet build tools/Packer/Packer.csproj -c Release --nologo -v q --artifacts-path "$artifacts"
dotnet build tools/DevServer/DevServer.csproj -c Release --nologo -v q --artifacts-path "$artifacts"
dotnet "$artifacts/bin/Packer/release/Packer.dll" demo "$artifacts/demo" >/dev/null
client=(dotnet "$artifacts/bin/Client/release/Client.dll" --package "$artifacts/demo/game.apk")

# The dev server, stopped (SIGTERM: a clean stop) whenever this script ends.
ports="$artifacts/devserver.ports"
rm -f "$ports"
dotnet "$artifacts/bin/DevServer/release/DevServer.dll" --port-file "$ports" >"$artifacts/devserver.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null && wait "$server" 2>/dev/null; true' EXIT
for _ in $(seq 100); do
  [ -f "$ports" ] || ! kill -0 "$server" 2>/dev/null && break
  sleep 0.1
done
if [ -f "$ports" ]; then
  echo "run.sh: dev server listening ($(paste -sd ' ' "$ports")); its log: $artifacts/devserver.log"
else
  echo "run.sh: the dev server did not start (see $artifacts/devserver.log); the client runs without it" >&2
fi

headless=false
for a in "$@"; do [ "$a" = "--headless" ] && headless=true; done
status=0
if [ "$headless" = false ] && [ -z "${DISPLAY:-}" ]; then
  echo "run.sh: no display; running the window under a virtual screen (xvfb-run)"
  xvfb-run -a -s "-screen 0 1280x720x24" "${client[@]}" "$@" || status=$?
else
  "${client[@]}" "$@" || status=$?
fi
exit "$status"
