/*
 * Drives CameraPan2D through simulated pointer, wheel and pinch input and checks where the camera
 * ends up. The constructor builds a bare scene of an event system and one camera, with no village,
 * and Dispose tears the host down after each test. Most tests set bounds or bars, act, step a
 * frame so the camera can clamp or glide, and compare the position with the formula written out.
 * Zoom reports are collected in a list through the component's static event, and a final test
 * covers the world labels that scale with the zoom.
 */
using Engine;
using Engine.EventSystems;
using Engine.Headless;
using Engine.Tweening;
using Engine.UI;

namespace Game.Tests.VillageScreen;

/// <summary>The village camera on its own: a 540 x 960 window, bounds 20 x 30 around the origin, zoom 4 to 12.</summary>
public sealed class CameraPan2DTests : IDisposable
{
    readonly TestHost _host = new();
    readonly Camera _camera;
    readonly CameraPan2D _pan;
    readonly List<float> _zooms = new();

    public CameraPan2DTests()
    {
        new GameObject("EventSystem", typeof(EventSystem));
        var go = new GameObject("Camera");
        // The object stays inactive while it is assembled, so the pan component wakes with its
        // bounds and the camera's zoom already set.
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 0f, -10f);
        _camera = go.AddComponent<Camera>();
        _camera.orthographicSize = 6f;
        go.AddComponent<Physics2DRaycaster>();
        _pan = go.AddComponent<CameraPan2D>();
        _pan.minBounds = new Vector2(-10f, -15f);
        _pan.maxBounds = new Vector2(10f, 15f);
        go.SetActive(true);
        CameraPan2D.OnZoomChanged += (_, _, zoom) => _zooms.Add(zoom);
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    Vector3 Position => _camera.transform.position;

    [Fact]
    public void The_view_stays_inside_the_bounds_and_a_view_wider_than_them_is_centred()
    {
        _camera.transform.position = new Vector3(50f, -50f, -10f);
        _host.Step();
        // The view's centre can come no nearer to a bound than half the view. With an aspect of
        // 540 / 960 = 0.5625 that half is 3.375 across, so X stops at 6.625, and Y stops at -9.
        Assert.Equal(10f - 6f * _camera.aspect, Position.X, 3);
        Assert.Equal(-15f + 6f, Position.Y, 3);

        // Narrower than the view: centred across; taller: kept inside along.
        _pan.maxBounds = new Vector2(-8f, 15f);
        _pan.minBounds = new Vector2(-10f, -15f);
        _pan.SetZoom(12f);
        _host.Step();
        // At zoom 12 the view is 13.5 wide but the bounds only 2, from -10 to -8, so X goes to
        // their middle.
        Assert.Equal(-9f, Position.X, 3);
        Assert.Equal(-15f + 12f, Position.Y, 3);
        Assert.Equal(-10f, Position.Z);
    }

    /// <summary>A screen bar: <paramref name="height"/> pixels at the window's top or bottom.</summary>
    static RectTransform Bar(bool top, float height)
    {
        // Anchored to both side edges with no extra width, the bar spans the window; its pivot
        // lies on the same edge, so the height grows inwards.
        var root = UiNode.Canvas("Bars");
        var bar = root.Child(top ? "Top" : "Bottom").Anchor(new Vector2(0f, top ? 1f : 0f), new Vector2(1f, top ? 1f : 0f))
            .Pivot(0.5f, top ? 1f : 0f).Size(0, height).At(0, 0);
        // One canvas unit is then one pixel, which lets the tests give bar heights in screen
        // pixels.
        root.Get<CanvasScaler>().uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        root.Wake();
        return bar.rect;
    }

    [Fact]
    public void Shown_bars_over_the_top_and_bottom_edges_let_the_view_go_past_the_bounds_by_what_they_cover()
    {
        // 960 pixels show 12 units: a 160-pixel header covers 2, a 80-pixel footer 1.
        var header = Bar(top: true, 160f);
        var footer = Bar(top: false, 80f);
        _pan.topBars = [header];
        _pan.bottomBars = [footer];
        _camera.transform.position = new Vector3(0f, 50f, -10f);
        _host.Step();
        Assert.Equal(15f - 6f + 2f, Position.Y, 3);
        _camera.transform.position = new Vector3(0f, -50f, -10f);
        _host.Step();
        Assert.Equal(-15f + 6f - 1f, Position.Y, 3);

        // A hidden bar covers nothing; a view taller than the bounds is centred between the bars.
        footer.gameObject.SetActive(false);
        _host.Step();
        Assert.Equal(-15f + 6f, Position.Y, 3);
        _pan.minBounds = new Vector2(-10f, -2f);
        _pan.maxBounds = new Vector2(10f, 2f);
        _host.Step();
        // The header's 2 units stretch the range to -2 up to 4, whose middle is 1; the hidden
        // footer adds nothing.
        Assert.Equal(2f / 2f, Position.Y, 3);
    }

    [Fact]
    public void A_quick_drag_glides_at_most_at_the_cap_and_slows_by_the_damping_until_it_stops()
    {
        // Bounds this wide keep the clamp from cutting the glide short.
        _pan.minBounds = new Vector2(-1000f, -1000f);
        _pan.maxBounds = new Vector2(1000f, 1000f);
        // 300 pixels in one frame: about 3.75 world units in 1/60 s, far above the cap of 30 units a second.
        _host.MovePointer(new Vector2(270f, 480f));
        _host.PointerDown();
        _host.Step();
        // The pointer is moved by hand with one step after it, so the whole 300 pixels fall into a
        // single frame.
        Input.State.MousePosition = new Vector2(570f, 480f);
        _host.Step();
        _host.PointerUp();
        // Releasing takes a frame of its own, which already glides once.
        var start = Position.X;
        _host.Step();
        var first = start - Position.X;
        // The speed is capped, then damped, then applied: 30 / 60 x e^(-5/60) is about 0.46 units.
        // The camera moves against the pointer, hence start minus the new X.
        Assert.Equal(30f * _host.FrameDelta * MathF.Exp(-5f * _host.FrameDelta), first, 3);
        var before = Position.X;
        _host.Step();
        var second = before - Position.X;
        Assert.Equal(first * MathF.Exp(-5f * _host.FrameDelta), second, 3);

        _host.Step(200);
        var still = Position.X;
        _host.Step(5);
        // Compared without a tolerance: the camera must stand still, not creep.
        Assert.Equal(still, Position.X);
    }

    [Fact]
    public void A_wheel_notch_zooms_once_but_not_over_a_screen_panel_and_pinch_zooms_about_the_centre()
    {
        _host.Scroll(new Vector2(270f, 480f), 1f);
        // A notch takes 2 off the zoom, from 6 to 4, which is also the lower limit.
        Assert.Equal(6f - 2f, _camera.orthographicSize, 3);

        var canvas = new GameObject("Panel", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var panel = new GameObject("Back", typeof(RectTransform), typeof(Image));
        ((RectTransform)panel.transform).SetParent(canvas.transform, false);
        ((RectTransform)panel.transform).sizeDelta = new Vector2(200f, 200f);
        panel.GetComponent<Image>()!.raycastTarget = true;
        _host.Step();
        var centre = _host.ScreenPointOf(panel);
        _host.Scroll(centre, -1f);
        // A notch the other way would have given 6, so 4 shows that the panel kept the wheel from
        // the camera.
        Assert.Equal(4f, _camera.orthographicSize, 3);
        EngineObject.Destroy(canvas);
        _host.Step();

        var at = Position;
        _host.Pinch(new Vector2(270f, 480f), 200f, 100f, frames: 4);
        // Halving the finger distance from 200 to 100 doubles the zoom from 4 to 8.
        Assert.Equal(8f, _camera.orthographicSize, 2);
        Assert.Equal(at, Position);
    }

    [Fact]
    public void A_drag_begun_on_a_world_button_leaves_the_camera_but_one_on_a_plain_world_label_pans_it()
    {
        var canvas = new GameObject("Labels", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var c = canvas.GetComponent<Canvas>()!;
        c.renderMode = RenderMode.WorldSpace;
        c.worldCamera = _camera;
        var rect = (RectTransform)canvas.transform;
        rect.sizeDelta = new Vector2(400f, 400f);
        rect.position = Vector3.Zero;
        // At this scale the 100-pixel label is one world unit across.
        rect.localScale = new Vector3(0.01f, 0.01f, 1f);
        var label = new GameObject("Label", typeof(RectTransform), typeof(Image));
        ((RectTransform)label.transform).SetParent(rect, false);
        ((RectTransform)label.transform).sizeDelta = new Vector2(100f, 100f);
        label.GetComponent<Image>()!.raycastTarget = true;
        _host.Step();
        var on = _host.ScreenPointOf(label);

        var x = Position.X;
        _host.Drag(on, on + new Vector2(-100f, 0f), 4);
        // The pointer went left, so the view moves right.
        Assert.True(Position.X > x);

        // The same label now handles presses, so only the button can account for the different
        // outcome.
        label.AddComponent<Button>();
        // Lets the glide of the first drag die away before the camera is put back and measured
        // again.
        _host.Step(120);
        _camera.transform.position = new Vector3(0f, 0f, -10f);
        _host.Step();
        x = Position.X;
        _host.Drag(_host.ScreenPointOf(label), _host.ScreenPointOf(label) + new Vector2(-100f, 0f), 4);
        Assert.Equal(x, Position.X, 3);
    }

    [Fact]
    public void Focus_with_a_negative_duration_jumps_at_once_clamps_the_zoom_and_reports_only_changes()
    {
        _zooms.Clear();
        var done = false;
        _pan.FocusOnWorldPosition(new Vector3(2f, 3f, 99f), 100f, -1f, Ease.Linear, () => done = true);
        Assert.True(done);
        // The target's Z of 99 is ignored. At zoom 12 the centre may reach 3.25 in X and 3 in Y,
        // so (2, 3) just fits and is not clamped.
        Assert.Equal(new Vector3(2f, 3f, -10f), Position);
        Assert.Equal(12f, _camera.orthographicSize);
        _pan.SetZoom(12f);
        // Setting the zoom it already has adds no second entry.
        Assert.Equal([12f], _zooms);
    }

    /// <summary>
    /// The factor grows evenly from 1 at zoom 4 to 1.5 at zoom 12, so the midpoint 8 gives 1.25.
    /// </summary>
    [Theory]
    [InlineData(4f, 1f)]
    [InlineData(8f, 1.25f)]
    [InlineData(12f, 1.5f)]
    public void World_labels_grow_as_the_camera_zooms_out(float zoom, float scale)
    {
        var label = new GameObject("Label", typeof(RectTransform));
        // The label has its own scale before the scaler is added, and the factor must multiply it:
        // at zoom 8 the result is 2.5, not 1.25.
        label.transform.localScale = new Vector3(2f, 2f, 1f);
        label.AddComponent<WorldCanvasZoomScaler>();
        _pan.SetZoom(zoom);
        Assert.Equal(2f * scale, label.transform.localScale.X, 4);
    }
}
