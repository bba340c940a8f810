using System.Globalization;
using Economy;
using Engine;
using Engine.UI;

namespace Shop;

/// <summary>
/// One card of the shop: the item's picture, what it gives and its price on the buy button; an owned power-up's
/// badge covers the price.
/// </summary>
public class ShopItemView : Behaviour
{
    // Editor-set:
    public RtlText? _rtl_price;
    public RtlText? _rtl_priceAmount;
    public RtlText? _rtl_amount;
    public Image? _img_image;
    public Button? _btn_buy;
    public GameObject? _alreadyPurchasedPowerUpObject;
    /// <summary>The currency of the reward beside its amount, and of the price on the button (hidden for money).</summary>
    public Image? _img_rewardIcon;
    public Image? _img_priceIcon;
    /// <summary>A power-up card's name and what it does.</summary>
    public RtlText? _rtl_title;
    public RtlText? _rtl_description;
    /// <summary>Turns on the button while the purchase waits for its answer.</summary>
    public GameObject? _loading;

    ShopService? _shopService;
    ShopItemDto? _dto;

    public ShopItemDto? Item => _dto;

    public void Init(ShopItemDto dto, ShopService shopService)
    {
        _dto = dto;
        _shopService = shopService;
        if (_rtl_amount.Alive()) _rtl_amount.text = ShopTexts.RewardAmountText(dto);
        ShowCurrency(_img_rewardIcon, ShopTexts.FirstCurrencyReward(dto)?.CurrencyType);
        if (_rtl_title.Alive()) _rtl_title.text = ShopTexts.LookUp(dto.Title);
        if (_rtl_description.Alive()) _rtl_description.text = ShopTexts.LookUp(dto.Description);
        ShowPrice(dto.Price);
        if (_img_image.Alive()) _img_image.sprite = SpriteProvider.Instance?.GetShopItemsSprite(dto.Title ?? "");

        if (!_btn_buy.Alive()) _btn_buy = GetComponent<Button>();
        if (_btn_buy.Alive())
        {
            _btn_buy.onClick.RemoveListener(OnBuyClicked);
            _btn_buy.onClick.AddListener(OnBuyClicked);
        }
        ShopPurchase.SetWaiting(_btn_buy, _loading, false);
        RefreshPurchaseState();
    }

    void ShowPrice(Price? price)
    {
        if (price == null)
        {
            if (_rtl_price.Alive()) _rtl_price.text = "";
            if (_rtl_priceAmount.Alive()) _rtl_priceAmount.text = "";
            ShowCurrency(_img_priceIcon, null);
            return;
        }
        if (_rtl_price.Alive()) _rtl_price.text = ShopTexts.LookUp(ShopTexts.CurrencyUnitKey(price.CurrencyType));
        if (_rtl_priceAmount.Alive()) _rtl_priceAmount.text = price.Value.ToString(CultureInfo.InvariantCulture);
        // A currency of the game shows its icon in place of its name; money keeps its name.
        var icon = ShowCurrency(_img_priceIcon, price.CurrencyType);
        if (_rtl_price.Alive()) _rtl_price.gameObject.SetActive(!icon);
    }

    /// <summary>Shows the icon of a currency the game draws; false (and hidden) for money or none.</summary>
    internal static bool ShowCurrency(Image? image, CurrencyType? type)
    {
        if (!image.Alive()) return false;
        var shown = type is CurrencyType.Cash or CurrencyType.Coin or CurrencyType.Gem;
        if (shown) image.sprite = SpriteProvider.Instance?.GetCurrenciesSprite(type!.Value);
        image.gameObject.SetActive(shown);
        return shown;
    }

    public void RefreshPurchaseState()
    {
        if (_alreadyPurchasedPowerUpObject.Alive())
            _alreadyPurchasedPowerUpObject.SetActive(_shopService != null && _dto != null && _shopService.IsAlreadyPurchasedPowerUp(_dto));
    }

    void OnBuyClicked()
    {
        if (_shopService == null || _dto == null) return;
        ShopPurchase.Buy(this, _shopService, _dto, BuyWidget.Card, _btn_buy, _loading, _img_image.Alive() ? _img_image.transform : transform,
            RefreshPurchaseState);
    }

    protected override void OnDestroy()
    {
        if (_btn_buy.Alive()) _btn_buy.onClick.RemoveListener(OnBuyClicked);
    }
}
