/*
 * Fills a new-level announcement and, for buildings, an animated list of product changes. Init
 * sets the picture and title, then GetLevelDetails builds pairs of balance data for the new level
 * and the one below it. A crop's single pair goes into fixed labels; a building's pairs become
 * rows cloned from a template, and the two layouts hide each other. Rows and the scroll routine
 * are shared state that ClearLevelDetailItems tears down before either layout is filled and when
 * the view is disabled, so the rows have to be built again by Init after that.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.UI;

/// <summary>
/// Announces a new highest level of a crop, a factory or an animal farm: the picture at the new level, a title,
/// and what changed: the crop's capacity and time before and after, or one row per product of the building, in a
/// list that, when long, shows its end first and then scrolls back to its start.
/// </summary>
public class ProductNewLevelView : UISceneView
{
    /// <summary>
    /// One product's data at the level before the new one and at the new level itself.
    /// </summary>
    public struct LevelDetailInfo
    {
        public ProductInfo PreviousLevelInfo { get; set; }
        public ProductInfo CurrentLevelInfo { get; set; }
    }

    // Editor-set:
    public Image? _productImage;
    public TextGraphic? _productLevelName;
    public TextGraphic? _previousCapacity;
    public TextGraphic? _newCapacity;
    public TextGraphic? _previousCycleTime;
    public TextGraphic? _currentCycleTime;
    public GameObject? _productLevelDetailsContainer;
    public ProductNewLevelDetailItemView? _levelDetailTemplate;
    public RectTransform? _levelDetailsParent;
    public ScrollRect? _levelDetailsScrollRect;
    public GameObject? _levelDetailsContainer;
    /// <summary>
    /// Longest list that stays still. With 2, two rows rest at the start and a third triggers the
    /// scroll; values below 1 count as 1.
    /// </summary>
    public int _visibleProductsBeforeScroll = 2;
    public float _scrollAnimationDelay = 0.45f;
    public float _scrollAnimationTime = 0.9f;
    /// <summary>
    /// Row count up to which the scroll takes the base time; longer lists take proportionally
    /// longer.
    /// </summary>
    public int _scrollAnimationReferenceProductCount = 3;
    public AnimalFarmCharacterGroup? _animalFarmCharacterGroup;

    readonly List<ProductNewLevelDetailItemView> _levelDetailItems = new();
    /// <summary>
    /// Set from the moment the scroll is scheduled until it lands or is cleared, so IsScrolling is
    /// also true during the opening delay.
    /// </summary>
    Routine? _scrollAnimation;

    public IReadOnlyList<ProductNewLevelDetailItemView> LevelDetailItems => _levelDetailItems;
    public bool IsScrolling => _scrollAnimation != null;

    /// <summary>
    /// BuildingType.None marks a crop here; other values are treated as buildings, both for the
    /// picture and for the details.
    /// </summary>
    public void Init(string name, int newLevel, BuildingType buildingType)
    {
        var animalFarm = IsAnimalFarm(name, buildingType);
        if (_animalFarmCharacterGroup.Alive()) SetActive(_animalFarmCharacterGroup.gameObject, animalFarm);
        if (_productImage.Alive())
        {
            if (animalFarm)
            {
                _productImage.sprite = FarmViews.Sprites.GetAnimalFarmBaseInFarmSprite();
                _animalFarmCharacterGroup?.Init(name, newLevel, false);
            }
            else if (buildingType != BuildingType.None) _productImage.sprite = FarmViews.Sprites.GetBuildingInFarmSprite(name, newLevel);
            else _productImage.sprite = FarmViews.Sprites.GetProductInFarmSprite(name, newLevel);
        }
        SetText(_productLevelName, AlertView.GetLocalizedString("newproductlevel", AlertView.GetLocalizedString(name), newLevel.ToString()));
        SetLevelDetails(name, newLevel, buildingType);
    }

    /// <summary>
    /// The "or" belongs to the name pattern, so the type test applies to both names. An animal farm
    /// with another name is shown with the ordinary building sprite.
    /// </summary>
    static bool IsAnimalFarm(string name, BuildingType type) =>
        type == BuildingType.AnimalFarm && name is AnimalFarmCharacterGroup.CowFarmName or AnimalFarmCharacterGroup.HenFarmName;

    void SetLevelDetails(string name, int newLevel, BuildingType buildingType)
    {
        var details = GetLevelDetails(name, newLevel, buildingType);
        // No comparable data, as at level 1, leaves the announcement with its picture and title
        // alone.
        if (details.Count == 0)
        {
            SetDetailsActive(false);
            SetProductLevelDetailsContainerActive(false);
            SetLevelDetailsContainerActive(false);
            return;
        }
        // A crop asks for its own name only, so its list holds one entry at most and details[0] is
        // the whole result.
        if (buildingType != BuildingType.None) SetBuildingLevelDetails(details);
        else SetProductLevelDetails(details[0]);
    }

    /// <summary>The (before, after) rows worth comparing; none at level 1 or without the balance.</summary>
    public static List<LevelDetailInfo> GetLevelDetails(string name, int newLevel, BuildingType buildingType)
    {
        var list = new List<LevelDetailInfo>();
        var balance = FarmSession.Balance;
        // Level 1 has no level below it to compare with. Missing session objects give the same
        // empty list rather than an exception.
        if (GameManager.instance == null || newLevel <= 1 || balance == null) return list;
        foreach (var product in GetProductNamesForLevelDetails(balance, name, buildingType))
        {
            if (string.IsNullOrEmpty(product)) continue;
            var previous = balance.GetProductInfo(product, newLevel - 1);
            var current = balance.GetProductInfo(product, newLevel);
            // The unlock test is applied to a building's products only, using the data of the new
            // level; a crop is listed without regard to its unlock level.
            if (buildingType != BuildingType.None && !IsProductUnlocked(current)) continue;
            // Both sides must be usable, since a row shows before and after together; one bad side
            // drops the product and the rest go on.
            if (!IsValidProductInfo(previous) || !IsValidProductInfo(current)) continue;
            list.Add(new LevelDetailInfo { PreviousLevelInfo = previous, CurrentLevelInfo = current });
        }
        return list;
    }

    /// <summary>
    /// A building stores its products as one string joined by underscores: "a_b" gives two names. A
    /// product name containing an underscore would therefore be cut in two. Empty pieces, as in
    /// "a__b", are skipped by the caller.
    /// </summary>
    static string[] GetProductNamesForLevelDetails(BalanceDataModel balance, string name, BuildingType buildingType)
    {
        if (buildingType == BuildingType.None) return [name];
        var products = balance.GetBuildingInfo(name).products;
        return string.IsNullOrEmpty(products) ? [] : products.Split('_');
    }

    /// <summary>
    /// Without a player nothing counts as unlocked, so a building then gets no rows.
    /// </summary>
    static bool IsProductUnlocked(ProductInfo info) => GameManager.Player is { } player && player.Level >= info.UnlockLevel;

    /// <summary>
    /// Zero or negative capacity or time is taken as absent data, not as a value to show.
    /// </summary>
    static bool IsValidProductInfo(ProductInfo info) => !string.IsNullOrEmpty(info.name) && info.cap > 0 && info.time > 0;

    void SetProductLevelDetails(LevelDetailInfo detail)
    {
        // Checked before anything is touched, so a missing reference leaves the labels and
        // containers as they were.
        if (!ValidateProductLevelDetailsReferences()) return;
        ClearLevelDetailItems();
        SetProductLevelDetailsContainerActive(true);
        SetLevelDetailsContainerActive(false);
        SetDetailsActive(true);
        SetText(_previousCapacity, detail.PreviousLevelInfo.cap.ToString());
        SetText(_newCapacity, detail.CurrentLevelInfo.cap.ToString());
        SetText(_previousCycleTime, detail.PreviousLevelInfo.time.ToString());
        SetText(_currentCycleTime, detail.CurrentLevelInfo.time.ToString());
    }

    void SetBuildingLevelDetails(List<LevelDetailInfo> details)
    {
        ClearLevelDetailItems();
        SetProductLevelDetailsContainerActive(false);
        SetDetailsActive(false);
        // Fills in whichever of the scroll view and the parent can be derived from the other, and
        // so must come before the validation that demands both.
        EnsureLevelDetailsParent();
        if (!ValidateBuildingLevelDetailsReferences()) return;
        SetLevelDetailsContainerActive(true);
        var template = _levelDetailTemplate;
        // A template that lives inside this view would show up as an extra, unfilled row, so it is
        // hidden. One from outside the view's hierarchy is left untouched. The clones are
        // activated explicitly below because they may copy the inactive state.
        if (template.transform.IsChildOf(transform)) template.gameObject.SetActive(false);
        foreach (var detail in details)
        {
            var row = Instantiate(template, _levelDetailsParent);
            row.gameObject.SetActive(true);
            row.Init(detail.PreviousLevelInfo, detail.CurrentLevelInfo);
            _levelDetailItems.Add(row);
        }
        // Started after the rows exist, because the layout it measures depends on them.
        AnimateLevelDetailsIfNeeded(details.Count);
    }

    void SetDetailsActive(bool active)
    {
        SetActive(_previousCapacity, active);
        SetActive(_newCapacity, active);
        SetActive(_previousCycleTime, active);
        SetActive(_currentCycleTime, active);
    }

    void SetProductLevelDetailsContainerActive(bool active) => SetActive(_productLevelDetailsContainer, active);

    void SetLevelDetailsContainerActive(bool active)
    {
        // Without a dedicated container, the scroll view's own object is switched instead.
        var container = _levelDetailsContainer.Alive() ? _levelDetailsContainer : _levelDetailsScrollRect.Alive() ? _levelDetailsScrollRect.gameObject : null;
        SetActive(container, active);
    }

    // A missing reference is the scene's fault: it is logged, and the screen keeps its picture and title.
    bool ValidateProductLevelDetailsReferences()
    {
        (object? Reference, string Field)[] needed =
        [
            (_productLevelDetailsContainer, nameof(_productLevelDetailsContainer)), (_previousCapacity, nameof(_previousCapacity)),
            (_newCapacity, nameof(_newCapacity)), (_previousCycleTime, nameof(_previousCycleTime)), (_currentCycleTime, nameof(_currentCycleTime)),
        ];
        // The pattern test rejects null and Alive rejects destroyed objects. Checking stops at the
        // first missing field, so one field is logged per call.
        foreach (var (reference, field) in needed)
            if (reference is not EngineObject o || !o.Alive())
            {
                Debug.LogError($"ProductNewLevelView needs {field} assigned for normal product level details.");
                return false;
            }
        return true;
    }

    /// <summary>
    /// The attribute tells the compiler that a true result means these three fields are not null,
    /// which lets SetBuildingLevelDetails use them without checks. A reference added to that method
    /// needs adding here too.
    /// </summary>
    [MemberNotNullWhen(true, nameof(_levelDetailTemplate), nameof(_levelDetailsScrollRect), nameof(_levelDetailsParent))]
    bool ValidateBuildingLevelDetailsReferences()
    {
        if (!_levelDetailTemplate.Alive())
        {
            Debug.LogError($"ProductNewLevelView needs {nameof(_levelDetailTemplate)} assigned for factory and animal farm level details.");
            return false;
        }
        if (!_levelDetailsScrollRect.Alive())
        {
            Debug.LogError("ProductNewLevelView needs _levelDetailsScrollRect assigned for factory and animal farm level details.");
            return false;
        }
        if (!_levelDetailsParent.Alive())
        {
            Debug.LogError("ProductNewLevelView needs _levelDetailsParent assigned, or _levelDetailsScrollRect must have content.");
            return false;
        }
        return true;
    }

    void ClearLevelDetailItems()
    {
        // The scroll is stopped before its rows go, so that it does not keep moving a list that is
        // being emptied.
        if (_scrollAnimation != null) StopRoutine(_scrollAnimation);
        _scrollAnimation = null;
        foreach (var item in _levelDetailItems)
            if (item.Alive()) Destroy(item.gameObject);
        _levelDetailItems.Clear();
    }

    /// <summary>
    /// The two lookups complement each other: a known parent finds the scroll view above it, and a
    /// known scroll view supplies its content as the parent. With neither assigned both stay null
    /// and validation reports it.
    /// </summary>
    void EnsureLevelDetailsParent()
    {
        EnsureLevelDetailsScrollRect();
        if (!_levelDetailsParent.Alive() && _levelDetailsScrollRect.Alive()) _levelDetailsParent = _levelDetailsScrollRect.content;
    }

    void EnsureLevelDetailsScrollRect()
    {
        if (!_levelDetailsScrollRect.Alive() && _levelDetailsParent.Alive()) _levelDetailsScrollRect = _levelDetailsParent.GetComponentInParent<ScrollRect>(includeInactive: true);
    }

    void AnimateLevelDetailsIfNeeded(int detailCount)
    {
        EnsureLevelDetailsScrollRect();
        if (!_levelDetailsScrollRect.Alive() || !_levelDetailsScrollRect.content.Alive()) return;
        // Leftover movement from an earlier drag would compete with the position set below.
        _levelDetailsScrollRect.StopMovement();
        _levelDetailsScrollRect.velocity = Vector2.Zero;
        if (detailCount <= Math.Max(1, _visibleProductsBeforeScroll))
        {
            SetScrollToStart();
            return;
        }
        _scrollAnimation = StartRoutine(AnimateLevelDetailsRoutine(detailCount));
    }

    IEnumerator AnimateLevelDetailsRoutine(int detailCount)
    {
        // Gives the new rows a frame before they are measured. It also ensures that
        // _scrollAnimation has been assigned by the caller before the end of this routine sets it
        // to null.
        yield return null;
        var scroll = _levelDetailsScrollRect!;
        // The normalized position is relative to the content's size, so the layout is brought up
        // to date before jumping to the end.
        Canvas.ForceUpdateCanvases();
        LayoutRebuilder.ForceRebuildLayoutImmediate(scroll.content!);
        SetScrollToEnd();
        if (_scrollAnimationDelay > 0f) yield return new WaitForSecondsRealtime(_scrollAnimationDelay);
        var duration = GetScrollAnimationDuration(detailCount);
        // Read after the jump and the delay, so the motion begins wherever the list stands then.
        var start = scroll.normalizedPosition;
        var target = GetScrollStartPosition();
        var elapsed = 0f;
        while (elapsed < duration)
        {
            // Unscaled time, like the realtime wait above, keeps the scroll going when the game's
            // time scale is zero.
            elapsed += Time.unscaledDeltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            // Smoothstep easing, slow at both ends: t = 0.25 gives 0.1875 - 0.03125 = 0.15625, and
            // t = 0.5 gives 0.5.
            var s = 3f * t * t - 2f * t * t * t;
            scroll.normalizedPosition = start + (target - start) * s;
            yield return null;
        }
        scroll.normalizedPosition = target;
        _scrollAnimation = null;
    }

    /// <summary>
    /// With the defaults, 2 or 3 rows take 0.9 s and 6 rows take 0.9 * 6 / 3 = 1.8 s. The inner
    /// floors stop a short list from shortening the time and a zero reference count from dividing
    /// by zero; the outer one keeps the duration positive.
    /// </summary>
    public float GetScrollAnimationDuration(int detailCount) =>
        Math.Max(_scrollAnimationTime * Math.Max(1f, detailCount / (float)Math.Max(1, _scrollAnimationReferenceProductCount)), 0.01f);

    /// <summary>
    /// The start is left (x = 0) and top (y = 1). An axis that does not scroll keeps its present
    /// value, so it is not disturbed.
    /// </summary>
    Vector2 GetScrollStartPosition()
    {
        if (!_levelDetailsScrollRect.Alive()) return Vector2.Zero;
        var p = _levelDetailsScrollRect.normalizedPosition;
        if (_levelDetailsScrollRect.horizontal) p.X = 0f;
        if (_levelDetailsScrollRect.vertical) p.Y = 1f;
        return p;
    }

    void SetScrollToStart()
    {
        if (_levelDetailsScrollRect.Alive()) _levelDetailsScrollRect.normalizedPosition = GetScrollStartPosition();
    }

    /// <summary>
    /// The mirror of GetScrollStartPosition: right is x = 1 and bottom is y = 0, again only on axes
    /// that scroll.
    /// </summary>
    void SetScrollToEnd()
    {
        if (!_levelDetailsScrollRect.Alive()) return;
        var p = _levelDetailsScrollRect.normalizedPosition;
        if (_levelDetailsScrollRect.horizontal) p.X = 1f;
        if (_levelDetailsScrollRect.vertical) p.Y = 0f;
        _levelDetailsScrollRect.normalizedPosition = p;
    }

    protected override void OnDisable() => ClearLevelDetailItems();

    static void SetText(TextGraphic? label, string text)
    {
        if (label.Alive()) label.text = text;
    }

    /// <summary>
    /// Switches the component's whole game object, not just the component.
    /// </summary>
    static void SetActive(Component? c, bool active)
    {
        if (c.Alive()) c.gameObject.SetActive(active);
    }

    static void SetActive(GameObject? go, bool active)
    {
        if (go.Alive()) go.SetActive(active);
    }
}

/// <summary>One product row of a building's new level: its picture, capacity and time before and after.</summary>
public class ProductNewLevelDetailItemView : Behaviour
{
    // Editor-set:
    public Image? _productImage;
    public TextGraphic? _previousCapacity;
    public TextGraphic? _newCapacity;
    public TextGraphic? _previousCycleTime;
    public TextGraphic? _currentCycleTime;

    /// <summary>
    /// Both infos should describe the same product: the picture is taken from the current one,
    /// while the numbers come from each side.
    /// </summary>
    public void Init(ProductInfo previousLevelInfo, ProductInfo currentLevelInfo)
    {
        if (_productImage.Alive())
        {
            _productImage.sprite = FarmViews.Sprites.GetProductSprite(currentLevelInfo.name);
            _productImage.preserveAspect = true;
        }
        Set(_previousCapacity, previousLevelInfo.cap);
        Set(_newCapacity, currentLevelInfo.cap);
        Set(_previousCycleTime, previousLevelInfo.time);
        Set(_currentCycleTime, currentLevelInfo.time);
    }

    static void Set(TextGraphic? label, int value)
    {
        if (label.Alive()) label.text = value.ToString();
    }
}
