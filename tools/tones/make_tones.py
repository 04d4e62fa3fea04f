#!/usr/bin/env python3
"""Writes the short placeholder sound effects of the default package (content/DefaultPackage/Sounds/*.wav).

Each effect is a sequence of sine notes with a quick attack and decay, 22050 Hz, mono, 16-bit PCM. Run from the
repository root: python3 tools/tones/make_tones.py
"""
import math
import os
import struct
import wave

RATE = 22050
OUT = os.path.join("content", "DefaultPackage", "Sounds")

# name -> list of (frequency in Hz, seconds); frequency 0 is a rest
TONES = {
    "click": [(1200, 0.04)],
    "back": [(700, 0.05), (500, 0.05)],
    "select": [(900, 0.05), (1200, 0.05)],
    "play": [(660, 0.06), (880, 0.06), (1320, 0.08)],
    "victory": [(523, 0.12), (659, 0.12), (784, 0.12), (1047, 0.25)],
    "defeat": [(392, 0.15), (330, 0.15), (262, 0.3)],
    "coin": [(1568, 0.05), (2093, 0.08)],
    "tick": [(1000, 0.03)],
    "warning": [(440, 0.12), (0, 0.05), (440, 0.12)],
    "boom": [(90, 0.25)],
    "star": [(1319, 0.06), (1760, 0.1)],
}


def render(notes):
    frames = bytearray()
    for frequency, seconds in notes:
        count = int(RATE * seconds)
        for i in range(count):
            t = i / RATE
            envelope = min(1.0, i / (RATE * 0.005)) * (1.0 - i / count) ** 2
            sample = 0.0 if frequency == 0 else math.sin(2 * math.pi * frequency * t) * envelope * 0.5
            frames += struct.pack("<h", int(sample * 32767))
    return bytes(frames)


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, notes in TONES.items():
        with wave.open(os.path.join(OUT, name + ".wav"), "wb") as out:
            out.setnchannels(1)
            out.setsampwidth(2)
            out.setframerate(RATE)
            out.writeframes(render(notes))


if __name__ == "__main__":
    main()
