/*
 * Checks which objects a point on the screen hits and in what order, for overlay canvases,
 * canvases seen by a camera and colliders in the world. Each test builds a small scene, asks the
 * host for the hits at a point and compares their names from front to back. Scenes are changed in
 * place and asked again, so later checks in a test rest on the state left by the earlier ones.
 * Boxes overlap on purpose: an order can only be checked where several share the point.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Platform.Tests.Input;

public class RaycastTests
{
    /// <summary>
    /// The common centre of the layered boxes, so that each of them is hit there unless something
    /// stops it.
    /// </summary>
    static readonly Vector2 P = new(200, 300);

    /// <summary>Two overlapping overlay canvases: "Low" (order 0) holds Back and Front (a later sibling) and Front's Child; "High" (order 5) holds Top.</summary>
    static (InputFixture F, Canvas Low, Canvas High) Layered()
    {
        var f = new InputFixture();
        // The higher canvas is made first, so an order that merely followed creation would come
        // out differently from one that follows the sorting order.
        var high = f.Canvas("High", 5);
        var low = f.Canvas("Low", 0);
        InputFixture.Box("Back", low, 200, 300, 200, 200);
        var front = InputFixture.Box("Front", low, 200, 300, 100, 100);
        InputFixture.Box("Child", front.GetComponent<Box>()!, 200, 300, 50, 50);
        InputFixture.Box("Top", high, 200, 300, 20, 20);
        return (f, low, high);
    }

    /// <summary>
    /// Keeps the order in which the host returns the hits; the first name is the front one.
    /// </summary>
    static string[] Names(InputFixture f, Vector2 at) => f.Host.RaycastAt(at).Select(r => r.gameObject!.name).ToArray();

    [Fact]
    public void Hits_come_front_first_higher_canvas_then_later_in_draw_order()
    {
        var (f, _, _) = Layered();
        using var _f = f;
        Assert.Equal(new[] { "Top", "Child", "Front", "Back" }, Names(f, P));
        // Outside the smaller boxes only the big one is hit.
        Assert.Equal(new[] { "Back" }, Names(f, new Vector2(290, 390)));
    }

    [Theory]
    [InlineData("raycaster off", "Child")]
    [InlineData("group blocks", "Child")]
    [InlineData("not a target", "Child")]
    [InlineData("inactive", "Child")]
    [InlineData("front group blocks", "Top")]
    [InlineData("mask elsewhere", "Top")]
    [InlineData("higher order on low", "Child")]
    public void What_stops_or_reorders_hits(string change, string expectedFirst)
    {
        var (f, low, high) = Layered();
        using var _f = f;
        // Both objects are looked up before the switch, while they are still active and in their
        // first place.
        var top = f.Host.Get("Top");
        var front = f.Host.Get("Front");
        switch (change)
        {
            case "raycaster off": high.GetComponent<GraphicRaycaster>()!.enabled = false; break;
            // The group sits on the canvas itself and applies to Top below it. With blocksRaycasts
            // false its content lets the point through to the lower canvas.
            case "group blocks": high.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "not a target": top.GetComponent<Box>()!.raycastTarget = false; break;
            case "inactive": top.SetActive(false); break;
            case "front group blocks":
                // Blocking Front's group also removes its child; Back is still under Top.
                front.AddComponent<CanvasGroup>().blocksRaycasts = false;
                Assert.Equal(new[] { "Top", "Back" }, Names(f, P));
                break;
            case "mask elsewhere":
            {
                // A mask whose rectangle is away from the point clips Front and Child there.
                var mask = new GameObject("Mask", typeof(RectTransform), typeof(RectMask2D));
                mask.transform.SetParent(low.transform, false);
                // The mask covers 425..475 by 775..825, far from the point at (200, 300).
                InputFixture.Place((RectTransform)mask.transform, low, 450, 800, 50, 50);
                // Keeping the world position leaves Front and Child on the point, so only the
                // clipping can remove them from the hits.
                front.transform.SetParent(mask.transform, true);
                Assert.Equal(new[] { "Top", "Back" }, Names(f, P));
                break;
            }
            // Order 10 beats the 5 of the other canvas, so Child comes before Top although nothing
            // has moved.
            case "higher order on low": low.sortingOrder = 10; break;
        }
        Assert.Equal(expectedFirst, Names(f, P)[0]);
    }

    [Fact]
    public void World_colliders_are_hit_where_no_ui_covers_them_and_sort_by_renderer_order()
    {
        using var f = new InputFixture();
        var cam = f.WorldCamera();
        var canvas = f.Canvas("UI");
        // The panel covers the top strip of the screen, 840..960 in height, and so leaves the
        // centre free.
        InputFixture.Box("Panel", canvas, 270, 900, 540, 120);

        var low = new GameObject("LowSprite", typeof(SpriteRenderer), typeof(BoxCollider2D));
        low.GetComponent<SpriteRenderer>()!.sortingOrder = 1;
        low.GetComponent<BoxCollider2D>()!.size = new Vector2(2, 2);
        var high = new GameObject("HighSprite", typeof(SpriteRenderer), typeof(CircleCollider2D));
        high.GetComponent<SpriteRenderer>()!.sortingOrder = 3;
        high.transform.position = new Vector3(0.5f, 0, 5); // farther away, yet in front by order
        var plain = new GameObject("Plain", typeof(BoxCollider2D));
        // Seen from the camera at z = -10 this collider is the nearest, at 9 against 10 and 15,
        // but it has no renderer to give it an order. The expected list is therefore the reverse
        // of the order by distance.
        plain.transform.position = new Vector3(0, 0, -1);

        var centre = new Vector2(270, 480);
        Assert.Equal(new[] { "HighSprite", "LowSprite", "Plain" }, Names(f, centre));
        // A point covered by the UI panel hits the panel first, then what lies below it in the world.
        var covered = new Vector2(270, 900);
        // At 96 pixels per unit the point lies (900 - 480) / 96 = 4.375 units above the centre.
        // The depth is replaced by 0 in the next line.
        var world = cam.ScreenToWorldPoint(new Vector3(covered, 0));
        plain.transform.position = new Vector3(world.X, world.Y, 0);
        Assert.Equal(new[] { "Panel", "Plain" }, Names(f, covered));

        // A collider turned 90 degrees and scaled keeps its shape in the world.
        var rotated = new GameObject("Rotated", typeof(BoxCollider2D));
        rotated.GetComponent<BoxCollider2D>()!.size = new Vector2(4, 0.5f);
        rotated.transform.position = new Vector3(-2, 0, 0);
        rotated.transform.localEulerAngles = new Vector3(0, 0, 90);
        // Turned, the box covers -2.25..-1.75 by -2..2. The first point is inside only because of
        // the turn, and the second, at x = -1.5, would be inside only without it.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(-2, 1.9f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-1.5f, 0)));
        var hit = Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX);
        Assert.True(hit);
        Assert.Equal("Rotated", hit.collider!.name);
        // From x = -5 to the near side at -2.25 is 2.75.
        Assert.Equal(2.75f, hit.distance, 3);
    }

    [Fact]
    public void A_world_canvas_is_hit_through_its_camera_in_the_order_it_is_drawn_among_world_sprites()
    {
        using var f = new InputFixture();
        var cam = f.WorldCamera();
        var board = new GameObject("Board", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = board.GetComponent<Canvas>()!;
        // The mode is set before the size, position and scale, because an overlay canvas has its
        // rectangle set to cover the screen.
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = cam;
        canvas.sortingOrder = 2;
        var rt = (RectTransform)board.transform;
        rt.sizeDelta = new Vector2(400, 400);
        rt.position = Vector3.Zero; // it was placed on screen while it was still an overlay
        rt.localScale = new Vector3(0.01f, 0.01f, 1f); // 4 x 4 world units around the origin
        var cell = new GameObject("Cell", typeof(RectTransform), typeof(Box));
        var cellRect = (RectTransform)cell.transform;
        cellRect.SetParent(rt, false);
        cellRect.anchoredPosition = new Vector2(100, 100); // world (1, 1)
        cellRect.sizeDelta = new Vector2(50, 50);

        var under = new GameObject("Ground", typeof(SpriteRenderer), typeof(BoxCollider2D));
        under.GetComponent<BoxCollider2D>()!.size = new Vector2(10, 10);
        // The cell's centre at world (1, 1) is 96 pixels right of and above the screen's centre,
        // so about (366, 576).
        var point = f.Host.ScreenPointOf(cell);
        Assert.Equal(cam.WorldToScreenPoint(new Vector3(1, 1, 0)).X, point.X, 2);
        // The ground collider covers the point as well, but its sprite has a lower order than the
        // canvas's 2. The board has no graphic of its own and so is not in the list.
        Assert.Equal(new[] { "Cell", "Ground" }, Names(f, point));

        // A world canvas is drawn among the world's sprites: a sprite of a higher order is in front of it.
        under.GetComponent<SpriteRenderer>()!.sortingOrder = 30;
        Assert.Equal(new[] { "Ground", "Cell" }, Names(f, point));
        under.GetComponent<SpriteRenderer>()!.sortingOrder = 0;
        // The cell goes to world (-1, -1) and leaves the point; a hit at its old place would be
        // stale.
        cellRect.anchoredPosition = new Vector2(-100, -100);
        Assert.Equal(new[] { "Ground" }, Names(f, point));
        // Overlay UI stays in front of everything in the world.
        InputFixture.Box("Hud", f.Canvas("Hud", -100), point.X, point.Y, 10, 10);
        Assert.Equal("Hud", Names(f, point)[0]);
    }

    [Fact]
    public void A_canvas_whose_camera_is_switched_off_is_neither_drawn_nor_hit_and_one_without_camera_is_an_overlay()
    {
        using var f = new InputFixture();
        var cam = f.WorldCamera();
        var canvas = f.Canvas("Farm");
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        var button = InputFixture.Box("Button", canvas, 200, 300, 100, 100);
        // The box draws nothing, so this image provides the one draw that is counted. It takes no
        // hits, which keeps the list of names to the button.
        Rendering.RenderFixtures.NewImage(button.transform, "Face", 100, 100, Color.red).raycastTarget = false;
        // Steps a frame so that the last change takes effect, then counts what was drawn apart
        // from clears. It runs before the names are read in each round.
        int Drawn() { f.Host.Step(); return f.Host.Graphics.LastFrame.Count(d => d.Kind != "clear"); }

        Assert.Equal(1, Drawn());
        Assert.Equal(new[] { "Button" }, Names(f, P));

        cam.enabled = false;
        Assert.Equal(0, Drawn());
        Assert.Empty(Names(f, P));

        cam.enabled = true;
        Assert.Equal(1, Drawn());
        Assert.Equal(new[] { "Button" }, Names(f, P));

        // No camera at all: drawn and hit as an overlay.
        canvas.worldCamera = null;
        Assert.Equal(1, Drawn());
        Assert.Equal(new[] { "Button" }, Names(f, P));
    }

    [Fact]
    public void Pointer_over_reports_ui_and_world_hits()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        InputFixture.Box("Button", canvas, 100, 100, 80, 80);
        // The move alone is enough to update the answer; no step is needed before asking. The
        // point is the button's centre, and the second one lies outside its 60..140 range.
        f.Host.MovePointer(new Vector2(100, 100));
        Assert.True(f.Events.IsPointerOverGameObject());
        f.Host.MovePointer(new Vector2(400, 700));
        Assert.False(f.Events.IsPointerOverGameObject());
    }
}
