/*
 * Opens alert popups through GuiManager and checks their buttons, texts and closing. The popup is
 * a scene of its own: a call asks for it, stepping the host brings it up, and only then can Alerts
 * find it. Whether it has closed is read from the count of loaded AlertView scenes. Clicks go
 * through the host by button name and other gestures through Do, so the tests follow the player's
 * path.
 */
using Engine;
using Engine.UI;
using static Game.Tests.Presentation.Gestures;

namespace Game.Tests.Presentation;

public class AlertViewTests
{
    static AlertView[] Alerts() => EngineObject.FindObjectsByType<AlertView>();

    static bool CancelShown(AlertView a) => a._cancelButton!.gameObject.activeSelf;

    /// <summary>
    /// Compares positions with a tolerance of 0.01, because float layout results need not match
    /// exactly.
    /// </summary>
    static bool OkAtSinglePlace(AlertView a) =>
        Vector3.Distance(a._okButton!.transform.position, a._OkSinglePosition!.position) < 0.01f;

    [Theory]
    // action given, OK only  -> cancel shown, OK moved to the single place
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(false, false, false, true)]
    [InlineData(false, true, false, true)]
    public void The_buttons_follow_the_action_and_the_ok_only_switch(bool withAction, bool justOk, bool cancelShown, bool okAlone)
    {
        using var f = new PresentationFixture();
        var ran = 0;
        // Without an action there is nothing to cancel, so justOk false still gives OK alone; only
        // an action together with justOk false brings the cancel button.
        GuiManager.instance.ErrorMessage("h", "b", withAction ? () => ran++ : null, justOk);
        f.Host.Step(2);
        var alert = Alerts().Single();
        Assert.Equal(cancelShown, CancelShown(alert));
        Assert.Equal(okAlone, OkAtSinglePlace(alert));

        // OK runs the action once and the alert goes away, even when pressed again before it has gone.
        f.Host.Click("OkButton");
        // Calls the button's listeners directly, before the next step can remove the alert, so a
        // second run would show as 2 in ran.
        alert._okButton!.onClick.Invoke();
        f.Host.Step();
        Assert.Equal(withAction ? 1 : 0, ran);
        Assert.Equal(0, PresentationFixture.Loaded(AlertViewScene.Name));
    }

    [Fact]
    public void Cancel_closes_without_running_the_action()
    {
        using var f = new PresentationFixture();
        var ran = false;
        GuiManager.instance.ErrorMessage("h", "b", () => ran = true, false);
        f.Host.Step(2);
        f.Host.Click("CancelButton");
        f.Host.Step();
        Assert.False(ran);
        Assert.Equal(0, PresentationFixture.Loaded(AlertViewScene.Name));
    }

    [Theory]
    // With a cancel button, Escape and a click outside are cancel.
    [InlineData(true, false, Gesture.Escape, 0, true)]
    [InlineData(true, false, Gesture.Outside, 0, true)]
    [InlineData(true, false, Gesture.OnPanel, 0, false)]
    // With OK alone, Escape is OK; a click outside does nothing, as there is nothing to cancel.
    [InlineData(true, true, Gesture.Escape, 1, true)]
    [InlineData(true, true, Gesture.Outside, 0, false)]
    [InlineData(false, false, Gesture.Escape, 0, true)]
    [InlineData(false, false, Gesture.Outside, 0, false)]
    public void Escape_and_a_click_outside_cancel_or_press_the_only_button(bool withAction, bool justOk, Gesture gesture, int ran, bool closed)
    {
        using var f = new PresentationFixture();
        var runs = 0;
        GuiManager.instance.ErrorMessage("h", "b", withAction ? () => runs++ : null, justOk);
        f.Host.Step(2);

        // Both OK and cancel close the alert, so runs tells them apart: Escape counts 1 when OK is
        // alone with an action, and 0 when there is a cancel button.
        Do(f.Host, gesture);

        Assert.Equal(ran, runs);
        Assert.Equal(closed ? 0 : 1, PresentationFixture.Loaded(AlertViewScene.Name));
    }

    [Fact]
    public void Escape_closes_the_newest_alert_only()
    {
        using var f = new PresentationFixture();
        GuiManager.instance.ErrorMessage("first");
        // The first alert is up before the second is asked for, which settles which of them is the
        // newest.
        f.Host.Step(2);
        GuiManager.instance.ErrorMessage("second");
        f.Host.Step(2);

        Do(f.Host, Gesture.Escape);

        Assert.Equal(["first"], Alerts().Select(a => a._alertHeader!.text));
        Do(f.Host, Gesture.Escape);
        Assert.Empty(Alerts());
    }

    [Theory]
    // A key of the table shows its text; anything else shows as given, so callers may pass ready text.
    [InlineData("insufficient_balance_gem", "الماس کافی نداری", "الماس کافی نداری")]
    [InlineData("Plain words", "Plain words", "Plain words")]
    public void One_key_alert_shows_the_localised_or_literal_text_with_ok_only(string key, string header, string body)
    {
        using var f = new PresentationFixture();
        f.Localization();
        // The single-argument form uses one string as header and body, which is why the gem key
        // yields the same text twice.
        GuiManager.instance.ErrorMessage(key);
        f.Host.Step(2);
        var alert = Alerts().Single();
        Assert.Equal(header, alert._alertHeader!.text);
        Assert.Equal(body, alert._alertBody!.text);
        Assert.False(CancelShown(alert));
    }

    [Fact]
    public void Without_a_loaded_table_the_keys_show_and_body_arguments_fill_placeholders_when_loaded()
    {
        using var f = new PresentationFixture();
        GuiManager.instance.ErrorMessage("feature_locked_header", "feature_locked_level_body", null, true);
        f.Host.Step(2);
        Assert.Equal("feature_locked_header", Alerts().Single()._alertHeader!.text);

        f.Localization(LocalizationManager.Languages.en);
        // Init is called again on the open alert, as its texts were set before the table came.
        // Village and 5 fill the body's placeholders in that order.
        Alerts().Single().Init("feature_locked_header", "feature_locked_level_body", ["Village", 5], null, true);
        Assert.Equal("Still locked", Alerts().Single()._alertHeader!.text);
        Assert.Equal("Village unlocks at level 5.", Alerts().Single()._alertBody!.text);
    }

    [Fact]
    public void Two_alerts_asked_for_before_either_loads_each_show_their_own_texts()
    {
        using var f = new PresentationFixture();
        // No step runs between the calls, so both requests wait at once; texts kept in one shared
        // slot would make both alerts show the second.
        GuiManager.instance.ErrorMessage("first");
        GuiManager.instance.ErrorMessage("second");
        f.Host.Step(2);
        Assert.Equal(["first", "second"], Alerts().Select(a => a._alertHeader!.text));
    }

    /// <summary>
    /// When selling, 120 appears in Persian digits with a sprite, even with the English table; the
    /// isolate marks U+2066 and U+2069 keep the price's direction apart from the words around it.
    /// When buying, it is a plain 120.
    /// </summary>
    [Theory]
    [InlineData(true, "Sell for ۱۲۰ \u2066<sprite index=1/>\u2069")]
    [InlineData(false, "Buy for 120")]
    public void Price_forms_name_the_price_on_ok_and_confirmation_closes_after_its_action(bool selling, string caption)
    {
        using var f = new PresentationFixture();
        f.Localization(LocalizationManager.Languages.en);
        var ran = 0;
        // The callback runs once the scene is open, so FindView can return the new alert for its
        // price form to be set up.
        GuiManager.instance.OpenUIScene(GUIScenes.AlertView, () =>
        {
            var alert = GuiManager.FindView<AlertView>()!;
            if (selling) alert.InitSellingProduct("sellproductheader", "sellproductdesc", 120, Economy.CurrencyType.Cash, () => ran++);
            else alert.InitConfirmationWithPrice("sellproductheader", "sellproductdesc", 120, () => ran++);
        });
        f.Host.Step(2);
        Assert.Equal(caption, Alerts().Single()._oklabel!.text);
        Assert.True(CancelShown(Alerts().Single()));

        f.Host.Click("OkButton");
        f.Host.Step();
        Assert.Equal(1, ran);
        Assert.Equal(0, PresentationFixture.Loaded(AlertViewScene.Name));
    }

    [Fact]
    public void The_models_alerts_reach_the_popup_through_the_screen_service()
    {
        using var f = new PresentationFixture();
        // Read only for its effect: the value is dropped, and the manager has to exist before the
        // models' alert service is used.
        _ = GuiManager.instance;
        FarmViews.Alerts.ErrorMessage("notenoughspaceheader", "notenoughspacedesc", null, false);
        f.Host.Step(2);
        Assert.Equal("notenoughspaceheader", Alerts().Single()._alertHeader!.text);
        Assert.IsType<RtlText>(Alerts().Single()._alertBody);
    }
}
