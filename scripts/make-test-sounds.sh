#!/usr/bin/env bash
# Makes the compressed tone files of the audio tests (tests/Platform.Tests/Audio/Fixtures): half a second of a
# 440 Hz sine at half scale, 48 kHz mono, as MP3 (lame) and OGG Vorbis (sox). Needs sox and lame; the tests
# only read the files.
set -euo pipefail
cd "$(dirname "$0")/../tests/Platform.Tests/Audio/Fixtures"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
sox -n -r 48000 -c 1 -b 16 "$work/tone440.wav" synth 0.5 sine 440 vol 0.5
lame --quiet -b 64 -m m "$work/tone440.wav" tone440.mp3
sox "$work/tone440.wav" -C 3 tone440.ogg
