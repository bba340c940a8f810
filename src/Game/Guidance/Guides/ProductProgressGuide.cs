/*
 * Steers the player to the next step in raising crops and notices when that step has been taken.
 * Each evaluation runs TryResolveCondition, which reads the farm into shared lists, searches for a
 * merge first and for a purchase second, and leaves its answer in the advice fields.
 * TryResolveEpisode turns those fields into an id and a delay, so it is only meaningful after the
 * condition has been resolved. Once activated, Present draws the hint for the current advice, and
 * the update hook draws it again when the scene objects behind it are replaced. Static game events
 * end the episode when a matching planting or merge happens.
 */
using System.Globalization;
using Engine;

/// <summary>
/// Keeps the crops progressing: with two equal crops on screen a hand drags one onto the other; otherwise the
/// planner picks the crop to raise next, the seed shelf scrolls to its card and a hand taps its buy button.
/// Merges wait their own delays; the episode names the action, the product and the levels.
/// </summary>
public class ProductProgressGuide : GuideScenario
{
    // Editor-set:
    public ProductsShelf? _productsShelf;
    public List<GuideLevelDelay?>? _mergeLevelDelays;

    readonly List<ProductGuideDefinition> _definitions = new();
    readonly List<ProductGuideSnapshot> _snapshots = new();
    /// <summary>
    /// Runs index for index with _snapshots: both are filled in the same loop. The merge search
    /// needs the live crops, the planner only names and levels.
    /// </summary>
    readonly List<ProductModel> _targetProducts = new();
    // Kept between evaluations, which run every few seconds over the whole farm.
    readonly Dictionary<string, int> _groupOf = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Pooled lists, reused from level to level and between evaluations. Only the first _groupCount
    /// belong to the current grouping; later ones are empty leftovers from a busier level.
    /// </summary>
    readonly List<List<ProductModel>> _groups = new();
    int _groupCount;
    readonly List<(bool Candidate, float Distance)> _standing = new();
    // The plantable products change only with the balance or the player's level; the episode's name only with its advice.
    BalanceDataModel? _definitionsBalance;
    int _definitionsLevel;
    string _episodeId = "";
    (ProductGuideAction Action, string Name, int Goal, int Merge) _episodeKey;
    GuideOverlay? _overlay;
    /// <summary>
    /// From here to _targetMergeLevel the fields form one piece of advice. TryFindMerge or
    /// TryFindPlant writes them once its search has succeeded, and ForgetAdvice clears them
    /// together.
    /// </summary>
    ProductGuideAction _action;
    ProductShelfItem? _targetShelfItem;
    ProductModel? _sourceProduct;
    ProductModel? _targetProduct;
    string _targetProductName = "";
    int _targetGoalLevel;
    int _targetMergeLevel;
    /// <summary>
    /// The transforms the overlay was last given, compared by reference in OnActiveGuideUpdated to
    /// tell whether the hint points at outdated objects.
    /// </summary>
    Transform? _presentedSource;
    Transform? _presentedTarget;
    bool _globallyPaused;
    bool _isShelfScrolling;

    public ProductGuideAction Action => _action;
    public string TargetProductName => _targetProductName;

    Subscriptions? _subscriptions;

    /// <summary>
    /// Built on first use because the handlers are instance methods, which a field initialiser
    /// cannot refer to. The events are static, so each += needs its matching -= or a disabled guide
    /// would go on hearing them.
    /// </summary>
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => FarmModel.onProductPlanted += OnProductPlanted, () => FarmModel.onProductPlanted -= OnProductPlanted)
        .On(() => ProductModel.OnProductMerged += OnProductMerged, () => ProductModel.OnProductMerged -= OnProductMerged)
        .On(() => DragHandler.OnProductDragged += OnProductDragged, () => DragHandler.OnProductDragged -= OnProductDragged);

    protected override void OnEnable()
    {
        base.OnEnable();
        Events.Start();
    }

    protected override void OnDisable()
    {
        Events.Stop();
        // Must come before the flags are cleared below: the shelf is only told to stop while
        // _isShelfScrolling is still true.
        StopShelfScroll();
        _overlay = null;
        _presentedSource = null;
        _presentedTarget = null;
        _globallyPaused = _isAdvisedDragging = _isShelfScrolling = false;
        ForgetAdvice();
        base.OnDisable();
    }

    // ---- the advice -------------------------------------------------------------------------------

    protected override bool TryResolveEpisode(int playerLevel, out string episodeId, out float delay)
    {
        episodeId = "";
        if (!base.TryResolveEpisode(playerLevel, out _, out delay)) return false;
        // Merge advice replaces the base delay with its own for the player's level. When none is
        // found there is no episode, even though a pair was found.
        if (_action == ProductGuideAction.Merge && !GuideLevelDelay.TryFind(_mergeLevelDelays, playerLevel, out delay)) return false;
        var key = (_action, _targetProductName, _targetGoalLevel, _targetMergeLevel);
        // The string is built again only when the advice changes. Buying "Corn" towards level 3
        // gives "Plant:corn:3:0"; merging two of level 2 gives "Merge:corn:3:2".
        if (key != _episodeKey || _episodeId.Length == 0)
        {
            _episodeKey = key;
            _episodeId = string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}",
                _action, _targetProductName.ToLowerInvariant(), _targetGoalLevel, _targetMergeLevel);
        }
        episodeId = _episodeId;
        return true;
    }

    protected override bool TryResolveCondition()
    {
        // Clearing first means every false return below leaves no stale advice. It also empties
        // _targetProducts, which CollectPlannerInputs only adds to.
        ForgetAdvice();
        if (!GameManager.instance.Alive() || GameManager.instance.player is not { Farm: { } farm } player
            || FarmSession.Balance is not { } balance || !_productsShelf.Alive())
            return false;
        CollectPlannerInputs(player, farm, balance);
        if (TryFindMerge(balance, out var mergePossible)) return true;
        // Planting never jumps ahead of a merge that waits, even one half off screen.
        if (mergePossible) return false;
        return TryFindPlant(player, farm, balance, _productsShelf);
    }

    void ForgetAdvice()
    {
        _action = ProductGuideAction.None;
        _targetShelfItem = null;
        _sourceProduct = _targetProduct = null;
        _targetProductName = "";
        _targetGoalLevel = _targetMergeLevel = 0;
        _targetProducts.Clear();
    }

    void CollectPlannerInputs(PlayerModel player, FarmModel farm, BalanceDataModel balance)
    {
        // The balance is compared by reference, so a new balance object rebuilds the definitions,
        // while values changed inside the same object go unnoticed until the player's level
        // changes.
        if (!ReferenceEquals(balance, _definitionsBalance) || player.Level != _definitionsLevel)
        {
            _definitionsBalance = balance;
            _definitionsLevel = player.Level;
            _definitions.Clear();
            foreach (var row in balance.GetShelfProductsInfo())
            {
                if (string.IsNullOrEmpty(row.name) || row.UnlockLevel > player.Level || _definitions.Any(d => d.Name == row.name)) continue;
                // The highest level with a positive cap. Caps above zero on levels 1 to 4 give 4;
                // with none, DefaultIfEmpty makes it 0 instead of letting Max throw, and the
                // product is left out.
                var maximum = balance.GetAllInfoSpecificProduct(row.name).Where(r => r.cap > 0).Select(r => r.level).DefaultIfEmpty(0).Max();
                if (maximum > 0) _definitions.Add(new ProductGuideDefinition(row.name, row.UnlockLevel, maximum));
            }
        }
        _snapshots.Clear();
        var fields = farm.Fields;
        for (var i = 0; i < fields.Count; i++)
            if (fields[i] is { IsMasterField: true, CurrentPlaceableObject: ProductModel crop })
            {
                _snapshots.Add(new ProductGuideSnapshot(crop.productName, crop.Level));
                _targetProducts.Add(crop);
            }
    }

    // From the highest level down: the first level with a visible pair decides; the pair nearest the centre wins.
    bool TryFindMerge(BalanceDataModel balance, out bool mergePossible)
    {
        mergePossible = false;
        // Stays 0 on a farm without crops, so the loop below never runs and no merge is reported.
        var top = 0;
        for (var k = 0; k < _targetProducts.Count; k++) top = Math.Max(top, _targetProducts[k].Level);
        for (var level = top; level >= 1; level--)
        {
            ProductModel? source = null, target = null;
            // Reset for each level: pairs of different products compete on distance, but only
            // within one level.
            var best = float.MaxValue;
            GroupByName(level);
            for (var g = 0; g < _groupCount; g++)
            {
                var same = _groups[g];
                // A pair counts only if the merged crop would still yield. With a maximum of 4,
                // two crops of level 3 qualify and two of level 4 do not.
                if (balance.GetProductInfo(same[0].productName, level + 1).cap <= 0 || same.Count < 2) continue;
                // Set before visibility is checked and kept while the search goes down. Two level
                // 3 crops off screen and two level 1 crops in view give a level 1 merge; without
                // the visible pair the result is false with this flag up, which holds planting
                // back.
                mergePossible = true;
                // Where each crop stands is worked out once: a farm full of one crop has tens of thousands of pairs.
                var standing = _standing;
                standing.Clear();
                for (var i = 0; i < same.Count; i++)
                    standing.Add(IsMergeCandidate(same[i]) ? (true, DistanceToCentreSquared(same[i].VisualTransform!)) : (false, 0f));
                for (var i = 0; i < same.Count; i++)
                {
                    if (!standing[i].Candidate) continue;
                    for (var j = i + 1; j < same.Count; j++)
                    {
                        if (!standing[j].Candidate) continue;
                        // Sums both crops' squared distances: 100 + 400 = 500 beats 250 + 260 =
                        // 510. On a tie the pair found first stays.
                        var distance = standing[i].Distance + standing[j].Distance;
                        if (distance >= best) continue;
                        (source, target, best) = (same[i], same[j], distance);
                    }
                }
            }
            // GroupByName appends without emptying, so this has to run before the continue and the
            // return below, or this level's crops would turn up in the next grouping.
            for (var g = 0; g < _groupCount; g++) _groups[g].Clear();
            if (source == null || target == null) continue;
            _action = ProductGuideAction.Merge;
            (_sourceProduct, _targetProduct) = (source, target);
            _targetProductName = source.productName;
            _targetMergeLevel = level;
            _targetGoalLevel = level + 1;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The crops of one level by name (in any case), each group in farm order and the groups in the order their
    /// first crop stands: one pass over the farm, not one for each name.
    /// </summary>
    void GroupByName(int level)
    {
        _groupOf.Clear();
        _groupCount = 0;
        for (var k = 0; k < _targetProducts.Count; k++)
        {
            var crop = _targetProducts[k];
            if (crop.Level != level) continue;
            // A dictionary throws on a null key, so crops without a name share the empty one.
            var name = crop.productName ?? "";
            if (!_groupOf.TryGetValue(name, out var g))
            {
                // Numbers are given in order of first appearance: "Corn", "corn", "Wheat" land in
                // groups 0, 0 and 1.
                _groupOf[name] = g = _groupCount++;
                if (_groups.Count <= g) _groups.Add(new List<ProductModel>());
            }
            _groups[g].Add(crop);
        }
    }

    /// <summary>
    /// TryFindMerge relies on the transform check when it measures distance, and Present hands the
    /// sprite to the overlay.
    /// </summary>
    static bool IsMergeCandidate(ProductModel crop) =>
        crop.IsMade && crop.VisualTransform.Alive() && crop.VisualSprite != null && IsVisibleOnScreen(crop.VisualTransform);

    bool TryFindPlant(PlayerModel player, FarmModel farm, BalanceDataModel balance, ProductsShelf shelf)
    {
        // The planner names one product, and if a check below fails no other is tried. For a
        // player of level 5, a crop unlocked at 2 with maximum 6 that stands at level 2 gets goal
        // 3 from the first stage.
        if (!ProductProgressPlanner.TryFindTarget(player.Level, _definitions, _snapshots, out var name, out var goal)) return false;
        // Purchases are of level 1 whatever the goal; higher levels come from merging.
        var seed = balance.GetProductInfo(name, 1);
        if (string.IsNullOrEmpty(seed.name) || player.Cash < seed.Cost) return false;
        if (!HasRoomFor(farm, seed.Size)) return false;
        if (!shelf.TryGetShelfItem(name, out var card) || card == null || !card.IsAvailable || card.GuideAnchor == null) return false;
        _action = ProductGuideAction.Plant;
        _targetShelfItem = card;
        _targetProductName = name;
        _targetGoalLevel = goal;
        _targetMergeLevel = 0;
        return true;
    }

    static bool NameIs(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    // ---- presenting ---------------------------------------------------------------------------------

    protected override void OnGuideActivated(GuideOverlay overlay)
    {
        _overlay = overlay;
        Present();
    }

    void Present()
    {
        if (_overlay == null) return;
        if (_action == ProductGuideAction.Merge)
        {
            // If either crop has no live transform nothing is drawn or recorded, so the update
            // hook tries again once both are there.
            if (_sourceProduct is not { } sourceProduct || GetVisualTransform(sourceProduct) is not { } source
                || GetVisualTransform(_targetProduct) is not { } target) return;
            _overlay.ShowMerge(source, target, sourceProduct.VisualSprite, 1f);
            _presentedSource = source;
            _presentedTarget = target;
            ApplyPause();
            return;
        }
        if (_action != ProductGuideAction.Plant || _targetShelfItem == null) return;
        _presentedTarget = null;
        // Raised before the call, so that a callback run from inside CenterShelfItem can lower it
        // without being overwritten afterwards.
        _isShelfScrolling = true;
        _overlay.Clear();
        if (_productsShelf.Alive() && _productsShelf.CenterShelfItem(_targetShelfItem, OnShelfScrollDone)) return;
        _isShelfScrolling = false;
        ShowTap();
    }

    void OnShelfScrollDone(bool arrived)
    {
        _isShelfScrolling = false;
        // The scroll may finish after the guide has ended or its advice has changed; such a
        // callback must neither draw a hint nor complete an episode.
        if (!IsActive || _action != ProductGuideAction.Plant) return;
        // The player touched the shelf on its way: the advice was heard.
        if (arrived) ShowTap();
        else CompleteEpisode();
    }

    void ShowTap()
    {
        if (_overlay == null || _targetShelfItem?.GuideAnchor is not { } anchor) return;
        _overlay.ShowPlant(anchor.transform);
        _presentedTarget = anchor.transform;
        ApplyPause();
    }

    protected override void OnActiveGuideUpdated()
    {
        if (_action == ProductGuideAction.Plant)
        {
            // The scrolling check matters because _presentedTarget is null on the way, and each
            // update would otherwise start the scroll again.
            if (!_isShelfScrolling && _targetShelfItem?.GuideAnchor is { } anchor && !ReferenceEquals(anchor.transform, _presentedTarget)) Present();
            return;
        }
        if (_action == ProductGuideAction.Merge && GetVisualTransform(_sourceProduct) is { } source && GetVisualTransform(_targetProduct) is { } target
            && (!ReferenceEquals(source, _presentedSource) || !ReferenceEquals(target, _presentedTarget)))
            Present();
    }

    static Transform? GetVisualTransform(ProductModel? crop) => crop?.VisualTransform is { } t && t.Alive() ? t : null;

    protected override void ApplyPause() => _overlay?.SetPaused(_globallyPaused || _isAdvisedDragging || _isShelfScrolling);

    protected override void OnPresentationPausedChanged(bool paused)
    {
        _globallyPaused = paused;
        // While the shelf scrolls the new value is only stored; ShowTap applies it when the hand
        // appears.
        if (!_isShelfScrolling) ApplyPause();
    }

    protected override void OnGuideDeactivated()
    {
        StopShelfScroll();
        _overlay = null;
        _presentedSource = null;
        _presentedTarget = null;
        _globallyPaused = false;
        _isShelfScrolling = false;
        ForgetAdvice();
    }

    void StopShelfScroll()
    {
        if (_isShelfScrolling && _productsShelf.Alive()) _productsShelf.StopScrollForTouch();
        _isShelfScrolling = false;
    }

    // ---- the player's moves -------------------------------------------------------------------------

    void OnProductPlanted(string productName)
    {
        // Any planting of the advised product counts, wherever it was put and whether or not the
        // hinted button was used.
        if (IsActive && _action == ProductGuideAction.Plant && NameIs(productName, _targetProductName)) CompleteEpisode();
    }

    void OnProductMerged(ProductModel merged)
    {
        // The merged crop carries its new level: after advice to merge two of level 2, any level 3
        // crop of that name completes the episode, even from another pair.
        if (IsActive && _action == ProductGuideAction.Merge && merged.Level == _targetMergeLevel + 1 && NameIs(merged.productName, _targetProductName))
            CompleteEpisode();
    }

    /// <summary>
    /// The filter accepts any crop, not just the advised pair.
    /// </summary>
    void OnProductDragged(IPlaceableObject? dragged, bool dragEnd) => OnAdvisedDragged(dragged, dragEnd, d => d is ProductModel);

    protected override bool ValidateSpecificConfiguration(bool logErrors)
    {
        var faults = new List<string>();
        faults.Require(_productsShelf, nameof(_productsShelf));
        if (_mergeLevelDelays == null || _mergeLevelDelays.Count == 0) faults.Add("_mergeLevelDelays must contain at least one entry.");
        else
        {
            if (_mergeLevelDelays.Any(e => e == null)) faults.Add("_mergeLevelDelays contains a null entry.");
            // Add is tested last in the condition below, so an entry rejected for its level or
            // delay does not reserve that level. Of two otherwise valid entries for level 2, the
            // second is reported.
            var seen = new HashSet<int>();
            foreach (var entry in _mergeLevelDelays)
                if (entry != null && (entry.PlayerLevel <= 0 || entry.DelaySeconds < 0f || !seen.Add(entry.PlayerLevel)))
                    faults.Add("_mergeLevelDelays contains an invalid or duplicate entry for level " + entry.PlayerLevel + ".");
        }
        return ReportFaults(faults, logErrors);
    }
}
