#!/usr/bin/env python3
"""Makes the game's sounds as WAV files in assets/Audio/ (python3 standard library only).

    python3 tools/make_sounds.py [OUT_DIR]

Everything is synthesized from a fixed seed, so a rerun writes the same bytes.
Music.wav is a 12.8 s chiptune loop (150 BPM, 8 bars); notes that ring past the end
are wrapped to the start so the loop has no seam.
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 22050
STEP = 2205            # one 16th note: 0.1 s -> 150 BPM
STEPS_PER_BAR = 16

NOTE_INDEX = {"C": 0, "C#": 1, "D": 2, "D#": 3, "E": 4, "F": 5, "F#": 6, "G": 7, "G#": 8, "A": 9, "A#": 10, "B": 11}


def freq(name):
    pitch, octave = name[:-1], int(name[-1])
    midi = 12 * (octave + 1) + NOTE_INDEX[pitch]
    return 440.0 * 2 ** ((midi - 69) / 12)


# Melody, one token per 16th step: a note starts it, "." holds, "-" rests.
MELODY = [
    "C5 . E5 . G5 . E5 . C6 . . . G5 . . .",
    "A5 . G5 . E5 . C5 . D5 . E5 . . . - -",
    "F5 . A5 . C6 . A5 . G5 . F5 . E5 . D5 .",
    "D5 . G5 . B5 . G5 . D6 . . . B5 . . .",
    "C6 . B5 . C6 . G5 . E5 . G5 . C6 . E6 .",
    "D6 . C6 . A5 . E5 . C6 . B5 . A5 . . .",
    "A5 . C6 . F5 . A5 . G5 . E5 . F5 . D5 .",
    "B4 . D5 . G5 . B5 . D6 . . . B5 . G5 .",
]
CHORDS = [("C", ["C", "E", "G"]), ("A", ["A", "C", "E"]), ("F", ["F", "A", "C"]), ("G", ["G", "B", "D"])] * 2


def square(phase, duty):
    return 1.0 if (phase % 1.0) < duty else -1.0


def triangle(phase):
    p = phase % 1.0
    return 4.0 * p - 1.0 if p < 0.5 else 3.0 - 4.0 * p


class Track:
    def __init__(self, length, wrap):
        self.buf = [0.0] * length
        self.wrap = wrap

    def add(self, start, samples):
        n = len(self.buf)
        for i, s in enumerate(samples):
            j = start + i
            if j >= n:
                if not self.wrap:
                    break
                j %= n
            self.buf[j] += s


def tone(f, dur, wave_fn, gain, attack=0.004, release=0.05, vibrato=0.0):
    """A note of dur seconds plus its release tail."""
    total = int((dur + release) * RATE)
    out = []
    phase = 0.0
    for i in range(total):
        t = i / RATE
        if t < attack:
            env = t / attack
        elif t < dur:
            env = 1.0 - 0.25 * (t - attack) / max(dur - attack, 1e-6)
        else:
            env = 0.75 * max(0.0, 1.0 - (t - dur) / release)
        vib = 1.0 + vibrato * math.sin(2 * math.pi * 5.5 * t) * min(1.0, t / 0.15)
        phase += f * vib / RATE
        out.append(gain * env * wave_fn(phase))
    return out


def kick(gain):
    out, phase = [], 0.0
    for i in range(int(0.16 * RATE)):
        t = i / RATE
        f = 50 + 110 * math.exp(-t * 30)
        phase += f / RATE
        out.append(gain * math.exp(-t * 18) * math.sin(2 * math.pi * phase))
    return out


def noise_hit(rng, dur, decay, gain, smooth):
    out, lp = [], 0.0
    for i in range(int(dur * RATE)):
        t = i / RATE
        lp += smooth * (rng.uniform(-1, 1) - lp)
        out.append(gain * math.exp(-t * decay) * lp)
    return out


def music():
    rng = random.Random(20241)
    length = STEP * STEPS_PER_BAR * len(MELODY)
    track = Track(length, wrap=True)

    # lead: 25% square with a little vibrato on long notes
    for bar, line in enumerate(MELODY):
        tokens = line.split()
        assert len(tokens) == STEPS_PER_BAR, line
        for k, tok in enumerate(tokens):
            if tok in (".", "-"):
                continue
            hold = 1
            while k + hold < STEPS_PER_BAR and tokens[k + hold] == ".":
                hold += 1
            start = (bar * STEPS_PER_BAR + k) * STEP
            dur = hold * STEP / RATE * 0.92
            track.add(start, tone(freq(tok), dur, lambda p: square(p, 0.25), 0.22, vibrato=0.006 if hold > 2 else 0.0))

    for bar, (root, notes) in enumerate(CHORDS):
        base = bar * STEPS_PER_BAR
        # bass: triangle, root and octave in eighths
        for k in range(0, STEPS_PER_BAR, 2):
            octave = 2 if (k // 2) % 2 == 0 else 3
            track.add((base + k) * STEP, tone(freq(root + str(octave)), 2 * STEP / RATE * 0.8, triangle, 0.42, release=0.03))
        # arpeggio: quiet thin square, chord tones up and down in 16ths
        pattern = [0, 1, 2, 1]
        for k in range(STEPS_PER_BAR):
            n = notes[pattern[k % 4]] + "4"
            track.add((base + k) * STEP, tone(freq(n), STEP / RATE * 0.6, lambda p: square(p, 0.125), 0.06, release=0.02))
        # drums
        for k in (0, 8):
            track.add((base + k) * STEP, kick(0.55))
        if bar % 2 == 1:
            track.add((base + 14) * STEP, kick(0.35))
        for k in (4, 12):
            track.add((base + k) * STEP, noise_hit(rng, 0.12, 28, 0.30, 0.6))
        for k in range(2, STEPS_PER_BAR, 4):
            track.add((base + k) * STEP, noise_hit(rng, 0.04, 90, 0.12, 0.95))
    return track.buf


def head_off():
    """A cartoon pop: a fast upward sweep with a click at the start."""
    rng = random.Random(7)
    out, phase = [], 0.0
    n = int(0.2 * RATE)
    for i in range(n):
        t = i / RATE
        f = 380 + 1400 * (1 - math.exp(-t * 25))
        phase += f / RATE
        env = min(1.0, t / 0.003) * math.exp(-t * 22)
        click = rng.uniform(-1, 1) * math.exp(-t * 400) * 0.6
        out.append(0.8 * env * (0.7 * math.sin(2 * math.pi * phase) + 0.3 * square(phase, 0.5) * 0.5) + click)
    return out


def explosion():
    """Rumbling noise that darkens as it fades, over a low falling boom."""
    rng = random.Random(11)
    out, lp1, lp2, phase = [], 0.0, 0.0, 0.0
    n = int(1.4 * RATE)
    for i in range(n):
        t = i / RATE
        smooth = 0.02 + 0.5 * math.exp(-t * 6)
        lp1 += smooth * (rng.uniform(-1, 1) - lp1)
        lp2 += 0.5 * smooth * (lp1 - lp2)
        env = min(1.0, t / 0.006) * math.exp(-t * 3.2)
        f = 32 + 70 * math.exp(-t * 5)
        phase += f / RATE
        boom = math.sin(2 * math.pi * phase) * math.exp(-t * 4)
        out.append(env * (2.2 * lp2 + 0.6 * boom))
    return out


def hammer():
    """A dull thud with a short wooden knock on top."""
    rng = random.Random(5)
    out, phase, knock, lp = [], 0.0, 0.0, 0.0
    n = int(0.32 * RATE)
    for i in range(n):
        t = i / RATE
        f = 55 + 160 * math.exp(-t * 28)
        phase += f / RATE
        knock += 820 / RATE
        lp += 0.3 * (rng.uniform(-1, 1) - lp)
        body = math.sin(2 * math.pi * phase) * math.exp(-t * 13)
        top = math.sin(2 * math.pi * knock) * math.exp(-t * 60) * 0.35
        click = lp * math.exp(-t * 120) * 0.8
        out.append(min(1.0, t / 0.0015) * (body + top + click))
    return out


def write(path, samples, peak=0.85):
    top = max(abs(s) for s in samples) or 1.0
    scale = peak * 32767 / top
    frames = b"".join(struct.pack("<h", int(round(s * scale))) for s in samples)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    print(f"{path}: {len(samples) / RATE:.2f} s")


def main():
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "assets", "Audio")
    os.makedirs(out, exist_ok=True)
    write(os.path.join(out, "Music.wav"), music(), peak=0.7)
    write(os.path.join(out, "HeadOff.wav"), head_off())
    write(os.path.join(out, "Explosion.wav"), explosion())
    write(os.path.join(out, "Hammer.wav"), hammer())


if __name__ == "__main__":
    main()
