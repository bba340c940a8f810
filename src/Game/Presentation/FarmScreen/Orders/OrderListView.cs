/*
 * Orders reach the cards by two paths that meet in GiveOrder: Start deals the player's current
 * orders by position, and OnNextOrder puts a later one on the first card whose object is inactive.
 * An opened card reports to OrderExtended, which collapses the others through the static
 * OnOrderDismiss event before recording the new one. TryToDisableAll and ActiveAll open and close
 * a tutorial lock, whose flag GiveOrder and the Escape check also read. Dealing counts slots of
 * _OrderItems, while the tutorial lookups count children of _orderParents, so the two kinds of
 * index are not interchangeable.
 */
using System.Collections;
using Engine;
using Engine.UI;

public delegate void OrderDismissHandler();
public delegate void OnOrderDetailViewOpened(OrderItemView item);

/// <summary>
/// The farm screen's strip of customer orders: a fixed set of cards, each showing one order of the queue. Hands
/// new orders to free cards, keeps at most one card expanded, and gives the tutorials and the ready-order guide
/// their locks, lookups and scroll-to-card.
/// </summary>
public class OrderListView : Behaviour
{
    public const string IndexError = "Couldnt find correct index in Order list.";

    /// <summary>Collapses every expanded card.</summary>
    public static event OrderDismissHandler? OnOrderDismiss;

    /// <summary>
    /// Raised after the previous card was dismissed and the new one recorded, but before a tutorial
    /// locks the card or the dismiss button appears. OnDestroy drops its handlers.
    /// </summary>
    public event OnOrderDetailViewOpened? onOrderDetailViewOpened;

    // Editor-set:
    public Button? _orderDismissButton;
    public ScrollRect? _scrollRect;
    public OrderItemView?[]? _OrderItems;
    public RectTransform? _orderParents;
    /// <summary>
    /// Compared with the length of the scroll velocity, so direction does not matter; reaching the
    /// value exactly already collapses the card.
    /// </summary>
    public float velocityThreshold = 20f;

    /// <summary>
    /// True from TryToDisableAll until ActiveAll, so that a card dealt in between is locked like
    /// the rest.
    /// </summary>
    bool _shouldBeDeactive;
    /// <summary>
    /// Tells whether _wasHorizontalScrollingEnabled holds a saved value. Without it a second
    /// TryToDisableAll would save the already locked false, and ActiveAll could not bring scrolling
    /// back.
    /// </summary>
    bool _scrollInteractionLocked;
    bool _wasHorizontalScrollingEnabled;
    Routine? _itemScrollAnimation;
    /// <summary>
    /// May outlast the expansion or the card itself; read it through ExpandedItem, which checks
    /// both.
    /// </summary>
    OrderItemView? _expanded;
    Subscriptions? _subscriptions;

    // Built by each copy for itself: a template's handlers are not a copy's.
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => OrderManager.onNextOrderWaitingTime += OnNextOrder, () => OrderManager.onNextOrderWaitingTime -= OnNextOrder);

    internal static void ResetStatics() => OnOrderDismiss = null;

    /// <summary>The card whose detail panel is open, if any.</summary>
    public OrderItemView? ExpandedItem => _expanded.Alive() && _expanded.IsExpanded ? _expanded : null;

    protected override void Awake() => Events.Start();

    protected override void Start()
    {
        if (GameManager.Player is { Farm: not null } player)
        {
            // Order i goes to card i. With three cards and five orders, GiveOrder finds no card
            // for 3 and 4 and returns without showing them.
            var orders = player.GetCurrentOrders();
            for (var i = 0; i < orders.Length; i++) GiveOrder(i, orders[i]);
        }
        _orderDismissButton?.onClick.AddListener(DismissOrderExtension);
        _scrollRect?.onValueChanged.AddListener(OnScrolled);
    }

    protected override void OnDestroy()
    {
        // OrderManager's event would otherwise keep a reference to the destroyed list and go on
        // calling it.
        Events.Stop();
        StopItemScroll();
        onOrderDetailViewOpened = null;
    }

    // Escape collapses an expanded card when no screen is open over the farm to take the key.
    protected override void Update()
    {
        if (ExpandedItem == null || !CanDismissByPlayer) return;
        // Claimed only once there is a card to collapse and the player may do so; otherwise the
        // key is left unclaimed.
        if (UISceneView.ClaimEscapeBelowScreens()) DismissOrderExtension();
    }

    // Neither the key nor a click outside acts while a tutorial holds the list or a price is being asked.
    bool CanDismissByPlayer => !_shouldBeDeactive && !TutorialManager.InTutorialNow && !SkipTimeUtility.PaymentRunning;

    // ---- cards ------------------------------------------------------------------------------------

    public int OrderItemCount => _OrderItems?.Length ?? 0;

    public OrderItemView? GetOrderItem(int index) =>
        _OrderItems != null && index >= 0 && index < _OrderItems.Length ? _OrderItems[index] : null;

    public int VisualOrderItemCount => _orderParents.Alive() ? _orderParents.childCount : 0;

    /// <summary>
    /// Counts children as they stand in the hierarchy, inactive ones included, unlike
    /// GetOrderItemTransform, which counts active ones only. Null also when the child carries no
    /// OrderItemView.
    /// </summary>
    public OrderItemView? GetOrderItemInVisualOrder(int index) =>
        _orderParents.Alive() && index >= 0 && index < _orderParents.childCount
            ? _orderParents.GetChild(index).GetComponent<OrderItemView>()
            : null;

    void OnNextOrder(OrderInfo info)
    {
        if (_OrderItems == null) return;
        for (var i = 0; i < _OrderItems.Length; i++)
        {
            var item = _OrderItems[i];
            // An active object marks a card as taken, so a card must be deactivated before it can
            // receive another order.
            if (!item.Alive() || item.gameObject.activeSelf) continue;
            GiveOrder(i, info);
            return;
        }
        // Every card is busy: the order shows when the screen is built again.
    }

    void GiveOrder(int index, OrderInfo info)
    {
        if (index < 0 || GetOrderItem(index) is not { } item || !item.Alive()) return;
        // The card is filled before its object is activated, so it does not appear with an earlier
        // order's contents.
        item.Init(info, OrderExtended, DismissOrderExtension);
        if (!item.gameObject.activeSelf) item.gameObject.SetActive(true);
        if (_shouldBeDeactive) item.SetActive(false);
    }

    void OrderExtended(OrderItemView item)
    {
        // Must come before the assignment below: dismissing sets _expanded to null and hides the
        // dismiss button, which would undo the new expansion.
        DismissOrderExtension();
        _expanded = item;
        onOrderDetailViewOpened?.Invoke(item);
        if (TutorialManager.InTutorialNow) item.SetActive(false);
        else if (_orderDismissButton.Alive()) _orderDismissButton.gameObject.SetActive(true);
    }

    /// <summary>Collapses every expanded card (the dismiss catcher, a card's own collapse, a fast scroll, Escape).</summary>
    public void DismissOrderExtension()
    {
        if (_orderDismissButton.Alive()) _orderDismissButton.gameObject.SetActive(false);
        // Cleared before the event, so a handler that reads ExpandedItem already gets null.
        _expanded = null;
        OnOrderDismiss?.Invoke();
    }

    void OnScrolled(Vector2 _)
    {
        if (!_scrollRect.Alive() || TutorialManager.IsTutorialActive) return;
        if (_scrollRect.velocity.Length() >= velocityThreshold && ExpandedItem != null) DismissOrderExtension();
    }

    // ---- the index-th active card -------------------------------------------------------------------

    public Transform? GetOrderItemTransform(int index)
    {
        if (!_orderParents.Alive()) return null;
        // The index counts active cards, but the fallback may hand back any number, hence the
        // range check that follows.
        var position = ActiveChildPosition(index);
        return position >= 0 && position < _orderParents.childCount ? _orderParents.GetChild(position) : null;
    }

    // The child position of the index-th active card; a missing one is logged and the index taken as it is.
    int ActiveChildPosition(int index)
    {
        // With children active, inactive, active, index 1 passes child 0, skips child 1 and
        // returns position 2. Index 5 finds nothing, logs the error and returns 5, which the
        // callers' range check turns away.
        var seen = 0;
        for (var i = 0; i < _orderParents!.childCount; i++)
        {
            if (!_orderParents.GetChild(i).gameObject.activeSelf) continue;
            if (seen == index) return i;
            seen++;
        }
        Debug.LogError(IndexError);
        return index;
    }

    // ---- tutorial locks -----------------------------------------------------------------------------

    public void TryToDisableAll()
    {
        _shouldBeDeactive = true;
        if (!_scrollInteractionLocked && _scrollRect.Alive())
        {
            _wasHorizontalScrollingEnabled = _scrollRect.horizontal;
            _scrollRect.horizontal = false;
            // Switching off horizontal scrolling is not relied on to end a running glide; movement
            // and velocity are cleared too.
            _scrollRect.StopMovement();
            _scrollRect.velocity = Vector2.Zero;
            _scrollInteractionLocked = true;
        }
        DismissOrderExtension();
        ForEachCard(c => c.SetActive(false));
    }

    public void ActiveAll()
    {
        _shouldBeDeactive = false;
        if (_scrollInteractionLocked && _scrollRect.Alive())
        {
            _scrollInteractionLocked = false;
            // Puts back the saved setting instead of plain true, so a strip that could not scroll
            // before the lock still cannot.
            _scrollRect.horizontal = _wasHorizontalScrollingEnabled;
        }
        ForEachCard(c => c.SetActive(true));
    }

    /// <summary>
    /// Frees one card and leaves _shouldBeDeactive and the scroll lock as they are, so the rest
    /// stays held until ActiveAll.
    /// </summary>
    public void ActivateItem(int index)
    {
        if (!_orderParents.Alive()) return;
        var position = ActiveChildPosition(index);
        if (position >= 0 && position < _orderParents.childCount)
            _orderParents.GetChild(position).GetComponent<OrderItemView>()?.SetActive(true);
    }

    void ForEachCard(Action<OrderItemView> action)
    {
        if (_OrderItems == null) return;
        foreach (var item in _OrderItems)
            if (item.Alive()) action(item);
    }

    // ---- guides -------------------------------------------------------------------------------------

    public bool IsItemTargetVisible(OrderItemView? item, float edgeMargin)
    {
        if (!item.Alive() || !item.gameObject.activeInHierarchy || !_scrollRect.Alive()) return false;
        var anchor = item.CurrentActionAnchor;
        if (!anchor.Alive() || !anchor.gameObject.activeInHierarchy) return false;
        // Both rectangles are measured in this one's space, so their X values compare directly;
        // without a viewport the scroll rect itself serves.
        var reference = _scrollRect.viewport.Alive() ? _scrollRect.viewport : (RectTransform)_scrollRect.transform;
        var view = HorizontalScrollRectUtility.BoundsIn(reference, reference);
        var card = HorizontalScrollRectUtility.BoundsIn(reference, (RectTransform)item.transform);
        var margin = Math.Max(0f, edgeMargin);
        var (left, right) = (view.MinX + margin, view.MaxX - margin);
        // A margin that leaves too little room for the card is dropped. With a view of 0 to 300
        // and a margin of 20 the range is 20 to 280; a card 270 wide cannot fit in it, so 0 to 300
        // is used.
        if (right - left < card.MaxX - card.MinX) (left, right) = (view.MinX, view.MaxX);
        // A hair of rounding from the layout is not "out of view".
        const float slack = 0.01f;
        return card.MinX >= left - slack && card.MaxX <= right + slack;
    }

    public void ScrollToItem(OrderItemView? item, float duration, Action? onComplete)
    {
        // Replaces a scroll still under way, whose onComplete is then not called. A missing card
        // or strip also returns without calling the new one.
        StopItemScroll();
        if (!item.Alive() || !_scrollRect.Alive() || !_scrollRect.content.Alive()) return;
        _itemScrollAnimation = StartRoutine(ScrollRoutine(item, duration, onComplete));
    }

    public void StopItemScroll()
    {
        if (_itemScrollAnimation != null) StopRoutine(_itemScrollAnimation);
        _itemScrollAnimation = null;
        if (_scrollRect.Alive())
        {
            _scrollRect.StopMovement();
            _scrollRect.velocity = Vector2.Zero;
        }
    }

    IEnumerator ScrollRoutine(OrderItemView item, float duration, Action? onComplete)
    {
        yield return null;
        bool Gone() => !item.Alive() || !item.gameObject.activeInHierarchy || !_scrollRect.Alive() || !_scrollRect.content.Alive();
        // A frame has passed since ScrollToItem looked, so the card may have been hidden or
        // destroyed.
        if (Gone())
        {
            _itemScrollAnimation = null;
            yield break;
        }
        var view = _scrollRect!;
        // The layout is brought up to date first, because the target is worked out from the card's
        // position.
        Canvas.ForceUpdateCanvases();
        LayoutRebuilder.ForceRebuildLayoutImmediate(view.content!);
        view.StopMovement();
        view.velocity = Vector2.Zero;
        var start = view.horizontalNormalizedPosition;
        var target = HorizontalScrollRectUtility.GetCenteredNormalizedPosition(view, (RectTransform)item.transform);
        var elapsed = 0f;
        while (true)
        {
            // Tested before the division below, so a duration of zero or less jumps straight to
            // the target.
            if (elapsed >= duration)
            {
                view.horizontalNormalizedPosition = target;
                // Cleared before the callback: if onComplete starts another scroll, clearing
                // afterwards would lose the new routine's handle.
                _itemScrollAnimation = null;
                onComplete?.Invoke();
                yield break;
            }
            if (Gone())
            {
                _itemScrollAnimation = null;
                yield break;
            }
            // Unscaled time keeps the scroll moving while the game's time scale is zero.
            elapsed += Time.unscaledDeltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            // Slow at both ends: t = 0.25 gives 0.1875 - 0.03125 = 0.15625, and t = 0.5 gives 0.5.
            // From 0.2 to 0.6, a quarter of the time therefore reaches 0.2625.
            var eased = Math.Clamp(3f * t * t - 2f * t * t * t, 0f, 1f);
            view.horizontalNormalizedPosition = start + (target - start) * eased;
            yield return null;
        }
    }
}
