using System.Globalization;
using Economy;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// The tile of one grid cell: its ground picture and, for a cell on sale, the price. Passes taps and drops on the
/// empty tile to its cell. A new farm reads its layout from the tiles' authored pictures.
/// </summary>
public class FieldVisual : Behaviour, IFieldVisual, IDropHandler, IPointerClickHandler
{
    public event ProductDroped? OnProductDroped;
    public event FieldClicked? OnClicked;

    // Set by the farm scene.
    public Image? _imgField;
    public CurrencyView? _currencyView;

    public bool Exists => this.Alive();
    public Vector3 Position => transform.position;
    public Transform? Transform => this.Alive() ? transform : null;

    public void UpdateView(Sprite? sprite)
    {
        if (_imgField.Alive()) _imgField!.sprite = sprite;
    }

    public void UpdateView(Sprite? sprite, (CurrencyType, int)? cost)
    {
        if (_currencyView.Alive())
        {
            if (cost is { } c) _currencyView!.SetView(c);
            else _currencyView!.Clear();
        }
        UpdateView(sprite);
    }

    /// <summary>The cell the authored picture stands for: "Cultivable_3" is a Cultivable cell of look 3.</summary>
    public FieldModel AnalyseCurrentData()
    {
        var name = _imgField.Alive() ? _imgField!.sprite?.name ?? "" : "";
        var parts = name.Split('_');
        if (!Enum.TryParse(parts[0], false, out FieldType type) || type.ToString() != parts[0])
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

    public void OnPointerClick(PointerEventData eventData) => OnClicked?.Invoke();
}
