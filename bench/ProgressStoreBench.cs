using System.Diagnostics;
using System.Text;
using Engine.Headless;

/// <summary>
/// The progress store on a full farm: the save set that the autosave, background and close write (every record
/// changed, one transaction), and the start-up read of the store (open, integrity check, checked copy, the records).
/// The records are those a full farm's game wrote (every cell that can be farm land holding a crop).
/// </summary>
static class ProgressStoreBench
{
    const int Saves = 100;
    const int Starts = 20;

    static readonly string[] Keys = [PlayerModel.PlayerDataKey, FarmModel.FarmDataKey, GridManager.FieldsDataKey, VillageFactory.VillageDataKey, "feature_unlock_data", "dialog_data"];

    /// <summary>The records a full farm's game wrote, read back from its folder; keys it did not write are left out.</summary>
    static Dictionary<string, string> FullFarmRecords()
    {
        var folder = FarmFolders.FullFarm();
        try
        {
            using var host = new TestHost(GameScenes.Build(), folder);
            return Keys.Select(k => (k, DataAccessManager.LoadStringFromDisk(k))).Where(r => r.Item2.Length > 0)
                .ToDictionary(r => r.k, r => r.Item2);
        }
        finally
        {
            GameLoader.ResetSessionStaticsForReload();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // Each round changes every record a little (its first number), so every one is written as the autosave would.
    static string Record(string text, int round) => FirstNumber.Replace(text, m => m.Groups[1].Value + round, 1);
    static readonly System.Text.RegularExpressions.Regex FirstNumber = new(@"(:)\d+");

    public static IEnumerable<string> Run()
    {
        var wasWriting = Engine.Debug.WriteToConsole;
        Engine.Debug.WriteToConsole = false;
        var records = FullFarmRecords();
        var keys = records.Keys.ToArray();
        using var host = new TestHost();
        try
        {
            // The game has read the store long before its first save.
            DataAccessManager.LoadStringFromDisk(PlayerModel.PlayerDataKey);
            var bytes = 0;
            var saves = new List<double>();
            for (var round = 0; round < Saves; round++)
            {
                var texts = keys.Select(k => Record(records[k], round)).ToArray();
                bytes = texts.Sum(t => Encoding.UTF8.GetByteCount(t));
                var watch = Stopwatch.StartNew();
                using (DataAccessManager.SaveSet())
                {
                    for (var i = 0; i < keys.Length; i++) DataAccessManager.SaveStringToDisk(texts[i], keys[i]);
                    DataAccessManager.Serialize(TimeManager.UnixTimeNow(), GameManager.LastVisitTimeKey);
                }
                saves.Add(watch.Elapsed.TotalMilliseconds);
            }
            yield return $"progress store: a full farm's save set, its real records ({keys.Length + 1} records, {bytes / 1024.0:F1} KB, one transaction): " +
                         Figures(saves);

            var starts = new List<double>();
            for (var i = 0; i < Starts; i++)
            {
                host.Restart();
                var watch = Stopwatch.StartNew();
                foreach (var key in keys) DataAccessManager.LoadStringFromDisk(key);
                DataAccessManager.Deserialize<double>(GameManager.LastVisitTimeKey);
                starts.Add(watch.Elapsed.TotalMilliseconds);
            }
            yield return $"progress store: start-up read (open, integrity check, checked copy, {keys.Length + 1} records): " +
                         Figures(starts);
        }
        finally
        {
            Engine.Debug.WriteToConsole = wasWriting;
        }
    }

    // The first run includes opening the database and compiling the code paths; the limit is for the rest.
    static string Figures(List<double> runs)
    {
        var rest = runs.Skip(1).Order().ToList();
        var verdict = rest[^1] < LimitMs ? "" : " OVER LIMIT";
        return $"first {runs[0]:F2} ms, median {rest[rest.Count / 2]:F2} ms, max {rest[^1]:F2} ms over {rest.Count} more (limit {LimitMs} ms){verdict}";
    }

    const double LimitMs = 20;
}
