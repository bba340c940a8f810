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
    public static string FullFarm() => Prepare("full", FillWithCrops);

    /// <summary>
    /// A level-10 farm with four factories and two animal farms at work (their goods in the warehouse), every other
    /// cell farm land with a grown crop.
    /// </summary>
    public static string FarmWithBuildings() => Prepare("buildings", farm =>
    {
        var player = GameManager.instance!.player!;
        var balance = GameManager.instance.balanceData!;
        player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = 10 });
        foreach (var field in farm.Fields)
            if (field is { Usable: true }) field.MakeCultivable();
        foreach (var product in balance.GetAllProductsInfo()) farm.WarehouseInfo[product.name] = 30;
        BuildingInfo[] Unlocked(BuildingType type) =>
            balance.GetAllBuildingFromType(type).Where(b => b.unlockLevel <= 10).OrderBy(b => b.unlockLevel).ToArray();
        var (factories, animalFarms) = (Unlocked(BuildingType.Factory), Unlocked(BuildingType.AnimalFarm));
        var rows = Enumerable.Range(0, 4).Select(i => factories[i % factories.Length])
            .Concat(Enumerable.Range(0, 2).Select(i => animalFarms[i % animalFarms.Length]));
        foreach (var row in rows)
        {
            var building = PlaceableObjFactory.CreateNewPlaceableObj(row.name, 1, row.size, row.type, true, null) as BuildingModel
                           ?? throw new InvalidOperationException($"No room for {row.name}.");
            building.ActivateProduction(row.products.Split('_')[0], false);
        }
        FillWithCrops(farm);
    });

    static void FillWithCrops(FarmModel farm)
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
    }

    /// <summary>
    /// Opens the farm of a folder <see cref="Prepare"/> made, headless, runs <paramref name="measure"/> on its session
    /// root with the log kept off the console, and removes the folder; the lines the measure added are returned.
    /// </summary>
    public static List<string> Measure(string folder, Action<GameManager, List<string>> measure)
    {
        var wasWriting = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        var lines = new List<string>();
        try
        {
            GameLoader.ResetSessionStaticsForReload();
            using var host = new TestHost(GameScenes.Build(), folder);
            GameScenes.StartServicesFor(FarmMainScene.Name);
            host.LoadScene(FarmMainScene.Name);
            host.AdvanceUnscaled(1f);
            host.Step(3);
            measure(GameManager.instance ?? throw new InvalidOperationException("The farm did not open."), lines);
        }
        finally
        {
            Debug.WriteToConsole = wasWriting;
            GameLoader.ResetSessionStaticsForReload();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return lines;
    }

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
