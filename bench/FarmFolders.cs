using Engine;
using Engine.Headless;

/// <summary>
/// Data folders for the frame benchmark, written by the game itself: a farm is started without a window, played
/// into shape through its models and sent to the background, which saves every record as a player's game would.
/// </summary>
static class FarmFolders
{
    /// <summary>A farm as a new player first sees it.</summary>
    public static string NewFarm() => Prepare("new", _ => { });

    /// <summary>Every cell that can be farm land is, and holds a grown crop (products and levels taken in turn).</summary>
    public static string FullFarm() => Prepare("full", farm =>
    {
        var balance = GameManager.instance!.balanceData!;
        var crops = balance.GetAllProductsInfo()
            .SelectMany(p => balance.GetAllInfoSpecificProduct(p.name))
            .Where(p => p.Size == 1 && p.level <= 4)
            .OrderBy(p => p.level).ThenBy(p => p.UnlockLevel).ToArray();
        var columns = FarmGridLayout.Columns;
        var n = 0;
        for (var cell = 0; cell < farm.Fields.Count; cell++)
        {
            var field = farm.Fields[cell];
            if (field == null || !field.Usable) continue;
            field.MakeCultivable();
            if (field.Type != FieldType.Cultivable || !field.IsEmpty) continue;
            var crop = crops[n++ % crops.Length];
            PlaceableObjFactory.CreateNewPlaceableObj(crop.name, crop.level, crop.Size, BuildingType.None, true,
                new GridCellInfo(cell / columns, cell % columns));
        }
    });

    static string Prepare(string name, Action<FarmModel> shape)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"pomelund-bench-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        GameLoader.ResetSessionStaticsForReload();
        using (var host = new TestHost(GameScenes.Build(), folder))
        {
            GameScenes.StartServicesFor(FarmMainScene.Name);
            // Past the first-run tutorial: a run left unfinished would give the next start a new farm.
            DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), true);
            host.LoadScene(FarmMainScene.Name);
            // The session root builds the farm after a moment and opens the farm screen.
            host.AdvanceUnscaled(1f);
            var farm = GameManager.instance?.player?.Farm ?? throw new InvalidOperationException("The farm did not open.");
            shape(farm);
            host.Step(3);
            if (host.Log.Errors.FirstOrDefault() is { } error) throw new InvalidOperationException($"Preparing the {name} farm logged: {error}");
            // Going to the background saves every record.
            host.Pause();
        }
        GameLoader.ResetSessionStaticsForReload();
        return folder;
    }

}
