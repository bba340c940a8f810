using System.Text.Json.Serialization;

/// <summary>The body of a skip-time price request: the seconds left and the kind of timer, by name.</summary>
public sealed class SkipTimeRequest
{
    public SkipTimeRequest(int remainingTime, global::SkipTimeType skipTimeType)
    {
        RemainingTime = remainingTime;
        SkipTimeType = skipTimeType.ToString();
    }

    [JsonPropertyName("remainingTime")] public int RemainingTime { get; }
    [JsonPropertyName("skipTimeType")] public string SkipTimeType { get; }
}

/// <summary>The server's answer to a skip-time request: the price, and the wallet as the server sees it (not read).</summary>
public class SkipTimeResponse
{
    [JsonPropertyName("gemNeeded")] public double GemNeeded { get; set; }
    [JsonPropertyName("wallet")] public WalletDto? Wallet { get; set; }
}

/// <summary>The player's balances as the server reports them, currencies by name.</summary>
public class WalletDto
{
    [JsonPropertyName("prices")] public IReadOnlyList<Economy.Price>? Prices { get; set; }
}
