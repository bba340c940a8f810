/*
 * Measures on screen whether the village's lots can be seen and are not covered by its bars, at
 * three window sizes. LotRects turns each lot's colliders, sprites and open cards into screen
 * rectangles, and Clear gives the area the bars leave free. Stocked prepares a village with lots
 * in different states, and PanTo pushes the camera to an end of its range before the rectangles
 * are compared. The last test leaves the map and checks the business panel's caption against its
 * neighbours.
 */
using Economy;
using Engine;
using Engine.Headless;
using Engine.UI;

namespace Game.Tests.VillageScreen;

/// <summary>
/// What the village shows stays clear of the bars over it: at every zoom and window shape the ends of the pan range
/// bring each lot's pictures, tap areas and cards out from under the header, the construction banner and the footer.
/// </summary>
public class VillageLayoutTests
{
    /// <summary>
    /// One upright window and two wide ones; each theory here runs once for each.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1366, 768 }, { 1280, 720 } };

    /// <summary>Screen rectangles (origin bottom left) of every lot's shown building, tap areas and card.</summary>
    internal static List<(string Lot, Rect Rect)> LotRects(TestHost host)
    {
        var camera = host.Get("VillageCamera").GetComponent<Camera>()!;
        // Applies pending layout changes first; otherwise the card corners could be read from
        // before the last change.
        Canvas.ForceUpdateCanvases();
        Rect OnScreen(Vector3 a, Vector3 b)
        {
            var p = camera.WorldToScreenPoint(a);
            var q = camera.WorldToScreenPoint(b);
            // Sorting the coordinates gives a rectangle of positive size whichever corner comes
            // first.
            return Rect.MinMaxRect(Math.Min(p.X, q.X), Math.Min(p.Y, q.Y), Math.Max(p.X, q.X), Math.Max(p.Y, q.Y));
        }
        var rects = new List<(string, Rect)>();
        var corners = new Vector3[4];
        foreach (var slot in host.Get("VillageMap").GetComponentsInChildren<VillageSlot>())
        {
            var lot = slot.gameObject.name;
            foreach (var box in slot.GetComponentsInChildren<BoxCollider2D>())
                if (box.isActiveAndEnabled) rects.Add((lot, OnScreen(new Vector3(box.bounds.min, 0f), new Vector3(box.bounds.max, 0f))));
            // MilestoneEffect is left out, so that picture may reach under a bar without failing a
            // test.
            foreach (var picture in slot.GetComponentsInChildren<SpriteRenderer>())
                if (picture.isActiveAndEnabled && picture.gameObject.name != "MilestoneEffect")
                    rects.Add((lot, OnScreen(new Vector3(picture.bounds.min, 0f), new Vector3(picture.bounds.max, 0f))));
            foreach (var card in new[] { "EmptyInfo", "SiteInfo", "BuiltInfo" })
            {
                var node = slot.transform.Find("Info/" + card);
                // The type test also catches a card that was not found, since null is not a
                // RectTransform.
                if (node is not RectTransform rect || !node.gameObject.activeInHierarchy) continue;
                rect.GetWorldCorners(corners);
                // Corners 0 and 2 are bottom left and top right. The slash in the name is what
                // AssertWholeAndNoCardCut uses to tell a card from the lot's pictures.
                rects.Add((lot + "/" + card, OnScreen(corners[0], corners[2])));
            }
        }
        return rects;
    }

    static Rect ScreenRect(VillageScreenGame game, string name) => game.Host.ScreenRectOf(game.Host.Get(name));

    /// <summary>The view between the bars: under the header (and the banner in construction mode), over the footer.</summary>
    internal static Rect Clear(TestHost host)
    {
        var top = host.ScreenRectOf(host.Get("Header")).yMin;
        // The banner lowers the top edge only while it is shown, so the same call serves both
        // modes.
        if (host.Get("ConstructionBanner").activeInHierarchy) top = Math.Min(top, host.ScreenRectOf(host.Get("ConstructionBanner")).yMin);
        var bottom = host.ScreenRectOf(host.Get("VillageFooterInScene")).yMax;
        return Rect.MinMaxRect(0f, bottom, Screen.width, top);
    }

    /// <summary>
    /// The lots named are whole between the bars; every other lot's card is either whole there or out of it, never
    /// cut by an edge of the screen or a bar.
    /// </summary>
    internal static void AssertWholeAndNoCardCut(TestHost host, params string[] wholeLots)
    {
        var clear = Clear(host);
        // Half a pixel of slack absorbs rounding in the projection.
        bool Inside(Rect r) => r.xMin >= clear.xMin - 0.5f && r.xMax <= clear.xMax + 0.5f && r.yMin >= clear.yMin - 0.5f && r.yMax <= clear.yMax + 0.5f;
        foreach (var (lot, r) in LotRects(host))
        {
            // Names match by prefix, so HouseSlot_h1 also takes in HouseSlot_h1/SiteInfo and the
            // card must be whole too. Pictures and tap areas of lots not named are not checked.
            if (wholeLots.Any(lot.StartsWith)) Assert.True(Inside(r), $"{lot} at {r} is not whole in {clear}");
            else if (lot.Contains('/')) Assert.True(Inside(r) || !r.Overlaps(clear), $"{lot} at {r} is cut by the edge of {clear}");
        }
    }

    /// <summary>A village with a lot of each kind: built businesses, a business and a house being built, empty lots.</summary>
    static VillageScreenGame Stocked(int width, int height)
    {
        var game = new VillageScreenGame();
        // The window changes after the village was entered, so camera and bars have to adapt while
        // it is open.
        game.Host.ResizeWindow(width, height);
        game.Built("bz1");
        game.Built("bz2");
        // Money and population come before the business is created, and the assertion stops the
        // test if they do not suffice.
        game.Give(CurrencyType.Cash, 100_000);
        game.Give(CurrencyType.Coin, 100_000);
        game.SetPopulation(1000);
        Assert.NotNull(game.Village.CreateBusiness("bz3"));
        // Houses the village already has are kept; only missing ones are created.
        foreach (var house in new[] { "h1", "h2", "h3", "h4" })
            if (game.Village.GetHouse(house) == null) game.Village.CreateHouse(house);
        game.Host.Step(3);
        return game;
    }

    void PanTo(VillageScreenGame game, float zoom, Vector2 towards)
    {
        var pan = game.VillageCamera.GetComponent<CameraPan2D>()!;
        // The target lies 1000 units out, well beyond the map, so the camera's own clamp leaves it
        // at the end of its range. The negative duration makes it jump there at once.
        pan.FocusOnWorldPosition(new Vector3(towards * 1000f, 0f), zoom, -1f, Engine.Tweening.Ease.Linear, null);
        game.Host.Step(2);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void At_each_end_of_the_pan_range_every_lot_stands_clear_of_the_header_the_banner_and_the_footer(int width, int height)
    {
        using var game = Stocked(width, height);
        var pan = game.VillageCamera.GetComponent<CameraPan2D>()!;
        foreach (var construction in new[] { false, true })
        {
            // Toggled once, on the second pass, and left on for all the zooms of that pass.
            if (construction) game.Screen!.ToggleUnconstructedSlots();
            game.Host.Step(2);
            foreach (var zoom in new[] { pan.minZoom, (pan.minZoom + pan.maxZoom) / 2f, pan.maxZoom })
            {
                var mode = $"{(construction ? "construction mode" : "village")} at zoom {zoom}";
                PanTo(game, zoom, Vector2.UnitY);
                // Read once for each zoom: the bars depend on the mode and not on the pan, so the
                // bottom check below can use it too.
                var clear = Clear(game.Host);
                foreach (var (lot, r) in LotRects(game.Host))
                    Assert.True(r.yMax <= clear.yMax + 0.5f, $"{mode}, panned to the top: {lot} at {r} reaches above {clear.yMax}");
                PanTo(game, zoom, -Vector2.UnitY);
                foreach (var (lot, r) in LotRects(game.Host))
                    Assert.True(r.yMin >= clear.yMin - 0.5f, $"{mode}, panned to the bottom: {lot} at {r} reaches below {clear.yMin}");
                // At the right end only right edges are checked and at the left end only left
                // edges, since the opposite side may rightly run off the screen.
                foreach (var side in new[] { Vector2.UnitX, -Vector2.UnitX })
                {
                    PanTo(game, zoom, side);
                    foreach (var (lot, r) in LotRects(game.Host))
                        Assert.True(side.X > 0 ? r.xMax <= Screen.width + 0.5f : r.xMin >= -0.5f, $"{mode}, panned to the side {side.X}: {lot} at {r} leaves the screen");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_first_view_shows_the_houses_and_the_first_businesses_whole_in_and_out_of_construction_mode(int width, int height)
    {
        using var game = Stocked(width, height);
        // Coming in again makes the village choose its opening view for the resized window.
        game.Leave();
        game.Enter();
        // House h4 and any further lots are not listed, so their cards may lie outside the view as
        // long as they are not cut.
        string[] topRows = ["HouseSlot_h1", "HouseSlot_h2", "HouseSlot_h3", "BusinessSlot_bz1", "BusinessSlot_bz2", "BusinessSlot_bz3"];
        AssertWholeAndNoCardCut(game.Host, topRows);
        game.Screen!.ToggleUnconstructedSlots();
        game.Host.Step(2);
        // The camera is not moved in between, so the same rows must also fit under the
        // construction banner.
        AssertWholeAndNoCardCut(game.Host, topRows);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_business_panels_caption_under_its_figures_stands_clear_of_the_production_bar(int width, int height)
    {
        using var game = new VillageScreenGame();
        game.Host.ResizeWindow(width, height);
        game.Built("bz1");
        // The lot has to be in view before the tap, which goes to a point on the screen.
        game.LookAt(game.BusinessSlot("bz1"));
        game.Tap(game.BusinessSlot("bz1").transform.Find("Tier1")!.gameObject);
        // Makes sure the panel is open before its parts are measured.
        Assert.NotNull(game.View<BusinessViewUI>());

        var caption = ScreenRect(game, "UnitsCaption");
        foreach (var other in new[] { "Timer", "RemainingBar", "RemainingTime", "Capacity", "AmountPerCycle", "GenerationTime", "Actions" })
            Assert.False(caption.Overlaps(ScreenRect(game, other)), $"the caption at {caption} overlaps {other} at {ScreenRect(game, other)}");
    }
}
