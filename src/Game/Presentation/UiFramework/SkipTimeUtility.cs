using Account;
using Account.Auth;
using Engine;
using Managers;

/// <summary>
/// The gem price of finishing a timer now: from the balance tables when the game runs offline, from the server when
/// it runs online. Every check happens before anything is asked, so a refusal never costs gems.
/// </summary>
public static class SkipTimeUtility
{
    public const string InsufficientGemKey = "insufficient_balance_gem";
    const string InsufficientBalance = "InsufficientBalance";

    static int _requestsRunning;

    /// <summary>True while a price is being asked of the server: screens do not close under a payment.</summary>
    public static bool PaymentRunning => _requestsRunning > 0;

    internal static void ResetStatics() => _requestsRunning = 0;

    /// <summary>The price to pay, or null: do not pay, do not skip (the player has been told why where needed).</summary>
    public static async Task<SkipTimeResponse?> RequestAsync(int remainingTime, GameObject? loadingObject, SkipTimeType skipTimeType, CancellationToken ct)
    {
        var balance = FarmSession.Balance;
        var price = balance == null ? 0
            : skipTimeType == SkipTimeType.Order ? balance.GetOrderGemCount(remainingTime) : balance.GetGemCount(remainingTime);
        var gems = GameManager.Player?.Gem ?? 0;
        if (!CheckSkipTimeGemPrice(gems, price)) return null;

        if (!GameLoader.ForceOnline) return new SkipTimeResponse { GemNeeded = price };

        SetLoadingActive(loadingObject, true);
        _requestsRunning++;
        try
        {
            if (HttpBootstrap.Instance?.AuthorizedHttp is not { } http)
            {
                InternetConnectionChecker.ShowOfflineError("", null);
                return null;
            }
            var result = await new PlayerApiClient(http).SkipTimeAsync(remainingTime, ct, skipTimeType);
            if (result.IsSuccess && result.Data != null)
            {
                if (IsValidGemPrice(result.Data.GemNeeded)) return result.Data;
                // A price no purse can pay is no answer: nothing is charged or finished.
                Debug.LogWarning($"The skip-time price from the server is not a gem amount: {result.Data.GemNeeded}.");
                InternetConnectionChecker.ShowOfflineError("", null);
                return null;
            }
            if (IsInsufficientBalanceError(result.ProblemDetails))
            {
                GuiManager.Instance.ErrorMessage(InsufficientGemKey);
                return null;
            }
            // Another skip-time request of the game is still running: that one answers.
            if (result.Error == PlayerApiClient.InProgressError) return null;
            Debug.LogWarning(result.Error ?? "The skip-time request failed.");
            InternetConnectionChecker.ShowOfflineError("", null);
            return null;
        }
        finally
        {
            _requestsRunning--;
            SetLoadingActive(loadingObject, false);
        }
    }

    /// <summary>A gem price the game can charge: a finite amount from 0 up to the largest whole amount, once rounded up.</summary>
    public static bool IsValidGemPrice(double gemNeeded) =>
        double.IsFinite(gemNeeded) && gemNeeded >= 0 && Math.Ceiling(gemNeeded) <= int.MaxValue;

    public static bool CheckSkipTimeGemPrice(long currentGem, int requiredGem)
    {
        if (PlayerModel.CanPay(currentGem, requiredGem)) return true;
        GuiManager.Instance.ErrorMessage(InsufficientGemKey);
        return false;
    }

    public static bool IsInsufficientBalanceError(ApiProblemDetails? problemDetails)
    {
        if (problemDetails == null) return false;
        if (problemDetails.TryGetExtensionString("ErrorType", out var type) && type == InsufficientBalance) return true;
        return problemDetails.ErrorType == InsufficientBalance;
    }

    public static void SetLoadingActive(GameObject? loadingObject, bool active)
    {
        if (loadingObject.Alive()) loadingObject.SetActive(active);
    }
}

public static class SkipTimeResponseGems
{
    /// <summary>What a confirmed skip costs: the price asked, rounded up to whole gems.</summary>
    public static int GemsToPay(this SkipTimeResponse response) =>
        response.GemNeeded <= 0 ? 0 : response.GemNeeded >= int.MaxValue ? int.MaxValue : (int)Math.Ceiling(response.GemNeeded);
}
