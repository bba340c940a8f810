using Engine;
using Engine.EventSystems;
using Engine.Text;
using Engine.UI;

/// <summary>
/// The scene builders' way of laying out a screen: each call makes a child and returns it, so a builder reads like
/// the layout it makes. A tree is made asleep (its root inactive) and woken with <see cref="Wake"/> once every
/// field is set, the way a loaded scene wakes: no component's Awake sees a half-set object.
/// Sizes and positions are in canvas units of the 1080 x 1920 reference screen; y points up. The named parts
/// (button, dialog, counter, ...) are in UiParts.cs; the colours in <see cref="Palette"/>.
/// </summary>
public sealed partial class UiNode
{
    UiNode(GameObject gameObject)
    {
        this.gameObject = gameObject;
        rect = (RectTransform)gameObject.transform;
    }

    public GameObject gameObject { get; }
    public RectTransform rect { get; }
    public Transform transform => rect;

    // ---- roots ----------------------------------------------------------------------------------

    /// <summary>A sleeping root object with a rectangle (not on a canvas).</summary>
    public static UiNode Root(string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        return new UiNode(go);
    }

    /// <summary>A sleeping screen canvas scaled from the reference screen, with pointer input.</summary>
    public static UiNode Canvas(string name, int sortingOrder = 0)
    {
        var node = Root(name);
        var canvas = node.gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        node.gameObject.AddComponent<CanvasScaler>();
        node.gameObject.AddComponent<GraphicRaycaster>();
        return node;
    }

    /// <summary>An awake event system, for a scene that is opened on its own.</summary>
    public static EventSystem EventSystem() =>
        new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;

    /// <summary>Wakes the tree: every component's Awake and OnEnable run now, parents first.</summary>
    public UiNode Wake()
    {
        gameObject.SetActive(true);
        return this;
    }

    // ---- children -------------------------------------------------------------------------------

    /// <summary>An empty child rectangle, centred on its parent.</summary>
    public UiNode Child(string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(rect, false);
        return new UiNode(go).Centre();
    }

    /// <summary>A picture from the sprite catalogue (nine-sliced when the sprite has borders), or a flat colour without one.</summary>
    public UiNode Image(string name, string? sprite, Color? color = null, bool raycastTarget = false)
    {
        var node = Child(name);
        var image = node.gameObject.AddComponent<Image>();
        if (sprite != null && SpriteCatalog.Default.Get(sprite) is { } s)
        {
            image.sprite = s;
            image.type = s.hasBorder ? Engine.UI.Image.Type.Sliced : Engine.UI.Image.Type.Simple;
        }
        image.color = color ?? Color.white;
        image.raycastTarget = raycastTarget;
        return node;
    }

    /// <summary>The cream panel with its brown outline.</summary>
    public UiNode Panel(string name, string sprite = "panel") => Image(name, sprite, raycastTarget: true);

    /// <summary>Right-to-left text (shapes Persian itself), right aligned unless told.</summary>
    public UiNode Text(string name, string text, int size, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleRight)
    {
        var node = Child(name);
        var t = node.gameObject.AddComponent<RtlText>();
        t.text = text;
        t.fontSize = size;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.color = color ?? Palette.BodyText;
        t.alignment = align;
        t.raycastTarget = false;
        return node;
    }

    /// <summary>Bold white text with a dark outline: titles, captions and counters.</summary>
    public UiNode Title(string name, string text, int size, TextAnchor align = TextAnchor.MiddleCenter) =>
        Text(name, text, size, Palette.TextWhite, bold: true, align).Outline(Palette.TextOutline, 3f);

    /// <summary>Text that shrinks, down to <paramref name="minSize"/>, rather than run out of its rectangle.</summary>
    public UiNode ShrinkToFit(int minSize, int? maxSize = null)
    {
        var t = Get<RtlText>();
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = minSize;
        t.resizeTextMaxSize = maxSize ?? t.fontSize;
        return this;
    }

    // ---- placement ------------------------------------------------------------------------------

    /// <summary>Anchored and pivoted at the middle of the parent.</summary>
    public UiNode Centre() => Anchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)).Pivot(0.5f, 0.5f);

    /// <summary>Anchored (and pivoted) at one point of the parent: (0, 0) bottom left, (1, 1) top right.</summary>
    public UiNode AnchorAt(float x, float y) => Anchor(new Vector2(x, y), new Vector2(x, y)).Pivot(x, y);

    public UiNode Anchor(Vector2 min, Vector2 max)
    {
        rect.anchorMin = min;
        rect.anchorMax = max;
        return this;
    }

    public UiNode Pivot(float x, float y)
    {
        rect.pivot = new Vector2(x, y);
        return this;
    }

    public UiNode Size(float width, float height)
    {
        rect.sizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Offset of the pivot from the anchor.</summary>
    public UiNode At(float x, float y)
    {
        rect.anchoredPosition = new Vector2(x, y);
        return this;
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public UiNode Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.offsetMin = new Vector2(left, bottom);
        rect.offsetMax = new Vector2(-right, -top);
        return this;
    }

    public UiNode Active(bool active)
    {
        gameObject.SetActive(active);
        return this;
    }

    // ---- effects and layout ---------------------------------------------------------------------

    public UiNode Outline(Color color, float distance)
    {
        var o = gameObject.AddComponent<Outline>();
        o.effectColor = color;
        o.effectDistance = new Vector2(distance, -distance);
        return this;
    }

    public UiNode Shadow(Color color, float x, float y)
    {
        var s = gameObject.AddComponent<Shadow>();
        s.effectColor = color;
        s.effectDistance = new Vector2(x, y);
        return this;
    }

    /// <summary>Stacks the children from the top, each at its own height.</summary>
    public UiNode VerticalList(float spacing, int padding = 0, TextAnchor align = TextAnchor.UpperCenter) =>
        Layout<VerticalLayoutGroup>(spacing, padding, align);

    /// <summary>Lines the children up from the right, as Persian reads.</summary>
    public UiNode HorizontalList(float spacing, int padding = 0, TextAnchor align = TextAnchor.MiddleRight)
    {
        Layout<HorizontalLayoutGroup>(spacing, padding, align);
        gameObject.GetComponent<HorizontalLayoutGroup>()!.reverseArrangement = true;
        return this;
    }

    UiNode Layout<T>(float spacing, int padding, TextAnchor align) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var g = gameObject.AddComponent<T>();
        g.spacing = spacing;
        g.padding = new RectOffset(padding, padding, padding, padding);
        g.childAlignment = align;
        g.childControlWidth = g.childControlHeight = false;
        g.childForceExpandWidth = g.childForceExpandHeight = false;
        return this;
    }

    /// <summary>Cells of one size, <paramref name="columns"/> to a row, filled from the top right.</summary>
    public UiNode Grid(float cellWidth, float cellHeight, int columns, float spacing = 0)
    {
        var g = gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(cellWidth, cellHeight);
        g.spacing = new Vector2(spacing, spacing);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = columns;
        g.startCorner = GridLayoutGroup.Corner.UpperRight;
        g.childAlignment = TextAnchor.UpperCenter;
        return this;
    }

    // ---- components -----------------------------------------------------------------------------

    /// <summary>Adds a component and sets its fields; it wakes with the tree.</summary>
    public UiNode With<T>(Action<T>? setup = null) where T : Component, new()
    {
        var c = gameObject.AddComponent<T>();
        setup?.Invoke(c);
        return this;
    }

    /// <summary>Sets what no builder call covers, without breaking the chain.</summary>
    public UiNode Also(Action<UiNode> setup)
    {
        setup(this);
        return this;
    }

    public T Get<T>() where T : class =>
        gameObject.GetComponent<T>() ?? throw new InvalidOperationException($"'{gameObject.name}' has no {typeof(T).Name}.");
}
