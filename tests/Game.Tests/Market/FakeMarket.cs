/*
 * Stands in for the REST client under ShopService and answers the two market paths from fields
 * that a test sets beforehand. Requests are counted and kept so that a test can check what was
 * asked, and Recorded holds what the market itself believes was bought. The gap between a recorded
 * purchase and a failed reply is what lets tests play out a lost answer. Calls to the rest of the
 * interface throw.
 */
using Shop;

namespace Game.Tests.Market;

/// <summary>
/// The market's two endpoints as the game's REST client answers them after its retries: the catalogue, and gem
/// purchases recorded once per purchase id. A reply can be lost after the purchase was recorded, or refused.
/// </summary>
sealed class FakeMarket : IHttpHelper
{
    /// <summary>
    /// Answer records the purchase and succeeds. Lose records it but reports a failure with status
    /// 0. Refuse records nothing and reports 409.
    /// </summary>
    public enum Reply { Answer, Lose, Refuse }

    /// <summary>
    /// Both the list and its entries may be null, so a test can serve an empty entry as well as an
    /// empty catalogue.
    /// </summary>
    public List<ShopItemDto?>? Catalogue = [];
    /// <summary>When set, the catalogue request fails with it.</summary>
    public string? CatalogueError;
    /// <summary>When set, the catalogue request waits for it (or for its cancellation, which the client reports as a failure).</summary>
    public TaskCompletionSource? HoldCatalogue;
    /// <summary>
    /// Applies to a single purchase and then falls back to Answer, so a resend succeeds without
    /// further setup.
    /// </summary>
    public Reply NextPurchase = Reply.Answer;
    /// <summary>
    /// Counts requests as they arrive, including those that later fail or are cancelled.
    /// </summary>
    public int CatalogueRequests;
    /// <summary>
    /// Keeps each request in order, refused and repeated ones too. Compared with Recorded, it shows
    /// whether a resend used the same id.
    /// </summary>
    public readonly List<PurchaseShopItemWithGemRequest> Purchases = new();
    /// <summary>The purchases the market recorded, by purchase id.</summary>
    public readonly Dictionary<string, string> Recorded = new();

    public async Task<ApiResult<T>> GetAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default)
    {
        Assert.Equal(ShopService.GetActiveShopItemsPath, path);
        CatalogueRequests++;
        // The field is copied to a local, so a test may clear it while a request is still waiting.
        if (HoldCatalogue is { } hold)
        {
            // Cancellation comes back as a failed result with status 0 and is not thrown. The shop
            // therefore cannot learn of it from an exception and has to look at its own token.
            try { await hold.Task.WaitAsync(cancellationToken); }
            catch (OperationCanceledException e) { return new ApiResult<T>(false, 0, default, "Unexpected error: " + e.Message, null, null); }
        }
        if (CatalogueError != null) return new ApiResult<T>(false, 500, default, CatalogueError, null, null);
        // The cast through object is needed because T is unconstrained; it works only when the
        // caller asks for the catalogue's own list type. The text passed beside it stays "[]"
        // whatever the list holds.
        return new ApiResult<T>(true, 200, (T)(object)Catalogue!, null, "[]", null);
    }

    public Task<ApiResult<TResponse>> PostJsonAsync<TRequest, TResponse>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default)
    {
        Assert.Equal(ShopService.PurchaseShopItemWithGemPath, path);
        var request = Assert.IsType<PurchaseShopItemWithGemRequest>(body);
        Purchases.Add(request);
        // The setting is taken and reset before the branches, so a refusal uses it up as well.
        var reply = NextPurchase;
        NextPurchase = Reply.Answer;
        if (reply == Reply.Refuse)
            return Task.FromResult(new ApiResult<TResponse>(false, 409, default, "The player already owns this power-up.", "{}", null));
        // TryAdd makes a repeated id harmless: the first record stays and the repeat is still
        // answered as a success. The id must not be null, since a dictionary key cannot be.
        Recorded.TryAdd(request.PurchaseId!, request.Key);
        // The purchase is already recorded here, so with Lose the market holds it while the client
        // sees a failure. Status 0 says the outcome is unknown, whereas 409 is a final no.
        return Task.FromResult(reply == Reply.Lose
            ? new ApiResult<TResponse>(false, 0, default, "Timeout after 15000ms: the reply was lost.", null, null)
            : new ApiResult<TResponse>(true, 200, default, null, "{}", null));
    }

    /// <summary>
    /// Being generic, it can serve as the body of members with different results. An unexpected
    /// call fails at once and not with a made-up answer.
    /// </summary>
    static Task<T> Unused<T>() => throw new NotSupportedException("The shop calls only the market's two endpoints.");

    public Task<ApiResult<string>> GetAsync(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<ApiResult<string>>();

    public Task<ApiResult<string>> GetAsync<TRequest>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<ApiResult<string>>();

    public Task<ApiResult<T>> PostAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<ApiResult<T>>();

    public Task<ApiResult<string>> PostJsonAsync<TRequest>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<ApiResult<string>>();

    public Task<ApiResult<TResponse>> PutJsonAsync<TRequest, TResponse>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<ApiResult<TResponse>>();

    public Task<ApiResult<string>> PutJsonAsync<TRequest>(string path, TRequest body, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<ApiResult<string>>();

    public Task<ApiResult<T>> DeleteAsync<T>(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<ApiResult<T>>();

    public Task<ApiResult<string>> DeleteAsync(string path, IReadOnlyDictionary<string, string>? query = null, int timeoutMs = 15000, int retries = 2,
        CancellationToken cancellationToken = default) => Unused<ApiResult<string>>();

    public Task<ApiResult<string>> DownloadFileAsync(string pathOrUrl, string destinationPath, IProgress<float>? progress = null, int retries = 2,
        int totalTimeoutsMs = -1, int stallTimeoutMs = 30000, CancellationToken cancellationToken = default) => Unused<ApiResult<string>>();
}
