/*
 * Fills the bundle popup from one shop item and sells that item. Init stores the item, and
 * FillBundle derives badges, amounts and the button's listener from it. A click reaches Buy, which
 * takes the shop from GameLoader at that moment and hands the purchase to ShopPurchase. Init must
 * run before a click can buy anything.
 */
using System.Globalization;
using Economy;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Shop;

/// <summary>One bundle: its badges for the power-ups it holds, the coins it gives and its price.</summary>
public class BundleInfoView : UISceneView
{
    public const string CollectDoubleTag = "collectDouble";
    public const string HarvestTag = "harvest";
    public const string Level2ProductTag = "level2Product";
    public const string Levelx2Tag = "levelx2";
    public const string MissingItemError = "Bundle shop item is missing.";
    public const string MissingServiceError = "Shop service is not initialized.";
    /// <summary>Seconds the glow takes for one full turn.</summary>
    public const float GlowTurnSeconds = 125f;

    // Editor-set:
    public Button? _buyButton;
    public GameObject? _doubleObject;
    public GameObject? _levelx2Object;
    public TextLocalization? _goldText;
    public TextLocalization? _buyButtonText;
    public TextLocalization? _headerText;
    public GameObject? _limitedTimeHeader;
    public GameObject? _remainingTime;
    public Transform? _glow;
    /// <summary>Turns on the button while the purchase waits for its answer.</summary>
    public GameObject? _loading;
    /// <summary>The price's currency beside the buy caption.</summary>
    public Image? _priceIcon;

    ShopItemDto? _shopItem;
    int _goldVariable;
    int _priceVariable;

    public ShopItemDto? Item => _shopItem;

    /// <summary>
    /// A null item is logged and closes the view before any field or widget changes. The glow comes
    /// last because a missing one returns early, so steps added after that check would be skipped.
    /// </summary>
    public void Init(ShopItemDto? dto)
    {
        if (dto == null)
        {
            Debug.LogError(MissingItemError);
            CloseView();
            return;
        }
        _shopItem = dto;
        if (_headerText.Alive()) _headerText.SetText(true, "bundle_offer_title");
        if (_limitedTimeHeader.Alive()) _limitedTimeHeader.SetActive(false);
        FillBundle(dto);
        AnalyticsManager.LogOpenUI("Bundle_info_View", dto.Key);
        if (!_glow.Alive()) return;
        _glow.gameObject.SetActive(true);
        _glow.DOKill();
        // FastBeyond360 keeps the full -360 degree turn, which a shortest-path rotation would
        // reduce to nothing. Linear easing hides the seam between the endless loops.
        _glow.DOLocalRotate(new Vector3(0f, 0f, -360f), GlowTurnSeconds, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    void FillBundle(ShopItemDto dto)
    {
        // Only the first coin reward is shown: gems 5, coins 200, coins 50 gives 200. No coin
        // reward gives 0.
        _goldVariable = dto.Rewards?.FirstOrDefault(r => r is { Type: ShopItemRewardType.Price, Price.CurrencyType: CurrencyType.Coin })?.Price?.Value ?? 0;
        _priceVariable = dto.Price?.Value ?? 0;
        // Badges follow the item's tags, whereas ownership and granting follow its rewards.
        if (_doubleObject.Alive()) _doubleObject.SetActive(HasTag(dto, CollectDoubleTag) || HasTag(dto, HarvestTag));
        if (_levelx2Object.Alive()) _levelx2Object.SetActive(HasTag(dto, Level2ProductTag) || HasTag(dto, Levelx2Tag));
        if (_goldText.Alive()) _goldText.SetText(true, "gold_offer", _goldVariable.ToString(CultureInfo.InvariantCulture));
        if (_buyButtonText.Alive()) _buyButtonText.SetText(true, "price_text", _priceVariable.ToString(CultureInfo.InvariantCulture));
        ShopItemView.ShowCurrency(_priceIcon, dto.Price?.CurrencyType);
        if (_buyButton.Alive())
        {
            // Clearing first keeps a repeated Init from buying twice per click.
            _buyButton.onClick.RemoveAllListeners();
            _buyButton.onClick.AddListener(Buy);
        }
        if (_remainingTime.Alive()) _remainingTime.SetActive(false);
    }

    /// <summary>
    /// Whole tags match in any case: "Harvest" fits "harvest", "harvest2" does not. A null item,
    /// list or tag counts as no match.
    /// </summary>
    public static bool HasTag(ShopItemDto? dto, string tag) =>
        dto?.Tags?.Any(t => string.Equals(t, tag, StringComparison.OrdinalIgnoreCase)) == true;

    void Buy()
    {
        if (GameLoader.Shop is not { } shop || _shopItem == null)
        {
            ShopPurchase.Report(MissingServiceError, BuyWidget.Bundle);
            return;
        }
        // CloseView runs only on success, after the rewards take off from the button; a failure
        // leaves the view open for another try.
        ShopPurchase.Buy(this, shop, _shopItem, BuyWidget.Bundle, _buyButton, _loading, _buyButton.Alive() ? _buyButton.transform : transform, CloseView);
    }

    protected override void OnDestroy()
    {
        // The glow's tween loops forever, so it has to be stopped here.
        if (_glow.Alive()) _glow.DOKill();
        base.OnDestroy();
    }
}
