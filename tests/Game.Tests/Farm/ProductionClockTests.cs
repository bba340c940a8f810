namespace Game.Tests.Farm;

public sealed class ProductionClockTests
{
    [Theory]
    // timer, period, room, away -> units, timer
    [InlineData(30, 100, 4, 29, 0, 1)]        // the unit under way is not done yet
    [InlineData(30, 100, 4, 30, 1, 100)]      // done exactly: a fresh cycle
    [InlineData(30, 100, 4, 250, 3, 80)]
    [InlineData(30, 100, 4, 1000, 4, 30)]     // stops at the room; the cycle runs on
    [InlineData(20, 60, 3, 100, 2, 40)]
    [InlineData(30, 60, 2, 200, 2, 10)]
    [InlineData(30, 100, 0, 250, 0, 80)]      // a full store makes nothing, its clock still turns
    [InlineData(30, 100, -2, 250, 0, 80)]     // more waiting than fits: nothing is taken away
    [InlineData(30, 100, 4, 0, 0, 30)]        // no time away
    [InlineData(0, 100, 4, 0, 0, 0)]
    [InlineData(30, 100, 4, -500, 0, 30)]     // a clock set back
    [InlineData(30, 0, 4, 250, 4, 0)]         // no period: the room fills at once
    [InlineData(30, -5, -1, 250, 0, 0)]
    [InlineData(30, 0, 4, 10, 0, 20)]
    [InlineData(-40, 100, 10, int.MaxValue, 10, 13)]   // no overflow on the longest absence
    public void Time_away_makes_the_units_of_the_cycles_that_ended(int timer, int period, int room, int away, int units, int timerAfter)
    {
        Assert.Equal((units, timerAfter), ProductionClock.CatchUp(timer, period, room, away));
    }
}
