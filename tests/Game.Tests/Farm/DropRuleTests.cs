/*
 * Tests what happens when an object is dropped on the farm, in two halves. The first asks
 * FieldModel.DecideDrop for a DropDecision and changes nothing on the board: Put sets up objects,
 * and DecideOn or DecideOnTile plays the part of the pointer. The second half performs drops
 * through FarmWorld and checks owners, covered cells, sounds, alerts and stored levels. The
 * constructor starts the session, so Put can be used at once. A footprint reaches up and to the
 * right from its owner field, whose position in it is 0.
 */
namespace Game.Tests.Farm;

public sealed class DropRuleTests : IDisposable
{
    readonly FarmWorld _w = new(FarmWorld.AllLand);

    public DropRuleTests() => _w.StartSession();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Crops and buildings share one naming scheme here. A name the building table does not hold
    /// comes back with a different name in the result, and that marks it as a crop.
    /// </summary>
    IPlaceableObject Put(string name, int level, bool made, int row, int column)
    {
        var building = _w.Balance.GetBuildingInfo(name);
        return building.name == name
            ? _w.Place<BuildingModel>(name, level, row, column, made, building.type)
            : _w.Place<ProductModel>(name, level, row, column, made);
    }

    /// <summary>
    /// The footprint is laid out from the cell with the size of the dragged object, not of whatever
    /// lies there.
    /// </summary>
    DropDecision Decide(FieldModel cell, IPlaceableObject dragged, int gridPos, bool tutorial) =>
        FieldModel.DecideDrop(cell, dragged, gridPos, _w.Grid.GetRelativeFields(cell, dragged.TileSize), tutorial);

    /// <summary>
    /// No object lies under the pointer, so the position is -1 rather than an index into a
    /// footprint, which counts from 0.
    /// </summary>
    DropDecision DecideOnTile(IPlaceableObject dragged, int row, int column, bool tutorial = false) =>
        Decide(_w.Field(row, column), dragged, -1, tutorial);

    // Every cell of the object dropped on hears the drop; only the one under the pointer answers.
    DropDecision DecideOn(IPlaceableObject dragged, IPlaceableObject target, int gridPos = 0, bool tutorial = false)
    {
        // Matched by reference, since an equal twin elsewhere on the board must not count. Single
        // also fails the test when the target has no cell at the given position.
        var cells = _w.Farm.Fields.Where(f => ReferenceEquals(f.CurrentPlaceableObject, target)).ToList();
        Assert.All(cells.Where(f => f.GridPos != gridPos), f => Assert.Equal(DropKind.NotThisCell, Decide(f, dragged, gridPos, tutorial).Kind));
        return Decide(cells.Single(f => f.GridPos == gridPos), dragged, gridPos, tutorial);
    }

    /// <summary>
    /// The rules apply in order. Equal name and level with both finished gives Merge; otherwise an
    /// equal footprint gives Swap; otherwise the object goes home. p1 at level 1 on p1 at level 2
    /// therefore swaps, while p1 on the two by two p5 goes home. Shape matters and not just area:
    /// the wide p4 and the tall p3 both cover two cells, yet they do not swap.
    /// </summary>
    [Theory]
    [InlineData("p1", 1, true, "p1", 1, true, DropKind.Merge)]
    [InlineData("p1", 3, true, "p1", 3, true, DropKind.Merge)]     // equal at the last level: the merge itself fails
    [InlineData("p1", 1, true, "p1", 2, true, DropKind.Swap)]
    [InlineData("p1", 1, true, "p2", 1, true, DropKind.Swap)]
    [InlineData("p1", 1, false, "p1", 1, true, DropKind.Swap)]     // an unfinished crop never merges
    [InlineData("p1", 1, true, "p1", 1, false, DropKind.Swap)]
    [InlineData("b2", 1, true, "p1", 1, true, DropKind.Swap)]      // a building and a crop of one size
    [InlineData("p1", 1, true, "p5", 1, true, DropKind.Home)]      // sizes differ
    [InlineData("p5", 1, true, "p1", 1, true, DropKind.Home)]      // one object and empty land
    [InlineData("p4", 1, true, "p3", 1, true, DropKind.Home)]
    [InlineData("p3", 1, true, "p3", 1, true, DropKind.Merge)]
    [InlineData("p5", 1, true, "p5", 1, true, DropKind.Merge)]
    [InlineData("b2", 1, true, "b2", 1, true, DropKind.Merge)]
    [InlineData("b1", 1, true, "b1", 1, true, DropKind.Merge)]
    [InlineData("b1", 1, false, "b1", 1, true, DropKind.Swap)]     // an unfinished building swaps
    public void Dropping_one_object_on_another(string dragged, int draggedLevel, bool draggedMade, string target, int targetLevel, bool targetMade, DropKind expected)
    {
        // The two places are far enough apart for two by two objects: one takes rows 3 and 4 in
        // columns 2 and 3, the other rows 1 and 2 in columns 6 and 7.
        var d = Put(dragged, draggedLevel, draggedMade, 4, 2);
        var t = Put(target, targetLevel, targetMade, 2, 6);
        var decision = DecideOn(d, t);
        Assert.Equal(expected, decision.Kind);
        if (expected != DropKind.Home) Assert.Same(t, decision.Target);
    }

    /// <summary>
    /// The working check comes into play when the two would otherwise merge. With unequal levels no
    /// merge is due, so the swap goes ahead even while the target works.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1, DropKind.Refuse)]
    [InlineData(false, true, 1, DropKind.Refuse)]
    [InlineData(false, true, 2, DropKind.Swap)]     // a working building still changes places with an unequal one
    public void Equal_buildings_do_not_merge_while_one_is_working(bool draggedWorks, bool targetWorks, int targetLevel, DropKind expected)
    {
        var d = (FactoryModel)Put("b2", 1, true, 2, 2);
        var t = (FactoryModel)Put("b2", targetLevel, true, 2, 4);
        // Enough to pay for a batch. An unpaid start would leave the building idle, and the case
        // would then test a plain merge.
        _w.Stock("p1", 10);
        _w.Give(Economy.CurrencyType.Coin, 100);
        if (draggedWorks) d.ActivateProduction("g1", false);
        if (targetWorks) t.ActivateProduction("g1", false);
        Assert.Equal(expected, DecideOn(d, t).Kind);
    }

    [Fact]
    public void A_tall_object_dropped_on_the_upper_cell_of_its_twin_goes_home()
    {
        // From the upper cell its own footprint would reach the row above the twin.
        var d = Put("p3", 1, true, 4, 2);
        var t = Put("p3", 1, true, 2, 6);
        // The twin covers (2, 6) and (1, 6), and position 1 is the upper one. Laid from there, the
        // footprint would take (1, 6) and (0, 6): one object and empty land.
        Assert.Equal(DropKind.Home, DecideOn(d, t, gridPos: 1).Kind);
        Assert.Equal(DropKind.Merge, DecideOn(d, t, gridPos: 0).Kind);
    }

    // A wide crop at (2, 2) and (2, 3), crops at (4, 5), (4, 6) and (3, 7), land for sale at (1, 1).
    [Theory]
    [InlineData(3, 3, DropKind.Place)]
    [InlineData(0, 4, DropKind.Place)]
    [InlineData(2, 3, DropKind.Move)]    // covers its own old cell
    [InlineData(2, 1, DropKind.Move)]
    [InlineData(2, 2, DropKind.Home)]    // its own cells
    [InlineData(5, 3, DropKind.Home)]    // the unusable row
    [InlineData(3, 0, DropKind.Home)]    // an unusable column
    [InlineData(2, 8, DropKind.Home)]    // would reach the last column
    [InlineData(1, 1, DropKind.Home)]    // land for sale
    [InlineData(4, 5, DropKind.Home)]    // two objects
    [InlineData(3, 6, DropKind.Home)]    // an object and empty land
    public void Dropping_on_land(int row, int column, DropKind expected)
    {
        // The crop covers (2, 2) and (2, 3). Dropped on (2, 3) it would take (2, 3) and (2, 4),
        // one cell of its own and one free, which is a Move. On (3, 3) both cells are free and
        // foreign to it, which is a Place.
        var wide = Put("p4", 1, true, 2, 2);
        Put("p1", 1, true, 4, 5);
        Put("p1", 1, true, 4, 6);
        Put("p1", 1, true, 3, 7);
        _w.Field(1, 1).SetType(FieldType.Saleable);
        Assert.Equal(expected, DecideOnTile(wide, row, column).Kind);
    }

    // During the tutorial: an unfinished crop and its finished twin, another crop, two equal factories.
    [Theory]
    [InlineData("seedling", "twin", DropKind.TutorialMerge)]   // finished or not
    [InlineData("twin", "seedling", DropKind.TutorialMerge)]
    [InlineData("seedling", "other", DropKind.Home)]
    [InlineData("seedling", "seedling", DropKind.Home)]        // nothing merges with itself
    [InlineData("seedling", null, DropKind.Home)]              // no moves
    [InlineData("factory", "factory2", DropKind.Home)]
    public void During_the_tutorial_only_equal_crops_merge(string dragged, string? target, DropKind expected)
    {
        // Attributes accept constants only, so the rows name the objects and this table resolves
        // them. "seedling" on "seedling" is thus one and the same object, not a pair of equals.
        var objects = new Dictionary<string, IPlaceableObject>
        {
            ["seedling"] = Put("p1", 1, false, 2, 2), ["twin"] = Put("p1", 1, true, 2, 3), ["other"] = Put("p2", 1, true, 2, 4),
            ["factory"] = Put("b2", 1, true, 3, 5), ["factory2"] = Put("b2", 1, true, 3, 6),
        };
        var d = objects[dragged];
        // The cell (3, 3) is free, so outside the tutorial this drop would move the crop there.
        // Likewise, the seedling and its finished twin would swap under the ordinary rules.
        var decision = target == null ? DecideOnTile(d, 3, 3, tutorial: true) : DecideOn(d, objects[target], tutorial: true);
        Assert.Equal(expected, decision.Kind);
    }

    // ---- what the decisions do, played -----------------------------------------------------------

    [Theory]
    [InlineData("p1")]
    [InlineData("p3")]
    [InlineData("b2")]
    public void A_merge_levels_the_target_up_and_takes_the_dragged_object_off_the_board(string name)
    {
        var d = Put(name, 1, true, 4, 2);
        var t = Put(name, 1, true, 2, 6);
        // Placing objects leaves its own entries in the recorder. Clearing them makes the checks
        // below speak of this merge alone, above all Single, which demands exactly one returned
        // visual.
        _w.Rec.Clear();
        _w.DropOn(d, t);
        Assert.Equal(2, t.GetLevel());
        Assert.Null(d.Owner);
        Assert.Contains(AudioClipType.Merge, _w.Rec.Sounds);
        Assert.Contains(_w.VisualOf(t), _w.Rec.Handed);
        Assert.True(_w.Rec.Returned.Single().Cleared);
        // Losing its owner is not enough: a cell that still pointed to the dragged object would
        // stay blocked.
        Assert.All(_w.Farm.Fields, f => Assert.False(ReferenceEquals(f.CurrentPlaceableObject, d)));
    }

    [Theory]
    [InlineData("p1", 1, true, "p2")]
    [InlineData("b1", 1, false, "b1")]
    public void A_swap_exchanges_the_footprints(string dragged, int level, bool draggedMade, string target)
    {
        var d = Put(dragged, level, draggedMade, 4, 2);
        var t = Put(target, 1, true, 2, 6);
        // Read before the drop, because the swap changes both owners.
        var (draggedHome, targetHome) = (d.Owner!, t.Owner!);
        _w.DropOn(d, t);
        Assert.Same(targetHome, d.Owner);
        Assert.Same(draggedHome, t.Owner);
        Assert.Equal(targetHome.Position, _w.VisualOf(d).Position);
        Assert.Equal(draggedHome.Position, _w.VisualOf(t).Position);
        // Compares the cells each object should cover from its new owner with the cells that
        // really point to it. Leftover cells from the old place fail this as well as missing ones.
        foreach (var o in new[] { d, t })
            Assert.Equal(_w.Grid.GetRelativeFields(o.Owner!, o.TileSize)!.Select(f => f.cellInfo.Index).Order(),
                _w.Farm.Fields.Where(f => ReferenceEquals(f.CurrentPlaceableObject, o)).Select(f => f.cellInfo.Index).Order());
    }

    [Fact]
    public void A_merge_at_the_last_level_sends_the_object_home_and_swaps_nothing()
    {
        // Level 3 is the last one for p1. The decision is still Merge, and the failure appears
        // only when it is carried out, so the fallback has to be home and not a swap of two equal
        // crops.
        var d = Put("p1", 3, true, 4, 2);
        var t = Put("p1", 3, true, 2, 6);
        var (draggedHome, targetHome) = (d.Owner!, t.Owner!);
        _w.Rec.Clear();
        _w.DropOn(d, t);
        Assert.Equal((3, 3), (d.GetLevel(), t.GetLevel()));
        Assert.Same(draggedHome, d.Owner);
        Assert.Same(targetHome, t.Owner);
        Assert.Equal(draggedHome.Position, _w.VisualOf(d).Position);
        Assert.DoesNotContain(AudioClipType.Merge, _w.Rec.Sounds);
    }

    [Fact]
    public void A_merge_records_a_new_highest_level_once_and_announces_it()
    {
        var announced = new List<(string, int)>();
        ProductModel.OnProductNewLevel += (name, level) => announced.Add((name, level));
        var merged = new List<ProductModel>();
        // The event carries the surviving crop, the one dropped on, and not the one that was
        // dragged.
        ProductModel.OnProductMerged += merged.Add;

        var a = Put("p1", 1, true, 2, 2);
        var b = (ProductModel)Put("p1", 1, true, 2, 3);
        _w.DropOn(a, b);
        Assert.Equal("2", DataAccessManager.LoadStringFromDisk("p1HighestLevel"));
        Assert.Contains("p1HighestLevel", DataAccessManager.GetTrackedHighestLevelKeys());
        Assert.Equal([("p1", 2)], announced);
        Assert.Equal([b], merged);

        // This pair reaches level 2 as well, but the stored highest level is already 2, so the
        // list keeps its single entry.
        _w.DropOn(Put("p1", 1, true, 3, 2), Put("p1", 1, true, 3, 3));
        Assert.Single(announced);
    }

    [Fact]
    public void A_merge_hands_over_the_units_of_both_objects()
    {
        var harvests = new List<(string, int)>();
        ProductModel.OnProductCollected += (name, amount, _, _, _) => harvests.Add((name, amount));
        var a = (ProductModel)Put("p1", 1, false, 2, 2);
        var b = (ProductModel)Put("p1", 1, false, 2, 3);
        // Both crops start unfinished and would swap. ForcePlant readies them, with two units in
        // each.
        a.ForcePlant();
        b.ForcePlant();
        _w.DropOn(a, b);
        // The two entries are alike, so the test demands a harvest from each crop but does not fix
        // which comes first.
        Assert.Equal([("p1", 2), ("p1", 2)], harvests);
        Assert.Equal(4, _w.Stock("p1"));
    }

    [Fact]
    public void Moves_land_on_empty_land_and_play_the_drop_of_their_kind()
    {
        var crop = Put("p1", 1, true, 2, 2);
        _w.DropOnTile(crop, 3, 3);
        Assert.Same(_w.Field(3, 3), crop.Owner);
        Assert.True(_w.Field(2, 2).IsEmpty);
        Assert.Equal(_w.Field(3, 3).Position, _w.VisualOf(crop).Position);
        Assert.Contains(AudioClipType.DropProduct, _w.Rec.Sounds);

        var factory = Put("b2", 1, true, 2, 6);
        // Clears the sounds so far, so that Sounds[0] is the first one this drop plays.
        _w.Rec.Clear();
        _w.DropOnTile(factory, 3, 6);
        Assert.Same(_w.Field(3, 6), factory.Owner);
        Assert.Equal(AudioClipType.DropBuilding, _w.Rec.Sounds[0]);
    }

    [Fact]
    public void A_tall_object_moved_one_row_up_covers_its_own_old_cell()
    {
        var tall = Put("p3", 1, true, 3, 4);
        _w.Rec.Clear();
        // The crop covers (3, 4) and (2, 4) before, and (2, 4) and (1, 4) after. The shared cell
        // must be released before it is taken again; in the other order it would end up empty
        // under the crop.
        _w.DropOnTile(tall, 2, 4);
        Assert.Same(_w.Field(2, 4), tall.Owner);
        Assert.Same(tall, _w.Field(1, 4).CurrentPlaceableObject);
        Assert.Equal(1, _w.Field(1, 4).GridPos);
        Assert.True(_w.Field(3, 4).IsEmpty);
        // A crop of two cells lands with the sound of a building, unlike the one-cell p1 above.
        Assert.Equal(AudioClipType.DropBuilding, _w.Rec.Sounds[0]);
    }

    /// <summary>
    /// Three shapes times five shifts give 15 cases. In many of them the old and new footprints
    /// overlap: p5 moved by (1, -1) shares just the cell (3, 4) with its old place.
    /// </summary>
    public static TheoryData<string, int, int> MultiCellMoves()
    {
        var moves = new TheoryData<string, int, int>();
        foreach (var name in new[] { "p3", "p4", "p5" })   // tall, wide, two by two
        foreach (var (rows, columns) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1), (1, -1) })
            moves.Add(name, rows, columns);
        return moves;
    }

    [Theory]
    [MemberData(nameof(MultiCellMoves))]
    public void A_multi_cell_object_moved_by_one_cell_covers_exactly_its_new_footprint(string name, int rows, int columns)
    {
        var moved = Put(name, 1, true, 3, 4);
        var (row, column) = (3 + rows, 4 + columns);
        _w.DropOnTile(moved, row, column);

        Assert.Same(_w.Field(row, column), moved.Owner);
        // Taken from the grid after the move, this is the footprint the object ought to have. The
        // checks below need the same set of cells, numbered from 0 in footprint order.
        var expected = _w.Grid.GetRelativeFields(_w.Field(row, column), moved.TileSize)!;
        var covered = _w.Farm.Fields.Where(f => ReferenceEquals(f.CurrentPlaceableObject, moved)).ToList();
        Assert.Equal(expected.Select(f => f.cellInfo.Index).Order(), covered.Select(f => f.cellInfo.Index).Order());
        Assert.Equal(Enumerable.Range(0, expected.Count), expected.Select(f => f.GridPos));

        // Nothing new fits on any of its cells, and a relaunch brings back the same footprint.
        foreach (var f in expected) Assert.False(_w.Grid.IsPlaceble(f, 1));
        _w.Relaunch();
        // The relaunch builds new models, so the object is found by its name and not by reference.
        // Cell indexes stay comparable between the two sessions.
        Assert.Equal(expected.Select(f => f.cellInfo.Index).Order(),
            _w.Farm.Fields.Where(f => f.CurrentPlaceableObject is ProductModel p && p.productName == name).Select(f => f.cellInfo.Index).Order());
    }

    [Fact]
    public void A_refused_merge_of_working_buildings_sends_the_object_home_with_an_alert()
    {
        var a = (FactoryModel)Put("b2", 1, true, 2, 2);
        var b = (FactoryModel)Put("b2", 1, true, 2, 4);
        _w.Stock("p1", 5);
        _w.Give(Economy.CurrencyType.Coin, 100);
        // One batch costs five p1 and five coins, so b is at work when the equal a is dropped on
        // it. That turns the merge into a refusal.
        b.ActivateProduction("g1", false);
        _w.DropOn(a, b);
        Assert.Same(_w.Field(2, 2), a.Owner);
        Assert.Equal((1, 1), (a.GetLevel(), b.GetLevel()));
        // The two alert keys are compared as whole strings, so they have to match character for
        // character.
        Assert.Contains(("erro_merge_onworking_header", "erro_merge_onworking_dec"), _w.Rec.Alerts);
    }

    [Fact]
    public void A_tutorial_merge_is_silent_and_one_at_the_last_level_falls_back_to_the_ordinary_rules()
    {
        // The tutorial flag lets the unfinished seedling merge with its finished twin; without it
        // this drop would be a swap.
        _w.Tutorial.Set(true);
        var seedling = Put("p1", 1, false, 2, 2);
        var twin = Put("p1", 1, true, 2, 3);
        _w.Rec.Clear();
        _w.DropOn(seedling, twin);
        Assert.Equal(2, twin.GetLevel());
        Assert.Null(seedling.Owner);
        Assert.DoesNotContain(AudioClipType.Merge, _w.Rec.Sounds);

        // Level 3 cannot rise further, so the tutorial merge fails and logs an error. The ordinary
        // rules then choose a merge too, which fails the same way, and the crop ends up at home.
        var last = Put("p1", 3, true, 3, 2);
        var lastTwin = Put("p1", 3, true, 3, 3);
        _w.DropOn(last, lastTwin);
        Assert.Contains("Bug Happened: Product is max level in tutorial", _w.Host.Log.Errors);
        Assert.Same(_w.Field(3, 2), last.Owner);
    }

    [Fact]
    public void While_dragging_everything_that_cannot_merge_is_dimmed_until_the_drag_ends()
    {
        var d = Put("p1", 1, true, 2, 2);
        var twin = Put("p1", 1, true, 2, 3);
        var higher = Put("p1", 2, true, 2, 4);
        var factory = Put("b1", 1, true, 4, 6);
        var visual = _w.VisualOf(d);
        // The higher p1 differs in level and b1 in kind, so both are dimmed. The dragged object
        // itself must stay lit, although it cannot merge with itself.
        visual.BeginDrag();
        Assert.True(_w.VisualOf(twin).Enabled);
        Assert.False(_w.VisualOf(higher).Enabled);
        Assert.False(_w.VisualOf(factory).Enabled);
        Assert.True(visual.Enabled);
        visual.EndDrag();
        Assert.All(new[] { twin, higher, factory }, o => Assert.True(_w.VisualOf(o).Enabled));
    }
}
