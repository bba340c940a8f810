"""The two music loops and the village ambience. Every piece is written into a looping buffer,
so notes that ring past the end continue at the start and the loop point is inaudible."""
import math

from dsp import (Buffer, bandpass, env_adsr, env_perc, gain, highpass, lowpass, mul, noise, note_hz,
                 partials, pluck, samples, tone)

MARIMBA = ([1.0, 3.93, 9.5], [1.0, 0.25, 0.06], [0.35, 0.08, 0.02])


def chord_notes(name):
    """'C', 'Am', 'F', 'G7', 'Bb', 'Dm' -> note names of the triad (or seventh) around octave 4."""
    table = {
        "C": ["C4", "E4", "G4"], "Am": ["A3", "C4", "E4"], "F": ["F3", "A3", "C4"], "G": ["G3", "B3", "D4"],
        "Dm": ["D4", "F4", "A4"], "Bb": ["Bb3", "D4", "F4"], "C7": ["C4", "E4", "Bb4"], "Fv": ["F4", "A4", "C5"],
    }
    return table[name]


def root(name, octave):
    letter = name[:2] if len(name) > 1 and name[1] == "b" else name[0]
    return "%s%d" % (letter, octave)


def string(freq, seconds, rng, damping, brightness):
    """Plucked string without the slight offset the random excitation leaves."""
    return highpass(pluck(freq, seconds, rng, damping=damping, brightness=brightness), 25)


def marimba(freq, seconds):
    return partials(freq, seconds, *MARIMBA)


def flute(freq, seconds):
    n = samples(seconds)
    body = tone(freq, seconds, vibrato=0.006, vib_rate=5.2)
    air = tone(freq * 2, seconds, shape="tri", vibrato=0.006, vib_rate=5.2)
    sig = [a + 0.18 * b for a, b in zip(body, air)]
    return mul(sig, env_adsr(n, 0.05, 0.1, 0.7, min(0.15, seconds * 0.4)))


def shaker(rng, accent):
    n = samples(0.06)
    return gain(mul(highpass(noise(0.06, rng), 5000), env_perc(n, 0.004, 0.015)), accent)


def soft_kick(rng):
    n = samples(0.25)
    return tone(90, 0.25, env=env_perc(n, 0.002, 0.06), glide_to=45)


def farm(rng):
    """Bright and easy: plucked melody over marimba chords, 4/4 at 112 beats a minute, 16 bars."""
    bpm = 112
    beat = 60.0 / bpm
    bars = ["C", "Am", "F", "G"] * 4
    a = [
        [(0, "E5", 1), (1, "G5", 1), (2, "A5", 0.5), (2.5, "G5", 0.5), (3, "E5", 1)],
        [(0, "C5", 1), (1, "E5", 1), (2, "D5", 1), (3, "C5", 1)],
        [(0, "A4", 1), (1, "C5", 1), (2, "F5", 1.5), (3.5, "E5", 0.5)],
        [(0, "D5", 2), (2, "G4", 1), (3, "B4", 1)],
    ]
    a2 = a[:3] + [[(0, "D5", 1), (1, "E5", 1), (2, "D5", 2)]]
    b = [
        [(0, "G5", 1.5), (1.5, "A5", 0.5), (2, "G5", 1), (3, "E5", 1)],
        [(0, "A5", 1), (1, "C6", 1), (2, "A5", 1), (3, "E5", 1)],
        [(0, "F5", 1), (1, "A5", 1), (2, "G5", 1), (3, "F5", 1)],
        [(0, "D5", 1), (1, "G5", 1), (2, "B4", 1), (3, "D5", 1)],
    ]
    end = a[:3] + [[(0, "D5", 1), (1, "B4", 1), (2, "G4", 2)]]
    melody = a + a2 + b + end
    buf = Buffer(len(bars) * 4 * beat, loop=True)
    for i, (chord, notes) in enumerate(zip(bars, melody)):
        t0 = i * 4 * beat
        for off, nm, dur in notes:
            buf.add(string(note_hz(nm), dur * beat + 0.5, rng, 0.997, 0.7), t0 + off * beat, 0.5)
        buf.add(string(note_hz(root(chord, 2)), 2 * beat, rng, 0.998, 1.0), t0, 0.55)
        fifth = chord_notes(chord)[2][:-1] + "2"
        buf.add(string(note_hz(fifth), 2 * beat, rng, 0.998, 1.0), t0 + 2 * beat, 0.45)
        for off in (1.5, 3.5):
            for nm in chord_notes(chord):
                buf.add(marimba(note_hz(nm), 0.6), t0 + off * beat, 0.12)
        for k in range(8):
            buf.add(shaker(rng, 0.05 if k % 2 else 0.08), t0 + k * beat / 2)
        buf.add(soft_kick(rng), t0, 0.3)
        buf.add(soft_kick(rng), t0 + 2 * beat, 0.2)
    buf.normalise(0.7)
    return buf


def village(rng):
    """Light waltz: flute tune, plucked bass on one, marimba on two and three; 3/4 at 96, 16 bars."""
    bpm = 96
    beat = 60.0 / bpm
    bars = ["F", "Dm", "Bb", "C"] * 3 + ["F", "Dm", "Bb", "C7"]
    melody = [
        [(0, "C5", 1), (1, "F5", 1), (2, "A5", 1)],
        [(0, "A5", 2), (2, "F5", 1)],
        [(0, "D5", 1), (1, "F5", 1), (2, "D5", 1)],
        [(0, "E5", 2), (2, "C5", 1)],
        [(0, "F5", 1), (1, "A5", 1), (2, "C6", 1)],
        [(0, "D6", 1.5), (1.5, "C6", 0.5), (2, "A5", 1)],
        [(0, "Bb5", 1), (1, "A5", 1), (2, "G5", 1)],
        [(0, "G5", 3)],
        [(0, "A5", 1), (1, "G5", 1), (2, "F5", 1)],
        [(0, "D5", 1), (1, "F5", 1), (2, "A5", 1)],
        [(0, "G5", 1), (1, "F5", 1), (2, "D5", 1)],
        [(0, "C5", 1), (1, "E5", 1), (2, "G5", 1)],
        [(0, "A5", 2), (2, "C6", 1)],
        [(0, "A5", 1), (1, "F5", 1), (2, "D5", 1)],
        [(0, "D5", 1), (1, "E5", 1), (2, "G5", 1)],
        [(0, "E5", 2), (2, "C5", 1)],
    ]
    buf = Buffer(len(bars) * 3 * beat, loop=True)
    for i, (chord, notes) in enumerate(zip(bars, melody)):
        t0 = i * 3 * beat
        for off, nm, dur in notes:
            buf.add(flute(note_hz(nm), dur * beat * 0.95), t0 + off * beat, 0.32)
        buf.add(string(note_hz(root(chord, 2)), 1.2 * beat, rng, 0.996, 1.0), t0, 0.6)
        for off in (1, 2):
            for nm in chord_notes(chord):
                buf.add(marimba(note_hz(nm), 0.5), t0 + off * beat, 0.11)
        if i % 2 == 0:
            buf.add(partials(note_hz("A6"), 0.8, [1.0, 2.76], [1.0, 0.3], [0.3, 0.1]), t0, 0.05)
    buf.normalise(0.7)
    return buf


def chirp(rng):
    """One little bird call: two to five quick upward or downward sweeps."""
    base = rng.uniform(2600, 4200)
    parts = []
    t = 0.0
    for _ in range(rng.randint(2, 5)):
        dur = rng.uniform(0.04, 0.09)
        n = samples(dur)
        up = rng.random() < 0.6
        f0, f1 = (base * 0.8, base * 1.25) if up else (base * 1.25, base * 0.85)
        sig = tone(f0, dur, glide_to=f1, env=[math.sin(math.pi * i / n) for i in range(n)])
        parts.append((t, sig))
        t += dur + rng.uniform(0.02, 0.06)
    return parts


def ambience(rng):
    """Soft wind that swells and settles, with birds now and then; 24 s."""
    seconds = 24.0
    n = samples(seconds)
    fade = samples(1.5)
    total = n + fade
    raw = [rng.uniform(-1, 1) for _ in range(total)]
    cut = [500 + 350 * math.sin(2 * math.pi * 2 * i / n) + 150 * math.sin(2 * math.pi * 5 * i / n + 1.0) for i in range(total)]
    wind = lowpass(lowpass(raw, cut), 900)
    swell = [0.55 + 0.3 * math.sin(2 * math.pi * 3 * i / n) + 0.15 * math.sin(2 * math.pi * 7 * i / n + 2.0) for i in range(total)]
    wind = [w * s for w, s in zip(wind, swell)]
    rustle = bandpass([rng.uniform(-1, 1) for _ in range(total)], 2500, 0.7)
    wind = [w + 0.03 * r * s for w, r, s in zip(wind, rustle, swell)]
    # Cross-fade the extra tail into the head so the noise bed joins itself.
    for i in range(fade):
        g = i / fade
        wind[i] = wind[i] * g + wind[n + i] * (1 - g)
    buf = Buffer(seconds, loop=True)
    top = max(abs(v) for v in wind[:n])
    buf.add([v / top * 0.35 for v in wind[:n]], 0)
    at = 0.4
    while at < seconds:
        level = rng.uniform(0.08, 0.2)
        for off, sig in chirp(rng):
            buf.add(sig, at + off, level)
        at += rng.uniform(1.2, 3.5)
    buf.normalise(0.6)
    return buf


PIECES = [("Music_Farm", farm), ("Music_Village", village), ("Ambient_Village", ambience)]
