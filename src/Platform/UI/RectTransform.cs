namespace Engine.UI;

/// <summary>
/// A transform for UI: a rectangle placed by anchors (fractions of the parent's rectangle), a pivot, an anchored
/// position and a size delta, with the phone engine's arithmetic. Positions are in the parent's local units.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100f, 100f);
    float _z;

    Rect _cachedRect;
    int _cachedRectVersion = -1;

    /// <summary>Raised when this rectangle's size may have changed (its own values or its parent's).</summary>
    public event Action<RectTransform>? dimensionsChanged;

    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set { SetZ(value.Z); anchoredPosition = new Vector2(value.X, value.Y); }
    }

    // A move along z alone changes where the rectangle is as much as any other.
    void SetZ(float z)
    {
        if (_z == z) return;
        _z = z;
        MarkChanged();
        OnLocalChanged();
        dimensionsChanged?.Invoke(this);
    }

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkChanged();
        // A move keeps the rectangle's shape; anchors, pivot and size reshape it and what hangs from it.
        if (!System.Runtime.CompilerServices.Unsafe.AreSame(ref field, ref _anchoredPosition)) NoteReshaped();
        OnLocalChanged();
        dimensionsChanged?.Invoke(this);
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _cachedRectVersion = -1;
        dimensionsChanged = null;
    }

    /// <summary>The parent's rectangle in its own local units; a parent that is not a RectTransform counts as an empty rectangle at its pivot.</summary>
    Rect ParentRect => parent is RectTransform p ? p.rect : Rect.zero;

    /// <summary>Where this rectangle's pivot would sit with a zero anchored position, in the parent's local units.</summary>
    Vector2 AnchorReference()
    {
        var pr = ParentRect;
        var min = pr.min + _anchorMin * pr.size;
        var max = pr.min + _anchorMax * pr.size;
        return min + (max - min) * _pivot;
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            if (_cachedRectVersion == Version) return _cachedRect;
            var pr = ParentRect;
            var size = (_anchorMax - _anchorMin) * pr.size + _sizeDelta;
            _cachedRect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            _cachedRectVersion = Version;
            return _cachedRect;
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            var p = AnchorReference() + _anchoredPosition;
            return new Vector3(p.X, p.Y, _z);
        }
        set
        {
            SetZ(value.Z);
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
        }
    }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - offsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            MarkChanged();
            NoteReshaped();
            OnLocalChanged();
            dimensionsChanged?.Invoke(this);
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - offsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            MarkChanged();
            NoteReshaped();
            OnLocalChanged();
            dimensionsChanged?.Invoke(this);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.size;
        var i = (int)axis;
        var delta = _sizeDelta;
        var anchorSpan = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) delta.X = size - anchorSpan; else delta.Y = size - anchorSpan;
        sizeDelta = delta;
    }

    /// <summary>Anchors to one edge of the parent at an inset, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var horizontal = edge is Edge.Left or Edge.Right;
        var end = edge is Edge.Right or Edge.Top ? 1f : 0f;
        var aMin = _anchorMin; var aMax = _anchorMax; var pos = _anchoredPosition; var sd = _sizeDelta;
        if (horizontal)
        {
            aMin.X = aMax.X = end;
            sd.X = size;
            pos.X = (end == 0f ? 1f : -1f) * (inset + size * (end == 0f ? _pivot.X : 1f - _pivot.X));
        }
        else
        {
            aMin.Y = aMax.Y = end;
            sd.Y = size;
            pos.Y = (end == 0f ? 1f : -1f) * (inset + size * (end == 0f ? _pivot.Y : 1f - _pivot.Y));
        }
        _anchorMin = aMin; _anchorMax = aMax; _sizeDelta = sd;
        anchoredPosition = pos;
        MarkChanged();
        NoteReshaped();
        dimensionsChanged?.Invoke(this);
    }

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of four.");
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("GetLocalCorners needs an array of four.");
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Makes the rectangle fill its parent exactly.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        MarkChanged();
        NoteReshaped();
        dimensionsChanged?.Invoke(this);
    }

    protected override void OnParentChanged() => dimensionsChanged?.Invoke(this);
}
