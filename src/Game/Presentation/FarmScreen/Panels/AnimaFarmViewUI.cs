/*
 * Init draws either the finished farm or the building site; for a site it starts the construction
 * watch, which calls Init again once the building is made. On a finished farm UpdateProducts is
 * the common redraw, run after actions and on each tick of _productTick, which runs while feed is
 * left. It chooses the action button's state from the stored amount and the feed timer, and
 * HandleFeedButtonClicked tests the model afresh when tapped. A gem speed-up passes from the
 * confirmation through the price request and SkipPayment to CompleteProductionWithoutPayment,
 * checking again on the way that there is still something to speed up.
 */
using Economy;
using Engine;
using Engine.UI;

/// <summary>
/// The animal farm's panel: its one product, the feed it takes and the feed left, the unit in the making, and one
/// action button that feeds the animals, speeds the filling up, or collects a full farm. While the farm is built,
/// the construction countdown with its speed-up, as the factory panel has.
/// </summary>
public class AnimaFarmViewUI : BuildingPanelView<AnimalFarmModel>
{
    public enum FeedButtonState { Feed = 0, Accelerate = 1, Collect = 2 }

    // Editor-set:
    public Button? _deleteButton;
    public Image? _factoryImage;
    public CharacterSpriteAnimator? _cowCharacterAnimator;
    public CharacterSpriteAnimator? _henCharacterAnimator;
    public AnimalFarmCharacterGroup? _characterGroup;
    public GameObject? _productMode;
    public GameObject? _underconstructionMode;
    public TextGraphic? _factoryName;
    public TextGraphic? _factoryLevel;
    public TextGraphic? _productCount;
    public TextGraphic? _productTimer;
    public Slider? _productTimerSlider;
    public TextGraphic? _productProducingTimeLabel;
    public Slider? _feedTime;
    public Image? _feedTimeBackgroundImage;
    public Image? _feedTimeFillImage;
    public Sprite? _cowFoodSprite;
    public Sprite? _henFoodSprite;
    public TextGraphic? _reqCount;
    public TextGraphic? _neededCoin;
    public TextGraphic? _reqVerb;
    public string _feedVerbKey = "feed_animal_farm";
    public string _feedInProgressVerbKey = "accelerate_product_rightnow";
    public string _collectVerbKey = "collect_it";
    public string _productionAccelerateConfirmationKey = "confirm_accerelate_product";
    public Image? _productImage;
    public Image? _reqImage;
    public Button? _feedButton;
    public string _constructingFactoryNameKey = "under_construction";
    public TextGraphic? _constructingFactoryName;
    public TextGraphic? _constructingLevel;
    public string _constructingLevelKey = "level_label";
    public TextGraphic? _constructingLabel;
    public Image? _constructionFarmImage;
    public TextGraphic? _constructionTimeRemaining;
    public Slider? _constructionTimeSlider;
    public Button? _constructionAccelerateButton;
    public TextGraphic? _constructionAccelerateLabel;
    /// <summary>The gem price beside the construction speed-up's gem (optional).</summary>
    public TextGraphic? _constructionAcceleratePrice;
    /// <summary>The gem and its price beside the action button's caption while a tap would fill the farm for gems (optional).</summary>
    public GameObject? _accelerateGemIcon;
    public TextGraphic? _acceleratePrice;
    public string _constructionAccelerateLabelKey = "accelerate_button";
    public string _constructionAccelerateConfirmationKey = "confirm_accerelate_factory";
    public Button? _testUpgrade;
    public Color _availableColor = Color.black;
    public Color _unavailableColor = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Set by Init for a finished farm only. Its cap, costs and time feed nearly all the
    /// calculations below, so Init must fill it before UpdateProducts runs.
    /// </summary>
    public ProductInfo product;
    BalanceDataModel? _balance;
    /// <summary>
    /// Null when the farm's name is neither the cow farm's nor the hen farm's; then no animator is
    /// played.
    /// </summary>
    CharacterSpriteAnimator? _activeCharacterAnimator;

    protected override string ConstructionConfirmationKey => _constructionAccelerateConfirmationKey;
    /// <summary>
    /// The state last chosen by UpdateProducts, kept even when there is no button to draw it on.
    /// Taps do not consult it.
    /// </summary>
    public FeedButtonState ButtonState { get; private set; }

    public override void Init(AnimalFarmModel model)
    {
        // Set first, since the helpers called below read _model and not the parameter.
        _model = model;
        _balance = FarmSession.Balance;
        SelectCharacterAnimator();
        var made = model.IsMade;
        BuildingPanelParts.SetActive(_productMode, made);
        BuildingPanelParts.SetActive(_underconstructionMode, !made);
        var name = GetLocalizedString(model.GetObjName());
        if (made)
        {
            if (_factoryImage.Alive()) _factoryImage.sprite = GetAnimalFarmBaseSprite();
            SetText(_factoryName, name);
            SetText(_factoryLevel, BuildingPanelParts.LevelLine(model));
            // Only the first product is shown and produced, however many the model lists.
            product = model.GetAllProducts().FirstOrDefault();
            SetText(_reqCount, product.Cost.ToString());
            SetText(_neededCoin, product.neededCoin.ToString());
            if (_reqImage.Alive()) _reqImage.sprite = FarmViews.Sprites.GetProductSprite(product.NeededProduct);
            SetText(_reqVerb, GetLocalizedString(_feedVerbKey));
            if (_productImage.Alive()) _productImage.sprite = FarmViews.Sprites.GetProductSprite(product.name);
            SetFeedSliderFoodSprite();
            // Seconds are split into minutes and the rest: 150 gives 2 and 30.
            SetText(_productProducingTimeLabel, GetLocalizedString("product_info_animal_farm", GetLocalizedString(product.name), product.time / 60, product.time % 60));
            UpdateFeedTimeSlider();
            if (_feedButton.Alive())
            {
                // Init can run again on the same panel, and a second listener would make one tap
                // act twice.
                _feedButton.onClick.RemoveAllListeners();
                _feedButton.onClick.AddListener(HandleFeedButtonClicked);
            }
            UpdateProducts();
            // An unfed farm needs no clock; HandleFeedButtonClicked starts it when a feeding
            // succeeds.
            if (model.FeedTimer > 0) _productTick.Start();
        }
        else
        {
            SetText(_factoryName, GetLocalizedString(_constructingFactoryNameKey));
            SetText(_constructingFactoryName, name);
            SetText(_constructingLevel, GetLocalizedString(_constructingLevelKey, model.GetLevel()));
            SetText(_constructingLabel, GetLocalizedString("under_construction"));
            SetText(_constructionAccelerateLabel, GetLocalizedString(_constructionAccelerateLabelKey));
            SetConstructionFarmImage();
            // Drawn once by hand so the countdown is right before the first tick arrives.
            UpdateConstructionTimer();
            // Besides ticking, the watch listens for the building being made; it then stops itself
            // and Init runs again, this time taking the branch above.
            _construction.Start(model);
            if (_constructionAccelerateButton.Alive())
            {
                _constructionAccelerateButton.onClick.RemoveAllListeners();
                _constructionAccelerateButton.onClick.AddListener(OpenAccelerateConfirmation);
            }
        }
        // The model is passed as a function, so the sale concerns the building shown at the moment
        // of the tap.
        BuildingPanelParts.WireSell(_deleteButton, this, () => _model);
        BuildingPanelParts.WireTestUpgrade(_testUpgrade, () => _model);
    }

    /// <summary>The feed button, when the farm is idle and can be fed now, for the start guide.</summary>
    public bool TryGetStartProductionAction(out Transform? actionAnchor)
    {
        actionAnchor = null;
        if (_model is not { IsMade: true, IsWorking: false } model || !_feedButton.Alive()) return false;
        // IsInteractable also covers the price: SetFeedButtonState greys the button out while the
        // player cannot afford the feed.
        if (!_feedButton.gameObject.activeInHierarchy || !_feedButton.IsInteractable() || model.CurrentProductAmount >= product.cap) return false;
        actionAnchor = _feedButton.transform;
        return true;
    }

    void UpdateProducts()
    {
        if (_model is not { } model) return;
        // The ready amount first, so the player reads "3 / 10" for 3 of 10 (numbers run left to right).
        SetText(_productCount, string.Format("{0} / {1}", model.CurrentProductAmount, product.cap));
        UpdateFeedTimeSlider();
        UpdateProductTimer();
        // What the next feeding costs, red while the player is short of it.
        var player = GameManager.Player;
        // Without a player both holdings count as 0, so any cost above zero shows as unavailable.
        SetCostColour(_reqCount, (player?.GetProductCountInWarehouse(product.NeededProduct) ?? 0) >= product.Cost);
        SetCostColour(_neededCoin, (player?.Coin ?? 0) >= product.neededCoin);
        bool feeding;
        // Fullness is tested before feed, because a full farm can still have feed left. At 10 of
        // 10 with 40 seconds of feed the button says collect while the animals go on eating.
        if (model.CurrentProductAmount >= product.cap)
        {
            SetFeedButtonState(FeedButtonState.Collect);
            feeding = model.FeedTimer > 0;
        }
        else if (model.FeedTimer <= 0)
        {
            BuildingPanelParts.SetActive(_feedButton, true);
            SetFeedButtonState(FeedButtonState.Feed);
            feeding = false;
        }
        else
        {
            SetFeedButtonState(FeedButtonState.Accelerate);
            feeding = true;
        }
        UpdateCharacterState(feeding);
    }

    void SetCostColour(TextGraphic? label, bool enough)
    {
        if (label.Alive()) label.color = enough ? _availableColor : _unavailableColor;
    }

    void SetFeedButtonState(FeedButtonState state)
    {
        ButtonState = state;
        if (!_feedButton.Alive()) return;
        BuildingPanelParts.SetActive(_feedButton, true);
        // Only feeding is held back by cost here. Speeding up stays tappable whatever gems the
        // player has, and collecting is free.
        _feedButton.interactable = state != FeedButtonState.Feed || CanAffordFeed();
        var priced = state == FeedButtonState.Accelerate;
        BuildingPanelParts.SetActive(_accelerateGemIcon, priced);
        BuildingPanelParts.SetActive(_acceleratePrice, priced);
        // Priced by the time until the farm is full, the same figure the confirmation uses, not by
        // the feed left.
        if (priced) BuildingPanelParts.ShowGemPrice(_acceleratePrice, GetRemainingTimeTillFullCapacity());
        SetText(_reqVerb, GetLocalizedString(state switch
        {
            FeedButtonState.Accelerate => _feedInProgressVerbKey,
            FeedButtonState.Collect => _collectVerbKey,
            _ => _feedVerbKey,
        }));
    }

    void UpdateCharacterState(bool isFeeding)
    {
        if (_model == null) return;
        if (_characterGroup.Alive()) _characterGroup.Init(_model.GetObjName(), _model.GetLevel(), isFeeding);
        SelectCharacterAnimator();
        if (_activeCharacterAnimator.Alive())
            _activeCharacterAnimator.Play(isFeeding ? CharacterAnimationState.Eat : CharacterAnimationState.Idle, false);
    }

    void SelectCharacterAnimator()
    {
        if (_model == null) return;
        var name = _model.GetObjName();
        _activeCharacterAnimator = name switch
        {
            AnimalFarmCharacterGroup.CowFarmName => _cowCharacterAnimator,
            AnimalFarmCharacterGroup.HenFarmName => _henCharacterAnimator,
            _ => null,
        };
        // For an unknown farm the choice is null, and an unassigned animator would match it by
        // reference; the null test keeps that from counting as chosen.
        SetCharacterAnimatorActive(_cowCharacterAnimator, ReferenceEquals(_activeCharacterAnimator, _cowCharacterAnimator) && _activeCharacterAnimator != null);
        SetCharacterAnimatorActive(_henCharacterAnimator, ReferenceEquals(_activeCharacterAnimator, _henCharacterAnimator) && _activeCharacterAnimator != null);
    }

    static void SetCharacterAnimatorActive(CharacterSpriteAnimator? animator, bool active) => BuildingPanelParts.SetActive(animator, active);

    void SetFeedSliderFoodSprite()
    {
        // One picture serves as both background and fill. For a farm of another name it is null,
        // which clears both images.
        var food = GetFeedFoodSprite();
        if (_feedTimeBackgroundImage.Alive()) _feedTimeBackgroundImage.sprite = food;
        if (_feedTimeFillImage.Alive()) _feedTimeFillImage.sprite = food;
    }

    Sprite? GetFeedFoodSprite() => _model?.GetObjName() switch
    {
        AnimalFarmCharacterGroup.CowFarmName => _cowFoodSprite,
        AnimalFarmCharacterGroup.HenFarmName => _henFoodSprite,
        _ => null,
    };

    static Sprite? GetAnimalFarmBaseSprite() => FarmViews.Sprites.GetAnimalFarmBaseInFarmSprite();

    void SetConstructionFarmImage()
    {
        // A panel without a separate construction image draws the site on the factory image
        // instead.
        var image = _constructionFarmImage.Alive() ? _constructionFarmImage : _factoryImage;
        if (image.Alive()) image.sprite = GetAnimalFarmBaseSprite();
    }

    void UpdateFeedTimeSlider()
    {
        if (!_feedTime.Alive() || _model == null) return;
        // The range stretches to the feed actually left: a total of 60 with 90 on the timer gives
        // 90, so the bar is not cut short. The floor of 1 avoids an empty range.
        var max = Math.Max(Math.Max(GetFeedTotalTime(), _model.FeedTimer), 1);
        BuildingPanelParts.SetActive(_feedTime, true);
        _feedTime.maxValue = max;
        _feedTime.value = Math.Clamp(_model.FeedTimer, 0, max);
    }

    void UpdateProductTimer()
    {
        var remaining = GetProductRemainingTime();
        if (_productTimer.Alive())
        {
            BuildingPanelParts.SetActive(_productTimer, true);
            // An idle farm shows no text instead of a zero time.
            _productTimer.text = remaining <= 0 ? "" : TimeManager.ConvertToTimeFormat(remaining, true, true);
        }
        UpdateProductTimerSlider(remaining);
    }

    void UpdateProductTimerSlider(int remainingTime)
    {
        if (!_productTimerSlider.Alive()) return;
        BuildingPanelParts.SetActive(_productTimerSlider, true);
        var total = GetProductTotalTime();
        _productTimerSlider.maxValue = total;
        // The bar fills as time runs down: a total of 120 with 30 left gives 90. Zero remaining
        // needs its own case, since the subtraction would show an idle farm as finished; a farm at
        // capacity does show the full bar.
        _productTimerSlider.value = IsProductCapacityFull() ? total : remainingTime <= 0 ? 0 : total - Math.Min(remainingTime, total);
    }

    void HandleFeedButtonClicked()
    {
        if (_model is not { } model) return;
        // The same order as in UpdateProducts: a full farm is collected even if feed is left, so
        // the tap does what the caption says.
        if (IsProductCapacityFull())
        {
            model.CollectProducts();
            UpdateProducts();
            return;
        }
        if (CanAccelerateProduction())
        {
            OpenProductionAccelerateConfirmation();
            return;
        }
        model.ActivateProduction(product.name, false);
        // Whether the feeding took is read back from the model; if the farm is not working, the
        // panel is only redrawn, with no clock started and no sound.
        if (model.IsWorking)
        {
            _productTick.Start();
            UpdateProducts();
            // Any farm other than the cow farm gets the hen sound.
            AudioManager.Instance?.PlaySFX(model.GetObjName() == AnimalFarmCharacterGroup.CowFarmName ? AudioClipType.CowFeed : AudioClipType.HenFeed);
            return;
        }
        UpdateProducts();
    }

    bool CanAffordFeed() =>
        GameManager.Player is { } player && player.GetProductCountInWarehouse(product.NeededProduct) >= product.Cost && player.Coin >= product.neededCoin;

    /// <summary>
    /// All three are needed: feed left, production running and room for more. A full farm has
    /// nothing to speed up.
    /// </summary>
    bool CanAccelerateProduction() => _model is { } m && m.FeedTimer > 0 && m.IsWorking && m.CurrentProductAmount < product.cap;

    bool IsProductCapacityFull() => _model != null && _model.CurrentProductAmount >= product.cap;

    /// <summary>
    /// While working, the model's own maximum applies; when idle, the time one feeding of this
    /// product would give. Never below 1, so it can serve as a slider range.
    /// </summary>
    int GetFeedTotalTime() => _model == null ? 1 : _model.IsWorking ? Math.Max(1, _model.MaxFeedTime) : Math.Max(1, _model.GetFeedTime(product));

    int GetProductRemainingTime() => _model is { IsWorking: true } m ? Math.Max(m.Timer, 0) : 0;

    /// <summary>
    /// Takes the model's timer when it exceeds the product's time, so the remaining time fits the
    /// range: 60 against a timer of 75 gives 75.
    /// </summary>
    int GetProductTotalTime() => _model == null || string.IsNullOrEmpty(product.name) ? 1 : Math.Max(Math.Max(product.time, _model.Timer), 1);

    int GetRemainingTimeTillFullCapacity() => Math.Max(0, _model?.RemainingTimeTillFullCap ?? 0);

    void OpenProductionAccelerateConfirmation()
    {
        if (!CanAccelerateProduction()) return;
        // Worked out when the question opens. If the player confirms, the price is requested again
        // for the seconds then left, so the amount charged comes from that answer.
        var price = BuildingPanelParts.GemPrice(GetRemainingTimeTillFullCapacity());
        GuiManager.Instance.OpenUIScene(GUIScenes.HardCurrencyConfirmationView, () =>
            GuiManager.FindView<HardCurrencyConfirmationViewUI>()?.Init(price, _productionAccelerateConfirmationKey, null, ConfirmAccelerateProductionAsync, CompleteProductionWithoutPayment));
    }

    async Task ConfirmAccelerateProductionAsync(Loading? loading)
    {
        // The two methods are passed uncalled, so the seconds and the condition are read when the
        // request is made. The token ends the wait when the panel is destroyed.
        var gems = await BuildingPanelParts.RequestSpeedUpPrice(GetRemainingTimeTillFullCapacity, CanAccelerateProduction, loading, destroyCancellationToken);
        // No answer, or a farm no longer running, gives null: nothing is paid and the panel stays
        // as it is.
        if (gems is { } required) AccelerateProduction(required);
    }

    void AccelerateProduction(int requiredGem)
    {
        // The farm may have filled up or run out of feed while the price was asked: then nothing is charged.
        if (GameManager.Player is not { } player)
        {
            UpdateProducts();
            return;
        }
        // The condition is checked once more, after the wait for the price. The farm is filled by
        // the callback, which also redraws and closes the panel, so only the ended case needs a
        // redraw here.
        var outcome = SkipPayment.Apply(player, CanAccelerateProduction(), requiredGem, CompleteProductionWithoutPayment);
        if (outcome == SkipOutcome.Ended) UpdateProducts();
    }

    /// <summary>
    /// Serves both the paid route and the confirmation's route without payment, so it makes its own
    /// check instead of relying on the caller's. If the farm has filled up or stopped meanwhile,
    /// the panel is redrawn and stays open.
    /// </summary>
    void CompleteProductionWithoutPayment()
    {
        if (_model == null) return;
        if (!CanAccelerateProduction())
        {
            UpdateProducts();
            return;
        }
        _model.ForceGenerateAll();
        UpdateProducts();
        CloseView();
    }

    void UpdateConstructionTimer()
    {
        if (_model != null) BuildingPanelParts.UpdateConstructionTimer(_model, _constructionTimeRemaining, _constructionTimeSlider, _constructionAcceleratePrice);
    }

    protected override void Instance_Event_OneSecTick(float interval)
    {
        UpdateConstructionTimer();
        // Turns the speed-up button back on if it was hidden; Init itself only wires it.
        BuildingPanelParts.SetActive(_constructionAccelerateButton, true);
    }

    protected override void Instance_Event_ProductOneSecTick(float interval)
    {
        // Redrawn before the clock may stop, so the tick on which the feed runs out still switches
        // the button and the animals to their unfed state.
        UpdateProducts();
        if (_model == null || _model.FeedTimer <= 0) _productTick.Stop();
    }
}
