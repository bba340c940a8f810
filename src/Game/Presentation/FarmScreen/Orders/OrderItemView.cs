/*
 * Runs one order card through its two modes and works out how much of an order the warehouse
 * covers. Init picks the mode from the order's remaining time: in time mode each clock tick
 * redraws the countdown, and at zero the card switches to order mode, where each warehouse change
 * recomputes the look and the progress bar. An accepted gem or video skip ends in that same
 * switch. The event hooks belong to one Subscriptions group, which Awake starts and OnDestroy
 * stops, while mode changes, expanding and submitting start and stop single hooks in between. The
 * shown mode is not stored, so code that changes the remaining time must also call the matching
 * show method.
 */
using System.Globalization;
using Economy;
using Engine;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// One order card. While the order waits it counts down and offers the gem or video skip; once open it shows the
/// customer, what the order needs and how much the warehouse holds, and submits when the warehouse covers it.
/// It can expand a detail panel with one row per product.
/// </summary>
public class OrderItemView : Behaviour
{
    public const string SkipConfirmationKey = "confirm_accelerate_order";
    const float ProgressDuration = 0.5f;

    // Editor-set:
    public GameObject? _OrderModeObjects;
    /// <summary>
    /// Icons are matched to the order's product lines by index; those beyond the last line stay
    /// hidden.
    /// </summary>
    public OrderItemReqProduct?[]? _OrderProductReq;
    public Image? _avatarImage;
    public Slider? _progressSlider;
    public RtlText? _value;
    public Image? _valueIcon;
    public Button? _submitButton;
    public GameObject?[]? _normalModeObjects;
    public GameObject?[]? _readyModeObjects;
    public GameObject? _orderExtensionPart;
    public Button? _expandButton;
    public TextLocalization? _orderName;
    public RectTransform? _submitButtonParent;
    public OrderProductReqInfo?[]? _orderProductReqInfo;
    public OrderProductReqInfo?[]? _currentProductReqInfo;
    public OrderItemReqDetailPanel? _orderDetailPanel;
    public GameObject? _TimeModeObjects;
    public TextLocalization? _timer;
    /// <summary>The gem price beside the skip button's gem (optional).</summary>
    public TextGraphic? _skipTimePrice;
    public Image? _clockFiller;
    public Button? _skipTimeButton;
    public string _skipTimeConfirmationKey = SkipConfirmationKey;

    OrderInfo? _orderInfo;
    /// <summary>
    /// Called when the expand button is clicked on an expanded card, and at the end of every
    /// Collapse.
    /// </summary>
    Action? _orderDismissed;
    Action<OrderItemView>? _orderExtended;
    /// <summary>
    /// True from Init until the card is submitted. _orderInfo stays set after submitting, so this
    /// flag, not a null check, tells whether there is still an order to hand in.
    /// </summary>
    bool _hasOrder;
    bool _interactionEnabled = true;
    Subscriptions? _subscriptions;
    ISubscription? _warehouse;
    ISubscription? _dismiss;
    ISubscription? _clock;
    Tween? _progressTween;

    public OrderInfo? Order => _orderInfo;
    public bool IsExpanded => _orderDetailPanel.Alive() && _orderDetailPanel.IsActive;
    public bool InteractionEnabled => _interactionEnabled;
    /// <summary>
    /// Read from the order's time, not from the objects on screen, so it can turn false shortly
    /// before the next tick switches the card.
    /// </summary>
    public bool IsInTimeMode => _orderInfo is { RemainingTime: > 0 };

    // Built by each copy for itself: a template's handlers are not a copy's. The tutorial flag is followed from
    // waking; the warehouse in order mode, the list's dismiss while expanded and the clock in time mode.
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => TutorialManager.OnTutorialActiveChanged += OnTutorialActiveChanged,
            () => TutorialManager.OnTutorialActiveChanged -= OnTutorialActiveChanged);

    /// <summary>
    /// Created at first use and kept, so Start and Stop act on the same hook each time.
    /// </summary>
    ISubscription Warehouse => _warehouse ??= Events.Track(() => FarmModel.onWarehouseValueChanged += Refresh,
        () => FarmModel.onWarehouseValueChanged -= Refresh);

    ISubscription Dismiss => _dismiss ??= Events.Track(() => OrderListView.OnOrderDismiss += Collapse, () => OrderListView.OnOrderDismiss -= Collapse);

    ISubscription Clock => _clock ??= Events.Track(new ClockHook(OnTick));

    protected override void Awake() => Events.Start();

    protected override void OnDestroy()
    {
        Events.Stop();
        // The tween drives the slider on its own, so it has to end with the card.
        _progressTween.Kill();
    }

    /// <summary>
    /// May be called again with another order: the mode methods clear the button listeners before
    /// adding their own, and a gem skip still waiting for the earlier order's price is dropped.
    /// </summary>
    public void Init(OrderInfo info, Action<OrderItemView> onExtended, Action onDismissed)
    {
        _orderInfo = info;
        _orderExtended = onExtended;
        _orderDismissed = onDismissed;
        _hasOrder = true;
        if (info.RemainingTime > 0) ShowTimeMode();
        else ShowOrderMode();
    }

    // ---- what guides point at -----------------------------------------------------------------------

    public Transform? CurrentActionAnchor =>
        IsExpanded ? (_submitButtonParent.Alive() ? _submitButtonParent : null)
            : _expandButton.Alive() ? _expandButton.transform : null;

    public Transform? GetSubmitOrderTransform() => CurrentActionAnchor;

    /// <summary>
    /// The check on the active hierarchy rules out a card that is hidden, as it is after
    /// submitting.
    /// </summary>
    public bool IsReadyForSubmission =>
        _hasOrder && _orderInfo != null && gameObject.activeInHierarchy && _orderInfo.RemainingTime <= 0
        && GameManager.instance.Alive() && GameManager.Player is { Farm: not null } player && player.CheckOrderForSubmition(_orderInfo);

    /// <summary>Allows or forbids expanding and skipping (a tutorial's lock); submitting is not affected.</summary>
    public void SetActive(bool value)
    {
        // Kept as a flag because the skip button also depends on the tutorial; when the tutorial
        // state changes, RefreshSkipButton combines both again.
        _interactionEnabled = value;
        if (_expandButton.Alive()) _expandButton.interactable = value;
        RefreshSkipButton();
    }

    // ---- time mode ----------------------------------------------------------------------------------

    void ShowTimeMode()
    {
        SetActive(_TimeModeObjects, true);
        SetActive(_OrderModeObjects, false);
        // Moves the waiting card behind its siblings under the same parent.
        transform.SetAsLastSibling();
        ShowTimer();
        if (_skipTimeButton.Alive())
        {
            // This method runs again for each waiting order; without the clearing, one click would
            // open the confirmation several times.
            _skipTimeButton.onClick.RemoveAllListeners();
            _skipTimeButton.onClick.AddListener(OpenSkipConfirmation);
        }
        RefreshSkipButton();
        Clock.Start();
    }

    void ShowTimer()
    {
        if (_orderInfo == null) return;
        _timer?.SetText(false, NumberText.Of(_orderInfo.RemainingTime));
        if (_skipTimePrice.Alive()) _skipTimePrice.text = NumberText.Of(SkipPrice(_orderInfo));
        // With 30 left of an initial 120 the filler shows 0.25. An initial time of 0 gives 0
        // instead of a division by zero.
        if (_clockFiller.Alive())
            _clockFiller.fillAmount = _orderInfo.InitialTime > 0 ? (float)_orderInfo.RemainingTime / _orderInfo.InitialTime : 0f;
    }

    void OnTick(float _)
    {
        if (_orderInfo == null) return;
        // ShowOrderMode stops the clock, so the switch ends the ticking.
        if (_orderInfo.RemainingTime <= 0) ShowOrderMode();
        else ShowTimer();
    }

    void OnTutorialActiveChanged(bool _) => RefreshSkipButton();

    void RefreshSkipButton()
    {
        if (_skipTimeButton.Alive()) _skipTimeButton.interactable = _interactionEnabled && !TutorialManager.IsTutorialActive;
    }

    void OpenSkipConfirmation()
    {
        if (!_interactionEnabled || TutorialManager.IsTutorialActive || _orderInfo is not { } order) return;
        // The wait can run out between two ticks; the card then opens at once instead of offering
        // a paid skip.
        if (order.RemainingTime <= 0)
        {
            ShowOrderMode();
            return;
        }
        AnalyticsManager.LogOrderTimeSkipRequested();
        var price = SkipPrice(order);
        // The view is looked up in the callback, once the scene has been opened. The price is the
        // one computed at the click; SkipWithGemsAsync asks for its own before paying.
        GuiManager.Instance.OpenUIScene(GUIScenes.HardCurrencyConfirmationView, () =>
            GuiManager.FindView<HardCurrencyConfirmationViewUI>()?.Init(price, _skipTimeConfirmationKey, null, SkipWithGemsAsync, SkipWithVideo));
    }

    /// <summary>The gems the skip confirmation asks for the wait left, as the skip button shows it.</summary>
    static int SkipPrice(OrderInfo order) => FarmSession.Balance?.GetOrderGemCount(order.RemainingTime) ?? 0;

    /// <summary>The gem skip: priced again now, checked again when the price arrives, paid only when the order was skipped.</summary>
    public async Task SkipWithGemsAsync(Loading? loading)
    {
        if (_orderInfo is not { } order) return;
        if (order.RemainingTime <= 0)
        {
            ShowOrderMode();
            return;
        }
        // The token cancels the request when the card is destroyed.
        var response = await SkipTimeUtility.RequestAsync(order.RemainingTime, loading.Alive() ? loading.gameObject : null, SkipTimeType.Order,
            destroyCancellationToken);
        // During the wait the card may have been destroyed or given another order by Init; the
        // reference check keeps the answer for one order from being charged for another.
        if (response == null || !this.Alive() || !ReferenceEquals(order, _orderInfo)) return;
        var gems = response.GemsToPay();
        if (GameManager.Player is not { } player) return;
        switch (SkipPayment.Decide(order.RemainingTime > 0, player.Gem, gems))
        {
            case SkipOutcome.Ended:
                ShowOrderMode();
                break;
            case SkipOutcome.Short:
                PlayerModel.ShowNotEnough(CurrencyType.Gem);
                break;
            // The order is opened before the gems are taken, so a refusal costs nothing.
            case SkipOutcome.Pay when player.ForceCompleteOrder(order):
                // Reached only when the guard's ForceCompleteOrder returned true. On a refusal no
                // case matches, so neither the gems nor the card change.
                player.ChangeCurrencyValue(CurrencyType.Gem, -gems);
                ShowSkipped(order);
                break;
        }
    }

    /// <summary>The video skip: after a watched video the order opens without payment.</summary>
    public void SkipWithVideo()
    {
        if (_orderInfo is not { } order || !this.Alive()) return;
        if (order.RemainingTime <= 0)
        {
            ShowOrderMode();
            return;
        }
        if (GameManager.Player is { } player && player.ForceCompleteOrder(order)) ShowSkipped(order);
    }

    void ShowSkipped(OrderInfo order)
    {
        AnalyticsManager.LogOrderTimeSkipCompleted();
        // Zeroed here so that IsInTimeMode and IsReadyForSubmission agree at once with the order
        // mode shown next.
        order.RemainingTime = 0;
        ShowOrderMode();
    }

    // ---- order mode ---------------------------------------------------------------------------------

    void ShowOrderMode()
    {
        SetActive(_TimeModeObjects, false);
        SetActive(_OrderModeObjects, true);
        Clock.Stop();
        // From here on, stock changes call Refresh; the call below draws the first state.
        Warehouse.Start();
        if (_avatarImage.Alive() && _orderInfo?.AvatarName is { Length: > 0 } avatar)
            _avatarImage.sprite = SpriteProvider.Instance?.GetAvatar(avatar);
        Refresh();
        if (_submitButton.Alive())
        {
            _submitButton.onClick.RemoveAllListeners();
            _submitButton.onClick.AddListener(Submit);
        }
        if (_expandButton.Alive())
        {
            _expandButton.onClick.RemoveAllListeners();
            _expandButton.onClick.AddListener(OnExpandClicked);
        }
    }

    /// <summary>Shows the order as ready (value and submit look) or not (the products it needs), and its progress.</summary>
    public void Refresh()
    {
        if (_orderInfo == null || !GameManager.instance.Alive() || GameManager.Player is not { Farm: not null } player) return;
        ShowLook(player.CheckOrderForSubmition(_orderInfo));
        AnimateProgress(OrderProgress.Of(_orderInfo, player.GetWarehouseInfo()));
    }

    void ShowLook(bool ready)
    {
        // Callers must have checked that _orderInfo is set, as Refresh and Submit do.
        var lines = _orderInfo!.OrderProductInfos ?? [];
        // An expanded card keeps its value where the product icons were.
        ShowValue(ready || IsExpanded);
        SetAll(_readyModeObjects, ready);
        SetAll(_normalModeObjects, !ready);
        // Submitting does nothing until the warehouse covers the order, and the button says so.
        if (_submitButton.Alive()) _submitButton.interactable = ready;
        if (_OrderProductReq == null) return;
        for (var i = 0; i < _OrderProductReq.Length; i++)
        {
            var icon = _OrderProductReq[i];
            if (!icon.Alive()) continue;
            // An order with two lines on a card with four icons shows icons 0 and 1, and none once
            // it is ready or expanded.
            var shown = !ready && !IsExpanded && i < lines.Length;
            icon.gameObject.SetActive(shown);
            if (shown) icon.Show(SpriteProvider.Instance?.GetProductSprite(lines[i].productName));
        }
    }

    void ShowValue(bool shown)
    {
        if (_value.Alive())
        {
            _value.gameObject.SetActive(shown);
            _value.text = (_orderInfo?.Value ?? 0).ToString(CultureInfo.InvariantCulture);
        }
        if (_valueIcon.Alive()) _valueIcon.gameObject.SetActive(shown);
    }

    void AnimateProgress(float target)
    {
        // The previous run is ended first, so that two tweens never pull the slider towards
        // different targets.
        _progressTween.Kill();
        _progressTween = null;
        if (!_progressSlider.Alive()) return;
        _progressTween = _progressSlider.DOValue(target, ProgressDuration).SetEase(Ease.OutCubic);
    }

    // ---- expanding ----------------------------------------------------------------------------------

    void OnExpandClicked()
    {
        // On an expanded card the click only informs the owner; the folding itself is done by
        // Collapse, which the Dismiss hook calls.
        if (!IsExpanded) Expand();
        else _orderDismissed?.Invoke();
    }

    void Expand()
    {
        if (_orderInfo == null || GameManager.Player is not { Farm: not null } player) return;
        // The owner is told before this card's own Dismiss hook starts, so a dismiss raised inside
        // the callback does not fold the card being opened.
        _orderExtended?.Invoke(this);
        Dismiss.Start();
        ShowValue(true);
        if (_orderName.Alive() && !string.IsNullOrEmpty(_orderInfo.OrderName)) _orderName.SetText(false, _orderInfo.OrderName);
        if (_OrderProductReq != null)
            foreach (var icon in _OrderProductReq)
                if (icon.Alive()) icon.gameObject.SetActive(false);
        var lines = _orderInfo.OrderProductInfos ?? [];
        var warehouse = player.GetWarehouseInfo();
        // Amounts run parallel to the lines, because the panel pairs them by index. A product
        // missing from the warehouse counts 0: lines for A and B with only 5 of A held give 5, 0.
        var amounts = lines.Select(l => warehouse.GetValueOrDefault(l.productName ?? "")).ToArray();
        SetActive(_orderExtensionPart, true);
        _orderDetailPanel?.ActivatePanel(lines, amounts);
    }

    void Collapse()
    {
        // Stopped first, so that a dismiss raised by the callback below does not start Collapse
        // again.
        Dismiss.Stop();
        // Must come before Refresh, which reads IsExpanded to choose between the value and the
        // product icons.
        _orderDetailPanel?.DeactivePanel();
        SetActive(_orderExtensionPart, false);
        Refresh();
        _orderDismissed?.Invoke();
    }

    // ---- submitting ---------------------------------------------------------------------------------

    void Submit()
    {
        // The card is freed at the first click: a second one finds no order to submit.
        if (!_hasOrder || _orderInfo is not { } order || GameManager.Player is not { Farm: not null } player) return;
        if (!player.CheckOrderForSubmition(order))
        {
            // The stock no longer covers the order, so the card returns to its not-ready look and
            // keeps the order.
            ShowLook(false);
            return;
        }
        // Rewards and start position are read before the card is hidden and the order handed over.
        var (xp, value) = (order.XP, order.Value);
        var from = _submitButton.Alive() ? _submitButton.transform.position : transform.position;
        _hasOrder = false;
        // Stopped before SubmitOrder, so that stock changes it causes do not redraw this card.
        Warehouse.Stop();
        gameObject.SetActive(false);
        Collapse();
        // The sound and the flying rewards follow only an accepted submission.
        if (!player.SubmitOrder(order)) return;
        FarmViews.Sounds.Play(AudioClipType.SellOrder);
        FlyingThingsManager.instance?.FlyingCash(value, from.X, from.Y);
        FlyingThingsManager.instance?.FlyingXP(xp, from.X, from.Y);
    }

    // ---- helpers ------------------------------------------------------------------------------------

    static void SetActive(GameObject? obj, bool active)
    {
        if (obj.Alive() && obj.activeSelf != active) obj.SetActive(active);
    }

    static void SetAll(GameObject?[]? objects, bool active)
    {
        if (objects == null) return;
        foreach (var obj in objects) SetActive(obj, active);
    }
}

/// <summary>How much of an order the warehouse covers: each line counts up to its own need.</summary>
public static class OrderProgress
{
    /// <summary>
    /// Needing 10 and 5 while holding 20 and 2 gives (10 + 2) / 15 = 0.8. Without the cap per line,
    /// the surplus of the first product would hide the shortage of the second.
    /// </summary>
    public static float Of(OrderInfo order, IReadOnlyDictionary<string, int> warehouse)
    {
        long held = 0, total = 0;
        foreach (var line in order.OrderProductInfos ?? [])
        {
            var have = warehouse.TryGetValue(line.productName ?? "", out var count) ? count : 0;
            // The inner Max keeps the upper bound at 0 or more, since Math.Clamp throws when the
            // maximum is below the minimum.
            held += Math.Clamp(have, 0, Math.Max(line.count, 0));
            total += line.count;
        }
        // An order without lines, or with needs adding up to 0, shows an empty bar.
        return total <= 0 ? 0f : (float)held / total;
    }
}
