#!/usr/bin/env bash
# The main job: builds the client and the packer, packs the demo game (demo/) into an install package
# and starts the client on it in a window (under a virtual screen where there is no display).
# Arguments are passed on to the client, for example: ./run.sh --headless --frames 60
# ARTIFACTS names the build output folder (default: artifacts).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
artifacts=${ARTIFACTS:-artifacts}

bash scripts/ensure-packages.sh
dotnet build src/Client/Client.csproj -c Release --nologo -v q --artifacts-path "$artifacts"
dotnet build tools/Packer/Packer.csproj -c Release --nologo -v q --artifacts-path "$artifacts"
dotnet "$artifacts/bin/Packer/release/Packer.dll" demo "$artifacts/demo" >/dev/null
client=(dotnet "$artifacts/bin/Client/release/Client.dll" --package "$artifacts/demo/game.apk")

headless=false
for a in "$@"; do [ "$a" = "--headless" ] && headless=true; done
if [ "$headless" = false ] && [ -z "${DISPLAY:-}" ]; then
  echo "run.sh: no display; running the window under a virtual screen (xvfb-run)"
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${client[@]}" "$@"
fi
exec "${client[@]}" "$@"
