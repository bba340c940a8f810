/*
 * Checks where the tutorial pointer aims, moves and turns, and how named elements and interaction
 * groups are found and switched. The pointer tests share a constructor that builds a camera canvas
 * with the pointer on its layer; each places a target, calls PointTo or PointToWorld, and compares
 * world positions. Time moves only when a test advances the host. The target tests need no canvas
 * and work on the element registry and on component hierarchies directly.
 */
using Engine;
using Engine.Headless;
using Engine.UI;

namespace Game.Tests.Tutorials;

/// <summary>The pointer on a tutorial layer over a camera canvas, as on the farm screen, with targets placed on it.</summary>
public sealed class TutorialPointerTests : IDisposable
{
    readonly TestHost _host = new();
    readonly UiNode _root;
    readonly TutorialPointer _pointer;

    public TutorialPointerTests()
    {
        // The tag is what makes this Camera.main, which the world-target test uses to turn a
        // screen point back into a world point.
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.orthographicSize = 9.6f;
        _root = UiNode.Canvas("Screen", 10);
        var canvas = _root.Get<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        _pointer = TutorialPointerPart.Build(TutorialPointerPart.Layer(_root));
        _root.Wake();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    RectTransform Target(float pivotX, float pivotY)
    {
        // The anchored position places the pivot, so the middle shifts with it: pivot (0, 0) puts
        // the middle at (-50, 360), pivot (1, 1) at (-250, 240), and only (0.5, 0.5) leaves it at
        // (-150, 300).
        var target = _root.Image("Target", "button_green").AnchorAt(0.5f, 0.5f).Pivot(pivotX, pivotY).Size(200, 120).At(-150, 300);
        _host.Step();
        return target.rect;
    }

    static Vector3 Middle(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other, so their average is the centre; two
        // neighbouring corners would give the middle of an edge.
        return (corners[0] + corners[2]) / 2f;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f)
    {
        // Depth is left out on purpose of the comparison: only X and Y count, each on its own
        // against the tolerance.
        Assert.True(Math.Abs(expected.X - actual.X) < tolerance && Math.Abs(expected.Y - actual.Y) < tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Read anew on each use, so it gives the aim point as it is after the latest call.
    /// </summary>
    Vector3 Aim => _pointer.centerOfTarget!.transform.position;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]
    public void The_aim_point_and_its_glow_sit_on_the_middle_of_the_target_whatever_its_pivot(float pivotX, float pivotY)
    {
        var target = Target(pivotX, pivotY);
        _pointer.PointTo(Vector3.Zero, target, TutorialPointer.PointerType.Arrow, 0.7f);

        Near(Middle(target), Aim);
        Assert.True(_pointer.centerOfTarget!.activeInHierarchy);
    }

    [Fact]
    public void A_world_target_is_aimed_at_where_the_village_camera_shows_it()
    {
        // Carries no tag, so Camera.main remains the screen's camera.
        var villageCamera = new GameObject("VillageCamera").AddComponent<Camera>();
        villageCamera.orthographicSize = 5f;
        villageCamera.transform.position = new Vector3(30f, 10f, -10f);
        var lot = new GameObject("Lot").transform;
        lot.position = new Vector3(32f, 11f, 0f);
        _host.Step();

        _pointer.PointToWorld(Vector3.Zero, lot, villageCamera, TutorialPointer.PointerType.HandKaj, 1f);

        var screen = villageCamera.WorldToScreenPoint(lot.position);
        // The point goes from the village to the screen through one camera and back to the
        // canvas's world through the other. The lot is 2 right and 1 up of the village camera;
        // scaled by 9.6 / 5 that is about (3.84, 1.92) from the main camera.
        Near(Camera.main!.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f)), Aim);
        Assert.True(_pointer.isPointingToWorldTarget);
    }

    [Fact]
    public void The_upright_hand_shows_still_at_the_start_point()
    {
        var target = Target(0.5f, 0.5f);
        var start = new Vector3(1f, -2f, _pointer.transform.position.Z);
        _pointer.PointTo(start, target, TutorialPointer.PointerType.HandSaf, 0.7f);
        // Some real time has to pass, since a hand that moved would still be at its start right
        // after the call.
        _host.AdvanceUnscaled(0.4f);

        Assert.True(_pointer.IsShown);
        Assert.Same(_pointer._handSaf, _pointer._image!.sprite);
        Near(start, _pointer.transform.position);
        Assert.True(_pointer.centerOfTarget!.activeInHierarchy);
    }

    [Fact]
    public void The_tilted_hand_carries_its_fingertip_from_the_start_point_to_the_target_on_real_time()
    {
        var target = Target(0.5f, 0.5f);
        var start = new Vector3(0f, -6f, 0f);
        // At a tenth of normal speed, 0.98 seconds of real time is only 0.098 of game time, so a
        // movement on scaled time would barely have left the start.
        Time.timeScale = 0.1f;
        _pointer.PointTo(start, target, TutorialPointer.PointerType.HandKaj, 1f);
        // The fingertip is a child point of its own; it is this point, not the pointer's
        // transform, that must lie on the start.
        Near(start, _pointer.origin_handKaj!.position);

        _host.AdvanceUnscaled(0.98f);

        // The move is checked just short of its end, hence the wider tolerance.
        Near(Middle(target), _pointer.origin_handKaj.position, 0.15f);
        Time.timeScale = 1f;
    }

    [Fact]
    public void The_arrow_turns_to_its_target_and_a_new_point_after_clear_starts_unturned_and_unhidden()
    {
        var target = Target(0.5f, 0.5f);
        // The arrow's picture points right; the target is straight up from the start.
        var start = Middle(target) - new Vector3(0f, 4f, 0f);
        _pointer.PointTo(start, target, TutorialPointer.PointerType.Arrow, 0.7f);
        // From pointing right, (1, 0), to straight up, (0, 1), is a quarter turn
        // counter-clockwise.
        Assert.Equal(90f, _pointer.transform.localEulerAngles.Z, 1);
        Assert.Same(_pointer._arrow, _pointer._image!.sprite);

        _pointer.Clear();
        Assert.False(_pointer.IsShown);
        Assert.False(_pointer.centerOfTarget!.activeInHierarchy);
        // The hand does not turn to its target, so a rotation left over from the arrow would show
        // here as 90 instead of 0.
        _pointer.PointTo(start, target, TutorialPointer.PointerType.HandSaf, 0.7f);

        Assert.Equal(0f, _pointer.transform.localEulerAngles.Z);
        Assert.True(_pointer.IsShown);
    }

    /// <summary>
    /// Counter-clockwise is positive. Opposite vectors give 180, not -180, and a zero-length vector
    /// gives 0 instead of an undefined angle.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, 0f, 1f, 1f, 0f)]
    public void Signed_angles(float ax, float ay, float bx, float by, float degrees) =>
        Assert.Equal(degrees, TutorialPointer.SignedAngle(new Vector2(ax, ay), new Vector2(bx, by)), 3);
}

/// <summary>Named targets and interaction groups.</summary>
public sealed class TutorialTargetTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// No id is set, so the elements share the default one, under which the tests look them up as
    /// BusinessConstructButton.
    /// </summary>
    static TutorialElement Element(string name) =>
        new GameObject(name).AddComponent<TutorialElement>();

    [Fact]
    public void The_last_element_registered_under_an_id_is_found_and_the_first_leaving_keeps_it()
    {
        var registered = new List<string>();
        TutorialElementRegistry.OnElementRegistered += e => registered.Add(e.name);
        var first = Element("First");
        var second = Element("Second");

        first.enabled = false;
        // The first element leaves twice, once by being disabled and once by hand. Neither may
        // remove the entry, which by now belongs to the second.
        TutorialElementRegistry.Unregister(first);

        Assert.True(TutorialElementRegistry.TryGet(TutorialElementId.BusinessConstructButton, out var found));
        Assert.Same(second, found);
        Assert.Equal(["First", "Second"], registered);
        second.enabled = false;
        Assert.False(TutorialElementRegistry.TryGet(TutorialElementId.BusinessConstructButton, out _));
    }

    [Fact]
    public void An_element_listed_while_its_object_is_inactive_is_not_found()
    {
        var parent = new GameObject("Panel");
        var element = Element("Build");
        element.transform.SetParent(parent.transform);
        parent.SetActive(false);
        // Registered by hand after the parent is switched off, so the entry is surely listed while
        // its object is inactive in the hierarchy.
        TutorialElementRegistry.Register(element);

        Assert.Same(element, TutorialElementRegistry.Elements[TutorialElementId.BusinessConstructButton]);
        // Elements shows the raw entry, while TryGet also requires an active object and hands back
        // null otherwise. The entry is found again once the parent is active.
        Assert.False(TutorialElementRegistry.TryGet(TutorialElementId.BusinessConstructButton, out var found));
        Assert.Null(found);
        parent.SetActive(true);
        Assert.True(TutorialElementRegistry.TryGet(TutorialElementId.BusinessConstructButton, out _));
    }

    sealed class Lock : Behaviour, ITutorialLockable
    {
        /// <summary>
        /// Starts as true, so a false seen later can only have come from the group.
        /// </summary>
        public bool TutorialInteractionEnabled { get; private set; } = true;
        public void SetTutorialInteractionEnabled(bool enabled) => TutorialInteractionEnabled = enabled;
    }

    [Fact]
    public void A_group_switches_lockables_on_hidden_children_too()
    {
        var group = new GameObject("Lots");
        var shown = new GameObject("Lot1").AddComponent<Lock>();
        var hidden = new GameObject("Lot2").AddComponent<Lock>();
        shown.transform.SetParent(group.transform);
        hidden.transform.SetParent(group.transform);
        // Hidden before the group is added and switched, so a child search that skips inactive
        // objects would leave this one unlocked.
        hidden.gameObject.SetActive(false);
        var interaction = group.AddComponent<TutorialInteractionGroup>();

        interaction.SetInteractionEnabled(false);

        Assert.False(shown.TutorialInteractionEnabled);
        Assert.False(hidden.TutorialInteractionEnabled);
        interaction.SetInteractionEnabled(true);
        Assert.True(hidden.TutorialInteractionEnabled);
    }
}
