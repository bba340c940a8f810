/*
 * Tests the animal pen, which runs two clocks at once: the feed counts down in seconds, and a
 * production timer yields a unit every 60 s while feed remains and there is room for it. A test
 * either starts a session and places a new pen, or stores a record first and lets the session
 * restore it. Time then passes through Seconds for live play or Away for an absence, and both must
 * respect the same limits. xUnit creates the class anew for each case, so every case has its own
 * FarmWorld.
 */
using Economy;

namespace Game.Tests.Farm;

public sealed class AnimalFarmTests : IDisposable
{
    readonly FarmWorld _w = new(FarmWorld.AllLand);

    public void Dispose() => _w.Dispose();

    AnimalFarmModel Pen() => _w.Place<AnimalFarmModel>("b3", 1, 2, 2, type: BuildingType.AnimalFarm);

    /// <summary>
    /// The record has to be stored before StartSession, because starting the session is what turns
    /// it into a pen.
    /// </summary>
    AnimalFarmModel Stored(int timer, int amount, int feed)
    {
        _w.StoreFields((2, 2, FarmWorld.AnimalFarmRecord("b3", 1, "m1", timer, amount, feed)));
        _w.StartSession();
        return (AnimalFarmModel)_w.Field(2, 2).CurrentPlaceableObject!;
    }

    [Fact]
    public void Feeding_takes_feed_and_coins_and_the_pen_produces_while_fed()
    {
        _w.StartSession();
        var pen = Pen();
        Assert.True(_w.VisualOf(pen).Resting);
        _w.Stock("p2", 5);
        pen.ActivateProduction("m1", false);   // 4 p2 and 2 coins; 4 x 30 s of feed
        Assert.Equal((1, 28L, 120), (_w.Stock("p2"), _w.Player.Coin, pen.FeedTimer));
        Assert.False(_w.VisualOf(pen).Resting);

        // The 120 s of feed cover exactly two units, so the feed runs out at the moment the second
        // one is finished.
        _w.Seconds(60);
        Assert.Equal(1, pen.CurrentProductAmount);
        _w.Seconds(60);
        Assert.Equal(2, pen.CurrentProductAmount);
        Assert.False(pen.IsWorking);                 // the feed ran out
        Assert.True(_w.VisualOf(pen).Resting);
        _w.Seconds(120);
        Assert.Equal(2, pen.CurrentProductAmount);

        _w.VisualOf(pen).Swipe();
        Assert.Equal(2, _w.Stock("m1"));
        Assert.Contains(AudioClipType.CollectMilk, _w.Rec.Sounds);
    }

    [Fact]
    public void Feeding_that_cannot_be_paid_takes_nothing()
    {
        _w.StartSession();
        var pen = Pen();
        // One p2 short of the four needed, while the 30 coins would do. Both prices must be
        // checked before either is taken.
        _w.Stock("p2", 3);
        pen.ActivateProduction("m1", false);
        Assert.False(pen.IsWorking);
        Assert.Equal((3, 30L), (_w.Stock("p2"), _w.Player.Coin));
    }

    [Fact]
    public void A_fed_pen_refuses_a_second_feeding()
    {
        _w.StartSession();
        var pen = Pen();
        _w.Stock("p2", 8);
        pen.ActivateProduction("m1", false);
        _w.Seconds(50);
        pen.ActivateProduction("m1", false);
        // 120 - 50 leaves 70 s: the refused feeding neither tops up the feed nor takes another
        // four p2.
        Assert.Equal((4, 28L, 70), (_w.Stock("p2"), _w.Player.Coin, pen.FeedTimer));
        _w.Seconds(60);
        Assert.Equal(1, pen.CurrentProductAmount);
    }

    // A fresh feeding: 120 s of feed, a unit every 60 s, room for 5.
    [Theory]
    [InlineData(1, 0, 59, 119, true)]
    [InlineData(2, 0, 58, 118, true)]
    [InlineData(3600, 2, 60, 0, false)]
    [InlineData(86400, 2, 60, 0, false)]
    public void A_feeding_catches_up_after_time_away(int away, int amount, int timer, int feed, bool fed)
    {
        _w.StartSession();
        var pen = Pen();
        _w.Stock("p2", 4);
        pen.ActivateProduction("m1", false);
        _w.Away(away);
        // After an hour away, the 120 s of feed have made two units and the timer stands at a full
        // 60 again.
        Assert.Equal((amount, timer, feed, fed), (pen.CurrentProductAmount, pen.Timer, pen.FeedTimer, pen.IsWorking));
        Assert.Equal(!fed, _w.VisualOf(pen).Resting);
    }

    /// <summary>
    /// In the first row the 100 s of feed go 30 + 60 for two units, and the last 10 bring the timer
    /// to 50. In the second, 30 + 60 fill the pen from 3 to 5, the timer rests at 0, and the feed
    /// still loses all 200 s.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 100, 500, 2, 50, 0, false)]     // only fed seconds produce
    [InlineData(30, 3, 1000, 200, 5, 0, 800, true)]    // full: the production clock stops, the feed runs on
    [InlineData(20, 5, 50, 30, 5, 20, 20, true)]       // full from the start: nothing made, feed still used
    public void A_stored_feeding_resumes_and_catches_up(int timer, int amount, int feed, int away, int amountAfter, int timerAfter, int feedAfter, bool fed)
    {
        var pen = Stored(timer, amount, feed);
        Assert.True(pen.IsWorking);
        _w.Away(away);
        Assert.Equal((amountAfter, timerAfter, feedAfter, fed), (pen.CurrentProductAmount, pen.Timer, pen.FeedTimer, pen.IsWorking));
    }

    [Fact]
    public void Finishing_now_fills_the_pen_and_uses_the_feed_it_would_have_taken()
    {
        var pen = Stored(timer: 20, amount: 1, feed: 300);
        pen.ForceGenerateAll();   // 20 + 60 x 3 = 200 s of feed
        Assert.Equal((5, 100, true), (pen.CurrentProductAmount, pen.FeedTimer, pen.IsWorking));
        Assert.Equal(CapacityState.FULL, _w.VisualOf(pen).State);
        _w.VisualOf(pen).Swipe();
        _w.Seconds(60);
        Assert.Equal(1, pen.CurrentProductAmount);   // collecting frees room while feed remains
    }
}
