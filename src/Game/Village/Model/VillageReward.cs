using System.Globalization;
using System.Net;
using System.Text.Json.Serialization;
using Engine;

namespace VillageReward;

/// <summary>The server's limits for the village's gem nodes.</summary>
public class VillageRewardConfigResponse
{
    [JsonPropertyName("id")] public Guid Id { get; set; }
    /// <summary>0 or less: a claim session never expires.</summary>
    [JsonPropertyName("sessionLengthInSeconds")] public int SessionLengthInSeconds { get; set; }
    [JsonPropertyName("sessionClaimLimit")] public int SessionClaimLimit { get; set; }
    /// <summary>Chance that a spawn spot holds a node; clamped to 0..100 where used.</summary>
    [JsonPropertyName("luckInPercent")] public int LuckInPercent { get; set; }
    /// <summary>0 or less: no nodes.</summary>
    [JsonPropertyName("rewardNodeMaxClaim")] public int RewardNodeMaxClaim { get; set; }
}

/// <summary>The player's claim state as the server counts it.</summary>
public class PlayerVillageRewardResponse
{
    [JsonPropertyName("config")] public VillageRewardConfigResponse? Config { get; set; }
    [JsonPropertyName("playerId")] public Guid PlayerId { get; set; }
    [JsonPropertyName("totalClaimed")] public int TotalClaimed { get; set; }
    [JsonPropertyName("claimedInThisSession")] public int ClaimedInThisSession { get; set; }
    [JsonPropertyName("lastClaimedAt")] public DateTimeOffset LastClaimedAt { get; set; }
    /// <summary>The default value means no session is running.</summary>
    [JsonPropertyName("sessionStartedAt")] public DateTimeOffset SessionStartedAt { get; set; }
}

/// <summary>
/// Whether the player is signed in to the game's server, asked once when the service loads: the account session's
/// answer (offline there is no session, and the village has no reward nodes). Previews and tests stand in for it.
/// </summary>
public static class VillageRewardSignIn
{
    static readonly Func<bool> AccountSession = () => Account.Auth.HttpBootstrap.Instance?.Manager?.IsAuthenticated == true;

    public static Func<bool> IsAuthenticated { get; set; } = AccountSession;

    internal static void ResetStatics() => IsAuthenticated = AccountSession;
}

/// <summary>
/// The village's gem reward nodes as the session root sees them: made once per session with the authorised
/// client (none offline), it loads the server's limits and the player's claim state once, answers how much may
/// still be claimed, and claims one node's gems at a time. The server's answer is the claim state; the gems are
/// added here, only on a granted claim.
/// </summary>
public class VillageReward
{
    public const string GetConfigPath = "/VillageReward/GetConfig";
    public const string AddRewardPath = "/VillageReward/AddReward";
    const int TimeoutMs = 15000;
    const int Retries = 2;

    readonly IHttpHelper? _http;
    readonly PlayerModel? _player;
    readonly CancellationToken _lifetime;
    readonly SemaphoreSlim _claimLock = new(1, 1);
    // Claims already paid, by claim id: an id answered twice pays once.
    readonly HashSet<string> _paidClaims = new();
    bool _disposed;

    public event Action? StateChanged;

    public VillageRewardConfigResponse? Config { get; private set; }
    public PlayerVillageRewardResponse? PlayerState { get; private set; }

    /// <summary>Now, for the session's expiry; tests move it.</summary>
    public Func<DateTimeOffset> UtcNow { get; set; } = () => DateTimeOffset.UtcNow;

    public VillageReward(IHttpHelper? http, PlayerModel? player, CancellationToken lifetime)
    {
        _http = http;
        _player = player;
        _lifetime = lifetime;
    }

    public bool IsDisposed => _disposed;

    public bool IsReady => Config != null && PlayerState != null;

    /// <summary>Loads the limits and the claim state once; offline (no client, nobody signed in) nothing is asked.</summary>
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        if (_disposed) return;
        // Offline is the normal case for many players: no call, no node, nothing to report.
        if (_http == null || !VillageRewardSignIn.IsAuthenticated())
        {
            Debug.Log("[VillageReward] Not signed in: no reward nodes this session.");
            return;
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_lifetime, cancellationToken);
        try
        {
            var result = await _http.GetAsync<PlayerVillageRewardResponse>(GetConfigPath, query: null, TimeoutMs, Retries, linked.Token);
            if (result.IsSuccess && result.Data != null) ApplyState(result.Data);
            else Debug.LogError("[VillageReward] Failed to load configuration: " + ErrorText(result.Error, result.StatusCode));
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("[VillageReward] Failed to load configuration: {0}", e));
        }
    }

    /// <summary>The result's error text, else the status code's name ("NotFound"), else its number.</summary>
    static string ErrorText(string? error, int statusCode)
    {
        if (!string.IsNullOrEmpty(error)) return error;
        return Enum.IsDefined(typeof(HttpStatusCode), statusCode) ? ((HttpStatusCode)statusCode).ToString() : statusCode.ToString(CultureInfo.InvariantCulture);
    }

    public bool HasCurrentSessionExpired()
    {
        if (Config is not { SessionLengthInSeconds: > 0 } config || PlayerState == null || PlayerState.SessionStartedAt == default) return false;
        return UtcNow() >= PlayerState.SessionStartedAt.AddSeconds(config.SessionLengthInSeconds);
    }

    public int RemainingClaimAmount()
    {
        if (!IsReady) return 0;
        var claimed = HasCurrentSessionExpired() ? 0 : Math.Max(PlayerState!.ClaimedInThisSession, 0);
        return Math.Max(Config!.SessionClaimLimit - claimed, 0);
    }

    public bool IsValidClaimAmount(int amount) =>
        IsReady && amount > 0 && amount <= Math.Max(Config!.RewardNodeMaxClaim, 0) && amount <= RemainingClaimAmount();

    /// <summary>Adopts a state the server answered; one without its configuration is refused.</summary>
    public void ApplyState(PlayerVillageRewardResponse? response)
    {
        if (response == null) return;
        if (response.Config == null)
        {
            Debug.LogError("[VillageReward] The server response did not contain a configuration.");
            return;
        }
        if (_disposed) return;
        PlayerState = response;
        Config = response.Config;
        StateChanged?.Invoke();
    }

    /// <summary>
    /// Asks the server to grant <paramref name="amount"/> gems; true when it did. <paramref name="claimId"/> names the
    /// claim, so a reply lost and asked again is counted and paid once. Claims run one at a time, each checked against
    /// the state the one before left.
    /// </summary>
    public async Task<bool> ClaimRewardAsync(int amount, CancellationToken cancellationToken = default, string? claimId = null)
    {
        Debug.Log("[VillageReward] ClaimRewardAsync");
        if (_disposed) return false;
        if (_http == null)
        {
            Debug.LogError("[VillageReward] Reward claim failed because the authorized HTTP service is unavailable.");
            return false;
        }
        CancellationTokenSource? linked = null;
        var locked = false;
        try
        {
            linked = CancellationTokenSource.CreateLinkedTokenSource(_lifetime, cancellationToken);
            await _claimLock.WaitAsync(linked.Token);
            locked = true;
            if (_disposed) return false;
            if (!IsValidClaimAmount(amount))
            {
                Debug.LogError(string.Format("[VillageReward] Reward claim failed validation for amount {0}.", amount));
                return false;
            }
            var query = new Dictionary<string, string> { ["amount"] = amount.ToString(CultureInfo.InvariantCulture) };
            if (!string.IsNullOrEmpty(claimId)) query["claimId"] = claimId;
            var result = await _http.PostAsync<PlayerVillageRewardResponse>(AddRewardPath, query, TimeoutMs, Retries, linked.Token);
            if (!result.IsSuccess || result.Data == null)
            {
                Debug.LogError("[VillageReward] Reward claim failed: " + ErrorText(result.Error, result.StatusCode));
                return false;
            }
            if (_disposed) return false;
            ApplyState(result.Data);
            if (!string.IsNullOrEmpty(claimId) && !_paidClaims.Add(claimId)) return true;
            _player?.ChangeCurrencyValue(Economy.CurrencyType.Gem, amount);
            AnalyticsManager.LogVillageLeafRewardClaimed();
            Debug.Log(string.Format("[VillageReward] Successfully claimed {0} Gems.", amount));
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("[VillageReward] Reward claim failed: {0}", e));
            return false;
        }
        finally
        {
            if (locked) _claimLock.Release();
            linked?.Dispose();
        }
    }

    public void Dispose()
    {
        StateChanged = null;
        _disposed = true;
    }
}
