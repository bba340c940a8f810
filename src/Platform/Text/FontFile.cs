using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// The metrics of a TrueType or OpenType font file: em size, vertical metrics, the character map and advance
/// widths. Read by the engine itself so text measures the same without a window as in it.
/// </summary>
public sealed class FontFile
{
    readonly ushort[] _advances;
    readonly Dictionary<int, int> _glyphs;

    public string Path { get; }
    public int UnitsPerEm { get; }
    /// <summary>Font units above the baseline (positive).</summary>
    public int Ascender { get; }
    /// <summary>Font units below the baseline (negative).</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    /// <summary>Height from descender to ascender per em: rasterisers that size glyphs by that height (raylib) need the em size times this.</summary>
    public float CellHeightPerEm => (float)(Ascender - Descender) / UnitsPerEm;

    FontFile(string path, int unitsPerEm, int ascender, int descender, int lineGap, int glyphCount, ushort[] advances, Dictionary<int, int> glyphs)
    {
        Path = path; UnitsPerEm = unitsPerEm; Ascender = ascender; Descender = descender; LineGap = lineGap;
        GlyphCount = glyphCount; _advances = advances; _glyphs = glyphs;
    }

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> when it is not a usable font.</summary>
    public static FontFile Load(string path) => Parse(File.ReadAllBytes(path), path);

    public static FontFile Parse(byte[] data, string name)
    {
        try { return ParseCore(data, name); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{name}: the font file is truncated or damaged.", e);
        }
    }

    static FontFile ParseCore(byte[] data, string name)
    {
        var span = data.AsSpan();
        var version = U32(span, 0);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
            throw new InvalidDataException($"{name}: not a TrueType or OpenType font.");

        var tables = new Dictionary<string, (int offset, int length)>();
        int numTables = U16(span, 4);
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(span, rec + 8), (int)U32(span, rec + 12));
        }
        ReadOnlySpan<byte> Table(string tag)
        {
            if (!tables.TryGetValue(tag, out var t)) throw new InvalidDataException($"{name}: the font has no '{tag}' table.");
            return data.AsSpan(t.offset, t.length);
        }

        var head = Table("head");
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm == 0) throw new InvalidDataException($"{name}: units per em is 0.");
        var hhea = Table("hhea");
        int ascender = S16(hhea, 4), descender = S16(hhea, 6), lineGap = S16(hhea, 8);
        int numberOfHMetrics = U16(hhea, 34);
        if (ascender == 0 && descender == 0 && tables.ContainsKey("OS/2"))
        {
            var os2 = Table("OS/2");
            ascender = S16(os2, 68); descender = S16(os2, 70); lineGap = S16(os2, 72);
        }
        int glyphCount = U16(Table("maxp"), 4);

        var hmtx = Table("hmtx");
        var advances = new ushort[Math.Max(glyphCount, 1)];
        for (var g = 0; g < advances.Length; g++)
            advances[g] = U16(hmtx, Math.Min(g, numberOfHMetrics - 1) * 4);

        return new FontFile(name, unitsPerEm, ascender, descender, lineGap, glyphCount, advances, ReadCmap(Table("cmap"), glyphCount, name));
    }

    /// <summary>Prefers a full-Unicode map (format 12) and falls back to the Basic Multilingual Plane map (format 4).</summary>
    static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> cmap, int glyphCount, string name)
    {
        int best = -1, bestRank = 0;
        int count = U16(cmap, 2);
        for (var i = 0; i < count; i++)
        {
            var rec = 4 + i * 8;
            int platform = U16(cmap, rec), encoding = U16(cmap, rec + 2);
            var offset = (int)U32(cmap, rec + 4);
            int format = U16(cmap, offset);
            var unicode = platform == 0 || platform == 3 && encoding is 1 or 10;
            var rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { best = offset; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException($"{name}: the font has no Unicode character map.");

        var map = new Dictionary<int, int>();
        var sub = cmap[best..];
        if (bestRank == 2)
        {
            var groups = (int)U32(sub, 12);
            for (var g = 0; g < groups; g++)
            {
                var rec = 16 + g * 12;
                uint first = U32(sub, rec), last = U32(sub, rec + 4), glyph = U32(sub, rec + 8);
                for (var c = first; c <= last && c <= 0x10FFFF; c++)
                {
                    var id = (int)(glyph + (c - first));
                    if (id > 0 && id < glyphCount) map[(int)c] = id;
                }
            }
            return map;
        }

        int segX2 = U16(sub, 6);
        int ends = 14, starts = 16 + segX2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (var s = 0; s < segX2; s += 2)
        {
            int end = U16(sub, ends + s), start = U16(sub, starts + s);
            var delta = (short)U16(sub, deltas + s);
            int rangeOffset = U16(sub, rangeOffsets + s);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int id;
                if (rangeOffset == 0) id = (c + delta) & 0xFFFF;
                else
                {
                    id = U16(sub, rangeOffsets + s + rangeOffset + (c - start) * 2);
                    if (id != 0) id = (id + delta) & 0xFFFF;
                }
                if (id > 0 && id < glyphCount) map[c] = id;
            }
        }
        return map;
    }

    /// <summary>The glyph of a code point, or 0 (the missing-glyph box) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => _glyphs.GetValueOrDefault(codepoint);

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Advance width of a glyph in font units.</summary>
    public int GlyphAdvance(int glyph) => glyph >= 0 && glyph < _advances.Length ? _advances[glyph] : 0;

    /// <summary>Every code point the font maps, in ascending order.</summary>
    public IEnumerable<int> Codepoints => _glyphs.Keys.Order();

    static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
    static short S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s[at..]);
    static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
}
