/*
 * Checks the countdown of SuperPower, both on its own and as part of a stored farm. Simulated
 * seconds from FarmWorld drive the ticks, while PassTime takes off time spent away in one go. The
 * last test reaches its power-ups through the world's player instead of the _power field.
 */
using Game.Tests.Farm;

namespace Game.Tests.PowerUps;

public sealed class SuperPowerTests : IDisposable
{
    readonly FarmWorld _world = new();
    readonly SuperPower _power = new();

    public void Dispose()
    {
        _power.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_timed_run_loses_one_second_per_tick_also_after_a_restart()
    {
        _power.SetTime(300);
        _world.Seconds(200);
        // The second start replaces what is left and does not add to it: 300 - 200 leaves 100,
        // then a fresh 300 less 299 leaves 1, with no doubled tick from the first run.
        _power.SetTime(300);
        _world.Seconds(299);
        Assert.Equal((1, true), (_power.timeRemaining, _power.isActivate));

        _world.Seconds(1);
        Assert.Equal((0, false), (_power.timeRemaining, _power.isActivate));
        _world.Seconds(3);
        Assert.Equal(0, _power.timeRemaining);
    }

    [Theory]
    [InlineData(120, 500, 0)]
    [InlineData(120, 20, 100)]
    [InlineData(0, 20, 0)]
    public void Time_away_comes_off_a_running_timer_only(int running, int away, int left)
    {
        _power.SetTime(running);
        _power.PassTime(away);
        Assert.Equal(left, _power.timeRemaining);
    }

    [Fact]
    public void A_zero_run_stays_off_and_a_permanent_power_up_ignores_timed_starts()
    {
        var announced = 0;
        _power.onPermanent += () => announced++;

        _power.SetTime(0);
        Assert.False(_power.isActivate);

        _power.SetTime(50);
        _power.SetPermanent();
        _power.SetTime(300);
        _world.Seconds(2);
        _power.PassTime(1000);

        Assert.Equal((true, true, 0, 1), (_power.isActivate, _power.isPermanent, _power.timeRemaining, announced));
    }

    [Fact]
    public void A_run_stored_with_the_farm_resumes_before_the_time_away_is_taken_off()
    {
        _world.StartSession();
        _world.Player.CollectDoubleActivated(false);
        _world.Seconds(258);

        _world.Relaunch();
        Assert.Equal(42, _world.Player.CollectDoubleSuperPower().timeRemaining);

        // 42 left, less 10 away and 2 played, gives 30. Were the time away taken off before the
        // run was restored, it would be lost and 40 would remain.
        _world.Away(10);
        _world.Seconds(2);
        Assert.Equal(30, _world.Player.CollectDoubleSuperPower().timeRemaining);
        Assert.False(_world.Player.Level2ProductSuperPower().isActivate);
    }
}
