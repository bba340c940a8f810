using Engine;
using Engine.EventSystems;
using Engine.Tasks;
using Engine.Tweening;

namespace VillageReward;

/// <summary>
/// One gem node of the village: a few quick taps burst it, its gems fly to the header and the server is asked to
/// grant them. The flight is only a picture; the gems arrive when the server agrees.
/// </summary>
public class VillageRewardNode : Behaviour, IPointerClickHandler
{
    // Editor-set:
    public int _requiredClickCount = 3;
    /// <summary>Longest pause between two taps of one series, in real seconds.</summary>
    public float _maximumTimeBetweenClicks = 1f;
    public SpriteRenderer? spriteRenderer;
    public Transform? _scaleTarget;
    public float _clickScaleMultiplier = 1.1f;
    public float _clickScaleDuration = 0.08f;
    public SpriteArrayAnimator? _explosionAnimation;
    public float _flyingGemScale = 0.5f;

    VillageReward? _service;
    Camera? _worldCamera;
    Vector3 _originalScale = Vector3.One;
    int _rewardAmount;
    int _clickCount;
    float _lastClickTime;
    bool _claimStarted;
    string? _claimId;

    public int RewardAmount => _rewardAmount;
    public bool ClaimStarted => _claimStarted;
    /// <summary>Made when the node is placed; the server counts one claim per id.</summary>
    public string? ClaimId => _claimId;

    Transform ScaleTarget => _scaleTarget.Alive() ? _scaleTarget : transform;

    protected override void Awake()
    {
        _originalScale = ScaleTarget.localScale;
        if (spriteRenderer.Alive()) spriteRenderer.enabled = true;
    }

    public void Initialize(int rewardAmount, VillageReward? service, Camera? worldCamera)
    {
        _service = service;
        _rewardAmount = Math.Max(rewardAmount, 0);
        _worldCamera = worldCamera;
        _clickCount = 0;
        _lastClickTime = 0f;
        _claimStarted = false;
        _claimId = Guid.NewGuid().ToString();
        _originalScale = ScaleTarget.localScale;
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>One tap: counts toward the burst while the taps follow each other quickly enough.</summary>
    public void Click()
    {
        if (_claimStarted || _service == null || _rewardAmount == 0) return;
        var now = Time.realtimeSinceStartup;
        if (_clickCount > 0 && now - _lastClickTime > _maximumTimeBetweenClicks) _clickCount = 0;
        _lastClickTime = now;
        _clickCount++;
        var burst = _clickCount >= Math.Max(_requiredClickCount, 1);
        if (burst) _claimStarted = true;
        PlayTap(burst ? BeginExplosion : null);
    }

    void PlayTap(Action? then)
    {
        var target = ScaleTarget;
        DOTween.Kill(target);
        target.localScale = _originalScale;
        var duration = Math.Max(_clickScaleDuration, 0f);
        target.DOScale(_originalScale * Math.Max(_clickScaleMultiplier, 1f), duration).SetEase(Ease.OutQuad).SetUpdate(true)
            .OnComplete(() => target.DOScale(_originalScale, duration).SetEase(Ease.InQuad).SetUpdate(true)
                .OnComplete(() => then?.Invoke()));
    }

    void BeginExplosion()
    {
        Debug.Log("[VillageReward] BeginExplosion");
        if (!_explosionAnimation.Alive())
        {
            Debug.LogError("VillageRewardNode needs an explosion SpriteArrayAnimator assigned.");
            gameObject.SetActive(false);
            return;
        }
        if (spriteRenderer.Alive()) spriteRenderer.enabled = false;
        // The claim goes with the burst's first frame; unusable burst settings end it at once, without a claim.
        _explosionAnimation.PlayOnceAndDisable(0f, Claim, () =>
        {
            if (this.Alive()) gameObject.SetActive(false);
        });
    }

    void Claim()
    {
        if (FlyingThingsManager.instance is { } flying) flying.FlyingGemsFromWorld(_rewardAmount, transform.position, _worldCamera, _flyingGemScale);
        else Debug.LogWarning("[VillageReward] FlyingThingsManager is unavailable; claiming without the Gem flight.");
        // A refused claim is silent: the node stays gone until the next visit.
        _service?.ClaimRewardAsync(_rewardAmount, default, _claimId).Forget();
    }

    protected override void OnDisable()
    {
        var target = ScaleTarget;
        DOTween.Kill(target);
        target.localScale = _originalScale;
    }
}

/// <summary>Places the visit's gem nodes at the village's spawn spots, once per visit, from the claim state of that moment.</summary>
public class VillageRewardUi : Behaviour
{
    // Editor-set:
    public Transform?[]? _spawnPositions;
    public VillageRewardNode? _rewardNodePrefab;
    public Camera? _worldCamera;

    readonly List<VillageRewardNode> _spawnedNodes = new();
    VillageReward? _villageReward;
    bool _visitActive;
    bool _spawnedForVisit;

    public IReadOnlyList<VillageRewardNode> SpawnedNodes => _spawnedNodes;

    protected override void OnEnable() => OnVillageLoaded();

    protected override void OnDisable() => OnVillageUnloaded();

    public void OnVillageLoaded()
    {
        if (_visitActive) return;
        _visitActive = true;
        _spawnedForVisit = false;
        TryBind();
    }

    public void OnVillageUnloaded()
    {
        if (!_visitActive && _villageReward == null && _spawnedNodes.Count == 0) return;
        _visitActive = false;
        _spawnedForVisit = false;
        if (_villageReward != null) _villageReward.StateChanged -= TrySpawn;
        _villageReward = null;
        foreach (var node in _spawnedNodes)
        {
            if (!node.Alive()) continue;
            node.gameObject.SetActive(false);
            Destroy(node.gameObject);
        }
        _spawnedNodes.Clear();
    }

    protected override void Update()
    {
        if (_visitActive && _villageReward == null) TryBind();
    }

    void TryBind()
    {
        if (GameManager.instance?.villageReward is not { } service) return;
        _villageReward = service;
        service.StateChanged -= TrySpawn;
        service.StateChanged += TrySpawn;
        TrySpawn();
    }

    void TrySpawn()
    {
        if (!_visitActive || _spawnedForVisit || _villageReward is not { IsReady: true } service) return;
        _spawnedForVisit = true;
        if (!_rewardNodePrefab.Alive())
        {
            Debug.LogError("VillageRewardUi needs a Reward Node prefab assigned.");
            return;
        }
        if (_spawnPositions == null) return;
        var spots = _spawnPositions.Where(s => s.Alive()).Select(s => s!).ToList();
        foreach (var (spot, amount) in PlanNodes(spots, service.RemainingClaimAmount(), service.Config!.LuckInPercent, service.Config.RewardNodeMaxClaim))
        {
            var node = Instantiate(_rewardNodePrefab, spot);
            node.transform.position = spot.position;
            node.transform.eulerAngles = spot.eulerAngles;
            node.gameObject.SetActive(true);
            node.Initialize(amount, service, _worldCamera);
            _spawnedNodes.Add(node);
        }
    }

    /// <summary>
    /// Which spots hold a node and how many gems each: every spot is taken by the luck, the taken ones shuffled, and
    /// the gems shared out so every later node can still get at least one.
    /// </summary>
    public static List<(T Spot, int Amount)> PlanNodes<T>(IReadOnlyList<T> spots, int remaining, int luckInPercent, int maxClaim)
    {
        var plan = new List<(T, int)>();
        if (remaining <= 0 || maxClaim <= 0) return plan;
        var luck = Math.Clamp(luckInPercent, 0, 100);
        var taken = spots.Where(_ => Engine.Random.Range(0, 100) < luck).ToList();
        for (var i = taken.Count; i >= 2; i--)
        {
            var j = Engine.Random.Range(0, i);
            (taken[i - 1], taken[j]) = (taken[j], taken[i - 1]);
        }
        var n = Math.Min(taken.Count, remaining);
        for (var k = 0; k < n; k++)
        {
            var cap = remaining - (n - k - 1);
            if (cap <= 0) break;
            var amount = Engine.Random.Range(1, Math.Min(maxClaim, cap) + 1);
            plan.Add((taken[k], amount));
            remaining -= amount;
        }
        return plan;
    }
}
