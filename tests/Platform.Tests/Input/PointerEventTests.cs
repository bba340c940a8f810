/*
 * Drives a headless host with clicks, drags, wheel turns and injected fingers, and checks which
 * events reach which objects and in what order. Recorders and drop targets added through the
 * fixture write into its one shared log, so the order between different objects can be compared
 * too. Touches are checked separately, by a probe that keeps what the input reports in each
 * Update. The host's input calls advance frames themselves, so the number of steps around them is
 * part of what is tested.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Platform.Tests.Input;

public class PointerEventTests
{
    /// <summary>Records the touches the game would read in each Update.</summary>
    sealed class TouchProbe : Behaviour
    {
        /// <summary>
        /// One entry for each Update, with an empty array for a frame without touches, so positions
        /// in the list count frames.
        /// </summary>
        public readonly List<Touch[]> Frames = new();
        protected override void Update() => Frames.Add(Engine.Input.touches);
    }

    [Fact]
    public void A_short_press_is_enter_down_up_click()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        f.Add<Recorder>(InputFixture.Box("B", canvas, 100, 100, 80, 80));
        f.Host.Click("B");
        // No exit follows the click, because the mouse pointer stays over the box after the
        // release.
        Assert.Equal(new[] { "B:enter", "B:down", "B:init", "B:up", "B:click" }, f.Log);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_whole_click_and_a_finger_that_lifts_a_frame_later()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var box = InputFixture.Box("B", canvas, 100, 100, 80, 80);
        f.Add<Recorder>(box);
        var clicks = 0;
        box.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var touches = box.AddComponent<TouchProbe>();
        f.Host.Step();

        f.Host.TapWithinFrame(new Vector2(100, 100));
        f.Host.Step();
        f.Host.TapWithinFrame(new Vector2(100, 100));

        // The second tap brings no second enter: the pointer never left the box between the two.
        Assert.Equal(new[] { "B:enter", "B:down", "B:init", "B:up", "B:click", "B:down", "B:init", "B:up", "B:click" }, f.Log);
        Assert.Equal(2, clicks);
        // Single also demands that no frame holds two touches. The first tap gives Began, the step
        // after it Ended, and the second tap Began; no step follows that one, so its Ended is not
        // in the list.
        var phases = touches.Frames.Where(t => t.Length > 0).Select(t => t.Single().phase).ToArray();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began }, phases);
        Assert.False(Engine.Input.GetMouseButton(0));
    }

    [Theory]
    [InlineData(3f, true)]   // within the threshold (10 reference pixels = 5 here): still a tap
    [InlineData(4.9f, true)]
    [InlineData(5f, false)]  // at the threshold it is a drag
    [InlineData(40f, false)]
    public void A_press_becomes_a_drag_only_past_the_threshold(float move, bool clicks)
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        // The box spans 100..300, so even the 40 pixel move ends inside it at x = 240. A missing
        // click is thus due to the drag and not to a release outside the box.
        f.Add<Recorder>(InputFixture.Box("B", canvas, 200, 200, 200, 200));
        f.Host.Drag(new Vector2(200, 200), new Vector2(200 + move, 200), frames: 3);
        Assert.Equal(clicks, f.Log.Contains("B:click"));
        Assert.Equal(!clicks, f.Log.Contains("B:begin"));
    }

    [Fact]
    public void Drag_from_a_button_onto_a_target_drops_before_the_drag_ends_and_never_clicks()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var source = InputFixture.Box("Source", canvas, 100, 100, 80, 80);
        var button = source.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.Add<Recorder>(source);
        f.Add<DropTarget>(InputFixture.Box("Target", canvas, 400, 600, 80, 80));

        f.Host.Drag("Source", "Target", frames: 6);

        // Repeated drags are dropped to leave the order of the other events; they are counted on
        // their own below. The source ends at 140 and a sixth of the way already puts the pointer
        // at about (150, 183), which is why exit comes before begin.
        var sequence = f.Log.Where(e => e is not "Source:drag").Distinct().ToArray();
        Assert.Equal(new[] { "Source:enter", "Source:down", "Source:init", "Source:exit", "Source:begin", "Source:up", "Target:drop", "Source:end" }, sequence);
        // One drag event for each of the six frames asked for.
        Assert.Equal(6, f.Log.Count(e => e == "Source:drag"));
        Assert.Equal(0, clicks);
        Assert.DoesNotContain("Source:click", f.Log);
    }

    [Fact]
    public void Press_handler_below_a_drag_handler_gets_up_when_the_drag_starts()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var list = InputFixture.Box("List", canvas, 270, 480, 500, 500);
        f.Add<Recorder>(list);
        // The item has a button but no drag handler, and the list around it has both press and
        // drag handlers. The press therefore goes to the button and the drag to the list.
        var item = InputFixture.Box("Item", list.GetComponent<Box>()!, 270, 480, 100, 100);
        var button = item.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        f.Host.Drag(new Vector2(270, 480), new Vector2(270, 300), frames: 4);

        Assert.Equal(0, clicks);
        Assert.Contains("List:begin", f.Log);
        Assert.Contains("List:end", f.Log);
        Assert.DoesNotContain("List:down", f.Log); // the button took the press
        // A fresh click after the drag shows that the button was not left in a pressed state and
        // still counts exactly one click.
        f.Log.Clear();
        f.Host.Click("Item");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Wheel_scroll_goes_to_the_first_scroll_handler_up_the_parents()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var panel = InputFixture.Box("Panel", canvas, 270, 480, 300, 300);
        f.Add<Recorder>(panel);
        // The label lies on top of the panel and has no scroll handler, so the event has to climb
        // from it to its parent.
        InputFixture.Box("Label", panel.GetComponent<Box>()!, 270, 480, 100, 100);
        f.Host.Scroll(new Vector2(270, 480), 2f);
        Assert.Contains("Panel:scroll 2", f.Log);
    }

    [Fact]
    public void Injected_fingers_pinch_and_the_wheel_pinches_only_when_asked()
    {
        using var f = new InputFixture();
        var probe = new GameObject("Probe").AddComponent<TouchProbe>();
        f.Host.Step();
        probe.Frames.Clear();

        f.Host.Pinch(new Vector2(270, 480), 100, 300, frames: 4);
        var pinch = probe.Frames.Where(t => t.Length == 2).ToArray();
        static float Spread(Touch[] t) => Vector2.Distance(t[0].position, t[1].position);
        // Six frames with two fingers: one where they begin, four where they move and one where
        // they end. The spread grows by (300 - 100) / 4 = 50 in each moving frame.
        Assert.Equal(6, pinch.Length);
        Assert.All(pinch[0], t => Assert.Equal(TouchPhase.Began, t.phase));
        Assert.Equal(100f, Spread(pinch[0]), 3);
        Assert.Equal(new[] { 150f, 200f, 250f, 300f }, pinch[1..5].Select(t => MathF.Round(Spread(t))));
        Assert.All(pinch[5], t => Assert.Equal(TouchPhase.Ended, t.phase));
        // The frame after the end holds no touches, so the fingers do not linger.
        Assert.Empty(probe.Frames[^1]);

        probe.Frames.Clear();
        f.Host.Scroll(new Vector2(100, 100), 1f);
        Assert.Empty(probe.Frames[^1]); // off by default: the wheel is only the wheel

        Engine.Input.simulatePinchFromWheel = true;
        probe.Frames.Clear();
        f.Host.Scroll(new Vector2(100, 100), 1f);
        f.Host.Step(2);
        // A frame without exactly two touches becomes (Canceled, 0), which matches nothing
        // expected, so a gap or an extra frame fails the comparison. One notch must give three
        // frames: begin, move and end.
        var wheel = probe.Frames.Select(t => t.Length == 2 ? (t[0].phase, MathF.Round(Spread(t))) : (TouchPhase.Canceled, 0f)).ToArray();
        Assert.Equal(new[]
        {
            (TouchPhase.Began, Engine.Input.WheelPinchStartDistance),
            (TouchPhase.Moved, MathF.Round(Engine.Input.WheelPinchStartDistance * Engine.Input.WheelPinchFactorPerNotch)),
            (TouchPhase.Ended, MathF.Round(Engine.Input.WheelPinchStartDistance * Engine.Input.WheelPinchFactorPerNotch)),
        }, wheel);
    }

    [Fact]
    public void A_second_finger_is_a_pointer_of_its_own()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        f.Add<Recorder>(InputFixture.Box("A", canvas, 100, 100, 80, 80));
        f.Add<Recorder>(InputFixture.Box("B", canvas, 400, 100, 80, 80));
        // The test edits this list by hand before each step: it clears it and adds the state each
        // finger should have in the coming frame.
        var touches = Engine.Input.State.InjectedTouches;
        touches.Add(new Touch { fingerId = 0, position = new Vector2(100, 100), phase = TouchPhase.Began });
        touches.Add(new Touch { fingerId = 1, position = new Vector2(400, 100), phase = TouchPhase.Began });
        f.Host.Step();
        touches.Clear();
        touches.Add(new Touch { fingerId = 0, position = new Vector2(100, 100), phase = TouchPhase.Stationary });
        touches.Add(new Touch { fingerId = 1, position = new Vector2(400, 100), phase = TouchPhase.Ended });
        f.Host.Step();
        touches.Clear();
        f.Host.Step(); // finger 0 vanishes: lifted where it was
        // Each finger gets its own enter, press and click. Unlike the mouse, a lifted finger also
        // exits, since it is no longer anywhere.
        Assert.Equal(new[] { "A:enter", "A:down", "A:init", "B:enter", "B:down", "B:init", "B:up", "B:click", "B:exit", "A:up", "A:click", "A:exit" }, f.Log);
    }
}
