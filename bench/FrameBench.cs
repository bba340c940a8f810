using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;
using Debug = Engine.Debug;

/// <summary>
/// The cost of a frame of the farm screen in the window, against the same frame's draws sent by a bare raylib
/// loop in the same window: a new farm, a full one (every cell farm land with a crop), a level-10 farm with four
/// factories and two animal farms at work, a factory panel open and coins flying, and the village, frames uncapped,
/// <see cref="Frames"/> frames measured after a warm-up. The bare loop's draws are taken from the game's frame again
/// every <see cref="RecordEvery"/> bare frames, as the farm's frame changes while it plays. Frames that send
/// off-screen sprites and hidden layers to raylib as well are measured in turn, to show what leaving them out gains.
/// Then the full farm in a landscape window against a portrait one of the same game area, and a minute of play on it
/// with its autosaves.
/// </summary>
static class FrameBench
{
    public const int Frames = 600;
    const int WarmUpFrames = 120;
    static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(3);
    const int Width = 540, Height = 960;
    const long BurstBytesAtLeast = 16 * 1024;
    /// <summary>The farm's frame changes as it plays (customers arrive, crops ripen): the bare list is taken again this often, in bare frames.</summary>
    const int RecordEvery = 20;

    /// <summary>Frame times in milliseconds, and the bytes allocated and gen-0 collections in those frames.</summary>
    sealed class Sample
    {
        readonly double[] _milliseconds;
        int _count;

        public Sample(int frames = Frames) => _milliseconds = new double[frames];
        public long Bytes;
        public int Collections;
        // Frames that allocate a lot at once (an autosave writing a changed farm) apart from the rest.
        public long BurstBytes;
        public int Bursts;
        // The slowest of those frames: an autosave writing a changed record is one.
        public double BurstSlowest;

        public void AddBytes(long bytes)
        {
            Bytes += bytes;
            if (bytes < BurstBytesAtLeast) return;
            BurstBytes += bytes;
            Bursts++;
            if (_count > 0) BurstSlowest = Math.Max(BurstSlowest, _milliseconds[_count - 1]);
        }

        public double SteadyBytesPerFrame => _count > Bursts ? (Bytes - BurstBytes) / (double)(_count - Bursts) : 0;

        public bool Full => _count >= _milliseconds.Length;
        public int Count => _count;
        public void Add(TimeSpan time) => _milliseconds[_count++] = time.TotalMilliseconds;

        public double Median => Percentile(0.5);
        public double P95 => Percentile(0.95);
        public double Slowest => _count == 0 ? 0 : _milliseconds.AsSpan(0, _count).ToArray().Max();
        public int Over(double milliseconds) => _milliseconds.AsSpan(0, _count).ToArray().Count(m => m > milliseconds);

        public string Figures => $"{Median:F2} ms median, {P95:F2} ms p95, {Slowest:F2} ms slowest";

        double Percentile(double p)
        {
            var sorted = _milliseconds.AsSpan(0, _count).ToArray().Order().ToArray();
            return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }

    public static int Run(IReadOnlyList<string> args)
    {
        bool? msaa = null;
        if (args.Count == 2 && args[0] == "--msaa" && Multisampling.Parse(args[1]) is { } chosen) msaa = chosen;
        else if (args.Count != 0)
        {
            Console.Error.WriteLine("Usage: bench frame [--msaa on|off]");
            return 2;
        }

        Debug.WriteToConsole = false;
        // The game's asset paths start beside the program.
        Directory.SetCurrentDirectory(AppContext.BaseDirectory);
        var folders = new (string Name, string Folder, Func<bool>? Open, string Scene)[]
        {
            ("new farm", FarmFolders.NewFarm(), null, FarmMainScene.Name),
            ("full farm", FarmFolders.FullFarm(), OpenCropPanel, FarmMainScene.Name),
            ("farm with buildings", FarmFolders.FarmWithBuildings(), OpenFactoryPanelWithIconsFlying, FarmMainScene.Name),
            ("village, every business full", FarmFolders.NewFarm(), null, VillageScene),
        };
        try
        {
            using var window = RaylibWindow.Open(out var error, msaa, null, "Pomelund frame benchmark");
            if (window == null)
            {
                Console.Error.WriteLine($"frame: no window ({error}); run it under xvfb-run -a on a machine without a desktop.");
                return 1;
            }
            window.FramesUncapped = true;
            // As the game does when its window opens; measured once that is done, as after the first moments of play.
            CodeWarmUp.Start(typeof(GameScenes).Assembly, typeof(Runtime).Assembly, typeof(RaylibGraphics).Assembly).Wait();
            Console.WriteLine($"frame: {Width} x {Height} window, renderer {window.Renderer ?? "unknown"}, multisampling " +
                              $"{(window.Multisampled ? "on" : "off")}, {Frames} uncapped frames after warm-up; load average {LoadAverage()}");
            foreach (var (name, folder, open, scene) in folders) Console.WriteLine(Measure(window, name, folder, open, scene));
            Console.WriteLine(MeasureShapes(window, "full farm", folders[1].Folder, OpenCropPanel));
            Console.WriteLine(MeasureMinute(window, "full farm", folders[1].Folder));
            Console.WriteLine($"frame: load average at the end {LoadAverage()}");
            return Debug.ErrorCount > 0 ? 1 : 0;
        }
        finally
        {
            foreach (var (_, folder, _, _) in folders)
                try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Asks for the panel of the first crop on the board, over the farm screen and its order strip; true once it is
    /// open. An early ask can find the farm not there yet, so the caller asks again until it is.
    /// </summary>
    static bool OpenCropPanel()
    {
        if (GuiManager.FindView<ProductViewUI>() != null) return true;
        var crop = GameManager.instance?.player?.Farm?.Fields.FirstOrDefault(f => f is { IsEmpty: false, IsMasterField: true })?.CurrentPlaceableObject as ProductModel;
        if (crop != null) GuiManager.instance?.OpenUIScene(GUIScenes.ProductView, () => GuiManager.FindView<ProductViewUI>()?.Init(crop));
        return false;
    }

    /// <summary>
    /// Asks for the panel of the first factory on the board and, once it is open, sends coins flying from the
    /// factory to the header each time it is asked, so icons are always in flight; never done, so it is asked again.
    /// </summary>
    static bool OpenFactoryPanelWithIconsFlying()
    {
        var factory = GameManager.instance?.player?.Farm?.Fields.Select(f => f?.CurrentPlaceableObject).OfType<FactoryModel>().FirstOrDefault();
        if (factory == null) return false;
        if (GuiManager.FindView<FactoryViewUI>() == null)
            GuiManager.instance?.OpenUIScene(GUIScenes.FactoryView, () => GuiManager.FindView<FactoryViewUI>()?.Init(factory));
        else if (factory.VisualTransform is { } from)
            FlyingThingsManager.instance?.FlyingCoinsFromWorld(25, from.position, null);
        return false;
    }

    /// <summary>A landscape window with the same game area as the portrait one: the bands beside it are all it adds.</summary>
    const int LandscapeWidth = 1280;
    /// <summary>The two shapes take turns in blocks of this many frames; the first few after a resize are not counted.</summary>
    const int ShapeBlock = 30, ShapeSettle = 5;

    /// <summary>
    /// The same farm in a 9:16 window and in a landscape one of the same height (so the same game area), the two
    /// taking turns in blocks so a busy machine weighs on both alike. After each game frame the bare loop sends the
    /// same draws in the same window: what the landscape adds over its twin in both shows what the window itself
    /// costs (a bigger window takes longer to clear and show, whoever draws it) apart from what the game adds.
    /// </summary>
    static string MeasureShapes(RaylibWindow window, string name, string folder, Func<bool>? open)
    {
        var graphics = window.Graphics;
        Start(window, folder, FarmMainScene.Name);

        var list = new DrawList();
        var recorder = new DrawList.Recorder(graphics, list);
        var clock = Stopwatch.StartNew();
        var (portrait, landscape) = ((Game: new Sample(), Bare: new Sample()), (Game: new Sample(), Bare: new Sample()));
        var frame = 0;
        var measuring = false;
        var wide = false;
        var inBlock = 0;
        var since = TimeSpan.Zero;
        window.Run(null, () =>
        {
            frame++;
            if (frame % 30 == 0 && open != null && open()) open = null;
            var last = clock.Elapsed - since;
            if (!measuring)
            {
                if (clock.Elapsed >= WarmUpTime && frame >= WarmUpFrames) (measuring, inBlock) = (true, 0);
                since = clock.Elapsed;
                return false;
            }
            var shape = wide ? landscape : portrait;
            // Counted once the window has its size and has settled into it.
            if (Raylib_cs.Raylib.GetRenderWidth() == (wide ? LandscapeWidth : Width) && ++inBlock > ShapeSettle && !shape.Game.Full)
            {
                if (inBlock == ShapeSettle + 1) Runtime.Render(recorder);
                else
                {
                    shape.Game.Add(last);
                    var start = clock.Elapsed;
                    list.Draw();
                    shape.Bare.Add(clock.Elapsed - start);
                }
            }
            if (portrait.Game.Full && landscape.Game.Full) return true;
            if (inBlock >= ShapeSettle + ShapeBlock || shape.Game.Full)
            {
                wide = !wide;
                inBlock = 0;
                window.Place((wide ? LandscapeWidth : Width, Height));
            }
            since = clock.Elapsed;
            return false;
        });
        window.Place((Width, Height));
        var (game, bare) = (landscape.Game.Median - portrait.Game.Median, landscape.Bare.Median - portrait.Bare.Median);
        return $"{name}, {LandscapeWidth} x {Height} window against {Width} x {Height} (same game area, blocks of {ShapeBlock} frames in turn): " +
               $"landscape {landscape.Game.Figures}, bare {landscape.Bare.Figures}; portrait {portrait.Game.Figures}, bare {portrait.Bare.Figures}; " +
               $"landscape / portrait {landscape.Game.Median / portrait.Game.Median:F2} ({game:+0.00;-0.00} ms; p95 " +
               $"{landscape.Game.P95 / portrait.Game.P95:F2}), the bare loop's {landscape.Bare.Median / portrait.Bare.Median:F2} ({bare:+0.00;-0.00} ms): " +
               $"the game adds {game - bare:+0.00;-0.00} ms to the bigger window, {landscape.Game.Median / portrait.Game.Median / (landscape.Bare.Median / portrait.Bare.Median):F2}x";
    }

    const string VillageScene = "Preview.VillageFull";

    /// <summary>The machine's load average over 1, 5 and 15 minutes, as the kernel reports it.</summary>
    internal static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    static void Start(RaylibWindow window, string folder, string scene)
    {
        GameLoader.ResetSessionStaticsForReload();
        Runtime.Boot(GameScenes.Build(), folder, window.Graphics);
        window.Place((Width, Height));
        GameScenes.StartServicesFor(scene);
        SceneManager.LoadSceneAsync(scene);
    }

    static readonly TimeSpan Minute = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A minute of the full farm in the window played by a script through the pointer (<see cref="ScriptedPlay"/>),
    /// autosaves included (the session saves every 10 s): the slowest frame is the one a player would feel. What the
    /// script itself takes to find its targets is left out of the frame's figures.
    /// </summary>
    static string MeasureMinute(RaylibWindow window, string name, string folder)
    {
        Start(window, folder, FarmMainScene.Name);
        var clock = Stopwatch.StartNew();
        var sample = new Sample(60 * 1000);
        var frame = 0;
        var started = TimeSpan.Zero;
        var (since, bytes) = (TimeSpan.Zero, 0L);
        var script = new ScriptedPlay();
        var (scriptTime, scriptBytes) = (TimeSpan.Zero, 0L);
        window.ScriptedInput = input =>
        {
            if (started == TimeSpan.Zero) return;
            var (at, allocated) = (clock.Elapsed, GC.GetAllocatedBytesForCurrentThread());
            script.Play(input, (at - started).TotalSeconds);
            scriptTime += clock.Elapsed - at;
            scriptBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        };
        try
        {
            window.Run(null, () =>
            {
                frame++;
                var now = clock.Elapsed;
                if (started == TimeSpan.Zero)
                {
                    if (now < WarmUpTime || frame < WarmUpFrames) return false;
                    started = now;
                }
                else
                {
                    sample.Add(now - since - scriptTime);
                    sample.AddBytes(GC.GetAllocatedBytesForCurrentThread() - bytes - scriptBytes);
                    if (now - started >= Minute || sample.Full) return true;
                }
                (scriptTime, scriptBytes) = (TimeSpan.Zero, 0L);
                (since, bytes) = (clock.Elapsed, GC.GetAllocatedBytesForCurrentThread());
                return false;
            });
        }
        finally { window.ScriptedInput = null; }
        return $"{name}, a minute of play ({string.Join(", ", script.Played)}) with its autosaves ({sample.Count} frames): {sample.Figures}; " +
               $"{sample.Over(1000 / 60.0)} frames over 16.7 ms; {sample.SteadyBytesPerFrame:F0} B a frame apart from {sample.Bursts} frames of " +
               $"{BurstBytesAtLeast / 1024} KB or more ({sample.BurstBytes / 1024} KB in all, the slowest of them {sample.BurstSlowest:F2} ms)";
    }

    static string Measure(RaylibWindow window, string name, string folder, Func<bool>? open, string scene)
    {
        var graphics = window.Graphics;
        Start(window, folder, scene);

        var list = new DrawList();
        var recorder = new DrawList.Recorder(graphics, list);
        var clock = Stopwatch.StartNew();
        var (culled, drawn, bare) = (new Sample(), new Sample(), new Sample());
        var frame = 0;
        var counted = -1;
        var crops = 0;
        var counts = "";
        // The end of the last bare frame: the game frame runs from there to the next call.
        var (since, bytes, collections) = (TimeSpan.Zero, 0L, 0);
        // As the measured game frames draw: off-screen sprites left out.
        void Record()
        {
            var culls = graphics.CullOffscreen;
            graphics.CullOffscreen = true;
            Runtime.Render(recorder);
            graphics.CullOffscreen = culls;
        }
        window.Run(null, () =>
        {
            frame++;
            // Opened once the farm is there, whenever that is on this machine; the warm-up lets it settle. What
            // the asking itself takes is play, not the frame's, so it is left out of the game frame's figures.
            if (frame % 30 == 0 && open != null)
            {
                var (asked, askedBytes) = (clock.Elapsed, GC.GetAllocatedBytesForCurrentThread());
                if (open()) open = null;
                since += clock.Elapsed - asked;
                bytes += GC.GetAllocatedBytesForCurrentThread() - askedBytes;
            }
            if (counted < 0)
            {
                if (clock.Elapsed < WarmUpTime || frame < WarmUpFrames) return false;
                // One frame through the recorder, then one counted by the backend, then the measured ones.
                Record();
                crops = GameManager.instance?.player?.Farm?.Fields.Count(f => f is { IsEmpty: false, IsMasterField: true }) ?? 0;
                graphics.Counters.Reset();
                graphics.Counters.Enabled = true;
                counted = frame;
                return false;
            }
            if (frame == counted + 1)
            {
                graphics.Counters.Enabled = false;
                counts = graphics.Counters.ToString();
            }
            else
            {
                // Game frames with and without culling and bare frames take turns, so a busy machine weighs on all alike.
                var game = graphics.CullOffscreen ? culled : drawn;
                game.Add(clock.Elapsed - since);
                game.AddBytes(GC.GetAllocatedBytesForCurrentThread() - bytes);
                game.Collections += GC.CollectionCount(0) - collections;
                if (culled.Full && drawn.Full) return true;
                if (!graphics.CullOffscreen)
                {
                    var start = clock.Elapsed;
                    list.Draw();
                    bare.Add(clock.Elapsed - start);
                    // Outside the measured time, before the next game frame starts counting.
                    if (bare.Count % RecordEvery == 0) Record();
                }
            }
            graphics.CullOffscreen = drawn.Full || (!culled.Full && !graphics.CullOffscreen);
            (since, bytes, collections) = (clock.Elapsed, GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0));
            return false;
        });
        graphics.CullOffscreen = true;

        var listCounts = list.Counts().ToString();
        var covered = list.CoveredArea(Width, Height);
        var game = culled;
        return $"{name} ({crops} crops): game {game.Figures}; bare {bare.Figures}; game / bare {game.Median / bare.Median:F2} " +
               $"({game.Median - bare.Median:+0.00;-0.00} ms; p95 {game.P95 / bare.P95:F2}); quads cover {covered:F2}x the screen; {game.Bytes / (double)Frames:F0} B allocated and " +
               $"{game.Collections / (double)Frames:F3} gen-0 collections per frame ({game.Collections} in {Frames}), " +
               $"{game.SteadyBytesPerFrame:F0} B a frame apart from {game.Bursts} frames of {BurstBytesAtLeast / 1024} KB or more " +
               $"({game.BurstBytes / 1024} KB in all); " +
               $"{counts}" + (listCounts == counts ? "" : $" (the bare list as last taken: {listCounts})") +
               $"; with off-screen sprites and hidden layers drawn: {drawn.Median:F2} ms median, {drawn.P95:F2} ms p95";
    }
}
