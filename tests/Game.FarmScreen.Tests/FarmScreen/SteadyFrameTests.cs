using Engine;
using Engine.UI;

namespace Game.Tests.FarmScreen;

/// <summary>A frame of the farm in which nothing changes makes no garbage, however full the farm is.</summary>
public class SteadyFrameTests
{
    // The runtime's own bookkeeping may take a few bytes now and then; a per-frame list or closure takes far more.
    const double ToleratedBytesPerFrame = 8;

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    // As the window draws: what is off screen or hidden under the board is left out.
    [InlineData(true, true)]
    public void A_farm_frame_where_nothing_changes_allocates_nothing(bool full, bool leaveOutHidden)
    {
        using var game = new FarmScreenGame();
        game.Host.Graphics.CullOffscreen = leaveOutHidden;
        if (full) FillEveryCell(game);
        else
            for (var i = 0; i < 9; i++)
            {
                var (row, column) = FarmScreenGame.Land(i);
                game.Plant("p" + (1 + i % 3), 1 + i % 2, row, column);
            }
        var root = GameManager.instance!;
        // Every product at its cap and every waiting order ready: from here on nothing changes.
        root.NotifyAbsentTime(24 * 3600);
        // The autosave compares the models with their stored records, a save rather than a frame.
        root.autosaveIntervalSeconds = 0f;
        game.Host.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Step(60);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 60.0;

        Assert.True(perFrame <= ToleratedBytesPerFrame, $"A steady frame allocated {perFrame:F0} bytes.");
    }

    /// <summary>
    /// A farm at work: factories and an animal farm producing (their timers ticking every second), a factory's
    /// panel open and coins flying from it to the header all the time. Frames in which something happens (a unit
    /// made, a customer arriving) are events and are left out, as is what starting the flights costs; every other
    /// frame, with the icons in flight, the ticks and the panel's timers, is counted.
    /// </summary>
    [Fact]
    public void A_farm_at_work_with_a_panel_open_and_coins_flying_allocates_next_to_nothing_a_frame()
    {
        const double BytesPerFrame = 100;
        const long EventBytes = 4096;
        const int Frames = 600;
        using var game = new FarmScreenGame();
        var root = GameManager.instance!;
        root.player!.ApplyLevelUpResponse(new LevelupInfo { playerlevel = 10 });
        foreach (var field in game.Farm.Fields)
            if (field is { Usable: true }) field.MakeCultivable();
        var balance = root.balanceData!;
        foreach (var product in balance.GetAllProductsInfo()) game.Farm.WarehouseInfo[product.name] = 30;
        var rows = new[] { BuildingType.Factory, BuildingType.Factory, BuildingType.AnimalFarm }
            .Select((type, i) => balance.GetAllBuildingFromType(type).Where(b => b.unlockLevel <= 10).OrderBy(b => b.unlockLevel).ElementAt(i % 2));
        var buildings = rows.Select(row =>
        {
            var building = Assert.IsAssignableFrom<BuildingModel>(PlaceableObjFactory.CreateNewPlaceableObj(row.name, 1, row.size, row.type, true, null));
            building.ActivateProduction(row.products.Split('_')[0], false);
            return building;
        }).ToList();
        var factory = buildings.OfType<FactoryModel>().First();
        root.autosaveIntervalSeconds = 0f;
        GuiManager.instance!.OpenUIScene(GUIScenes.FactoryView, () => GuiManager.FindView<FactoryViewUI>()?.Init(factory));
        game.Host.Step(120);
        Assert.NotNull(GuiManager.FindView<FactoryViewUI>());
        var from = factory.VisualTransform!.position;
        var flying = FlyingThingsManager.instance!;

        var (counted, events) = (0L, 0);
        // The test host's check of kept drawings walks every canvas afresh whenever something moved; the game does not.
        game.Host.CheckKeptDraws = false;
        for (var frame = 0; frame < Frames; frame++)
        {
            if (frame % 30 == 0) flying.FlyingCoinsFromWorld(25, from, null);
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes >= EventBytes) events++;
            else counted += bytes;
        }
        game.Host.CheckKeptDraws = true;
        Assert.All(buildings, b => Assert.True(b.IsWorking, $"{b.BuildingName} stopped working."));
        Assert.True(events < Frames / 20, $"{events} of {Frames} frames allocated {EventBytes} bytes or more.");
        var perFrame = counted / (double)(Frames - events);
        Assert.True(perFrame <= BytesPerFrame, $"A frame of the farm at work allocated {perFrame:F0} bytes.");
    }

    /// <summary>Makes every usable cell cultivable and puts a grown product on each, so no cultivable cell is empty.</summary>
    static void FillEveryCell(FarmScreenGame game)
    {
        foreach (var field in game.Farm.Fields) field.MakeCultivable();
        var n = 0;
        foreach (var field in game.Farm.Fields)
        {
            if (field.Type != FieldType.Cultivable || !field.IsEmpty) continue;
            var cell = new GridCellInfo(field.cellInfo.Row, field.cellInfo.Column);
            var (name, level) = ("p" + (1 + n % 3), 1 + n % 3);
            var size = GameManager.instance!.balanceData!.GetProductInfo(name, level).Size;
            Assert.NotNull(PlaceableObjFactory.CreateNewPlaceableObj(name, level, size, BuildingType.None, true, cell));
            n++;
        }
        game.Host.Step(2);
        Assert.All(game.Farm.Fields.Where(f => f.Type == FieldType.Cultivable), f => Assert.False(f.IsEmpty));
        Assert.True(n > 300, $"Only {n} cells were filled.");
    }
}
