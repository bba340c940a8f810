/*
 * Draws one business into a village panel and runs its upgrade dialogue. Init stores the business,
 * starts the subscriptions and redraws; after that, model, wallet, clock and localization events
 * refresh all or part of the panel until OnDisable stops them. UpdateView caches the current
 * upgrade action and info, which the buttons, indicator and confirmation then read. A request
 * slides the confirmation panel in; No slides it back, while Yes slides it to a third point and
 * only then attempts the upgrade. The flag _isShowingUpgradeConfirmation decides throughout
 * whether current or preview figures are drawn and whether the action buttons respond.
 */
using System.Diagnostics.CodeAnalysis;
using Economy;
using Engine;
using Engine.Tweening;
using Engine.UI;
using static VillageViewParts;

/// <summary>The background and fill of the level stars of one visual tier.</summary>
[Serializable]
public class BusinessStarTheme
{
    public Sprite? backgroundSprite;
    public Sprite? fillSprite;
}

/// <summary>
/// The panel of a built business: its picture, level (or the gold mark), coins waiting against the capacity, the
/// production figures and countdown, three stars themed by tier, and one action (next level, milestone or gold).
/// The action slides a confirmation in that previews the next level and shows the price; Yes upgrades.
/// </summary>
public class BusinessViewUI : UISceneView
{
    public const string UpgradeButtonLocalizationKey = "business_upgrade_button";
    public const string MilestoneButtonLocalizationKey = "business_milestone_button";
    public const string GoldLevelLocalizationKey = "business_gold_level";

    // Editor-set:
    public TextGraphic? _businessName;
    public Image? _businessImage;
    public TextGraphic? _businessLevel;
    public TextGraphic? _businessLevelLabel;
    public TextGraphic? _goldLevelText;
    public TextGraphic? _generatedAmount;
    public Slider? _generatedAmountProgress;
    /// <summary>
    /// This text and the next two have two roles: they normally show the current figures, but
    /// during a level or gold confirmation they show the figures after the upgrade, in the preview
    /// colour.
    /// </summary>
    public TextGraphic? _capacity;
    public TextGraphic? _amountPerCycle;
    public TextGraphic? _generationTime;
    public TextGraphic? _remainingTime;
    public Slider? _remainingTimeProgress;
    public Button? _upgradeButton;
    public TextGraphic? _upgradeButtonText;
    public Button? _milestoneButton;
    public TextGraphic? _milestoneButtonText;
    public Image? _backgroundImage;
    public Sprite? _tierOneBackgroundSprite;
    public Sprite? _tierTwoBackgroundSprite;
    public Sprite? _tierThreeBackgroundSprite;
    public Sprite? _goldBackgroundSprite;
    /// <summary>
    /// Used for the title on tiers 1 and 2; the late colour takes over from tier 3 and also covers
    /// gold.
    /// </summary>
    public Color _earlyTierTitleColor = Color.white;
    public Color _lateTierTitleColor = Color.white;
    public GameObject? _upgradeAvailableIndicator;
    public float _upgradeIndicatorMoveAmount = 20f;
    public float _upgradeIndicatorMoveDuration = 0.6f;
    public Ease _upgradeIndicatorEase = Ease.InOutSine;
    public TextGraphic? _upgradeCostText;
    public GameObject? _units;
    public GameObject? _arrows;
    /// <summary>
    /// The three "current" texts are visible only during a level or gold confirmation, where they
    /// hold today's figures beside the previewed ones. Otherwise they stay active but have zero
    /// alpha.
    /// </summary>
    public TextGraphic? _currentCapacityAmount;
    public TextGraphic? _currentAmountPerCycle;
    public TextGraphic? _currentGenerationTime;
    /// <summary>
    /// Stands in as the default colour for a stat text that is missing or fully transparent when
    /// the defaults are captured.
    /// </summary>
    public Color _normalStatsColor = Color.white;
    public Color _upgradePreviewColor = new(0f, 1f, 0f, 1f);
    public RectTransform? _upgradeConfirmationPanel;
    public Button? _upgradeNoButton;
    public Button? _upgradeYesButton;
    /// <summary>
    /// The panel rests at the start point, waits for an answer at the confirmation point and
    /// travels to the confirmed point after Yes.
    /// </summary>
    public Transform? _upgradeStartPoint;
    public Transform? _upgradeConfirmationPoint;
    public Transform? _upgradeConfirmedPoint;
    public float _upgradeConfirmationMoveTime = 0.35f;
    public Ease _upgradeConfirmationEase = Ease.OutCubic;
    public Image?[]? _levelStarBackgrounds;
    public Image?[]? _levelStars;
    /// <summary>
    /// Indexed by visual tier minus one, so tier 1 uses element 0; gold shares element 2 with tier
    /// 3.
    /// </summary>
    public BusinessStarTheme?[]? _levelStarThemes;

    BusinessModel? _business;
    /// <summary>
    /// Cached together with _upgradeAction by UpdateView. The request, preview and indicator read
    /// this copy rather than asking the model again, so UpdateView must run after a model change
    /// before they are used.
    /// </summary>
    BusinessInfo _upgradeInfo;
    BusinessUpgradeAction _upgradeAction;
    /// <summary>
    /// Parallel to StatTexts, index for index. Null until captured, and the methods that recolour
    /// the stat texts do nothing until then.
    /// </summary>
    Color[]? _defaultStatColors;
    bool _isShowingUpgradeConfirmation;
    BobbingIndicator? _indicator;
    readonly SmoothProgressBar _timerBar = new();
    Subscriptions? _events;

    public BusinessModel? Business => _business;
    public BusinessUpgradeAction UpgradeAction => _upgradeAction;
    public bool IsShowingUpgradeConfirmation => _isShowingUpgradeConfirmation;

    public override void ManualStart()
    {
        base.ManualStart();
        // The bar has to take fractional values to move smoothly between seconds.
        if (_remainingTimeProgress.Alive()) _remainingTimeProgress.wholeNumbers = false;
        Wire(_upgradeButton, RequestUpgrade);
        Wire(_milestoneButton, RequestUpgrade);
        // No redraws at once and needs no second redraw when the panel arrives, because the model
        // has not been touched.
        Wire(_upgradeNoButton, () => ResetConfirmation(true, false));
        Wire(_upgradeYesButton, ConfirmUpgrade);
        CheckReferences();
        // Must come before ResetConfirmation, which sets the alpha of the "current" texts to zero;
        // a capture after that would record the hidden state as the default.
        TakeDefaultColors();
        _indicator ??= new BobbingIndicator(_upgradeAvailableIndicator);
        _indicator.Stop();
        ResetConfirmation(false, false);
    }

    /// <summary>
    /// Only logs what is missing and never stops the panel. Drawing code therefore still has to
    /// check each reference before using it.
    /// </summary>
    void CheckReferences()
    {
        if (!_businessLevelLabel.Alive() || !_goldLevelText.Alive())
            Debug.LogError($"BusinessViewUI requires the normal level label and gold level text references to be assigned in the editor. ({name})");
        if (!_upgradeButton.Alive() || !_upgradeButtonText.Alive())
            Debug.LogError($"BusinessViewUI requires the upgrade button and text references to be assigned in the editor. ({name})");
        if (!_milestoneButton.Alive() || !_milestoneButtonText.Alive())
            Debug.LogError($"BusinessViewUI requires the milestone button and text references to be assigned in the editor. ({name})");
        if (!_backgroundImage.Alive() || _tierOneBackgroundSprite == null || _tierTwoBackgroundSprite == null || _tierThreeBackgroundSprite == null || _goldBackgroundSprite == null)
            Debug.LogError($"BusinessViewUI requires the background image and all four background sprites to be assigned in the editor. ({name})");
        if (!StarsComplete)
        {
            Debug.LogError($"BusinessViewUI requires exactly three star backgrounds, three star fills, and three star themes. ({name})");
            return;
        }
        for (var i = 0; i < 3; i++)
        {
            var theme = _levelStarThemes[i];
            if (!_levelStarBackgrounds[i].Alive() || !_levelStars[i].Alive() || theme?.backgroundSprite == null || theme.fillSprite == null)
            {
                Debug.LogError($"BusinessViewUI star references and both sprites in every theme must be assigned in the editor. ({name})");
                return;
            }
        }
    }

    /// <summary>
    /// The attribute lets callers index the three arrays without null checks once this is true.
    /// Only the lengths are tested, so single elements may still be null.
    /// </summary>
    [MemberNotNullWhen(true, nameof(_levelStarBackgrounds), nameof(_levelStars), nameof(_levelStarThemes))]
    bool StarsComplete => _levelStarBackgrounds is { Length: 3 } && _levelStars is { Length: 3 } && _levelStarThemes is { Length: 3 };

    /// <summary>
    /// The order is a contract: indexes 0 to 2 are the main figures, 3 to 5 their "current"
    /// counterparts. ShowCurrentTexts, RestoreStatColors and _defaultStatColors all depend on it,
    /// so a new entry means changing their loops too.
    /// </summary>
    TextGraphic?[] StatTexts => [_capacity, _amountPerCycle, _generationTime, _currentCapacityAmount, _currentAmountPerCycle, _currentGenerationTime];

    void TakeDefaultColors()
    {
        // The first capture wins. Both ManualStart and Init call this, and a later capture could
        // pick up preview or hidden colours.
        if (_defaultStatColors != null) return;
        var texts = StatTexts;
        _defaultStatColors = new Color[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            var text = texts[i];
            _defaultStatColors[i] = text.Alive() && text.color.a > 0f ? text.color : _normalStatsColor;
        }
    }

    public void Init(BusinessModel? business)
    {
        // A null business is ignored, leaving whatever was shown before in place.
        if (business == null) return;
        _business = business;
        // The business is assigned first because the model hook reads _business through its
        // getter.
        Events.Start();
        TakeDefaultColors();
        // Repeats the set-up from ManualStart so that Init also works when it is called first.
        _indicator ??= new BobbingIndicator(_upgradeAvailableIndicator);
        ResetConfirmation(false, false);
        UpdateView();
    }

    // Followed from showing a business until the panel is disabled; built by each copy for itself.
    Subscriptions Events => _events ??= new Subscriptions()
        .Add(new SourceHook<BusinessModel>(() => _business,
            b => b.OnBusinessChanged += OnBusinessChanged, b => b.OnBusinessChanged -= OnBusinessChanged))
        .Add(new ClockHook(_ => UpdateTimer()))
        .On(() => SubscribeWallet(RefreshIndicator), () => UnsubscribeWallet(RefreshIndicator))
        .Add(new LocalizationHook(UpdateView));

    void OnBusinessChanged(BusinessModel business) => UpdateView();

    // ---- drawing ------------------------------------------------------------------------------------

    public void UpdateView()
    {
        if (_business is not { } b) return;
        _upgradeAction = b.UpgradeAction;
        _upgradeInfo = b.GetUpgradeInfo();
        var tier = b.VisualTier;
        SetText(_businessName, Localized(b.BusinessName));
        if (_businessImage.Alive()) _businessImage.sprite = SpriteProvider.Instance?.GetBusinessInVillageSprite(b.BusinessName ?? "", tier);

        // Tiers above 3 count as gold: the level number and its label give way to a single gold
        // text.
        var gold = tier > 3;
        SetActive(_businessLevelLabel, !gold);
        SetActive(_businessLevel, !gold);
        SetActive(_goldLevelText, gold);
        if (gold) SetText(_goldLevelText, Localized(GoldLevelLocalizationKey));
        else SetText(_businessLevel, b.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));

        RefreshActionButtons();
        var background = tier switch { 1 => _tierOneBackgroundSprite, 2 => _tierTwoBackgroundSprite, 3 => _tierThreeBackgroundSprite, _ => _goldBackgroundSprite };
        if (_backgroundImage.Alive() && background != null) _backgroundImage.sprite = background;
        SetColor(_businessName, tier >= 3 ? _lateTierTitleColor : _earlyTierTitleColor);

        SetText(_generatedAmount, $"{Number(b.CurrentGeneratedAmount)}/{Number(b.Capacity)}");
        if (_generatedAmountProgress.Alive())
        {
            // The maximum is kept at 1 or more so that a capacity of 0 still gives the slider a
            // valid range. With 120 coins against a capacity of 100, the text reads 120 but the
            // bar stops at 100.
            _generatedAmountProgress.maxValue = Math.Max(b.Capacity, 1);
            _generatedAmountProgress.value = Math.Clamp(b.CurrentGeneratedAmount, 0, Math.Max(b.Capacity, 0));
        }
        SetText(_capacity, Whole(b.Capacity));
        SetText(_amountPerCycle, Whole(b.AmountPerCycle));
        SetText(_generationTime, Whole(b.GenerateTime));
        // The lines above have just put current figures into the main texts, so an open level or
        // gold confirmation needs its preview written again or an event would wipe it out.
        if (_isShowingUpgradeConfirmation && _upgradeAction is BusinessUpgradeAction.Level or BusinessUpgradeAction.Gold) WritePreview();
        UpdateTimer();
        RefreshIndicator();
        UpdateStars(b);
    }

    static string Whole(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    void RefreshActionButtons()
    {
        // Pressing requires a finished building and no open confirmation. Visibility is separate:
        // Level shows one button, Milestone and Gold share the other, and None hides both.
        var canPress = !_isShowingUpgradeConfirmation && _business is { IsConstructed: true };
        SetActive(_upgradeButton, _upgradeAction == BusinessUpgradeAction.Level);
        SetActive(_milestoneButton, _upgradeAction is BusinessUpgradeAction.Milestone or BusinessUpgradeAction.Gold);
        if (_upgradeButton.Alive()) _upgradeButton.interactable = canPress;
        if (_milestoneButton.Alive()) _milestoneButton.interactable = canPress;
        SetText(_upgradeButtonText, Localized(UpgradeButtonLocalizationKey));
        SetText(_milestoneButtonText, Localized(_upgradeAction == BusinessUpgradeAction.Gold ? GoldLevelLocalizationKey : MilestoneButtonLocalizationKey));
    }

    void UpdateStars(BusinessModel b)
    {
        if (!StarsComplete) return;
        var tier = b.VisualTier;
        // Each of the first three tiers spans three levels and fills its stars from empty. Level 2
        // in tier 1 gives 2 stars, level 4 in tier 2 gives 4 - 3 = 1, and level 8 in tier 3 gives
        // 8 - 6 = 2. Gold always shows three, and the clamp catches a level that does not fit its
        // tier.
        var count = tier > 3 ? 3 : tier switch { 3 => b.Level - 6, 2 => b.Level - 3, _ => b.Level };
        count = Math.Clamp(count, 0, 3);
        var theme = _levelStarThemes[Math.Clamp(tier - 1, 0, 2)];
        for (var k = 0; k < 3; k++)
        {
            var background = _levelStarBackgrounds[k];
            if (background.Alive() && theme?.backgroundSprite != null) background.sprite = theme.backgroundSprite;
            var star = _levelStars[k];
            if (!star.Alive()) continue;
            if (theme?.fillSprite != null) star.sprite = theme.fillSprite;
            star.fillAmount = k < count ? 1f : 0f;
        }
    }

    void UpdateTimer()
    {
        if (_business is not { } b) return;
        // One countdown serves both phases: construction until the business is built, then the
        // production cycle.
        var seconds = b.IsConstructed ? b.RemainingTime : b.ConstructionRemainingTime;
        SetText(_remainingTime, seconds < 1 ? "" : Clock(seconds));
        if (seconds > 0)
        {
            SetActive(_remainingTimeProgress, true);
            var duration = b.IsConstructed ? b.GenerateTime : b.ConstructionDuration;
            // The bar shows elapsed time. With a duration of 60 and 15 left it stands at 45 of 60.
            // Should the remaining time exceed the duration, say 70 against 60, the maximum
            // becomes 70 and the bar starts at 0 instead of going negative.
            var max = Math.Max(duration, seconds);
            _timerBar.Set(_remainingTimeProgress, max, max - seconds);
        }
        else
        {
            _timerBar.Reset(_remainingTimeProgress);
            SetActive(_remainingTimeProgress, false);
        }
    }

    void RefreshIndicator()
    {
        // Depends on the cached action and price, so UpdateView calls this only after refreshing
        // them. Wallet changes come straight here, since they alter nothing else on the panel.
        var affordable = !_isShowingUpgradeConfirmation && _business is { IsConstructed: true } && _upgradeAction != BusinessUpgradeAction.None
                         && Affords(GameManager.Player, _upgradeInfo.currencyType, _upgradeInfo.price);
        if (affordable) _indicator?.Play(_upgradeIndicatorMoveAmount, _upgradeIndicatorMoveDuration, _upgradeIndicatorEase);
        else _indicator?.Stop();
    }

    // ---- confirmation -------------------------------------------------------------------------------

    void RequestUpgrade()
    {
        // Affordability is not tested at this point; the answer comes from Upgrade() after Yes,
        // and a refusal slides the panel back.
        if (_business == null || _upgradeAction == BusinessUpgradeAction.None || string.IsNullOrEmpty(_upgradeInfo.name)) return;
        _isShowingUpgradeConfirmation = true;
        // Level and gold upgrades have figures to compare, so arrows and both sets of numbers
        // appear. A milestone keeps the ordinary view with units and default colours.
        if (_upgradeAction is BusinessUpgradeAction.Level or BusinessUpgradeAction.Gold)
        {
            SetActive(_units, false);
            SetActive(_arrows, true);
            ShowCurrentTexts(true);
            WritePreview();
        }
        else
        {
            SetActive(_units, true);
            SetActive(_arrows, false);
            ShowCurrentTexts(false);
            RestoreStatColors();
        }
        SetText(_upgradeCostText, string.IsNullOrEmpty(_upgradeInfo.name) ? "" : Whole(_upgradeInfo.price));
        if (_upgradeButton.Alive()) _upgradeButton.interactable = false;
        if (_milestoneButton.Alive()) _milestoneButton.interactable = false;
        // Runs after the flag is set, so this call stops the indicator while the confirmation is
        // open.
        RefreshIndicator();
        MovePanel(_upgradeConfirmationPoint, null);
    }

    void WritePreview()
    {
        if (_business is not { } b) return;
        // Today's figures come from the live model, the new ones from the cached upgrade info.
        SetText(_currentCapacityAmount, Whole(b.Capacity));
        SetText(_currentAmountPerCycle, Whole(b.AmountPerCycle));
        SetText(_currentGenerationTime, Whole(b.GenerateTime));
        SetText(_capacity, Whole(_upgradeInfo.capacity));
        SetText(_amountPerCycle, Whole(_upgradeInfo.amount));
        SetText(_generationTime, Whole(_upgradeInfo.time));
        SetColor(_capacity, _upgradePreviewColor);
        SetColor(_amountPerCycle, _upgradePreviewColor);
        SetColor(_generationTime, _upgradePreviewColor);
    }

    void ShowCurrentTexts(bool visible)
    {
        if (_defaultStatColors == null) return;
        var texts = StatTexts;
        for (var i = 3; i < 6; i++)
        {
            var text = texts[i];
            // Hides through alpha rather than deactivating the object. When showing, a default
            // whose alpha is 0 is raised to 1, since the text would otherwise stay invisible.
            if (text.Alive()) text.color = visible ? _defaultStatColors[i].WithAlpha(_defaultStatColors[i].a > 0f ? _defaultStatColors[i].a : 1f) : _defaultStatColors[i].WithAlpha(0f);
        }
    }

    void RestoreStatColors()
    {
        if (_defaultStatColors == null) return;
        var texts = StatTexts;
        for (var i = 0; i < 3; i++)
        {
            var text = texts[i];
            if (text.Alive()) text.color = _defaultStatColors[i];
        }
    }

    void ConfirmUpgrade()
    {
        if (_business == null)
        {
            ResetConfirmation(true, true);
            return;
        }
        // Both answers are locked during the slide so that a second press cannot start another
        // upgrade or cancel this one halfway. ResetConfirmation or OnDisable unlocks them.
        if (_upgradeYesButton.Alive()) _upgradeYesButton.interactable = false;
        if (_upgradeNoButton.Alive()) _upgradeNoButton.interactable = false;
        MovePanel(_upgradeConfirmedPoint, () =>
        {
            // The business is checked again because this runs later, when the slide has arrived.
            // If the upgrade is refused, the panel goes back and is redrawn once more on arrival.
            if (_business != null && _business.Upgrade()) CloseView();
            else ResetConfirmation(true, true);
        });
    }

    /// <summary>
    /// Returns the panel to its normal state, either by sliding or by jumping to the start point.
    /// The refreshAfter argument matters only when sliding; the jump always ends in a redraw.
    /// </summary>
    void ResetConfirmation(bool slide, bool refreshAfter)
    {
        // Cleared first because RefreshActionButtons and UpdateView read it: left set, the action
        // buttons would stay locked and the preview would be written again.
        _isShowingUpgradeConfirmation = false;
        SetText(_upgradeCostText, "");
        SetActive(_units, true);
        SetActive(_arrows, false);
        ShowCurrentTexts(false);
        RestoreStatColors();
        if (_upgradeYesButton.Alive()) _upgradeYesButton.interactable = true;
        if (_upgradeNoButton.Alive()) _upgradeNoButton.interactable = true;
        RefreshActionButtons();
        if (slide)
        {
            UpdateView();
            MovePanel(StartPoint, refreshAfter ? UpdateView : null);
            return;
        }
        if (_upgradeConfirmationPanel is { } panel && panel.Alive() && StartPoint is { } start)
        {
            // A slide still in progress is ended before the jump, otherwise it would go on moving
            // the panel away from the start point.
            panel.DOKill();
            panel.position = start.position;
        }
        UpdateView();
    }

    /// <summary>
    /// Without a start point the panel itself serves as the target, so a move to it leaves the
    /// panel where it stands.
    /// </summary>
    Transform? StartPoint => _upgradeStartPoint.Alive() ? _upgradeStartPoint : _upgradeConfirmationPanel.Alive() ? _upgradeConfirmationPanel : null;

    void MovePanel(Transform? target, Action? arrived)
    {
        if (_upgradeConfirmationPanel is not { } panel || !panel.Alive() || target == null || !target.Alive())
        {
            // With nothing to move or nowhere to go, the callback still runs, immediately.
            // Confirming an upgrade therefore works even without the panel or its target points.
            arrived?.Invoke();
            return;
        }
        panel.DOKill();
        // A negative duration set in the editor is treated as 0.
        panel.DOMove(target.position, Math.Max(_upgradeConfirmationMoveTime, 0f)).SetEase(_upgradeConfirmationEase)
            .OnComplete(() => arrived?.Invoke());
    }

    /// <summary>Escape and a click outside answer No while the confirmation is shown, and close the panel otherwise.</summary>
    protected override Button? EscapeButton => _isShowingUpgradeConfirmation ? _upgradeNoButton : FirstCloseButton;

    protected override void OnDisable()
    {
        _indicator?.Stop();
        _timerBar.Reset();
        // Repeats the needed parts of ResetConfirmation by hand, without its redraw, as the panel
        // is going away. The next showing then starts with default colours, unlocked answers and
        // the panel at its start point.
        _isShowingUpgradeConfirmation = false;
        ShowCurrentTexts(false);
        RestoreStatColors();
        if (_upgradeYesButton.Alive()) _upgradeYesButton.interactable = true;
        if (_upgradeNoButton.Alive()) _upgradeNoButton.interactable = true;
        if (_upgradeConfirmationPanel is { } panel && panel.Alive())
        {
            panel.DOKill();
            if (StartPoint is { } start) panel.position = start.position;
        }
        // _business is kept, but updates resume only when Init starts the subscriptions again.
        Events.Stop();
    }
}
