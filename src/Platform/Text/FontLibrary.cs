namespace Engine.Text;

/// <summary>Finds and caches the fonts shipped in assets/fonts ("{name}-Regular.ttf" and "{name}-Bold.ttf").</summary>
public static class FontLibrary
{
    public const string DefaultName = "Vazirmatn";
    /// <summary>Pixel size the window backend rasterises glyphs at; drawing scales from it.</summary>
    public const int RasterSize = 64;

    static readonly Dictionary<string, Font> Cache = new(StringComparer.OrdinalIgnoreCase);
    static string? _directory;

    /// <summary>Where the font files are: assets/fonts next to the program unless set (tests, tools).</summary>
    public static string Directory
    {
        get => _directory ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        set { _directory = value; Cache.Clear(); }
    }

    /// <summary>The game's font, Vazirmatn.</summary>
    public static Font Default => Get(DefaultName);

    /// <summary>
    /// Basic Latin, Latin-1, Arabic (with the Persian digits), Arabic Presentation Forms A and B, and the
    /// typographic punctuation texts use.
    /// </summary>
    public static IReadOnlyList<int> GlyphCodepoints { get; } = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (var c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x600, 0x6FF);
        Range(0xFB50, 0xFDFF);
        Range(0xFE70, 0xFEFF);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026]);
        return list.ToArray();
    }

    /// <summary>
    /// The font of that name. When its files are missing or unreadable the error is logged once and a stand-in
    /// that measures by estimate is returned, so screens still lay out instead of failing.
    /// </summary>
    public static Font Get(string name)
    {
        if (Cache.TryGetValue(name, out var font)) return font;
        font = Load(name);
        Cache[name] = font;
        return font;
    }

    static Font Load(string name)
    {
        var regularPath = Path.Combine(Directory, name + "-Regular.ttf");
        var boldPath = Path.Combine(Directory, name + "-Bold.ttf");
        FontFile regular;
        try { regular = FontFile.Load(regularPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"Font {name} could not be read from {regularPath}: {e.Message}");
            return Font.Placeholder(name);
        }
        FontFile? bold = null;
        if (File.Exists(boldPath))
        {
            try { bold = FontFile.Load(boldPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Debug.LogError($"Bold face of {name} could not be read from {boldPath}: {e.Message}");
            }
        }
        return new Font(name, regular, bold);
    }
}
