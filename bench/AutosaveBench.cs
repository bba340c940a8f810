/*
 * Times the running session's save on a prepared full farm and returns the figures as report
 * lines. FarmFolders.Measure opens the folder, runs the callback on the live session and removes
 * the folder, so all the work sits inside that callback. One save is timed alone first, then each
 * case repeats its change and a save for Rounds rounds.
 */
using System.Diagnostics;
using Engine;
using Engine.Headless;
using Debug = Engine.Debug;

/// <summary>
/// The session's periodic save on a full farm, as the game runs it: with nothing changed, with the player's
/// record changed, and with one crop changed; the time and the bytes allocated of each.
/// </summary>
static class AutosaveBench
{
    const int Rounds = 30;

    public static IEnumerable<string> Run()
    {
        return FarmFolders.Measure(FarmFolders.FullFarm(), (game, lines) =>
        {
            var player = game.player!;
            var farm = player.Farm!;
            var records = new[] { PlayerModel.PlayerDataKey, FarmModel.FarmDataKey, GridManager.FieldsDataKey }
                .Select(k => (k, DataAccessManager.LoadStringFromDisk(k).Length)).ToArray();
            // The sizes are string lengths, so characters rather than bytes, read before this
            // session has been asked to save.
            lines.Add("autosave: full farm records " + string.Join(", ", records.Select(r => $"{r.k} {r.Length / 1024.0:F1} KB")));
            var first = Stopwatch.StartNew();
            var firstBytes = GC.GetAllocatedBytesForCurrentThread();
            game.SaveRunningSession();
            lines.Add($"autosave: the first, {first.Elapsed.TotalMilliseconds:F2} ms, {(GC.GetAllocatedBytesForCurrentThread() - firstBytes) / 1024.0:F1} KB");
            var crop = farm.Fields.First(f => f is { IsEmpty: false, IsMasterField: true }).CurrentPlaceableObject as ProductModel;
            foreach (var (name, change) in new (string, Action)[]
                     {
                         ("nothing changed", () => { }),
                         ("the player's coins changed", () => player.ChangeCurrencyValue(Economy.CurrencyType.Coin, 1)),
                         ("one crop changed", () => crop!.SetIfOnlyASeed(!crop.IsOnlySeed)),
                     })
            {
                var times = new List<double>();
                var bytes = new List<long>();
                for (var i = 0; i < Rounds; i++)
                {
                    // The change runs before both readings, so only the save is measured; the byte
                    // counter covers this thread alone.
                    change();
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var watch = Stopwatch.StartNew();
                    game.SaveRunningSession();
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                }
                // Times and bytes are sorted separately, so the two medians, at index 15 of 30,
                // can come from different rounds.
                times.Sort();
                bytes.Sort();
                lines.Add($"autosave, {name}: median {times[Rounds / 2]:F2} ms, slowest {times[^1]:F2} ms, {bytes[Rounds / 2] / 1024.0:F1} KB allocated (median)");
            }
        });
    }
}
