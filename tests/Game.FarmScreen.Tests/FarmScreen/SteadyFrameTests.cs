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
