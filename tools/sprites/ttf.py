"""Glyph outlines from a TrueType font, as SVG path data, with the standard library only.

Badges and labels on sprites draw their digits from the game's own font, so the
pictures match the text on screen and need no font set up on the build machine.
"""
import struct


class Font:
    def __init__(self, path):
        with open(path, "rb") as f:
            self.data = f.read()
        self.tables = {}
        count = struct.unpack(">H", self.data[4:6])[0]
        for i in range(count):
            tag, _, off, length = struct.unpack(">4sIII", self.data[12 + 16 * i:28 + 16 * i])
            self.tables[tag.decode("latin-1")] = (off, length)
        head = self._table("head")
        self.units_per_em = struct.unpack(">H", head[18:20])[0]
        self.long_loca = struct.unpack(">h", head[50:52])[0] == 1
        self.num_glyphs = struct.unpack(">H", self._table("maxp")[4:6])[0]
        self.num_hmetrics = struct.unpack(">H", self._table("hhea")[34:36])[0]
        self.ascent, self.descent = struct.unpack(">hh", self._table("hhea")[4:8])
        self.cmap = self._read_cmap()

    def _table(self, tag):
        off, length = self.tables[tag]
        return self.data[off:off + length]

    def _read_cmap(self):
        cmap = self._table("cmap")
        n = struct.unpack(">H", cmap[2:4])[0]
        best = None
        for i in range(n):
            pid, eid, off = struct.unpack(">HHI", cmap[4 + 8 * i:12 + 8 * i])
            fmt = struct.unpack(">H", cmap[off:off + 2])[0]
            if fmt == 4 and (pid, eid) in ((3, 1), (0, 3), (0, 4)):
                best = off
                break
        if best is None:
            raise ValueError("font has no Unicode BMP character map")
        sub = cmap[best:]
        segs = struct.unpack(">H", sub[6:8])[0] // 2
        ends = struct.unpack(">%dH" % segs, sub[14:14 + 2 * segs])
        base = 16 + 2 * segs
        starts = struct.unpack(">%dH" % segs, sub[base:base + 2 * segs])
        deltas = struct.unpack(">%dh" % segs, sub[base + 2 * segs:base + 4 * segs])
        ro_pos = base + 4 * segs
        offsets = struct.unpack(">%dH" % segs, sub[ro_pos:ro_pos + 2 * segs])
        table = {}
        for s in range(segs):
            for c in range(starts[s], ends[s] + 1):
                if c == 0xFFFF:
                    continue
                if offsets[s] == 0:
                    g = (c + deltas[s]) & 0xFFFF
                else:
                    p = ro_pos + 2 * s + offsets[s] + 2 * (c - starts[s])
                    g = struct.unpack(">H", sub[p:p + 2])[0]
                    if g:
                        g = (g + deltas[s]) & 0xFFFF
                if g:
                    table[c] = g
        return table

    def advance(self, gid):
        hmtx = self._table("hmtx")
        i = min(gid, self.num_hmetrics - 1)
        return struct.unpack(">H", hmtx[4 * i:4 * i + 2])[0]

    def _glyph_range(self, gid):
        loca = self._table("loca")
        if self.long_loca:
            a, b = struct.unpack(">II", loca[4 * gid:4 * gid + 8])
        else:
            a, b = struct.unpack(">HH", loca[2 * gid:2 * gid + 4])
            a, b = a * 2, b * 2
        off = self.tables["glyf"][0]
        return self.data[off + a:off + b]

    def contours(self, gid, depth=0):
        """List of contours; each a list of (x, y, on_curve) in font units, y up."""
        g = self._glyph_range(gid)
        if not g:
            return []
        n = struct.unpack(">h", g[0:2])[0]
        if n >= 0:
            return self._simple(g, n)
        if depth > 8:
            return []
        out = []
        p = 10
        while True:
            flags, child = struct.unpack(">HH", g[p:p + 4])
            p += 4
            if flags & 1:
                dx, dy = struct.unpack(">hh", g[p:p + 4])
                p += 4
            else:
                dx, dy = struct.unpack(">bb", g[p:p + 2])
                p += 2
            a, b, c, d = 1.0, 0.0, 0.0, 1.0
            if flags & 8:
                a = d = struct.unpack(">h", g[p:p + 2])[0] / 16384.0
                p += 2
            elif flags & 0x40:
                a, d = (v / 16384.0 for v in struct.unpack(">hh", g[p:p + 4]))
                p += 4
            elif flags & 0x80:
                a, b, c, d = (v / 16384.0 for v in struct.unpack(">hhhh", g[p:p + 8]))
                p += 8
            for contour in self.contours(child, depth + 1):
                out.append([(a * x + c * y + dx, b * x + d * y + dy, on) for x, y, on in contour])
            if not flags & 0x20:
                break
        return out

    @staticmethod
    def _simple(g, n):
        ends = struct.unpack(">%dH" % n, g[10:10 + 2 * n])
        count = ends[-1] + 1 if n else 0
        ilen = struct.unpack(">H", g[10 + 2 * n:12 + 2 * n])[0]
        p = 12 + 2 * n + ilen
        flags = []
        while len(flags) < count:
            f = g[p]
            p += 1
            flags.append(f)
            if f & 8:
                r = g[p]
                p += 1
                flags.extend([f] * r)
        coords = []
        for short, same in ((2, 16), (4, 32)):
            v = 0
            vals = []
            for f in flags:
                if f & short:
                    d = g[p]
                    p += 1
                    v += d if f & same else -d
                elif not f & same:
                    v += struct.unpack(">h", g[p:p + 2])[0]
                    p += 2
                vals.append(v)
            coords.append(vals)
        pts = list(zip(coords[0], coords[1], [bool(f & 1) for f in flags]))
        out, start = [], 0
        for e in ends:
            out.append(pts[start:e + 1])
            start = e + 1
        return out


def _fmt(v):
    s = "%.2f" % v
    s = s.rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


def text_path(font, text, size, x=0.0, baseline=0.0, spacing=0.0):
    """SVG path data for a line of text drawn left to right; returns (path, width).

    No shaping: meant for digits and short Latin labels.
    """
    scale = size / font.units_per_em
    parts = []
    pen = 0.0
    for ch in text:
        gid = font.cmap.get(ord(ch), 0)
        for contour in font.contours(gid):
            pts = [(x + (pen + px) * scale, baseline - py * scale, on) for px, py, on in contour]
            if not pts:
                continue
            # Start on an on-curve point (or the midpoint of two off-curve ones).
            k = next((i for i, p in enumerate(pts) if p[2]), None)
            if k is None:
                a, b = pts[0], pts[1 % len(pts)]
                pts = [((a[0] + b[0]) / 2, (a[1] + b[1]) / 2, True)] + pts[1:] + pts[:1]
            else:
                pts = pts[k:] + pts[:k]
            d = ["M%s %s" % (_fmt(pts[0][0]), _fmt(pts[0][1]))]
            ring = pts[1:] + pts[:1]
            prev_off = None
            for px, py, on in ring:
                if on:
                    if prev_off is None:
                        d.append("L%s %s" % (_fmt(px), _fmt(py)))
                    else:
                        d.append("Q%s %s %s %s" % (_fmt(prev_off[0]), _fmt(prev_off[1]), _fmt(px), _fmt(py)))
                    prev_off = None
                else:
                    if prev_off is not None:
                        mx, my = (prev_off[0] + px) / 2, (prev_off[1] + py) / 2
                        d.append("Q%s %s %s %s" % (_fmt(prev_off[0]), _fmt(prev_off[1]), _fmt(mx), _fmt(my)))
                    prev_off = (px, py)
            d.append("Z")
            parts.append("".join(d))
        pen += font.advance(gid) + spacing / scale if scale else 0
    return " ".join(parts), pen * scale


def ink_box(font, text, size):
    """Bounding box (x0, y0, x1, y1) of the drawn outlines of text at baseline 0, y down."""
    scale = size / font.units_per_em
    xs, ys = [], []
    pen = 0.0
    for ch in text:
        gid = font.cmap.get(ord(ch), 0)
        for contour in font.contours(gid):
            for px, py, _ in contour:
                xs.append((pen + px) * scale)
                ys.append(-py * scale)
        pen += font.advance(gid)
    if not xs:
        return 0.0, 0.0, 0.0, 0.0
    return min(xs), min(ys), max(xs), max(ys)
