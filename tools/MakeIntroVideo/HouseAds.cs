using Engine.Video;

namespace MakeIntroVideo;

/// <summary>
/// The house video ads: short portrait clips of the game's own art, each ending on the game's name and a Persian
/// line, with a synthesised jingle. The built-in clip (assets/video/house_ad.avi) shows a little of everything; the
/// stand-in server's clips (server/VideoAds/Files) each show one part of the game. Every frame is a function of its
/// time alone, so the files come out the same on every run.
/// </summary>
static class HouseAds
{
    public const string Option = "--house-ads";

    // 9:16, small enough that all four clips stay a few megabytes.
    const int Width = 252, Height = 448;
    const float Scale = Width / 360f; // the scenes are laid out on a 360 x 640 stage
    const double Fps = 10;
    const int Quality = 55;
    const float Seconds = 12f;
    const float CardAt = 8.6f;
    const int SampleRate = 8000;

    sealed record Clip(string Path, string Line, Action<float, Stage> Scene, int[] Melody);

    public static void Make(string root)
    {
        var assets = System.IO.Path.Combine(root, "assets");
        var sprites = new Sprites(System.IO.Path.Combine(assets, "sprites"));
        var work = Directory.CreateTempSubdirectory("pomelund-house-ads-");
        try
        {
            var titles = new Titles(System.IO.Path.Combine(assets, "fonts"), work.FullName);
            var persian = titles.Render("پوملوند", 170, bold: true);
            var latin = titles.Render("Pomelund", 96, bold: true);
            var art = new Art(sprites, persian, latin);
            var served = System.IO.Path.Combine(root, "server", "VideoAds", "Files");
            Directory.CreateDirectory(served);
            Clip[] clips =
            [
                new(System.IO.Path.Combine(assets, "video", "house_ad.avi"), "بکار، بساز، بزرگ شو!", art.Montage, [0, 4, 7, 9, 7, 4, 2, 4]),
                new(System.IO.Path.Combine(served, "farm_merge.avi"), "سه تا یکی کن، محصول بهتر بگیر!", art.Merge, [0, 2, 4, 7, 9, 7, 4, 2]),
                new(System.IO.Path.Combine(served, "bakery.avi"), "کارخانه‌ها را راه بینداز!", art.Factory, [7, 4, 2, 0, 2, 4, 7, 9]),
                new(System.IO.Path.Combine(served, "village.avi"), "روستای خودت را بساز!", art.Village, [4, 7, 9, 12, 9, 7, 4, 0]),
            ];
            foreach (var clip in clips)
            {
                var line = titles.Render(clip.Line, 64, bold: true);
                Write(clip, line, art);
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    static void Write(Clip clip, Picture line, Art art)
    {
        var count = (int)Math.Round(Seconds * Fps);
        var frames = Enumerable.Range(0, count).Select(i =>
        {
            var t = (float)(i / Fps);
            var stage = new Stage(new Frame(Width, Height));
            if (t < CardAt + 0.6f) clip.Scene(t, stage);
            // The end card comes in over the scene.
            var card = Ease.Smooth(Ease.Span(t, CardAt, 0.6f));
            if (card > 0f) art.Card(t - CardAt, stage, line, card);
            return stage.Frame.ToRgba();
        });
        var audio = new MjpegAviWriter.PcmAudio(Jingle(clip.Melody), 1, SampleRate);
        MjpegAviWriter.Write(clip.Path, Width, Height, Fps, frames, audio, Quality);
        Console.WriteLine($"{clip.Path}: {count} frames, {new FileInfo(clip.Path).Length / 1024} KiB");
    }

    // ---- the jingle: a bell-like tune over a soft bass, eight notes a bar, ending on a chord ------------------

    static short[] Jingle(int[] melody)
    {
        var samples = new float[(int)(Seconds * SampleRate)];
        const float beat = 0.3f;
        var bars = (int)(CardAt / (beat * melody.Length));
        for (var bar = 0; bar < bars; bar++)
        for (var n = 0; n < melody.Length; n++)
        {
            var start = (bar * melody.Length + n) * beat;
            Note(samples, start, beat * 1.6f, Semitones(melody[n] + (bar % 2 == 1 && n == melody.Length - 1 ? 5 : 0)), 0.22f, bell: true);
            if (n % 4 == 0) Note(samples, start, beat * 3.8f, Semitones(melody[0] - 12), 0.16f, bell: false);
        }
        // The card's chord, held and fading out.
        foreach (var step in new[] { 0, 4, 7, 12 }) Note(samples, CardAt, Seconds - CardAt - 0.2f, Semitones(step), 0.14f, bell: true);
        var peak = Math.Max(0.001f, samples.Max(Math.Abs));
        return samples.Select(s => (short)Math.Round(s / peak * 0.8f * short.MaxValue)).ToArray();
    }

    /// <summary>A note of the C major scale's tuning, <paramref name="steps"/> semitones from middle C.</summary>
    static float Semitones(int steps) => 261.63f * MathF.Pow(2f, steps / 12f);

    static void Note(float[] samples, float start, float length, float frequency, float volume, bool bell)
    {
        var from = (int)(start * SampleRate);
        var to = Math.Min(samples.Length, (int)((start + length) * SampleRate));
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)SampleRate;
            var envelope = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t * (bell ? 4.5f : 2.2f)) * MathF.Min(1f, (to - i) / (0.02f * SampleRate));
            var phase = 2f * MathF.PI * frequency * t;
            var tone = bell ? MathF.Sin(phase) + 0.35f * MathF.Sin(2f * phase) + 0.12f * MathF.Sin(3f * phase) : MathF.Sin(phase);
            samples[i] += tone * envelope * volume;
        }
    }
}

/// <summary>Draws on a 360 x 640 stage, scaled to the clip's size.</summary>
sealed class Stage(Frame frame)
{
    const float K = 252f / 360f;

    public Frame Frame { get; } = frame;

    public void Draw(Picture p, float x, float y, float width, float alpha = 1f, float degrees = 0f) =>
        Frame.Draw(p, x * K, y * K, width * K, alpha, degrees);

    public void Sky(uint top, uint bottom, float fromY = 0, float toY = 640) =>
        Frame.VerticalGradient(top, bottom, (int)(fromY * K), (int)(toY * K));

    public void Rect(float x0, float y0, float x1, float y1, uint colour, float alpha = 1f) =>
        Frame.FillRect(x0 * K, y0 * K, x1 * K, y1 * K, colour, alpha);

    public void Tile(Picture p, float fromY, float toY, float tileWidth) => Frame.Tile(p, (int)(fromY * K), (int)(toY * K), tileWidth * K);
}

/// <summary>The scenes of the house ads, each a function of its time in seconds.</summary>
sealed class Art(Sprites s, Picture persian, Picture latin)
{
    const uint SkyTop = 0x7EC8F0, SkyBottom = 0xCDEBFA, Gold = 0xF6C343, Track = 0x4A2C17;

    void Farmland(Stage st, float t, int horizon = 250)
    {
        st.Sky(SkyTop, SkyBottom, 0, horizon);
        st.Draw(s["sun"], 300, 90, 80, 1f, t * 12f);
        st.Draw(s["cloud"], -30 + t * 18f, 70, 110, 0.95f);
        st.Draw(s["cloud"], 200 + t * 10f, 150, 80, 0.85f);
        st.Tile(s["bg_grass"], horizon - 10, 640, 180);
        st.Draw(s["evergreen"], 40, horizon + 6, 80);
        st.Draw(s["tree"], 320, horizon + 2, 90);
    }

    /// <summary>Crops spring up on a field of nine, then each row's three merge into one better crop.</summary>
    public void Merge(float t, Stage st)
    {
        Farmland(st, t);
        const float tile = 96;
        string[] rows = ["p1", "p2", "p3"];
        for (var row = 0; row < 3; row++)
        {
            var mergeAt = 4.2f + row * 1.3f;
            var merge = Ease.Span(t, mergeAt, 0.5f);
            for (var column = 0; column < 3; column++)
            {
                var x = 180 + (column - 1) * (tile - 4);
                var y = 330 + row * (tile - 6);
                st.Draw(s["Cultivable_1"], x, y, tile);
                var grow = Ease.OutBack(Ease.Span(t, 0.4f + (row * 3 + column) * 0.15f, 0.4f));
                var stage = t < 1.9f + row * 0.4f ? "_1" : t < 3.1f + row * 0.3f ? "_2" : "_3";
                if (merge < 1f)
                {
                    // The two outer crops slide into the middle one.
                    var slide = Ease.Smooth(merge);
                    var cx = x + (180 - x) * slide;
                    st.Draw(s[rows[row] + stage], cx, y - 8, 78 * grow);
                }
            }
            if (merge >= 1f)
            {
                var pop = Ease.OutBack(Ease.Span(t, mergeAt + 0.5f, 0.45f));
                var y = 330 + row * (tile - 6);
                st.Draw(s["rays"], 180, y - 8, 170, 0.5f * (1f - Ease.Span(t, mergeAt + 0.6f, 1.2f)), t * 40f);
                st.Draw(s["glow"], 180, y - 8, 150, 0.7f * (1f - Ease.Span(t, mergeAt + 0.5f, 1f)));
                st.Draw(s[rows[row] + "_4"], 180, y - 8, 96 * pop);
                Coins(st, t - mergeAt - 0.6f, 180, y - 30);
            }
        }
        Counter(st, Ease.Span(t, 4.6f, 3.6f));
    }

    /// <summary>Wheat goes into the bakery, which works and turns out loaves.</summary>
    public void Factory(float t, Stage st)
    {
        Farmland(st, t, 230);
        st.Draw(s["farm_path"], 180, 470, 420);
        var work = Ease.Span(t, 1f, 6f);
        // The building breathes while it bakes.
        var squash = 1f + 0.05f * MathF.Sin(t * 9f) * (work > 0f && work < 1f ? 1f : 0f);
        st.Draw(s["glow"], 180, 330, 300, 0.45f + 0.2f * MathF.Sin(t * 3f));
        st.Draw(s["b1_2"], 180, 330, 220 * squash, 1f);
        for (var i = 0; i < 4; i++)
        {
            // Wheat flies in from the field on the left.
            var go = Ease.Span(t, 0.6f + i * 1.5f, 0.8f);
            if (go > 0f && go < 1f)
            {
                var x = 30 + 150 * Ease.Smooth(go);
                var y = 470 - 140 * MathF.Sin(go * MathF.PI) * 0.9f;
                st.Draw(s["p1_3"], x, y, 70 * (1f - 0.5f * go), 1f, go * 200f);
            }
            // And a loaf comes out to the right, onto the pile.
            var out_ = Ease.Span(t, 1.8f + i * 1.5f, 0.7f);
            if (out_ > 0f)
            {
                var land = Ease.OutBounce(out_);
                var x = 180 + (250 + (i % 2) * 40 - 180) * Ease.Smooth(out_);
                var y = 340 + (480 - i / 2 * 36 - 340) * land;
                st.Draw(s["p13_1"], x, y, 66);
                if (out_ >= 1f) Coins(st, t - (2.5f + i * 1.5f), x, y - 20);
            }
        }
        // The bake's progress under the bakery.
        var bar = (t - 1f) % 1.5f / 1.5f;
        if (t > 1f && t < 7f)
        {
            st.Rect(110, 452, 250, 470, Track, 0.8f);
            st.Rect(113, 455, 113 + 134 * bar, 467, Gold);
        }
        Counter(st, Ease.Span(t, 2.5f, 5.6f));
    }

    /// <summary>Houses and shops rise along the village road, and their coins come in.</summary>
    public void Village(float t, Stage st)
    {
        st.Sky(0x8FD3F4, 0xDDF3FC, 0, 180);
        st.Draw(s["cloud"], -20 + t * 16f, 60, 120, 0.95f);
        st.Draw(s["sun"], 60, 80, 70, 1f, t * 10f);
        st.Tile(s["bg_village_ground"], 170, 640, 200);
        st.Tile(s["village_road"], 388, 430, 200);
        (string Sprite, float X, float Y, float Size)[] lots =
        [
            ("h2", 80, 300, 120), ("bz1", 200, 300, 130), ("h1", 310, 310, 100),
            ("bz2", 90, 520, 130), ("h2", 200, 530, 110), ("bz3", 300, 520, 130),
        ];
        for (var i = 0; i < lots.Length; i++)
        {
            var (sprite, x, y, size) = lots[i];
            var at = 0.5f + i * 0.9f;
            var site = Ease.Span(t, at, 0.3f);
            var rise = Ease.OutBack(Ease.Span(t, at + 0.5f, 0.5f));
            if (rise < 1f) st.Draw(s["construction_site"], x, y, size * 0.9f * site, 1f - rise);
            st.Draw(s[sprite], x, y, size * rise);
            if (sprite.StartsWith("bz", StringComparison.Ordinal)) Coins(st, t - at - 1.2f, x, y - 50);
        }
        st.Draw(s["scenery_sheep"], -40 + ((t * 30f) % 440), 450, 56);
        Counter(st, Ease.Span(t, 2f, 6.5f));
    }

    /// <summary>A little of each: merging, the bakery, the village.</summary>
    public void Montage(float t, Stage st)
    {
        if (t < 3.2f) Merge(t + 3.6f, st);
        else if (t < 6f) Factory(t - 3.2f + 0.5f, st);
        else Village(t - 6f + 1.6f, st);
        // A quick white flash hides each cut.
        var flash = MathF.Max(1f - MathF.Abs(t - 3.2f) / 0.18f, 1f - MathF.Abs(t - 6f) / 0.18f);
        if (flash > 0f) st.Frame.Fade(0xFFFFFF, flash * 0.8f);
    }

    /// <summary>Three coins jump up from (x, y) and fade, starting at local time 0.</summary>
    void Coins(Stage st, float local, float x, float y)
    {
        if (local < 0f || local > 1.1f) return;
        for (var i = 0; i < 3; i++)
        {
            var u = Ease.Span(local, i * 0.12f, 0.8f);
            if (u <= 0f || u >= 1f) continue;
            st.Draw(s["img_coin_icon"], x + (i - 1) * 24 * u, y - 90 * Ease.Smooth(u), 34, 1f - u * u);
        }
    }

    /// <summary>The coin gauge at the top, filling as the scene goes on.</summary>
    void Counter(Stage st, float filled)
    {
        st.Rect(200, 24, 340, 64, Track, 0.75f);
        st.Rect(212, 36, 212 + 96 * filled, 52, Gold);
        st.Draw(s["img_coin_icon"], 330, 44, 52);
    }

    /// <summary>The end card: the sunflower, the game's name and the clip's line over the sky.</summary>
    public void Card(float local, Stage st, Picture line, float amount)
    {
        var card = new Frame(st.Frame.Width, st.Frame.Height);
        var c = new Stage(card);
        c.Sky(SkyTop, 0xE6F6FD);
        c.Draw(s["rays"], 180, 210, 440, 0.5f, local * 20f);
        c.Draw(s["glow"], 180, 210, 300, 0.8f);
        var pop = Ease.OutBack(Ease.Span(local, 0.2f, 0.6f));
        c.Draw(s["sunflower"], 180, 210 + MathF.Sin(local * 3f) * 4f, 170 * pop);
        c.Draw(persian, 180, 370, 280 * Ease.OutBack(Ease.Span(local, 0.5f, 0.6f)));
        c.Draw(latin, 180, 440, 160, Ease.Span(local, 0.9f, 0.4f));
        var lineIn = Ease.Smooth(Ease.Span(local, 1.3f, 0.5f));
        c.Draw(line, 180, 540 + (1f - lineIn) * 20f, Math.Min(330, line.Width * 0.9f), lineIn);
        st.Frame.Blend(card, amount);
    }
}
