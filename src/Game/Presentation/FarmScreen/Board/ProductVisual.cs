/*
 * Shows one placed object on the board and turns pointer gestures on it into events. Init binds a
 * model and sizes the picture, and must precede the positional UpdateView, which reads the model's
 * TileSize to centre the picture on its footprint. Clear unbinds it for reuse by the pool. A drag
 * runs from OnBeginDrag through OnDrag and edge scrolling to OnEndDrag, with DragHandler telling
 * which visual and pointer own it. Clear and OnDisable also end a drag that was cut short, so the
 * parent, hit area and scroll hook are restored on those paths too.
 */
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The on-board picture of one placed object and the receiver of every gesture on it: drag, drop, tap and the
/// harvest basket's sweep. It decides nothing: the cells decide what a drop does, the models drive its looks.
/// </summary>
public class ProductVisual : Behaviour, IPooledProductVisual,
    IDragHandler, IBeginDragHandler, IEndDragHandler, IDropHandler, IPointerClickHandler, IPointerEnterHandler
{
    public event ProductDroped? OnPlaceableObjDroped;
    public event DragBegin? OnDragBegin;
    public event DragEnded? OnDragEnded;
    public event EnterHandler? OnEnter;
    public event ProductVisualClicked? OnVisualClicked;

    public const string NullBubbleSpriteError = "For setting bubble in factory, We have null product sprite.";

    static readonly Color Lit = new(1f, 1f, 1f, 1f);
    static readonly Color Dimmed = new(0.5f, 0.5f, 0.5f, 0.5f);

    // Editor-set:
    public int _imageSizeOffset = 150;
    public Image? _image;
    public Image? _raycastTargetImage;
    public Image? _seedProductImage;
    public Image? _2ndseedProductImage;
    public GameObject? _signObject;
    public GameObject? _groundObject;
    public Image? _groundImage;
    public Sprite? _wideGroundSprite;
    public GameObject? _buildingSignObject;
    public RtlText? _timer;
    public SparkleEffect? _notFullParticle;
    public RectTransform? _rootRect;
    public RectTransform? _imageRect;
    public Slider? _timeSlider;
    public RtlText? _timeSliderTxt;
    public FactoryBubble? _bubble;
    public LeafParticle? _leafEffect;
    public AnimalFarmCharacterGroup? _animalFarmCharacterGroup;
    public FullPulse? _fullPulse;

    /// <summary>
    /// Size of a single cell, taken from the authored root rect in Awake. It has to be read before
    /// Init, which overwrites sizeDelta with the size of the whole footprint.
    /// </summary>
    Vector2 _defaultSize;
    /// <summary>
    /// World distance that FollowPointer subtracts from the pointer to place the object; set at the
    /// start of a drag.
    /// </summary>
    Vector3 _offset;
    Sprite? _defaultGroundSprite;
    /// <summary>
    /// Parent for the time of a drag. When it is missing, the object is dragged under its normal
    /// parent.
    /// </summary>
    Transform? _dragLayer;
    Transform? _preDragParent;
    int _preDragSiblingIndex;
    /// <summary>
    /// True while the object has been moved to the drag layer. It makes LeaveDragLayer harmless to
    /// repeat, as OnEndDrag, OnDisable, SetParent and Clear all call it.
    /// </summary>
    bool _isInDragLayer;
    CapacityState _capacityState = CapacityState.EMPTY;
    /// <summary>
    /// Kept so that edge scrolling can place the object again when the board moves but no drag
    /// event arrives.
    /// </summary>
    PointerEventData? _dragPointer;
    EventHook? _edgeScroll;

    /// <summary>
    /// Null before Init and after Clear.
    /// </summary>
    public IPlaceableObject? Model { get; private set; }
    public Sprite? DisplayedSprite => _image.Alive() ? _image.sprite : null;
    public Transform? MainImageTransform => _imageRect.Alive() ? _imageRect : _image.Alive() ? _image.transform : null;
    public Vector3 Position => transform.position;
    public CapacityState CurrentState => _capacityState;

    float CellWidth => _defaultSize.X;
    float CellHeight => _defaultSize.Y;

    protected override void Awake()
    {
        _rootRect ??= transform as RectTransform;
        _defaultSize = _rootRect != null ? _rootRect.sizeDelta : Vector2.One;
        _raycastTargetImage ??= GetComponent<Image>();
        if (_groundImage == null && _groundObject.Alive()) _groundImage = _groundObject.GetComponent<Image>();
        if (_groundImage.Alive()) _defaultGroundSprite = _groundImage.sprite;
    }

    /// <summary>
    /// Covers a visual switched off in the middle of a drag. Without it the hit area would stay off
    /// and the visual would ignore pointers when shown again. This method does not itself raise
    /// OnDragEnded.
    /// </summary>
    protected override void OnDisable()
    {
        LeaveDragLayer();
        DragHandler.CancelDrag(this);
        EdgeScroll.Stop();
        SetHitArea(true);
    }

    // ---- binding and placing ------------------------------------------------------------------

    public void Init(IPlaceableObject model)
    {
        // Set first, because InitAnimalFarmCharacters below reads it.
        Model = model;
        if (_rootRect != null)
        {
            var (w, h, o) = (CellWidth, CellHeight, (float)_imageSizeOffset);
            // TileSize is a shape code, not a count of cells: 1 is one cell, 2 is two high, 3 is
            // two wide, 4 is two by two. With a 200 by 100 cell and an offset of 150, code 3 gives
            // a root of 400 by 100 and a picture of 300 by 150. Other codes leave both sizes as
            // they were.
            var sizes = model.TileSize switch
            {
                1 => (new Vector2(w, h), new Vector2(o, o)),
                2 => (new Vector2(w, 2 * h), new Vector2(o, 2 * o)),
                3 => (new Vector2(2 * w, h), new Vector2(2 * o, o)),
                4 => (new Vector2(2 * w, 2 * h), new Vector2(2 * o, 2 * o)),
                _ => ((Vector2, Vector2)?)null,
            };
            if (sizes is { } s)
            {
                _rootRect.sizeDelta = s.Item1;
                if (_imageRect != null) _imageRect.sizeDelta = s.Item2;
            }
        }
        InitAnimalFarmCharacters();
    }

    public void UpdateView(Vector3 position)
    {
        // The absolute position is set before the shift, so repeated calls do not add up.
        transform.position = position;
        if (Model == null) return;
        // The master cell is the lower left one of the footprint; the picture stands on the whole footprint.
        var shift = Model.TileSize switch
        {
            1 => Vector2.Zero,
            2 => new Vector2(0f, CellHeight / 2f),
            3 => new Vector2(CellWidth / 2f, 0f),
            _ => new Vector2(CellWidth / 2f, CellHeight / 2f),
        };
        // Moves from the master cell's centre to the footprint's centre: with a 200 by 100 cell,
        // code 4 shifts by (100, 50).
        if (shift != Vector2.Zero) ShiftByCells(shift);
    }

    // A shift in cells is the same whatever the visual's own scale: a pulsing or punching object lands on its footprint.
    void ShiftByCells(Vector2 shift) => transform.localPosition += new Vector3(shift, 0f);

    public void SetParent(Transform? productsPanel)
    {
        // Clears the drag flag first, so that a later LeaveDragLayer does not act on this new
        // parent.
        LeaveDragLayer();
        transform.SetParent(productsPanel, true);
    }

    public void SetDragLayer(Transform? dragLayer) => _dragLayer = dragLayer;

    // ---- looks ----------------------------------------------------------------------------------

    public void UpdateView(Sprite? newSprite)
    {
        if (_image.Alive()) _image.sprite = newSprite;
        Punch();
    }

    public void UpdateView(Sprite? newSprite, SignMode mode, int buildTime)
    {
        // Soil depends on the numeric values of SignMode, so reordering that enum changes which
        // signs stand on soil.
        var withSoil = (int)mode is >= 4 and <= 7;
        if (_groundObject.Alive()) _groundObject.SetActive(withSoil);
        // The pattern covers both wide modes before the null check applies. Every other case puts
        // the authored ground back, so a reused visual does not keep the wide one.
        if (_groundImage.Alive())
            _groundImage.sprite = mode is SignMode.WideSingleSign or SignMode.WideDoubleSign && _wideGroundSprite != null
                ? _wideGroundSprite
                : _defaultGroundSprite;

        switch (mode)
        {
            case SignMode.NoSign:
                SetActive(_signObject, false);
                SetActive(_image, true);
                SetActive(_buildingSignObject, false);
                if (_image.Alive()) _image.sprite = newSprite;
                break;
            case SignMode.SingleSign or SignMode.TallSingleSign or SignMode.WideSingleSign:
                ShowSeeds(newSprite, second: false);
                break;
            case SignMode.DoubleSign or SignMode.TallDoubleSign or SignMode.WideDoubleSign:
                ShowSeeds(newSprite, second: true);
                break;
            case SignMode.BuildingSign:
                SetActive(_signObject, false);
                SetActive(_image, false);
                SetActive(_seedProductImage, false);
                SetActive(_2ndseedProductImage, false);
                SetActive(_buildingSignObject, true);
                // The build time matters in this mode alone; the others ignore the argument.
                UpdateSignTimer(buildTime);
                break;
        }
        Punch();
    }

    /// <summary>
    /// Both images take the same seed sprite. With one seed the second image is hidden and keeps
    /// its old sprite.
    /// </summary>
    void ShowSeeds(Sprite? seed, bool second)
    {
        SetActive(_signObject, true);
        SetActive(_image, false);
        SetActive(_2ndseedProductImage, second);
        SetActive(_buildingSignObject, false);
        if (_seedProductImage.Alive()) _seedProductImage.sprite = seed;
        if (second && _2ndseedProductImage.Alive()) _2ndseedProductImage.sprite = seed;
    }

    static void SetActive(Component? c, bool value)
    {
        if (c.Alive()) c.gameObject.SetActive(value);
    }

    static void SetActive(GameObject? go, bool value)
    {
        if (go.Alive()) go.SetActive(value);
    }

    public void UpdateSignTimer(int remainingTime)
    {
        if (_timer.Alive()) _timer.text = TimeManager.ConvertToTimeFormat(remainingTime, true, true);
    }

    /// <summary>
    /// Call this before UpdateProductionTimer, which computes progress from the maximum set here.
    /// </summary>
    public void SetProductionTimer(int totalTime)
    {
        SetActive(_timeSlider, true);
        SetActive(_timeSliderTxt, true);
        if (!_timeSlider.Alive()) return;
        _timeSlider.maxValue = totalTime;
        _timeSlider.value = 0;
    }

    public void UpdateProductionTimer(int remainingTime)
    {
        if (remainingTime <= 0)
        {
            SetActive(_timeSlider, false);
            SetActive(_timeSliderTxt, false);
            return;
        }
        // The bar shows elapsed time: a total of 60 with 45 remaining gives 15.
        if (_timeSlider.Alive()) _timeSlider.value = _timeSlider.maxValue - remainingTime;
        if (_timeSliderTxt.Alive()) _timeSliderTxt.text = TimeManager.ConvertToTimeFormat(remainingTime, true, true);
    }

    public void SetState(CapacityState state)
    {
        if (state == _capacityState) return;
        // Ends a punch or pulse in mid-swing. The scale is then reset by hand, since killing a
        // tween leaves whatever size it had reached.
        if (DOTween.IsTweening(transform) || IsPulsing)
        {
            transform.DOKill();
            SetPulsing(false);
            transform.localScale = Vector3.One;
        }
        _capacityState = state;
        switch (state)
        {
            case CapacityState.EMPTY:
                _notFullParticle?.Stop();
                break;
            case CapacityState.NOT_FULL:
                _notFullParticle?.Play();
                break;
            case CapacityState.FULL:
                // Going from NOT_FULL to FULL does not restart the twinkle, because Play returns
                // early while the effect is running.
                _notFullParticle?.Play();
                SetPulsing(true);
                break;
        }
    }

    bool IsPulsing => _fullPulse.Alive() && _fullPulse.enabled;

    /// <summary>
    /// Switching on restarts the pulse from full size, as FullPulse resets its time in OnEnable.
    /// Switching off leaves the current scale, so callers set it back to one themselves.
    /// </summary>
    void SetPulsing(bool on)
    {
        if (_fullPulse.Alive()) _fullPulse.enabled = on;
    }

    // A short swell for every new look, except while the full pulse runs.
    void Punch()
    {
        // The pulse writes the scale as it runs, so a punch at the same time would fight over it.
        if (IsPulsing) return;
        var t = transform;
        // The sequence carries the transform as its target; that is how SetState and Clear detect
        // and kill it.
        DOTween.Sequence()
            .Append(t.DOScale(1.25f, 0.2f).SetEase(Ease.InOutQuad))
            .Append(t.DOScale(1f, 0.2f).SetEase(Ease.InOutQuad))
            .SetTarget(t);
    }

    public void SetBubbleEnable(bool isEnable, Sprite? product)
    {
        if (!_bubble.Alive()) return;
        if (!isEnable)
        {
            _bubble.Hide();
            return;
        }
        // A missing product hides the bubble rather than leaving the previous product on show.
        if (product == null)
        {
            Debug.LogError(NullBubbleSpriteError);
            _bubble.Hide();
            return;
        }
        _bubble.ShowBubble(product);
    }

    public void SetEnable(bool value)
    {
        if (_image.Alive()) _image.color = value ? Lit : Dimmed;
    }

    public void SetZzzParticle(bool isEnable)
    {
        if (!_animalFarmCharacterGroup.Alive()) return;
        var group = _animalFarmCharacterGroup;
        var shown = Model is AnimalFarmModel;
        if (group.gameObject.activeSelf != shown) group.gameObject.SetActive(shown);
        // Feeding is the opposite of isEnable. The call goes on only when that changes, because
        // applying the slots again would roll anew which animals sleep and which idle.
        if (Model is AnimalFarmModel && group.IsFeeding != !isEnable)
        {
            group.SetFeeding(!isEnable);
            group.ApplySlots(true);
        }
    }

    public void InitAnimalFarmCharacters()
    {
        if (!_animalFarmCharacterGroup.Alive()) return;
        var group = _animalFarmCharacterGroup;
        if (Model is AnimalFarmModel farm)
        {
            group.gameObject.SetActive(true);
            // A feed timer above zero counts as fed, so the animals start out eating.
            group.Init(farm.GetObjName(), farm.GetLevel(), farm.FeedTimer > 0);
        }
        else
        {
            // Destroys the herd left by an earlier farm when this visual now shows another kind of
            // object.
            group.Clear();
            group.gameObject.SetActive(false);
        }
    }

    public void Collected()
    {
        if (_leafEffect.Alive() && Model != null) _leafEffect.PlayEffect(Model.GetObjName());
    }

    // Back in the pool: nothing of the last object may show on the next one.
    public void Clear()
    {
        LeaveDragLayer();
        DragHandler.CancelDrag(this);
        Model = null;
        SetHitArea(true);
        if (_animalFarmCharacterGroup.Alive())
        {
            _animalFarmCharacterGroup.Clear();
            _animalFarmCharacterGroup.gameObject.SetActive(false);
        }
        EdgeScroll.Stop();
        // The tween and the pulse are stopped before the scale is reset; either one could
        // otherwise overwrite it.
        transform.DOKill();
        SetPulsing(false);
        transform.localScale = Vector3.One;
        // Set directly, so the next object's first SetState compares against EMPTY. The sparkle is
        // stopped separately for that reason.
        _capacityState = CapacityState.EMPTY;
        _notFullParticle?.Stop();
        SetEnable(true);
        _bubble?.Hide();
        SetActive(_timeSlider, false);
        SetActive(_timeSliderTxt, false);
    }

    // ---- gestures -------------------------------------------------------------------------------

    public void OnDrag(PointerEventData eventData)
    {
        // Ignores a second finger: the event must come from the pointer that owns this visual's
        // drag.
        if (!DragHandler.dragEnable || !DragHandler.IsDragging(this, eventData.pointerId)) return;
        FollowPointer(eventData.position);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!DragHandler.TryBeginDrag(this, eventData.pointerId)) return;
        _dragPointer = eventData;
        var model = Model!;
        AudioManager.Instance?.PlaySFX(model.BuildingType != BuildingType.None ? AudioClipType.MoveBuilding : AudioClipType.MovePlant);
        EdgeScroll.Start();

        var before = transform.position;
        var shift = model.TileSize switch
        {
            1 => (Vector2?)null,
            2 => new Vector2(0f, -CellHeight / 2f),
            3 => new Vector2(-CellWidth / 2f, 0f),
            _ => new Vector2(-CellWidth / 2f, -CellHeight / 2f),
        };
        // A larger footprint is held by its master cell. The trial shift turns half a footprint
        // into world units: if a cell measures 2 by 1 in the world, code 4 gives an offset of (-1,
        // -0.5). A pointer at (10, 5) then puts the centre at (11, 5.5) and the master cell at
        // (10, 5).
        if (shift is { } s)
        {
            ShiftByCells(s);
            _offset = transform.position - before;
        }
        else
        {
            // A single cell keeps the point where it was grabbed under the pointer, so it does not
            // jump.
            var pointer = PointerWorld(eventData.position);
            _offset = new Vector3(pointer.X - before.X, pointer.Y - before.Y, 0f);
        }

        EnterDragLayer();
        // The dragged picture lies under the pointer and would catch the drop itself; with its hit
        // area off, the raycast reaches what is beneath.
        SetHitArea(false);
        OnDragBegin?.Invoke();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!DragHandler.IsDragging(this, eventData.pointerId)) return;
        // The normal parent is restored before the event, so listeners can place the object from
        // there. DragHandler is told afterwards, so the drag is still registered while they run.
        LeaveDragLayer();
        SetHitArea(true);
        OnDragEnded?.Invoke();
        DragHandler.EndDrag(this, eventData.pointerId);
        EdgeScroll.Stop();
        _dragPointer = null;
    }

    public void OnDrop(PointerEventData eventData)
    {
        // Runs on the visual that receives the drop; nothing happens unless a visual with a bound
        // model is being dragged.
        if (DragHandler.DraggingProduct is not { Model: { } dropped }) return;
        OnPlaceableObjDroped?.Invoke(dropped, FootprintCellUnder(PointerWorld(eventData.position)));
    }

    /// <summary>The cell of this object's footprint under a world point: 0 master, 1 above, 2 above right, 3 right.</summary>
    public int FootprintCellUnder(Vector3 p)
    {
        // Position is the centre of the footprint, so each comparison picks a half. For code 4
        // with centre (10, 5), the point (11, 4) is right and below, giving 3. A point exactly on
        // the centre gives 0. For code 3 the right cell is 1, not 3, and without a model the
        // answer is 0.
        var c = Position;
        return Model?.TileSize switch
        {
            2 => p.Y > c.Y ? 1 : 0,
            3 => p.X > c.X ? 1 : 0,
            4 => p.X <= c.X ? (p.Y <= c.Y ? 0 : 1) : (p.Y > c.Y ? 2 : 3),
            _ => 0,
        };
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // In the tutorial a tap is dropped altogether, including the OnVisualClicked event.
        if (TutorialManager.InTutorialNow) return;
        // A model of another kind opens no view here, but the click event is still raised.
        switch (Model)
        {
            case ProductModel product:
                // The view is looked up inside the callback rather than before the scene is
                // opened; if it is not found, Init is skipped.
                GuiManager.Instance.OpenUIScene(GUIScenes.ProductView, () => GuiManager.FindView<ProductViewUI>()?.Init(product));
                break;
            case FactoryModel factory:
                GuiManager.Instance.OpenUIScene(GUIScenes.FactoryView, () => GuiManager.FindView<FactoryViewUI>()?.Init(factory));
                break;
            case AnimalFarmModel farm:
                GuiManager.Instance.OpenUIScene(GUIScenes.AnimalFarmView, () => GuiManager.FindView<AnimaFarmViewUI>()?.Init(farm));
                break;
        }
        OnVisualClicked?.Invoke();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        // Entering counts only while collecting is switched on, as in a sweep of the harvest
        // basket.
        if (DragHandler.collectEnable) OnEnter?.Invoke();
    }

    // ---- drag helpers ---------------------------------------------------------------------------

    static Vector3 PointerWorld(Vector2 screen)
    {
        var cam = Camera.main;
        // Without a main camera, screen coordinates are taken as world coordinates.
        return cam != null ? cam.ScreenToWorldPoint(new Vector3(screen, 0f)) : new Vector3(screen, 0f);
    }

    void FollowPointer(Vector2 screen)
    {
        var p = PointerWorld(screen);
        // Depth is kept from the object; the pointer steers X and Y alone.
        transform.position = new Vector3(p.X - _offset.X, p.Y - _offset.Y, transform.position.Z);
        transform.localEulerAngles = Vector3.Zero;
    }

    // While the board scrolls under the finger, the object stays under it.
    void OnEdgeScroll()
    {
        if (DragHandler.dragEnable && _dragPointer != null) FollowPointer(_dragPointer.position);
    }

    // Followed from a drag's start to its end; built by each copy for itself.
    EventHook EdgeScroll => _edgeScroll ??= new EventHook(
        () => ScrollingHelper.OnScrollValueChange += OnEdgeScroll, () => ScrollingHelper.OnScrollValueChange -= OnEdgeScroll);

    void EnterDragLayer()
    {
        // Parent and index are noted before the move, since afterwards they would describe the
        // drag layer.
        _preDragParent = transform.parent;
        _preDragSiblingIndex = transform.GetSiblingIndex();
        if (_dragLayer.Alive())
        {
            transform.SetParent(_dragLayer, true);
            _isInDragLayer = true;
        }
        // The last sibling on a canvas is drawn over the others, so the dragged object stays on
        // top.
        transform.SetAsLastSibling();
    }

    void LeaveDragLayer()
    {
        if (!_isInDragLayer) return;
        // Cleared before the checks below, so a return that cannot be made is not tried again
        // later.
        _isInDragLayer = false;
        // Somebody else (the pool) may have moved it already.
        if (!ReferenceEquals(transform.parent, _dragLayer) || !_preDragParent.Alive()) return;
        transform.SetParent(_preDragParent, true);
        // The old parent may have lost children during the drag: a saved index of 7 among 5
        // children becomes 4. The count already includes this object.
        transform.SetSiblingIndex(Math.Clamp(_preDragSiblingIndex, 0, Math.Max(_preDragParent.childCount - 1, 0)));
    }

    void SetHitArea(bool on)
    {
        if (_raycastTargetImage.Alive()) _raycastTargetImage.raycastTarget = on;
    }
}
