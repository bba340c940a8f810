// Placeholder until the game talks to its server: offline answers only.

/// <summary>The wallet the server reports after a skip-time charge.</summary>
public class WalletDto
{
    public List<Economy.Price>? Prices { get; set; }
}

/// <summary>The server's answer to a skip-time request.</summary>
public class SkipTimeResponse
{
    public double GemNeeded { get; set; }
    public WalletDto? Wallet { get; set; }
}

/// <summary>The player API of the game's server: the skip-time price, one request at a time.</summary>
public class PlayerApiClient(IHttpHelper? http)
{
    public const string InProgressError = "SkipTime request is already in progress.";
    static bool _busy;

    internal static void ResetStatics() => _busy = false;

    public async Task<ApiResult<SkipTimeResponse>> SkipTimeAsync(int remainingTime, CancellationToken ct, SkipTimeType skipTimeType)
    {
        if (_busy) return new ApiResult<SkipTimeResponse>(false, 0, null, InProgressError, null, null);
        _busy = true;
        try
        {
            ct.ThrowIfCancellationRequested();
            await Task.Yield();
            return new ApiResult<SkipTimeResponse>(false, 0, null,
                http == null ? "No REST client." : "The skip-time request is not available in this build.", null, null);
        }
        finally
        {
            _busy = false;
        }
    }
}
