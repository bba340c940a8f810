/*
 * Checks that opening a screen that isn't built yet shows a passing notice and gives the farm
 * screen back whole: input unlocked, header and footer in place, shop buttons usable. Play unlocks
 * the feature and clicks its button; the tests then advance unscaled time, or unload the farm
 * screen midway, and look at the raycasters that LoadedSceneInputLocker holds in a static
 * collection.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.FarmScreen;

public class UnbuiltScreenTests
{
    public enum Tap { Village }

    /// <summary>
    /// A new unbuilt screen needs a Tap value, a case here and an InlineData row. The feature is
    /// unlocked before the click, so that the tap reaches the screen's opening.
    /// </summary>
    static void Play(FarmScreenGame game, Tap tap)
    {
        var host = game.Host;
        switch (tap)
        {
            case Tap.Village:
                FeatureUnlockManager.Instance.UnlockFeature(GameFeature.Village);
                host.Click("VillageButton");
                break;
        }
    }

    static float Distance(string a, string b, FarmScreenGame game) =>
        Vector3.Distance(game.Host.Get(a).transform.position, game.Host.Get(b).transform.position);

    [Theory]
    [InlineData(Tap.Village)]
    public void A_tap_on_a_screen_not_built_yet_says_so_warns_and_leaves_nothing_hidden_or_locked(Tap tap)
    {
        using var game = new FarmScreenGame();
        var host = game.Host;

        Play(game, tap);
        host.AdvanceUnscaled(0.6f);
        Assert.NotNull(ComingSoonNotice.Showing);
        // The notice shows at 0.6 seconds and must be gone by 3.1, when everything moved aside
        // must be back too.
        host.AdvanceUnscaled(2.5f);

        Assert.Null(ComingSoonNotice.Showing);
        Assert.Empty(host.Log.Errors);
        // The tap must leave a warning in the log but no error.
        Assert.NotEmpty(host.Log.Warnings);
        Assert.Empty(LoadedSceneInputLocker.disabledGraphicRaycasters);
        Assert.All(EngineObject.FindObjectsByType<GraphicRaycaster>(), r => Assert.True(r.enabled, r.name));
        Assert.True(host.Get("XpBlock").activeSelf);
        Assert.True(Distance("XpBlock", "SideInScene", game) < 0.01f, "the experience bar and star are back");
        Assert.True(Distance("ShopBlock", "ShopInScene", game) < 0.01f, "the shop cart is back");
        Assert.True(Distance("Footer", "FooterInScene", game) < 0.01f, "the footer is back");
        Assert.True(game.Header._btn_shop!.interactable);
        Assert.True(game.Header.btn_quickShop!.interactable);
    }

    [Fact]
    public void The_farm_screen_destroyed_while_the_village_opens_leaves_input_unlocked()
    {
        using var game = new FarmScreenGame();
        var host = game.Host;
        FeatureUnlockManager.Instance.UnlockFeature(GameFeature.Village);
        host.Click("VillageButton");
        // Proves that the click did lock input; otherwise the empty collection at the end would
        // say nothing about the unlocking.
        Assert.NotEmpty(LoadedSceneInputLocker.disabledGraphicRaycasters);

        SceneManager.UnloadSceneAsync(nameof(GUIScenes.MainUI));
        host.Step(2);

        Assert.Empty(LoadedSceneInputLocker.disabledGraphicRaycasters);
        Assert.All(EngineObject.FindObjectsByType<GraphicRaycaster>(), r => Assert.True(r.enabled, r.name));
    }
}
