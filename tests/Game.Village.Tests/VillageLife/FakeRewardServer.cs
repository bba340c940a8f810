/*
 * Stands in for the reward server and for the retrying HTTP client in front of it, so reward code
 * can be tested without a network. A GET answers with the current state. A POST may first wait,
 * then runs the claim in a loop that repeats it when the reply is to be lost. Claim decides on the
 * amount, counts it and remembers the answer by claim id, which is what keeps a retry from being
 * counted twice. Tests steer it through the public fields and read Requests, Claims and Claimed
 * afterwards.
 */
using System.Globalization;
using VillageReward;

namespace Game.Tests.VillageLife;

/// <summary>
/// The reward endpoints as the server keeps them, behind a REST client that retries: a session of
/// <see cref="Limit"/> gems on the server's clock, a claim granted only for 1..max within what is left (else a 400
/// and nothing counted), each claim id kept with its first answer. A reply can be lost on the way back, so the
/// client's retry asks again; a reply can be held until the test lets it go.
/// </summary>
sealed class FakeRewardServer : IHttpHelper
{
    /// <summary>
    /// The settings are read afresh for each request, so a test may change them between two calls.
    /// </summary>
    public int Limit = 10;
    public int MaxClaim = 3;
    public int Luck = 100;
    public int LengthSeconds = 3600;
    /// <summary>
    /// Raised by granted claims alone; refusals and repeated ids leave it as it is.
    /// </summary>
    public int Claimed;
    public bool AnswerWithoutConfig;
    /// <summary>The next reply of a claim is lost once, after the server has counted it.</summary>
    public bool LoseNextReply;
    /// <summary>The next claim's reply waits for this.</summary>
    public TaskCompletionSource? HoldNextReply;

    /// <summary>
    /// Holds one entry per attempt rather than per call, so a retried claim appears twice.
    /// </summary>
    public readonly List<(string Path, IReadOnlyDictionary<string, string>? Query)> Requests = new();
    /// <summary>
    /// Refusals are kept as well: an id once refused gets the same 400 again, even if its amount
    /// would fit by then.
    /// </summary>
    readonly Dictionary<string, ApiResult<PlayerVillageRewardResponse>> _answered = new();
    /// <summary>
    /// Stays at its default value until the first claim is granted.
    /// </summary>
    DateTimeOffset _sessionStartedAt;

    /// <summary>
    /// Builds a new object on each read, so an answer kept for a claim id still shows the totals of
    /// its own moment after later claims.
    /// </summary>
    PlayerVillageRewardResponse State => new()
    {
        Config = AnswerWithoutConfig ? null : new VillageRewardConfigResponse
        {
            SessionLengthInSeconds = LengthSeconds, SessionClaimLimit = Limit, LuckInPercent = Luck, RewardNodeMaxClaim = MaxClaim,
        },
        ClaimedInThisSession = Claimed,
        SessionStartedAt = _sessionStartedAt,
    };

    public Task<ApiResult<T>> GetAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default)
    {
        Requests.Add((path, query));
        // The path is recorded but does not affect the answer, and the task is already complete
        // when it is returned.
        return Task.FromResult(As<T>(Ok(State)));
    }

    public async Task<ApiResult<T>> PostAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default)
    {
        if (HoldNextReply is { } hold)
        {
            // Cleared before the wait, so one claim is held and others pass it. The claim is
            // recorded and counted only after the release, so Requests and Claimed do not move
            // while it is held.
            HoldNextReply = null;
            await hold.Task;
        }
        for (var attempt = 0; ; attempt++)
        {
            Requests.Add((path, query));
            var answer = Claim(query);
            // With the default of 2 retries, the first attempt is counted and its answer dropped,
            // then the second finds the same claim id and gets the kept answer: two requests, one
            // count. With retries at 0 nothing is lost and the flag stays set for a later claim.
            if (LoseNextReply && attempt < retries)
            {
                LoseNextReply = false;
                continue;
            }
            return As<T>(answer);
        }
    }

    ApiResult<PlayerVillageRewardResponse> Claim(IReadOnlyDictionary<string, string>? query)
    {
        var id = query != null && query.TryGetValue("claimId", out var claimId) ? claimId : null;
        // Looked up before the amount is checked, so a repeated id gets its first answer whatever
        // else the query says.
        if (id != null && _answered.TryGetValue(id, out var first)) return first;
        // A claim without an amount counts as 0 and is refused below.
        var amount = query != null && query.TryGetValue("amount", out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : 0;
        ApiResult<PlayerVillageRewardResponse> answer;
        // A claim is granted whole or not at all. With 9 of 10 claimed, asking for 2 would make 11
        // and gets a 400, while 1 still fits.
        if (amount < 1 || amount > MaxClaim || Claimed + amount > Limit)
            answer = new(false, 400, null, null, null, null);
        else
        {
            // The first granted claim starts the session; a refused one does not. Both the start
            // and the total are set before State is read, so the answer already includes this
            // claim.
            if (_sessionStartedAt == default) _sessionStartedAt = DateTimeOffset.UtcNow;
            Claimed += amount;
            answer = Ok(State);
        }
        // A claim without an id is not remembered, so sending it again counts again.
        if (id != null) _answered[id] = answer;
        return answer;
    }

    /// <summary>
    /// Counts attempts, retries included.
    /// </summary>
    public int Claims => Requests.Count(r => r.Path == global::VillageReward.VillageReward.AddRewardPath);

    static ApiResult<PlayerVillageRewardResponse> Ok(PlayerVillageRewardResponse state) => new(true, 200, state, null, null, null);

    /// <summary>
    /// The cast through object lets the one response type pass as T; asking for any other type
    /// fails with an InvalidCastException when there is data.
    /// </summary>
    static ApiResult<T> As<T>(ApiResult<PlayerVillageRewardResponse> r) => new(r.IsSuccess, r.StatusCode, (T?)(object?)r.Data, r.Error, r.Raw, r.ProblemDetails);

    // The reward endpoints take no other form.
    static Task<ApiResult<TAny>> Unused<TAny>() => throw new NotSupportedException("The reward endpoints are a GET and a POST with a query.");
    /// <summary>
    /// Unused is not async, so these calls throw at once instead of returning a failed task. Code
    /// that starts using another form is noticed even if it never awaits the result.
    /// </summary>
    public Task<ApiResult<string>> GetAsync(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<string>();
    public Task<ApiResult<string>> GetAsync<TRequest>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<string>();
    public Task<ApiResult<TResponse>> PostJsonAsync<TRequest, TResponse>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<TResponse>();
    public Task<ApiResult<string>> PostJsonAsync<TRequest>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<string>();
    public Task<ApiResult<TResponse>> PutJsonAsync<TRequest, TResponse>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<TResponse>();
    public Task<ApiResult<string>> PutJsonAsync<TRequest>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<string>();
    public Task<ApiResult<T>> DeleteAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<T>();
    public Task<ApiResult<string>> DeleteAsync(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<string>();
    public Task<ApiResult<string>> DownloadFileAsync(string pathOrUrl, string destinationPath, IProgress<float>? progress = null, int retries = 2,
        int totalTimeoutsMs = -1, int stallTimeoutMs = 30000, CancellationToken cancellationToken = default) => Unused<string>();
}
