using Engine;
using Engine.UI;

/// <summary>
/// The tutorial's pointer of each kind and its text panel over the farm, for looking at them in the window
/// (--scene Preview.TutorialPointer): the arrow at the village button, the tilted hand sweeping to a ripe crop, the
/// upright hand on the first shelf card, each target glowing, and the first line of the first run.
/// </summary>
public sealed class TutorialPreview : Behaviour
{
    public TutorialPointer? _arrow;
    public TutorialPointer? _handKaj;
    public TutorialPointer? _handSaf;
    public TutorialDialog? _dialog;
    public IPlaceableObject? _crop;

    public static void Show(IPlaceableObject? crop)
    {
        var root = UiNode.Canvas("TutorialPreview", TutorialPointerPart.SortingOrder);
        var canvas = root.Get<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = Camera.main;
        root.Get<GraphicRaycaster>().enabled = false;
        var layer = TutorialPointerPart.Layer(root);
        root.With<TutorialPreview>(p =>
        {
            p._arrow = TutorialPointerPart.Build(layer, "PreviewArrow");
            p._handKaj = TutorialPointerPart.Build(layer, "PreviewHandKaj");
            p._handSaf = TutorialPointerPart.Build(layer, "PreviewHandSaf");
            p._dialog = TutorialDialogPart.Build(layer, MainUIScene.HeaderHeight + 300, MainUIScene.FooterHeight + 230);
            p._crop = crop;
        });
        root.Wake();
    }

    bool _shown;

    static Vector3 Pixels(float x, float y) => new(UIUtilities.PixelToSpace(x), UIUtilities.PixelToSpace(y), 0f);

    static Vector3 Middle(Transform t)
    {
        if (t is not RectTransform rect) return t.position;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2f;
    }

    float _since = -1f;

    // Once the farm screen is up and its footer has slid in.
    protected override void Update()
    {
        if (_since < 0f && GameObject.Find("VillageButton") != null) _since = Time.unscaledTime;
        if (_shown || _since < 0f || Time.unscaledTime - _since < 1.5f || GameObject.Find("VillageButton")?.transform is not { } village || FindFirstObjectByType<ProductsShelf>() == null) return;
        _shown = true;
        // Start points in screen pixels from the targets' middles.
        _arrow?.PointTo(Middle(village) + Pixels(0, 260), village, TutorialPointer.PointerType.Arrow, 0.7f);
        // The upright hand stands with its fingertip on the first shelf card.
        if (FindFirstObjectByType<ProductsShelf>()?.GetTransformOfShelfItem(0) is { } card)
            _handSaf?.PointTo(Middle(card) + Pixels(16, -80), card, TutorialPointer.PointerType.HandSaf, 0.7f);
        var basket = GameObject.Find("BasketButton")?.transform;
        var cell = _crop?.Owner is { } field && GridManager.Instance is { } grid ? grid.GetCellTransform(field.cellInfo) : null;
        if (basket != null && cell != null) _handKaj?.PointTo(Middle(basket), cell, TutorialPointer.PointerType.HandKaj, 1.3f);
        _dialog?.SetText("Tut_CollectProduct", TutorialDialog.DialogPosType.Up);
    }
}
