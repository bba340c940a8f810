/*
 * Builds one scene in code that shows the engine's widgets on a canvas: text, buttons, toggle,
 * slider, input field, scroll list and a partly filled image. Loading the scene from Catalog runs
 * Build, which makes event system, camera and canvas first and then hangs the widgets below them.
 * The small helpers do the placing: Rect sets raw anchors, At builds on it for things hung from
 * the top edge, and Img, Label and MakeButton add the graphics. The static Clicks counter lets a
 * caller see that the buy button was pressed.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Platform.Tests.Gallery;

/// <summary>A scene with every widget, Persian paragraphs and a scroll list: for looking at the engine's UI, not part of the game.</summary>
public static class WidgetGallery
{
    public const string SceneName = "WidgetGallery";
    /// <summary>
    /// Being static, the counter outlives a scene, so Build sets it back to 0.
    /// </summary>
    public static int Clicks;

    public static SceneCatalog Catalog() => new SceneCatalog().Register(SceneName, _ => Build());

    static Sprite? S(string name) => SpriteCatalog.Default.Get(name);

    /// <summary>
    /// What size means depends on the anchors. Where both are equal it is the width and height;
    /// where they differ it is added to the stretch between them, so zero fills that area exactly
    /// and a negative value leaves a margin.
    /// </summary>
    static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // The cast holds because the object is created with a RectTransform in place of a plain
        // transform.
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle hanging from its parent's top edge: (x, y) is its top centre, y measured downwards.</summary>
    static RectTransform At(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(x, -y), new Vector2(w, h));
        // The pivot sits on the top edge like the anchors, so the position gives the top centre.
        // The sign of y is turned above because the engine's y runs upwards.
        rt.pivot = new Vector2(0.5f, 1f);
        return rt;
    }

    static Image Img(RectTransform rt, string sprite, Image.Type type = Image.Type.Sliced)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = S(sprite);
        img.type = type;
        return img;
    }

    static RtlText Label(Transform parent, string name, string text, int size, Color color, float x, float y, float w, float h, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var t = At(name, parent, x, y, w, h).gameObject.AddComponent<RtlText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = anchor;
        // Texts don't take pointer hits, so a click on a label reaches the button or field behind
        // it.
        t.raycastTarget = false;
        return t;
    }

    static Button MakeButton(Transform parent, string name, string sprite, string text, float x, float y)
    {
        var rt = At(name, parent, x, y, 360, 130);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = Img(rt, sprite);
        var label = Label(rt, "Label", text, 54, Color.white, 0, 0, 340, 110);
        // Label hangs its text from the top edge, so it is centred again here. Centre also zeroes
        // the position, so the offset of 6 upwards has to come after it.
        Centre(label.rectTransform);
        label.rectTransform.anchoredPosition = new Vector2(0, 6);
        label.gameObject.AddComponent<Outline>().effectColor = Color.FromHex("#2E4A1F");
        return button;
    }

    public static void Build()
    {
        Clicks = 0;
        new GameObject("EventSystem", typeof(EventSystem));
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.tag = "MainCamera";
        camera.backgroundColor = Color.FromHex("#7EC8F0");

        var canvasGo = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        var root = canvasGo.transform;

        // Anchors up to 0.3 of the height with zero size cover the bottom 30% of the canvas at any
        // resolution.
        var grass = Rect("Grass", root, Vector2.Zero, new Vector2(1f, 0.3f), Vector2.Zero, Vector2.Zero);
        Img(grass, "white", Image.Type.Simple).color = Color.FromHex("#7BC86C");

        var panel = At("Panel", root, 0, 120, 960, 1560);
        Img(panel, "panel");
        Label(panel, "Title", "نمونهٔ ابزارها", 72, Color.FromHex("#6B4226"), 0, 50, 860, 110);
        // The text mixes a Persian digit with a plain 120, so both ways of writing numbers can be
        // seen side by side.
        Label(panel, "Paragraph",
            "به مزرعه خوش آمدید! محصولات را بکارید، دو محصول همسان را روی هم بکشید تا یکی بهتر بسازید، و سفارش‌های ۳ مشتری را با 120 سکه پر کنید.",
            40, Color.FromHex("#3B2A1A"), 0, 170, 860, 220, TextAnchor.UpperRight);

        var buy = MakeButton(panel, "BuyButton", "button_green", "خرید 12", 200, 420);
        buy.onClick.AddListener(() => Clicks++);
        MakeButton(panel, "CancelButton", "button_orange", "انصراف", -200, 420);

        var toggleRt = At("Toggle", panel, 300, 590, 120, 80);
        var toggle = toggleRt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = Img(toggleRt, "bar_bg");
        var check = At("Check", toggleRt, 0, 0, 70, 70);
        Centre(check);
        toggle.graphic = Img(check, "checkmark", Image.Type.Simple);
        toggle.isOn = true;
        Label(panel, "ToggleLabel", "صدای بازی", 44, Color.FromHex("#3B2A1A"), -60, 590, 520, 80, TextAnchor.MiddleRight);

        var sliderRt = At("Slider", panel, 0, 700, 760, 50);
        Img(sliderRt, "bar_bg");
        var fillArea = Rect("Fill Area", sliderRt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = Rect("Fill", fillArea, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Img(fill, "bar_fill_green");
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.value = 0.65f;

        var inputRt = At("Input", panel, 0, 800, 760, 100);
        var input = inputRt.gameObject.AddComponent<InputField>();
        input.targetGraphic = Img(inputRt, "input_field");
        var placeholder = Label(inputRt, "Placeholder", "نام مزرعه را بنویسید…", 40, new Color(0.4f, 0.35f, 0.3f, 0.7f), 0, 0, 720, 90, TextAnchor.MiddleRight);
        Centre(placeholder.rectTransform);
        var typed = Label(inputRt, "Text", "", 40, Color.FromHex("#3B2A1A"), 0, 0, 720, 90, TextAnchor.MiddleRight);
        // Placeholder and typed text get the same centred box of 720 by 90, so typing doesn't
        // shift the line.
        Centre(typed.rectTransform);
        input.placeholder = placeholder;
        input.textComponent = typed;

        var scrollRt = At("Scroll", panel, 0, 900, 860, 600);
        Img(scrollRt, "panel_inner");
        var scroll = scrollRt.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // The viewport is 30 units smaller than the scroll area in both directions, which leaves a
        // 15-unit frame of the inner panel visible around the clipped list.
        var viewport = Rect("Viewport", scrollRt, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-30, -30));
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Rect("Content", viewport, new Vector2(0, 1), Vector2.One, Vector2.Zero, Vector2.Zero);
        // With the pivot on its top edge the content grows downwards as rows are added. Its height
        // starts at zero and comes from the size fitter below.
        content.pivot = new Vector2(0.5f, 1f);
        var list = content.gameObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = 12;
        list.padding = new RectOffset(10, 10, 10, 10);
        list.childControlWidth = true;
        list.childForceExpandWidth = true;
        // Rows keep their own height of 110. Ten rows, nine gaps of 12 and the padding make 1100 +
        // 108 + 20 = 1228 units, more than twice the 570 of the viewport, so there is something to
        // scroll.
        list.childControlHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.movementType = ScrollRect.MovementType.Clamped;

        var crops = new[] { ("p1", "گندم"), ("p2", "هویج"), ("p3", "ذرت"), ("p4", "گوجه"), ("p5", "سیب‌زمینی"), ("p6", "خیار"), ("p7", "بادمجان"), ("p8", "پیاز"), ("p9", "فلفل دلمه"), ("p10", "توت‌فرنگی") };
        for (var i = 0; i < crops.Length; i++)
        {
            var row = Rect($"Row{i + 1}", content, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 110));
            Img(row, "rounded_white").color = i % 2 == 0 ? Color.FromHex("#FFF9EC") : Color.FromHex("#F6E7C8");
            // The icon is anchored to the right edge, where a right-to-left row begins.
            var icon = Rect("Icon", row, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(90, 90));
            var iconImage = Img(icon, crops[i].Item1, Image.Type.Simple);
            iconImage.preserveAspect = true;
            iconImage.raycastTarget = false;
            // Stretched over the row, 200 units narrower and moved 80 to the left, the name keeps
            // 20 units free on the left and 180 on the right. The icon reaches only 115 in from
            // the right, so the two don't touch.
            var text = Rect("Name", row, Vector2.Zero, Vector2.One, new Vector2(-80, 0), new Vector2(-200, 0)).gameObject.AddComponent<RtlText>();
            text.text = $"{crops[i].Item2} — سطح {i + 1}";
            text.fontSize = 42;
            text.alignment = TextAnchor.MiddleRight;
            text.color = Color.FromHex("#3B2A1A");
            text.raycastTarget = false;
        }

        // The coin hangs from the canvas, not the panel, and shows three quarters of a full turn.
        var coinRt = At("Coin", root, 380, 40, 110, 110);
        var coin = Img(coinRt, "img_coin_icon", Image.Type.Filled);
        coin.fillMethod = Image.FillMethod.Radial360;
        coin.fillAmount = 0.75f;
    }

    /// <summary>
    /// Moves a rectangle to the middle of its parent and keeps its size. That works for rectangles
    /// made by At, whose two anchors are equal before and after, so sizeDelta goes on meaning width
    /// and height.
    /// </summary>
    static void Centre(RectTransform rt)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
    }
}
