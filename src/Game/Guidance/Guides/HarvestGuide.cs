/*
 * Supplies the harvest hint with its crop and its reasons to pause, while the base class counts
 * the idle time. Each evaluation picks or keeps a full crop in TryResolveCondition; once
 * activated, Present hands the basket's anchor and the crop to the overlay. Basket drags pause an
 * active hint or restart the count, and a collected product ends the episode. Event subscriptions
 * live from OnEnable to OnDisable.
 */
using Engine;

/// <summary>
/// Shows a player who leaves a full crop standing how to harvest it: a hand grips the basket and drags it onto the
/// crop. One episode for every full crop on screen; any harvest starts the count again.
/// </summary>
public class HarvestGuide : GuideScenario
{
    // Editor-set:
    public CollectButton? _collectButton;

    FieldModel? _targetField;
    GuideOverlay? _overlay;
    /// <summary>
    /// The transform last given to the overlay, compared so that an unchanged crop does not restart
    /// the animation.
    /// </summary>
    Transform? _presentedTarget;
    /// <summary>
    /// Kept apart from _globallyPaused so that ending one pause does not lift the other.
    /// </summary>
    bool _isBasketDragging;
    bool _globallyPaused;
    Subscriptions? _subscriptions;

    public FieldModel? TargetField => _targetField;

    /// <summary>
    /// Built on first use. Each subscription is paired with its removal, so Start and Stop stay
    /// balanced.
    /// </summary>
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => ProductModel.OnProductCollected += OnProductCollected, () => ProductModel.OnProductCollected -= OnProductCollected)
        .Add(new SourceHook<CollectButton>(() => _collectButton.Alive() ? _collectButton : null,
            basket =>
            {
                basket.BasketDragStarted += OnBasketDragStarted;
                basket.BasketDragEnded += OnBasketDragEnded;
            },
            basket =>
            {
                basket.BasketDragStarted -= OnBasketDragStarted;
                basket.BasketDragEnded -= OnBasketDragEnded;
            }));

    protected override void OnEnable()
    {
        base.OnEnable();
        Events.Start();
    }

    protected override void OnDisable()
    {
        Events.Stop();
        _targetField = null;
        _overlay = null;
        _presentedTarget = null;
        // Cleared by hand, as the drag's end is no longer heard after Events.Stop.
        _isBasketDragging = false;
        _globallyPaused = false;
        base.OnDisable();
    }

    protected override bool TryResolveCondition()
    {
        if (!GameManager.instance.Alive() || GameManager.instance.player?.Farm?.Fields is not { } fields)
        {
            _targetField = null;
            return false;
        }
        // The hint stays on its crop while that one stays full and in view.
        if (_targetField != null && IsEligible(_targetField)) return true;
        _targetField = null;
        var best = float.MaxValue;
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            if (!IsEligible(field)) continue;
            // Transform cannot be null here, because IsEligible has passed it through the
            // visibility test.
            var distance = DistanceToCentreSquared(field.Transform!);
            // A tie keeps the earlier field in the list.
            if (distance >= best) continue;
            best = distance;
            _targetField = field;
        }
        return _targetField != null;
    }

    /// <summary>
    /// Without the capacity test, a crop with capacity 0 and amount 0 would count as full. With
    /// capacity 6, an amount of 6 qualifies and 5 does not.
    /// </summary>
    static bool IsEligible(FieldModel field) =>
        field.IsMasterField && IsVisibleOnScreen(field.Transform)
        && field.CurrentPlaceableObject is ProductModel { IsMade: true } crop && crop.capacity > 0 && crop.currentProductAmount >= crop.capacity;

    protected override void OnGuideActivated(GuideOverlay overlay)
    {
        _overlay = overlay;
        Present();
    }

    protected override void OnActiveGuideUpdated()
    {
        if (_targetField?.Transform is { } target && !ReferenceEquals(target, _presentedTarget)) Present();
    }

    void Present()
    {
        // Returning here leaves _presentedTarget unset, so the next update tries again.
        if (_overlay == null || _targetField?.Transform is not { } target || !_collectButton.Alive()) return;
        _overlay.ShowHarvest(_collectButton.BasketGuideAnchor, target);
        _presentedTarget = target;
        // ShowHarvest has just lifted the overlay's pause, so a drag or global pause still in
        // force is applied again.
        ApplyPause();
    }

    protected override void ApplyPause() => _overlay?.SetPaused(_globallyPaused || _isBasketDragging);

    protected override void OnPresentationPausedChanged(bool paused)
    {
        _globallyPaused = paused;
        ApplyPause();
    }

    /// <summary>
    /// _isBasketDragging is left alone: a harvest can end the episode while the basket is still
    /// held.
    /// </summary>
    protected override void OnGuideDeactivated()
    {
        _overlay = null;
        _presentedTarget = null;
        _targetField = null;
        _globallyPaused = false;
    }

    void OnProductCollected(string name, int amount, int multiplier, float x, float y)
    {
        // Ends a running count as well as an active hint; an amount of 0 does neither.
        if (amount > 0) CompleteEpisode();
    }

    void OnBasketDragStarted()
    {
        _isBasketDragging = true;
        if (IsActive) ApplyPause();
        else ResetInactivityTimer();
    }

    void OnBasketDragEnded()
    {
        _isBasketDragging = false;
        if (IsActive) ApplyPause();
    }

    protected override bool ValidateSpecificConfiguration(bool logErrors)
    {
        var faults = new List<string>();
        // The anchor is read through the button, so it is checked only when the button is
        // assigned.
        if (faults.Require(_collectButton, nameof(_collectButton)) && !_collectButton!.BasketGuideAnchor.Alive())
            faults.Add("CollectButton.BasketGuideAnchor is missing because the basket reference is not assigned.");
        return ReportFaults(faults, logErrors);
    }
}
