namespace Engine.RaylibBackend;

/// <summary>
/// What the backend sent to raylib since the last <see cref="Reset"/>: quads (sprites and rectangles), glyphs,
/// clips and the times the texture changed between two draws. Off by default; while off every call returns at
/// its first test, so a player's frame pays one branch per draw and nothing else.
/// </summary>
public sealed class DrawCounters
{
    uint _texture;

    public bool Enabled { get; set; }
    public int Quads { get; private set; }
    public int Glyphs { get; private set; }
    public int Clips { get; private set; }
    public int TextureSwitches { get; private set; }
    /// <summary>Distinct textures drawn from.</summary>
    public int Textures => _seen.Count;

    readonly HashSet<uint> _seen = new();

    public void Reset()
    {
        Quads = Glyphs = Clips = TextureSwitches = 0;
        _texture = 0;
        _seen.Clear();
    }

    public void Quad(uint texture)
    {
        if (!Enabled) return;
        Quads++;
        Use(texture);
    }

    public void Glyph(uint texture)
    {
        if (!Enabled) return;
        Glyphs++;
        Use(texture);
    }

    /// <summary>A run of text drawn in one call: raylib draws a quad for each character but spaces and tabs.</summary>
    public void Text(uint texture, string visible)
    {
        if (!Enabled) return;
        foreach (var c in visible)
            if (c is not (' ' or '\t' or '\n') && !char.IsLowSurrogate(c)) Glyph(texture);
    }

    public void Clip()
    {
        if (!Enabled) return;
        Clips++;
    }

    void Use(uint texture)
    {
        if (texture != _texture && _texture != 0) TextureSwitches++;
        _texture = texture;
        _seen.Add(texture);
    }

    public override string ToString() =>
        $"{Quads} quads, {Glyphs} glyphs, {Clips} clips, {TextureSwitches} texture switches, {Textures} textures";
}
