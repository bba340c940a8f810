/*
 * Pins when skipping a timer is paid for: a stopped timer gives Ended whatever the balance, and a
 * running one gives Pay once gems reach the price, equality included, otherwise Short.
 */
namespace Game.Tests.Core;

public class SkipPaymentTests
{
    /// <summary>
    /// In the last row the balance exceeds the int range; narrowed to int it would wrap negative
    /// and give Short.
    /// </summary>
    [Theory]
    [InlineData(true, 10, 10, SkipOutcome.Pay)]
    [InlineData(true, 11, 10, SkipOutcome.Pay)]
    [InlineData(true, 9, 10, SkipOutcome.Short)]
    [InlineData(true, 0, 0, SkipOutcome.Pay)]
    [InlineData(true, 0, 1, SkipOutcome.Short)]
    [InlineData(false, 100, 10, SkipOutcome.Ended)]
    [InlineData(false, 0, 10, SkipOutcome.Ended)]
    [InlineData(true, 3_000_000_000L, int.MaxValue, SkipOutcome.Pay)]
    public void An_ended_timer_costs_nothing_and_a_running_one_is_paid_only_in_full(bool running, long gems, int price, SkipOutcome expected) =>
        Assert.Equal(expected, SkipPayment.Decide(running, gems, price));
}
