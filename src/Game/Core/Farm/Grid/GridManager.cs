using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// The farm grid's geometry: cell numbers, which cells can ever hold anything, footprints by tile size,
/// neighbours, and the best free place for a new object. Builds the farm's field list when the farm starts.
/// </summary>
public class GridManager : Behaviour
{
    public const string FieldsDataKey = "fieldsData";

    // Editor-set:
    public EventSystem? _eventSystem;
    public GraphicRaycaster? _raycaster;
    public ScrollRect[] _gridScrolRect = [];
    public List<IFieldVisual> _gridCells = new();
    public GridLayoutGroup? _grid;

    FarmModel? _farm;
    PointerEventData? _pointerEventData;
    List<FieldModel> _fields = new();

    public int RowCount { get; private set; }
    public int ColumnCount { get; private set; }

    public static GridManager? Instance => SceneSingleton<GridManager>.Get();

    public void Init(FarmModel farm, out List<FieldModel> fieldModels)
    {
        RowCount = _grid != null ? _grid.constraintCount : 0;
        ColumnCount = RowCount > 0 ? _gridCells.Count / RowCount : 0;
        _farm = farm;

        var storedRecord = DataAccessManager.Deserialize<List<FieldModel?>>(FieldsDataKey);
        var stored = FarmGridLayout.MoveFirstBuildFarm(storedRecord, this);
        fieldModels = new List<FieldModel>(_gridCells.Count);
        if (stored != null && stored.Count != _gridCells.Count)
            Debug.LogWarning($"[GridManager] The stored farm has {stored.Count} fields for {_gridCells.Count} tiles; " +
                             "tiles without a stored field start from their own look.");
        for (var n = 0; n < _gridCells.Count; n++)
        {
            var field = stored != null && n < stored.Count ? stored[n] : null;
            fieldModels.Add(field ?? _gridCells[n].AnalyseCurrentData());
        }
        _fields = fieldModels;

        for (var n = 0; n < fieldModels.Count; n++)
        {
            var cell = GetCellInfo(n);
            fieldModels[n].Init(_gridCells[n], cell, IsUsable(cell.Row, cell.Column));
        }
        // The copies a stored object leaves on the other cells of its footprint are not the object:
        // its master cell puts the real one there while loading.
        foreach (var field in fieldModels) field.ForgetStoredFootprintCopy();
        foreach (var field in fieldModels) field.LoadContent();
        // A moved farm is stored in its new layout at once, so it is moved only once.
        if (!ReferenceEquals(stored, storedRecord)) DataAccessManager.Serialize(fieldModels, FieldsDataKey);
    }

    public bool IsUsable(int row, int column) => FarmGridLayout.IsUsable(row, column, RowCount, ColumnCount);

    public GridCellInfo GetCellInfo(int cellNumber)
    {
        var columns = Math.Max(ColumnCount, 1);
        return new GridCellInfo(cellNumber / columns, cellNumber % columns) { Index = cellNumber };
    }

    public int GetCellNumber(GridCellInfo gridCellInfo) => gridCellInfo.Column + gridCellInfo.Row * ColumnCount;

    public Transform? GetCellTransform(GridCellInfo cellInf)
    {
        var n = GetCellNumber(cellInf);
        return n >= 0 && n < _gridCells.Count ? _gridCells[n].Transform : null;
    }

    FieldModel? FieldAt(int row, int column) =>
        row >= 0 && row < RowCount && column >= 0 && column < ColumnCount && Fields.Count > column + row * ColumnCount
            ? Fields[column + row * ColumnCount]
            : null;

    IReadOnlyList<FieldModel> Fields => _fields;

    /// <summary>The cells an object of that tile size covers when anchored at the master field, master first.</summary>
    public List<FieldModel>? GetRelativeFields(FieldModel masterField, int size)
    {
        if (CoveredOffsets(size) is not { } offsets) return null;
        var result = new List<FieldModel>(offsets.Length + 1) { masterField };
        foreach (var (row, column) in offsets)
        {
            var (r, c) = (masterField.cellInfo.Row + row, masterField.cellInfo.Column + column);
            if (!IsUsable(r, c) || FieldAt(r, c) is not { } field) return null;
            result.Add(field);
        }
        return result;
    }

    /// <summary>Without lists: the guides ask it for every cultivable field at each evaluation.</summary>
    public bool IsPlaceble(FieldModel masterField, int size)
    {
        if (CoveredOffsets(size) is not { } offsets || !IsFreeCultivable(masterField)) return false;
        foreach (var (row, column) in offsets)
        {
            var (r, c) = (masterField.cellInfo.Row + row, masterField.cellInfo.Column + column);
            if (!IsUsable(r, c) || FieldAt(r, c) is not { } field || !IsFreeCultivable(field)) return false;
        }
        return true;
    }

    static bool IsFreeCultivable(FieldModel field) => field.IsEmpty && field.Type == FieldType.Cultivable;

    // The cells an object of each size covers besides its master field, as (row, column) offsets from it.
    static readonly (int Row, int Column)[][] OffsetsBySize = [[], [(-1, 0)], [(0, 1)], [(-1, 0), (-1, 1), (0, 1)]];

    static (int Row, int Column)[]? CoveredOffsets(int size)
    {
        if (size >= 1 && size <= OffsetsBySize.Length) return OffsetsBySize[size - 1];
        Debug.LogError("GetRelativeFields in grid manager call with wrong size: " + size);
        return null;
    }

    /// <summary>
    /// Whether any cultivable field is free for a one-tile object: what a non-null <see cref="FindBestEmptyField"/>
    /// of size 1 says, without its raycast and lists, for checks made every second.
    /// </summary>
    public bool HasEmptyCultivableField()
    {
        if (_farm?.CultivableField is not { } fields) return false;
        for (var i = 0; i < fields.Count; i++)
            if (fields[i] is { IsEmpty: true, Type: FieldType.Cultivable }) return true;
        return false;
    }

    public List<int> GetAllNeighbors(int cellNumber)
    {
        var cell = GetCellInfo(cellNumber);
        var result = new List<int>(9);
        for (var row = cell.Row - 1; row <= cell.Row + 1; row++)
        for (var column = cell.Column - 1; column <= cell.Column + 1; column++)
            if (row >= 0 && row <= RowCount - 1 && column >= 0 && column <= ColumnCount - 1)
                result.Add(column + row * ColumnCount);
        return result;
    }

    public List<int> GetCrossedNeighbors(int cellNumber) => FarmGridLayout.CrossedNeighbors(cellNumber, RowCount, ColumnCount);

    public FieldModel? FindBestEmptyField(int size, GridCellInfo? cellInfo)
    {
        var fields = Fields;
        FieldModel? start = null;
        if (cellInfo != null)
        {
            var n = GetCellNumber(cellInfo);
            if (n >= 0 && n < fields.Count) start = fields[n];
        }
        else
        {
            start = FieldAtScreenCentre(fields);
        }
        start ??= FieldAt(RowCount / 2, ColumnCount / 2);
        if (start == null) return null;

        if (IsPlaceble(start, size)) return start;
        foreach (var n in GetAllNeighbors(start.cellInfo.Index))
            if (IsPlaceble(fields[n], size)) return fields[n];

        FieldModel? best = null;
        var bestDistance = float.MaxValue;
        foreach (var field in _farm?.CultivableField ?? [])
        {
            if (!IsPlaceble(field, size)) continue;
            var distance = Vector3.Distance(field.Position, start.Position);
            if (distance < bestDistance)
            {
                best = field;
                bestDistance = distance;
            }
        }
        return best;
    }

    // The tile under the middle of the screen; the last tile among the hits wins.
    FieldModel? FieldAtScreenCentre(IReadOnlyList<FieldModel> fields)
    {
        if (_raycaster == null || !_raycaster.Alive()) return null;
        _pointerEventData = new PointerEventData(_eventSystem) { position = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f) };
        var hits = new List<RaycastResult>();
        _raycaster.Raycast(_pointerEventData, hits);
        FieldModel? found = null;
        foreach (var hit in hits)
        {
            if (hit.gameObject?.GetComponent<IFieldVisual>() is not { Transform: { } tile }) continue;
            var n = tile.GetSiblingIndex();
            if (n >= 0 && n < fields.Count) found = fields[n];
        }
        return found;
    }

    public void SetMovementActivity(bool value)
    {
        foreach (var view in _gridScrolRect)
            if (view.Alive()) view.horizontal = value;
    }
}
