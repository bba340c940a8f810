/*
 * Turns a button press into one of the two callbacks given to Init, or into a shop purchase. Init
 * has to run before the buttons are of use: it stores the callbacks, clears both busy flags and
 * looks the power-up up in the shop. A collect runs its callback and closes the view, while a
 * purchase leaves it open with the owned button showing, so the doubled collect still needs its
 * own press. The video button follows the ad manager's availability between OnEnable and
 * OnDisable.
 */
using Engine;
using Engine.Tasks;
using Engine.UI;
using Shop;
using static VillageViewParts;

/// <summary>
/// The collect-all choice: the coins waiting at x1, twice as many after a rewarded video, or twice as many for
/// free with the owned power-up, which a fourth button buys. It only chooses; the village screen collects.
/// </summary>
public class CollectAllCoinViewUI : UISceneView
{
    // Editor-set:
    public Button? btn_collectall;
    public Button? btn_2XCollect;
    public Button? btn_buy2XCollect;
    public Button? btn_purchased2XCollect;
    public GameObject? notPurchased2XCollectObject;
    public GameObject? purchased2XCollectObject;
    public TextGraphic? rtl_currentCoins;
    public TextGraphic? rtl_coinsX2;

    Action? _collectAll;
    Action? _collectAllX2;
    /// <summary>
    /// Set by the first collect and cleared only by a failed video or by Init, so a second press
    /// while the view is closing cannot run a callback again.
    /// </summary>
    bool _collectInProgress;
    bool _purchaseInProgress;
    /// <summary>
    /// Null when the shop is not there at Init; the power-up then counts as not owned and buying it
    /// shows the error message.
    /// </summary>
    ShopItemDto? _collectAllCoinX2Item;
    VideoAvailabilityHook? _adAvailability;

    public override void ManualStart()
    {
        base.ManualStart();
        Wire(btn_collectall, CollectX1);
        Wire(btn_2XCollect, CollectX2WithVideo);
        Wire(btn_buy2XCollect, BuyPowerUp);
        Wire(btn_purchased2XCollect, CollectX2WithPowerUp);
    }

    public void Init(Action? collectAll, Action? collectAllX2, int currentCoins)
    {
        _collectAll = collectAll;
        _collectAllX2 = collectAllX2;
        _collectInProgress = false;
        _purchaseInProgress = false;
        _collectAllCoinX2Item = GameLoader.Shop?.GetItemByKey(VillageMainUI.CollectAllCoinX2ItemKey);
        SetText(rtl_currentCoins, Number(currentCoins));
        // Only a label: 150 waiting coins show as 150 and 300, while the callback that runs
        // decides what is credited.
        SetText(rtl_coinsX2, Number(currentCoins * 2));
        ShowPurchaseState();
        SetInteractable(true);
        RefreshVideoButton();
    }

    /// <summary>
    /// Asks the shop on each read, so ShowPurchaseState sees a purchase as soon as its success
    /// callback runs.
    /// </summary>
    bool Owned => GameLoader.Shop is { } shop && _collectAllCoinX2Item != null && shop.IsAlreadyPurchasedPowerUp(_collectAllCoinX2Item);

    void ShowPurchaseState()
    {
        SetActive(notPurchased2XCollectObject, !Owned);
        SetActive(purchased2XCollectObject, Owned);
    }

    // Followed while enabled; built by each copy for itself.
    VideoAvailabilityHook AdAvailability => _adAvailability ??= new VideoAvailabilityHook(OnAvailabilityChanged);

    protected override void OnEnable()
    {
        AdAvailability.Start();
        // Availability can change while the hook is stopped, so it is read afresh on each
        // enabling.
        RefreshVideoButton();
    }

    protected override void OnDisable() => AdAvailability.Stop();

    void OnAvailabilityChanged(bool available) => RefreshVideoButton();

    void RefreshVideoButton() => SetActive(btn_2XCollect, VideoAdManager.instance is { isVideoAvailable: true });

    void SetInteractable(bool value)
    {
        foreach (var button in new[] { btn_collectall, btn_2XCollect, btn_buy2XCollect, btn_purchased2XCollect })
            if (button.Alive()) button.interactable = value;
    }

    void CollectX1() => Collect(_collectAll);

    void CollectX2WithPowerUp() => Collect(_collectAllX2);

    void Collect(Action? action)
    {
        if (_collectInProgress) return;
        _collectInProgress = true;
        SetInteractable(false);
        action?.Invoke();
        CloseView();
    }

    void CollectX2WithVideo()
    {
        // Availability is checked again at the press, because the button may have been shown for a
        // video that is gone by now.
        if (_collectInProgress || VideoAdManager.instance is not { isVideoAvailable: true } manager) return;
        _collectInProgress = true;
        SetInteractable(false);
        manager.Play((success, _) =>
        {
            // The result comes after the video, when this view may already be destroyed.
            if (!this.Alive()) return;
            if (success)
            {
                _collectAllX2?.Invoke();
                CloseView();
                return;
            }
            // Without a completed video the panel stays open and its buttons work again, so the
            // player can retry or take the single amount.
            _collectInProgress = false;
            SetInteractable(true);
        }, VideoRequestType.CollectCoinX2);
    }

    void BuyPowerUp()
    {
        if (_purchaseInProgress) return;
        if (GameLoader.Shop is not { } shop || _collectAllCoinX2Item == null)
        {
            GuiManager.Instance.ErrorMessage("erro_alert_header", "erro_alert_body", null, false);
            return;
        }
        _purchaseInProgress = true;
        SetInteractable(false);
        Purchase(shop, _collectAllCoinX2Item);
    }

    void Purchase(ShopService shop, ShopItemDto item) =>
        shop.Purchase(item, () =>
        {
            if (!this.Alive()) return;
            _purchaseInProgress = false;
            ShowPurchaseState();
            SetInteractable(true);
        }, error =>
        {
            if (!this.Alive()) return;
            _purchaseInProgress = false;
            // Unlocked before the errors are told apart, so each early return below leaves a
            // usable panel.
            SetInteractable(true);
            // A cancel says nothing; money and a purchase the server has not confirmed have their own alerts.
            if (ShopService.IsPurchaseCanceledError(error) || ShopService.IsPurchaseNotConfirmedError(error)) return;
            if (ShopService.IsRealMoneyNotAvailableError(error))
            {
                ShopService.ShowRealMoneyUnavailableAlert();
                return;
            }
            Debug.LogError(error);
            GuiManager.Instance.ErrorMessage("erro_alert_header", "erro_alert_body", null, false);
        });
}
