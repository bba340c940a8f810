#!/usr/bin/env python3
"""Draws every sprite of the game into assets/sprites and writes assets/sprites/catalogue.json.

Run through tools/build-sprites, which fetches the emoji package and the rasteriser.
Usage: build.py EMOJI_SVG_DIR
"""
import concurrent.futures
import json
import math
import os
import random
import shutil
import subprocess
import sys
import tempfile
import unicodedata

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import svg as S  # noqa: E402
import ttf  # noqa: E402

ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
OUT = os.path.join(ROOT, "assets", "sprites")
SRC = os.path.join(OUT, "src")
ART = os.path.join(ROOT, "assets", "art", "art.json")
FONT = os.path.join(ROOT, "assets", "fonts", "Vazirmatn-Bold.ttf")
GENERATED_DIRS = ["products", "farm", "buildings", "village", "avatars", "icons", "ui", "tiles", "backgrounds", "animals", "scenery", "shop"]

PRODUCT = 192
SHOP_ITEM = 256
BUILDING = 320
TILE = 256
ICON = 128
AVATAR = 192
PORTRAIT = 512
TUTORIAL_HAND = 256
HAND = 192
PPU = 100

OUTLINE = "#6B4226"
GRASS = "#7BC86C"
SOIL = "#A9743A"
WOOD = "#C98B4E"

# Metal tiers for levelled pictures: light, mid, dark.
BRONZE = ("#F6C99A", "#CD7F32", "#7A4A1A")
SILVER = ("#FFFFFF", "#BFC7D0", "#6F7A86")
GOLD = ("#FFF6C2", "#F6C343", "#B8860B")
BADGE_GREEN = "#4CAF50"
# Badge faces a shade darker than the metal, so white digits stand out.
BADGE_FILL = {BRONZE: "#B8692A", SILVER: "#7F8C9A", GOLD: "#D99A00"}


def persian_digits(value):
    return "".join(chr(0x06F0 + int(c)) for c in str(value))


class Builder:
    def __init__(self, emoji_dir):
        self.emoji_dir = emoji_dir
        self.font = ttf.Font(FONT)
        with open(ART, encoding="utf-8") as f:
            self.art = json.load(f)
        with open(os.path.join(HERE, "emoji-files.json"), encoding="utf-8") as f:
            self.emoji_files = {k: v for k, v in json.load(f).items() if not k.startswith("_")}
        with open(os.path.join(HERE, "skin.json"), encoding="utf-8") as f:
            self.skin = json.load(f)
        self.jobs = []       # (svg text, relative png path, width, height)
        self.entries = []    # catalogue rows, in order
        self.names = set()

    # ----- bookkeeping -------------------------------------------------------------

    def doc(self, w, h=None):
        return S.Doc(w, h if h is not None else w, self.emoji_dir, self.font)

    def slug(self, emoji):
        for key in (emoji, emoji.replace("\ufe0f", "")):
            if key in self.emoji_files:
                return self.emoji_files[key]
        chars = [c for c in emoji if c not in "\u200d\ufe0f"]
        slug = "-".join(unicodedata.name(c) for c in chars).lower().replace(" ", "-")
        if not os.path.exists(os.path.join(self.emoji_dir, slug + ".svg")):
            raise SystemExit("no picture for emoji %r (tried %s.svg); add it to tools/sprites/emoji-files.json" % (emoji, slug))
        return slug

    def entry(self, name, file, pivot=(0.5, 0.5), border=(0, 0, 0, 0), rect=None):
        if name in self.names:
            raise SystemExit("duplicate sprite name " + name)
        self.names.add(name)
        row = {"name": name, "file": file, "pivot": [pivot[0], pivot[1]], "border": list(border), "ppu": PPU}
        if rect is not None:
            row["rect"] = list(rect)
        self.entries.append(row)

    def emit(self, name, folder, doc, pivot=(0.5, 0.5), border=(0, 0, 0, 0)):
        rel = "%s/%s.png" % (folder, name)
        self.jobs.append((doc.svg(), rel, doc.w, doc.h))
        self.entry(name, rel, pivot, border)

    # ----- plain emoji ---------------------------------------------------------------

    def plain(self, name, folder, emoji, size, fill=0.92, shadow=False, rotate=0.0):
        d = self.doc(size)
        if shadow:
            d.ground_shadow(size / 2, size * 0.9, size * 0.34, size * 0.06)
        d.emoji(self.slug(emoji), size / 2, size / 2, size * fill, rotate=rotate)
        self.emit(name, folder, d)

    # ----- products --------------------------------------------------------------------

    def products(self):
        art = self.art
        for group in ("crops", "goods", "animalProducts"):
            for p in art[group]:
                self.plain(p["name"], "products", p["emoji"], PRODUCT)
        for p in art["crops"]:
            self.locked_product(p)
            for level in range(1, p.get("maxLevel", 1) + 1):
                self.crop_level(p, level)
        for group in ("goods", "animalProducts"):
            for p in art[group]:
                for level in range(1, p.get("maxLevel", 4) + 1):
                    self.made_level(p, level)

    def locked_product(self, p):
        """A shelf crop the player cannot buy yet: the same picture in pale greys, so it reads as waiting, not missing."""
        d = self.doc(PRODUCT)
        fid = d.uid("grey")
        d.define('<filter id="%s" color-interpolation-filters="sRGB"><feColorMatrix type="saturate" values="0"/>'
                 '<feComponentTransfer><feFuncR type="linear" slope="0.55" intercept="0.36"/>'
                 '<feFuncG type="linear" slope="0.55" intercept="0.36"/><feFuncB type="linear" slope="0.55" intercept="0.38"/>'
                 '</feComponentTransfer></filter>' % fid)
        d.add('<g filter="url(#%s)">' % fid)
        d.emoji(self.slug(p["emoji"]), PRODUCT / 2, PRODUCT / 2, PRODUCT * 0.92)
        d.add("</g>")
        self.emit(p["name"] + "_locked", "products", d)

    def crop_level(self, p, level):
        """Crops grow through a chain: seedling, sprout, the crop, then piles in bronze, silver and gold."""
        z = PRODUCT
        d = self.doc(z)
        crop = self.slug(p["emoji"])
        c = z / 2
        tiers = {4: BRONZE, 5: SILVER, 6: GOLD}
        if level in tiers:
            d.halo(c, c - 4, z * 0.43, *tiers[level])
        if level <= 2:
            self.soil_mound(d, c, z * 0.80, z * 0.36)
        else:
            d.ground_shadow(c, z * 0.86, z * 0.32, z * 0.05)
        if level == 1:
            # The crop just out of the ground beside its first leaves: which crop it is shows in the soil itself,
            # and nothing floats over it that could be read as a harvest waiting.
            d.emoji(self.slug("🌱"), c - 34, z * 0.60, z * 0.40, rotate=-12)
            self.planting_hole(d, c + 10, z * 0.80, z * 0.20)
            d.emoji(crop, c + 10, z * 0.66, z * 0.46)
            self.soil_lip(d, c, z * 0.80, z * 0.36)
        elif level == 2:
            d.emoji(self.slug("🌿"), c - 22, z * 0.46, z * 0.62, rotate=-8)
            d.emoji(crop, c + 26, z * 0.60, z * 0.46, rotate=10)
        elif level == 3:
            d.emoji(crop, c, z * 0.50, z * 0.80)
        elif level == 4:
            d.emoji(crop, c - 30, z * 0.45, z * 0.58, rotate=-12)
            d.emoji(crop, c + 28, z * 0.55, z * 0.62, rotate=10)
        else:
            count = 3 if level == 5 else 4
            spots = [(-36, -6), (30, -10), (-2, -22), (8, 0)][:count]
            for i, (dx, dy) in enumerate(spots):
                d.emoji(crop, c + dx, z * 0.42 + dy, z * 0.42, rotate=(-14, 12, 0, -4)[i])
            d.emoji(self.slug("🧺"), c, z * 0.62, z * 0.62)
            if level == 6:
                d.emoji(self.slug("✨"), z * 0.20, z * 0.18, z * 0.26)
                d.emoji(self.slug("✨"), z * 0.84, z * 0.50, z * 0.18)
        self.level_badge(d, level, z)
        self.emit("%s_%d" % (p["name"], level), "farm", d)

    def made_level(self, p, level):
        """Goods have no growth chain: the picture on a metal plate, with the level badge."""
        z = PRODUCT
        d = self.doc(z)
        c = z / 2
        tiers = {2: BRONZE, 3: SILVER, 4: GOLD}
        if level in tiers:
            d.halo(c, c - 4, z * 0.43, *tiers[level])
        d.ground_shadow(c, z * 0.86, z * 0.30, z * 0.05)
        d.emoji(self.slug(p["emoji"]), c, z * 0.50, z * (0.72 if level == 1 else 0.66))
        if level == 4:
            d.emoji(self.slug("✨"), z * 0.20, z * 0.18, z * 0.24)
        self.level_badge(d, level, z, tiers)
        self.emit("%s_%d" % (p["name"], level), "farm", d)

    def level_badge(self, d, level, z, tiers=None):
        tiers = tiers or {4: BRONZE, 5: SILVER, 6: GOLD}
        fill = BADGE_FILL.get(tiers[level], BADGE_GREEN) if level in tiers else BADGE_GREEN
        d.badge(z * 0.84, z * 0.84, z * 0.135, persian_digits(level), fill, outline="#3B2412")

    def planting_hole(self, d, cx, cy, rx):
        d.add('<ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="#5E3A18"/>' % (S.n(cx), S.n(cy - rx * 0.08), S.n(rx), S.n(rx * 0.36)))

    def soil_lip(self, d, cx, cy, rx):
        """The front half of a soil mound drawn again over what stands in it, so that thing comes out of the ground."""
        ry = rx * 0.34
        cid = d.uid("lip")
        d.define('<clipPath id="%s"><rect x="%s" y="%s" width="%s" height="%s"/></clipPath>'
                 % (cid, S.n(cx - rx * 1.1), S.n(cy - ry * 0.05), S.n(rx * 2.2), S.n(ry * 2)))
        d.add('<g clip-path="url(#%s)"><ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="%s" stroke="%s" stroke-width="4"/></g>'
              % (cid, S.n(cx), S.n(cy), S.n(rx * 0.96), S.n(ry * 0.88), SOIL, OUTLINE))

    def soil_mound(self, d, cx, cy, rx):
        ry = rx * 0.34
        d.add('<ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="#7A4F24"/>' % (S.n(cx), S.n(cy + ry * 0.25), S.n(rx), S.n(ry)))
        d.add('<ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="%s" stroke="%s" stroke-width="4"/>'
              % (S.n(cx), S.n(cy), S.n(rx * 0.96), S.n(ry * 0.88), SOIL, OUTLINE))
        d.add('<path d="M%s %s q%s %s %s 0" fill="none" stroke="#C99A62" stroke-width="4" stroke-linecap="round"/>'
              % (S.n(cx - rx * 0.55), S.n(cy - ry * 0.1), S.n(rx * 0.18), S.n(-ry * 0.5), S.n(rx * 0.36)))

    # ----- farm buildings ------------------------------------------------------------

    def buildings(self):
        for b in self.art["buildings"]:
            for level in range(1, b.get("maxLevel", 4) + 1):
                d = self.doc(BUILDING)
                self.farm_building(d, self.slug(b["emoji"]), level, b.get("kind") == "animalFarm")
                self.emit("%s_%d" % (b["name"], level), "buildings", d)
        self.animal_farm_base()

    def farm_building(self, d, slug, level, barn):
        z = BUILDING
        w = (176, 204, 228, 244)[level - 1]
        top = (176, 160, 150, 140)[level - 1]
        roof_h = (64, 72, 78, 84)[level - 1]
        x0, x1 = z / 2 - w / 2, z / 2 + w / 2
        bottom = 290
        if barn:
            wall = ("#B5533C", "#C8453A", "#D04A3C", "#D04A3C")[level - 1]
            roof = ("#6B3A2A", "#5A4A6A", "#3F5F8C", "#6A3FB0")[level - 1]
        else:
            wall = (WOOD, "#D9A066", "#F3E3C3", "#FFF4DC")[level - 1]
            roof = ("#8A5A2E", "#D9534F", "#3F7CC8", "#8E5BEA")[level - 1]
        trim = GOLD[1] if level == 4 else ("#FFFFFF" if barn else "#8A5A2E")
        sw = 6
        d.ground_shadow(z / 2, bottom + 2, w * 0.62, 18, 0.32)
        # Silo or annex behind and beside the main house from level 3.
        if level >= 3:
            if barn:
                sx = x1 - 18
                d.add('<rect x="%s" y="%s" width="46" height="%s" rx="8" fill="#C9CED6" stroke="%s" stroke-width="%d"/>'
                      % (S.n(sx), S.n(top - 40), S.n(bottom - top + 40), OUTLINE, sw))
                d.add('<path d="M%s %sa23 23 0 0 1 46 0z" fill="%s" stroke="%s" stroke-width="%d"/>'
                      % (S.n(sx), S.n(top - 38), roof, OUTLINE, sw))
                for k in range(3):
                    d.add('<path d="M%s %sh46" stroke="#9AA3AE" stroke-width="4"/>' % (S.n(sx), S.n(top - 10 + 38 * k)))
            else:
                ax = x0 - 30
                d.add('<rect x="%s" y="%s" width="50" height="%s" fill="%s" stroke="%s" stroke-width="%d"/>'
                      % (S.n(ax), S.n(bottom - 74), 74, "#D9A066", OUTLINE, sw))
                d.add('<path d="M%s %sL%s %sL%s %sz" fill="%s" stroke="%s" stroke-width="%d" stroke-linejoin="round"/>'
                      % (S.n(ax - 8), S.n(bottom - 70), S.n(ax + 50), S.n(bottom - 100), S.n(ax + 50), S.n(bottom - 70), roof, OUTLINE, sw))
        # Chimney behind the roof from level 2 (factories), with smoke from level 3.
        if level >= 2 and not barn:
            cx = x1 - w * 0.26
            d.add('<rect x="%s" y="%s" width="28" height="%s" fill="#A85A3C" stroke="%s" stroke-width="%d"/>'
                  % (S.n(cx), S.n(top - roof_h + 6), S.n(roof_h), OUTLINE, sw))
            if level >= 3:
                for i, (dx, dy, r) in enumerate(((14, -roof_h - 2, 11), (28, -roof_h - 18, 14), (46, -roof_h - 34, 16))):
                    d.add('<circle cx="%s" cy="%s" r="%d" fill="#FFFFFF" opacity="%s" stroke="#C9CED6" stroke-width="3"/>'
                          % (S.n(cx + dx), S.n(top + dy), r, S.n(0.95 - 0.15 * i)))
        # Walls.
        d.add('<rect x="%s" y="%s" width="%s" height="%s" fill="%s" stroke="%s" stroke-width="%d" stroke-linejoin="round"/>'
              % (S.n(x0), S.n(top), S.n(w), S.n(bottom - top), wall, OUTLINE, sw))
        if not barn and level <= 2:
            for k in range(1, 5):
                y = top + (bottom - top) * k / 5
                d.add('<path d="M%s %sH%s" stroke="#A8672F" stroke-width="3" opacity="0.5"/>' % (S.n(x0 + 6), S.n(y), S.n(x1 - 6)))
        if not barn and level >= 3:
            d.add('<rect x="%s" y="%s" width="%s" height="34" fill="#B9B2A8" stroke="%s" stroke-width="%d"/>'
                  % (S.n(x0), S.n(bottom - 34), S.n(w), OUTLINE, sw))
            for k in range(6):
                d.add('<path d="M%s %sv34" stroke="#8F877C" stroke-width="3"/>' % (S.n(x0 + w * (k + 0.5) / 6), S.n(bottom - 34)))
        if barn:
            d.add('<rect x="%s" y="%s" width="%s" height="%s" fill="none" stroke="%s" stroke-width="8" opacity="0.9"/>'
                  % (S.n(x0 + 10), S.n(top + 10), S.n(w - 20), S.n(bottom - top - 20), trim))
        # Roof: plain gable for workshops, gambrel for barns.
        if barn:
            pts = [(x0 - 14, top + 8), (x0 + 12, top - roof_h * 0.55), (z / 2, top - roof_h), (x1 - 12, top - roof_h * 0.55), (x1 + 14, top + 8)]
        else:
            pts = [(x0 - 16, top + 8), (x0 + w * 0.18, top - roof_h), (x1 - w * 0.18, top - roof_h), (x1 + 16, top + 8)]
        path = "M" + " L".join("%s %s" % (S.n(x), S.n(y)) for x, y in pts) + "Z"
        d.add('<path d="%s" fill="%s" stroke="%s" stroke-width="%d" stroke-linejoin="round"/>' % (path, roof, OUTLINE, sw))
        eave, eave_opacity = (trim, 0.9) if level == 4 else ("#000000", 0.18)
        d.add('<path d="M%s %sH%s" stroke="%s" stroke-width="6" stroke-linecap="round" opacity="%s"/>'
              % (S.n(x0 - 8), S.n(top + 2), S.n(x1 + 8), eave, S.n(eave_opacity)))
        # Windows from level 2.
        if level >= 2:
            ww = 34 if barn else 38
            wy = top + 22 if barn else top + (bottom - top) * 0.22
            spots = (x0 + 14, x1 - 14 - ww) if barn else (x0 + w * 0.12, x1 - w * 0.12 - ww)
            for wx in spots:
                d.add('<rect x="%s" y="%s" width="%d" height="36" rx="6" fill="#BFE6FF" stroke="%s" stroke-width="5"/>'
                      % (S.n(wx), S.n(wy), ww, OUTLINE))
                d.add('<path d="M%s %sv36M%s %sh%d" stroke="%s" stroke-width="4"/>'
                      % (S.n(wx + ww / 2), S.n(wy), S.n(wx), S.n(wy + 18), ww, OUTLINE))
        # Door.
        if barn:
            dw, dh = 92, 96
            dx = z / 2 - dw / 2
            d.add('<rect x="%s" y="%s" width="%d" height="%d" fill="#7A2E22" stroke="%s" stroke-width="%d"/>'
                  % (S.n(dx), S.n(bottom - dh), dw, dh, OUTLINE, sw))
            d.add('<path d="M%s %sL%s %sM%s %sL%s %s" stroke="%s" stroke-width="7"/>'
                  % (S.n(dx + 6), S.n(bottom - dh + 6), S.n(dx + dw - 6), S.n(bottom - 6),
                     S.n(dx + dw - 6), S.n(bottom - dh + 6), S.n(dx + 6), S.n(bottom - 6), trim))
            d.add('<rect x="%s" y="%s" width="%d" height="%d" fill="none" stroke="%s" stroke-width="7"/>'
                  % (S.n(dx + 4), S.n(bottom - dh + 4), dw - 8, dh - 8, trim))
        else:
            dw, dh = 56, 78
            dx = z / 2 - dw / 2
            d.add('<path d="M%s %sV%sa28 28 0 0 1 56 0V%sZ" fill="#8A5A2E" stroke="%s" stroke-width="%d"/>'
                  % (S.n(dx), S.n(bottom), S.n(bottom - dh + 28), S.n(bottom), OUTLINE, sw))
            d.add('<circle cx="%s" cy="%s" r="4" fill="%s"/>' % (S.n(dx + 44), S.n(bottom - 34), GOLD[1]))
        # Flag on top at the last level.
        if level == 4:
            px, py = (z / 2, top - roof_h) if barn else (x0 + w * 0.18 + 8, top - roof_h)
            d.add('<path d="M%s %sV%s" stroke="%s" stroke-width="5" stroke-linecap="round"/>' % (S.n(px), S.n(py), S.n(py - 52), OUTLINE))
            d.add('<path d="M%s %sl40 12l-40 12z" fill="#E53935" stroke="%s" stroke-width="4" stroke-linejoin="round"/>'
                  % (S.n(px), S.n(py - 52), OUTLINE))
            d.emoji(self.slug("✨"), x1 + 4, top - roof_h + 4, 44)
        # Round sign with the building's picture on the roof.
        r = (48, 50, 52, 54)[level - 1]
        sx, sy = z / 2, top - roof_h * 0.40
        d.add('<circle cx="%s" cy="%s" r="%d" fill="#3B2412" opacity="0.3"/>' % (S.n(sx), S.n(sy + 5), r))
        d.add('<circle cx="%s" cy="%s" r="%d" fill="#FFF4DC" stroke="%s" stroke-width="%d"/>'
              % (S.n(sx), S.n(sy), r, GOLD[2] if level == 4 else OUTLINE, 7 if level == 4 else 5))
        d.emoji(slug, sx, sy, r * 1.45)
        self.level_badge(d, level, z, {2: BRONZE, 3: SILVER, 4: GOLD})

    def animal_farm_base(self):
        """Ground plate of a pen: trodden earth, a fence, hay and a trough. Animals stand on it."""
        z = BUILDING
        d = self.doc(z)
        d.ground_shadow(z / 2, z * 0.62, z * 0.48, z * 0.30, 0.25)
        d.add('<rect x="14" y="60" width="292" height="236" rx="40" fill="#C8A26B" stroke="%s" stroke-width="6"/>' % OUTLINE)
        d.add('<rect x="30" y="76" width="260" height="204" rx="30" fill="#D8B67F"/>')
        rng = random.Random("animal_farm_base")
        for _ in range(26):
            x, y = rng.uniform(44, 276), rng.uniform(90, 266)
            d.add('<ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="#B98E56" opacity="0.55"/>'
                  % (S.n(x), S.n(y), S.n(rng.uniform(3, 7)), S.n(rng.uniform(2, 4))))
        # Fence: back rail and posts.
        for y in (50, 74):
            d.add('<rect x="14" y="%d" width="292" height="12" rx="6" fill="%s" stroke="%s" stroke-width="4"/>' % (y, WOOD, OUTLINE))
        for x in range(20, 306, 48):
            d.add('<rect x="%d" y="30" width="18" height="64" rx="6" fill="#A8672F" stroke="%s" stroke-width="4"/>' % (x, OUTLINE))
        # Hay bale and trough.
        d.add('<rect x="36" y="214" width="78" height="50" rx="12" fill="#F2C94C" stroke="%s" stroke-width="5"/>' % OUTLINE)
        d.add('<path d="M46 230h58M46 246h58" stroke="#C99A2E" stroke-width="4" stroke-linecap="round"/>')
        d.add('<path d="M200 236h86l-10 30h-66z" fill="#A8672F" stroke="%s" stroke-width="5" stroke-linejoin="round"/>' % OUTLINE)
        d.add('<path d="M206 240h74" stroke="#7EC8F0" stroke-width="7" stroke-linecap="round"/>')
        self.emit("animal_farm_base", "buildings", d)

    # ----- village -----------------------------------------------------------------------

    BUSINESS_COLOURS = ["#4CAF50", "#8D5A3B", "#F06292", "#2F8FE0", "#AB47BC", "#E53935", "#26A69A", "#FF9F1C"]

    def village(self):
        for i, b in enumerate(self.art["businesses"]):
            colour = self.BUSINESS_COLOURS[i % len(self.BUSINESS_COLOURS)]
            slug = self.slug(b["emoji"])
            for tier in (1, 2, 3, 4):
                d = self.doc(BUILDING)
                self.business(d, slug, tier, colour)
                name = b["name"] if tier == 1 else "%s_%d" % (b["name"], tier)
                self.emit(name, "village", d, pivot=(0.5, 0.1))
        for h in self.art["houses"]:
            d = self.doc(BUILDING)
            d.ground_shadow(BUILDING / 2, BUILDING * 0.9, BUILDING * 0.36, BUILDING * 0.05, 0.3)
            d.emoji(self.slug(h["emoji"]), BUILDING / 2, BUILDING / 2, BUILDING * 0.9)
            self.emit(h["name"], "village", d, pivot=(0.5, 0.1))
        d = self.doc(BUILDING)
        self.plot(d)
        d.emoji(self.slug("🏗️"), BUILDING / 2, BUILDING * 0.48, BUILDING * 0.7)
        self.emit("construction_site", "village", d, pivot=(0.5, 0.1))
        d = self.doc(BUILDING)
        self.plot(d)
        self.emit("empty_plot", "village", d, pivot=(0.5, 0.1))

    def plot(self, d):
        """Bare building plot with corner stakes and a rope."""
        d.add('<path d="M40 250L160 196L280 250L160 304Z" fill="#C8A26B" stroke="%s" stroke-width="5" stroke-linejoin="round"/>' % OUTLINE)
        d.add('<path d="M64 250L160 207L256 250L160 293Z" fill="#D8B67F"/>')
        for x, y in ((40, 250), (160, 196), (280, 250), (160, 304)):
            d.add('<rect x="%d" y="%d" width="10" height="34" rx="3" fill="%s" stroke="%s" stroke-width="3"/>' % (x - 5, y - 32, WOOD, OUTLINE))
        d.add('<path d="M40 222L160 168L280 222L160 276Z" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-dasharray="10 8"/>')

    def awning(self, d, x0, y0, w, h, colour, stripes=8):
        cid = d.uid("aw")
        d.define('<clipPath id="%s"><rect x="%s" y="%s" width="%s" height="%s"/></clipPath>' % (cid, S.n(x0), S.n(y0), S.n(w), S.n(h)))
        sw = w / stripes
        d.add('<g clip-path="url(#%s)"><rect x="%s" y="%s" width="%s" height="%s" fill="#FFFFFF"/>' % (cid, S.n(x0), S.n(y0), S.n(w), S.n(h)))
        for k in range(0, stripes, 2):
            d.add('<rect x="%s" y="%s" width="%s" height="%s" fill="%s"/>' % (S.n(x0 + k * sw), S.n(y0), S.n(sw), S.n(h), colour))
        d.add("</g>")
        for k in range(stripes):
            d.add('<path d="M%s %sa%s %s 0 0 0 %s 0z" fill="%s" stroke="%s" stroke-width="4"/>'
                  % (S.n(x0 + k * sw), S.n(y0 + h), S.n(sw / 2), S.n(sw / 2.4), S.n(sw), colour if k % 2 == 0 else "#FFFFFF", OUTLINE))
        d.add('<rect x="%s" y="%s" width="%s" height="%s" fill="none" stroke="%s" stroke-width="5"/>' % (S.n(x0), S.n(y0), S.n(w), S.n(h), OUTLINE))

    def bunting(self, d, xa, ya, xb, yb, flags=9):
        """A string of little flags hanging between two points."""
        sag = 26
        d.add('<path d="M%s %sQ%s %s %s %s" fill="none" stroke="%s" stroke-width="3"/>'
              % (S.n(xa), S.n(ya), S.n((xa + xb) / 2), S.n((ya + yb) / 2 + 2 * sag), S.n(xb), S.n(yb), OUTLINE))
        colours = ["#E53935", "#F6C343", "#2F8FE0", "#4CAF50"]
        for k in range(flags):
            t = (k + 0.5) / flags
            x = (1 - t) ** 2 * xa + 2 * (1 - t) * t * (xa + xb) / 2 + t * t * xb
            y = (1 - t) ** 2 * ya + 2 * (1 - t) * t * ((ya + yb) / 2 + 2 * sag) + t * t * yb
            d.add('<path d="M%s %sh20l-10 20z" fill="%s" stroke="%s" stroke-width="2.5" stroke-linejoin="round"/>'
                  % (S.n(x - 10), S.n(y), colours[k % len(colours)], OUTLINE))

    def sign_plate(self, d, cx, cy, r, slug, gold):
        d.add('<circle cx="%s" cy="%s" r="%s" fill="#3B2412" opacity="0.3"/>' % (S.n(cx), S.n(cy + 4), S.n(r)))
        d.add('<circle cx="%s" cy="%s" r="%s" fill="#FFF4DC" stroke="%s" stroke-width="%d"/>'
              % (S.n(cx), S.n(cy), S.n(r), GOLD[2] if gold else OUTLINE, 7 if gold else 5))
        if gold:
            d.add('<circle cx="%s" cy="%s" r="%s" fill="none" stroke="%s" stroke-width="4"/>' % (S.n(cx), S.n(cy), S.n(r - 6), GOLD[1]))
        d.emoji(slug, cx, cy, r * 1.4)

    def business(self, d, slug, tier, colour):
        """A shop front that grows with the tier: stall, shop, two floors, gilded."""
        z = BUILDING
        bottom = 296
        d.ground_shadow(z / 2, bottom, 130, 16, 0.3)
        if tier == 1:
            for x in (78, 232):
                d.add('<rect x="%d" y="120" width="12" height="120" fill="%s" stroke="%s" stroke-width="4"/>' % (x, "#A8672F", OUTLINE))
            self.awning(d, 60, 100, 200, 42, colour, 8)
            d.add('<rect x="66" y="210" width="188" height="84" rx="8" fill="%s" stroke="%s" stroke-width="6"/>' % (WOOD, OUTLINE))
            d.add('<path d="M74 236H246M74 262H246" stroke="#A8672F" stroke-width="3" opacity="0.6"/>')
            d.emoji(slug, 118, 190, 64)
            d.emoji(slug, 204, 192, 56, rotate=8)
            self.sign_plate(d, 160, 70, 40, slug, False)
            return
        top = 130 if tier == 2 else 84
        x0, w = 46, 228
        wall = "#FFF4DC" if tier < 4 else "#FFE9A8"
        if tier >= 3:
            d.add('<path d="M%d %dL160 %dL%d %dZ" fill="%s" stroke="%s" stroke-width="6" stroke-linejoin="round"/>'
                  % (x0 - 14, top + 6, top - 56, x0 + w + 14, top + 6, "#C0504D" if tier == 3 else "#8E5BEA", GOLD[2] if tier == 4 else OUTLINE))
        d.add('<rect x="%d" y="%d" width="%d" height="%d" fill="%s" stroke="%s" stroke-width="6"/>' % (x0, top, w, bottom - top, wall, OUTLINE))
        d.add('<rect x="%d" y="%d" width="%d" height="14" fill="%s" stroke="%s" stroke-width="5"/>'
              % (x0 - 8, top - 8, w + 16, GOLD[1] if tier == 4 else "#8A5A2E", OUTLINE))
        ground_top = 196
        if tier >= 3:
            for wx in (68, 200):
                d.add('<rect x="%d" y="%d" width="52" height="44" rx="8" fill="#BFE6FF" stroke="%s" stroke-width="5"/>' % (wx, top + 18, OUTLINE))
                d.add('<path d="M%d %dv44M%d %dh52" stroke="%s" stroke-width="4"/>' % (wx + 26, top + 18, wx, top + 40, OUTLINE))
                d.add('<rect x="%d" y="%d" width="60" height="10" rx="4" fill="%s" stroke="%s" stroke-width="3"/>'
                      % (wx - 4, top + 60, colour, OUTLINE))
            self.sign_plate(d, 160, top + 40, 32, slug, tier == 4)
        self.awning(d, x0 - 6, ground_top - 40, w + 12, 34, colour, 10)
        # Shop window with goods, and the door.
        d.add('<rect x="64" y="%d" width="92" height="66" rx="8" fill="#BFE6FF" stroke="%s" stroke-width="5"/>' % (ground_top + 14, OUTLINE))
        d.emoji(slug, 92, ground_top + 52, 42)
        d.emoji(slug, 128, ground_top + 52, 42)
        d.add('<rect x="180" y="%d" width="62" height="%d" rx="8" fill="#8A5A2E" stroke="%s" stroke-width="5"/>'
              % (ground_top + 10, bottom - ground_top - 10, OUTLINE))
        d.add('<rect x="190" y="%d" width="42" height="34" rx="6" fill="#BFE6FF" stroke="%s" stroke-width="4"/>' % (ground_top + 20, OUTLINE))
        d.add('<circle cx="232" cy="%d" r="4" fill="%s"/>' % (ground_top + 70, GOLD[1]))
        if tier == 2:
            self.sign_plate(d, 160, top - 18, 40, slug, False)
        if tier == 4:
            self.bunting(d, x0 - 10, top - 4, x0 + w + 10, top - 4)
            d.emoji(self.slug("⭐"), 160, top - 58, 44)
            d.emoji(self.slug("✨"), 40, top - 6, 40)
            d.emoji(self.slug("✨"), 282, top + 20, 34)

    # ----- people, money, icons ------------------------------------------------------------

    def icons(self):
        for a in self.art["avatars"]:
            self.plain(a["name"], "avatars", a["emoji"], AVATAR, fill=0.94)
        # The story's speakers, drawn large for the dialog screen.
        for p in self.art.get("portraits", []):
            self.plain(p["name"], "avatars", p["emoji"], PORTRAIT, fill=0.96)
        # The tutorial's pointing hands, upright and tilted.
        for t in self.art.get("tutorial", []):
            self.plain(t["name"], "icons", t["emoji"], TUTORIAL_HAND, fill=t.get("fill", 0.8), rotate=t.get("rotate", 0))
        for c in self.art["currencies"]:
            self.plain(c["name"], "icons", c["emoji"], ICON, fill=0.94)
        for m in self.art["misc"]:
            self.plain(m["name"], "icons", m["emoji"], ICON, fill=0.92)
        self.currency_sheet()
        self.x2_icons()
        self.guide_hands()

    def guide_hands(self):
        # The idle hints' hand in its poses; the pivot is the fingertip, where the hand touches its target.
        for h in self.art.get("guideHands", []):
            d = self.doc(HAND)
            d.emoji(self.slug(h["emoji"]), HAND / 2, HAND / 2, HAND * 0.9, rotate=h.get("rotate", 0))
            self.emit(h["name"], "icons", d, pivot=tuple(h.get("pivot", (0.5, 0.5))))

    def currency_sheet(self):
        """The inline text sprites, one row: index 0 coin, 1 cash, 2 gem."""
        order = ["img_coin_icon", "img_cash_icon", "img_gem_icon"]
        emoji = {c["name"]: c["emoji"] for c in self.art["currencies"]}
        d = self.doc(ICON * len(order), ICON)
        for i, name in enumerate(order):
            d.emoji(self.slug(emoji[name]), ICON * i + ICON / 2, ICON / 2, ICON * 0.94)
        rel = "icons/currency_sheet.png"
        self.jobs.append((d.svg(), rel, d.w, d.h))
        self.entry("currency_sheet", rel)
        for i in range(len(order)):
            self.entry("currency_sheet_%d" % i, rel, rect=(ICON * i, 0, ICON, ICON))

    def x2_icons(self):
        """Doubled-reward marks: the picture with a x2 ribbon."""
        for name, emoji in (("img_coin_icon_x2", "🪙"), ("collect_all", "💰"), ("harvest_x2", "🧺")):
            d = self.doc(ICON)
            d.emoji(self.slug(emoji), ICON / 2, ICON * 0.46, ICON * 0.84)
            if name.endswith("x2"):
                d.add('<rect x="54" y="80" width="70" height="42" rx="21" fill="#E53935" stroke="#FFFFFF" stroke-width="5"/>')
                d.text("\u00d7" + persian_digits(2), 89, 101, 34, stroke="#4A1210")
            self.emit(name, "icons", d)

    def shop_items(self):
        """The shop's item pictures, named img_ and the item's title in lower case, as the shop looks them up."""
        for item in self.art.get("shopItems", []):
            d = self.doc(SHOP_ITEM)
            d.ground_shadow(SHOP_ITEM / 2, SHOP_ITEM * 0.9, SHOP_ITEM * 0.34, SHOP_ITEM * 0.05)
            for layer in item["layers"]:
                d.emoji(self.slug(layer["emoji"]), SHOP_ITEM * layer["x"], SHOP_ITEM * layer["y"], SHOP_ITEM * layer["size"],
                        rotate=layer.get("rotate", 0))
            ribbon = item.get("ribbon")
            if ribbon:
                # A red tag at the lower right: x2 for a doubling, the level number for a level.
                label = ("\u00d7" + persian_digits(2)) if ribbon == "x2" else persian_digits(ribbon)
                d.add('<rect x="136" y="170" width="108" height="64" rx="32" fill="#E53935" stroke="#FFFFFF" stroke-width="7"/>')
                d.text(label, 190, 202, 50, stroke="#4A1210")
            name = "img_" + item["title"].lower()
            rel = "shop/%s.png" % name.replace(" ", "_")
            self.jobs.append((d.svg(), rel, d.w, d.h))
            self.entry(name, rel)

    # ----- ui skin ---------------------------------------------------------------------------

    def ui(self):
        palettes = self.skin["palettes"]
        for s in self.skin["sprites"]:
            with open(os.path.join(SRC, s["src"]), encoding="utf-8") as f:
                text = f.read()
            variants = palettes[s["palette"]] if "palette" in s else {"": {}}
            for v, mapping in variants.items():
                name = s["name"].replace("{v}", v)
                body = S.recolour(text, mapping)
                w = int(float(S.attr(body, "width")))
                h = int(float(S.attr(body, "height")))
                turn = s.get("turn", 0) % 360
                if turn:
                    tw, th = (h, w) if turn in (90, 270) else (w, h)
                    d = self.doc(tw, th)
                    d.add('<g transform="translate(%s %s) rotate(%d) translate(%s %s)">' % (S.n(tw / 2), S.n(th / 2), turn, S.n(-w / 2), S.n(-h / 2)))
                    d.nested(body, 0, 0, w, h)
                    d.add("</g>")
                    body = d.svg()
                    w, h = tw, th
                rel = "ui/%s.png" % name
                self.jobs.append((body, rel, w, h))
                self.entry(name, rel, tuple(s.get("pivot", (0.5, 0.5))), tuple(s.get("border", (0, 0, 0, 0))))

    # ----- tiles and backgrounds -------------------------------------------------------------

    def tiles(self):
        for kind in ("Bare", "Cultivable", "Saleable"):
            for v in (1, 2, 3):
                d = self.doc(TILE)
                getattr(self, "tile_" + kind.lower())(d, v)
                self.emit("%s_%d" % (kind, v), "tiles", d)
        # The same tiles under lower-case names, for code that refers to tiles generically.
        for kind in ("Bare", "Cultivable", "Saleable"):
            for v in (1, 2, 3):
                self.entry("tile_%s_%d" % (kind.lower(), v), "tiles/%s_%d.png" % (kind, v))

    def tufts(self, d, rng, count, w, h, margin, colours, size=(7, 12), wrap=False):
        for _ in range(count):
            x, y = rng.uniform(margin, w - margin), rng.uniform(margin, h - margin)
            s = rng.uniform(*size)
            col = rng.choice(colours)
            spots = [(x, y)]
            if wrap:
                spots = [(x + ox, y + oy) for ox in (-w, 0, w) for oy in (-h, 0, h)
                         if -2 * s < x + ox < w + 2 * s and -2 * s < y + oy < h + 2 * s]
            for px, py in spots:
                d.add('<path d="M%s %sl%s %sM%s %sl0 %sM%s %sl%s %s" stroke="%s" stroke-width="%s" stroke-linecap="round"/>'
                      % (S.n(px - s * 0.5), S.n(py), S.n(-s * 0.35), S.n(-s * 0.9), S.n(px), S.n(py), S.n(-s * 1.2),
                         S.n(px + s * 0.5), S.n(py), S.n(s * 0.35), S.n(-s * 0.9), col, S.n(max(2.5, s * 0.32))))

    def flowers(self, d, rng, count, w, h, margin, wrap=False):
        for _ in range(count):
            x, y = rng.uniform(margin, w - margin), rng.uniform(margin, h - margin)
            col = rng.choice(["#FFFFFF", "#FFE27A", "#FFB3C7"])
            spots = [(x, y)]
            if wrap:
                spots = [(x + ox, y + oy) for ox in (-w, 0, w) for oy in (-h, 0, h)
                         if -10 < x + ox < w + 10 and -10 < y + oy < h + 10]
            for px, py in spots:
                for k in range(5):
                    a = k * 2 * math.pi / 5
                    d.add('<circle cx="%s" cy="%s" r="3.2" fill="%s"/>' % (S.n(px + 4 * math.cos(a)), S.n(py + 4 * math.sin(a)), col))
                d.add('<circle cx="%s" cy="%s" r="2.4" fill="#F2A900"/>' % (S.n(px), S.n(py)))

    def grass_base(self, d, colour, edge):
        d.add('<rect width="%d" height="%d" fill="%s"/>' % (d.w, d.h, colour))
        d.add('<rect x="1.5" y="1.5" width="%s" height="%s" fill="none" stroke="%s" stroke-width="3" opacity="0.35"/>'
              % (S.n(d.w - 3), S.n(d.h - 3), edge))

    def tile_bare(self, d, v):
        rng = random.Random("Bare_%d" % v)
        self.grass_base(d, GRASS, "#4E9A45")
        for _ in range(4 + v):
            x, y = rng.uniform(40, 216), rng.uniform(40, 216)
            d.add('<ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="#8ED47E" opacity="0.55"/>'
                  % (S.n(x), S.n(y), S.n(rng.uniform(16, 30)), S.n(rng.uniform(8, 14))))
        self.tufts(d, rng, 10 + 3 * v, TILE, TILE, 22, ["#5FAE55", "#4E9A45", "#9AD98A"])
        if v >= 2:
            self.flowers(d, rng, 2 * (v - 1), TILE, TILE, 30)
        if v == 3:
            d.add('<ellipse cx="186" cy="70" rx="16" ry="11" fill="#A7A39C" stroke="#6E6A64" stroke-width="3"/>')
            d.add('<ellipse cx="182" cy="66" rx="7" ry="4" fill="#CFCBC4"/>')

    def tile_cultivable(self, d, v):
        rng = random.Random("Cultivable_%d" % v)
        d.add('<rect width="%d" height="%d" fill="%s"/>' % (TILE, TILE, SOIL))
        for y in (32, 96, 160, 224):
            d.add('<rect x="0" y="%d" width="%d" height="16" fill="#C08A4E"/>' % (y - 20, TILE))
            d.add('<rect x="0" y="%d" width="%d" height="10" fill="#8A5A2A"/>' % (y - 2, TILE))
            d.add('<rect x="0" y="%d" width="%d" height="4" fill="#D9A866" opacity="0.8"/>' % (y - 20, TILE))
        for _ in range(10 + 4 * v):
            x, y = rng.uniform(16, 240), rng.uniform(16, 240)
            r = rng.uniform(3, 6)
            d.add('<ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="%s"/>'
                  % (S.n(x), S.n(y), S.n(r), S.n(r * 0.7), rng.choice(["#7A4F24", "#C99A62", "#94622F"])))
        if v == 2:
            d.add('<ellipse cx="70" cy="150" rx="9" ry="6" fill="#A7A39C" stroke="#6E6A64" stroke-width="2.5"/>')
        if v == 3:
            self.tufts(d, rng, 3, TILE, TILE, 30, ["#5FAE55"], size=(5, 8))
        d.add('<rect x="1.5" y="1.5" width="253" height="253" fill="none" stroke="#6B4226" stroke-width="3" opacity="0.35"/>')

    def tile_saleable(self, d, v):
        """A lot for sale: mown grass inside its own fence, a wooden sign in the middle for the price.
        Look 2 is the lot waiting for the confirming tap: a golden sign and a glowing edge."""
        rng = random.Random("Saleable_%d" % v)
        d.add('<rect width="%d" height="%d" fill="#86CF74"/>' % (TILE, TILE))
        for k in range(0, TILE, 64):
            d.add('<rect x="%d" y="0" width="32" height="%d" fill="#93D880" opacity="0.7"/>' % (k, TILE))
        self.tufts(d, rng, 6 + 2 * v, TILE, TILE, 34, ["#5FAE55", "#4E9A45", "#A3DD92"])
        if v == 3:
            self.flowers(d, rng, 4, TILE, TILE, 40)
        if v == 2:
            d.add('<rect x="6" y="6" width="244" height="244" rx="18" fill="#FFE27A" opacity="0.35" stroke="#FFD43B" stroke-width="10"/>')
        # Fence on all four sides: rails, then posts at the corners and the middles.
        for y in (16, 228):
            d.add('<rect x="8" y="%d" width="240" height="12" rx="5" fill="%s" stroke="%s" stroke-width="3"/>' % (y, WOOD, OUTLINE))
        for x in (16, 228):
            d.add('<rect x="%d" y="8" width="12" height="240" rx="5" fill="%s" stroke="%s" stroke-width="3"/>' % (x, WOOD, OUTLINE))
        for x in (10, 117, 224):
            for y in (10, 117, 224):
                if x == 117 and y == 117:
                    continue
                d.add('<rect x="%d" y="%d" width="22" height="22" rx="6" fill="#A8672F" stroke="%s" stroke-width="3"/>' % (x, y, OUTLINE))
        # The price sign: a board on two posts, its face left plain for the price written over it.
        face, edge = ("#FFD95A", "#B8860B") if v == 2 else ("#FFF4DC", OUTLINE)
        for x in (88, 160):
            d.add('<rect x="%d" y="150" width="12" height="66" rx="4" fill="#A8672F" stroke="%s" stroke-width="3"/>' % (x - 6, OUTLINE))
        d.add('<rect x="20" y="70" width="216" height="100" rx="22" fill="#3B2412" opacity="0.28"/>')
        d.add('<rect x="20" y="62" width="216" height="100" rx="22" fill="%s" stroke="%s" stroke-width="7"/>' % (face, edge))
        d.add('<rect x="30" y="72" width="196" height="80" rx="15" fill="none" stroke="%s" stroke-width="3" opacity="0.35"/>' % edge)

    def backgrounds(self):
        # Sky over the farm, with hills; sits above the grid.
        w, h = 1024, 512
        d = self.doc(w, h)
        d.define('<linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#7EC8F0"/><stop offset="1" stop-color="#D4EEFB"/></linearGradient>')
        d.add('<rect width="%d" height="%d" fill="url(#sky)"/>' % (w, h))
        rng = random.Random("bg_farm_sky")
        for cx, cy, s in ((150, 110, 1.0), (560, 70, 1.3), (880, 150, 0.9), (380, 210, 0.7)):
            for dx, dy, r in ((-40, 10, 34), (0, -8, 46), (44, 8, 36), (10, 18, 34)):
                d.add('<circle cx="%s" cy="%s" r="%s" fill="#FFFFFF" opacity="0.92"/>' % (S.n(cx + dx * s), S.n(cy + dy * s), S.n(r * s)))
        d.add('<path d="M0 400Q180 300 380 380T760 360T1024 380V512H0Z" fill="#9ED68E"/>')
        d.add('<path d="M0 450Q260 370 520 440T1024 430V512H0Z" fill="%s"/>' % GRASS)
        for x in (90, 300, 640, 930):
            d.emoji(self.slug("🌳"), x + rng.uniform(-20, 20), 392 + rng.uniform(-10, 20), 90 + rng.uniform(-10, 20))
        self.emit("bg_farm_sky", "backgrounds", d, pivot=(0.5, 0.0))
        # Seamless grass around the farm grid.
        d = self.doc(512)
        rng = random.Random("bg_grass")
        d.add('<rect width="512" height="512" fill="%s"/>' % GRASS)
        self.tufts(d, rng, 60, 512, 512, 0, ["#5FAE55", "#4E9A45", "#9AD98A"], wrap=True)
        self.flowers(d, rng, 8, 512, 512, 0, wrap=True)
        self.emit("bg_grass", "backgrounds", d)
        # Village ground: lighter grass with earth patches.
        d = self.doc(512)
        rng = random.Random("bg_village_ground")
        d.add('<rect width="512" height="512" fill="#86CF74"/>')
        for _ in range(10):
            x, y = rng.uniform(0, 512), rng.uniform(0, 512)
            rx, ry = rng.uniform(30, 60), rng.uniform(14, 26)
            for ox in (-512, 0, 512):
                for oy in (-512, 0, 512):
                    if -rx < x + ox < 512 + rx and -ry < y + oy < 512 + ry:
                        d.add('<ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="#9EDB8C" opacity="0.6"/>' % (S.n(x + ox), S.n(y + oy), S.n(rx), S.n(ry)))
        self.tufts(d, rng, 50, 512, 512, 0, ["#67B85A", "#5AA84E", "#A8E098"], wrap=True)
        self.flowers(d, rng, 14, 512, 512, 0, wrap=True)
        self.emit("bg_village_ground", "backgrounds", d)
        # Village road, seamless left to right.
        d = self.doc(256, 128)
        rng = random.Random("village_road")
        d.add('<rect width="256" height="128" fill="#86CF74"/>')
        d.add('<rect x="0" y="18" width="256" height="92" fill="#B8925A"/>')
        d.add('<rect x="0" y="24" width="256" height="80" fill="#D8B47A"/>')
        for _ in range(18):
            x, y = rng.uniform(0, 256), rng.uniform(34, 94)
            for ox in (-256, 0, 256):
                if -8 < x + ox < 264:
                    d.add('<ellipse cx="%s" cy="%s" rx="5" ry="3" fill="#C29A62"/>' % (S.n(x + ox), S.n(y)))
        self.emit("village_road", "backgrounds", d)

    # ----- farm scenery ------------------------------------------------------------------------

    def scenery(self):
        """Decorations of the farm board, standing on their feet: emoji props from art.json, and the drawn path,
        fence, pond, barn, hay bale and bush."""
        for s in self.art["scenery"]:
            size = s.get("size", 192)
            d = self.doc(size)
            d.ground_shadow(size / 2, size * 0.93, size * 0.32, size * 0.05)
            d.emoji(self.slug(s["emoji"]), size / 2, size * 0.5, size * 0.9, flip=s.get("flip", False))
            self.emit(s["name"], "scenery", d, pivot=(0.5, 0.05))
        self.farm_path()
        self.farm_fence()
        self.farm_pond()
        self.farm_barn()
        self.hay_bale()
        self.bush()

    @staticmethod
    def wave(x0, x1, y, amp, period, phase, steps=32):
        pts = []
        for i in range(steps + 1):
            x = x0 + (x1 - x0) * i / steps
            pts.append("%s %s" % (S.n(x), S.n(y + amp * math.sin(2 * math.pi * x / period + phase))))
        return pts

    def farm_path(self):
        """A trodden earth path, seamless left to right, with grass on both sides left transparent."""
        w, h = 512, 80
        d = self.doc(w, h)
        rng = random.Random("farm_path")
        top = self.wave(0, w, 14, 3, 256, 0.0)
        bottom = self.wave(w, 0, 66, 3, 128, 1.3)
        d.add('<path d="M%sZ" fill="#B8925A"/>' % " L".join(top + bottom))
        top = self.wave(0, w, 19, 3, 256, 0.0)
        bottom = self.wave(w, 0, 61, 3, 128, 1.3)
        d.add('<path d="M%sZ" fill="#D8B47A"/>' % " L".join(top + bottom))
        for _ in range(22):
            x, y = rng.uniform(0, w), rng.uniform(26, 54)
            rx = rng.uniform(3, 7)
            for ox in (-w, 0, w):
                if -10 < x + ox < w + 10:
                    d.add('<ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="%s"/>'
                          % (S.n(x + ox), S.n(y), S.n(rx), S.n(rx * 0.6), rng.choice(["#C29A62", "#E6C796", "#A98552"])))
        self.emit("farm_path", "scenery", d)

    def farm_fence(self):
        """A low wooden fence, seamless left to right: two rails and a post every 128 pixels."""
        w, h = 256, 64
        d = self.doc(w, h)
        for y in (18, 38):
            d.add('<rect x="-4" y="%d" width="%d" height="10" rx="4" fill="%s" stroke="%s" stroke-width="3"/>' % (y, w + 8, WOOD, OUTLINE))
        for x in (56, 184):
            d.add('<path d="M%d 60V12l8-8l8 8V60z" fill="#D9A066" stroke="%s" stroke-width="3" stroke-linejoin="round"/>' % (x, OUTLINE))
        self.emit("farm_fence", "scenery", d, pivot=(0.5, 0.05))

    def farm_pond(self):
        """A pond with a sandy rim, lily pads, reeds and a few stones."""
        w, h = 512, 320
        d = self.doc(w, h)
        d.add('<ellipse cx="256" cy="176" rx="236" ry="122" fill="#C8B07A" stroke="%s" stroke-width="5"/>' % OUTLINE)
        d.define('<radialGradient id="water" cx="0.45" cy="0.4" r="0.7"><stop offset="0" stop-color="#9FE0FA"/>'
                 '<stop offset="1" stop-color="#3F9BD8"/></radialGradient>')
        d.add('<ellipse cx="256" cy="180" rx="212" ry="104" fill="url(#water)" stroke="#2F7FB8" stroke-width="4"/>')
        for cx, cy, rx in ((180, 150, 60), (320, 214, 44)):
            d.add('<path d="M%s %s q%s -14 %s 0" fill="none" stroke="#FFFFFF" stroke-width="5" stroke-linecap="round" opacity="0.7"/>'
                  % (S.n(cx - rx / 2), S.n(cy), S.n(rx / 2), S.n(rx)))
        for cx, cy, r in ((330, 140, 22), (368, 170, 16), (150, 214, 18)):
            d.add('<path d="M%s %s A%s %s 0 1 1 %s %s L%s %sZ" fill="#5FAE55" stroke="#3E7E36" stroke-width="3"/>'
                  % (S.n(cx + r), S.n(cy), S.n(r), S.n(r * 0.6), S.n(cx + r * 0.7), S.n(cy - r * 0.4), S.n(cx), S.n(cy)))
        d.emoji(self.slug("🪷"), 368, 160, 34)
        for x, hgt in ((58, 110), (76, 130), (94, 100), (440, 120), (458, 96)):
            d.add('<path d="M%d 200V%d" stroke="#4E9A45" stroke-width="6" stroke-linecap="round"/>' % (x, 200 - hgt))
            d.add('<rect x="%d" y="%d" width="12" height="30" rx="6" fill="#8A5A2E"/>' % (x - 6, 200 - hgt))
        for cx, cy in ((120, 284), (400, 280), (470, 230)):
            d.add('<ellipse cx="%d" cy="%d" rx="20" ry="13" fill="#A7A39C" stroke="#6E6A64" stroke-width="3"/>' % (cx, cy))
        self.emit("farm_pond", "scenery", d)

    def farm_barn(self):
        """The farm's big red barn with its hay loft and a silo beside it."""
        z = 384
        d = self.doc(z)
        sw = 7
        d.ground_shadow(z / 2, 356, 176, 20, 0.32)
        # Silo behind, on the right.
        d.add('<rect x="262" y="96" width="80" height="256" rx="10" fill="#C9CED6" stroke="%s" stroke-width="%d"/>' % (OUTLINE, sw))
        d.add('<path d="M262 100a40 40 0 0 1 80 0z" fill="#6A8CA8" stroke="%s" stroke-width="%d"/>' % (OUTLINE, sw))
        for y in (150, 200, 250, 300):
            d.add('<path d="M266 %dh72" stroke="#9AA3AE" stroke-width="5"/>' % y)
        # Barn body and gambrel roof.
        d.add('<rect x="46" y="170" width="232" height="182" fill="#C8453A" stroke="%s" stroke-width="%d"/>' % (OUTLINE, sw))
        d.add('<path d="M30 178L70 112L162 70L254 112L294 178Z" fill="#7A2E22" stroke="%s" stroke-width="%d" stroke-linejoin="round"/>' % (OUTLINE, sw))
        d.add('<path d="M40 176H284" stroke="#FFFFFF" stroke-width="8" stroke-linecap="round"/>')
        # Loft door and the big doors with their white cross braces.
        d.add('<rect x="134" y="112" width="56" height="50" fill="#5A1F18" stroke="#FFFFFF" stroke-width="6"/>')
        d.add('<path d="M140 130h44" stroke="#F2C94C" stroke-width="10"/>')
        d.add('<rect x="102" y="232" width="120" height="120" fill="#7A2E22" stroke="#FFFFFF" stroke-width="8"/>')
        d.add('<path d="M106 236L218 348M218 236L106 348M162 232V352" stroke="#FFFFFF" stroke-width="7"/>')
        for x in (58, 236):
            d.add('<rect x="%d" y="206" width="30" height="34" fill="#BFE6FF" stroke="#FFFFFF" stroke-width="5"/>' % x)
        self.emit("farm_barn", "scenery", d, pivot=(0.5, 0.08))

    def hay_bale(self):
        """A round hay bale seen from the side."""
        w, h = 160, 128
        d = self.doc(w, h)
        d.ground_shadow(80, 118, 66, 8)
        d.add('<rect x="20" y="22" width="110" height="96" rx="18" fill="#E8B93E" stroke="%s" stroke-width="5"/>' % OUTLINE)
        d.add('<ellipse cx="126" cy="70" rx="26" ry="48" fill="#F2C94C" stroke="%s" stroke-width="5"/>' % OUTLINE)
        d.add('<path d="M126 70m-6 0a6 8 0 1 1 12 0a12 18 0 1 1 -24 0a18 28 0 1 1 36 0" fill="none" stroke="#C99A2E" stroke-width="4"/>')
        for y in (46, 70, 94):
            d.add('<path d="M30 %dq40 -6 80 0" fill="none" stroke="#C99A2E" stroke-width="4" stroke-linecap="round"/>' % y)
        self.emit("hay_bale", "scenery", d, pivot=(0.5, 0.06))

    def bush(self):
        """A round green bush with a few berries."""
        w, h = 192, 144
        d = self.doc(w, h)
        d.ground_shadow(96, 132, 78, 9)
        for cx, cy, r in ((58, 92, 42), (134, 92, 42), (96, 70, 52)):
            d.add('<circle cx="%d" cy="%d" r="%d" fill="#4E9A45" stroke="#2F6B2A" stroke-width="5"/>' % (cx, cy, r))
        for cx, cy, r in ((58, 92, 30), (134, 92, 30), (96, 70, 40)):
            d.add('<circle cx="%d" cy="%d" r="%d" fill="#5FAE55"/>' % (cx - 6, cy - 8, r))
        d.add('<path d="M24 124H168" stroke="#2F6B2A" stroke-width="6" stroke-linecap="round"/>')
        for cx, cy in ((70, 64), (118, 84), (100, 46), (46, 100)):
            d.add('<circle cx="%d" cy="%d" r="7" fill="#E53935" stroke="#8A1C1C" stroke-width="2"/>' % (cx, cy))
        self.emit("bush", "scenery", d, pivot=(0.5, 0.08))

    # ----- animals ---------------------------------------------------------------------------

    # Frame-by-frame clips from one picture: each frame is (dx, dy, rotate, squash), the body turning
    # about its hind feet (negative turns dip the head). Pictures face left; flip them for the other way.
    CLIPS = {
        "idle": [(0, 0, 0, 1.0), (0, 0, 0, 0.97)],
        "idlebreak": [(0, 0, 0, 1.0), (0, -4, 3, 1.02), (0, -6, 5, 1.03), (0, -4, 3, 1.02)],
        "move": [(0, 0, -3, 1.0), (0, -6, 0, 1.02), (0, 0, 3, 1.0), (0, -6, 0, 1.02)],
        "movebreak": [(0, 0, 0, 1.0), (0, 0, 0, 0.96)],
        "poke": [(0, 0, 0, 0.9), (0, -14, 0, 1.06), (0, -6, 0, 1.02)],
        "eat": [(0, 0, -9, 1.0), (0, 0, -12, 0.98), (0, 0, -9, 1.0)],
        "sleep": [(0, 0, 0, 0.9), (0, 0, 0, 0.88)],
        "idle_to_eat": [(0, 0, -3, 1.0), (0, 0, -6, 1.0)],
        "idle_to_sleep": [(0, 0, 0, 0.96), (0, 0, 0, 0.92)],
    }

    def tinted_emoji(self, d, a, cx, cy, size):
        """The animal's emoji, passed through its colour matrix when art.json gives it one."""
        tint = a.get("tint")
        if tint:
            fid = d.uid("tint")
            d.define('<filter id="%s" color-interpolation-filters="sRGB"><feColorMatrix type="matrix" values="%s"/></filter>'
                     % (fid, " ".join(S.n(v) for v in self.art["animalTints"][tint])))
            d.add('<g filter="url(#%s)">' % fid)
        d.emoji(self.slug(a["emoji"]), cx, cy, size)
        if tint:
            d.add("</g>")

    def animals(self):
        for a in self.art.get("animals", []):
            size = ICON * 0.8 * a.get("scale", 1.0)
            for clip, frames in self.CLIPS.items():
                for i, (dx, dy, rot, squash) in enumerate(frames):
                    d = self.doc(ICON)
                    feet = ICON * 0.92
                    d.ground_shadow(ICON / 2, feet, size * 0.34, size * 0.05, 0.25)
                    # Turn about the hind foot (right side), squash towards the ground.
                    fx = ICON / 2 + size * 0.3
                    d.add('<g transform="translate(%s %s) rotate(%s %s %s) translate(%s %s) scale(1 %s) translate(%s %s)">'
                          % (S.n(dx), S.n(dy), S.n(rot), S.n(fx), S.n(feet), 0, S.n(feet), S.n(squash), 0, S.n(-feet)))
                    self.tinted_emoji(d, a, ICON / 2, feet - size / 2, size)
                    d.add("</g>")
                    if clip == "sleep":
                        for k, (zx, zy, zs) in enumerate(((0.30, 0.30, 20), (0.18, 0.16, 26))):
                            d.text("z", ICON * zx - (4 if i else 0), ICON * zy - (4 if i else 0), zs, fill="#FFFFFF", stroke="#2F5B8A")
                    self.emit("animal_%s_%s_%d" % (a["name"], clip, i + 1), "animals", d, pivot=(0.5, 0.08))
            if a.get("news"):
                self.animal_news(a)

    def animal_news(self, a):
        """The news picture of a kind back in the village: the animal large on a green hill under the sky."""
        z = 384
        d = self.doc(z)
        clip = d.uid("disc")
        d.define('<clipPath id="%s"><circle cx="192" cy="192" r="184"/></clipPath>' % clip)
        d.add('<g clip-path="url(#%s)">' % clip)
        d.add('<rect width="384" height="384" fill="#7EC8F0"/>')
        d.add('<circle cx="300" cy="96" r="34" fill="#FFE27A"/>')
        for cx, cy, rx in ((92, 90, 46), (130, 78, 36)):
            d.add('<ellipse cx="%d" cy="%d" rx="%d" ry="%d" fill="#FFFFFF" opacity="0.9"/>' % (cx, cy, rx, rx * 0.55))
        d.add('<ellipse cx="192" cy="372" rx="290" ry="128" fill="#7BC86C"/>')
        d.add('<ellipse cx="120" cy="300" rx="80" ry="18" fill="#8FD67F"/>')
        d.add("</g>")
        d.add('<circle cx="192" cy="192" r="184" fill="none" stroke="%s" stroke-width="8"/>' % OUTLINE)
        size = 250 * min(a.get("scale", 1.0), 1.0) ** 0.5
        feet = 318
        d.ground_shadow(192, feet, size * 0.34, size * 0.05, 0.25)
        self.tinted_emoji(d, a, 192, feet - size / 2, size)
        self.emit("animal_news_%s" % a["name"], "animals", d)

    # ----- village reward node ------------------------------------------------------------------

    LEAVES = [(-52, -10, 30), (52, -8, -30), (-30, -42, 60), (30, -44, -60), (0, -58, 0), (-62, 22, 10), (62, 24, -10),
              (-34, 20, 40), (34, 18, -40), (0, -18, 90), (-14, 34, 20), (16, 36, -20)]

    def leaf(self, d, x, y, rot, scale=1.0, opacity=1.0, shade=0):
        colours = (("#5FAE55", "#2F6B2A"), ("#7BC86C", "#3E7E36"), ("#4E9A45", "#2F6B2A"))[shade % 3]
        d.add('<g transform="translate(%s %s) rotate(%s) scale(%s)" opacity="%s">'
              '<path d="M0 -26C16 -16 16 12 0 26C-16 12 -16 -16 0 -26Z" fill="%s" stroke="%s" stroke-width="3"/>'
              '<path d="M0 -20V20" stroke="%s" stroke-width="2.5" stroke-linecap="round"/></g>'
              % (S.n(x), S.n(y), S.n(rot), S.n(scale), S.n(opacity), colours[0], colours[1], colours[1]))

    def glint(self, d, x, y, r, opacity=1.0):
        d.add('<path d="M%s %sQ%s %s %s %sQ%s %s %s %sQ%s %s %s %sQ%s %s %s %sZ" fill="#FFFFFF" opacity="%s"/>'
              % (S.n(x), S.n(y - r), S.n(x + r * 0.18), S.n(y - r * 0.18), S.n(x + r), S.n(y),
                 S.n(x + r * 0.18), S.n(y + r * 0.18), S.n(x), S.n(y + r),
                 S.n(x - r * 0.18), S.n(y + r * 0.18), S.n(x - r), S.n(y),
                 S.n(x - r * 0.18), S.n(y - r * 0.18), S.n(x), S.n(y - r), S.n(opacity)))

    def reward_node(self):
        """The village's gem node: a leafy bush with a gem peeking out and a glint, and the frames of its burst."""
        z = 192
        cx, cy = 96, 112
        d = self.doc(z)
        d.ground_shadow(cx, 176, 72, 9)
        for i, (x, y, rot) in enumerate(self.LEAVES):
            if i == 9:
                d.emoji(self.slug("💎"), cx + 14, cy - 44, 56, rotate=-12)
            self.leaf(d, cx + x, cy + y, rot, 1.25, 1.0, i)
        self.glint(d, cx + 34, cy - 70, 16)
        self.glint(d, cx - 46, cy - 40, 9, 0.9)
        self.emit("village_reward_node", "village", d, pivot=(0.5, 0.1))
        frames = 7
        for f in range(frames):
            t = (f + 1) / frames
            d = self.doc(z)
            fade = max(0.0, 1.0 - t * t)
            for i, (x, y, rot) in enumerate(self.LEAVES):
                spread = 1.0 + t * 1.5
                self.leaf(d, cx + x * spread, cy + y * spread - t * 18, rot + t * (200 if i % 2 else -200), 1.25 * (1 - t * 0.4), fade, i)
            d.emoji(self.slug("💎"), cx, cy - 30 - t * 26, 56 + t * 40, opacity=fade)
            for k in range(6):
                a = k * math.pi / 3 + 0.4
                r = 30 + t * 62
                self.glint(d, cx + math.cos(a) * r, cy - 30 + math.sin(a) * r, 8 + 10 * math.sin(t * math.pi), fade)
            self.emit("village_reward_node_burst_%d" % (f + 1), "village", d, pivot=(0.5, 0.1))

    # ----- output ----------------------------------------------------------------------------

    def build(self):
        self.products()
        self.buildings()
        self.village()
        self.icons()
        self.shop_items()
        self.ui()
        self.tiles()
        self.backgrounds()
        self.scenery()
        self.animals()
        self.reward_node()

    def write(self):
        for folder in GENERATED_DIRS:
            shutil.rmtree(os.path.join(OUT, folder), ignore_errors=True)
        tmp = tempfile.mkdtemp(prefix="sprites-")
        try:
            def render(job):
                text, rel, w, h = job
                src = os.path.join(tmp, rel.replace("/", "__") + ".svg")
                with open(src, "w", encoding="utf-8") as f:
                    f.write(text)
                dst = os.path.join(OUT, rel)
                os.makedirs(os.path.dirname(dst), exist_ok=True)
                subprocess.run(["rsvg-convert", "-w", str(w), "-h", str(h), "-o", dst, src], check=True)

            with concurrent.futures.ThreadPoolExecutor(max_workers=os.cpu_count() or 2) as pool:
                list(pool.map(render, self.jobs))
        finally:
            shutil.rmtree(tmp, ignore_errors=True)
        lines = ",\n".join("    " + json.dumps(e, ensure_ascii=False) for e in self.entries)
        with open(os.path.join(OUT, "catalogue.json"), "w", encoding="utf-8") as f:
            f.write('{\n  "sprites": [\n%s\n  ]\n}\n' % lines)
        print("sprites: %d pictures, %d catalogue entries" % (len(self.jobs), len(self.entries)))


def main():
    if len(sys.argv) != 2:
        raise SystemExit(__doc__)
    emoji_dir = sys.argv[1]
    if not os.path.isdir(emoji_dir):
        raise SystemExit("emoji folder not found: " + emoji_dir)
    if not os.path.exists(FONT):
        raise SystemExit("font not found: " + FONT)
    b = Builder(emoji_dir)
    b.build()
    b.write()


if __name__ == "__main__":
    main()
