using System.Diagnostics;
using System.Text.Json;
using Engine.Video;

namespace MakeIntroVideo;

/// <summary>
/// Renders the game's logo clip and intro video from the sprite catalogue and the title in Vazirmatn, and writes
/// them as Motion-JPEG AVI files to assets/video. Usage: make-intro-video [repository root]
/// </summary>
public static class Program
{
    const int Width = 360, Height = 640;
    const double Fps = 15;
    const int Quality = 75;
    const float LogoSeconds = 2.5f, IntroSeconds = 5f;
    const string PersianTitle = "پوملوند";
    const string LatinTitle = "Pomelund";

    public static int Main(string[] args)
    {
        try
        {
            var root = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRoot();
            var assets = Path.Combine(root, "assets");
            var sprites = new Sprites(Path.Combine(assets, "sprites"));
            var work = Directory.CreateTempSubdirectory("pomelund-intro-");
            try
            {
                var titles = new Titles(Path.Combine(assets, "fonts"), work.FullName);
                var persian = titles.Render(PersianTitle, 170, bold: true);
                var latin = titles.Render(LatinTitle, 96, bold: true);
                var output = Path.Combine(assets, "video");
                Directory.CreateDirectory(output);
                Write(Path.Combine(output, "logo.avi"), LogoSeconds, t => Logo(t, sprites, persian, latin));
                Write(Path.Combine(output, "intro.avi"), IntroSeconds, t => Intro(t, sprites, persian, latin));
            }
            finally
            {
                work.Delete(recursive: true);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or JsonException)
        {
            Console.Error.WriteLine("make-intro-video: " + e.Message);
            return 1;
        }
    }

    static void Write(string path, float seconds, Func<float, Frame> frameAt)
    {
        var count = (int)Math.Round(seconds * Fps);
        MjpegAviWriter.Write(path, Width, Height, Fps, Enumerable.Range(0, count).Select(i => frameAt((float)(i / Fps)).ToRgba()), quality: Quality);
        Console.WriteLine($"{path}: {count} frames, {new FileInfo(path).Length / 1024} KiB");
    }

    // ---- the logo clip: rays turn behind a sunflower that pops in, the title grows in under it -----------------

    static Frame Logo(float t, Sprites s, Picture persian, Picture latin)
    {
        var f = new Frame(Width, Height);
        f.VerticalGradient(0x7EC8F0, 0xD8F0FB);
        f.Draw(s["rays"], Width / 2f, 250, 460, 0.55f * Ease.Smooth(Ease.Span(t, 0, 0.5f)), t * 24f);
        f.Draw(s["glow"], Width / 2f, 250, 320, 0.8f * Ease.Span(t, 0.1f, 0.5f));
        var pop = Ease.OutBack(Ease.Span(t, 0.1f, 0.6f));
        var bob = MathF.Sin(t * 3.2f) * 4f * Ease.Span(t, 0.7f, 0.4f);
        f.Draw(s["sunflower"], Width / 2f, 250 + bob, 190 * pop, 1f, (1 - pop) * -90f);
        var title = Ease.OutBack(Ease.Span(t, 0.6f, 0.6f));
        f.Draw(persian, Width / 2f, 420, 300 * title, Ease.Span(t, 0.6f, 0.3f));
        var sub = Ease.Smooth(Ease.Span(t, 1.1f, 0.5f));
        f.Draw(latin, Width / 2f, 500 + (1 - sub) * 24f, 170, sub);
        return f;
    }

    // ---- the intro: morning comes to the farm, crops spring up, the title drops in --------------------------

    static readonly string[] Crops = ["p1_3", "p2_3", "p4_3", "p3_3", "p6_3", "p5_3", "p8_3", "p7_3", "p1_4"];

    static Frame Intro(float t, Sprites s, Picture persian, Picture latin)
    {
        var f = new Frame(Width, Height);
        const int horizon = 300;
        var dawn = Ease.Smooth(Ease.Span(t, 0, 1.5f));
        f.VerticalGradient(Mix(0xF6B98A, 0x7EC8F0, dawn), Mix(0xFBE3C0, 0xCDEBFA, dawn), 0, horizon);
        var sunRise = Ease.Smooth(Ease.Span(t, 0, 1.8f));
        f.Draw(s["glow"], 285, 250 - 170 * sunRise, 170, 0.7f);
        f.Draw(s["sun"], 285, 250 - 170 * sunRise, 86, 1f, t * 10f);
        f.Draw(s["cloud"], -40 + t * 26f, 120, 120, 0.95f);
        f.Draw(s["cloud"], 230 + t * 14f, 190, 90, 0.85f);

        f.Tile(s["bg_grass"], horizon - 10, Height, 180);
        f.Draw(s["evergreen"], 36, horizon + 8, 90);
        f.Draw(s["tree"], 325, horizon + 4, 100);
        f.Draw(s["b1_2"], 296, horizon + 22, 112, Ease.Span(t, 0.4f, 0.4f));
        f.Draw(s["fence"], 60, horizon + 40, 80);

        // A field of three rows of three, each crop springing up on its own beat.
        const float tile = 92;
        for (var i = 0; i < 9; i++)
        {
            int row = i / 3, column = i % 3;
            var x = Width / 2f + (column - 1) * (tile - 2);
            var y = 414 + row * (tile - 4);
            f.Draw(s["Cultivable_1"], x, y, tile);
            var grow = Ease.OutBack(Ease.Span(t, 0.9f + i * 0.18f, 0.45f));
            f.Draw(s[Crops[i]], x, y - 6, 80 * grow);
        }

        var drop = Ease.OutBounce(Ease.Span(t, 2.9f, 0.9f));
        f.Draw(s["glow"], Width / 2f, 100, 340, 0.8f * Ease.Span(t, 2.9f, 0.4f));
        f.Draw(persian, Width / 2f, -80 + 170 * drop, 280);
        var sub = Ease.Smooth(Ease.Span(t, 3.6f, 0.5f));
        f.Draw(latin, Width / 2f, 164, 150, sub);
        f.Fade(0xFFFFFF, 1f - Ease.Span(t, 0, 0.35f));
        return f;
    }

    static uint Mix(uint a, uint b, float t)
    {
        uint C(int shift) => (uint)Math.Round(((a >> shift) & 0xFF) + ((((b >> shift) & 0xFF) - (float)((a >> shift) & 0xFF)) * t));
        return (C(16) << 16) | (C(8) << 8) | C(0);
    }

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pomelund.sln"))) return dir.FullName;
        throw new InvalidOperationException("Run inside the repository or pass its folder.");
    }
}

/// <summary>Sprites by catalogue name, loaded once.</summary>
sealed class Sprites
{
    readonly string _folder;
    readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    readonly Dictionary<string, Picture> _loaded = new(StringComparer.Ordinal);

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
            return _loaded[name] = Picture.Load(Path.Combine(_folder, file));
        }
    }
}

/// <summary>The titles, drawn by rsvg-convert from an SVG text in the game's own font.</summary>
sealed class Titles(string fontFolder, string work)
{
    int _count;

    public Picture Render(string text, int size, bool bold)
    {
        var name = $"title{_count++}";
        var svg = Path.Combine(work, name + ".svg");
        var png = Path.Combine(work, name + ".png");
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
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("rsvg-convert failed: " + errors);
        return Trim(Picture.Load(png));
    }

    /// <summary>Cuts the empty margin away so the title is centred on its letters.</summary>
    static Picture Trim(Picture p)
    {
        int minX = p.Width, minY = p.Height, maxX = -1, maxY = -1;
        for (var y = 0; y < p.Height; y++)
        for (var x = 0; x < p.Width; x++)
            if (p.Rgba[(y * p.Width + x) * 4 + 3] > 8)
            {
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        if (maxX < 0) throw new InvalidOperationException("The title came out empty: is the Vazirmatn font in assets/fonts?");
        int w = maxX - minX + 1, h = maxY - minY + 1;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++) Array.Copy(p.Rgba, ((minY + y) * p.Width + minX) * 4, rgba, y * w * 4, w * 4);
        return new Picture(w, h, rgba);
    }
}
