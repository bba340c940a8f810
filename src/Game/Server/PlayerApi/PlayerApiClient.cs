namespace Account;

/// <summary>
/// The player API of the game's server. A skip-time price is asked one request at a time in the whole process:
/// every caller makes its own client, so the busy flag is shared by all of them.
/// </summary>
public class PlayerApiClient(IHttpHelper http)
{
    public const string InProgressError = "SkipTime request is already in progress.";
    public const string SkipTimePath = "/Player/SkipTime";
    public const string LevelUpPath = "/Player/LevelUp";
    const int TimeoutMs = 15000;
    const int Retries = 2;

    readonly IHttpHelper _http = http ?? throw new ArgumentNullException(nameof(http));
    static bool _skipTimeInProgress;

    internal static void ResetStatics() => _skipTimeInProgress = false;

    /// <summary>The server's price of finishing a timer now; an unsuccessful call comes back as a failed result.</summary>
    public async Task<ApiResult<SkipTimeResponse>> SkipTimeAsync(int remainingTime, CancellationToken ct, SkipTimeType skipTimeType)
    {
        if (_skipTimeInProgress) return new ApiResult<SkipTimeResponse>(false, 0, null, InProgressError, null, null);
        _skipTimeInProgress = true;
        try
        {
            return await _http.PostJsonAsync<SkipTimeRequest, SkipTimeResponse>(SkipTimePath, new SkipTimeRequest(remainingTime, skipTimeType),
                TimeoutMs, Retries, ct);
        }
        finally
        {
            _skipTimeInProgress = false;
        }
    }

    /// <summary>Tells the server the player levelled up. Nothing in the game calls it.</summary>
    public Task<ApiResult<string>> LevelUpAsync(CancellationToken ct) =>
        _http.PostJsonAsync(LevelUpPath, new { }, TimeoutMs, Retries, ct);
}
