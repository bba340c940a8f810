using System.Globalization;
using Economy;
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The tile of one grid cell: its ground picture and, for a cell on sale, the price. Passes taps and drops on the
/// empty tile to its cell. A new farm reads its layout from the tiles' authored pictures.
/// </summary>
public class FieldVisual : Behaviour, IFieldVisual, IDropHandler, IPointerClickHandler
{
    public event ProductDroped? OnProductDroped;
    public event FieldClicked? OnClicked;

    // Editor-set:
    public Image? _imgField;
    public CurrencyView? _currencyView;
    /// <summary>How much of a bare tile shows over the meadow it lies on (1: all of it).</summary>
    public float _bareTileAlpha = 1f;

    public bool Exists => this.Alive();
    public Vector3 Position => transform.position;
    public Transform? Transform => this.Alive() ? transform : null;

    public void UpdateView(Sprite? sprite)
    {
        if (!_imgField.Alive()) return;
        _imgField.sprite = sprite;
        _imgField.color = _imgField.color.WithAlpha(TypeOf(sprite?.name) == FieldType.Bare ? _bareTileAlpha : 1f);
    }

    // A tile picture is named after its field type: "Cultivable_3".
    static FieldType? TypeOf(string? spriteName)
    {
        var first = (spriteName ?? "").Split('_')[0];
        return Enum.TryParse(first, false, out FieldType type) && type.ToString() == first ? type : null;
    }

    public void UpdateView(Sprite? sprite, (CurrencyType, int)? cost)
    {
        if (_currencyView.Alive())
        {
            if (cost is { } c) _currencyView.SetView(c);
            else _currencyView.Clear();
        }
        UpdateView(sprite);
        // The second look of a field on sale is its sign turned to wait for the confirming tap.
        ShowBuyHint(cost != null && sprite?.name == FieldType.Saleable + "_2");
    }

    /// <summary>True while the price lifts and pulses: the next tap buys the field.</summary>
    public bool IsShowingBuyHint => _buyHint;

    bool _buyHint;
    Vector3? _priceRest;
    const float PriceLift = 22f;

    void ShowBuyHint(bool on)
    {
        if (on == _buyHint || !_currencyView.Alive()) return;
        _buyHint = on;
        var label = _currencyView.transform;
        _priceRest ??= label.localPosition;
        label.DOKill();
        label.localScale = Vector3.One;
        label.localPosition = _priceRest.Value + (on ? new Vector3(0f, PriceLift, 0f) : Vector3.Zero);
        if (on) label.DOScale(1.15f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>The cell the authored picture stands for: "Cultivable_3" is a Cultivable cell of look 3.</summary>
    public FieldModel AnalyseCurrentData()
    {
        var name = _imgField.Alive() ? _imgField.sprite?.name ?? "" : "";
        var parts = name.Split('_');
        if (TypeOf(name) is not { } type)
        {
            Debug.LogError($"Tile '{gameObject.name}' shows '{name}', which names no field type; it is taken as bare ground.");
            type = FieldType.Bare;
        }
        var variation = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        return new FieldModel(type, variation);
    }

    public void OnDrop(PointerEventData eventData)
    {
        // Any cell of the footprint: the cell's rules take it on whichever cell receives it.
        if (DragHandler.DraggingProduct is { Model: { } dropped }) OnProductDroped?.Invoke(dropped, -1);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // A tap on a price answers at once; while it pulses for the confirming tap, the purchase is the answer.
        if (!_buyHint && _currencyView.Alive() && _currencyView._rtl_amount is { text.Length: > 0 })
        {
            var label = _currencyView.transform;
            label.DOKill(true);
            label.DOPunchScale(new Vector3(0.3f, 0.3f, 0f), 0.3f, 6, 0.5f);
        }
        OnClicked?.Invoke();
    }
}
