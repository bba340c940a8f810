/*
 * Checks that village and player data reach the disk at the end of the frame in which something
 * was done, and when the window closes. The tests act, let the frame end, then drop the running
 * game with KillAndReadStore and compare what was stored with the live values read beforehand.
 */
using Economy;

namespace Game.Tests.Village;

/// <summary>What reaches the disk without the game ever going to the background.</summary>
public sealed class VillageSavingTests : IDisposable
{
    readonly VillageWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("purchase", 1, 0)]
    [InlineData("upgrade", 2, 5)]
    [InlineData("collect", 1, 0)]
    public void A_purchase_upgrade_or_collection_survives_a_kill_at_the_end_of_its_frame(string action, int level, int waiting)
    {
        _w.Give(CurrencyType.Coin, 100);
        var stall = _w.Village.CreateBusiness("Stall")!;
        // After 10 s the Stall has 5 waiting: collecting takes them away, while an upgrade keeps
        // them. The expected amounts of 0 and 5 come from this.
        if (action != "purchase")
        {
            _w.Seconds(10);
            Assert.True(action == "upgrade" ? stall.Upgrade() : stall.Collect(1));
        }
        // The write happens as the frame ends, so without this step the kill would come before it.
        _w.Farm.Host.Step();
        var (cash, coin) = (_w.Player.Cash, _w.Player.Coin);

        var (village, player) = _w.KillAndReadStore();

        var stored = Assert.Single(village!.Businesses);
        Assert.Equal(("Stall", level, waiting), (stored.BusinessName, stored.Level, stored.CurrentGeneratedAmount));
        Assert.Equal((cash, coin), (player!.Cash, player.Coin));
    }

    [Fact]
    public void Closing_the_window_writes_the_village()
    {
        var shop = _w.Built("Shop");
        // Two cycles of 5 make the 10, gathered without any purchase or collection that would
        // itself cause a save.
        _w.Seconds(20);
        Assert.Equal(10, shop.CurrentGeneratedAmount);

        _w.Farm.Host.Quit();
        var (village, _) = _w.KillAndReadStore();

        Assert.Equal(10, village!.GetBusiness("Shop")!.CurrentGeneratedAmount);
    }

    [Fact]
    public void Several_actions_in_one_frame_make_one_write()
    {
        var writes = new List<string>();
        void Count(string key) => writes.Add(key);
        // The event is static and outlives the test, so the handler has to come off in the finally
        // block even when an assertion fails.
        DataAccessManager.TrackedDataChanged += Count;
        try
        {
            var stall = _w.Village.CreateBusiness("Stall")!;
            _w.Village.CreateBusiness("Mill");
            _w.Village.CreateHouse("h4");
            _w.Seconds(10);
            // The purchases above caused writes of their own, which are dropped here to count just
            // the two collections.
            writes.Clear();

            stall.Collect(1);
            _w.Village.GetBusiness("Mill")!.Collect(1);
            // Three steps rather than one, so that a repeated write in a later frame would show.
            // The village is written before the player.
            _w.Farm.Host.Step(3);

            Assert.Equal(["villageData", "playerData"], writes);
        }
        finally
        {
            DataAccessManager.TrackedDataChanged -= Count;
        }
    }
}
