/*
 * Supplies the pictures and small helpers for drawing video frames. Sprites reads the catalogue
 * once and loads each picture on first use; Titles writes an SVG and a font configuration into a
 * work folder, has rsvg-convert turn them into a PNG, and trims the result. The work folder
 * belongs to the caller, who must keep it until the last title is rendered. Tool mixes colours and
 * finds the repository's root.
 */
using System.Diagnostics;
using System.Text.Json;

namespace MakeIntroVideo;

/// <summary>Sprites by catalogue name, loaded once.</summary>
sealed class Sprites
{
    readonly string _folder;
    readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    readonly Dictionary<string, Picture> _loaded = new(StringComparer.Ordinal);

    /// <summary>
    /// Entries with a "rect" are left out, so asking for one later fails like an unknown name. If a
    /// name occurs twice, the last entry wins.
    /// </summary>
    public Sprites(string folder)
    {
        _folder = folder;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "catalogue.json")));
        foreach (var sprite in doc.RootElement.GetProperty("sprites").EnumerateArray())
            if (!sprite.TryGetProperty("rect", out _))
                _files[sprite.GetProperty("name").GetString()!] = sprite.GetProperty("file").GetString()!;
    }

    public Picture this[string name]
    {
        get
        {
            if (_loaded.TryGetValue(name, out var picture)) return picture;
            if (!_files.TryGetValue(name, out var file)) throw new InvalidOperationException($"The sprite catalogue has no '{name}'; run tools/build-sprites.");
            // Later calls get this same instance, so callers must not write into its pixels.
            return _loaded[name] = Picture.Load(Path.Combine(_folder, file));
        }
    }
}

/// <summary>The titles, drawn by rsvg-convert from an SVG text in the game's own font.</summary>
sealed class Titles(string fontFolder, string work)
{
    /// <summary>
    /// Numbers the files, so titles rendered into one work folder do not overwrite each other.
    /// </summary>
    int _count;

    public Picture Render(string text, int size, bool bold)
    {
        var name = $"title{_count++}";
        var svg = Path.Combine(work, name + ".svg");
        var png = Path.Combine(work, name + ".png");
        // A generous canvas, since Trim cuts the rest away: "Pomelund" at size 96 gets 96 * (8 +
        // 2) = 960 by 192 pixels.
        int width = size * (text.Length + 2), height = size * 2;
        var escaped = System.Security.SecurityElement.Escape(text);
        File.WriteAllText(svg,
            $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}">
              <text x="{width / 2}" y="{size * 1.3}" font-family="Vazirmatn" font-weight="{(bold ? "bold" : "normal")}" font-size="{size}"
                    text-anchor="middle" fill="#FFFFFF" stroke="#4A2C17" stroke-width="{size / 9}" stroke-linejoin="round"
                    paint-order="stroke">{escaped}</text>
            </svg>
            """);
        var fonts = Path.Combine(work, "fonts.conf");
        // Lists only the given folder, so the title does not depend on the fonts installed on the
        // machine, and keeps the cache in the work folder.
        File.WriteAllText(fonts,
            $"""
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "fonts.dtd">
            <fontconfig><dir>{System.Security.SecurityElement.Escape(fontFolder)}</dir><cachedir>{System.Security.SecurityElement.Escape(Path.Combine(work, "fc-cache"))}</cachedir></fontconfig>
            """);
        var info = new ProcessStartInfo("rsvg-convert") { RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-o");
        info.ArgumentList.Add(png);
        info.ArgumentList.Add(svg);
        info.Environment["FONTCONFIG_FILE"] = fonts;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("rsvg-convert could not be started (Debian package librsvg2-bin).");
        // Read to the end before waiting: a child that fills the error pipe would block, and
        // waiting first would then hang both.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("rsvg-convert failed: " + errors);
        return Trim(Picture.Load(png));
    }

    /// <summary>Cuts the empty margin away so the title is centred on its letters.</summary>
    static Picture Trim(Picture p)
    {
        // The bounds start inverted, so maxX stays -1 if no pixel is opaque enough to count.
        int minX = p.Width, minY = p.Height, maxX = -1, maxY = -1;
        for (var y = 0; y < p.Height; y++)
        for (var x = 0; x < p.Width; x++)
            if (p.Rgba[(y * p.Width + x) * 4 + 3] > 8)
            {
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        if (maxX < 0) throw new InvalidOperationException("The title came out empty: is the Vazirmatn font in assets/fonts?");
        // Both bounds are inclusive, hence the + 1: columns 10 to 19 are 10 wide.
        int w = maxX - minX + 1, h = maxY - minY + 1;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++) Array.Copy(p.Rgba, ((minY + y) * p.Width + minX) * 4, rgba, y * w * 4, w * 4);
        return new Picture(w, h, rgba);
    }
}

/// <summary>What both video tools need besides pictures.</summary>
static class Tool
{
    public static uint Mix(uint a, uint b, float t)
    {
        // One operand is a float because uint subtraction would wrap when the channel falls: from
        // 200 to 100 at t = 0.5 gives 200 - 50 = 150.
        uint C(int shift) => (uint)Math.Round(((a >> shift) & 0xFF) + ((((b >> shift) & 0xFF) - (float)((a >> shift) & 0xFF)) * t));
        return (C(16) << 16) | (C(8) << 8) | C(0);
    }

    public static string FindRoot()
    {
        // Climbs from the current directory; Parent is null above the root, which ends the search.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pomelund.sln"))) return dir.FullName;
        throw new InvalidOperationException("Run inside the repository or pass its folder.");
    }
}
