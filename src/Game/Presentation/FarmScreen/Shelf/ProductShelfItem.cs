using Engine;
using Engine.UI;

/// <summary>One card of the product shelf: the crop's picture and its buy button, or its unlock level while locked.</summary>
public class ProductShelfItem : Behaviour
{
    // Without a greyed picture a locked crop is drawn faded.
    static readonly Color LockedTint = new(0.6f, 0.6f, 0.6f, 0.8f);
    static readonly Color UnlockedTint = new(1f, 1f, 1f, 1f);

    // Editor-set:
    public Image? _productImage;
    public Button? _buyButton;
    public TextLocalization? _priceLabel;
    public TextLocalization? _unlockLevelLabel;
    public RectTransform? _unlockedProductNotificationAnchor;

    // Editor-set: the price's colour while the player can afford it, and while not.
    public Color _affordablePriceColor = Color.white;
    public Color _unaffordablePriceColor = Color.red;

    ProductInfo _product;
    Sprite? _unlockedSprite;
    Sprite? _lockedSprite;
    Subscriptions? _subscriptions;

    // Built by each copy for itself: a template's handlers are not a copy's.
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => PlayerModel.onPlayerLevelUp += CheckAvailability, () => PlayerModel.onPlayerLevelUp -= CheckAvailability)
        .On(() => PlayerModel.onCashValueChanged += ShowPriceAffordability, () => PlayerModel.onCashValueChanged -= ShowPriceAffordability);
    // A tutorial's lock of the buy button outlives the level-up refresh.
    bool _lockedByTutorial;

    public string ProductName => _product.name ?? "";

    /// <summary>What a guide's pointer points at: the buy button.</summary>
    public GameObject? GuideAnchor => _buyButton.Alive() ? _buyButton.gameObject : null;

    public bool IsAvailable =>
        isActiveAndEnabled && _buyButton.Alive() && _buyButton.isActiveAndEnabled && _buyButton.interactable;


    bool Unlocked => GameManager.Player is { } player && player.Level >= _product.UnlockLevel;

    public void Init(ProductInfo product)
    {
        _product = product;
        GameNotificationTarget.AddRuntimeBinding(gameObject, GameNotificationIds.FarmProductUnlocked(ProductName), _unlockedProductNotificationAnchor, null);
        _unlockedSprite = SpriteProvider.Instance?.GetProductSprite(ProductName);
        _lockedSprite = SpriteProvider.Instance?.GetLockedProductSprite(ProductName);
        CheckAvailability();
        if (_buyButton.Alive())
        {
            _buyButton.onClick.RemoveListener(Buy);
            _buyButton.onClick.AddListener(Buy);
        }
        Events.Start();
    }

    protected override void OnDestroy() => Events.Stop();

    void Buy() => GameManager.Player?.BuyProduct(ProductName);

    public void CheckAvailability()
    {
        _priceLabel?.SetText(false, _product.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _unlockLevelLabel?.SetText(false, _product.UnlockLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var unlocked = Unlocked;
        if (_buyButton.Alive()) _buyButton.interactable = unlocked && !_lockedByTutorial;
        if (_priceLabel.Alive()) _priceLabel.gameObject.SetActive(unlocked);
        if (_unlockLevelLabel.Alive()) _unlockLevelLabel.gameObject.SetActive(!unlocked);
        if (_productImage.Alive())
        {
            // Locked: the greyed picture under the lock, so the player sees what the level brings.
            var greyed = !unlocked && _lockedSprite != null;
            _productImage.sprite = greyed ? _lockedSprite : _unlockedSprite;
            _productImage.color = unlocked || greyed ? UnlockedTint : LockedTint;
        }
        ShowPriceAffordability();
    }

    /// <summary>A price the player cannot pay shows in red; the tap still explains why with the not-enough alert.</summary>
    void ShowPriceAffordability()
    {
        if (!_priceLabel.Alive()) return;
        var affordable = GameManager.Player is not { } player || player.Cash >= _product.Cost;
        _priceLabel.color = affordable ? _affordablePriceColor : _unaffordablePriceColor;
    }

    /// <summary>Locks or frees the buy button for a tutorial; freeing never opens a card the player's level keeps shut.</summary>
    public void SetActivity(bool value)
    {
        _lockedByTutorial = !value;
        if (!_buyButton.Alive()) return;
        _buyButton.interactable = value && GameManager.instance.Alive() && Unlocked;
    }

    public void ConfigureShelfScrolling(ProductsShelf shelf, ScrollRect? scrollRect, float dragThreshold)
    {
        if (!_buyButton.Alive()) return;
        var handler = _buyButton.GetComponent<ProductShelfTouchHandler>() ?? _buyButton.gameObject.AddComponent<ProductShelfTouchHandler>();
        handler.Init(shelf, scrollRect, _buyButton, dragThreshold);
    }
}
