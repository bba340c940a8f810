/*
 * Checks that opening and closing the shop leaves the farm header as it was, and which screen a
 * closing gesture reaches when several are stacked. Tests press the real header buttons or use
 * ShopGame's shortcuts, then let time pass so that scenes load and the header's slide finishes.
 * The state afterwards is read from scene counts, the distance of header blocks to their resting
 * markers, and button flags. ShopGame supplies a scripted shop, so a purchase fails only where a
 * test sets a failure text.
 */
using Engine;
using Engine.UI;
using Game.Tests.Presentation;
using Shop;
using static Game.Tests.ShopScreens.ShopGame;

namespace Game.Tests.ShopScreens;

public class ShopHeaderTests
{
    public enum Opener { Cart, GemPlus }
    public enum Closer { CloseButton, Escape }

    /// <summary>
    /// World distance between two named objects; the header tests compare a sliding block with the
    /// marker of its resting place.
    /// </summary>
    static float Distance(ShopGame game, string a, string b) =>
        Vector3.Distance(game.Host.Get(a).transform.position, game.Host.Get(b).transform.position);

    /// <summary>
    /// Call this only after the closing slide has had time to finish, since a block still 0.01 or
    /// more from its marker fails.
    /// </summary>
    static void AssertHeaderWhole(ShopGame game)
    {
        Assert.Equal(0, Loaded(GUIScenes.MainShop));
        Assert.True(game.Host.Get("XpBlock").activeSelf);
        Assert.True(Distance(game, "XpBlock", "SideInScene") < 0.01f, "the experience bar and star are back");
        Assert.True(Distance(game, "ShopBlock", "ShopInScene") < 0.01f, "the shop cart is back");
        Assert.True(game.Farm.Header._btn_shop!.interactable);
        Assert.True(game.Farm.Header.btn_quickShop!.interactable);
        // Covers every raycaster found, not just the header's, because a canvas whose raycaster
        // stays disabled no longer receives clicks.
        Assert.All(EngineObject.FindObjectsByType<GraphicRaycaster>(), r => Assert.True(r.enabled, r.name));
    }

    [Theory]
    [InlineData(Opener.Cart, Closer.CloseButton, true)]
    [InlineData(Opener.Cart, Closer.Escape, true)]
    [InlineData(Opener.GemPlus, Closer.CloseButton, true)]
    [InlineData(Opener.GemPlus, Closer.Escape, false)]
    public void The_header_is_whole_and_usable_after_every_opening_and_closing_of_the_shop(Opener opener, Closer closer, bool online)
    {
        // Offline, or when the server gave nothing, the shop holds the built-in item alone.
        using var game = new ShopGame(online ? Catalogue() : [Pack("all_gem_sm01", 10000, Economy.CurrencyType.RealMoney, Economy.CurrencyType.Gem, 30)]);
        var host = game.Host;
        // Three rounds in one game, so anything a closing leaves behind, such as a disabled button
        // or a block off its marker, spoils the next opening.
        for (var round = 0; round < 3; round++)
        {
            host.Click(opener == Opener.Cart ? "ShopButton" : "QuickShop");
            // The slide needs time to run, not just steps; the check below that XpBlock has left
            // its marker depends on it.
            host.AdvanceUnscaled(1f);
            host.Step(3);
            Assert.Equal(1, Loaded(GUIScenes.MainShop));
            var view = host.FindComponent<ShopView>()!;
            Assert.NotEmpty(view.ItemViews);
            Assert.False(game.Farm.Header._btn_shop!.interactable);
            // The counters stay in sight over the shop; the rest of the header has slid away.
            Assert.True(host.Get("GemCounter").activeInHierarchy);
            Assert.False(Distance(game, "XpBlock", "SideInScene") < 0.01f);

            // The farm screen has close buttons of its own (the power-up popup's): take the shop's.
            if (closer == Closer.CloseButton) host.Click(view.GetComponentsInChildren<Button>(true).First(b => b.name == "CloseButton").gameObject);
            else host.PressKey(KeyCode.Escape);
            host.Step(2);
            host.AdvanceUnscaled(1f);
            host.Step(2);
            AssertHeaderWhole(game);
        }
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Escape_closes_the_alert_over_the_shop_first_then_the_shop()
    {
        using var game = new ShopGame(Catalogue());
        // Set before the click because the scripted shop answers inside the purchase call. This
        // text leads to the real-money alert, which then lies over the shop.
        game.Shop.FailWith = ShopService.RealMoneyNotAvailable;
        var host = game.Host;
        host.Click("ShopButton");
        host.AdvanceUnscaled(1f);
        host.Step(3);
        host.Click(host.FindComponent<ShopView>()!.ItemViews.First(c => c.Item?.Price?.CurrencyType == Economy.CurrencyType.RealMoney)._btn_buy!.gameObject);
        host.Step(3);
        Assert.Equal(1, Loaded(GUIScenes.AlertView));

        host.PressKey(KeyCode.Escape);
        host.Step(3);
        Assert.Equal(0, Loaded(GUIScenes.AlertView));
        // One Escape must close one screen only, so the shop is still loaded here and takes a
        // second press.
        Assert.Equal(1, Loaded(GUIScenes.MainShop));

        host.PressKey(KeyCode.Escape);
        host.Step(2);
        host.AdvanceUnscaled(1f);
        host.Step(2);
        // The header must recover even though an alert was opened and closed in between.
        AssertHeaderWhole(game);
    }

    [Fact]
    public void The_account_button_opens_the_profile_over_the_shop_and_Escape_closes_the_profile_first()
    {
        using var game = new ShopGame(Catalogue());
        var host = game.Host;
        // Opens the shop directly through the GUI manager, without the header's cart button.
        game.OpenShop();

        host.Click("ProfileButton");
        host.Step(3);
        Assert.Equal(1, Loaded(GUIScenes.ProfileView));

        host.PressKey(KeyCode.Escape);
        host.Step(3);
        Assert.Equal(0, Loaded(GUIScenes.ProfileView));
        Assert.Equal(1, Loaded(GUIScenes.MainShop));
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData(GUIScenes.SpecialOfferScene, Gesture.Escape, true)]
    [InlineData(GUIScenes.SpecialOfferScene, Gesture.Outside, true)]
    [InlineData(GUIScenes.SpecialOfferScene, Gesture.OnPanel, false)]
    [InlineData(GUIScenes.BundleInfoView, Gesture.Escape, true)]
    [InlineData(GUIScenes.BundleInfoView, Gesture.Outside, true)]
    [InlineData(GUIScenes.BundleInfoView, Gesture.OnPanel, false)]
    public void The_offer_and_the_bundle_close_by_Escape_or_a_tap_outside_their_panel(GUIScenes screen, Gesture gesture, bool closes)
    {
        using var game = new ShopGame(Catalogue());
        // The special offer screen picks its item from the shop, while the bundle screen has to be
        // handed one, here looked up by key in the catalogue.
        if (screen == GUIScenes.SpecialOfferScene) game.OpenSpecialOffer();
        else game.OpenBundle(game.Shop.GetItemByKey(ShopService.SpecialOfferWithoutPowerUpKey));

        Gestures.Do(game.Host, gesture);
        game.Host.Step(3);

        Assert.Equal(closes ? 0 : 1, Loaded(screen));
        // No gesture may buy anything; in the OnPanel cases this also shows that the tap did not
        // land on a working buy button.
        Assert.Empty(game.Shop.Bought);
    }
}
