using System.Text.Json;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The sprites of assets/sprites by name, from its catalogue.json. A sprite with a "page" and a "region" is a part of
/// an atlas page, which loads once for all its sprites; one without is its own file (or a "rect" of it). Textures
/// load on first use through the running graphics backend; a missing name or file is logged, never thrown. A catalogue
/// file that cannot be read is logged once and every picture it would have named is drawn as a plain placeholder.
/// </summary>
public sealed class SpriteCatalog
{
    sealed record Entry(string Name, string File, Vector2 Pivot, Vector4 Border, float PixelsPerUnit, Rect? TopLeftRect, string? Page, Rect? PageRegion, bool Opaque);

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, ITexture?> _textures = new(StringComparer.Ordinal);
    IGraphics? _loadedWith;
    ITexture? _placeholderTexture;
    static SpriteCatalog? _default;

    // The placeholder: a cream card with a brown frame, sized like a field tile; its frame stays thin when sliced.
    const int PlaceholderSize = 256;
    const int PlaceholderFrame = 10;

    SpriteCatalog(string folder) => Folder = folder;

    /// <summary>Where the program's assets are: the assets folder copied beside the program.</summary>
    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The game's catalogue, assets/sprites/catalogue.json, loaded on first use.</summary>
    public static SpriteCatalog Default
    {
        get => _default ??= Load(Path.Combine(AssetsRoot, "sprites", "catalogue.json"));
        set => _default = value;
    }

    /// <summary>The folder the catalogue's file names are relative to.</summary>
    public string Folder { get; }
    public IReadOnlyCollection<string> Names => _entries.Keys;
    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>Why the catalogue file could not be read (whole or in part); null when it was.</summary>
    public string? Damage { get; private set; }

    /// <summary>Reads a catalogue file; a missing or malformed file gives an empty catalogue and a logged error.</summary>
    public static SpriteCatalog Load(string cataloguePath)
    {
        var catalog = new SpriteCatalog(Path.GetDirectoryName(Path.GetFullPath(cataloguePath)) ?? ".");
        string json;
        try { json = File.ReadAllText(cataloguePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            catalog.Damage = $"it could not be read: {e.Message}";
            LogDamage(cataloguePath, catalog.Damage);
            return catalog;
        }
        try { catalog.Parse(json, cataloguePath); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            catalog.Damage = $"it is malformed: {e.Message}";
            LogDamage(cataloguePath, catalog.Damage);
        }
        return catalog;
    }

    static void LogDamage(string path, string why) =>
        Debug.LogError($"Sprite catalogue {path} is damaged ({why}); the pictures it does not name are drawn as placeholders.");

    void Parse(string json, string source)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("it has no \"sprites\" array");
        var index = 0;
        foreach (var e in list.EnumerateArray())
        {
            index++;
            var name = e.TryGetProperty("name", out var n) ? n.GetString() : null;
            var file = e.TryGetProperty("file", out var f) ? f.GetString() : null;
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(file))
            {
                Debug.LogError($"Sprite catalogue {source}: entry {index} needs a name and a file.");
                continue;
            }
            var page = e.TryGetProperty("page", out var pg) ? pg.GetString() : null;
            if (!IsSafeRelative(file) || page != null && !IsSafeRelative(page))
            {
                Debug.LogError($"Sprite catalogue {source}: sprite '{name}' names a file outside the sprite folder.");
                continue;
            }
            var pivot = Floats(e, "pivot", 2) is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
            var border = Floats(e, "border", 4) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
            var ppu = e.TryGetProperty("ppu", out var u) && u.TryGetSingle(out var ppuValue) && ppuValue > 0 ? ppuValue : 100f;
            Rect? rect = Floats(e, "rect", 4) is { } r ? new Rect(r[0], r[1], r[2], r[3]) : null;
            Rect? region = Floats(e, "region", 4) is { } g ? new Rect(g[0], g[1], g[2], g[3]) : null;
            if (page == null) region = null;
            var opaque = e.TryGetProperty("opaque", out var o) && o.ValueKind == JsonValueKind.True;
            if (!_entries.TryAdd(name, new Entry(name, file, pivot, border, ppu, rect, region == null ? null : page, region, opaque)))
                Debug.LogWarning($"Sprite catalogue {source}: sprite '{name}' appears twice; the first is kept.");
        }
    }

    static float[]? Floats(JsonElement e, string property, int count)
    {
        if (!e.TryGetProperty(property, out var a) || a.ValueKind != JsonValueKind.Array) return null;
        var values = a.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (values.Length != count) throw new FormatException($"\"{property}\" needs {count} numbers");
        return values;
    }

    static bool IsSafeRelative(string file) =>
        !Path.IsPathRooted(file) && !file.Replace('\\', '/').Split('/').Any(part => part == "..");

    /// <summary>
    /// The sprite of that name, or null with a logged error; with a damaged catalogue a name it lost gives the
    /// placeholder, quietly, as the damage was logged once already.
    /// </summary>
    public Sprite? Get(string name)
    {
        if (TryGet(name, out var sprite)) return sprite;
        if (_entries.ContainsKey(name)) return null;
        if (Damage != null) return PlaceholderFor(name);
        Debug.LogError($"Sprite '{name}' is not in the sprite catalogue ({Folder}).");
        return null;
    }

    /// <summary>
    /// The picture drawn for <paramref name="name"/> when a damaged catalogue lost it: one plain card for all, each
    /// copy named as asked, since the farm reads what a tile is from its picture's name. Null without a graphics backend.
    /// </summary>
    public Sprite? PlaceholderFor(string name)
    {
        var graphics = Runtime.Graphics;
        if (graphics == null) return null;
        if (!ReferenceEquals(graphics, _loadedWith)) Forget(graphics);
        if (_sprites.TryGetValue(name, out var cached) && cached != null) return cached;
        _placeholderTexture ??= MakePlaceholder(graphics);
        var frame = PlaceholderFrame + 2f;
        return _sprites[name] = Sprite.Create(_placeholderTexture, new Rect(0, 0, PlaceholderSize, PlaceholderSize), new Vector2(0.5f, 0.5f),
            100f, new Vector4(frame, frame, frame, frame), name);
    }

    static ITexture MakePlaceholder(IGraphics graphics)
    {
        var pixels = new byte[PlaceholderSize * PlaceholderSize * 4];
        for (var y = 0; y < PlaceholderSize; y++)
        for (var x = 0; x < PlaceholderSize; x++)
        {
            var edge = Math.Min(Math.Min(x, y), Math.Min(PlaceholderSize - 1 - x, PlaceholderSize - 1 - y));
            var (r, g, b) = edge < PlaceholderFrame ? (150, 116, 78) : (240, 228, 204);
            var i = (y * PlaceholderSize + x) * 4;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)r, (byte)g, (byte)b, (byte)255);
        }
        return graphics.CreateTexture(PlaceholderSize, PlaceholderSize, pixels, "placeholder");
    }

    // Textures belong to the backend that loaded them; a fresh boot gets fresh ones.
    void Forget(IGraphics graphics)
    {
        _sprites.Clear();
        _textures.Clear();
        _placeholderTexture = null;
        _loadedWith = graphics;
    }

    /// <summary>Like <see cref="Get"/> but quiet about a name that is not in the catalogue (file errors are still logged).</summary>
    public bool TryGet(string name, out Sprite sprite)
    {
        sprite = null!;
        if (!_entries.TryGetValue(name, out var entry)) return false;
        var graphics = Runtime.Graphics;
        if (graphics == null)
        {
            Debug.LogError($"Sprite '{name}' cannot load without a graphics backend.");
            return false;
        }
        if (!ReferenceEquals(graphics, _loadedWith)) Forget(graphics);
        if (!_sprites.TryGetValue(name, out var cached))
            _sprites[name] = cached = Build(entry, graphics);
        if (cached == null) return false;
        sprite = cached;
        return true;
    }

    Sprite? Build(Entry entry, IGraphics graphics)
    {
        var onPage = entry.Page != null;
        var path = Path.Combine(Folder, entry.Page ?? entry.File);
        if (!_textures.TryGetValue(path, out var texture))
        {
            texture = File.Exists(path) ? graphics.LoadTexture(path) : null;
            if (texture == null && !File.Exists(path)) Debug.LogError($"Sprite '{entry.Name}': its file {path} was not found.");
            _textures[path] = texture;
        }
        if (texture == null) return null;
        var rect = new Rect(0, 0, texture.Width, texture.Height);
        if ((onPage ? entry.PageRegion : entry.TopLeftRect) is { } tl)
            rect = new Rect(tl.x, texture.Height - tl.y - tl.height, tl.width, tl.height);
        try { return Sprite.Create(texture, rect, entry.Pivot, entry.PixelsPerUnit, entry.Border, entry.Name, entry.Opaque); }
        catch (ArgumentException e)
        {
            Debug.LogError($"Sprite '{entry.Name}': {e.Message}");
            return null;
        }
    }
}
