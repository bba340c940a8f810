using Engine;

/// <summary>
/// Reminds the player of an order that can be handed in: the order list scrolls until the first ready card is in
/// full view, then a hand taps the card's button (expand while closed, submit once open). Any submitted order
/// starts the count again.
/// </summary>
public class ReadyOrderGuide : GuideScenario
{
    // Editor-set:
    public OrderListView? _orderList;
    public float _scrollDuration;
    public float _targetEdgePadding;

    GuideOverlay? _overlay;
    OrderItemView? _targetItem;
    Transform? _presentedTarget;
    bool _globallyPaused;
    bool _isScrolling;

    public OrderItemView? TargetItem => _targetItem;

    Subscriptions? _subscriptions;

    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => OrderManager.onOrderSubmited += OnOrderSubmitted, () => OrderManager.onOrderSubmited -= OnOrderSubmitted);

    protected override void OnEnable()
    {
        base.OnEnable();
        Events.Start();
    }

    protected override void OnDisable()
    {
        Events.Stop();
        StopScroll();
        Forget();
        base.OnDisable();
    }

    // The leftmost ready card in the list's own order, wherever the list is scrolled.
    protected override bool TryResolveCondition()
    {
        _targetItem = null;
        if (!_orderList.Alive()) return false;
        for (var i = 0; i < _orderList.VisualOrderItemCount; i++)
        {
            var item = _orderList.GetOrderItemInVisualOrder(i);
            if (!item.Alive() || item.CurrentActionAnchor is not { } anchor || !anchor.Alive() || !anchor.gameObject.activeInHierarchy) continue;
            if (!item.IsReadyForSubmission) continue;
            _targetItem = item;
            return true;
        }
        return false;
    }

    protected override void OnGuideActivated(GuideOverlay overlay)
    {
        _overlay = overlay;
        Present();
    }

    protected override void OnActiveGuideUpdated()
    {
        if (!_isScrolling && _targetItem.Alive() && _targetItem.CurrentActionAnchor is { } anchor && !ReferenceEquals(anchor, _presentedTarget))
            Present();
    }

    void Present()
    {
        if (_overlay == null || !_targetItem.Alive() || _targetItem.CurrentActionAnchor is null || !_orderList.Alive()) return;
        if (_orderList.IsItemTargetVisible(_targetItem, _targetEdgePadding))
        {
            ShowTap();
            return;
        }
        _isScrolling = true;
        _presentedTarget = null;
        _overlay.Clear();
        var item = _targetItem;
        _orderList.ScrollToItem(item, _scrollDuration, () =>
        {
            _isScrolling = false;
            // A card the list cannot bring further in (it sits in the list's own padding at an end) counts as in view
            // once the scroll has done what it can, or its hint would never come.
            if (IsActive && ReferenceEquals(item, _targetItem) && item.Alive() && item.IsReadyForSubmission && _orderList.Alive()
                && (_orderList.IsItemTargetVisible(item, _targetEdgePadding) || _orderList.IsItemTargetVisible(item, 0f)))
                ShowTap();
        });
    }

    void ShowTap()
    {
        if (_overlay == null || _targetItem?.CurrentActionAnchor is not { } anchor) return;
        _overlay.ShowClick(anchor);
        _presentedTarget = anchor;
        _overlay.SetPaused(_globallyPaused);
    }

    protected override void OnPresentationPausedChanged(bool paused)
    {
        _globallyPaused = paused;
        if (!_isScrolling) _overlay?.SetPaused(paused);
    }

    protected override void OnGuideDeactivated()
    {
        StopScroll();
        Forget();
    }

    void StopScroll()
    {
        if (_isScrolling && _orderList.Alive()) _orderList.StopItemScroll();
        _isScrolling = false;
    }

    void Forget()
    {
        _overlay = null;
        _targetItem = null;
        _presentedTarget = null;
        _globallyPaused = false;
        _isScrolling = false;
    }

    void OnOrderSubmitted(OrderInfo order) => CompleteEpisode();

    protected override bool ValidateSpecificConfiguration(bool logErrors)
    {
        var faults = new List<string>();
        faults.Require(_orderList, nameof(_orderList));
        if (!(_scrollDuration > 0f)) faults.Add("_scrollDuration must be greater than zero.");
        if (_targetEdgePadding < 0f) faults.Add("_targetEdgePadding cannot be negative.");
        return ReportFaults(faults, logErrors);
    }
}
