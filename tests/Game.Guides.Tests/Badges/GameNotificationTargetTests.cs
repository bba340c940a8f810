/*
 * Tests the component that puts badges on a control. Bindings tie a notification id to an anchor,
 * and out of those that are visible the target presents a single one, as an instance of the
 * definition's prefab placed under the anchor. The tests build a control, register definitions and
 * conditions, then check which id wins, when the instance is kept or removed, how faults are
 * logged and how the badge takes taps and animates.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Badges;

public class GameNotificationTargetTests
{
    /// <summary>A button on a canvas with a badge anchor on its corner, as the screens build them.</summary>
    static (GameObject Button, RectTransform Anchor) Control(string name = "Control")
    {
        // Clicks need an event system, and a test may build more than one control, so it is
        // created only when none exists.
        if (EngineObject.FindFirstObjectByType<Engine.EventSystems.EventSystem>() == null) UiNode.EventSystem();
        var canvas = UiNode.Canvas("Canvas").Wake();
        var button = canvas.Image(name, "button_green", raycastTarget: true).Size(200, 200).Tappable();
        var anchor = button.Child("Badge").AnchorAt(1f, 1f).Size(40, 40);
        return (button.gameObject, anchor.rect);
    }

    /// <summary>
    /// Builds the real red dot, with its heartbeat animation, for tests where a plain template
    /// would not do.
    /// </summary>
    static GameObject RedDot(BadgeFixture f) => GameNotificationBadgePart.Build(GameNotificationBadgePart.RedDot, f.Owner.transform)!;

    [Fact]
    public void The_highest_priority_shows_then_the_next_once_it_is_dismissed_and_ties_go_to_the_first_bound()
    {
        using var f = new BadgeFixture();
        var (button, anchor) = Control();
        f.Define("high", priority: 5, mode: GameNotificationDismissalMode.OnInteractionUntilConditionResets);
        var low = f.Define("low", priority: 3);
        f.Define("tie", priority: 3);
        f.Condition("high", true);
        f.Condition("low", true);
        f.Condition("tie", true);
        // "tie" and "low" both have priority 3, and "tie" is bound first here although "low" was
        // defined and made true earlier. Binding order therefore settles it.
        var target = GameNotificationTarget.AddRuntimeBinding(button, "tie", anchor, null)!;
        GameNotificationTarget.AddRuntimeBinding(button, "low", anchor, null);
        Assert.Equal("tie", target.PresentedNotificationId);
        GameNotificationTarget.AddRuntimeBinding(button, "high", anchor, null);
        Assert.Equal("high", target.PresentedNotificationId);
        Assert.Same(anchor, target.PresentationInstance!.transform.parent);

        // The tap dismisses "high", which waits for its condition to reset, and the target falls
        // back to the best one left.
        f.Host.Click(button);
        Assert.Equal("tie", target.PresentedNotificationId);

        // An edited binding wins a tie over the runtime ones.
        target.enabled = false;
        target._bindings.Add(new GameNotificationTargetBinding(low, anchor, null));
        target.enabled = true;
        Assert.Equal("low", target.PresentedNotificationId);
        // The runtime bindings outlive the disabling and enabling. They lose the tie but are not
        // dropped.
        Assert.Equal(2, target.RuntimeBindings.Count(b => b.NotificationId is "tie" or "low"));
    }

    [Fact]
    public void A_shown_badge_is_kept_across_refreshes_and_other_controls_announcements_and_a_duplicate_binding_is_ignored()
    {
        using var f = new BadgeFixture();
        var (button, anchor) = Control();
        f.Define("mine", template: RedDot(f));
        f.Define("theirs");
        f.Condition("mine", true);
        var theirs = f.Condition("theirs");
        var target = GameNotificationTarget.AddRuntimeBinding(button, "mine", anchor, null)!;
        var instance = target.PresentationInstance;
        f.Host.Step(10);
        // Ten frames in, the pulse has had time to move. No frame runs after this reading, so a
        // rebuilt or restarted badge would show up as a different scale or instance.
        var scale = instance!.GetComponent<GameNotificationHeartbeatAnimation>()!._target!.localScale;

        GameNotificationTarget.AddRuntimeBinding(button, "mine", anchor, null);
        GameNotificationTarget.AddRuntimeBinding(button, "theirs", anchor, null);
        target.RemoveRuntimeBinding("theirs");
        // Announces a change for an id that is no longer bound here, which must leave the shown
        // badge untouched.
        theirs.Set(true);

        Assert.Single(target.RuntimeBindings);
        Assert.Same(instance, target.PresentationInstance);
        Assert.Equal(scale, instance.GetComponent<GameNotificationHeartbeatAnimation>()!._target!.localScale);
        Assert.Equal(1, anchor.childCount);
    }

    [Fact]
    public void A_target_enabled_before_the_system_shows_its_badge_when_the_system_comes()
    {
        // Uses the bare host, because BadgeFixture would create the system before the target
        // exists.
        using var host = new Engine.Headless.TestHost();
        var (button, anchor) = Control();
        var target = GameNotificationTarget.AddRuntimeBinding(button, GameNotificationIds.VillageBusinessesFull, anchor, null)!;
        Assert.Null(target.PresentationInstance);

        // The target has been waiting without a system. It has to notice the new one and show the
        // badge with no further call from the test.
        var system = GameNotificationSystem.Initialize(null);
        system.RegisterCondition(new FakeCondition(GameNotificationIds.VillageBusinessesFull, true));

        Assert.Equal(GameNotificationIds.VillageBusinessesFull, target.PresentedNotificationId);
        // The instance is anchored to the middle of its anchor rectangle, whatever the template
        // had set.
        Assert.Equal(new Vector2(0.5f, 0.5f), ((RectTransform)target.PresentationInstance!.transform).anchorMin);
    }

    [Fact]
    public void Faulty_configuration_is_logged_and_shows_nothing()
    {
        using var f = new BadgeFixture();
        using var log = new LogCapture();
        var (button, anchor) = Control();
        // A plain game object has no RectTransform, so it cannot be laid out under a UI anchor.
        f.Define("plain", template: new GameObject("PlainBadge"));
        f.Condition("plain", true);
        f.System.RegisterDefinition(new GameNotificationDefinition("bare", "bare", null));
        f.Condition("bare", true);

        // Without an anchor no binding is made and the call returns null. A faulty prefab, by
        // contrast, still gives back a target and is only logged.
        Assert.Null(GameNotificationTarget.AddRuntimeBinding(button, "plain", null, null));
        Assert.Contains("Notification target 'Control' needs a presentation anchor for notification 'plain'.", log.Errors);
        var target = GameNotificationTarget.AddRuntimeBinding(button, "plain", anchor, null)!;
        Assert.Contains("Notification prefab for 'plain' must use a RectTransform.", log.Warnings);
        target.RemoveRuntimeBinding("plain");
        GameNotificationTarget.AddRuntimeBinding(button, "bare", anchor, null);
        Assert.Contains("Notification definition 'bare' needs a presentation prefab.", log.Errors);
        Assert.Null(target.PresentationInstance);
        // Checks the anchor after a full frame, so nothing left over from the rejected prefab may
        // remain under it.
        f.Host.Step();
        Assert.Equal(0, anchor.childCount);
    }

    [Fact]
    public void A_tap_on_the_badge_reaches_its_control()
    {
        using var f = new BadgeFixture();
        var (button, anchor) = Control();
        f.Define("dot", mode: GameNotificationDismissalMode.OnInteractionUntilConditionResets, template: RedDot(f));
        f.Condition("dot", true);
        var target = GameNotificationTarget.AddRuntimeBinding(button, "dot", anchor, null)!;
        var clicks = 0;
        button.GetComponent<Button>()!.onClick.AddListener(() => clicks++);

        // Clicks at the badge's own screen position and not on the button. The button must get the
        // click once, and that click must also count as the interaction that dismisses the badge.
        f.Host.ClickAt(f.Host.ScreenPointOf(target.PresentationInstance!));

        Assert.Equal(1, clicks);
        Assert.False(f.System.IsVisible("dot"));
    }

    [Fact]
    public void The_heartbeat_beats_twice_on_real_time_whatever_the_time_scale_and_rests_when_hidden()
    {
        using var f = new BadgeFixture(frameDelta: 0.02f);
        var badge = RedDot(f);
        var (button, anchor) = Control();
        f.Define("dot", template: badge);
        var condition = f.Condition("dot", true);
        // At a tenth of normal speed, 57 frames of 0.02 s would give only about 0.11 s of scaled
        // time, too little for two beats. Finding both proves that real time drives the animation.
        Time.timeScale = 0.1f;
        var target = GameNotificationTarget.AddRuntimeBinding(button, "dot", anchor, null)!;
        var pulse = target.PresentationInstance!.GetComponent<GameNotificationHeartbeatAnimation>()!._target!;
        var peaks = new List<float>();
        var last = 1f;
        var rising = false;
        // One cycle: 0.08 + 0.12 + 0.08 + 0.08 + 0.12 + 0.65 = 1.13 s of real time.
        for (var i = 0; i < 57; i++)
        {
            f.Host.Step();
            var x = pulse.localScale.X;
            // A peak is the last value before the scale turns from rising to falling. For 1.10,
            // 1.16, 1.12 the value 1.16 is recorded.
            if (x < last && rising) peaks.Add(last);
            rising = x > last;
            last = x;
        }

        Assert.Equal(2, peaks.Count);
        // The first beat is the stronger one. Ranges are used because frames sample the curve and
        // may miss its exact top.
        Assert.InRange(peaks[0], 1.15f, 1.18f);
        Assert.InRange(peaks[1], 1.07f, 1.1f);
        condition.Set(false);
        // Once the condition turns false the instance is gone from the target, so no beat goes on
        // out of sight.
        Assert.Null(target.PresentationInstance);
        Time.timeScale = 1f;
    }
}
