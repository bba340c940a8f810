/*
 * Drives Slider and ScrollRect with simulated presses, drags and wheel turns and compares the
 * resulting values and positions with worked-out numbers. Slider tests turn a pointer position
 * into a value and check how the fill follows it, by anchors or by fill amount. Scroll tests share
 * the ScrollView helper, whose content can travel 800 px, and cover dragging, gliding, elastic
 * stretch, normalized positions and the wheel. Motion after release needs frames, so those tests
 * advance unscaled time before checking where the content rests. Tests that use the helper own the
 * fixture it returns and dispose it.
 */
using Engine;
using Engine.UI;
using Platform.Tests.Input;

namespace Platform.Tests.Widgets;

public class SliderScrollTests
{
    [Fact]
    public void Slider_follows_press_and_drag_and_lays_out_fill_and_handle()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var go = InputFixture.Box("Volume", canvas, 270, 200, 400, 40); // x from 70 to 470
        var fill = InputFixture.Box("Fill", go.GetComponent<Box>()!, 270, 200, 0, 0);
        // Lets presses pass through the fill to the slider's own box.
        fill.GetComponent<Box>()!.raycastTarget = false;
        var slider = go.AddComponent<Slider>();
        slider.maxValue = 100;
        slider.wholeNumbers = true;
        slider.fillRect = (RectTransform)fill.transform;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // (170 - 70) / 400 is 0.25 of the track, which is 25 on a scale of 100.
        f.Host.ClickAt(new Vector2(170, 200));
        Assert.Equal(25f, slider.value);
        // (371 - 70) / 400 gives 75.25, rounded to 75 by wholeNumbers. The 10 px of vertical
        // movement has no effect.
        f.Host.Drag(new Vector2(170, 200), new Vector2(371, 210), frames: 4);
        Assert.Equal(75f, slider.value);
        // The fill follows the rounded value, so the anchor is 0.75 and not 0.7525.
        Assert.Equal(new Vector2(0.75f, 1f), ((RectTransform)fill.transform).anchorMax);
        // The end point lies far beyond the track's right edge at 470, so the value stops at the
        // maximum.
        f.Host.Drag(new Vector2(371, 200), new Vector2(900, 200), frames: 2);
        Assert.Equal(100f, slider.value);
        Assert.Equal(100f, values[^1]);

        var count = values.Count;
        // Rounding still applies to a silent set: 10.4 becomes 10, and the listener is not called.
        slider.SetValueWithoutNotify(10.4f);
        Assert.Equal(10f, slider.value);
        Assert.Equal(count, values.Count);
    }

    [Fact]
    public void A_filled_fill_image_shows_the_value_as_its_fill_amount_and_keeps_its_rectangle()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var go = InputFixture.Box("Ring", canvas, 270, 200, 100, 100);
        var fill = new GameObject("Fill", typeof(RectTransform), typeof(Image));
        var fillRect = (RectTransform)fill.transform;
        fillRect.SetParent(go.transform, false);
        var image = fill.GetComponent<Image>()!;
        // The Filled type makes the slider write value / maxValue to fillAmount, so 90 of 120
        // gives 0.75, instead of moving the anchors.
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial360;
        // Taken before the slider gets the rectangle, so a change made on assignment would show up
        // as well as one made by a later value.
        var before = (fillRect.anchorMin, fillRect.anchorMax);
        var slider = go.AddComponent<Slider>();
        slider.fillRect = fillRect;
        slider.maxValue = 120;

        slider.value = 90;
        Assert.Equal(0.75f, image.fillAmount, 4);
        slider.value = 0;
        Assert.Equal(0f, image.fillAmount);
        Assert.Equal(before, (fillRect.anchorMin, fillRect.anchorMax));
    }

    /// <summary>A 400 x 400 horizontal scroll view at the screen centre whose 1200-wide content starts at its left edge, with a button on it.</summary>
    static (InputFixture F, ScrollRect Scroll, RectTransform Content, Button Button) ScrollView(ScrollRect.MovementType type)
    {
        var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var view = InputFixture.Box("View", canvas, 270, 480, 400, 400);
        var content = new GameObject("Content", typeof(RectTransform));
        var rt = (RectTransform)content.transform;
        rt.SetParent(view.transform, false);
        // Anchor and pivot both sit at the view's left edge, so anchoredPosition.X is 0 at the
        // start and 400 - 1200 = -800 at the far end. The tests' expected positions rest on this.
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(1200, 400);
        rt.anchoredPosition = Vector2.Zero;
        var item = InputFixture.Box("Item", content.GetComponent<RectTransform>()!, 170, 480, 100, 100);
        var button = item.AddComponent<Button>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = rt;
        scroll.vertical = false;
        scroll.movementType = type;
        // Gives the view one frame with its final settings before a test moves it.
        f.Host.Step();
        return (f, scroll, rt, button);
    }

    [Fact]
    public void Dragging_a_button_scrolls_the_content_without_clicking_and_a_tap_still_clicks()
    {
        var (f, scroll, content, button) = ScrollView(ScrollRect.MovementType.Clamped);
        using var _ = f;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Without inertia the content stays where the drag left it, so the exact distance can be
        // checked.
        scroll.inertia = false;

        // The drag starts 20 px into the move (the first frame): the content follows the pointer from there.
        f.Host.Drag(new Vector2(170, 480), new Vector2(-30, 480), frames: 10);
        Assert.Equal(-180f, content.anchoredPosition.X, 1);
        Assert.Equal(0f, clicks);
        // The position is the distance scrolled over the 800 px of travel: 180 / 800 = 0.225.
        Assert.Equal(180f / 800f, scroll.horizontalNormalizedPosition, 2);

        scroll.StopMovement();
        // Brings the button back to x = 170; after the drag its centre was at -10, outside the
        // view.
        scroll.horizontalNormalizedPosition = 0f;
        f.Host.Step();
        f.Host.Click("Item");
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped)]
    [InlineData(ScrollRect.MovementType.Elastic)]
    public void A_flick_glides_on_and_comes_to_rest_at_the_far_edge(ScrollRect.MovementType type)
    {
        var (f, scroll, content, _) = ScrollView(type);
        using var _f = f;
        var positions = new List<float>();
        // Records each reported position, because the furthest point reached in the glide can't be
        // seen from the resting place.
        scroll.onValueChanged.AddListener(p => positions.Add(content.anchoredPosition.X));

        // 100 px per frame is fast enough to leave a large velocity at release, which is read
        // before any more time passes.
        f.Host.Drag(new Vector2(400, 480), new Vector2(100, 480), frames: 3);
        var atRelease = content.anchoredPosition.X;
        Assert.True(scroll.velocity.X < -1000f, $"velocity {scroll.velocity}");
        f.Host.AdvanceUnscaled(3f);

        Assert.True(positions.Min() < atRelease - 100f, "it kept gliding after release");
        Assert.Equal(-800f, content.anchoredPosition.X, 0.5);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
        // The velocity must reach exactly zero, so the view comes to a real stop.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        // The two types share a resting place and differ on the way: Clamped may not go below
        // -800, with 0.01 for rounding, while Elastic has to pass -801 first.
        if (type == ScrollRect.MovementType.Clamped) Assert.True(positions.Min() >= -800.01f, "a clamped view never passes its edge");
        else Assert.True(positions.Min() < -801f, "an elastic view overshoots and springs back");
    }

    [Fact]
    public void Elastic_content_pulled_past_the_edge_stretches_less_than_the_pointer_and_springs_back()
    {
        var (f, scroll, content, _) = ScrollView(ScrollRect.MovementType.Elastic);
        using var _f = f;
        // The pointer is moved by hand because the stretch has to be read while the button is
        // still down.
        f.Host.MovePointer(new Vector2(300, 480));
        f.Host.PointerDown();
        for (var i = 1; i <= 10; i++) f.Host.MovePointer(new Vector2(300 + i * 20, 480));
        var stretched = content.anchoredPosition.X;
        Assert.InRange(stretched, 10f, 179f); // past the left edge, but less than the 180 px the pointer moved after the threshold
        f.Host.PointerUp();
        f.Host.AdvanceUnscaled(1.5f);
        Assert.Equal(0f, content.anchoredPosition.X, 0.5);
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Normalized_position_and_the_wheel_move_the_content()
    {
        var (f, scroll, content, _) = ScrollView(ScrollRect.MovementType.Clamped);
        using var _f = f;
        // Half of the 800 px of travel puts the content at -400.
        scroll.horizontalNormalizedPosition = 0.5f;
        Assert.Equal(-400f, content.anchoredPosition.X, 1);
        // The setter does not clamp: 2 x 800 gives -1600 until the next frame pulls the content
        // back to the edge.
        scroll.normalizedPosition = new Vector2(2f, 0f); // a horizontal-only view ignores the vertical axis
        Assert.Equal(-1600f, content.anchoredPosition.X, 1);
        f.Host.Step();
        Assert.Equal(-800f, content.anchoredPosition.X, 1); // clamped back inside on its next frame

        scroll.scrollSensitivity = 50f;
        // Each wheel unit moves the content by the sensitivity: 2 x 50 takes it from -800 to -700,
        // and -1 x 50 then to -750.
        f.Host.Scroll(new Vector2(270, 480), 2f); // wheel away from the player: back towards the start
        Assert.Equal(-700f, content.anchoredPosition.X, 1);
        f.Host.Scroll(new Vector2(270, 480), -1f); // towards the player: on along the strip
        Assert.Equal(-750f, content.anchoredPosition.X, 1);
    }
}
