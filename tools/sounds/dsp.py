"""Tiny synthesis kit: oscillators, envelopes, filters and a mix buffer. Standard library only."""
import math
import struct
import wave

RATE = 22050
TAU = 2 * math.pi


def note_hz(name):
    """'A4' -> 440.0; sharps with '#'."""
    names = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    semis = names[name[0]]
    rest = name[1:]
    if rest.startswith("#"):
        semis += 1
        rest = rest[1:]
    elif rest.startswith("b"):
        semis -= 1
        rest = rest[1:]
    octave = int(rest)
    return 440.0 * 2 ** ((semis + 12 * (octave - 4)) / 12)


def samples(seconds):
    return max(1, int(round(seconds * RATE)))


class Buffer:
    """Mono float buffer. With loop=True, anything written past the end wraps to the start,
    so tails of late notes ring into the beginning and the file loops without a seam."""

    def __init__(self, seconds, loop=False):
        self.n = samples(seconds)
        self.data = [0.0] * self.n
        self.loop = loop

    def add(self, sig, at, gain=1.0):
        start = int(round(at * RATE))
        data, n = self.data, self.n
        for i, v in enumerate(sig):
            j = start + i
            if j >= n:
                if not self.loop:
                    break
                j %= n
            data[j] += v * gain

    def normalise(self, peak=0.89):
        top = max(1e-9, max(abs(v) for v in self.data))
        k = peak / top
        self.data = [v * k for v in self.data]

    def edge_fades(self, seconds=0.004):
        m = min(samples(seconds), self.n // 2)
        for i in range(m):
            g = i / m
            self.data[i] *= g
            self.data[-1 - i] *= g

    def trim_tail(self, threshold=0.0015, keep=0.02):
        """Drops trailing near-silence (one-shot effects only)."""
        last = self.n - 1
        while last > 0 and abs(self.data[last]) < threshold:
            last -= 1
        self.n = min(self.n, last + 1 + samples(keep))
        self.data = self.data[:self.n]

    def write(self, path):
        with wave.open(path, "wb") as w:
            w.setnchannels(1)
            w.setsampwidth(2)
            w.setframerate(RATE)
            frames = bytearray()
            for v in self.data:
                frames += struct.pack("<h", int(round(max(-1.0, min(1.0, v)) * 32767)))
            w.writeframes(bytes(frames))


# ----- envelopes -----------------------------------------------------------------------------

def env_perc(n, attack=0.003, decay=0.2):
    """Fast attack, exponential decay; decay = seconds to fall to about 1/e."""
    a = max(1, samples(attack))
    k = 1.0 / max(1e-4, decay * RATE)
    out = []
    for i in range(n):
        if i < a:
            out.append(i / a)
        else:
            out.append(math.exp(-(i - a) * k))
    return out


def env_adsr(n, attack=0.01, decay=0.1, sustain=0.7, release=0.1):
    a, d, r = samples(attack), samples(decay), samples(release)
    out = []
    for i in range(n):
        if i < a:
            g = i / a
        elif i < a + d:
            g = 1 - (1 - sustain) * (i - a) / d
        else:
            g = sustain
        left = n - i
        if left < r:
            g *= left / r
        out.append(g)
    return out


# ----- sources -----------------------------------------------------------------------------

def tone(freq, seconds, shape="sine", env=None, glide_to=None, vibrato=0.0, vib_rate=5.0, phase=0.0):
    """A single oscillator; freq may glide exponentially to glide_to over the length."""
    n = samples(seconds)
    out = []
    ph = phase
    ratio = (glide_to / freq) if glide_to else 1.0
    for i in range(n):
        t = i / RATE
        f = freq * ratio ** (i / n) if glide_to else freq
        if vibrato:
            f *= 1 + vibrato * math.sin(TAU * vib_rate * t)
        ph += f / RATE
        x = ph % 1.0
        if shape == "sine":
            v = math.sin(TAU * x)
        elif shape == "tri":
            v = 4 * abs(x - 0.5) - 1
        elif shape == "square":
            v = 1.0 if x < 0.5 else -1.0
        elif shape == "saw":
            v = 2 * x - 1
        else:
            raise ValueError(shape)
        out.append(v)
    if env is not None:
        out = [v * e for v, e in zip(out, env)]
    return out


def partials(freq, seconds, ratios, gains, decays, attack=0.002):
    """Struck or bell-like sound: sine partials, each with its own decay."""
    n = samples(seconds)
    out = [0.0] * n
    a = max(1, samples(attack))
    for r, g, dcy in zip(ratios, gains, decays):
        f = freq * r
        if f >= RATE / 2:
            continue
        k = 1.0 / max(1e-4, dcy * RATE)
        w = TAU * f / RATE
        for i in range(n):
            e = (i / a) if i < a else math.exp(-(i - a) * k)
            out[i] += g * e * math.sin(w * i)
    return out


def noise(seconds, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(samples(seconds))]


def pluck(freq, seconds, rng, damping=0.996, brightness=0.5):
    """Karplus-Strong string."""
    period = max(2, int(round(RATE / freq)))
    ring = [rng.uniform(-1, 1) for _ in range(period)]
    # Soften the excitation for a rounder tone.
    for _ in range(int(brightness * 3)):
        ring = [(ring[i] + ring[i - 1]) * 0.5 for i in range(period)]
    out = []
    idx = 0
    for _ in range(samples(seconds)):
        a = ring[idx]
        b = ring[(idx + 1) % period]
        ring[idx] = damping * 0.5 * (a + b)
        out.append(a)
        idx = (idx + 1) % period
    return out


# ----- filters and shaping -------------------------------------------------------------------

def lowpass(sig, cutoff):
    """One-pole low-pass; cutoff may be a number or a per-sample list."""
    out = []
    y = 0.0
    for i, x in enumerate(sig):
        c = cutoff[i] if isinstance(cutoff, list) else cutoff
        a = 1 - math.exp(-TAU * c / RATE)
        y += a * (x - y)
        out.append(y)
    return out


def highpass(sig, cutoff):
    low = lowpass(sig, cutoff)
    return [x - y for x, y in zip(sig, low)]


def bandpass(sig, centre, q=2.0):
    """RBJ band-pass biquad (constant peak gain); centre may be a per-sample list (sweeps)."""
    out = []
    x1 = x2 = y1 = y2 = 0.0
    for i, x in enumerate(sig):
        f = centre[i] if isinstance(centre, list) else centre
        f = min(f, RATE * 0.45)
        w0 = TAU * f / RATE
        alpha = math.sin(w0) / (2 * q)
        b0, b2 = alpha, -alpha
        a0 = 1 + alpha
        a1 = -2 * math.cos(w0)
        a2 = 1 - alpha
        y = (b0 * x + b2 * x2 - a1 * y1 - a2 * y2) / a0
        x2, x1 = x1, x
        y2, y1 = y1, y
        out.append(y)
    return out


def sweep(start, end, n, curve=1.0):
    """Per-sample values moving exponentially from start to end."""
    return [start * (end / start) ** ((i / max(1, n - 1)) ** curve) for i in range(n)]


def mul(sig, env):
    return [a * b for a, b in zip(sig, env)]


def mix(*sigs):
    n = max(len(s) for s in sigs)
    out = [0.0] * n
    for s in sigs:
        for i, v in enumerate(s):
            out[i] += v
    return out


def gain(sig, g):
    return [v * g for v in sig]


def soft_clip(sig, drive=1.5):
    k = math.tanh(drive)
    return [math.tanh(v * drive) / k for v in sig]
