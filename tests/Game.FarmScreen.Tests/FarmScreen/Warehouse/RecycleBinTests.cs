/*
 * Carries crops and buildings to the recycle bin with a simulated pointer and checks the bin's
 * slide, the confirming alert, the payment, and the refusal to sell the farm's last crop.
 * CarryToBin leaves the pointer down, so a test must call PointerUp to drop the object, then step
 * the host before the alert can be found. Money moves only when the alert's OK handler runs, which
 * the tests invoke directly. Other tests drive the bin's visibility alone, through a tutorial flag
 * or SetVisible.
 */
using Engine;
using Engine.Tweening;
using static Game.Tests.FarmScreen.FarmScreenGame;

namespace Game.Tests.FarmScreen;

public class RecycleBinTests
{
    /// <summary>
    /// Opens the protected SetTutorialActive to the test, so a tutorial can begin and end in the
    /// middle of a drag.
    /// </summary>
    sealed class ScriptedTutorial : TutorialManager
    {
        // Only the flag, set by the test; no tutorial of its own.
        protected override void Start() { }

        public void Set(bool active) => SetTutorialActive(active);
    }

    /// <summary>
    /// Also used while the bin is switched off, so the lookup has to find inactive objects.
    /// </summary>
    static RecycleBin Bin(FarmScreenGame game) => game.Host.FindComponent<RecycleBin>()!;

    static Vector2 BinPoint(FarmScreenGame game) => game.Host.ScreenPointOf(game.Host.Get("RecycleBinIn"));

    /// <summary>Picks the object up and carries it to the bin, still held.</summary>
    static void CarryToBin(FarmScreenGame game, IPlaceableObject obj)
    {
        var host = game.Host;
        var from = game.Screen(game.VisualOf(obj).Position);
        host.MovePointer(from);
        host.PointerDown();
        var to = BinPoint(game);
        // Twelve small moves instead of one jump, so the drag is seen to start and travel; the
        // last one lands exactly on the bin's point.
        for (var i = 1; i <= 12; i++) host.MovePointer(Vector2.Lerp(from, to, i / 12f));
        host.AdvanceUnscaled(0.5f);
        // The bin slid in while the pointer rested. One more pixel of movement makes the drag look
        // again at what lies under it, now that the bin is in place.
        host.MovePointer(to + new Vector2(1, 0));
    }

    static AlertView? Alert() => GuiManager.FindView<AlertView>();

    [Fact]
    public void A_dragged_crop_brings_the_bin_with_its_lid_open_over_it_and_a_confirmed_drop_pays_cash_once()
    {
        using var game = new FarmScreenGame();
        var host = game.Host;
        // A second crop has to stay on the farm, or the sale of p2 would be refused as the last
        // one.
        var keep = game.Plant("p1", 1, 1, Mid);
        var crop = game.Plant("p2", 2, 2, Mid);
        Assert.False(Bin(game).gameObject.activeSelf);

        CarryToBin(game, crop);
        var bin = Bin(game);
        Assert.True(bin.gameObject.activeSelf);
        Assert.True(Vector3.Distance(bin.transform.position, host.Get("RecycleBinIn").transform.position) < 0.01f);
        Assert.True(bin.IsOpen);

        host.PointerUp();
        host.Step(3);
        // Read after the drop and before the confirmation, so the sum below measures the confirmed
        // sale alone.
        var cash = game.Player.Cash;
        var alert = Alert()!;
        Assert.Equal(AlertView.GetLocalizedString("sellingproductwithprice", crop.sellCost), alert._oklabel!.text);
        host.AdvanceUnscaled(0.5f);
        Assert.False(bin.gameObject.activeSelf);

        alert._okButton!.onClick.Invoke();
        // A second press on the same button must not pay again: the cash may rise by one sellCost
        // only.
        alert._okButton.onClick.Invoke();
        host.Step(3);
        Assert.Equal(cash + crop.sellCost, game.Player.Cash);
        Assert.DoesNotContain(game.Farm.CultivableField, f => ReferenceEquals(f.CurrentPlaceableObject, crop));
        Assert.Contains(game.Farm.CultivableField, f => ReferenceEquals(f.CurrentPlaceableObject, keep));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Cancel_sells_nothing_and_a_building_pays_coins()
    {
        using var game = new FarmScreenGame();
        var host = game.Host;
        // Keeps the other crop from being the last, so that the alert offers a sale that can be
        // cancelled.
        game.Plant("p1", 1, 1, Mid - 1);
        var crop = game.Plant("p2", 1, 1, Mid);
        CarryToBin(game, crop);
        host.PointerUp();
        host.Step(3);
        var cash = game.Player.Cash;
        Alert()!._cancelButton!.onClick.Invoke();
        host.Step(3);
        Assert.Equal(cash, game.Player.Cash);
        Assert.Contains(game.Farm.CultivableField, f => ReferenceEquals(f.CurrentPlaceableObject, crop));

        game.Player.ChangeCurrencyValue(Economy.CurrencyType.Coin, 100000);
        game.Player.BuyBuilding("b1", BuildingType.Factory);
        host.Step(2);
        var building = game.Farm.CultivableField.Select(f => f.CurrentPlaceableObject).OfType<BuildingModel>().First();
        CarryToBin(game, building);
        host.PointerUp();
        host.Step(3);
        // Taken after the purchase, so only the sale counts; a building pays in coins where a crop
        // pays in cash.
        var coins = game.Player.Coin;
        Assert.Equal(AlertView.GetLocalizedString("sellbuildingdesc"), Alert()!._alertBody!.text);
        Alert()!._okButton!.onClick.Invoke();
        host.Step(3);
        Assert.Equal(coins + building.sellCost, game.Player.Coin);
    }

    [Theory]
    [InlineData(1, false, true)]   // the only crop of the farm, over two fields
    [InlineData(2, false, false)]  // another crop stands beside it
    [InlineData(1, true, false)]   // a crop of unlock level 0 is always sellable
    public void The_last_crop_of_the_farm_is_refused(int crops, bool unlockedFromStart, bool refused)
    {
        using var game = new FarmScreenGame();
        var tall = game.Plant("p11", 1, 2, Mid - 1); // two cells wide
        // The crop fills two cells but is one crop. A check that counted cells would find two and
        // wrongly allow the sale.
        Assert.Equal(2, game.Farm.CultivableField.Count(f => ReferenceEquals(f.CurrentPlaceableObject, tall)));
        if (crops == 2) game.Plant("p1", 1, 3, Mid + 1);
        // This case asks the controller about a bare model and about null, neither of which counts
        // as the last crop, and ends before the planted crop is used.
        if (unlockedFromStart)
        {
            // A model with no balance row has unlock level 0.
            Assert.False(RecycleBinController.IsLastFarmProduct(new ProductModel()));
            Assert.False(RecycleBinController.IsLastFarmProduct(null));
            return;
        }
        Assert.Equal(refused, RecycleBinController.IsLastFarmProduct(tall));
        if (!refused) return;

        CarryToBin(game, tall);
        game.Host.PointerUp();
        game.Host.Step(3);
        var alert = Alert()!;
        Assert.Equal(AlertView.GetLocalizedString(RecycleBinController.LastProductAlertBodyKey), alert._alertBody!.text);
        // With no cancel button the alert can only be acknowledged; there is no sale to choose.
        Assert.False(alert._cancelButton!.gameObject.activeSelf);
    }

    [Fact]
    public void A_tutorial_during_the_drag_slides_the_bin_out_and_its_end_brings_it_back()
    {
        using var game = new FarmScreenGame();
        var host = game.Host;
        var tutorial = new GameObject("Tutorial").AddComponent<ScriptedTutorial>();
        game.Plant("p1", 1, 1, Mid);
        var crop = game.Plant("p2", 1, 2, Mid);
        CarryToBin(game, crop);
        Assert.True(Bin(game).gameObject.activeSelf);

        // The pointer is still down throughout, so the bin has to return for the same drag once
        // the tutorial ends.
        tutorial.Set(true);
        host.AdvanceUnscaled(0.5f);
        Assert.False(Bin(game).gameObject.activeSelf);
        tutorial.Set(false);
        host.AdvanceUnscaled(0.5f);
        Assert.True(Bin(game).gameObject.activeSelf);
        host.PointerUp();
    }

    [Fact]
    public void A_duration_of_0_moves_at_once_and_a_re_show_during_the_slide_out_keeps_the_bin()
    {
        using var game = new FarmScreenGame();
        var host = game.Host;
        var bin = Bin(game);
        var inside = host.Get("RecycleBinIn").transform.position;
        bin._transitionDuration = 0f;
        // No time is advanced between the calls and the checks, so with a duration of 0 both the
        // move and the switching off must happen within SetVisible.
        bin.SetVisible(true, false);
        Assert.True(Vector3.Distance(bin.transform.position, inside) < 0.001f);
        bin.SetVisible(false, false);
        Assert.False(bin.gameObject.activeSelf);

        bin._transitionDuration = 0.35f;
        bin.SetVisible(true, false);
        host.AdvanceUnscaled(0.5f);
        bin.SetVisible(false, false);
        // Only 0.1 of the 0.35 seconds of the slide-out have passed when the bin is shown again.
        // The 0.6 seconds that follow outlast both slides, so a leftover end of the slide-out
        // would have switched the bin off by the time it is checked.
        host.AdvanceUnscaled(0.1f);
        bin.SetVisible(true, false);
        host.AdvanceUnscaled(0.6f);
        Assert.True(bin.gameObject.activeSelf);
        Assert.True(Vector3.Distance(bin.transform.position, inside) < 0.01f);
    }
}
