/// <summary>What the player gets for selling a product or building.</summary>
static class SellPrice
{
    /// <summary>Cost × 2^(level − 1) ÷ 4, the power truncated to an integer and the division dropping the remainder.</summary>
    public static int Of(int cost, int level) => (int)Math.Clamp(cost * (long)Math.Clamp((long)MathF.Pow(2f, level - 1), 0, int.MaxValue) / 4, int.MinValue, int.MaxValue);
}
