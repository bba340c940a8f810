using Engine;
using Engine.UI;

/// <summary>The named parts screens are built from: buttons, icons, bars, currency counters and the dialog frame.</summary>
public sealed partial class UiNode
{
    /// <summary>How far a button shrinks while it is held.</summary>
    public const float PressedScale = 0.94f;

    /// <summary>
    /// The loaded string table's text for <paramref name="key"/>, or <paramref name="fallback"/> while it has none.
    /// Captions are fixed when the scene is made, in the language loaded then.
    /// </summary>
    public static string Caption(string key, string fallback)
    {
        var text = AlertView.GetLocalizedString(key);
        return text == key ? fallback : text;
    }

    /// <summary>
    /// Makes this a button: its picture takes taps and tints while pressed, and it (or <paramref name="shrinks"/>)
    /// shrinks a little while held, so every tap answers at once.
    /// </summary>
    public UiNode Tappable(Transform? shrinks = null)
    {
        var button = gameObject.AddComponent<Button>();
        if (gameObject.GetComponent<Graphic>() is { } graphic)
        {
            graphic.raycastTarget = true;
            button.targetGraphic = graphic;
        }
        button.pressedScale = PressedScale;
        button.scaleTarget = shrinks;
        return this;
    }

    /// <summary>Makes this button show the palette's disabled look while it cannot be pressed.</summary>
    public UiNode GreysOut()
    {
        var button = Get<Button>();
        var colors = button.colors;
        colors.disabledColor = Palette.DisabledButton;
        button.colors = colors;
        var look = gameObject.AddComponent<DisabledLook>();
        look._button = button;
        look._skin = button.targetGraphic as Image;
        look._disabledSkin = SpriteCatalog.Default.Get(Palette.DisabledButtonSkin);
        return this;
    }

    /// <summary>A button of the skin ("button_green", "button_orange", ...) with a title caption named <paramref name="name"/> + "Label".</summary>
    public UiNode Button(string name, string sprite, string caption, int captionSize = 56) => Button(name, sprite, caption, out _, captionSize);

    /// <summary>The button of <see cref="Button(string, string, string, int)"/>, handing back its caption.</summary>
    public UiNode Button(string name, string sprite, string caption, out UiNode label, int captionSize = 56)
    {
        var node = Image(name, sprite).Tappable();
        // The caption sits a little high: the bottom edge of the skin is its shadow.
        label = node.Title(name + "Label", caption, captionSize).Stretch(24, 18, 24, 8);
        return node;
    }

    /// <summary>The caption, gem icon and gem price of a speed-up button (<see cref="GemCaption"/>).</summary>
    public sealed record GemCaptionParts(UiNode Caption, UiNode Icon, UiNode Price);

    /// <summary>
    /// The inside of a gem speed-up button: its caption ("<paramref name="name"/>Label"), the gem icon and the price
    /// the confirmation will ask ("<paramref name="name"/>Price", set by the panel), in one row centred on the button
    /// and read from the right; a price and icon that are hidden take no room, so the caption stays centred.
    /// </summary>
    public GemCaptionParts GemCaption(string name, string caption, int size, float iconSize)
    {
        // The caption sits a little high: the bottom edge of the skin is its shadow.
        var row = Child(name + "Row").Stretch(12, 18, 12, 8).HorizontalList(10, align: TextAnchor.MiddleCenter);
        // Each text takes the width it needs.
        row.Get<HorizontalLayoutGroup>().childControlWidth = true;
        var label = row.Title(name + "Label", caption, size).Size(0, size + 24);
        var icon = row.Icon(name + "GemIcon", "img_gem_icon", iconSize).With<LayoutElement>(e => e.preferredWidth = iconSize);
        var price = row.Title(name + "Price", "", size).Size(0, size + 24);
        return new GemCaptionParts(label, icon, price);
    }

    /// <summary>A picture that keeps its proportions and takes no taps.</summary>
    public UiNode Icon(string name, string sprite, float size) =>
        Image(name, sprite).Size(size, size).Also(n => n.Get<Image>().preserveAspect = true);

    /// <summary>A track with a fill of that colour ("bar_fill_" + <paramref name="fillColour"/>); a display only, never dragged.</summary>
    public Slider Bar(string name, string fillColour, float width, float height, out UiNode node)
    {
        node = Image(name, "bar_bg").Size(width, height);
        var area = node.Child("FillArea").Stretch(8, 8, 8, 8);
        var fill = area.Image("Fill", "bar_fill_" + fillColour).Stretch();
        var slider = node.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rect;
        slider.interactable = false;
        slider.transition = Selectable.Transition.None;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;
        return slider;
    }

    /// <summary>
    /// Makes this a sideways strip of cards: a clipped viewport ("Viewport", filling this until placed otherwise)
    /// whose content lines the cards up from the left (or, <paramref name="fromRight"/>, the first card at the right,
    /// as Persian reads) and grows with them, dragged with inertia, and moved by one card (<paramref name="cardWidth"/>
    /// and the gap) per wheel notch.
    /// </summary>
    public ScrollRect SideStrip(float cardWidth, float spacing, RectOffset padding, out UiNode content, bool fromRight = false) =>
        SideStrip(cardWidth, spacing, padding, out content, out _, fromRight);

    /// <summary>The strip of <see cref="SideStrip(float, float, RectOffset, out UiNode, bool)"/>, handing back its viewport too.</summary>
    public ScrollRect SideStrip(float cardWidth, float spacing, RectOffset padding, out UiNode content, out UiNode viewport, bool fromRight = false)
    {
        viewport = Child("Viewport").Stretch().With<RectMask2D>();
        var side = fromRight ? 1f : 0f;
        content = viewport.Child("Content").Anchor(new Vector2(side, 0), new Vector2(side, 1)).Pivot(side, 0.5f).Size(0, 0).At(0, 0);
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = spacing;
        row.padding = padding;
        row.reverseArrangement = fromRight;
        row.childAlignment = fromRight ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        content.With<ContentSizeFitter>(f => f.horizontalFit = ContentSizeFitter.FitMode.PreferredSize);

        // A strip read from the right moves on leftwards: the wheel turned towards the player slides it right.
        return Scrolls(viewport, content, horizontal: true, fromRight ? -(cardWidth + spacing) : cardWidth + spacing);
    }

    /// <summary>
    /// Makes this scroll <paramref name="content"/> inside <paramref name="viewport"/> one way, dragged with inertia
    /// and moved <paramref name="step"/> per wheel notch (a negative step turns the wheel's direction round).
    /// </summary>
    public ScrollRect Scrolls(UiNode viewport, UiNode content, bool horizontal, float step)
    {
        var scroll = gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        scroll.inertia = true;
        scroll.viewport = viewport.rect;
        scroll.content = content.rect;
        scroll.scrollSensitivity = step;
        return scroll;
    }

    /// <summary>
    /// A one-line text box ("<paramref name="name"/>") on the input skin, with its typed text ("Text") and a grey
    /// hint ("Placeholder") shown while it is empty; digits typed in Persian arrive as plain digits for the number kinds.
    /// </summary>
    public UiNode InputBox(string name, string placeholder, InputField.ContentType contentType, int size = 48, int characterLimit = 0)
    {
        var node = Image(name, "input_field", raycastTarget: true);
        var field = node.gameObject.AddComponent<InputField>();
        field.targetGraphic = node.Get<Image>();
        field.lineType = InputField.LineType.SingleLine;
        field.contentType = contentType;
        field.characterLimit = characterLimit;
        field.textComponent = node.Text("Text", "", size, Palette.BodyText, align: TextAnchor.MiddleCenter).Stretch(28, 8, 28, 8).Get<RtlText>();
        field.placeholder = node.Text("Placeholder", placeholder, size, Palette.Placeholder, align: TextAnchor.MiddleCenter).Stretch(28, 8, 28, 8).Get<RtlText>();
        return node;
    }

    /// <summary>A currency counter's pill and the amount on it (<see cref="Counter"/>).</summary>
    public sealed record CounterParts(UiNode Root, UiNode Amount);

    /// <summary>
    /// A dark pill ("<paramref name="name"/>Counter") with an icon over its right end and the amount
    /// ("<paramref name="name"/>Amount") beside it; placed by the caller.
    /// </summary>
    public CounterParts Counter(string name, string icon)
    {
        var counter = Child(name + "Counter").Size(176, 74);
        counter.Image("Back", "bar_bg").Stretch();
        // Large amounts shrink rather than run under the icon.
        var amount = counter.Title(name + "Amount", "0", 40).Stretch(30, 6, 72, 4).ShrinkToFit(24);
        counter.Icon(name + "Icon", icon, 78).AnchorAt(1f, 0.5f).At(8, 0);
        return new CounterParts(counter, amount);
    }

    /// <summary>
    /// A dialog over this rectangle: the dimmed screen ("Dim"), which takes every tap so nothing behind reacts, and
    /// the cream panel ("Panel") with the wooden header plank and its title ("HeaderText").
    /// </summary>
    public DialogFrame Dialog(float width, float height, string title, int titleSize = 64)
    {
        var dim = Image("Dim", null, Palette.DialogDim, raycastTarget: true).Stretch();
        var panel = Panel("Panel").Size(width, height).At(0, 40);
        var header = panel.Image("Header", "header_bar").AnchorAt(0.5f, 1f).Size(844, 176).At(0, -14);
        var heading = header.Title("HeaderText", title, titleSize).Stretch(48, 34, 48, 14);
        return new DialogFrame(dim, panel, heading);
    }
}

/// <summary>A dialog's panel and the places every dialog has on it: the body text, the two buttons, the close button.</summary>
public sealed class DialogFrame(UiNode dim, UiNode panel, UiNode title)
{
    const float ButtonWidth = 380f;
    const float ButtonHeight = 164f;
    const float ButtonX = 200f;
    const float ButtonY = 52f;

    public UiNode Dim => dim;
    public UiNode Panel => panel;
    public UiNode Title => title;

    /// <summary>The text between the header and the buttons ("BodyText"); <paramref name="bottom"/> is the room kept under it.</summary>
    public UiNode Body(int size = 52, TextAnchor align = TextAnchor.MiddleRight, float bottom = 250) =>
        panel.Text("BodyText", "", size, Palette.BodyText, align: align).Stretch(76, bottom, 76, 206);

    // Persian reads from the right: the action on the right, cancel (or the other way) on the left.

    /// <summary>The green action button at the bottom right.</summary>
    public UiNode Primary(string name, string caption) => Primary(name, caption, out _);

    public UiNode Primary(string name, string caption, out UiNode label) => ButtonAt(name, "button_green", caption, ButtonX, out label);

    /// <summary>The orange button at the bottom left.</summary>
    public UiNode Secondary(string name, string caption) => Secondary(name, caption, out _);

    public UiNode Secondary(string name, string caption, out UiNode label) => ButtonAt(name, "button_orange", caption, -ButtonX, out label);

    /// <summary>Where the action button stands when it is the only one.</summary>
    public UiNode PrimaryAlone(string name) => panel.Child(name).AnchorAt(0.5f, 0f).Size(ButtonWidth, ButtonHeight).At(0, ButtonY);

    // A caption with a price ("sell for 12") shrinks rather than wrap out of sight.
    UiNode ButtonAt(string name, string sprite, string caption, float x, out UiNode label)
    {
        var button = panel.Button(name, sprite, caption, out label).AnchorAt(0.5f, 0f).Size(ButtonWidth, ButtonHeight).At(x, ButtonY);
        label.ShrinkToFit(30);
        return button;
    }

    /// <summary>The round close button ("CloseButton") over the panel's top right corner.</summary>
    public Button Close() =>
        panel.Icon("CloseButton", "close_button", 110).AnchorAt(1f, 1f).At(30, 30).Tappable().Get<Button>();

    /// <summary>Makes the dim a button of its own, with no tint, for views that close on a tap outside the panel.</summary>
    public Button OutsideArea()
    {
        var outside = dim.gameObject.AddComponent<Button>();
        outside.transition = Selectable.Transition.None;
        return outside;
    }
}
