using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;
using Debug = Engine.Debug;

/// <summary>
/// The cost of a frame of the farm screen in the window, against the same frame's draws sent by a bare raylib
/// loop in the same window: a new farm and a full one (every cell farm land with a crop), frames uncapped,
/// <see cref="Frames"/> frames measured after a warm-up. The full farm runs again with off-screen sprites drawn,
/// to show what skipping them gains.
/// </summary>
static class FrameBench
{
    public const int Frames = 600;
    const int WarmUpFrames = 120;
    static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(3);
    const int Width = 540, Height = 960;

    /// <summary>Frame times in milliseconds, bytes allocated and gen-0 collections over the measured frames.</summary>
    sealed class Sample
    {
        public readonly double[] Milliseconds = new double[Frames];
        public long Bytes;
        public int Collections;

        public double Median => Percentile(0.5);
        public double P95 => Percentile(0.95);

        double Percentile(double p)
        {
            var sorted = Milliseconds.Order().ToArray();
            return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }

    /// <summary>Counts every frame between two calls of <see cref="Tick"/> once started.</summary>
    sealed class Meter
    {
        readonly Stopwatch _clock = Stopwatch.StartNew();
        public readonly Sample Sample = new();
        int _count = -1;
        TimeSpan _last;
        long _bytes;
        int _collections;

        public bool Done => _count >= Frames;

        public void Start()
        {
            _count = 0;
            _bytes = GC.GetAllocatedBytesForCurrentThread();
            _collections = GC.CollectionCount(0);
            _last = _clock.Elapsed;
        }

        /// <summary>Ends the frame since the last tick; true once all frames are in.</summary>
        public bool Tick()
        {
            var now = _clock.Elapsed;
            Sample.Milliseconds[_count++] = (now - _last).TotalMilliseconds;
            _last = now;
            if (!Done) return false;
            Sample.Bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes;
            Sample.Collections = GC.CollectionCount(0) - _collections;
            return true;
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
        var folders = new[] { ("new farm", FarmFolders.NewFarm()), ("full farm", FarmFolders.FullFarm()) };
        try
        {
            using var window = RaylibWindow.Open(out var error, msaa, null, "Pomelund frame benchmark");
            if (window == null)
            {
                Console.Error.WriteLine($"frame: no window ({error}); run it under xvfb-run -a on a machine without a desktop.");
                return 1;
            }
            window.FramesUncapped = true;
            Console.WriteLine($"frame: {Width} x {Height} window, renderer {window.Renderer ?? "unknown"}, multisampling " +
                              $"{(window.Multisampled ? "on" : "off")}, {Frames} uncapped frames after warm-up");
            var full = "";   // the last one
            foreach (var (name, folder) in folders)
            {
                Console.WriteLine(Measure(window, name, folder, cull: true));
                full = folder;
            }
            Console.WriteLine(Measure(window, "full farm, off-screen sprites drawn", full, cull: false));
            return Debug.ErrorCount > 0 ? 1 : 0;
        }
        finally
        {
            foreach (var (_, folder) in folders)
                try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static string Measure(RaylibWindow window, string name, string folder, bool cull)
    {
        var graphics = window.Graphics;
        graphics.CullOffscreen = cull;
        GameLoader.ResetSessionStaticsForReload();
        Runtime.Boot(GameScenes.Build(), folder, graphics);
        window.Place((Width, Height));
        GameScenes.StartServicesFor(MainSceneScene.Name);
        SceneManager.LoadSceneAsync(MainSceneScene.Name);

        var list = new DrawList();
        var recorder = new DrawList.Recorder(graphics, list);
        var clock = Stopwatch.StartNew();
        var meter = new Meter();
        var frame = 0;
        var counted = -1;
        var crops = 0;
        var counts = "";
        window.Run(null, () =>
        {
            frame++;
            if (counted < 0)
            {
                if (clock.Elapsed < WarmUpTime || frame < WarmUpFrames) return false;
                // One frame through the recorder, then one counted by the backend, then the measured ones.
                recorder.BeginFrame(Runtime.ClearColor);
                Runtime.RenderPipeline.Render(recorder);
                recorder.EndFrame();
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
                meter.Start();
                return false;
            }
            return meter.Tick();
        });
        var game = meter.Sample;

        for (var i = 0; i < WarmUpFrames; i++) list.Draw();
        var bare = new Meter();
        bare.Start();
        do list.Draw(); while (!bare.Tick());

        var listCounts = list.Counts().ToString();
        return $"{name} ({crops} crops): game {game.Median:F2} ms median, {game.P95:F2} ms p95; " +
               $"bare {bare.Sample.Median:F2} ms, {bare.Sample.P95:F2} ms p95; game / bare {game.Median / bare.Sample.Median:F2} " +
               $"(p95 {game.P95 / bare.Sample.P95:F2}); {game.Bytes / (double)Frames:F0} B allocated and " +
               $"{game.Collections / (double)Frames:F3} gen-0 collections per frame ({game.Collections} in {Frames}); " +
               $"{counts}" + (listCounts == counts ? "" : $" (the bare list: {listCounts})");
    }
}
