/*
 * Plays the gem payment popup through a headless farm game, from its opening to its payment,
 * refusal or dismissal. OpenForTimer prices a remaining time, opens the popup and hands it a pay
 * action that charges the player and records each charge in the caller's list. The tests then
 * press pay or leave the popup, and compare that list, the gem balance, a cancel counter and the
 * number of loaded popup scenes.
 */
using Engine;
using Engine.Tasks;

namespace Game.Tests.FarmScreen;

public class GemConfirmationTests
{
    /// <summary>Opens the popup for finishing a timer with this many seconds left, paying as the panels do.</summary>
    static HardCurrencyConfirmationViewUI OpenForTimer(FarmScreenGame game, int remainingSeconds, List<int> paid)
    {
        // The popup shows this locally computed price, while the pay action charges the response's
        // GemNeeded rounded up. The paying test needs the two to agree, as it compares the
        // recorded charge with RequiredGem.
        var price = GameManager.instance!.balanceData!.GetGemCount(remainingSeconds);
        GuiManager.instance.OpenUIScene(GUIScenes.HardCurrencyConfirmationView, () =>
            GuiManager.FindView<HardCurrencyConfirmationViewUI>()!.Init(price, "skip_time_body", null, async loading =>
            {
                var response = await SkipTimeUtility.RequestAsync(remainingSeconds, loading?.gameObject, SkipTimeType.Default, CancellationToken.None);
                // A null response leaves before the charge, so neither the balance nor the list
                // changes.
                if (response == null) return;
                var gems = (int)Math.Ceiling(response.GemNeeded);
                game.Player.ChangeCurrencyValue(Economy.CurrencyType.Gem, -gems);
                paid.Add(gems);
            }));
        // The view is looked up only after three frames, which give the scene time to load and run
        // its callback.
        game.Host.Step(3);
        var view = game.Host.FindComponent<HardCurrencyConfirmationViewUI>();
        Assert.NotNull(view);
        return view!;
    }

    [Fact]
    public void Paying_finishes_once_even_when_pay_is_pressed_twice_and_closes_the_popup()
    {
        using var game = new FarmScreenGame();
        var gems = game.Player.Gem;
        var paid = new List<int>();
        var view = OpenForTimer(game, 60, paid);
        Assert.Equal(view.RequiredGem.ToString(), view._gemAmount!.text);
        Assert.False(view.btn_adPlay!.gameObject.activeSelf);

        view.Confirm();
        // No frame runs between the two presses, so the second one arrives while the first payment
        // may still be pending.
        view.Confirm();
        game.Host.Step(5);

        Assert.Equal([view.RequiredGem], paid);
        Assert.Equal(gems - view.RequiredGem, game.Player.Gem);
        Assert.Equal(0, FarmScreenGameScenes.Loaded(nameof(GUIScenes.HardCurrencyConfirmationView)));
    }

    [Fact]
    public void Too_few_gems_are_refused_before_anything_is_asked_and_nothing_is_paid()
    {
        using var game = new FarmScreenGame();
        var gems = game.Player.Gem;
        var paid = new List<int>();
        var view = OpenForTimer(game, 24 * 3600, paid);
        // Guards the setup: a full day (86,400 s) has to cost more than the player owns, or the
        // refusal would not be exercised.
        Assert.True(view.RequiredGem > gems);
        var cancelled = 0;
        view.SetCancelCallback(() => cancelled++);

        game.Host.Click("PayButton");
        game.Host.Step(5);

        Assert.Empty(paid);
        Assert.Equal(gems, game.Player.Gem);
        Assert.Equal(SkipTimeUtility.InsufficientGemKey, game.Host.FindComponent<AlertView>()?._alertHeader?.text);
        // A refusal is not a cancellation, so the cancel action stays unrun.
        Assert.Equal(0, cancelled);
    }

    public enum Way { CloseButton, Escape, Outside, OnPanel }

    [Theory]
    [InlineData(Way.CloseButton, false, true)]
    [InlineData(Way.Escape, false, true)]
    [InlineData(Way.Outside, false, true)]
    [InlineData(Way.OnPanel, false, false)]
    [InlineData(Way.Escape, true, false)]
    [InlineData(Way.Outside, true, false)]
    public void Closing_without_paying_runs_the_cancel_action(Way way, bool locked, bool closes)
    {
        using var game = new FarmScreenGame();
        var paid = new List<int>();
        var view = OpenForTimer(game, 60, paid);
        var cancelled = 0;
        view.SetCancelCallback(() => cancelled++);
        view.SetCloseInteractionLocked(locked);

        // The other ways are matched to gestures by name, so each of them needs a Gesture member
        // spelled the same.
        if (way == Way.CloseButton) game.Host.Click("CloseButton");
        else Game.Tests.Presentation.Gestures.Do(game.Host, Enum.Parse<Game.Tests.Presentation.Gesture>(way.ToString()));
        game.Host.Step(3);

        Assert.Equal(closes ? 1 : 0, cancelled);
        // A way that does not close must leave exactly one popup scene loaded.
        Assert.Equal(closes ? 0 : 1, FarmScreenGameScenes.Loaded(nameof(GUIScenes.HardCurrencyConfirmationView)));
        Assert.Empty(paid);
    }
}
