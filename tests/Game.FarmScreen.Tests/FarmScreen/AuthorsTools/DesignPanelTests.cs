/*
 * Starts the farm with the authors' switch on or off and checks what that changes: the cheat
 * panel, its effect on the player and header, and the warehouse's fill button. Farm sets the
 * switch in the beforeLoad hook, because the scene has to find it already set; both tests state
 * its value, since it is static.
 */
using Engine;

namespace Game.Tests.FarmScreen;

/// <summary>The design and cheat panel on the farm screen as the authors meet it, with and without --authors.</summary>
public class DesignPanelTests
{
    static Engine.Headless.TestHost Farm(bool authors) =>
        FarmScreenGame.Start(new SceneCatalog().RegisterFarm(), beforeLoad: () => LaunchOptions.Authors = authors);

    static PlayerModel Player => GameManager.instance!.player!;

    [Fact]
    public void With_the_authors_switch_a_coin_press_reaches_the_header_and_the_warehouse_shows_its_fill_button()
    {
        using var host = Farm(authors: true);
        var coins = Player.Coin;
        var cash = Player.Cash;
        var population = Player.CurrentPopulation;

        host.Click("AddCoinButton");
        // Gives the header time to catch up with the player's new amounts before its labels are
        // compared.
        host.Step(90);

        Assert.Equal((coins + 1000, cash + 1000, population + 10000), (Player.Coin, Player.Cash, Player.CurrentPopulation));
        Assert.Equal((coins + 1000).ToString(), host.FindComponent<HeaderUI>()!._coinText!.text);
        Assert.Equal((cash + 1000).ToString(), host.FindComponent<HeaderUI>()!._cashText!.text);

        host.Click("WarehouseButton");
        host.Step(3);
        Assert.True(host.FindComponent<WarehouseView>()!._fillTest!.gameObject.activeSelf);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Without_it_the_farm_has_no_panel_and_no_test_buttons()
    {
        using var host = Farm(authors: false);
        Assert.Null(host.Find("DesignTestPanel"));
        // The tool object exists without the switch too; its mode is what stays off.
        Assert.False(DesignTestTool.instance!.IsinTestProccess);

        host.Click("WarehouseButton");
        host.Step(3);
        Assert.False(host.FindComponent<WarehouseView>()!._fillTest!.gameObject.activeSelf);
    }
}
