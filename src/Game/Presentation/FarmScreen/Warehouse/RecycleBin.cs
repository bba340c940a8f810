/*
 * The controller turns drag and tutorial events into SetVisible calls, and the bin slides in or
 * out accordingly. A drop travels the other way: the bin raises PlaceableDropped, and the
 * controller hides the bin, turns away the last crop or opens a confirmation whose OK action makes
 * the sale. Both sides read the dragged object from DragHandler, and both refuse while a tutorial
 * is active.
 */
using Economy;
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The drop target that sells: it slides in while a crop or building is dragged, opens its lid while one hovers
/// over it, and raises <see cref="PlaceableDropped"/> when one is let go on it.
/// </summary>
public class RecycleBin : Behaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    // Editor-set:
    public Image? _image;
    public Sprite? _normalSprite;
    public Sprite? _openSprite;
    public Transform? _insidePosition;
    public Transform? _outsidePosition;
    public float _transitionDuration = 0.35f;
    public Ease _transitionEase = Ease.InOutCubic;

    /// <summary>
    /// What was last asked for, not what is on screen: during the slide out it is false while the
    /// object is still active.
    /// </summary>
    bool _visibleRequested;

    public event Action<IPlaceableObject>? PlaceableDropped;

    public bool VisibleRequested => _visibleRequested;

    public void SetVisible(bool visible, bool immediate)
    {
        // Closes the lid on every call, even when the visibility does not change.
        SetOpen(false);
        if (immediate)
        {
            SetVisibleImmediately(visible);
            return;
        }
        // A repeated request leaves the running slide alone instead of starting it again.
        if (visible == _visibleRequested) return;
        _visibleRequested = visible;
        if (visible) PlayEnterTransition();
        else PlayExitTransition();
    }

    public void SetOpen(bool isOpen)
    {
        if (!_image.Alive()) return;
        var sprite = isOpen ? _openSprite : _normalSprite;
        // A missing sprite leaves the present picture in place.
        if (sprite != null) _image.sprite = sprite;
    }

    public bool IsOpen => _image.Alive() && _openSprite != null && ReferenceEquals(_image.sprite, _openSprite);

    static bool CanAcceptDraggedObject()
    {
        if (TutorialManager.IsTutorialActive) return false;
        return DragHandler.DraggingProduct?.Model is ProductModel or BuildingModel;
    }

    public void OnPointerEnter(PointerEventData eventData) => SetOpen(CanAcceptDraggedObject());

    public void OnPointerExit(PointerEventData eventData) => SetOpen(false);

    public void OnDrop(PointerEventData eventData)
    {
        // The model comes from the drag, not from the event data, so DragHandler must still hold
        // it when the drop arrives.
        if (!isActiveAndEnabled || !CanAcceptDraggedObject() || DragHandler.DraggingProduct?.Model is not { } model) return;
        SetOpen(false);
        PlaceableDropped?.Invoke(model);
    }

    void SetVisibleImmediately(bool visible)
    {
        _visibleRequested = visible;
        // A slide still running would carry the bin away from the position set below.
        transform.DOKill();
        var marker = visible ? _insidePosition : _outsidePosition;
        if (marker.Alive()) transform.position = marker.position;
        if (gameObject.activeSelf != visible) gameObject.SetActive(visible);
    }

    void PlayEnterTransition()
    {
        // Read before activation, because it decides where the slide begins.
        var wasActive = gameObject.activeSelf;
        gameObject.SetActive(true);
        transform.DOKill();
        // A hidden bin starts from the outside marker; one still sliding out turns back from where
        // it stands.
        if (!wasActive && _outsidePosition.Alive()) transform.position = _outsidePosition.position;
        // With nothing to animate the bin is put straight at its marker, or stays where it is if
        // there is no marker.
        if (!_insidePosition.Alive() || _transitionDuration <= 0f)
        {
            if (_insidePosition.Alive()) transform.position = _insidePosition.position;
            return;
        }
        transform.DOMove(_insidePosition.position, _transitionDuration).SetEase(_transitionEase);
    }

    void PlayExitTransition()
    {
        if (!gameObject.activeSelf) return;
        transform.DOKill();
        if (!_outsidePosition.Alive() || _transitionDuration <= 0f)
        {
            if (_outsidePosition.Alive()) transform.position = _outsidePosition.position;
            gameObject.SetActive(false);
            return;
        }
        transform.DOMove(_outsidePosition.position, _transitionDuration).SetEase(_transitionEase)
            .OnComplete(() =>
            {
                // Asks again at the end of the slide, so a bin wanted once more is not switched
                // off.
                if (!_visibleRequested && this.Alive()) gameObject.SetActive(false);
            });
    }

    protected override void OnDisable()
    {
        transform.DOKill();
        SetOpen(false);
    }

    protected override void OnDestroy()
    {
        transform.DOKill();
        PlaceableDropped = null;
    }
}

/// <summary>
/// Shows and hides the bin with the drag and the tutorial, refuses to sell the farm's last crop, and sells what is
/// dropped on the bin once the player confirms.
/// </summary>
public class RecycleBinController : Behaviour
{
    public const string LastProductAlertHeaderKey = "cant_empty_farm_header";
    public const string LastProductAlertBodyKey = "cant_empty_farm_body";

    // Editor-set:
    public RecycleBin? _recycleBin;

    Subscriptions? _subscriptions;
    /// <summary>
    /// Remembers the bin actually subscribed to, so the handler is removed from that one even if
    /// _recycleBin has changed since.
    /// </summary>
    RecycleBin? _listenedBin;

    // Built by each copy for itself: a template's handlers are not a copy's.
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => DragHandler.OnProductDragged += OnProductDragged, () => DragHandler.OnProductDragged -= OnProductDragged)
        .On(() => TutorialManager.OnTutorialActiveChanged += OnTutorialActiveChanged,
            () => TutorialManager.OnTutorialActiveChanged -= OnTutorialActiveChanged)
        .On(ListenToBin, () => { if (_listenedBin.Alive()) _listenedBin.PlaceableDropped -= OnPlaceableDropped; });

    void ListenToBin()
    {
        _listenedBin = _recycleBin.Alive() ? _recycleBin : null;
        if (_listenedBin != null) _listenedBin.PlaceableDropped += OnPlaceableDropped;
    }

    protected override void OnEnable()
    {
        Events.Start();
        // Hidden without a slide, so the screen does not open with the bin moving out.
        if (_recycleBin.Alive()) _recycleBin.SetVisible(false, true);
    }

    protected override void OnDisable()
    {
        Events.Stop();
        if (_recycleBin.Alive()) _recycleBin.SetVisible(false, true);
    }

    static bool IsSellable(IPlaceableObject? obj) => obj is ProductModel or BuildingModel;

    void OnProductDragged(IPlaceableObject? obj, bool dragEnd)
    {
        if (!_recycleBin.Alive()) return;
        // All three must hold: a crop or building is held, the drag goes on, and no tutorial is
        // active. The end of a drag therefore hides the bin whatever was held.
        _recycleBin.SetVisible(IsSellable(obj) && !dragEnd && !TutorialManager.IsTutorialActive, false);
    }

    void OnTutorialActiveChanged(bool active)
    {
        if (!_recycleBin.Alive()) return;
        // A tutorial that ends in mid-drag brings the bin back if a crop or building is still
        // held.
        _recycleBin.SetVisible(!active && IsSellable(DragHandler.DraggingProduct?.Model), false);
    }

    void OnPlaceableDropped(IPlaceableObject obj)
    {
        if (TutorialManager.IsTutorialActive || obj == null) return;
        if (_recycleBin.Alive()) _recycleBin.SetVisible(false, false);
        switch (obj)
        {
            case ProductModel product:
                // Only crops have this check; a building goes straight to the confirmation.
                if (RefusedAsLastFarmProduct(product)) return;
                OpenSellConfirmation("sellproductdesc", product.sellCost, CurrencyType.Cash, () => GameManager.Player?.SellProduct(product));
                break;
            case BuildingModel building:
                OpenSellConfirmation("sellbuildingdesc", building.sellCost, CurrencyType.Coin, () => GameManager.Player?.SellBuilding(building));
                break;
        }
    }

    /// <summary>
    /// The alert is filled in the callback because its view can be found only once the scene is
    /// open. Without a view an error is logged and the sale does not take place.
    /// </summary>
    static void OpenSellConfirmation(string bodyKey, int price, CurrencyType currency, Action onConfirm) =>
        GuiManager.Instance.OpenUIScene(GUIScenes.AlertView, () =>
        {
            if (FindAlert() is { } alert) alert.InitSellingProduct("sellproductheader", bodyKey, price, currency, onConfirm);
        });

    /// <summary>
    /// Every way of selling a crop asks this first: the farm's last crop is kept, and the player is told why.
    /// True when the sale is refused.
    /// </summary>
    public static bool RefusedAsLastFarmProduct(ProductModel product)
    {
        if (!IsLastFarmProduct(product)) return false;
        OpenLastProductAlert();
        return true;
    }

    static void OpenLastProductAlert() =>
        GuiManager.Instance.OpenUIScene(GUIScenes.AlertView, () =>
        {
            // Passing no OK action makes AlertView.Init hide the cancel button and let OK close
            // the alert, so the false here does not bring up a cancel button.
            if (FindAlert() is { } alert) alert.Init(LastProductAlertHeaderKey, LastProductAlertBodyKey, null, false);
        });

    static AlertView? FindAlert()
    {
        var alert = GuiManager.FindView<AlertView>();
        if (alert == null) Debug.LogError("AlertView is missing from the AlertView scene.");
        return alert;
    }

    /// <summary>True when selling <paramref name="product"/> would leave the farm without a crop of unlock level 1 or more.</summary>
    public static bool IsLastFarmProduct(ProductModel? product)
    {
        // A crop with an unlock level of 0 or less is never counted as the last one, so it can be
        // sold.
        if (product == null || product.UnlockLevel <= 0) return false;
        // With no fields to look through the answer is yes, and the sale is refused.
        if (GameManager.instance?.player?.Farm?.CultivableField is not { } fields) return true;
        ProductModel? only = null;
        foreach (var field in fields)
        {
            if (field?.CurrentPlaceableObject is not ProductModel placed || placed.UnlockLevel < 1) continue;
            // Compares by reference, so the same object met on two fields counts once; a second,
            // different crop settles the answer.
            if (only == null) only = placed;
            else if (!ReferenceEquals(only, placed)) return false;
        }
        // With only crop A planted, A gives true, while a crop B that stands on no field gives
        // false, since selling it leaves A. With no crop planted the result is also false.
        return ReferenceEquals(only, product);
    }
}
