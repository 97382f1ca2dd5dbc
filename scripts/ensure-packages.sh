#!/usr/bin/env bash
# Installs the Debian packages the client and its tests need, only those that are missing.
set -euo pipefail
wanted=(xvfb xauth fonts-droid-fallback fonts-dejavu-core libgl1 libx11-6)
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
