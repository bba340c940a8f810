/*
 * Exercises Button and Toggle through a simulated pointer and checks what listeners hear and what
 * the graphics show. Each test makes its own InputFixture, puts named boxes on a canvas, adds the
 * widget under test and then drives it through the fixture's Host, by name or by position. Results
 * are read back from the widget, its Box or a captured counter. The fixture is disposed when the
 * test method ends, so no widget is carried from one test to the next.
 */
using Engine;
using Engine.UI;
using Platform.Tests.Input;

namespace Platform.Tests.Widgets;

public class ButtonToggleTests
{
    /// <summary>
    /// A listener target that is itself a component on the button's object, so instantiating the
    /// object copies target and button together and each copy counts its own hits.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        public int hits;
        public void Hit() => hits++;
    }

    [Theory]
    [InlineData("plain", 1)]
    [InlineData("not interactable", 0)]
    [InlineData("group not interactable", 0)]
    [InlineData("disabled", 0)]
    public void A_click_presses_the_button_only_when_it_may_be_pressed(string state, int expected)
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var go = InputFixture.Box("Buy", canvas, 100, 100, 80, 80);
        var button = go.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // "plain" matches no case and leaves the button pressable; the others block the click by
        // the button's own flag, by a group on its parent canvas, or by disabling the component.
        switch (state)
        {
            case "not interactable": button.interactable = false; break;
            case "group not interactable": canvas.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "disabled": button.enabled = false; break;
        }
        f.Host.Click("Buy");
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void The_tint_shows_the_state_on_top_of_the_graphics_own_colour()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var go = InputFixture.Box("Buy", canvas, 100, 100, 80, 80);
        var box = go.GetComponent<Box>()!;
        box.color = Color.red;
        var button = go.AddComponent<Button>();
        var colours = ColorBlock.defaultColorBlock;
        // Without a fade the tint is at its target as soon as the state changes, so the exact
        // comparisons below need no waiting.
        colours.fadeDuration = 0f;
        button.colors = colours;

        f.Host.MovePointer(new Vector2(100, 100));
        Assert.Equal(colours.highlightedColor, box.currentTint);
        f.Host.PointerDown();
        Assert.Equal(colours.pressedColor, box.currentTint);
        Assert.Equal(Color.red * colours.pressedColor, box.drawColor);
        Assert.Equal(Color.red, box.color);
        f.Host.PointerUp();
        // The pointer is still over the button here, so the selected tint has to win over the
        // highlighted one.
        Assert.Equal(colours.selectedColor, box.currentTint);

        // A canvas group switched off shows as disabled within a frame, with no event of its own.
        canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        f.Host.Step();
        Assert.Equal(colours.disabledColor, box.currentTint);
    }

    [Fact]
    public void Press_scale_holds_while_pressed_and_returns_after()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var go = InputFixture.Box("Buy", canvas, 100, 100, 80, 80);
        go.AddComponent<Button>().pressedScale = 0.9f;
        f.Host.MovePointer(new Vector2(100, 100));
        f.Host.PointerDown();
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), go.transform.localScale);
        f.Host.PointerUp();
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Fact]
    public void An_instantiated_button_calls_its_own_copy_of_the_listener_object()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var template = InputFixture.Box("Card", canvas, 100, 100, 80, 80);
        var counter = template.AddComponent<Counter>();
        var button = template.AddComponent<Button>();
        button.onClick.AddListener(counter.Hit);
        var outside = 0;
        button.onClick.AddListener(() => outside++);
        // With the template inactive, the clone is the only active button when the click comes.
        template.SetActive(false);

        var clone = EngineObject.Instantiate(template, canvas.transform);
        clone.SetActive(true);
        // Adding 10 instead of 1 tells the listeners apart in the sum: 1 from the copied closure
        // plus 10 from this one gives 11.
        clone.GetComponent<Button>()!.onClick.AddListener(() => outside += 10);
        f.Host.Click(clone);

        Assert.Equal(1, clone.GetComponent<Counter>()!.hits);
        Assert.Equal(0, counter.hits);
        Assert.Equal(11, outside); // the copied closure and the clone's own listener; the template kept two
        Assert.Equal(2, button.onClick.listenerCount);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        // Boxes are centred at x = 100, 250 and 400 and are 100 wide, so they never overlap and a
        // click reaches one toggle.
        for (var i = 0; i < 3; i++)
        {
            var go = InputFixture.Box($"T{i}", canvas, 100 + i * 150, 100, 100, 100);
            var check = InputFixture.Box($"Check{i}", go.GetComponent<Box>()!, 100 + i * 150, 100, 20, 20);
            var t = go.AddComponent<Toggle>();
            t.graphic = check.GetComponent<Box>();
            t.group = group;
            // Declared inside the loop so each listener captures its own name; capturing i would
            // make them all read 3 later.
            var name = go.name;
            t.onValueChanged.AddListener(on => changes.Add($"{name}={on}"));
            toggles[i] = t;
        }
        toggles[0].isOn = true;
        // Drops whatever the setup reported, leaving only the click's changes to compare.
        changes.Clear();

        f.Host.Click("T2");
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // The order matters: the toggle being switched off reports before the one being switched
        // on.
        Assert.Equal(new[] { "T0=False", "T2=True" }, changes);
        Assert.False(toggles[0].graphic!.enabled);
        Assert.True(toggles[2].graphic!.enabled);

        f.Host.Click("T2"); // the last one on stays on
        Assert.True(toggles[2].isOn);

        changes.Clear();
        // Silences the listeners but not the group rule: T2 still goes off, and neither toggle
        // reports it.
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
        Assert.False(toggles[2].isOn);

        group.allowSwitchOff = true;
        // T1 is the one on at this point, so this click switches it off and leaves the group with
        // none.
        f.Host.Click("T1");
        Assert.Null(group.GetFirstActiveToggle());
    }
}
