#!/usr/bin/env python3
"""Synthesises the demo's sound files (demo/raw/Sound/*.wav): a looping tune, a click and a sung phrase.

Everything is made here from sine waves; run it again to remake the files (the output is the same each time).
"""
import math
import os
import struct
import sys

RATE = 16000


def write_wav(path, samples):
    data = b"".join(struct.pack("<h", max(-32768, min(32767, int(round(s * 32767))))) for s in samples)
    with open(path, "wb") as f:
        f.write(b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVEfmt ")
        f.write(struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16))
        f.write(b"data" + struct.pack("<I", len(data)) + data)


def note(midi):
    return 440.0 * 2 ** ((midi - 69) / 12.0)


def music():
    """Eight bars of a I-vi-IV-V arpeggio over a bass line, one second a bar; loops without a seam."""
    chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]] * 2
    out = [0.0] * (RATE * len(chords))
    step = RATE // 4
    for bar, chord in enumerate(chords):
        start = bar * RATE
        for n in range(RATE):
            t = n / RATE
            out[start + n] += 0.12 * math.sin(2 * math.pi * note(chord[0] - 24) * t) * (1 - 0.5 * n / RATE)
        for k in range(4):
            midi = chord[k % 3] + (12 if k == 3 else 0)
            f = note(midi)
            for n in range(step):
                t = n / RATE
                env = min(1.0, n / 80.0) * math.exp(-3.0 * t)
                out[start + k * step + n] += 0.22 * env * (math.sin(2 * math.pi * f * t) + 0.3 * math.sin(4 * math.pi * f * t))
    return out


def click():
    """A 40 ms blip of 1.6 kHz that dies away."""
    n = int(0.04 * RATE)
    return [0.5 * math.exp(-i / (0.006 * RATE)) * math.sin(2 * math.pi * 1600 * i / RATE) for i in range(n)]


def phrase():
    """A sung line of five notes: a voice-like tone with harmonics, vibrato and soft note edges."""
    notes = [(67, 0.45), (69, 0.45), (71, 0.45), (72, 0.7), (67, 0.6)]
    out = []
    phase = 0.0
    for midi, seconds in notes:
        count = int(seconds * RATE)
        for i in range(count):
            t = i / RATE
            f = note(midi) * (1 + 0.01 * math.sin(2 * math.pi * 5.5 * t))
            phase += 2 * math.pi * f / RATE
            env = min(1.0, i / 400.0, (count - i) / 400.0)
            out.append(0.35 * env * (math.sin(phase) + 0.45 * math.sin(2 * phase) + 0.2 * math.sin(3 * phase)) / 1.65)
    return out


def main():
    folder = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "demo", "raw", "Sound")
    os.makedirs(folder, exist_ok=True)
    write_wav(os.path.join(folder, "music.wav"), music())
    write_wav(os.path.join(folder, "click.wav"), click())
    write_wav(os.path.join(folder, "phrase.wav"), phrase())


if __name__ == "__main__":
    main()
