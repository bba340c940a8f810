"""Small SVG composition helpers: emoji pictures placed in a document, level badges, halos."""
import os
import re

import ttf

_ID = re.compile(r'\bid="([^"]+)"')
_URL = re.compile(r"url\(#([^)]+)\)")
_HREF = re.compile(r'href="#([^"]+)"')
_ROOT = re.compile(r"^\s*<svg\b([^>]*)>(.*)</svg>\s*$", re.S)


def attr(attrs, key):
    m = re.search(r'\b%s="([^"]*)"' % key, attrs)
    return m.group(1) if m else None


def n(v):
    """Number for SVG text: short, stable."""
    s = ("%.2f" % v).rstrip("0").rstrip(".")
    return "0" if s in ("", "-0") else s


class Doc:
    """One picture being composed; every embedded file gets its own id prefix."""

    def __init__(self, w, h, emoji_dir, font):
        self.w, self.h = w, h
        self.emoji_dir = emoji_dir
        self.font = font
        self.defs = []
        self.parts = []
        self._count = 0

    def add(self, s):
        self.parts.append(s)

    def define(self, s):
        self.defs.append(s)

    def uid(self, stem):
        self._count += 1
        return "%s%d" % (stem, self._count)

    def nested(self, text, x, y, w, h, extra=""):
        """Embeds a whole SVG file's content as a nested viewport at x, y sized w x h."""
        m = _ROOT.match(text)
        if not m:
            raise ValueError("not a single-root SVG document")
        attrs, inner = m.group(1), m.group(2)
        pfx = self.uid("n") + "-"
        inner = _ID.sub(lambda k: 'id="%s%s"' % (pfx, k.group(1)), inner)
        inner = _URL.sub(lambda k: "url(#%s%s)" % (pfx, k.group(1)), inner)
        inner = _HREF.sub(lambda k: 'href="#%s%s"' % (pfx, k.group(1)), inner)
        vb = attr(attrs, "viewBox") or "0 0 %s %s" % (attr(attrs, "width"), attr(attrs, "height"))
        fill = attr(attrs, "fill")
        fill_attr = ' fill="%s"' % fill if fill else ""
        self.add('<svg x="%s" y="%s" width="%s" height="%s" viewBox="%s" overflow="visible"%s%s>%s</svg>'
                 % (n(x), n(y), n(w), n(h), vb, fill_attr, extra, inner))

    def emoji(self, slug, cx, cy, size, rotate=0.0, flip=False, opacity=None):
        """An emoji picture centred on (cx, cy), size pixels square."""
        with open(os.path.join(self.emoji_dir, slug + ".svg"), encoding="utf-8") as f:
            text = f.read()
        transforms = []
        if rotate:
            transforms.append("rotate(%s %s %s)" % (n(rotate), n(cx), n(cy)))
        if flip:
            transforms.append("translate(%s 0) scale(-1 1)" % n(2 * cx))
        wrap = bool(transforms) or opacity is not None
        if wrap:
            self.add('<g%s%s>' % (' transform="%s"' % " ".join(transforms) if transforms else "",
                                  ' opacity="%s"' % n(opacity) if opacity is not None else ""))
        self.nested(text, cx - size / 2, cy - size / 2, size, size)
        if wrap:
            self.add("</g>")

    def text(self, s, cx, cy, size, fill="#FFFFFF", stroke="#3B2412", stroke_width=None):
        """A short label (digits, Latin) centred on (cx, cy) by its ink, outlined."""
        x0, y0, x1, y1 = ttf.ink_box(self.font, s, size)
        x = cx - (x0 + x1) / 2
        base = cy - (y0 + y1) / 2
        d, _ = ttf.text_path(self.font, s, size, x, base)
        sw = stroke_width if stroke_width is not None else max(2.0, size * 0.16)
        if stroke:
            self.add('<path d="%s" fill="%s" stroke="%s" stroke-width="%s" stroke-linejoin="round"/>'
                     % (d, stroke, stroke, n(sw)))
        self.add('<path d="%s" fill="%s"/>' % (d, fill))

    def badge(self, cx, cy, r, label, fill, ring="#FFFFFF", outline="#3B2412"):
        """Round level badge with a number drawn from the font."""
        self.add('<circle cx="%s" cy="%s" r="%s" fill="%s" opacity="0.3"/>' % (n(cx), n(cy + r * 0.12), n(r), outline))
        self.add('<circle cx="%s" cy="%s" r="%s" fill="%s" stroke="%s" stroke-width="%s"/>'
                 % (n(cx), n(cy), n(r - r * 0.09), fill, ring, n(r * 0.16)))
        self.add('<circle cx="%s" cy="%s" r="%s" fill="none" stroke="%s" stroke-width="%s" opacity="0.8"/>'
                 % (n(cx), n(cy), n(r), outline, n(max(1.5, r * 0.07))))
        self.text(label, cx, cy, r * 1.25, fill="#FFFFFF", stroke=outline, stroke_width=r * 0.2)

    def ground_shadow(self, cx, cy, rx, ry, opacity=0.28):
        fid = self.uid("gs")
        self.define('<filter id="%s" x="-30%%" y="-80%%" width="160%%" height="260%%"><feGaussianBlur stdDeviation="%s"/></filter>'
                    % (fid, n(ry * 0.35)))
        self.add('<ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="#2B1A0C" opacity="%s" filter="url(#%s)"/>'
                 % (n(cx), n(cy), n(rx), n(ry), n(opacity), fid))

    def halo(self, cx, cy, r, light, mid, dark):
        """Metal ring behind a levelled picture (bronze, silver, gold)."""
        gid = self.uid("halo")
        self.define('<radialGradient id="%s" cx="0.5" cy="0.4" r="0.6"><stop offset="0" stop-color="%s" stop-opacity="0.95"/>'
                    '<stop offset="0.75" stop-color="%s" stop-opacity="0.55"/><stop offset="1" stop-color="%s" stop-opacity="0.35"/></radialGradient>'
                    % (gid, light, light, mid))
        self.add('<circle cx="%s" cy="%s" r="%s" fill="url(#%s)" stroke="%s" stroke-width="%s"/>'
                 % (n(cx), n(cy), n(r), gid, mid, n(r * 0.09)))
        self.add('<circle cx="%s" cy="%s" r="%s" fill="none" stroke="%s" stroke-width="%s"/>'
                 % (n(cx), n(cy), n(r * 1.045), dark, n(r * 0.035)))
        self.add('<path d="M%s %s A%s %s 0 0 1 %s %s" fill="none" stroke="#FFFFFF" stroke-opacity="0.7" stroke-width="%s" stroke-linecap="round"/>'
                 % (n(cx - r * 0.7), n(cy - r * 0.55), n(r * 0.9), n(r * 0.9), n(cx + r * 0.1), n(cy - r * 0.88), n(r * 0.05)))

    def svg(self):
        defs = "<defs>%s</defs>" % "".join(self.defs) if self.defs else ""
        return ('<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" '
                'width="%d" height="%d" viewBox="0 0 %d %d">%s%s</svg>\n'
                % (self.w, self.h, self.w, self.h, defs, "".join(self.parts)))


def recolour(text, mapping):
    """Swaps colours of a source picture (case-insensitive hex) in one pass."""
    if not mapping:
        return text
    table = {k.lower(): v for k, v in mapping.items()}
    pattern = re.compile("|".join(re.escape(k) for k in sorted(table, key=len, reverse=True)), re.I)
    return pattern.sub(lambda m: table[m.group(0).lower()], text)
