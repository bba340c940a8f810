using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Hits the graphics of the canvas on its object (not those of nested canvases, which need their own). Disabling it
/// makes the whole canvas ignore the pointer. A graphic is hit when it is active and enabled, a raycast target, inside
/// its rectangle, not under a canvas group that stops raycasts, and not clipped away by a raycast filter (a mask)
/// above it. Later graphics in draw order are in front.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    readonly List<(Graphic Graphic, int Depth)> _candidates = new();
    // Where each candidate can be hit, kept beside it (see HitBox).
    HitBox[] _boxes = [];
    // The candidates stand until the structure of the root canvas's tree changes; moves alone leave them as they are.
    (int Loose, int Subtree, Transform? Root) _candidatesAt = (-1, -1, null);
    Canvas? _candidatesCanvas;
    readonly List<Component> _filters = new();

    public Canvas? canvas => GetComponent<Canvas>();

    static Canvas SortingCanvas(Canvas c) => c.isRootCanvas || c.overrideSorting ? c : c.rootCanvas;

    static bool IsOverlay(Canvas c)
    {
        var root = c.rootCanvas;
        return root.renderMode == RenderMode.ScreenSpaceOverlay || (root.renderMode == RenderMode.ScreenSpaceCamera && !root.worldCamera.Alive());
    }

    public override Camera? eventCamera
    {
        get
        {
            var c = canvas;
            return c == null || IsOverlay(c) ? null : c.EventCamera;
        }
    }

    /// <summary>
    /// Overlay canvases by sorting layer, then order, as they are drawn. Camera canvases are drawn over the world's
    /// sprites, so they come before its colliders; world-space canvases are drawn among the sprites, so they and the
    /// colliders go by sorting layer, order and distance, as they are drawn.
    /// </summary>
    public override int sortOrderPriority
    {
        get
        {
            if (canvas is not { } c) return int.MinValue;
            if (c.rootCanvas.renderMode == RenderMode.WorldSpace) return int.MinValue;
            if (!IsOverlay(c)) return int.MinValue + 1;
            var layer = SortingLayer.GetLayerValueFromName(SortingCanvas(c).sortingLayerName);
            return layer * 65536 + Math.Clamp(c.EffectiveSortingOrder, -32768, 32767) + 32768;
        }
    }

    /// <summary>Among overlay canvases of equal sorting order, the one enabled later is in front.</summary>
    public override int renderOrderPriority
    {
        get
        {
            if (canvas is not { } c || !IsOverlay(c)) return int.MinValue;
            var list = Canvas.allCanvases;
            for (var i = 0; i < list.Count; i++)
                if (ReferenceEquals(list[i], c.rootCanvas)) return i;
            return EnableOrder;
        }
    }

    public override object rootRaycaster => canvas is { } c ? c.rootCanvas : this;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var own = canvas;
        if (own == null || !own.isActiveAndEnabled || own.cameraSwitchedOff) return;
        var cam = eventCamera;
        var overlay = IsOverlay(own);
        if (!overlay && cam == null) return;
        var pos = eventData.position;
        if (cam != null && !InsideCameraRect(cam, pos)) return;

        var root = own.rootCanvas.transform;
        var at = (Transform.LooseStructureVersion, root.SubtreeStructure, root);
        if (_candidatesAt != at || !ReferenceEquals(_candidatesCanvas, own))
        {
            _candidates.Clear();
            var depth = 0;
            Collect(root, null, own, ref depth);
            (_candidatesAt, _candidatesCanvas) = (at, own);
            if (_boxes.Length < _candidates.Count) _boxes = new HitBox[_candidates.Count];
            for (var i = 0; i < _candidates.Count; i++) _boxes[i] = HitBox.For(_candidates[i].Graphic);
        }
        // The pointer in world x, y: every candidate's test maps it there first.
        var pointer = pos;
        if (cam != null)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(pos, 0f));
            pointer = new Vector2(w.X, w.Y);
        }

        var sorting = SortingCanvas(own);
        var layer = SortingLayer.GetLayerValueFromName(sorting.sortingLayerName);
        var order = own.EffectiveSortingOrder;
        var start = resultAppendList.Count;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var (graphic, d) = _candidates[i];
            if (!_boxes[i].MayHold(graphic, pointer) || !graphic.Raycast(pos, cam)) continue;
            if (!CanvasGroup.Effective(graphic.transform).BlocksRaycasts) continue;
            if (!PassesFilters(graphic.transform, pos, cam)) continue;
            var z = graphic.transform.position.Z;
            var distance = 0f;
            var world = new Vector3(pos, z);
            if (cam != null)
            {
                distance = z - cam.transform.position.Z;
                if (distance < 0f) continue;
                var w = cam.ScreenToWorldPoint(new Vector3(pos, 0f));
                world = new Vector3(w.X, w.Y, z);
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = graphic.gameObject,
                module = this,
                distance = distance,
                index = resultAppendList.Count - start,
                depth = d,
                sortingLayer = layer,
                sortingOrder = order,
                worldPosition = world,
                worldNormal = -Vector3.UnitZ,
                screenPosition = pos,
            });
        }
    }

    /// <summary>
    /// A box in world x, y around where a graphic can be hit, made again when its transform or padding changes. A
    /// pointer outside it misses the graphic without the full test; graphics with a hit test of their own, or
    /// squashed flat, are always tested.
    /// </summary>
    struct HitBox
    {
        int _version;
        Vector4 _padding;
        float _xMin, _yMin, _xMax, _yMax;
        bool _alwaysTest;

        public static HitBox For(Graphic g) => new() { _version = -1, _alwaysTest = HitsOwnShape(g.GetType()) };

        // A fact about each type, looked up once: the lists are rebuilt whenever the tree's structure changes.
        static readonly Dictionary<Type, bool> OwnShapes = new();

        /// <summary>A graphic type with its own hit test can be hit outside its rectangle, so it is always asked.</summary>
        static bool HitsOwnShape(Type type)
        {
            lock (OwnShapes)
            {
                if (!OwnShapes.TryGetValue(type, out var own))
                    OwnShapes[type] = own = type.GetMethod(nameof(Graphic.Raycast), [typeof(Vector2), typeof(Camera)])?.DeclaringType != typeof(Graphic);
                return own;
            }
        }

        public bool MayHold(Graphic g, Vector2 world)
        {
            if (_alwaysTest) return true;
            var t = g.rectTransform;
            if (_version != t.Version || _padding != g.raycastPadding) Make(g, t);
            return _alwaysTest || (world.X >= _xMin && world.X <= _xMax && world.Y >= _yMin && world.Y <= _yMax);
        }

        void Make(Graphic g, RectTransform t)
        {
            (_version, _padding) = (t.Version, g.raycastPadding);
            var m = t.localToWorldMatrix;
            if (!Matrix4x4.Invert(m, out _)) { _alwaysTest = true; return; }
            var r = t.rect;
            var p = _padding;
            float x0 = r.xMin + p.X, y0 = r.yMin + p.Y, x1 = r.xMax - p.Z, y1 = r.yMax - p.W;
            Span<Vector3> corners = [new(x0, y0, 0f), new(x1, y0, 0f), new(x1, y1, 0f), new(x0, y1, 0f)];
            (_xMin, _yMin, _xMax, _yMax) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            foreach (var c in corners)
            {
                var w = Vector3.Transform(c, m);
                (_xMin, _yMin, _xMax, _yMax) = (MathF.Min(_xMin, w.X), MathF.Min(_yMin, w.Y), MathF.Max(_xMax, w.X), MathF.Max(_yMax, w.Y));
            }
            // The full test maps the pointer the other way; a sliver of slack keeps its rounding inside the box.
            var slack = 1e-4f * (1f + _xMax - _xMin + _yMax - _yMin + MathF.Abs(_xMin) + MathF.Abs(_yMin));
            (_xMin, _yMin, _xMax, _yMax) = (_xMin - slack, _yMin - slack, _xMax + slack, _yMax + slack);
        }
    }

    /// <summary>Walks the canvas tree in draw order, numbering every drawn graphic and keeping those of <paramref name="target"/>.</summary>
    void Collect(Transform t, Canvas? current, Canvas target, ref int depth)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        foreach (var c in go.ComponentsInternal)
        {
            if (c is Canvas cv && cv.enabled) current = cv;
        }
        foreach (var c in go.ComponentsInternal)
        {
            if (c is not Graphic g || !g.isActiveAndEnabled) continue;
            depth++;
            if (g.raycastTarget && ReferenceEquals(current, target)) _candidates.Add((g, depth));
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], current, target, ref depth);
    }

    static bool IsValid(Component c, Vector2 pos, Camera? cam)
    {
        if (c is ICanvasRaycastFilter f) return f.IsRaycastLocationValid(pos, cam);
        if (c is Mask m) return m.IsRaycastLocationValid(pos, cam);
        if (c is RectMask2D r) return r.IsRaycastLocationValid(pos, cam);
        return true;
    }

    /// <summary>Asks every filter from the graphic up to its nearest sorting canvas; any refusal drops the hit.</summary>
    bool PassesFilters(Transform t, Vector2 pos, Camera? cam)
    {
        for (var x = t; x != null; x = x.parent)
        {
            var stop = false;
            _filters.Clear();
            foreach (var c in x.gameObject.ComponentsInternal)
            {
                if (c.IsDestroyed || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
                if (c is Canvas { overrideSorting: true }) stop = true;
                _filters.Add(c);
            }
            foreach (var c in _filters)
            {
                bool valid;
                try { valid = IsValid(c, pos, cam); }
                catch (Exception e) { Debug.LogException(e); valid = true; }
                if (!valid) return false;
            }
            if (stop) break;
        }
        return true;
    }
}
