/*
 * Start builds the cards, subscribes to level-ups and then announces the finished shelf. From then
 * on a scroll is asked for by position: Start, a level-up or CenterShelfItem picks an index and
 * StartScrollAnimation runs ScrollTo with it. The two lists are filled side by side, so one index
 * names both a product and its card. ScrollTo uses that index on the children of the scroll
 * content, so the cards must come first there and in the same order. Only one scroll runs at a
 * time, and Complete ends it, whether it arrived or was cancelled.
 */
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The farm screen's strip of crops to buy: one card per product planted straight from the shelf, in balance-table
/// order, then a coming-soon card. Scrolls once per run to the newest unlocked crop, and after a level-up to the
/// crop that level unlocks. Guides and tutorials find, centre and lock cards through it.
/// </summary>
public class ProductsShelf : Behaviour
{
    public delegate void OnAllShelvesInited(ProductsShelf shelf);

    public static event OnAllShelvesInited? onAllShelvesInited;

    // Editor-set:
    public ProductShelfItem? _shelfItem;
    public RectTransform? _shelvesParent;
    public GameObject? _shelfComingSoon;
    public float _initialScrollAnimationDuration = 0.35f;
    public float _productDragThreshold = 20f;

    /// <summary>
    /// Static, so it outlives this shelf and still holds when the farm screen is built again.
    /// </summary>
    static bool _hasHandledInitialScroll;

    ScrollRect? _scrollRect;
    Routine? _initialScrollAnimation;
    /// <summary>
    /// Belongs to the scroll now running; Complete clears it before calling it, so one request is
    /// answered once.
    /// </summary>
    Action<bool>? _scrollCompletion;
    readonly List<ProductInfo> _shelfProducts = new();
    readonly List<ProductShelfItem> _shelfItems = new();
    Subscriptions? _subscriptions;

    // Built by each copy for itself: a template's handlers are not a copy's.
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => PlayerModel.onPlayerLevelUp += OnPlayerLevelUp, () => PlayerModel.onPlayerLevelUp -= OnPlayerLevelUp);

    /// <summary>Forgets the run's once-only decisions; runs on every application start.</summary>
    public static void ResetStatics()
    {
        // Drops every subscriber at once, so a listener has to subscribe after this has run.
        onAllShelvesInited = null;
        _hasHandledInitialScroll = false;
    }

    public IReadOnlyList<ProductShelfItem> Items => _shelfItems;


    float DragThreshold => Math.Max(_productDragThreshold, 1f);

    protected override void Start()
    {
        _scrollRect = GetComponent<ScrollRect>();
        if (_scrollRect == null) Debug.LogError($"ProductsShelf on '{name}' needs a ScrollRect on the same object.");

        // Without a player the level is 0, and only products with an unlock level of 0 or less
        // count as unlocked.
        var level = GameManager.Player?.Level ?? 0;
        var newestUnlocked = -1;
        var products = FarmSession.Balance?.GetShelfProductsInfo() ?? Array.Empty<ProductInfo>();
        if (_shelfItem.Alive() && _shelvesParent.Alive())
        {
            foreach (var product in products)
            {
                var item = Instantiate(_shelfItem, _shelvesParent);
                item.gameObject.SetActive(true);
                item.Init(product);
                item.ConfigureShelfScrolling(this, _scrollRect, DragThreshold);
                _shelfProducts.Add(product);
                _shelfItems.Add(item);
                // The last unlocked card in table order wins, not the highest unlock level. With
                // unlock levels 1, 2, 3, 5, 8 and a player at level 5 this ends at index 3.
                if (product.UnlockLevel <= level) newestUnlocked = _shelfItems.Count - 1;
            }
        }
        else Debug.LogError($"ProductsShelf on '{name}' needs its card template and the container of the cards.");

        // Added after the cards, so it takes none of their child indices.
        if (_shelfComingSoon.Alive() && _shelvesParent.Alive())
            Instantiate(_shelfComingSoon, _shelvesParent).SetActive(true);

        if (!_hasHandledInitialScroll)
        {
            // Decided once per run: a later visit to the farm leaves the strip where it starts.
            _hasHandledInitialScroll = true;
            // Indices 0 to 2 cause no scroll. The flag is already set by then, so a run that
            // begins with few crops does not scroll on a later visit either.
            if (newestUnlocked > 2 && HasScrollContent) StartScrollAnimation(newestUnlocked, true);
        }

        Events.Start();

        // Raised last, so listeners can look up cards at once.
        onAllShelvesInited?.Invoke(this);
    }

    protected override void OnDisable() => CancelScrollAnimation();

    protected override void OnDestroy() => Events.Stop();

    void OnPlayerLevelUp()
    {
        // The subscription lasts until OnDestroy, not OnDisable, so a level-up can reach a hidden
        // shelf; it is ignored there.
        if (!isActiveAndEnabled || GameManager.Player is not { } player) return;
        // Needs an exact match: a level that unlocks nothing gives -1 and no scroll, and of
        // several crops unlocked together the last is chosen.
        var index = _shelfProducts.FindLastIndex(p => p.UnlockLevel == player.Level);
        if (index >= 0) StartScrollAnimation(index, false);
    }

    // ---- lookups ----------------------------------------------------------------------------------

    public bool TryGetShelfItem(string productName, out ProductShelfItem? item)
    {
        // An index loop: the guides ask this every evaluation.
        for (var i = 0; i < _shelfItems.Count; i++)
            if (_shelfItems[i].Alive() && string.Equals(_shelfItems[i].ProductName, productName, StringComparison.OrdinalIgnoreCase))
            {
                item = _shelfItems[i];
                return true;
            }
        item = null;
        return false;
    }

    /// <summary>
    /// Counts children, not cards: with five cards in an otherwise empty container, index 5 is the
    /// coming-soon card and 6 gives null.
    /// </summary>
    public Transform? GetTransformOfShelfItem(int index) =>
        _shelvesParent.Alive() && index >= 0 && index < _shelvesParent.childCount ? _shelvesParent.GetChild(index) : null;

    // ---- locks ------------------------------------------------------------------------------------

    public void SetActivity(bool value)
    {
        if (!_shelvesParent.Alive()) return;
        for (var i = 0; i < _shelvesParent.childCount; i++) SetActiveForAShelf(i, value);
    }

    public void SetActiveForAShelf(int index, bool value)
    {
        if (GetTransformOfShelfItem(index)?.GetComponent<ProductShelfItem>() is { } item) item.SetActivity(value);
    }

    // ---- scrolling --------------------------------------------------------------------------------

    bool HasScrollContent => _scrollRect.Alive() && _scrollRect.content.Alive();

    /// <summary>
    /// False means the completion will not be called. True means the request was passed on; on a
    /// hidden strip the completion has by then already heard false.
    /// </summary>
    public bool CenterShelfItem(ProductShelfItem? item, Action<bool>? completion)
    {
        var index = item.Alive() ? _shelfItems.IndexOf(item) : -1;
        if (index < 0 || !HasScrollContent) return false;
        StartScrollAnimation(index, false, completion);
        return true;
    }

    public void StartScrollAnimation(int index, bool resetToStart) => StartScrollAnimation(index, resetToStart, null);

    public void StartScrollAnimation(int index, bool resetToStart, Action<bool>? completion)
    {
        if (!HasScrollContent) return;
        // The earlier request hears false before the new completion is stored.
        CancelScrollAnimation();
        if (!isActiveAndEnabled)
        {
            // A hidden strip cannot animate; the caller still hears that it did not arrive.
            completion?.Invoke(false);
            return;
        }
        _scrollCompletion = completion;
        _initialScrollAnimation = StartRoutine(ScrollTo(index, resetToStart));
    }

    /// <summary>A finger on the strip takes over from any running scroll.</summary>
    public void StopScrollForTouch()
    {
        CancelScrollAnimation();
        if (_scrollRect.Alive()) _scrollRect.StopMovement();
    }

    void CancelScrollAnimation()
    {
        if (_initialScrollAnimation == null && _scrollCompletion == null) return;
        if (_initialScrollAnimation != null) StopRoutine(_initialScrollAnimation);
        Complete(false);
    }

    void Complete(bool arrived)
    {
        // Copied and cleared before the call, so a callback that starts another scroll does not
        // have its new state wiped.
        var completion = _scrollCompletion;
        _initialScrollAnimation = null;
        _scrollCompletion = null;
        completion?.Invoke(arrived);
    }

    IEnumerator ScrollTo(int index, bool resetToStart)
    {
        // Waiting first means Complete cannot run before StartRoutine has returned and its handle
        // is stored.
        yield return null;
        var view = _scrollRect;
        if (!view.Alive() || !view.content.Alive())
        {
            Complete(false);
            yield break;
        }
        var content = view.content;
        // Brings the layout up to date, since the centred position is worked out from the sizes
        // and places of the cards.
        Canvas.ForceUpdateCanvases();
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        if (index < 0 || index >= content.childCount)
        {
            Complete(false);
            yield break;
        }
        // Leftover momentum would pull against the animation.
        view.StopMovement();
        view.velocity = Vector2.Zero;
        if (resetToStart) view.horizontalNormalizedPosition = 0f;
        yield return null;

        Canvas.ForceUpdateCanvases();
        var start = view.horizontalNormalizedPosition;
        var target = HorizontalScrollRectUtility.GetCenteredNormalizedPosition(view, content.GetChild(index) as RectTransform);
        // The floor keeps the division below away from zero.
        var duration = Math.Max(_initialScrollAnimationDuration, 0.01f);
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.unscaledDeltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            // Eases in and out: a quarter of the time covers about 0.16 of the way, half the time
            // covers 0.5.
            var eased = Math.Clamp(t * t * (3f - 2f * t), 0f, 1f);
            view.horizontalNormalizedPosition = start + (target - start) * eased;
            if (elapsed >= duration) break;
            yield return null;
        }
        view.horizontalNormalizedPosition = target;
        Complete(true);
    }
}
