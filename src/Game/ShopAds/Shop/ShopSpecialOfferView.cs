using Engine;
using Engine.UI;

namespace Shop;

/// <summary>The special offer: its picture, title, the lines of what it gives and its price on the buy button.</summary>
public class ShopSpecialOfferView : Behaviour
{
    public const string GemText = ShopTexts.GemTextKey;
    public const string CoinText = ShopTexts.CoinTextKey;
    const string RightToLeftMark = "\u200F";

    // Editor-set:
    public RtlText? _rtl_title;
    public RtlText? _rtl_effects;
    public RtlText? _rtl_price;
    public bool _showPriceUnit = true;
    public Image? _img_offer;
    public Button? _btn_buy;
    /// <summary>The icon beside a price shown without its unit.</summary>
    public Image? _img_priceIcon;
    /// <summary>Turns on the button while the purchase waits for its answer.</summary>
    public GameObject? _loading;

    ShopService? _shopService;
    ShopItemDto? _dto;
    Action? _onPurchaseSucceeded;

    public ShopItemDto? Item => _dto;

    public void Init(ShopItemDto? dto, ShopService? shopService, Action? onPurchaseSucceeded)
    {
        if (dto == null)
        {
            gameObject.SetActive(false);
            return;
        }
        _dto = dto;
        _shopService = shopService;
        _onPurchaseSucceeded = onPurchaseSucceeded;
        gameObject.SetActive(true);
        if (_rtl_title.Alive()) _rtl_title.text = ShopTexts.LookUp(dto.Title);
        // Each line opens with a right-to-left mark, so its "_ " stands at the right, where a Persian line starts.
        if (_rtl_effects.Alive()) _rtl_effects.text = ShopTexts.RewardsText(dto.Rewards).Replace("_ ", RightToLeftMark + "_ ");
        if (_rtl_price.Alive()) _rtl_price.text = dto.Price is { } price ? ShopTexts.PriceText(price, _showPriceUnit) : "";
        if (!_showPriceUnit) ShopItemView.ShowCurrency(_img_priceIcon, dto.Price?.CurrencyType);
        if (_img_offer.Alive()) _img_offer.sprite = SpriteProvider.Instance?.GetShopItemsSprite(dto.Title ?? "");

        if (!_btn_buy.Alive()) _btn_buy = GetComponent<Button>();
        if (!_btn_buy.Alive()) return;
        _btn_buy.onClick.RemoveListener(OnBuyClicked);
        _btn_buy.onClick.AddListener(OnBuyClicked);
        ShopPurchase.SetWaiting(_btn_buy, _loading, false);
    }

    void OnBuyClicked()
    {
        if (_shopService == null || _dto == null) return;
        ShopPurchase.Buy(this, _shopService, _dto, BuyWidget.SpecialOffer, _btn_buy, _loading, _img_offer.Alive() ? _img_offer.transform : transform,
            () => _onPurchaseSucceeded?.Invoke());
    }

    protected override void OnDestroy()
    {
        if (_btn_buy.Alive()) _btn_buy.onClick.RemoveListener(OnBuyClicked);
    }
}
