namespace Game.Tests.Farm;

public sealed class DropRuleTests : IDisposable
{
    readonly FarmWorld _w = new(FarmWorld.AllLand);

    public DropRuleTests() => _w.StartSession();

    public void Dispose() => _w.Dispose();

    public enum Outcome { Home, Moved, Swapped, Merged }

    IPlaceableObject Put(string name, int level, bool made, int row, int column)
    {
        var building = _w.Balance.GetBuildingInfo(name);
        return building.name == name
            ? _w.Place<BuildingModel>(name, level, row, column, made, building.type)
            : _w.Place<ProductModel>(name, level, row, column, made);
    }

    Outcome DropAndSee(IPlaceableObject dragged, IPlaceableObject target, int gridPos = 0)
    {
        var (draggedHome, targetHome, targetLevel) = (dragged.Owner, target.Owner, target.GetLevel());
        _w.DropOn(dragged, target, gridPos);
        if (dragged.Owner == null && target.GetLevel() == targetLevel + 1) return Outcome.Merged;
        if (ReferenceEquals(dragged.Owner, targetHome) && ReferenceEquals(target.Owner, draggedHome)) return Outcome.Swapped;
        Assert.Same(draggedHome, dragged.Owner);
        Assert.Same(targetHome, target.Owner);
        Assert.Equal(draggedHome!.Position, _w.VisualOf(dragged).Position);
        return Outcome.Home;
    }

    [Theory]
    [InlineData("p1", 1, true, "p1", 1, true, Outcome.Merged)]
    [InlineData("p1", 1, true, "p1", 2, true, Outcome.Swapped)]
    [InlineData("p1", 1, true, "p2", 1, true, Outcome.Swapped)]
    [InlineData("p1", 1, false, "p1", 1, true, Outcome.Swapped)]   // an unfinished crop never merges
    [InlineData("p1", 3, true, "p1", 3, true, Outcome.Home)]       // last level: no merge and no swap
    [InlineData("p1", 1, true, "p5", 1, true, Outcome.Home)]       // sizes differ
    [InlineData("p3", 1, true, "p3", 1, true, Outcome.Merged)]
    [InlineData("p5", 1, true, "p5", 1, true, Outcome.Merged)]
    [InlineData("b2", 1, true, "b2", 1, true, Outcome.Merged)]
    [InlineData("b1", 1, false, "b1", 1, true, Outcome.Swapped)]   // an unfinished building swaps
    [InlineData("b1", 1, true, "b1", 1, true, Outcome.Merged)]
    public void Dropping_one_object_on_another(string dragged, int draggedLevel, bool draggedMade, string target, int targetLevel, bool targetMade, Outcome expected)
    {
        var d = Put(dragged, draggedLevel, draggedMade, 4, 2);
        var t = Put(target, targetLevel, targetMade, 2, 6);
        _w.Rec.Clear();

        Assert.Equal(expected, DropAndSee(d, t));
        if (expected == Outcome.Merged)
        {
            Assert.Contains(AudioClipType.Merge, _w.Rec.Sounds);
            Assert.Contains(_w.VisualOf(t), _w.Rec.Handed);
            Assert.True(_w.Rec.Returned.Single().Cleared);
            Assert.All(_w.Farm.Fields, f => Assert.False(ReferenceEquals(f.CurrentPlaceableObject, d)));
        }
    }

    [Fact]
    public void A_merge_records_a_new_highest_level_once_and_announces_it()
    {
        var announced = new List<(string, int)>();
        ProductModel.OnProductNewLevel += (name, level) => announced.Add((name, level));
        var merged = new List<ProductModel>();
        ProductModel.OnProductMerged += merged.Add;

        var a = Put("p1", 1, true, 2, 2);
        var b = (ProductModel)Put("p1", 1, true, 2, 3);
        _w.DropOn(a, b);
        Assert.Equal("2", DataAccessManager.LoadStringFromDisk("p1HighestLevel"));
        Assert.Contains("p1HighestLevel", DataAccessManager.GetTrackedHighestLevelKeys());
        Assert.Equal([("p1", 2)], announced);
        Assert.Equal([b], merged);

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
        a.ForcePlant();
        b.ForcePlant();
        _w.DropOn(a, b);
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
        _w.DropOnTile(tall, 2, 4);
        Assert.Same(_w.Field(2, 4), tall.Owner);
        Assert.Same(tall, _w.Field(1, 4).CurrentPlaceableObject);
        Assert.Equal(1, _w.Field(1, 4).GridPos);
        Assert.True(_w.Field(3, 4).IsEmpty);
        Assert.Equal(AudioClipType.DropBuilding, _w.Rec.Sounds[0]);
    }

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
        var expected = _w.Grid.GetRelativeFields(_w.Field(row, column), moved.TileSize)!;
        var covered = _w.Farm.Fields.Where(f => ReferenceEquals(f.CurrentPlaceableObject, moved)).ToList();
        Assert.Equal(expected.Select(f => f.cellInfo.Index).Order(), covered.Select(f => f.cellInfo.Index).Order());
        Assert.Equal(Enumerable.Range(0, expected.Count), expected.Select(f => f.GridPos));

        // Nothing new fits on any of its cells, and a relaunch brings back the same footprint.
        foreach (var f in expected) Assert.False(_w.Grid.IsPlaceble(f, 1));
        _w.Relaunch();
        Assert.Equal(expected.Select(f => f.cellInfo.Index).Order(),
            _w.Farm.Fields.Where(f => f.CurrentPlaceableObject is ProductModel p && p.productName == name).Select(f => f.cellInfo.Index).Order());
    }

    [Fact]
    public void A_tall_object_dropped_on_the_upper_cell_of_its_twin_goes_home()
    {
        var d = Put("p3", 1, true, 4, 2);
        var t = Put("p3", 1, true, 2, 6);
        Assert.Equal(Outcome.Home, DropAndSee(d, t, gridPos: 1));
        Assert.Equal(Outcome.Merged, DropAndSee(d, t, gridPos: 0));
    }

    [Theory]
    [InlineData(2, 2)]   // its own cell
    [InlineData(5, 3)]   // the unusable row
    [InlineData(3, 0)]   // an unusable column
    [InlineData(2, 8)]   // a wide object would reach the last column
    public void Drops_that_fit_no_rule_send_the_object_home(int row, int column)
    {
        var wide = Put("p4", 1, true, 2, 2);
        _w.DropOnTile(wide, row, column);
        Assert.Same(_w.Field(2, 2), wide.Owner);
    }

    [Fact]
    public void Land_that_is_not_farmed_sends_the_object_home()
    {
        var crop = Put("p1", 1, true, 2, 2);
        _w.Field(1, 1).SetType(FieldType.Saleable);
        _w.DropOnTile(crop, 1, 1);
        Assert.Same(_w.Field(2, 2), crop.Owner);
    }

    [Fact]
    public void Working_buildings_do_not_merge()
    {
        var a = (FactoryModel)Put("b2", 1, true, 2, 2);
        var b = (FactoryModel)Put("b2", 1, true, 2, 4);
        _w.Stock("p1", 5);
        _w.Give(Economy.CurrencyType.Coin, 100);
        b.ActivateProduction("g1", false);
        Assert.Equal(Outcome.Home, DropAndSee(a, b));
        Assert.Contains(("erro_merge_onworking_header", "erro_merge_onworking_dec"), _w.Rec.Alerts);
    }

    [Fact]
    public void During_the_tutorial_only_equal_crops_merge_and_nothing_merges_with_itself()
    {
        _w.Tutorial.Set(true);
        var a = Put("p1", 1, false, 2, 2);
        var b = Put("p1", 1, true, 2, 3);
        var other = Put("p2", 1, true, 2, 4);
        Assert.Equal(Outcome.Home, DropAndSee(a, other));
        _w.DropOnTile(a, 3, 3);
        Assert.Same(_w.Field(2, 2), a.Owner);

        _w.DropOn(a, a);
        Assert.Same(_w.Field(2, 2), a.Owner);
        Assert.Equal(1, a.GetLevel());

        Assert.Equal(Outcome.Merged, DropAndSee(a, b));   // unfinished or not
    }

    [Fact]
    public void While_dragging_everything_that_cannot_merge_is_dimmed_until_the_drag_ends()
    {
        var d = Put("p1", 1, true, 2, 2);
        var twin = Put("p1", 1, true, 2, 3);
        var higher = Put("p1", 2, true, 2, 4);
        var factory = Put("b1", 1, true, 4, 6);
        var visual = _w.VisualOf(d);
        visual.BeginDrag();
        Assert.True(_w.VisualOf(twin).Enabled);
        Assert.False(_w.VisualOf(higher).Enabled);
        Assert.False(_w.VisualOf(factory).Enabled);
        Assert.True(visual.Enabled);
        visual.EndDrag();
        Assert.All(new[] { twin, higher, factory }, o => Assert.True(_w.VisualOf(o).Enabled));
    }
}
