#!/usr/bin/env python3
"""Makes the sample game's sounds from plain sine tones, with no outside recordings.

Licence: the script and the sounds it makes are dedicated to the public domain (CC0 1.0); they were
made for this repository and may be used for anything.

Writes content/Assets/Game/Sounds/{pickup,place,clear,gameover}.wav (22050 Hz, 16-bit, mono) and
music.ogg (an 8-second loop; needs `oggenc` from vorbis-tools). Run from anywhere:
    python3 tools/sounds/make_sounds.py
"""
import math
import os
import struct
import subprocess
import sys
import tempfile
import wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Assets", "Game", "Sounds")


def tone(freq, seconds, level=0.5, attack=0.005, release=0.05, bend=0.0, harmonics=(1.0,)):
    n = int(seconds * RATE)
    out = []
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = freq * (1.0 + bend * t / seconds)
        phase += 2 * math.pi * f / RATE
        env = min(1.0, t / attack) if attack > 0 else 1.0
        env *= min(1.0, (seconds - t) / release) if release > 0 else 1.0
        s = sum(h * math.sin(phase * (k + 1)) for k, h in enumerate(harmonics)) / sum(harmonics)
        out.append(level * env * s)
    return out


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def mix(*tracks):
    n = max(len(t) for t in tracks)
    return [sum(t[i] for t in tracks if i < len(t)) for i in range(n)]


def write_wav(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples))


def music():
    # Four bars of a soft arpeggio over a held root, 120 beats a minute: exactly 8 seconds, so it loops cleanly.
    chords = [(261.63, 329.63, 392.00), (220.00, 261.63, 329.63), (174.61, 220.00, 261.63), (196.00, 246.94, 293.66)]
    beat = 0.5
    track = []
    for root, third, fifth in chords:
        bar = mix(tone(root / 2, beat * 4, 0.12, 0.05, 0.2, harmonics=(1.0, 0.3)),
                  sum((tone(f, beat, 0.1, 0.01, 0.2, harmonics=(1.0, 0.2))
                                   for f in (root, third, fifth, third)), []))
        track += bar[: int(beat * 4 * RATE)] + [0.0] * max(0, int(beat * 4 * RATE) - len(bar))
    return track


def main():
    os.makedirs(OUT, exist_ok=True)
    sounds = {
        "pickup": tone(660, 0.08, 0.35, bend=0.5, harmonics=(1.0, 0.2)),
        "place": mix(tone(180, 0.12, 0.5, 0.002, 0.09, bend=-0.4), tone(360, 0.05, 0.15, 0.002, 0.04)),
        "clear": sum((tone(f, 0.11, 0.32, 0.004, 0.06, harmonics=(1.0, 0.4, 0.1)) for f in (523.25, 659.25, 783.99, 1046.5)), []),
        "gameover": sum((tone(f, 0.24, 0.35, 0.01, 0.12, harmonics=(1.0, 0.3)) for f in (392.0, 329.63, 261.63, 196.0)), []) + silence(0.05),
    }
    for name, samples in sounds.items():
        write_wav(os.path.join(OUT, name + ".wav"), samples)
    with tempfile.TemporaryDirectory() as tmp:
        raw = os.path.join(tmp, "music.wav")
        write_wav(raw, music())
        try:
            subprocess.run(["oggenc", "-Q", "-q", "1", "-s", "1", "-o", os.path.join(OUT, "music.ogg"), raw], check=True)
        except FileNotFoundError:
            sys.exit("oggenc (vorbis-tools) is needed for music.ogg")
    print("sounds written to", os.path.normpath(OUT))


if __name__ == "__main__":
    main()
