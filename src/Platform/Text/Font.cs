using Engine.Rendering;

namespace Engine.Text;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A font asset: a family with a regular and a bold face. Measures from the font files' own metrics; the window
/// backend rasterises the same files, so layout agrees with what is drawn.
/// </summary>
public sealed class Font
{
    readonly FontFile? _regular;
    readonly FontFile? _bold;
    readonly Dictionary<(IGraphics, bool, int), IFontFace?> _faces = new();
    IReadOnlyList<int>? _rasterCodepoints;

    public string name { get; }
    public string? RegularPath => _regular?.Path;
    /// <summary>The bold face's file; the regular one when the family has no bold face.</summary>
    public string? BoldPath => (_bold ?? _regular)?.Path;
    /// <summary>False for the stand-in made when the font files could not be read: it measures by estimate and draws nothing.</summary>
    public bool IsLoaded => _regular != null;

    public Font(string name, FontFile regular, FontFile? bold = null)
    {
        this.name = name;
        _regular = regular;
        _bold = bold;
    }

    Font(string name) { this.name = name; }

    internal static Font Placeholder(string name) => new(name);

    static bool IsBold(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic;

    FontFile? File(FontStyle style) => IsBold(style) ? _bold ?? _regular : _regular;

    public bool HasGlyph(int codepoint, FontStyle style = FontStyle.Normal) => File(style)?.HasGlyph(codepoint) ?? false;

    /// <summary>
    /// How far the pen moves after a code point at <paramref name="size"/> pixels. Invisible controls (line
    /// breaks, ZWNJ, direction marks) take no room; a code point the font lacks measures as the '?' the window
    /// draws in its place.
    /// </summary>
    public float GetAdvance(int codepoint, float size, FontStyle style = FontStyle.Normal)
    {
        if (IsInvisible(codepoint)) return 0;
        if (codepoint == '\t') codepoint = ' ';
        var file = File(style);
        if (file == null) return size * 0.5f;
        var glyph = file.GlyphIndex(codepoint);
        if (glyph == 0) glyph = file.GlyphIndex('?');
        return file.GlyphAdvance(glyph) * size / file.UnitsPerEm;
    }

    /// <summary>Advance of the character at <paramref name="i"/>; a surrogate pair's width goes to its first half.</summary>
    public float GetAdvance(string text, int i, float size, FontStyle style = FontStyle.Normal) => GetAdvance(text.AsSpan(), i, size, style);

    /// <summary>As <see cref="GetAdvance(string, int, float, FontStyle)"/>, of a character of a span.</summary>
    public float GetAdvance(ReadOnlySpan<char> text, int i, float size, FontStyle style = FontStyle.Normal)
    {
        var c = text[i];
        if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1])) return 0;
        var cp = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(c, text[i + 1]) : c;
        return GetAdvance(cp, size, style);
    }

    /// <summary>Controls and format marks that steer text but are never drawn.</summary>
    public static bool IsInvisible(int c) =>
        c < 0x20 && c != '\t' || c is 0x7F or >= 0x200B and <= 0x200F or >= 0x2028 and <= 0x202E or >= 0x2060 and <= 0x206F or 0xFEFF;

    /// <summary>Distance from the top of a line to the baseline.</summary>
    public float Ascent(float size) => _regular == null ? size * 0.9f : _regular.Ascender * size / _regular.UnitsPerEm;

    /// <summary>Distance from the baseline to the bottom of a line (positive).</summary>
    public float Descent(float size) => _regular == null ? size * 0.3f : -_regular.Descender * size / _regular.UnitsPerEm;

    /// <summary>Baseline-to-baseline distance of single-spaced lines.</summary>
    public float LineHeight(float size) =>
        _regular == null ? size * 1.2f : (_regular.Ascender - _regular.Descender + _regular.LineGap) * size / _regular.UnitsPerEm;

    /// <summary>
    /// The size to hand a backend that scales glyphs by the ascender-to-descender height (raylib does) so that
    /// it draws <paramref name="size"/> pixels per em, the size everything here measures with.
    /// </summary>
    public float CellSize(float size) => _regular == null ? size : size * _regular.CellHeightPerEm;

    /// <summary>The code points of <see cref="FontLibrary.GlyphCodepoints"/> this font has, to rasterise.</summary>
    public IReadOnlyList<int> RasterCodepoints =>
        _rasterCodepoints ??= FontLibrary.GlyphCodepoints.Where(c => HasGlyph(c) || HasGlyph(c, FontStyle.Bold)).ToArray();

    /// <summary>
    /// The backend's face for a style, rasterised once per graphics device at <paramref name="baseSize"/> pixels.
    /// Null when the font files are missing (the failure is logged by the backend or at load).
    /// </summary>
    public IFontFace? GetFace(IGraphics graphics, FontStyle style = FontStyle.Normal, int baseSize = FontLibrary.RasterSize)
    {
        var bold = IsBold(style) && _bold != null;
        var key = (graphics, bold, baseSize);
        if (_faces.TryGetValue(key, out var face)) return face;
        var path = bold ? BoldPath : RegularPath;
        face = path == null ? null : graphics.LoadFont(path, baseSize, RasterCodepoints);
        _faces[key] = face;
        return face;
    }

    public override string ToString() => name;
}
