"""Short sound effects, one function per clip name. Each returns a finished Buffer."""
import math

from dsp import (RATE, Buffer, bandpass, env_adsr, env_perc, gain, highpass, lowpass, mix, mul, noise,
                 note_hz, partials, samples, soft_clip, sweep, tone)

BELL = ([1.0, 2.0, 2.76, 5.4], [1.0, 0.45, 0.35, 0.15], [0.35, 0.2, 0.12, 0.05])
COIN = ([1.0, 1.48, 2.76, 4.1], [1.0, 0.6, 0.5, 0.25], [0.18, 0.12, 0.07, 0.04])
WOOD = ([1.0, 2.45, 3.9], [1.0, 0.5, 0.25], [0.05, 0.03, 0.02])


def finish(buf):
    """One-shots: no trailing silence, a common peak, no click at either end. Loops keep their ends."""
    if not buf.loop:
        buf.trim_tail()
    buf.normalise()
    if not buf.loop:
        buf.edge_fades()
    return buf


def clink(freq, seconds=0.35):
    return partials(freq, seconds, *COIN)


def bell(freq, seconds=0.8):
    return partials(freq, seconds, *BELL)


def thud(freq, seconds, rng, drop=0.5):
    n = samples(seconds)
    body = tone(freq, seconds, env=env_perc(n, 0.002, seconds * 0.25), glide_to=freq * drop)
    knock = mul(lowpass(noise(seconds, rng), 900), env_perc(n, 0.001, 0.015))
    return mix(body, gain(knock, 0.5))


def whoosh(seconds, rng, f0, f1, q=1.2):
    n = samples(seconds)
    env = [math.sin(math.pi * i / n) ** 1.5 for i in range(n)]
    return mul(bandpass(noise(seconds, rng), sweep(f0, f1, n), q), env)


def pop(freq, seconds=0.12):
    n = samples(seconds)
    return tone(freq, seconds, env=env_perc(n, 0.001, seconds * 0.3), glide_to=freq * 2.2)


def rustle(seconds, rng, centre=3000):
    n = samples(seconds)
    grit = [v if rng.random() < 0.35 else v * 0.2 for v in noise(seconds, rng)]
    return mul(bandpass(grit, centre, 0.8), env_perc(n, 0.01, seconds * 0.35))


# ----- clips -----------------------------------------------------------------------------------

def NormalClick(rng):
    b = Buffer(0.12)
    n = samples(0.08)
    b.add(tone(1400, 0.08, env=env_perc(n, 0.001, 0.018), glide_to=900), 0)
    b.add(mul(highpass(noise(0.01, rng), 2000), env_perc(samples(0.01), 0.0005, 0.003)), 0, 0.4)
    return finish(b)


def EarnMoney(rng):
    b = Buffer(0.8)
    for k in range(5):
        b.add(mul(bandpass(noise(0.03, rng), 4000, 3), env_perc(samples(0.03), 0.001, 0.01)), 0.02 * k, 0.4)
    b.add(bell(note_hz("E6"), 0.7), 0.10, 0.7)
    b.add(bell(note_hz("A6"), 0.6), 0.18, 0.6)
    return finish(b)


def GetCoin(rng):
    b = Buffer(0.4)
    b.add(clink(note_hz("E7"), 0.3), 0)
    b.add(clink(note_hz("B7") * 0.99, 0.3), 0.045, 0.7)
    return finish(b)


def GetXP(rng):
    b = Buffer(0.6)
    for k, nm in enumerate(("C6", "E6", "G6", "C7")):
        n = samples(0.3)
        b.add(tone(note_hz(nm), 0.3, env=env_perc(n, 0.002, 0.08)), 0.05 * k, 0.6)
        b.add(tone(note_hz(nm) * 2, 0.3, env=env_perc(n, 0.002, 0.04)), 0.05 * k, 0.15)
    return finish(b)


def SellOrder(rng):
    b = Buffer(1.0)
    b.add(clink(note_hz("E7"), 0.3), 0)
    b.add(clink(note_hz("G7"), 0.3), 0.06, 0.8)
    for nm in ("C6", "E6", "G6"):
        b.add(bell(note_hz(nm), 0.8), 0.14, 0.45)
    return finish(b)


def Harvest(rng):
    b = Buffer(0.45)
    b.add(pop(520, 0.12), 0)
    b.add(rustle(0.3, rng, 3500), 0.02, 0.5)
    b.add(tone(note_hz("G5"), 0.2, env=env_perc(samples(0.2), 0.002, 0.06)), 0.08, 0.35)
    return finish(b)


def Plant(rng):
    b = Buffer(0.4)
    b.add(thud(140, 0.25, rng, 0.6), 0, 0.8)
    b.add(rustle(0.25, rng, 1800), 0.03, 0.5)
    return finish(b)


def DropProduct(rng):
    b = Buffer(0.25)
    b.add(thud(220, 0.15, rng, 0.7), 0, 0.7)
    b.add(pop(700, 0.08), 0.01, 0.4)
    return finish(b)


def DropBuilding(rng):
    b = Buffer(0.5)
    b.add(thud(85, 0.4, rng, 0.55), 0)
    b.add(partials(330, 0.2, *WOOD), 0.005, 0.5)
    b.add(rustle(0.3, rng, 900), 0.02, 0.4)
    return finish(b)


MERGE_STEPS = ["C5", "D5", "E5", "G5", "A5", "C6"]


def merge_step(step):
    def clip(rng):
        base = note_hz(MERGE_STEPS[step])
        b = Buffer(0.45)
        b.add(pop(base * 0.5, 0.09), 0, 0.6)
        n = samples(0.35)
        b.add(tone(base, 0.35, env=env_perc(n, 0.002, 0.1)), 0.03, 0.7)
        b.add(tone(base * 1.5, 0.3, env=env_perc(samples(0.3), 0.002, 0.07)), 0.06, 0.35)
        b.add(clink(base * 4, 0.2), 0.05, 0.15)
        return finish(b)
    return clip


Merge = merge_step(0)


def MovePlant(rng):
    b = Buffer(0.25)
    b.add(whoosh(0.2, rng, 600, 2500, 1.5), 0)
    b.add(pop(600, 0.07), 0, 0.25)
    return finish(b)


def MoveBuilding(rng):
    b = Buffer(0.45)
    b.add(whoosh(0.35, rng, 250, 1200, 1.2), 0)
    n = samples(0.25)
    creak = bandpass(tone(180, 0.25, shape="saw", glide_to=240, vibrato=0.04, vib_rate=30), 900, 3)
    b.add(mul(creak, env_adsr(n, 0.03, 0.05, 0.6, 0.1)), 0.05, 0.35)
    return finish(b)


def moo(seconds, f0, f1):
    n = samples(seconds)
    src = tone(f0, seconds, shape="saw", glide_to=f1, vibrato=0.015, vib_rate=4.5)
    open_vowel = [500 + 400 * math.sin(math.pi * min(1.0, i / (n * 0.6))) for i in range(n)]
    voice = mix(bandpass(src, open_vowel, 4), gain(bandpass(src, 1200, 5), 0.4), gain(lowpass(src, 300), 0.5))
    return mul(voice, env_adsr(n, 0.08, 0.1, 0.85, 0.25))


def CowFeed(rng):
    b = Buffer(1.3)
    b.add(soft_clip(moo(0.95, 150, 112), 1.2), 0)
    b.add(rustle(0.4, rng, 2500), 0.8, 0.35)
    return finish(b)


def cluck(freq):
    n = samples(0.09)
    src = tone(freq, 0.09, shape="square", glide_to=freq * 0.7)
    return mul(bandpass(src, 1400, 2.5), env_perc(n, 0.003, 0.03))


def HenFeed(rng):
    b = Buffer(0.8)
    for at, f in ((0.0, 620), (0.13, 600), (0.25, 760)):
        b.add(cluck(f), at)
    for k in range(4):
        b.add(mul(highpass(noise(0.02, rng), 2500), env_perc(samples(0.02), 0.001, 0.005)), 0.42 + 0.07 * k, 0.5)
    return finish(b)


def BakeryStart(rng):
    b = Buffer(1.0)
    b.add(partials(160, 0.3, *WOOD), 0, 0.7)
    b.add(thud(110, 0.25, rng, 0.7), 0, 0.5)
    n = samples(0.6)
    fire = mul(lowpass(noise(0.6, rng), sweep(400, 1800, n)), env_adsr(n, 0.15, 0.2, 0.6, 0.3))
    b.add(fire, 0.08, 0.5)
    b.add(bell(note_hz("A5"), 0.6), 0.35, 0.45)
    return finish(b)


def bloop(freq, seconds=0.08):
    n = samples(seconds)
    return tone(freq, seconds, env=env_perc(n, 0.002, seconds * 0.35), glide_to=freq * 1.9)


def JuiceryStart(rng):
    b = Buffer(0.9)
    b.add(whoosh(0.25, rng, 300, 1200, 1.5), 0, 0.5)
    for k in range(9):
        b.add(bloop(rng.uniform(350, 900), rng.uniform(0.05, 0.1)), 0.1 + 0.07 * k + rng.uniform(0, 0.03), 0.6)
    return finish(b)


def Build(rng):
    b = Buffer(0.9)
    for k in range(3):
        b.add(partials(520 - 30 * k, 0.15, *WOOD), 0.22 * k, 0.8)
        b.add(mul(bandpass(noise(0.04, rng), 2500, 1.5), env_perc(samples(0.04), 0.001, 0.01)), 0.22 * k, 0.5)
    b.add(bell(note_hz("C6"), 0.4), 0.7, 0.3)
    return finish(b)


def CollectEgg(rng):
    b = Buffer(0.4)
    b.add(pop(800, 0.09), 0, 0.6)
    b.add(clink(note_hz("A6"), 0.25), 0.05, 0.5)
    b.add(cluck(700), 0.12, 0.3)
    return finish(b)


def CollectMilk(rng):
    b = Buffer(0.5)
    for k, f in enumerate((300, 380, 460)):
        b.add(bloop(f, 0.1), 0.06 * k, 0.7)
    n = samples(0.3)
    slosh = mul(bandpass(noise(0.3, rng), sweep(500, 1500, n), 2), env_adsr(n, 0.02, 0.1, 0.4, 0.15))
    b.add(slosh, 0.05, 0.3)
    return finish(b)


def CollectFactory(rng):
    b = Buffer(0.6)
    b.add(thud(180, 0.15, rng, 0.8), 0, 0.5)
    for k, nm in enumerate(("E6", "G#6", "B6")):
        b.add(bell(note_hz(nm), 0.4), 0.06 + 0.05 * k, 0.35)
    return finish(b)


def CoinReward(rng):
    b = Buffer(0.9)
    for k in range(7):
        f = note_hz("E7") * rng.choice((0.94, 1.0, 1.06, 1.12))
        b.add(clink(f, 0.3), 0.06 * k + rng.uniform(0, 0.02), 0.8 - 0.07 * k)
    return finish(b)


def sparkle(rng, count, start, span, lo=2500, hi=5000, level=0.4):
    parts = []
    for _ in range(count):
        parts.append((start + rng.uniform(0, span), rng.uniform(lo, hi), level * rng.uniform(0.5, 1.0)))
    return parts


def StarExplode(rng):
    b = Buffer(0.9)
    n = samples(0.25)
    b.add(mul(lowpass(noise(0.25, rng), 2500), env_perc(n, 0.001, 0.05)), 0, 0.8)
    b.add(thud(120, 0.2, rng, 0.5), 0, 0.5)
    for at, f, lv in sparkle(rng, 14, 0.03, 0.5):
        b.add(tone(f, 0.12, env=env_perc(samples(0.12), 0.001, 0.03)), at, lv)
    return finish(b)


def Firework(rng):
    """Looping: whistle up, bang, crackle; tails wrap so the loop has no seam."""
    b = Buffer(1.6, loop=True)
    n = samples(0.5)
    whistle = tone(900, 0.5, glide_to=2400, env=[0.15 + 0.85 * i / n for i in range(n)])
    b.add(mul(whistle, [math.sin(math.pi * i / n) ** 0.5 for i in range(n)]), 0.0, 0.25)
    n = samples(0.5)
    b.add(mul(lowpass(noise(0.5, rng), 1200), env_perc(n, 0.001, 0.09)), 0.5, 1.0)
    b.add(thud(70, 0.4, rng, 0.5), 0.5, 0.7)
    for _ in range(26):
        at = 0.6 + rng.uniform(0, 0.85)
        b.add(mul(highpass(noise(0.012, rng), 3000), env_perc(samples(0.012), 0.0005, 0.003)), at, rng.uniform(0.2, 0.5))
    return finish(b)


def NewProduct(rng):
    b = Buffer(1.3)
    for k, nm in enumerate(("C6", "E6", "G6", "B6", "D7")):
        b.add(bell(note_hz(nm), 0.9), 0.07 * k, 0.5)
    n = samples(0.6)
    b.add(mul(bandpass(noise(0.6, rng), sweep(1500, 7000, n), 3), env_adsr(n, 0.2, 0.1, 0.5, 0.3)), 0, 0.25)
    return finish(b)


def FastMove(rng):
    b = Buffer(0.4)
    b.add(whoosh(0.32, rng, 400, 4000, 1.8), 0)
    return finish(b)


def brass(freq, seconds, level=1.0):
    n = samples(seconds)
    src = tone(freq, seconds, shape="saw", vibrato=0.006, vib_rate=5.5)
    bright = [600 + 2600 * min(1.0, i / (0.05 * RATE)) * math.exp(-i / (0.6 * RATE)) for i in range(n)]
    return gain(mul(lowpass(src, bright), env_adsr(n, 0.02, 0.08, 0.75, 0.12)), level)


def NewPlayerLevelShown(rng):
    b = Buffer(1.8)
    seq = (("G4", 0.0, 0.14), ("C5", 0.15, 0.14), ("E5", 0.30, 0.14), ("G5", 0.45, 0.9))
    for nm, at, dur in seq:
        b.add(brass(note_hz(nm), dur), at, 0.6)
        b.add(brass(note_hz(nm) * 0.5, dur), at, 0.25)
    for nm in ("C5", "E5", "G5"):
        b.add(brass(note_hz(nm), 0.9), 0.45, 0.25)
    b.add(bell(note_hz("C7"), 0.8), 0.45, 0.2)
    for at, f, lv in sparkle(rng, 10, 0.5, 0.7):
        b.add(tone(f, 0.1, env=env_perc(samples(0.1), 0.001, 0.025)), at, lv * 0.5)
    return finish(b)


def clap(rng):
    n = samples(0.05)
    return mul(bandpass(noise(0.05, rng), 1500, 1.0), env_perc(n, 0.001, 0.012))


def Cheers(rng):
    b = Buffer(1.6)
    for _ in range(40):
        b.add(clap(rng), rng.uniform(0, 1.2), rng.uniform(0.2, 0.5))
    # A bright "hooray" chord of voices that rise together.
    for f in (note_hz("C5"), note_hz("E5"), note_hz("G5"), note_hz("C6")):
        n = samples(0.8)
        v = tone(f * 0.9, 0.8, shape="saw", glide_to=f, vibrato=0.02, vib_rate=6)
        v = mix(bandpass(v, 800, 3), gain(bandpass(v, 1300, 4), 0.6))
        b.add(mul(v, env_adsr(n, 0.1, 0.1, 0.8, 0.3)), 0.1, 0.4)
    return finish(b)


CLIPS = [
    "NormalClick", "EarnMoney", "GetCoin", "GetXP", "SellOrder", "Harvest", "Plant", "DropProduct",
    "DropBuilding", "Merge", "MovePlant", "CowFeed", "HenFeed", "BakeryStart", "JuiceryStart", "Build",
    "MoveBuilding", "CollectEgg", "CollectMilk", "CollectFactory", "CoinReward", "StarExplode", "Firework",
    "NewProduct", "FastMove", "NewPlayerLevelShown", "Cheers",
]


def all_clips():
    """(file stem, function) for every clip: one per kind, then the rest of the merge sequence."""
    out = [(name, globals()[name]) for name in CLIPS]
    out += [("Merge_%d" % (k + 1), merge_step(k)) for k in range(1, len(MERGE_STEPS))]
    return out

