using System.Diagnostics;
using System.Text;
using Engine.Headless;

/// <summary>
/// The progress store on a full farm: the save set that the autosave, background and close write (every record
/// changed, one transaction), and the start-up read of the store (open, integrity check, checked copy, the records).
/// The record texts have a full farm's shapes and sizes: every one of the 64 fields holding a product.
/// </summary>
static class ProgressStoreBench
{
    const int Saves = 100;
    const int Starts = 20;

    static readonly string[] Keys = [PlayerModel.PlayerDataKey, FarmModel.FarmDataKey, GridManager.FieldsDataKey, VillageFactory.VillageDataKey, "feature_unlock_data", "dialog_data"];

    static string Record(string key, int round) => key switch
    {
        "fieldsData" => "[" + string.Join(",", Enumerable.Range(0, 64).Select(i =>
            $"{{\"gridPos\":{i},\"variation\":{i % 4},\"type\":1,\"currentProduct\":{{\"productName\":\"p{i % 9 + 1}\",\"level\":{i % 5 + 1},\"state\":2," +
            $"\"timeRemaining\":{round * 7 + i},\"harvestCount\":{i % 3},\"isDouble\":false}},\"currentBuilding\":null}}")) + "]",
        "farmData" => "{\"level2product\":{\"timeRemaining\":" + round + ",\"isPermanent\":false},\"warehouse\":{" +
                      string.Join(",", Enumerable.Range(1, 60).Select(i => $"\"p{i}\":{(i * round) % 40}")) + "},\"orders\":[" +
                      string.Join(",", Enumerable.Range(0, 9).Select(i => $"{{\"avatar\":\"avatar{i}\",\"products\":[{{\"name\":\"p{i + 1}\",\"count\":{i + round % 3}}}]}}")) + "]}",
        "villageData" => "{\"businesses\":[" + string.Join(",", Enumerable.Range(1, 12).Select(i => $"{{\"businessName\":\"b{i}\",\"level\":{i % 6},\"collectRemaining\":{round + i}}}")) +
                         "],\"houses\":[" + string.Join(",", Enumerable.Range(1, 20).Select(i => $"{{\"houseName\":\"h{i}\",\"state\":2}}")) + "]}",
        _ => "{\"xp\":" + (1000 + round) + ",\"level\":15,\"wallet\":{\"prices\":[{\"value\":" + round + ",\"currencyType\":0}]}}",
    };

    public static IEnumerable<string> Run()
    {
        var wasWriting = Engine.Debug.WriteToConsole;
        Engine.Debug.WriteToConsole = false;
        using var host = new TestHost();
        try
        {
            // The game has read the store long before its first save.
            DataAccessManager.LoadStringFromDisk(PlayerModel.PlayerDataKey);
            var bytes = 0;
            var saves = new List<double>();
            for (var round = 0; round < Saves; round++)
            {
                var texts = Keys.Select(k => Record(k, round)).ToArray();
                bytes = texts.Sum(t => Encoding.UTF8.GetByteCount(t));
                var watch = Stopwatch.StartNew();
                using (DataAccessManager.SaveSet())
                {
                    for (var i = 0; i < Keys.Length; i++) DataAccessManager.SaveStringToDisk(texts[i], Keys[i]);
                    DataAccessManager.Serialize(TimeManager.UnixTimeNow(), GameManager.LastVisitTimeKey);
                }
                saves.Add(watch.Elapsed.TotalMilliseconds);
            }
            yield return $"progress store: a full farm's save set ({Keys.Length + 1} records, {bytes / 1024.0:F1} KB, one transaction): " +
                         Figures(saves);

            var starts = new List<double>();
            for (var i = 0; i < Starts; i++)
            {
                host.Restart();
                var watch = Stopwatch.StartNew();
                foreach (var key in Keys) DataAccessManager.LoadStringFromDisk(key);
                DataAccessManager.Deserialize<double>(GameManager.LastVisitTimeKey);
                starts.Add(watch.Elapsed.TotalMilliseconds);
            }
            yield return $"progress store: start-up read (open, integrity check, checked copy, {Keys.Length + 1} records): " +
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
