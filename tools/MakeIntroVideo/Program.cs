/*
 * Turns a time in seconds into a picture, and a run of such pictures into a video file. Main loads
 * the sprites, renders both titles once, and hands Write a function per clip, Logo or Intro, that
 * closes over them. Write samples that function at a fixed frame rate and passes the pixels to the
 * AVI writer. A frame depends on nothing but its time and these shared pictures, so no animation
 * state carries over between frames. Within a frame, later draws cover earlier ones, so the order
 * of calls is the layering.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine.Video;

namespace MakeIntroVideo;

/// <summary>
/// Renders the game's logo clip and intro video from the sprite catalogue and the title in Vazirmatn, and writes
/// them as Motion-JPEG AVI files to assets/video; with --house-ads, the house video ads instead (HouseAds).
/// Usage: make-intro-video [repository root] [--house-ads]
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
            // The option may stand anywhere. The first argument left after removing it is the
            // root, and further ones are ignored.
            var houseAds = args.Contains(HouseAds.Option);
            var folders = args.Where(a => a != HouseAds.Option).ToArray();
            var root = folders.Length > 0 ? Path.GetFullPath(folders[0]) : Tool.FindRoot();
            if (houseAds)
            {
                HouseAds.Make(root);
                return 0;
            }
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
                // Runs on failure too, so a broken render leaves no temporary folder behind.
                work.Delete(recursive: true);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or JsonException)
        {
            // Just the listed exception types become a message and exit code 1; others escape with
            // their stack trace.
            Console.Error.WriteLine("make-intro-video: " + e.Message);
            return 1;
        }
    }

    static void Write(string path, float seconds, Func<float, Frame> frameAt)
    {
        // Math.Round takes halves to the even number: 2.5 s gives 37.5, so 38 frames, and 5 s
        // gives 75.
        var count = (int)Math.Round(seconds * Fps);
        // Select is lazy, so a frame is drawn when the writer asks for it. Fps is a double, which
        // keeps i / Fps from being an integer division.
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
        // The sway fades in from 0.7 s, when the pop that began at 0.1 s has run its 0.6 s, so the
        // flower doesn't jump.
        var bob = MathF.Sin(t * 3.2f) * 4f * Ease.Span(t, 0.7f, 0.4f);
        // The turn runs from -90 degrees to 0 as pop goes from 0 to 1.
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
        f.VerticalGradient(Tool.Mix(0xF6B98A, 0x7EC8F0, dawn), Tool.Mix(0xFBE3C0, 0xCDEBFA, dawn), 0, horizon);
        var sunRise = Ease.Smooth(Ease.Span(t, 0, 1.8f));
        // Glow and sun share one path, from y 250 up to 80; change both together.
        f.Draw(s["glow"], 285, 250 - 170 * sunRise, 170, 0.7f);
        f.Draw(s["sun"], 285, 250 - 170 * sunRise, 86, 1f, t * 10f);
        f.Draw(s["cloud"], -40 + t * 26f, 120, 120, 0.95f);
        f.Draw(s["cloud"], 230 + t * 14f, 190, 90, 0.85f);

        // Starts 10 pixels above the sky's lower end, so no gap shows at the horizon.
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
            // Columns centre on x 90, 180 and 270; the 90 by 88 spacing is below the tile size of
            // 92, so neighbours overlap.
            var x = Width / 2f + (column - 1) * (tile - 2);
            var y = 414 + row * (tile - 4);
            f.Draw(s["Cultivable_1"], x, y, tile);
            // Crop i starts at 0.9 + 0.18 i seconds. The last, i = 8, starts at 2.34 and ends at
            // 2.79, just before the title drops at 2.9.
            var grow = Ease.OutBack(Ease.Span(t, 0.9f + i * 0.18f, 0.45f));
            f.Draw(s[Crops[i]], x, y - 6, 80 * grow);
        }

        var drop = Ease.OutBounce(Ease.Span(t, 2.9f, 0.9f));
        f.Draw(s["glow"], Width / 2f, 100, 340, 0.8f * Ease.Span(t, 2.9f, 0.4f));
        // Falls from y -80, above the frame, to rest at 90.
        f.Draw(persian, Width / 2f, -80 + 170 * drop, 280);
        var sub = Ease.Smooth(Ease.Span(t, 3.6f, 0.5f));
        f.Draw(latin, Width / 2f, 164, 150, sub);
        // Drawn last so the opening white covers the whole scene; it is gone after 0.35 s.
        f.Fade(0xFFFFFF, 1f - Ease.Span(t, 0, 0.35f));
        return f;
    }
}
