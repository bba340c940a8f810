/*
 * Drags products and buildings across the farm board and checks where they end up: merged,
 * swapped, moved or sent home. A test places its objects, drags one with the pointer, steps 30
 * frames so that the drop can settle, and then compares owners, levels and visuals. Ownership by a
 * grid cell is the main evidence, because a visual could stand in the right place while the model
 * belongs elsewhere. The dimming test works the pointer by hand, since it must look at the board
 * before the release.
 */
using Engine;
using static Game.Tests.FarmScreen.FarmScreenGame;

namespace Game.Tests.FarmScreen;

public class DragAndDropTests
{
    [Fact]
    public void Dropping_a_product_on_an_equal_one_merges_them_into_the_next_level()
    {
        using var game = new FarmScreenGame();
        var newLevels = new List<(string, int)>();
        ProductModel.OnProductNewLevel += (name, level) => newLevels.Add((name, level));
        var (r1, c1) = FarmScreenGame.Land(0);
        var (r2, c2) = FarmScreenGame.Land(4);
        var dragged = game.Plant("p1", 1, r1, c1);
        var target = game.Plant("p1", 1, r2, c2);
        // Fetched before the drop, because the dragged product is used up by the merge and its
        // visual then has no model.
        var draggedVisual = game.VisualOf(dragged);

        game.Drag(dragged, target);
        game.Host.Step(30);

        // The product dropped on is the one that survives and rises a level; the dragged one
        // leaves its cell empty.
        Assert.Equal(2, target.Level);
        Assert.True(game.Field(r1, c1).IsEmpty);
        Assert.Null(draggedVisual.Model);
        Assert.Equal("p1_2", game.VisualOf(target).DisplayedSprite?.name);
        Assert.Equal([("p1", 2)], newLevels);
        // The new-level screen is not built yet: a warning, and no notice for a screen the player did not ask for.
        Assert.Empty(game.Host.Log.Errors);
        Assert.Null(ComingSoonNotice.Showing);
    }
}

public class DropOutcomeTests
{
    public enum Target { DifferentProduct, EmptyLand, BareGround, FieldOnSale }

    [Theory]
    [InlineData(Target.DifferentProduct)]
    [InlineData(Target.EmptyLand)]
    [InlineData(Target.BareGround)]
    [InlineData(Target.FieldOnSale)]
    public void A_dropped_product_swaps_moves_or_goes_home_by_what_lies_under_the_finger(Target target)
    {
        using var game = new FarmScreenGame();
        var (hr, hc) = FarmScreenGame.Land(0);
        var dragged = game.Plant("p1", 1, hr, hc);
        var other = game.Plant("p2", 1, 3, Mid + 1);
        // Remembered before the drag moves the visual, to compare with where it comes to rest.
        var home = game.VisualOf(dragged).Position;

        // In column Mid, row 2 is free land, row 5 is bare ground and row 0 is a field still for
        // sale. The last two cannot take a product.
        switch (target)
        {
            case Target.DifferentProduct: game.Drag(dragged, other); break;
            case Target.EmptyLand: game.Drag(dragged, 2, Mid); break;
            case Target.BareGround: game.Drag(dragged, 5, Mid); break;
            case Target.FieldOnSale: game.Drag(dragged, 0, Mid); break;
        }
        game.Host.Step(30);

        // A swap or a move puts the product in the target cell; the other two cases fall through
        // to its home cell.
        var expectedCell = target switch
        {
            Target.DifferentProduct => game.Field(3, Mid + 1),
            Target.EmptyLand => game.Field(2, Mid),
            _ => game.Field(hr, hc),
        };
        Assert.Same(expectedCell, dragged.Owner);
        AssertNear(expectedCell.Position, game.VisualOf(dragged).Position);
        // A swap has two halves: the other product must now own the cell the dragged one came
        // from.
        if (target == Target.DifferentProduct) Assert.Same(game.Field(hr, hc), other.Owner);
        if (target is Target.BareGround or Target.FieldOnSale) AssertNear(home, game.VisualOf(dragged).Position);
        // The product being dragged is kept in static state, which has to be cleared or the board
        // would still count as mid-drag.
        Assert.Null(DragHandler.DraggingProduct);
        Assert.Empty(game.Host.Log.Errors);
    }

    /// <summary>
    /// Positions are reached by movement and may carry small rounding errors, so they are compared
    /// within 0.001.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.001f, $"expected {expected}, was {actual}");

    [Fact]
    public void While_a_product_is_dragged_everything_it_cannot_merge_with_is_dimmed_until_the_drop()
    {
        using var game = new FarmScreenGame();
        var dragged = game.Plant("p1", 1, 1, Mid - 1);
        var twin = game.Plant("p1", 1, 1, Mid + 1);
        var stranger = game.Plant("p2", 1, 3, Mid + 1);
        Engine.UI.Image Picture(IPlaceableObject o) => game.VisualOf(o)._image!;

        var host = game.Host;
        // Pressed and moved 40 pixels twice without a release, so the checks below see the board
        // in the middle of a drag.
        host.MovePointer(game.Screen(game.VisualOf(dragged).Position));
        host.PointerDown();
        host.MovePointer(host.PointerPosition + new Vector2(40, 0));
        host.MovePointer(host.PointerPosition + new Vector2(40, 0));

        Assert.Same(game.VisualOf(dragged), DragHandler.DraggingProduct);
        Assert.Equal(1f, Picture(twin).color.a);
        // Half grey and half transparent marks what cannot merge; the twin, of the same name and
        // level, keeps its full opacity.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Picture(stranger).color);

        host.PointerUp();
        // No frame is stepped after the release, so the colours have to come back within the drop
        // itself.
        Assert.Equal(Color.white, Picture(stranger).color);
    }
}

public class BuildingDropTests
{
    [Fact]
    public void A_finished_building_dropped_on_its_twin_under_construction_does_not_merge_but_trades_places()
    {
        using var game = new FarmScreenGame();
        var building = PlaceBuilding(game, 1, Mid - 1, immediate: true);
        var underConstruction = PlaceBuilding(game, 3, Mid - 1, immediate: false);

        // Over the twin's master cell: its middle is the border between its two cells.
        game.Drag(building, 3, Mid - 1);
        game.Host.Step(30);

        // Both levels staying at 1 rules out a merge, and the exchanged owners show the swap.
        Assert.Equal(1, building.Level);
        Assert.Equal(1, underConstruction.Level);
        Assert.Same(game.Field(3, Mid - 1), building.Owner);
        Assert.Same(game.Field(1, Mid - 1), underConstruction.Owner);
    }

    [Fact]
    public void A_building_dropped_on_its_working_twin_goes_home_with_the_alert()
    {
        using var game = new FarmScreenGame();
        var building = PlaceBuilding(game, 1, Mid - 1, immediate: true);
        var working = PlaceBuilding(game, 3, Mid - 1, immediate: true);
        // Having an active product is what makes the twin count as working. That turns the drop
        // into a refusal with an alert, not a swap.
        working.ActiveProduct = "p21";

        game.Drag(building, 3, Mid - 1);
        game.Host.Step(30);

        Assert.Same(game.Field(1, Mid - 1), building.Owner);
        Assert.Equal(1, working.Level);
        var alert = game.Host.FindComponent<AlertView>();
        Assert.NotNull(alert);
        Assert.Equal("erro_merge_onworking_header", alert!._alertHeader!.text);
    }

    // The cow farm stands on two cells side by side.
    static BuildingModel PlaceBuilding(FarmScreenGame game, int row, int column, bool immediate)
    {
        // The cell given is the master cell, the one the tests later compare as Owner. With
        // immediate false the building is left under construction.
        var obj = PlaceableObjFactory.CreateNewPlaceableObj("b3", 1, 3, BuildingType.AnimalFarm, immediate, new GridCellInfo(row, column));
        Assert.NotNull(obj);
        game.Host.Step(2);
        return (BuildingModel)obj;
    }
}
