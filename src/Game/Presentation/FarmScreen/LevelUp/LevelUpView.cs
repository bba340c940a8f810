/*
 * Runs the level-up screen as a one-way chain of states. Init hides the screen and starts the
 * intro, whose end calls GoToNextState; each later step hands GoToNextState, or a method that
 * leads to it, to its animation as the callback. ShowNewProduct and ShowReward pass themselves on
 * in the same way until their lists run out. _level picks the products and prizes and may be
 * replaced by PayAndShow, which has to run before they are read. Disabling or destroying the
 * screen ends in Closed, which tells the caller.
 */
using Economy;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The level-up screen: after its celebration intro it pays the level's prizes and stores the player at once, then
/// shows the products the level unlocks and counts each prize up, and last flies in its exit button.
/// </summary>
public class LevelUpView : UISceneView
{
    /// <summary>
    /// The numeric order is the playing order, because GoToNextState moves on by adding one.
    /// </summary>
    public enum States { NotStarted = 0, Init = 1, ShowNewProdTitle = 2, ShowProducts = 3, ShowRewardTitle = 4, CountPrize = 5, ExitButton = 6 }

    public const string LevelLocalizationKey = "levelup_newleveltext";
    public const string RewardsTitleLocalizationKey = "levelupview_rewardtext";
    public const string NewProductsTitleLocalizationKey = "levelupview_unlockedtext";

    // Editor-set:
    public Canvas? _canvas;
    public TextGraphic? _rewardsTitle;
    public TextGraphic? _newProductsTitle;
    public TextGraphic? _levelText;
    public LevelUpRewardItemView? _rewardItemOBJ;
    public RectTransform? _rewardsGrid;
    public ScrollRect? _rewardsScrollRect;
    public float _rewardScrollAnimationTime = 0.35f;
    public LevelUpUnlockedProductItemView? _unlockItemOBJ;
    public RectTransform? _unlocksGrid;
    public NewLevelView? _newLevelView;
    public FireworkBurst? _firework;
    public GameObject? _exitButton;
    public Transform? _exitStartHelper;
    public Transform? _exitEndHelper;

    int _level;
    /// <summary>
    /// Index of the next product to show, not of the one now playing; _currentRewardIndex works
    /// alike for the prizes.
    /// </summary>
    int _currentProdIndex;
    int _currentRewardIndex;
    States _currentState = States.NotStarted;
    Action? _onClose;
    List<ProductInfo> _newProds = new();
    readonly List<LevelUpUnlockedProductItemView> _unlockItems = new();
    List<(CurrencyType Type, int Amount)> _levelRewards = new();
    List<LevelUpRewardItemView> _rewardItems = new();
    /// <summary>
    /// While true, the next two fields hold the scroll's settings from before the lock, to be put
    /// back on unlocking.
    /// </summary>
    bool _rewardsScrollLockActive;
    bool _rewardsScrollWasEnabled;
    ScrollRect.MovementType _rewardsScrollMovementType;

    public States CurrentState => _currentState;
    public int Level => _level;
    public IReadOnlyList<LevelUpRewardItemView> RewardItems => _rewardItems;
    public IReadOnlyList<LevelUpUnlockedProductItemView> UnlockItems => _unlockItems;

    public void Init(int level, Action onClose)
    {
        SetupCanvasCamera();
        CloseButtonsSetActive(false);
        _level = level;
        _onClose = onClose;
        // The intro lies beside the screen, so it plays while the screen waits hidden.
        gameObject.SetActive(false);
        // Without an intro the chain starts at once, so the prizes are still paid and the screen
        // still appears.
        if (_newLevelView.Alive()) _newLevelView.StartAct(level, GoToNextState);
        else GoToNextState();
    }

    void SetupCanvasCamera()
    {
        if (!_canvas.Alive()) _canvas = GetComponentInParent<Canvas>(includeInactive: true);
        if (!_canvas.Alive()) return;
        // Falls back to any camera found when none is marked as main; with none at all the canvas
        // keeps its setting.
        var camera = Camera.main ?? FindFirstObjectByType<Camera>();
        if (camera != null) _canvas.worldCamera = camera;
    }

    public void GoToNextState()
    {
        // The switch runs the step that belongs to leaving this state. The field is advanced
        // before it because a step can call back at once, as PunchIn does without a title, and
        // that nested call has to find the new state.
        var left = _currentState;
        if (left >= States.ExitButton) return;
        _currentState++;
        switch (left)
        {
            case States.NotStarted:
                PayAndShow();
                // Goes on without waiting, so the call that ends the intro passes from NotStarted
                // through Init to ShowNewProdTitle in one go.
                GoToNextState();
                break;
            case States.Init:
                PunchIn(_newProductsTitle, GoToNextState);
                break;
            case States.ShowNewProdTitle:
                var balance = FarmSession.Balance;
                // Takes only products unlocked at exactly this level; without balance data the
                // list is empty and the products step passes straight through.
                _newProds = balance?.GetAllProductsInfo().Where(p => p.UnlockLevel == _level).ToList() ?? new List<ProductInfo>();
                CreateUnlockedProductItems();
                _currentProdIndex = 0;
                ShowNewProduct();
                break;
            case States.ShowProducts:
                PunchIn(_rewardsTitle, GoToNextState);
                break;
            case States.ShowRewardTitle:
                _levelRewards = GetLevelRewards();
                _rewardItems = CreateRewardItems();
                _currentRewardIndex = 0;
                // Locked before the first prize is centred, so a drag cannot work against the
                // scripted scrolling; ShowReward unlocks after the last prize.
                SetRewardsScrollLocked(true);
                ShowReward();
                break;
            case States.CountPrize:
                if (!_exitButton.Alive()) break;
                if (_exitButton.GetComponent<Button>() is { } exit) exit.interactable = true;
                AudioManager.Instance?.PlaySFX(AudioClipType.FastMove, 1f);
                // Without an end marker the button moves to where it already is, so the closing
                // buttons still wait for the 1.5 seconds.
                var target = _exitEndHelper.Alive() ? _exitEndHelper.position : _exitButton.transform.position;
                _exitButton.transform.DOMove(target, 1.5f).SetEase(Ease.InOutBounce).OnComplete(ActiveExitButtons);
                break;
        }
    }

    // The prizes of the level this screen announces, paid once, when the intro has ended.
    void PayAndShow()
    {
        var row = FarmSession.Balance?.GetLevelUpInfo(_level) ?? default;
        // Without balance data the row is a default one with playerlevel 0: nothing is paid and
        // the level given to Init stays.
        if (row.playerlevel > 0)
        {
            // Paid before anything is shown, so closing the screen early costs the player no
            // prize; the later count only displays amounts read from the balance again.
            GameManager.Player?.ApplyLevelUpResponse(row);
            // Takes the row's own level, so that the title, the unlocked products and the
            // displayed prizes all follow the row that was paid.
            _level = row.playerlevel;
        }
        gameObject.SetActive(true);
        SetText(_levelText, AlertView.GetLocalizedString(LevelLocalizationKey, _level.ToString()));
        SetText(_rewardsTitle, AlertView.GetLocalizedString(RewardsTitleLocalizationKey));
        SetText(_newProductsTitle, AlertView.GetLocalizedString(NewProductsTitleLocalizationKey));
        // Both titles stay hidden until PunchIn switches each on at its turn.
        if (_rewardsTitle.Alive()) _rewardsTitle.gameObject.SetActive(false);
        if (_newProductsTitle.Alive()) _newProductsTitle.gameObject.SetActive(false);
        if (_exitButton.Alive() && _exitStartHelper.Alive()) _exitButton.transform.position = _exitStartHelper.position;
        _firework?.Play();
        // The loop runs until Closed stops it.
        AudioManager.Instance?.PlayLoopSFX(AudioClipType.Firework);
    }

    static void PunchIn(TextGraphic? title, Action done)
    {
        if (!title.Alive())
        {
            // A missing title is skipped by reporting the end at once; otherwise the chain would
            // stop here.
            done();
            return;
        }
        title.gameObject.SetActive(true);
        title.transform.DOPunchScale(Vector3.One * 0.4f, 1f).OnComplete(() => done());
    }

    void CreateUnlockedProductItems()
    {
        foreach (var item in _unlockItems)
            if (item.Alive())
            {
                // Switched off as well as destroyed, so the old item no longer takes up room in
                // the grid even if its removal comes later.
                item.gameObject.SetActive(false);
                Destroy(item.gameObject);
            }
        _unlockItems.Clear();
        if (!_unlockItemOBJ.Alive() || !_unlocksGrid.Alive()) return;
        foreach (var p in _newProds)
        {
            var item = Instantiate(_unlockItemOBJ, _unlocksGrid);
            item.gameObject.SetActive(true);
            item.SetProductPreview(p.name);
            _unlockItems.Add(item);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(_unlocksGrid);
    }

    void ShowNewProduct()
    {
        // Both counts are checked because the item list stays empty when the template or the grid
        // is missing, even if there are products.
        if (_currentProdIndex >= _newProds.Count || _currentProdIndex >= _unlockItems.Count)
        {
            GoToNextState();
            return;
        }
        var item = _unlockItems[_currentProdIndex];
        var name = _newProds[_currentProdIndex].name;
        // Advanced before SetProduct, which calls back at once when the item has no picture and
        // would otherwise show the same product again.
        _currentProdIndex++;
        item.SetProduct(name, ShowNewProduct);
    }

    List<(CurrencyType, int)> GetLevelRewards()
    {
        var row = FarmSession.Balance?.GetLevelUpInfo(_level) ?? default;
        var rewards = new List<(CurrencyType, int)>();
        // The order of these calls is the order on screen, and zero prizes are left out: 100
        // coins, 0 cash and 2 gems give two entries, coins then gems.
        AddReward(rewards, CurrencyType.Coin, row.coinPrize);
        AddReward(rewards, CurrencyType.Cash, row.cashPrize);
        AddReward(rewards, CurrencyType.Gem, row.gemPrize);
        return rewards;
    }

    static void AddReward(List<(CurrencyType, int)> rewards, CurrencyType type, int amount)
    {
        if (amount > 0) rewards.Add((type, amount));
    }

    List<LevelUpRewardItemView> CreateRewardItems()
    {
        var items = new List<LevelUpRewardItemView>();
        // An empty list makes ShowReward skip to the exit step; the prizes have been paid by then
        // all the same.
        if (!_rewardItemOBJ.Alive() || !_rewardsGrid.Alive()) return items;
        foreach (var (type, _) in _levelRewards)
        {
            var item = Instantiate(_rewardItemOBJ, _rewardsGrid);
            item.gameObject.SetActive(true);
            item.SetRewardPreview(type);
            items.Add(item);
        }
        Canvas.ForceUpdateCanvases();
        LayoutRebuilder.ForceRebuildLayoutImmediate(_rewardsGrid);
        return items;
    }

    void ShowReward()
    {
        if (_currentRewardIndex < _levelRewards.Count && _currentRewardIndex < _rewardItems.Count)
        {
            var (type, amount) = _levelRewards[_currentRewardIndex];
            var item = _rewardItems[_currentRewardIndex];
            _currentRewardIndex++;
            // Scrolls first and counts after, and the end of the count calls ShowReward for the
            // next prize.
            CenterRewardItem(item, () => item.SetReward(type, amount, ShowReward));
            return;
        }
        SetRewardsScrollLocked(false);
        GoToNextState();
    }

    void EnsureRewardsScrollRect()
    {
        if (!_rewardsScrollRect.Alive() && _rewardsGrid.Alive()) _rewardsScrollRect = _rewardsGrid.GetComponentInParent<ScrollRect>(includeInactive: true);
    }

    void SetRewardsScrollLocked(bool locked)
    {
        EnsureRewardsScrollRect();
        if (!_rewardsScrollRect.Alive()) return;
        var scroll = _rewardsScrollRect;
        // Saves the settings only on the first lock; a second one would store the locked values as
        // if they were the scene's own.
        if (locked && !_rewardsScrollLockActive)
        {
            _rewardsScrollWasEnabled = scroll.enabled;
            _rewardsScrollMovementType = scroll.movementType;
            _rewardsScrollLockActive = true;
            scroll.StopMovement();
            scroll.velocity = Vector2.Zero;
            // Unrestricted movement keeps the scroll from pulling the content back when an item
            // near the edge is centred beyond the normal range.
            scroll.movementType = ScrollRect.MovementType.Unrestricted;
            scroll.enabled = false;
        }
        else if (!locked && _rewardsScrollLockActive)
        {
            // Stops a centring tween, which carries this object as its target, before the settings
            // are restored; it would go on moving the content after the unlock.
            DOTween.Kill(scroll.gameObject);
            scroll.StopMovement();
            scroll.velocity = Vector2.Zero;
            scroll.movementType = _rewardsScrollMovementType;
            scroll.enabled = _rewardsScrollWasEnabled;
            _rewardsScrollLockActive = false;
        }
    }

    void CenterRewardItem(LevelUpRewardItemView item, Action onComplete)
    {
        EnsureRewardsScrollRect();
        if (!_rewardsScrollRect.Alive() || !_rewardsScrollRect.content.Alive() || !item.Alive())
        {
            onComplete();
            return;
        }
        var scroll = _rewardsScrollRect;
        Canvas.ForceUpdateCanvases();
        // The layout has to be up to date before measuring, or the item's corners would come from
        // old positions.
        LayoutRebuilder.ForceRebuildLayoutImmediate(scroll.content);
        Canvas.ForceUpdateCanvases();
        var target = GetCenteredRewardScrollPosition(item);
        var time = Math.Max(0f, _rewardScrollAnimationTime);
        scroll.StopMovement();
        scroll.velocity = Vector2.Zero;
        DOTween.Kill(scroll.gameObject);
        if (time <= 0f)
        {
            scroll.normalizedPosition = target;
            onComplete();
            return;
        }
        var start = scroll.normalizedPosition;
        DOTween.To(t => scroll.normalizedPosition = Vector2.Lerp(start, target, t), 0f, 1f, time)
            .SetEase(Ease.InOutSine).SetTarget(scroll.gameObject)
            .OnComplete(() =>
            {
                // Lands on the exact target before the count begins.
                scroll.normalizedPosition = target;
                onComplete();
            });
    }

    Vector2 GetCenteredRewardScrollPosition(LevelUpRewardItemView item)
    {
        var scroll = _rewardsScrollRect!;
        var position = scroll.normalizedPosition;
        // Without a viewport the scroll's own rectangle is the window in which the item is
        // centred.
        var reference = scroll.viewport.Alive() ? scroll.viewport : (RectTransform)scroll.transform;
        var refRect = reference.rect;
        var (contentMin, contentMax) = RelativeBounds(reference, scroll.content!);
        var (childMin, childMax) = RelativeBounds(reference, (RectTransform)item.transform);
        // An axis that does not scroll keeps its present position.
        if (scroll.horizontal)
            position.X = GetCenteredNormalizedPosition(position.X, refRect.xMin + refRect.width * 0.5f, refRect.width, contentMax.X - contentMin.X, (childMin.X + childMax.X) / 2f);
        if (scroll.vertical)
            position.Y = GetCenteredNormalizedPosition(position.Y, refRect.yMin + refRect.height * 0.5f, refRect.height, contentMax.Y - contentMin.Y, (childMin.Y + childMax.Y) / 2f);
        return position;
    }

    // The rectangle's corners in the reference's own units.
    static (Vector2 Min, Vector2 Max) RelativeBounds(RectTransform reference, RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Starts with the extremes reversed, so the first corner replaces both limits.
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        foreach (var corner in corners)
        {
            var p = reference.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    /// <summary>
    /// Turns the item's distance from the viewport's centre into a share of the scrollable room.
    /// With position 0, viewport size 400 centred on 0, content 1000 and an item at 300, the room
    /// is 600 and the result 0 - (0 - 300) / 600 = 0.5.
    /// </summary>
    public static float GetCenteredNormalizedPosition(float currentPosition, float viewportCenter, float viewportSize, float contentSize, float childCenter)
    {
        var room = contentSize - viewportSize;
        // Content that fits the viewport has no room to scroll, so the position stays and no
        // division by zero occurs. The result is not clamped: in the same example an item at -150
        // gives -0.25.
        return room <= 0f ? currentPosition : currentPosition - (viewportCenter - childCenter) / room;
    }

    void ActiveExitButtons() => CloseButtonsSetActive(true);

    // Hidden while the intro plays is not closed; the screen's unloading is, whenever it comes.
    protected override void OnDisable()
    {
        if (_currentState != States.NotStarted) Closed();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Closed();
    }

    void Closed()
    {
        // Comes before the callback check, so the scroll gets its settings back even when the
        // caller has already been told.
        SetRewardsScrollLocked(false);
        if (_onClose == null) return;
        AudioManager.Instance?.StopLoopSFX();
        var close = _onClose;
        // Cleared before the call, so OnDestroy after OnDisable, or a callback that itself removes
        // the screen, does not run it a second time.
        _onClose = null;
        close();
    }

    static void SetText(TextGraphic? label, string text)
    {
        if (label.Alive()) label.text = text;
    }
}
