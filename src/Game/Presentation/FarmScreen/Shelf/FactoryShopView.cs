/*
 * Opening goes through ManualStart, which hands the tabs their click callback and then selects the
 * first tab as if it had been clicked. TabClicked is where the strip is filled: it asks the
 * session's balance for the category's buildings and re-initialises the cards already placed in
 * the editor, so a card serves different buildings in turn and its Init must undo what the last
 * one left. A coin change recolours the prices without refilling the strip. A click on a card's
 * buy button calls the player model first, then the callback that closes the view.
 */
using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The factory shop: tabs for factories and animal farms over a strip of cards, one per building of the category;
/// a locked card shows its unlock level, an open one its price (red while coins are short). Buying places the
/// building and closes the shop. The factory-purchase guide asks it where a tab and a card's buy button are.
/// </summary>
public class FactoryShopView : UISceneView
{
    // Editor-set:
    public FactoryShopTabView[] _tabs = [];
    public FactoryShopItemView[] _items = [];
    public RectTransform? _trns_backPanel;

    /// <summary>
    /// Null until the first TabClicked, and until then CurrentCategory reads None.
    /// </summary>
    FactoryShopTabView? _currentTab;

    Subscriptions? _subscriptions;

    // Built by each copy for itself: a template's handlers are not a copy's.
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => PlayerModel.onCoinValueChanged += RefreshPrices, () => PlayerModel.onCoinValueChanged -= RefreshPrices);

    public BuildingType CurrentCategory => _currentTab.Alive() ? _currentTab.CategoryType : BuildingType.None;

    public override void ManualStart()
    {
        base.ManualStart();
        foreach (var tab in _tabs)
            if (tab.Alive()) tab.Init(TabClicked, _trns_backPanel);
        if (_tabs.Length > 0) TabClicked(_tabs[0]);
        // The prices follow the coins while the shop is open.
        Events.Start();
    }

    protected override void OnDestroy()
    {
        // The coin event is reached through the PlayerModel type, not through this view, so a
        // handler left on it would still be called after the view is destroyed.
        Events.Stop();
        base.OnDestroy();
    }

    /// <summary>
    /// Hidden cards can be skipped because Init sets the price colour again before TabClicked shows
    /// them.
    /// </summary>
    void RefreshPrices()
    {
        foreach (var item in _items)
            if (item.Alive() && item.gameObject.activeSelf) item.RefreshPrice();
    }

    public bool TryGetCategoryAction(BuildingType type, out GameObject? anchor)
    {
        anchor = null;
        foreach (var tab in _tabs)
        {
            if (!tab.Alive() || tab.CategoryType != type || !tab.IsActionAvailable) continue;
            anchor = tab.ActionAnchor;
            return anchor != null;
        }
        return false;
    }

    /// <summary>
    /// Finds cards of the selected category alone, since TabClicked hides the rest and a hidden
    /// card has no available action. A guide therefore has to get the right tab selected first. A
    /// building still locked by level also gives false, and names match regardless of case.
    /// </summary>
    public bool TryGetPurchaseAction(string? buildingName, out GameObject? anchor)
    {
        anchor = null;
        if (string.IsNullOrEmpty(buildingName)) return false;
        foreach (var item in _items)
        {
            if (!item.Alive() || !item.IsPurchaseActionAvailable) continue;
            if (!string.Equals(item.BuildingName, buildingName, StringComparison.OrdinalIgnoreCase)) continue;
            anchor = item.PurchaseActionAnchor;
            return anchor != null;
        }
        return false;
    }

    public void TabClicked(FactoryShopTabView tab)
    {
        // Choosing the open tab again does nothing, so its cards keep the lock state read when the
        // tab was selected.
        if (ReferenceEquals(tab, _currentTab)) return;
        _currentTab = tab;
        foreach (var t in _tabs)
            if (t.Alive()) t.SetActive(ReferenceEquals(t, tab));
        // Hiding comes before filling so that a shorter category leaves no cards of the previous
        // one: with 6 cards and 4 buildings, the last 2 stay hidden. Without a balance the list is
        // empty and the strip stays blank.
        foreach (var item in _items)
            if (item.Alive()) item.gameObject.SetActive(false);
        var buildings = FarmSession.Balance?.GetAllBuildingFromType(tab.CategoryType) ?? [];
        for (var i = 0; i < buildings.Length && i < _items.Length; i++)
        {
            if (!_items[i].Alive()) continue;
            _items[i].Init(buildings[i], FactoryBought);
            _items[i].gameObject.SetActive(true);
        }
        // Buildings beyond the last card are not shown: 10 buildings on 8 cards show the first 8
        // and log this error.
        if (buildings.Length > _items.Length)
            Debug.LogError($"FactoryShopView has {_items.Length} cards for {buildings.Length} buildings of type {tab.CategoryType}.");
    }

    public void FactoryBought() => CloseView();
}

/// <summary>One tab of the shop: a building category; the selected tab is drawn on top at full strength.</summary>
public class FactoryShopTabView : Behaviour
{
    public const float UnselectedAlpha = 0.6f;

    // Editor-set:
    public Image? _image;
    public Button? _button;
    public BuildingType _type = BuildingType.Factory;
    /// <summary>
    /// A locked tab gets no callback from Init, so its button does nothing; it also ignores
    /// SetActive and is not offered to a guide.
    /// </summary>
    public bool _isLock;

    Action<FactoryShopTabView>? _onclick;
    RectTransform? _trns_back;
    bool _wired;

    public BuildingType CategoryType => _type;
    public GameObject? ActionAnchor => _button.Alive() ? _button.gameObject : null;

    public bool IsActionAvailable =>
        !_isLock && isActiveAndEnabled && _button.Alive() && _button.gameObject.activeInHierarchy && _button.IsInteractable();

    public void Init(Action<FactoryShopTabView> onclick, RectTransform? back)
    {
        // The listener is added once, however often Init runs. It reads _onclick at the moment of
        // the click, so a later Init can change the callback without adding a second listener.
        if (!_wired && _button.Alive())
        {
            _wired = true;
            _button.onClick.AddListener(() => _onclick?.Invoke(this));
        }
        if (_isLock) return;
        _onclick = onclick;
        _trns_back = back;
    }

    public void SetActive(bool selected)
    {
        if (_isLock) return;
        // Later siblings are drawn over earlier ones, so the last place puts the selected tab in
        // front. The others go to index 1, which leaves index 0 to whatever lies behind them.
        if (selected) transform.SetAsLastSibling();
        else transform.SetSiblingIndex(1);
        SetAlpha(selected ? 1f : UnselectedAlpha);
    }

    public void SetAlpha(float alpha)
    {
        if (_image.Alive()) _image.color = _image.color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }
}

/// <summary>One card of the shop: a building's picture and name with its price and buy button, or its unlock level.</summary>
public class FactoryShopItemView : Behaviour
{
    public static readonly Color LockedTint = new(0f, 0f, 0f, 0.75f);
    public static readonly Color ShortPrice = new(1f, 0f, 0f, 1f);

    // Editor-set:
    public Image? _factoryImage;
    public Button? _buyButton;
    public TextLocalization? _factoryName;
    public TextLocalization? _factoryPrice;
    public TextLocalization? _factoryReqLevel;
    public GameObject? _buySection;
    public GameObject? _levelReqSection;
    public RectTransform? _unlockedBuildingNotificationAnchor;

    GameNotificationTarget? _notificationTarget;
    /// <summary>
    /// Kept so that the next Init can remove the binding of the building this card showed before.
    /// </summary>
    string? _notificationId;
    string? _buildingName;
    BuildingInfo _info;
    bool _hasPriceColour;
    Color _priceColour;

    public string? BuildingName => _buildingName;
    public GameObject? PurchaseActionAnchor => _buyButton.Alive() ? _buyButton.gameObject : null;

    /// <summary>
    /// A card locked by level fails here because Init switches its buy section off.
    /// </summary>
    public bool IsPurchaseActionAvailable =>
        isActiveAndEnabled && _buySection.Alive() && _buySection.activeInHierarchy
        && _buyButton.Alive() && _buyButton.gameObject.activeInHierarchy && _buyButton.IsInteractable();

    public void Init(BuildingInfo info, Action? onPurchased)
    {
        _info = info;
        _buildingName = info.name;
        // Must run before _notificationId is overwritten, or the old building's binding could no
        // longer be found and would stay on the reused card.
        if (_notificationTarget.Alive() && _notificationId != null) _notificationTarget.RemoveRuntimeBinding(_notificationId);
        _notificationId = GameNotificationIds.FarmBuildingUnlocked(info.name);
        _notificationTarget = GameNotificationTarget.AddRuntimeBinding(gameObject, _notificationId, _unlockedBuildingNotificationAnchor, null);

        if (_factoryImage.Alive()) _factoryImage.sprite = FarmViews.Sprites.GetBuildingInFarmSprite(info.name, 1);
        if (_factoryName.Alive()) _factoryName.SetText(true, info.name);

        // Reaching the level is enough: with an unlock level of 5, level 4 is locked and level 5
        // is open. A missing player counts as level 0.
        var locked = (GameManager.Player?.Level ?? 0) < info.unlockLevel;
        if (_buySection.Alive()) _buySection.SetActive(!locked);
        if (_levelReqSection.Alive()) _levelReqSection.SetActive(locked);
        // Cleared for locked cards too. A listener left from the previous building would buy that
        // one on the next click.
        if (_buyButton.Alive()) _buyButton.onClick.RemoveAllListeners();
        if (locked)
        {
            if (_factoryReqLevel.Alive()) _factoryReqLevel.SetText(false, info.unlockLevel.ToString(CultureInfo.InvariantCulture));
            if (_factoryImage.Alive()) _factoryImage.color = LockedTint;
            return;
        }
        // Takes off the dark tint the card may still carry from a locked building.
        if (_factoryImage.Alive()) _factoryImage.color = Color.white;
        if (_factoryPrice.Alive()) _factoryPrice.SetText(false, info.cost.ToString(CultureInfo.InvariantCulture));
        RefreshPrice();
        if (!_buyButton.Alive()) return;
        var name = info.name;
        var type = info.type;
        _buyButton.onClick.AddListener(() =>
        {
            GameManager.Player?.BuyBuilding(name, type);
            onPurchased?.Invoke();
        });
    }

    /// <summary>The price in red while the player's coins are short of it, else in the label's own colour.</summary>
    public void RefreshPrice()
    {
        if (_factoryPrice?.GetComponent<Graphic>() is not { } label) return;
        // The label's own colour is saved once, before this method first paints it. Saving it on a
        // later call could store the red as the normal colour, and the price would then never turn
        // back.
        if (!_hasPriceColour)
        {
            _priceColour = label.color;
            _hasPriceColour = true;
        }
        // Exact change is enough: at a cost of 100, 99 coins show red and 100 show the normal
        // colour. A missing player counts as 0 coins.
        var coins = GameManager.Player?.Coin ?? 0;
        label.color = coins < _info.cost ? ShortPrice : _priceColour;
    }
}
