using System.Text.Json.Serialization;
using Economy;
using Engine;

public enum FieldType { Bare = 0, Cultivable = 1, Saleable = 2 }

public delegate void DelegNewPlaceableObjPlaced(FieldModel field);
public delegate void DelegTypeChanged(FieldModel field, FieldType newType);
public delegate void DelegRequestBuy(FieldModel field, bool confirmed);
public delegate void DelegFieldClicked(FieldModel field);

/// <summary>
/// One cell of the farm grid: its kind, look and price, and the object on it. Decides what a drop on the cell
/// does (home, move, swap or merge), dims what cannot merge during a drag, and turns taps into purchase requests.
/// </summary>
public class FieldModel : IDisposable
{
    public static event DelegNewPlaceableObjPlaced? onNewPlaceableObjPut;

    public event DelegTypeChanged? OnTypeChanged;
    public event DelegRequestBuy? OnBuyRequest;
    public event DelegFieldClicked? OnFieldClicked;

    // Stored in the fields record: every write moves its change count (FieldsRecord).
    [JsonInclude, JsonPropertyName("gridPos"), JsonPropertyOrder(0)] int _gridPos { get; set { field = value; FieldsRecord.Stamp(); } }
    [JsonInclude, JsonPropertyName("variation"), JsonPropertyOrder(1)] int _variation { get; set { field = value; FieldsRecord.Stamp(); } }
    [JsonInclude, JsonPropertyName("type"), JsonPropertyOrder(2)] FieldType _type { get; set { field = value; FieldsRecord.Stamp(); } }
    [JsonInclude, JsonPropertyName("currentProduct"), JsonPropertyOrder(3)] ProductModel? _currentProduct { get; set { field = value; FieldsRecord.Stamp(); } }
    [JsonInclude, JsonPropertyName("currentBuilding"), JsonPropertyOrder(4), JsonConverter(typeof(PolymorphicJsonConverter))] BuildingModel? _currentBuilding { get; set { field = value; FieldsRecord.Stamp(); } }

    bool _usable;
    bool _inConfirm;
    IFieldVisual? _visual;
    GridCellInfo _cellInfo = new();
    bool _isDisposed;

    [JsonIgnore] public (CurrencyType, int) Price { get; private set; } = (CurrencyType.Cash, -1);

    [JsonConstructor]
    FieldModel() { }

    public FieldModel(FieldType type, int variation)
    {
        _type = type;
        _variation = variation;
    }

    [JsonIgnore] public bool IsEmpty => _currentProduct == null && _currentBuilding == null;
    [JsonIgnore] public bool IsMasterField => _gridPos == 0;
    [JsonIgnore] public FieldType Type => _type;
    [JsonIgnore] public GridCellInfo cellInfo => _cellInfo;
    [JsonIgnore] public int Variation => _variation;
    [JsonIgnore] public int GridPos => _gridPos;
    [JsonIgnore] public bool Usable => _usable;
    [JsonIgnore] public bool InConfirm => _inConfirm;
    [JsonIgnore] public Vector3 Position => _visual?.Position ?? Vector3.Zero;
    [JsonIgnore] public Transform? Transform => _visual?.Transform;

    /// <summary>A cell whose ring has no price in the balance tables cannot be bought.</summary>
    [JsonIgnore] public bool IsForSale => Price.Item2 >= 0;

    [JsonIgnore]
    public IPlaceableObject? CurrentPlaceableObject
    {
        get
        {
            if (_currentProduct != null && _currentBuilding != null)
                Debug.LogError(string.Format("Field Has both product and building. prod {0} , Building {1}", _currentProduct.productName, _currentBuilding.BuildingName));
            return (IPlaceableObject?)_currentProduct ?? _currentBuilding;
        }
    }

    // ---- set-up ------------------------------------------------------------------------------------

    public void Init(IFieldVisual fieldVisual, GridCellInfo cellInfo, bool usable)
    {
        _isDisposed = false;
        _cellInfo = cellInfo;
        _usable = usable;
        if (_visual != null) UnbindVisual();
        _visual = fieldVisual;
        _visual.OnClicked += OnVisualClicked;
        _visual.OnProductDroped += OnProductDroped;
        DragHandler.OnProductDragged -= OnProductDragged;
        if (_type == FieldType.Cultivable) DragHandler.OnProductDragged += OnProductDragged;
        Price = ComputePrice();
        if (_type == FieldType.Saleable && !IsForSale)
            Debug.LogWarning($"[FieldModel] Field {_cellInfo.Index} is for sale but the balance has no price for its ring; it cannot be bought.");
        RefreshView();
    }

    (CurrencyType, int) ComputePrice()
    {
        var grid = GridManager.Instance;
        var balance = FarmSession.Balance;
        if (grid == null || balance == null) return (CurrencyType.Cash, -1);
        var ring = Math.Max(Math.Abs(_cellInfo.Column - grid.ColumnCount / 2), Math.Abs(_cellInfo.Row - grid.RowCount / 2 + 1)) - 1;
        return balance.GetTileCostForLevel(ring);
    }

    // The record of a multi-cell object is copied onto each cell of its footprint; only the master's copy is loaded.
    internal void ForgetStoredFootprintCopy()
    {
        if (_gridPos == 0) return;
        _gridPos = 0;
        _currentProduct = null;
        _currentBuilding = null;
    }

    public void LoadContent()
    {
        if (_gridPos != 0) return;
        if (_currentProduct != null)
        {
            var product = _currentProduct;
            _currentProduct = null;
            if (FarmSession.ProductRow(product.productName, product.Level).HasRow()) PlaceableObjFactory.LoadProduct(product, this);
            else Keep(System.Text.Json.JsonSerializer.SerializeToNode(product, DataAccessManager.JsonOptions)!, $"product {product.productName} level {product.Level}", NoRow);
        }
        else if (_currentBuilding != null)
        {
            var building = _currentBuilding;
            _currentBuilding = null;
            var row = FarmSession.BuildingRow(building.BuildingName);
            if (building is UnreadableBuildingRecord unknown) Keep(unknown.Record.DeepClone(), $"building {building.BuildingName}", "is of no kind this version knows");
            else if (row.HasRow() && row.type is BuildingType.Factory or BuildingType.AnimalFarm) PlaceableObjFactory.LoadBuilding(building, this);
            else Keep(PolymorphicJsonConverter.ToNode(building), $"building {building.BuildingName}", NoRow);
        }
    }

    const string NoRow = "has no row in the balance tables";

    // An object that cannot be shown or run is set aside, not dropped: it returns when the balance knows it again.
    void Keep(System.Text.Json.Nodes.JsonNode record, string what, string why) => SkippedPlaceables.Keep(_cellInfo.Index, record, what, why);

    // ---- placing -----------------------------------------------------------------------------------

    /// <summary>Puts the object on the footprint anchored here; false (and nothing changes) when it has none here.</summary>
    public bool SetMasterField(IPlaceableObject placeableObj)
    {
        var footprint = GridManager.Instance?.GetRelativeFields(this, placeableObj.TileSize);
        if (footprint == null)
        {
            Debug.LogError($"[FieldModel] {placeableObj.GetObjName()} does not fit at field {_cellInfo.Index}.");
            return false;
        }
        // The old footprint is freed before the new one is filled: freeing it afterwards would empty the cells
        // that a move onto the object's own cells has just covered again.
        placeableObj.Owner?.SetMasterFree(placeableObj);
        for (var p = 0; p < footprint.Count; p++)
        {
            var cell = footprint[p];
            cell.Empty();
            cell._gridPos = p;
            if (placeableObj.BuildingType == BuildingType.None) cell._currentProduct = (ProductModel)placeableObj;
            else cell._currentBuilding = (BuildingModel)placeableObj;
            placeableObj.OnPlaceableObjDroped += cell.OnProductDroped;
        }
        placeableObj.SetNewField(this);
        onNewPlaceableObjPut?.Invoke(this);
        return true;
    }

    /// <summary>Empties the footprint of the object when this cell is its master cell; otherwise nothing.</summary>
    public void SetMasterFree(IPlaceableObject requestedObj)
    {
        if (!IsMasterField || !ReferenceEquals(CurrentPlaceableObject, requestedObj)) return;
        var footprint = GridManager.Instance?.GetRelativeFields(this, requestedObj.TileSize) ?? [this];
        foreach (var cell in footprint)
            if (ReferenceEquals(cell.CurrentPlaceableObject, requestedObj)) cell.Empty();
    }

    void Empty()
    {
        if (CurrentPlaceableObject is { } current) current.OnPlaceableObjDroped -= OnProductDroped;
        _gridPos = 0;
        _currentProduct = null;
        _currentBuilding = null;
        RefreshView();
    }

    // ---- type ----------------------------------------------------------------------------------

    public void MakeCultivable()
    {
        if (!_usable || _type == FieldType.Cultivable) return;
        DragHandler.OnProductDragged -= OnProductDragged;
        DragHandler.OnProductDragged += OnProductDragged;
        SetType(FieldType.Cultivable);
    }

    public void MakeBareable()
    {
        if (!_usable || _type == FieldType.Bare) return;
        SetType(FieldType.Bare);
    }

    /// <summary>The one step of every type change: the type, the tile, then the event.</summary>
    public void SetType(FieldType type)
    {
        _type = type;
        RefreshView();
        OnTypeChanged?.Invoke(this, type);
    }

    /// <summary>A cell waiting for its confirming tap goes back to idle.</summary>
    public void CancelBuyConfirm()
    {
        _inConfirm = false;
        RefreshView();
    }

    void RefreshView()
    {
        if (_visual == null || !_visual.Exists) return;
        if (_type == FieldType.Saleable) _variation = _inConfirm ? 2 : 1;
        var sprite = FarmViews.Sprites.GetFieldSprite(_type, _variation);
        _visual.UpdateView(sprite, _type == FieldType.Saleable && IsForSale ? Price : null);
    }

    // ---- queries -------------------------------------------------------------------------------

    public int GetProductRemainingTimeToCap() => CurrentPlaceableObject?.RemainingTimeTillFullCap ?? 0;

    public List<ProductInfo>? GetCurrentProductsInfo()
    {
        if (_currentProduct != null)
        {
            var p = _currentProduct;
            return p.UnlockLevel > 0 ? [new ProductInfo { name = p.productName, cap = p.capacity, time = p.generateTime }] : null;
        }
        if (_currentBuilding != null && IsMasterField) return _currentBuilding.GetCurrentProductsInfo();
        return null;
    }

    public bool HasMadePlaceable(string placeableName) =>
        IsMasterField && CurrentPlaceableObject is { IsMade: true } obj && string.Equals(obj.GetObjName(), placeableName, StringComparison.Ordinal);

    public bool HasPlacedBuilding(string buildingName) =>
        IsMasterField && _currentBuilding != null && string.Equals(_currentBuilding.BuildingName, buildingName, StringComparison.OrdinalIgnoreCase);

    // ---- drops ---------------------------------------------------------------------------------

    /// <summary>
    /// What a drop of <paramref name="dropped"/> on <paramref name="cell"/> does, read from the cells alone.
    /// <paramref name="gridPos"/> is the pointer's cell within the footprint of the object dropped on, or -1 for a
    /// drop on a tile; <paramref name="footprint"/> is the dropped object's footprint anchored at the cell (null
    /// where it has none), not read during the tutorial.
    /// </summary>
    public static DropDecision DecideDrop(FieldModel cell, IPlaceableObject dropped, int gridPos, IReadOnlyList<FieldModel>? footprint, bool inTutorial)
    {
        // Every cell of an object hears a drop on it; the one under the pointer answers.
        if (gridPos != -1 && gridPos != cell._gridPos) return new(DropKind.NotThisCell);

        // The tutorial only teaches merging equal crops, finished or not.
        if (inTutorial)
            return cell._currentProduct is { } crop && !ReferenceEquals(crop, dropped) && dropped.BuildingType == BuildingType.None
                && crop.productName == dropped.GetObjName() && crop.Level == dropped.GetLevel()
                ? new(DropKind.TutorialMerge, crop)
                : new(DropKind.Home);

        if (footprint == null
            || footprint.All(f => ReferenceEquals(f.CurrentPlaceableObject, dropped))
            || footprint.Any(f => f._type != FieldType.Cultivable || !f._usable))
            return new(DropKind.Home);
        if (footprint.All(f => f.IsEmpty)) return new(DropKind.Place);
        if (footprint.All(f => f.IsEmpty || ReferenceEquals(f.CurrentPlaceableObject, dropped))) return new(DropKind.Move);

        // Anything else must land exactly on one other object of the same size.
        var target = footprint[0].CurrentPlaceableObject;
        if (target == null || ReferenceEquals(target, dropped) || target.TileSize != dropped.TileSize
            || !footprint.All(f => ReferenceEquals(f.CurrentPlaceableObject, target)))
            return new(DropKind.Home);
        if (!AreEqualForMerge(target, dropped)) return new(DropKind.Swap, target);
        if (target is BuildingModel building && (building.IsWorking || dropped is BuildingModel { IsWorking: true }))
            return new(DropKind.Refuse, target);
        return new(DropKind.Merge, target);
    }

    void OnProductDroped(IPlaceableObject dropped, int gridPos)
    {
        if (_isDisposed) return;
        var inTutorial = TutorialManager.InTutorialNow;
        var decision = DecideDrop(this, dropped, gridPos, inTutorial ? null : FootprintOf(dropped), inTutorial);
        if (decision.Kind == DropKind.TutorialMerge)
        {
            if (TryMerge(decision.Target!, dropped, withSound: false)) return;
            Debug.LogError("Bug Happened: Product is max level in tutorial");
            decision = DecideDrop(this, dropped, gridPos, FootprintOf(dropped), inTutorial: false);
        }

        switch (decision.Kind)
        {
            case DropKind.Home:
                dropped.GoBackHome();
                break;
            case DropKind.Place:
                FarmViews.Sounds.Play(dropped.BuildingType == BuildingType.None ? AudioClipType.DropProduct : AudioClipType.DropBuilding);
                SetMasterField(dropped);
                break;
            case DropKind.Move:
                // Setting the new master cell frees the old footprint first.
                FarmViews.Sounds.Play(AudioClipType.DropBuilding);
                SetMasterField(dropped);
                break;
            case DropKind.Swap:
                var home = dropped.Owner;
                SetMasterField(dropped);
                home?.SetMasterField(decision.Target!);
                break;
            case DropKind.Refuse:
                dropped.GoBackHome();
                FarmViews.Alerts.ErrorMessage("erro_merge_onworking_header", "erro_merge_onworking_dec", null, false);
                break;
            case DropKind.Merge:
                // A failed merge (no next level) never falls back to a swap.
                if (!TryMerge(decision.Target!, dropped, withSound: true)) dropped.GoBackHome();
                break;
        }
    }

    List<FieldModel>? FootprintOf(IPlaceableObject obj) => GridManager.Instance?.GetRelativeFields(this, obj.TileSize);

    // The target levels up and the dropped object leaves the board; false, with nothing changed, without a next level.
    static bool TryMerge(IPlaceableObject target, IPlaceableObject dropped, bool withSound)
    {
        if (!target.Upgrade()) return false;
        if (withSound) FarmViews.Sounds.Play(AudioClipType.Merge);
        if (target is ProductModel product) product.NotifyMerged();
        else if (target is BuildingModel building) building.NotifyMerged();
        dropped.Destroy();
        return true;
    }

    static bool AreEqualForMerge(IPlaceableObject a, IPlaceableObject b) =>
        string.Equals(a.GetObjName(), b.GetObjName(), StringComparison.Ordinal) && a.GetLevel() == b.GetLevel() && a.IsMade && b.IsMade;

    // Everything that cannot merge with the dragged object is dimmed while the drag lasts.
    void OnProductDragged(IPlaceableObject? dragged, bool dragEnd)
    {
        if (_type != FieldType.Cultivable || !_usable || IsEmpty) return;
        var obj = CurrentPlaceableObject!;
        if (dragEnd || dragged == null)
        {
            obj.SetEnable(true);
            return;
        }
        if (ReferenceEquals(obj, dragged)) return;
        obj.SetEnable(string.Equals(obj.GetObjName(), dragged.GetObjName(), StringComparison.Ordinal) && obj.GetLevel() == dragged.GetLevel());
    }

    // ---- taps ----------------------------------------------------------------------------------

    void OnVisualClicked()
    {
        if (!_usable || TutorialManager.InTutorialNow) return;
        if (_type != FieldType.Saleable) OnFieldClicked?.Invoke(this);
        else if (_inConfirm) OnBuyRequest?.Invoke(this, true);
        else
        {
            _inConfirm = true;
            RefreshView();
            OnBuyRequest?.Invoke(this, false);
        }

        if (_type == FieldType.Cultivable)
        {
            var look = _variation;
            while (look == _variation) look = Random.Range(1, 5);
            _variation = look;
            RefreshView();
        }
    }

    // ---- end -----------------------------------------------------------------------------------

    void UnbindVisual()
    {
        if (_visual == null) return;
        if (_visual.Exists)
        {
            _visual.OnClicked -= OnVisualClicked;
            _visual.OnProductDroped -= OnProductDroped;
        }
        _visual = null;
    }

    public void Dispose()
    {
        if (_isDisposed) return;
        _isDisposed = true;
        DragHandler.OnProductDragged -= OnProductDragged;
        UnbindVisual();
        if (CurrentPlaceableObject is { } current) current.OnPlaceableObjDroped -= OnProductDroped;
        OnTypeChanged = null;
        OnBuyRequest = null;
        OnFieldClicked = null;
    }

    public static void ResetStaticEventsForReload() => onNewPlaceableObjPut = null;
}
