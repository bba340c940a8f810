using Engine;
using Engine.UI;
using Shop;

// Stand-ins for what the farm screen calls in the shop, rewarded-video, server and guidance subsystems, until those
// are built. Each keeps the name and the signature the callers use and does the least that keeps the screen sound:
// no shop scene to open, no video, no server, no tutorial and no badges. Members on existing classes are extension
// methods, so the real members replace them without a change here.

/// <summary>What the farm screen asks of the shop service beyond loading its data.</summary>
public static class ShopServiceScreens
{
    /// <summary>Loads the shop data, then opens the shop screen when it exists.</summary>
    public static async Task InitShop(this ShopService shop, bool offline)
    {
        await shop.InitShopData(offline, CancellationToken.None);
        GuiManager.instance.OpenUIScene(GUIScenes.MainShop);
    }

    /// <summary>No shop items are loaded yet, so there is no special offer.</summary>
    public static ShopItemDto? GetSpecialOfferItem(this ShopService shop) => null;
}

/// <summary>One power-up button of the farm screen bound to its power-up.</summary>
public class SuperPowerUI : Behaviour
{
    public Button? _button;

    SuperPower? _power;
    Action? _onEnd;
    bool _locked;
    bool _wired;

    public SuperPower? Power => _power;

    /// <summary>Binds the button; without rewarded videos it only reports its normal mode while the power-up is off.</summary>
    public void Init(SuperPower power, VideoDescriptionView? description, Action? activation, Action? end)
    {
        _power = power;
        _onEnd = end;
        if (!power.isActivate) _onEnd?.Invoke();
        if (_button.Alive() && !_wired)
        {
            _button!.onClick.AddListener(OnClicked);
            _wired = true;
        }
        Apply();
    }

    // A power-up starts after a rewarded video, and there are none yet.
    static void OnClicked()
    {
        Debug.LogWarning("Power-ups start after a rewarded video, which is not in the game yet.");
        ComingSoonNotice.Show();
    }

    public void SetInteractionLocked(bool locked)
    {
        _locked = locked;
        Apply();
    }

    void Apply()
    {
        if (_button.Alive()) _button!.interactable = !_locked;
    }
}

/// <summary>The description panel shared by the two power-up buttons.</summary>
public class VideoDescriptionView : Behaviour { }

/// <summary>Where notification badges are bound to screen elements.</summary>
public static class GameNotificationTarget
{
    public static void AddRuntimeBinding(GameObject target, string notificationId, RectTransform? anchor, Transform? focusPoint) { }
}

/// <summary>The ids of the notification badges.</summary>
public static class GameNotificationIds
{
    public static string FarmProductUnlocked(string productName) => "farm_product_unlocked:" + productName;
}

/// <summary>Story dialogs; none run yet.</summary>
public class DialogSystem : Behaviour
{
    public static bool IsDialogActive => false;
}

/// <summary>The special-offer screen's view.</summary>
public class SpecialOfferSceneView : UISceneView
{
    public void Init(ShopService? shop) => CloseView();
}

/// <summary>The bundle screen's view.</summary>
public class BundleInfoView : UISceneView
{
    public void Init(ShopItemDto? item)
    {
        if (item == null) Debug.LogError("Bundle shop item is missing.");
        CloseView();
    }
}

/// <summary>The village-unlocked tutorial's entry points used by the farm screen.</summary>
public static class VillageTutorialEntryPoints
{
    public static void TryResumeVillageUnlockedTutorial(this TutorialManager tutorial) { }
    public static void TryStartVillageUnlockedTutorial(this TutorialManager tutorial) { }
}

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
