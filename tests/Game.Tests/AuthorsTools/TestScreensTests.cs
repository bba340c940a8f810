/*
 * Plays the test screens in a headless host by clicking their buttons by object name and stepping
 * frames. For the ad screen, Mediation loads the scene and puts in a ScriptedMediation, which
 * answers nothing by itself: the tests take the stored callbacks and call them in the order they
 * want, then read the status label. The panel tests load another scene and look at layout, the
 * opened dialog and a product list.
 */
using Engine;
using Engine.Headless;
using Engine.Services;
using Engine.UI;

namespace Game.Tests.AuthorsTools;

/// <summary>The authors' test screens played through their buttons: the mediation-ad test and the test panels.</summary>
public sealed class TestScreensTests : IDisposable
{
    readonly TestHost _host = new(GameScenes.Build());

    public void Dispose() => _host.Dispose();

    /// <summary>A mediation service the test answers by hand: it keeps each call's callbacks.</summary>
    sealed class ScriptedMediation : IRewardedAdNetwork
    {
        /// <summary>
        /// Kept in call order, so a test can hold several requests open and answer each by its
        /// index.
        /// </summary>
        public readonly List<(string Zone, Action<string> Success, Action<string> Failure)> Requests = new();
        public readonly List<(string AdId, Action Impression, Action Click, Action<RewardedAdCompletion> Closed, Action<string> Failed, Action Reward)> Shows = new();

        public void RequestRewardedAd(string zoneId, Action<string> onSuccess, Action<string> onFailure) => Requests.Add((zoneId, onSuccess, onFailure));

        public void ShowRewardedAd(string adId, Action onImpression, Action onClick, Action<RewardedAdCompletion> onClosed, Action<string> onShowFailed, Action onReward) =>
            Shows.Add((adId, onImpression, onClick, onClosed, onShowFailed, onReward));
    }

    (MediationAdTest Screen, ScriptedMediation Service) Mediation(string? zone = null)
    {
        // The option is static and outlives a test, so it is set on each call, null included, and
        // before the scene loads. With null the screen asks for its DefaultZone.
        LaunchOptions.MediationZone = zone;
        _host.LoadScene(MediationAdTestScene.Name);
        var screen = _host.FindComponent<MediationAdTest>()!;
        var service = new ScriptedMediation();
        // The service is replaced after loading but before the two steps, so the screen runs its
        // first frames here with the scripted one.
        screen._service = service;
        _host.Step(2);
        return (screen, service);
    }

    string Status(MediationAdTest screen) => screen._tmp!.text;

    [Fact]
    public void Show_before_any_successful_request_only_says_it_was_called()
    {
        var (screen, service) = Mediation();
        _host.Click("ShowButton");
        Assert.Equal("Show Called", Status(screen));

        // A failed request yields no identifier, so the second click on show must change the label
        // without reaching the service either.
        _host.Click("RequestButton");
        service.Requests[0].Failure("no fill");
        Assert.Equal("onRewardedAd requestFailed error: no fill", Status(screen));
        _host.Click("ShowButton");
        Assert.Equal("Show Called", Status(screen));
        Assert.Empty(service.Shows);
        Assert.Equal(MediationAdTest.DefaultZone, service.Requests[0].Zone);
    }

    [Fact]
    public void A_second_request_replaces_the_first_identifier_and_a_show_reports_each_callback()
    {
        var (screen, service) = Mediation(zone: "zone-42");
        _host.Click("RequestButton");
        Assert.Equal("Request Called", Status(screen));
        // Both requests are open before either is answered. The answers then arrive in order, and
        // the later identifier, ad-2, is the one kept and shown.
        _host.Click("RequestButton");
        service.Requests[0].Success("ad-1");
        service.Requests[1].Success("ad-2");
        Assert.Equal("onRewardedAd requestSuccess adId: ad-2", Status(screen));
        Assert.Equal("zone-42", service.Requests[1].Zone);
        Assert.Equal("ad-2", MediationAdTest._adId);

        _host.Click("ShowButton");
        var show = service.Shows.Single();
        Assert.Equal("ad-2", show.AdId);
        // Each callback must leave its own text on the label. The failure comes last, and its text
        // is what the click check below relies on.
        foreach (var (callback, status) in new (Action, string)[]
                 {
                     (show.Impression, "onRewardedAd impression"), (show.Reward, "onRewardedAd rewarded"),
                     (() => show.Closed(RewardedAdCompletion.Completed), "onRewardedAd close: Completed"),
                     (() => show.Failed("timeout"), "onRewardedAd showFailed: timeout"),
                 })
        {
            callback();
            Assert.Equal(status, Status(screen));
        }
        // A click is written to the log but leaves the label alone, so the timeout text from the
        // loop is still there.
        show.Click();
        Assert.Equal("onRewardedAd showFailed: timeout", Status(screen));
        Assert.True(_host.Log.Contains("onRewardedAd click"));
    }

    [Fact]
    public void The_layout_test_narrows_the_labels_hides_the_panel_for_one_frame_and_shows_its_objects()
    {
        _host.LoadScene(AuthorsTestPanelsScene.Name);
        _host.Step(2);
        var panel = _host.FindComponent<TestRequirementsPanel>()!;
        // Position and anchors are read before the click because they are the values to compare
        // with: the position must come back, and the anchors must not move when the labels get
        // narrower.
        var kept = panel._main!.anchoredPosition;
        var anchors = panel._textList.Select(l => (l!.rectTransform.anchorMin, l.rectTransform.anchorMax)).ToList();

        _host.Click("LayoutTestButton");
        Assert.All(panel._textList, l => Assert.Equal(TestRequirementsPanel.TestSize, l!.rectTransform.rect.width));
        Assert.Equal(anchors, panel._textList.Select(l => (l!.rectTransform.anchorMin, l.rectTransform.anchorMax)).ToList());

        // The first frame after the click moves the panel out of sight, changing Y but not X, and
        // activates the hidden object. The second puts the panel back where it was.
        _host.Step();
        Assert.Equal(new Vector2(kept.X, TestRequirementsPanel.OutOfSightY), panel._main.anchoredPosition);
        Assert.True(_host.Get("Revealed").activeSelf);
        _host.Step();
        Assert.Equal(kept, panel._main.anchoredPosition);
    }

    [Fact]
    public void The_dialog_test_opens_the_dialog_screen_without_a_dialog_and_the_coin_tool_names_its_twelve_middle_products()
    {
        _host.LoadScene(AuthorsTestPanelsScene.Name);
        _host.Step(2);
        _host.Click("OpenDialogButton");
        _host.Step(3);
        Assert.NotNull(_host.FindComponent<DialogView>());
        Assert.Empty(_host.Log.Errors);

        var coins = _host.FindComponent<BalanceProductNeededCoinTool>()!;
        // A run from p110 to p121 holds 121 - 110 + 1 = 12 names, which fits the count and the
        // last name checked here.
        Assert.Equal(12, coins.p110Category.productNames.Count);
        Assert.Equal("p121", coins.p110Category.productNames[^1]);
    }
}
