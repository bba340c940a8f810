/*
 * Fills the panel from a factory model and shows either the product cards or the construction
 * view, depending on IsMade. Init is also the refresh: starting a batch and ending one by speed-up
 * both run it again. UpdateProducts hands each card its state, and the card then counts down by
 * itself. The product tick watches the model for the end of the batch and turns the cards back,
 * while the construction tick only refreshes the building countdown.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The factory's panel: while it is built, the construction countdown with its speed-up; once made, one card per
/// product the factory makes at its level and the player has unlocked, to start a batch or speed the running one up.
/// Selling is offered in both.
/// </summary>
public class FactoryViewUI : BuildingPanelView<FactoryModel>
{
    // Editor-set:
    public Button? _deleteButton;
    public TextGraphic? _factoryName;
    public string _constructingFactoryNameKey = "";
    public TextGraphic? _constructingFactoryName;
    public TextGraphic? _constructingLevel;
    public string _constructingLevelKey = "levelup_newleveltext";
    public TextGraphic? _level;
    public TextGraphic? _constructingLabel;
    public FactoryProductViewItem[] _productItems = [];
    public GameObject? _productMode;
    public GameObject? _underconstructionMode;
    public Image? _factoryImage;
    public TextGraphic? _constructionTimeRemaining;
    public Slider? _constructionTimeSlider;
    public Button? _constructionAccelerateButton;
    public TextGraphic? _constructionAccelerateLabel;
    /// <summary>The gem price beside the construction speed-up's gem (optional).</summary>
    public TextGraphic? _constructionAcceleratePrice;
    public string _constructionAccelerateLabelKey = "";
    public string _constructionAccelerateConfirmationKey = "";
    public Button? _testUpgrade;

    BalanceDataModel? _balance;
    /// <summary>
    /// Found on the first product update. While it is null the scene's spacing and padding have not
    /// been saved yet.
    /// </summary>
    GridLayoutGroup? _productGrid;
    Vector2 _singleIngredientGridSpacing;
    int _singleIngredientGridBottomPadding;

    protected override string ConstructionConfirmationKey => _constructionAccelerateConfirmationKey;

    public override void Init(FactoryModel model)
    {
        _model = model;
        _balance = FarmSession.Balance;
        var made = model.IsMade;
        BuildingPanelParts.SetActive(_productMode, made);
        BuildingPanelParts.SetActive(_underconstructionMode, !made);
        var name = GetLocalizedString(model.GetObjName());
        if (made)
        {
            BuildingPanelParts.SetActive(_level, true);
            SetText(_factoryName, name);
            SetText(_level, BuildingPanelParts.LevelLine(model));
            UpdateProducts();
            // The tick is needed only to notice the end of a running batch, so an idle factory
            // does not start it.
            if (model.RemainingTimeTillFullCap > 0) _productTick.Start();
        }
        else
        {
            BuildingPanelParts.SetActive(_level, false);
            SetText(_factoryName, GetLocalizedString(_constructingFactoryNameKey));
            SetText(_constructingFactoryName, name);
            SetText(_constructingLevel, GetLocalizedString(_constructingLevelKey, model.GetLevel()));
            SetText(_constructingLabel, GetLocalizedString("under_construction"));
            // The picture is the level 1 sprite, whatever level is being built.
            if (_factoryImage.Alive()) _factoryImage.sprite = FarmViews.Sprites.GetBuildingInFarmSprite(model.GetObjName(), 1);
            // Drawn once by hand so that the time shows at once and not only after the first tick.
            UpdateConstructionTimer();
            _construction.Start(model);
            if (_constructionAccelerateButton.Alive())
            {
                // Init can run again on the same view, and listeners would otherwise pile up on
                // the button.
                _constructionAccelerateButton.onClick.RemoveAllListeners();
                _constructionAccelerateButton.onClick.AddListener(OpenAccelerateConfirmation);
            }
            // With no key set, the label keeps the text it has in the scene.
            if (!string.IsNullOrEmpty(_constructionAccelerateLabelKey))
                SetText(_constructionAccelerateLabel, GetLocalizedString(_constructionAccelerateLabelKey));
        }
        // The model is passed as a function, so these handlers can read the current field and are
        // not tied to the model of this call.
        BuildingPanelParts.WireSell(_deleteButton, this, () => _model);
        BuildingPanelParts.WireTestUpgrade(_testUpgrade, () => _model);
    }

    /// <summary>The start button of the first card that can start a batch now, for the start guide.</summary>
    public bool TryGetFirstAvailableProductionAction(out Transform? actionAnchor)
    {
        // Cards are tried in array order. CanStartProduction already requires a living button, so
        // the anchor is not null when the result is true.
        foreach (var item in _productItems)
            if (item.Alive() && item.CanStartProduction)
            {
                actionAnchor = item.ProductionActionAnchor;
                return true;
            }
        actionAnchor = null;
        return false;
    }

    void UpdateProducts()
    {
        if (_model is not { } model) return;
        var products = model.GetAllProducts();
        // With no active product the time counts as 0, whatever the model reports, so the cards
        // open in their start state.
        var remaining = string.IsNullOrEmpty(model.ActiveProduct) ? 0 : model.RemainingTimeTillFullCap;
        // Without a player the level is 0, which hides products that unlock at level 1 or later.
        var playerLevel = GameManager.Player?.Level ?? 0;

        // The null check also protects the saved values: reading them again after the grid was
        // widened would add the extra row a second time.
        if (_productGrid == null && _productItems.Length > 0 && _productItems[0].Alive())
        {
            _productGrid = _productItems[0].GetComponentInParent<GridLayoutGroup>(includeInactive: true);
            if (_productGrid != null)
            {
                _singleIngredientGridSpacing = _productGrid.spacing;
                _singleIngredientGridBottomPadding = _productGrid.padding.bottom;
            }
        }
        if (_productGrid != null)
        {
            // One unlocked product with two ingredients widens the spacing for the whole grid,
            // since the spacing is shared by all its rows.
            var wide = products.Any(p => p.HasSecondIngredient && p.UnlockLevel <= playerLevel);
            var extra = wide ? FactoryProductViewItem.SecondIngredientRowHeight : 0f;
            _productGrid.spacing = new Vector2(_singleIngredientGridSpacing.X, _singleIngredientGridSpacing.Y + extra);
            var padding = _productGrid.padding;
            // Padding is in whole units, so 63.2 is rounded up to 64: a saved bottom of 10 becomes
            // 74. Starting from the saved bottom lets it shrink back when no wide card is left.
            _productGrid.padding = new RectOffset(padding.left, padding.right, padding.top, _singleIngredientGridBottomPadding + (int)Math.Ceiling(extra));
        }

        // Hiding an active card runs its OnDisable, which stops its clock, so this must come
        // before Init starts the clock again. Cards that get no product stay hidden.
        foreach (var item in _productItems) BuildingPanelParts.SetActive(item, false);
        for (var i = 0; i < products.Length && i < _productItems.Length; i++)
        {
            var info = products[i];
            // Product i belongs to card i. A locked product leaves its card hidden and does not
            // move the later ones up.
            if (info.UnlockLevel > playerLevel || !_productItems[i].Alive()) continue;
            var running = info.name == model.ActiveProduct;
            // Only the running product gets the time left; the others get 0 and so show their
            // start section. With 120 seconds left they are shown but locked, and at 0 every card
            // may start if its costs are covered.
            _productItems[i].Init(info, running ? remaining : 0, running || remaining <= 0, model, StartProduction, () => Init(model));
            BuildingPanelParts.SetActive(_productItems[i], true);
        }
    }

    void StartProduction(string productName)
    {
        if (_model is not { } model) return;
        model.ActivateProduction(productName, false);
        // Runs after the activation, so it reads the new batch, turns its card into a countdown
        // and starts the product tick.
        Init(model);
        AudioManager.Instance?.PlaySFX(model.GetObjName() == "b1" ? AudioClipType.BakeryStart : AudioClipType.JuiceryStart);
    }

    void UpdateConstructionTimer()
    {
        if (_model != null) BuildingPanelParts.UpdateConstructionTimer(_model, _constructionTimeRemaining, _constructionTimeSlider, _constructionAcceleratePrice);
    }

    protected override void Instance_Event_ProductOneSecTick(float interval)
    {
        // The end is taken from the model and not from the card's own countdown. Once no time is
        // left, the tick stops and the cards are filled again in their start state.
        if (_model == null || _model.RemainingTimeTillFullCap > 0) return;
        _productTick.Stop();
        UpdateProducts();
    }

    protected override void Instance_Event_OneSecTick(float interval)
    {
        UpdateConstructionTimer();
        // Init does not set this button's visibility; the tick shows it.
        BuildingPanelParts.SetActive(_constructionAccelerateButton, true);
    }
}
