using Economy;

/// <summary>What paying gems to finish a timer now comes to, once its price is known.</summary>
public enum SkipOutcome
{
    /// <summary>The timer ended meanwhile: nothing is charged or finished.</summary>
    Ended,
    /// <summary>The wallet cannot pay the price: the player is told, nothing is charged.</summary>
    Short,
    /// <summary>Charge the gems and finish the timer.</summary>
    Pay,
}

public static class SkipPayment
{
    public static SkipOutcome Decide(bool stillRunning, long gems, int price) =>
        !stillRunning ? SkipOutcome.Ended : PlayerModel.CanPay(gems, price) ? SkipOutcome.Pay : SkipOutcome.Short;

    /// <summary>
    /// Decides for the player's gems and applies the outcome: short shows the not-enough alert, pay charges the
    /// gems and then finishes. What an ended timer means is the caller's.
    /// </summary>
    public static SkipOutcome Apply(PlayerModel player, bool stillRunning, int price, Action finish)
    {
        var outcome = Decide(stillRunning, player.Gem, price);
        if (outcome == SkipOutcome.Short) PlayerModel.ShowNotEnough(CurrencyType.Gem);
        if (outcome != SkipOutcome.Pay) return outcome;
        player.ChangeCurrencyValue(CurrencyType.Gem, -price);
        finish();
        return outcome;
    }
}
