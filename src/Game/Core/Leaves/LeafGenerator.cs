using Engine;

/// <summary>
/// Releases a bonus leaf now and then: it counts seconds of the game clock while the player is free to play
/// (no tutorial, no story dialog, no leaf on screen, a free cell to plant on) and lets one leaf go at random
/// intervals. It also chooses what a leaf seed at its last level turns into.
/// </summary>
public class LeafGenerator : Behaviour, ILeafGenerator
{
    /// <summary>One possible level of the reward and how likely it is.</summary>
    [Serializable]
    public class ProductLevelChanceWeight
    {
        public int Level = 1;
        public float ChanceWeight = 1f;

        public ProductLevelChanceWeight() { }

        public ProductLevelChanceWeight(int level, float chanceWeight)
        {
            Level = level;
            ChanceWeight = chanceWeight;
        }
    }

    /// <summary>Whether a story dialog is on screen; the dialog system answers it once it exists.</summary>
    public static Func<bool>? IsDialogActive { get; set; }

    public Transform? _leafOriginPosition;
    public Leaf? _leafObject;
    public Transform? _leafParent;
    public int _minimumPlayerLevel = 1;
    public int _minimumLeafIntervalSeconds = 25;
    public int _maximumLeafIntervalSeconds = 45;
    public List<ProductLevelChanceWeight?> _productLevelChanceWeights = [new(1, 10f), new(2, 5f), new(3, 2f)];
    int _timer;
    Leaf? _activeLeaf;
    bool _isTutorialActive;
    Subscriptions? _events;

    public static LeafGenerator? Instance => SceneSingleton<LeafGenerator>.Get();

    /// <summary>Seconds until the next leaf (counted seconds only).</summary>
    public int SecondsUntilNextLeaf => _timer;

    public Leaf? ActiveLeaf => _activeLeaf.Alive() ? _activeLeaf : null;

    protected override void Awake()
    {
        SceneSingleton<LeafGenerator>.Register(this);
        FarmViews.LeafGenerator = this;
    }

    protected override void Start()
    {
        _timer = Math.Max(Math.Max(_minimumLeafIntervalSeconds, _maximumLeafIntervalSeconds), 1);
        _isTutorialActive = TutorialManager.IsTutorialActive;
        Events.Start();
    }

    // Followed from the start to destruction: the tutorial's switching and the clock.
    Subscriptions Events => _events ??= new Subscriptions()
        .On(() => TutorialManager.OnTutorialActiveChanged += OnTutorialActiveChanged,
            () => TutorialManager.OnTutorialActiveChanged -= OnTutorialActiveChanged)
        .Add(new ClockHook(_ => OnOneSecondTick()));

    protected override void OnDestroy()
    {
        Events.Stop();
        SceneSingleton<LeafGenerator>.Clear(this);
        FarmViews.Remove(this);
    }

    void OnTutorialActiveChanged(bool active) => _isTutorialActive = active;

    void OnOneSecondTick()
    {
        if (!IsFreeToPlay()) return;
        _timer -= 1;
        if (_timer > 0) return;
        var a = Math.Max(_minimumLeafIntervalSeconds, 1);
        var b = Math.Max(_maximumLeafIntervalSeconds, 1);
        _timer = Random.Range(Math.Min(a, b), Math.Max(a, b) + 1);
        ReleaseLeaf();
    }

    bool IsFreeToPlay()
    {
        if (FarmSession.Player is not { } player || player.Level < _minimumPlayerLevel) return false;
        if (_isTutorialActive || IsDialogActive?.Invoke() == true || _activeLeaf.Alive()) return false;
        return GridManager.Instance?.HasEmptyCultivableField() == true;
    }

    void ReleaseLeaf()
    {
        if (!_leafObject.Alive())
        {
            Debug.LogError("LeafGenerator needs a leaf template assigned.");
            return;
        }
        var leaf = Instantiate(_leafObject, _leafOriginPosition);
        if (_leafParent != null) leaf.transform.SetParent(_leafParent, true);
        leaf.gameObject.SetActive(true);
        _activeLeaf = leaf;
    }

    /// <summary>The product (weighted by unlock level) and level a leaf seed turns into; false when nothing fits.</summary>
    public bool TrySelectReward(int playerLevel, bool levelTwoBoostActive, out ProductInfo selectedProduct, out int selectedLevel)
    {
        selectedProduct = default;
        selectedLevel = 1;
        if (FarmSession.Balance is not { } balance) return false;

        var candidates = new List<ProductInfo>();
        for (var i = 1; i <= playerLevel; i++)
        {
            var row = balance.GetProductInfo("p" + i, 1);
            if (row.HasRow() && row.Size == 1 && row.UnlockLevel >= 1 && row.UnlockLevel <= playerLevel) candidates.Add(row);
        }
        if (candidates.Count == 0) return false;

        selectedProduct = WeightedChoice.Pick(candidates, c => c.UnlockLevel);
        selectedLevel = SelectRewardLevel(balance, selectedProduct.name, levelTwoBoostActive);
        return true;
    }

    int SelectRewardLevel(BalanceDataModel balance, string productName, bool levelTwoBoostActive)
    {
        var levels = new List<int>();
        var weights = new Dictionary<int, float>();
        foreach (var entry in _productLevelChanceWeights ?? [])
        {
            if (entry == null || entry.Level <= 0 || entry.ChanceWeight <= 0f) continue;
            var row = balance.GetProductInfo(productName, entry.Level);
            if (!row.HasRow() || row.Size != 1) continue;
            if (!weights.ContainsKey(entry.Level)) levels.Add(entry.Level);
            weights[entry.Level] = weights.GetValueOrDefault(entry.Level) + entry.ChanceWeight;
        }
        if (levels.Count == 0 || levels.Sum(l => weights[l]) <= 0f) return 1;

        var level = WeightedChoice.Pick(levels, l => weights[l]);
        if (levelTwoBoostActive && level == 1)
        {
            var above = levels.Where(l => l > 1).ToList();
            if (above.Count > 0) level = above.Min();
        }
        return level;
    }
}
