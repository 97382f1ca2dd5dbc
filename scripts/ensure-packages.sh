#!/usr/bin/env bash
# Installs the Debian packages the client and its tests need, only those that are missing.
set -euo pipefail
# The window needs GL and the X libraries the windowing layer loads at run time; the tests need a virtual screen,
# xdotool to send real mouse and key events to the test window, and bsdiff for making and checking binary
# patches. The web view draws pages of a headless chromium; the sound benchmark compares against sox; run.sh
# and the download benchmarks use curl and aria2; camera photos are read through FFmpeg's device input; AAC is
# coded through libavcodec, and the AAC tests and benchmark check against the ffmpeg and ffprobe commands. The
# build compiles the small C helper of the Lua binding (src/Platform/Scripting/scriptguard.c) with gcc.
wanted=(gcc libc6-dev bsdiff xvfb xauth xdotool sox curl aria2 fonts-droid-fallback fonts-dejavu-core libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 chromium libavdevice59 libavcodec59 libavutil57 libswresample4 ffmpeg)
missing=()
for p in "${wanted[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -ne 0 ] && ! command -v sudo >/dev/null 2>&1; then
  echo "missing Debian packages (install them as root): ${missing[*]}" >&2
  exit 0
fi
sudo_cmd=()
[ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
echo "installing Debian packages: ${missing[*]}"
"${sudo_cmd[@]}" apt-get update -qq >/dev/null || true
DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null \
  || echo "could not install: ${missing[*]} (drawing tests will be skipped)" >&2
