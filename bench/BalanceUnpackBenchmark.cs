/*
 * Times the unpack and table build once cold and then warmRuns times, holding only the cold run
 * against the limit; being an iterator, Run does nothing until its result is enumerated.
 */
using System.Diagnostics;

/// <summary>Unpacking the built-in balance document and building its tables, as every start of the farm does.</summary>
static class BalanceUnpackBenchmark
{
    public const double LimitMs = 50;

    public static IEnumerable<string> Run(int warmRuns = 50)
    {
        var packed = File.ReadAllText(GameAssets.PathOf(UniversalParameters.BalanceAssetPath)).Trim();
        var first = Time(packed);
        var warm = Enumerable.Range(0, warmRuns).Select(_ => Time(packed)).Order().ToArray();
        // The upper middle value, index 25 of 50; warmRuns must be at least 1.
        var median = warm[warm.Length / 2];
        yield return $"balance unpack+build: first {first:F2} ms, median {median:F2} ms over {warmRuns} runs (limit {LimitMs} ms){(first > LimitMs ? " OVER LIMIT" : "")}";
    }

    static double Time(string packed)
    {
        var watch = Stopwatch.StartNew();
        var json = Utilities.DeserializeFromString<string>(packed)!;
        var model = new BalanceDataModel(json);
        watch.Stop();
        // Keeps the model reachable until the clock has stopped.
        GC.KeepAlive(model);
        return watch.Elapsed.TotalMilliseconds;
    }
}
