/*
 * Tests the badge system directly, with conditions set by hand in place of game state. Definitions
 * say how a badge looks and how a tap dismisses it, conditions say whether it is due, and the
 * system joins the two by id and announces changes in visibility. The tests cover dismissal and
 * rearming, replaced or faulty registrations, runtime copies of a template, the life of the single
 * instance and the shipped definitions.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Badges;

public class GameNotificationSystemTests
{
    const string Id = "badge";
    /// <summary>
    /// A tap does not hide the badge in this mode. Only the condition does.
    /// </summary>
    const GameNotificationDismissalMode Only = GameNotificationDismissalMode.ConditionOnly;
    /// <summary>
    /// After a tap the badge stays hidden until the condition has gone false and come back. "tap
    /// false true" shows it again, while "tap true" does not, because a repeated true is no reset.
    /// </summary>
    const GameNotificationDismissalMode UntilReset = GameNotificationDismissalMode.OnInteractionUntilConditionResets;
    /// <summary>
    /// After a tap only entering the badge's own context rearms it. "tap false true" stays hidden,
    /// but "tap false visit true" shows it, so the visit counts even while the condition is false.
    /// </summary>
    const GameNotificationDismissalMode UntilVisit = GameNotificationDismissalMode.OnInteractionUntilContextReentry;

    // Steps: "tap", "true", "false", "visit" (the badge's context), "other" (another context). The condition starts true.
    [Theory]
    [InlineData(Only, "tap", true)]
    [InlineData(UntilReset, "tap", false)]
    [InlineData(UntilReset, "tap true", false)]
    [InlineData(UntilReset, "tap false true", true)]
    [InlineData(UntilReset, "tap visit", false)]
    [InlineData(UntilVisit, "tap", false)]
    [InlineData(UntilVisit, "tap false true", false)]
    [InlineData(UntilVisit, "tap other", false)]
    [InlineData(UntilVisit, "tap visit", true)]
    [InlineData(UntilVisit, "tap false visit", false)]
    [InlineData(UntilVisit, "tap false visit true", true)]
    public void Each_dismissal_mode_hides_on_a_tap_and_comes_back_as_it_says(GameNotificationDismissalMode mode, string steps, bool visible)
    {
        using var f = new BadgeFixture();
        // All modes get the context, which lets "tap visit" prove that the reset mode pays no
        // attention to visits.
        f.Define(Id, mode: mode, context: GameNotificationContexts.VillageVisit);
        var condition = f.Condition(Id, met: true);
        Assert.True(f.System.IsVisible(Id));

        foreach (var step in steps.Split(' '))
            switch (step)
            {
                case "tap": f.System.NotifyTargetInteraction(Id); break;
                case "true": condition.Set(true); break;
                case "false": condition.Set(false); break;
                case "visit": f.System.NotifyContextEntered(GameNotificationContexts.VillageVisit); break;
                case "other": f.System.NotifyContextEntered("shop_visit"); break;
            }

        Assert.Equal(visible, f.System.IsVisible(Id));
        // Every announcement is a real change, and the last one tells the truth.
        for (var i = 1; i < f.Announced.Count; i++) Assert.NotEqual(f.Announced[i - 1].Visible, f.Announced[i].Visible);
        // Last is safe to call here, because the condition starts true and so at least one
        // announcement exists.
        Assert.Equal(visible, f.Announced.Last().Visible);
    }

    [Fact]
    public void A_replaced_condition_stops_observing_and_its_false_comes_before_the_new_reading()
    {
        using var f = new BadgeFixture();
        f.Define(Id);
        var first = f.Condition(Id, met: true);
        var second = new FakeCondition(Id, met: true);
        // Registering under an id already in use swaps the condition. Both readings are true, yet
        // listeners get a false in between, giving the sequence true, false, true.
        f.System.RegisterCondition(second);

        Assert.False(first.Observing);
        Assert.True(second.Observing);
        Assert.Equal([(Id, true), (Id, false), (Id, true)], f.Announced);
        // The replaced condition still raises its event, so a badge that stays visible shows that
        // the system has let go of it.
        first.Set(false);
        Assert.True(f.System.IsVisible(Id));
    }

    [Fact]
    public void A_condition_without_definition_is_tracked_with_an_error_and_one_without_id_throws()
    {
        using var f = new BadgeFixture();
        using var log = new LogCapture();
        // Registered with no matching definition. The system logs an error but still tracks the
        // condition and reports it as visible.
        f.Condition("stray", met: true);
        Assert.True(f.System.IsVisible("stray"));
        Assert.Contains("No GameNotificationDefinition was found for condition 'stray'.", log.Errors);

        // A blank id is refused with an exception, as there is nothing to store the condition
        // under.
        var e = Assert.Throws<ArgumentException>(() => f.System.RegisterCondition(new FakeCondition(" ")));
        Assert.Equal("condition", e.ParamName);
        Assert.False(f.System.IsVisible(" "));
        // A blank context is accepted without an exception, unlike a blank condition id.
        f.System.NotifyContextEntered(" ");
    }

    [Fact]
    public void A_duplicate_id_keeps_the_first_with_a_warning_and_the_same_object_again_is_quiet()
    {
        using var f = new BadgeFixture();
        using var log = new LogCapture();
        var first = f.Define(Id, priority: 1);
        f.System.RegisterDefinition(first);
        Assert.Empty(log.Warnings);
        // Ids are trimmed before they are compared, so " badge " collides with "badge". The first
        // definition wins even though the newcomer has priority 9 against 1.
        f.System.RegisterDefinition(new GameNotificationDefinition("other_asset", " " + Id + " ", BadgeFixture.Template(), 9));

        Assert.Equal(["Duplicate game notification definition id 'badge'. Using 'badge' and ignoring 'other_asset'."], log.Warnings);
        Assert.True(f.System.TryGetDefinition(Id, out var kept));
        Assert.Same(first, kept);

        // A missing prefab is logged as an error, but the definition is still registered and can
        // be looked up.
        f.System.RegisterDefinition(new GameNotificationDefinition("bare", "bare", null));
        Assert.Contains("Game notification definition 'bare' needs a presentation prefab.", log.Errors);
        Assert.True(f.System.TryGetDefinition("bare", out _));
    }

    [Fact]
    public void A_runtime_copy_takes_the_template_under_a_trimmed_id_and_a_known_id_is_reused()
    {
        using var f = new BadgeFixture();
        var template = f.Define("template", priority: 10, mode: UntilVisit, context: "village_visit");
        // The copy is named after the template and the trimmed id, joined by an underscore.
        // Priority, mode and context are carried over, and the prefab is shared and not cloned.
        var copy = f.System.RegisterRuntimeDefinition(template, " farm_building_unlocked:Bakery ")!;

        Assert.Equal("farm_building_unlocked:Bakery", copy.Id);
        Assert.Equal("template_farm_building_unlocked:Bakery", copy.name);
        Assert.Equal((10, UntilVisit, "village_visit"), (copy.Priority, copy.DismissalMode, copy.RearmContextId));
        Assert.Same(template.PresentationPrefab, copy.PresentationPrefab);
        // A known id returns the definition already held, and the template argument then has no
        // effect. The next line shows it by asking for "template" with the copy passed in.
        Assert.Same(copy, f.System.RegisterRuntimeDefinition(template, "farm_building_unlocked:Bakery"));
        Assert.Same(template, f.System.RegisterRuntimeDefinition(copy, "template"));
        Assert.Null(f.System.RegisterRuntimeDefinition(template, " "));
        Assert.Null(f.System.RegisterRuntimeDefinition(null, "x"));
    }

    [Fact]
    public void A_second_system_removes_itself_and_the_session_root_takes_the_first_with_it()
    {
        using var f = new BadgeFixture();
        var condition = f.Condition(Id, met: true);
        // Added as a bare component, bypassing Initialize, to show that the system itself guards
        // against a second instance. The step lets the removal happen.
        var intruder = new GameObject("Second").AddComponent<GameNotificationSystem>();
        f.Host.Step();
        Assert.False(intruder.Alive());
        Assert.True(GameNotificationSystem.TryGetInstance(out var live));
        Assert.Same(f.System, live);
        Assert.Same(f.System, GameNotificationSystem.Initialize(null));

        // The system was initialised under Owner, so destroying that object ends it too. On its
        // way out it stops the condition and announces the visible badge as hidden.
        EngineObject.Destroy(f.Owner);
        f.Host.Step();
        Assert.False(GameNotificationSystem.TryGetInstance(out _));
        Assert.False(condition.Observing);
        Assert.Equal((Id, false), f.Announced.Last());
    }

    [Fact]
    public void The_shipped_folder_holds_the_five_badges_in_name_order_each_with_a_template()
    {
        // Leaves the definitions directory alone, so the system loads the shipped definitions and
        // not those of an empty folder.
        using var f = new BadgeFixture(empty: false);
        using var log = new LogCapture();
        string[] ids =
        [
            GameNotificationIds.VillageBusinessesFull, GameNotificationIds.VillageConstructionAvailable,
            GameNotificationIds.FarmBuildingPurchaseAvailable, GameNotificationIds.FarmBuildingUnlockedItemTemplate,
            GameNotificationIds.FarmProductUnlockedItemTemplate,
        ];
        foreach (var id in ids)
        {
            Assert.True(f.System.TryGetDefinition(id, out var definition), id);
            // Each shipped definition must carry its notification id as its asset name too.
            Assert.Equal(id, definition!.name);
            Assert.True(definition.PresentationPrefab.Alive(), id);
            Assert.IsType<RectTransform>(definition.PresentationPrefab!.transform);
            // The heartbeat needs a target to scale, so a template without one would show a badge
            // that cannot beat.
            Assert.NotNull(definition.PresentationPrefab.GetComponent<GameNotificationHeartbeatAnimation>()!._target);
        }
        Assert.True(f.System.TryGetDefinition(GameNotificationIds.VillageConstructionAvailable, out var construction));
        Assert.Equal((UntilVisit, "village_visit"), (construction!.DismissalMode, construction.RearmContextId));
        Assert.Empty(log.Errors);
    }
}
