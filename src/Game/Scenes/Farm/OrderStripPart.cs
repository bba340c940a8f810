using Engine;
using Engine.UI;

/// <summary>
/// The order strip in the farm screen's room under the header: ten cream order cards on a sideways strip, each
/// with its waiting look (a clock that empties, the seconds, the gem skip) and its order look (the customer, the
/// products or the cash value, a progress bar, a ready glow), and an expanded part with three detail rows and the
/// submit button. A clear catcher over the screen takes the tap that collapses an expanded card.
/// </summary>
public static class OrderStripPart
{
    public const int CardCount = 10;
    public const int DetailRows = 3;
    const float CardWidth = 236f;
    const float CardHeight = 268f;
    const float ExtensionWidth = 300f;
    const float Spacing = 14f;
    const float RowHeight = 58f;

    /// <summary>
    /// Fills the room (sized and placed by the farm screen) with the strip, and lays the dismiss catcher over the
    /// whole <paramref name="screen"/> under it: call it once the screen's other parts are made.
    /// </summary>
    public static OrderListView Build(UiNode room, UiNode screen)
    {
        var dismiss = screen.Image("OrderDismiss", null, Palette.Clear, raycastTarget: true).Stretch();
        room.transform.SetAsLastSibling();
        var dismissButton = dismiss.gameObject.AddComponent<Button>();
        dismissButton.transition = Selectable.Transition.None;
        dismiss.Active(false);

        var scroll = room.SideStrip(CardWidth, Spacing, new RectOffset(16, 16, 6, 6), out var content);
        var items = new OrderItemView[CardCount];
        for (var i = 0; i < CardCount; i++) items[i] = Card(content, i);

        room.With<OrderListView>(l =>
        {
            l._orderDismissButton = dismissButton;
            l._scrollRect = scroll;
            l._OrderItems = items;
            l._orderParents = content.rect;
            l.velocityThreshold = 20f;
        });
        return room.Get<OrderListView>();
    }

    // ---- one card ---------------------------------------------------------------------------------

    static OrderItemView Card(UiNode content, int index)
    {
        // The card grows by its expanded part, which stands on its right.
        var card = content.Child($"OrderCard_{index}").Size(CardWidth, CardHeight);
        var row = card.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 0;
        row.childAlignment = TextAnchor.MiddleLeft;
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        card.With<ContentSizeFitter>(f => f.horizontalFit = ContentSizeFitter.FitMode.PreferredSize);

        var body = card.Panel("Body").Size(CardWidth, CardHeight);
        body.Shadow(Palette.SoftShadow, 0, -5);
        var time = TimeMode(body);
        var order = OrderMode(body);
        var extension = Extension(card, out var detail, out var submit, out var submitParent);

        card.With<OrderItemView>(v =>
        {
            v._TimeModeObjects = time.Root.gameObject;
            v._timer = time.Timer.Get<TextLocalization>();
            v._clockFiller = time.Filler.Get<Image>();
            v._skipTimeButton = time.Skip.Get<Button>();
            v._skipTimePrice = time.SkipPrice.Get<RtlText>();
            v._skipTimeConfirmationKey = OrderItemView.SkipConfirmationKey;

            v._OrderModeObjects = order.Root.gameObject;
            v._avatarImage = order.Avatar.Get<Image>();
            v._OrderProductReq = order.Products;
            v._value = order.Value.Get<RtlText>();
            v._valueIcon = order.ValueIcon.Get<Image>();
            v._progressSlider = order.Progress;
            v._normalModeObjects = [order.NormalLook.gameObject];
            v._readyModeObjects = [order.ReadyGlow.gameObject, order.ReadyTick.gameObject];
            v._expandButton = order.Expand.Get<Button>();

            v._orderExtensionPart = extension.gameObject;
            v._orderDetailPanel = detail;
            v._submitButton = submit;
            v._submitButtonParent = submitParent;
            // Every generated order has the same working name: the card does not show it.
            v._orderName = null;
        });
        // Free until the list gives it an order.
        card.Active(false);
        return card.Get<OrderItemView>();
    }

    sealed record TimeParts(UiNode Root, UiNode Timer, UiNode Filler, UiNode Skip, UiNode SkipPrice);

    static TimeParts TimeMode(UiNode body)
    {
        var root = body.Child("TimeMode").Stretch();
        // A ring of gold that empties as the wait runs out, round the clock.
        var dial = root.Image("Dial", "circle", Palette.PictureBack).AnchorAt(0.5f, 1f).Size(120, 120).At(0, -12);
        var filler = dial.Image("ClockFiller", "circle", Palette.Coin).Stretch();
        var fill = filler.Get<Image>();
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Radial360;
        fill.fillOrigin = (int)Image.Origin360.Top;
        fill.fillClockwise = true;
        dial.Image("DialFace", "circle", Palette.Cream).Size(92, 92);
        dial.Icon("Clock", "clock", 70);

        var timer = root.Title("Timer", "0", 44).AnchorAt(0.5f, 1f).Size(200, 52).At(0, -132);
        timer.With<TextLocalization>();

        var skip = root.Image("SkipTimeButton", "button_purple").Tappable().GreysOut().AnchorAt(0.5f, 0f).Size(196, 72).At(0, 8);
        var price = skip.GemCaption("SkipTime", UiNode.Caption("order_skip", "فوری"), 34, 44).Price;
        return new TimeParts(root, timer, filler, skip, price);
    }

    sealed record OrderParts(UiNode Root, UiNode Avatar, OrderItemReqProduct[] Products, UiNode Value, UiNode ValueIcon, Slider Progress,
        UiNode NormalLook, UiNode ReadyGlow, UiNode ReadyTick, UiNode Expand);

    static OrderParts OrderMode(UiNode body)
    {
        var root = body.Child("OrderMode").Stretch().Active(false);
        // Ready: the card takes a green wash and a tick.
        var glow = root.Image("ReadyGlow", "panel", Palette.ReadyWash).Stretch();
        root.Image("AvatarBack", "circle", Palette.PictureBack).AnchorAt(0.5f, 1f).Size(128, 128).At(0, -12);
        var avatar = root.Icon("Avatar", "avatar1", 118).AnchorAt(0.5f, 1f).At(0, -16);
        var tick = root.Icon("ReadyTick", "checkmark", 60).AnchorAt(0f, 1f).At(14, -10);

        // What the order needs, in the middle of the card; the value takes their place when ready or expanded.
        var normal = root.Child("NormalLook").AnchorAt(0.5f, 0f).Size(CardWidth - 24, 70).At(0, 62);
        var icons = normal.Child("ProductIcons").Stretch().HorizontalList(6, align: TextAnchor.MiddleCenter);
        var products = new OrderItemReqProduct[DetailRows];
        for (var i = 0; i < products.Length; i++)
        {
            var icon = icons.Icon($"ProductIcon_{i}", "p1", 64);
            products[i] = icon.gameObject.AddComponent<OrderItemReqProduct>();
            products[i]._image = icon.Get<Image>();
        }

        var valueRow = root.Child("ValueRow").AnchorAt(0.5f, 0f).Size(CardWidth - 24, 70).At(0, 62);
        var value = valueRow.Title("Value", "0", 46, TextAnchor.MiddleRight).Stretch(0, 0, 96, 0);
        var valueIcon = valueRow.Icon("ValueIcon", "img_cash_icon", 60).AnchorAt(1f, 0.5f).At(-30, 0);

        var progress = root.Bar("Progress", "green", CardWidth - 40, 36, out var bar);
        bar.AnchorAt(0.5f, 0f).At(0, 18);

        // The whole card opens its detail; the arrow says so.
        var expand = root.Image("ExpandButton", null, Palette.Clear, raycastTarget: true).Stretch().Tappable(shrinks: body.transform);
        expand.Get<Button>().transition = Selectable.Transition.None;
        root.Icon("ExpandArrow", "arrow_right", 40).AnchorAt(1f, 0.5f).At(-6, 40);
        return new OrderParts(root, avatar, products, value, valueIcon, progress, normal, glow, tick, expand);
    }

    // ---- the expanded part ------------------------------------------------------------------------

    static UiNode Extension(UiNode card, out OrderItemReqDetailPanel detail, out Button submit, out RectTransform submitParent)
    {
        var extension = card.Child("Extension").Size(ExtensionWidth, CardHeight - 16);
        var back = extension.Image("Back", "panel_inner").Stretch(-6, 0, 0, 0);
        back.Shadow(Palette.SoftShadow, 0, -4);

        var panel = extension.Child("DetailPanel").Stretch();
        var main = panel.Child("MainPanel").AnchorAt(0.5f, 1f).Size(ExtensionWidth - 30, DetailRows * RowHeight).At(0, -10)
            .VerticalList(0, align: TextAnchor.UpperCenter);
        var rows = new OrderItemReqDetail[DetailRows];
        for (var i = 0; i < rows.Length; i++) rows[i] = Row(main, i);

        // Measured once per opening: the widest "held / needed" sets every row's count width.
        var measure = main.Text("Measurement", "0 / 0", 42, bold: true, align: TextAnchor.MiddleCenter).Size(10, RowHeight)
            .With<ContentSizeFitter>(f => f.horizontalFit = ContentSizeFitter.FitMode.PreferredSize)
            .With<TextLocalization>().Active(false);

        var buttons = panel.Child("ButtonPanel").AnchorAt(0.5f, 0f).Size(ExtensionWidth - 30, 84).At(0, 8);
        var button = buttons.Button("SubmitButton", "button_green", UiNode.Caption("order_submit", "تحویل"), 40).GreysOut().Stretch(14, 0, 14, 0);

        detail = panel.gameObject.AddComponent<OrderItemReqDetailPanel>();
        detail._orderDetails = rows;
        detail._rect_measurement = measure.rect;
        detail._txtl_measurement = measure.Get<TextLocalization>();
        detail._gobj_measurement = measure.gameObject;
        detail._rect_mainPanel = main.rect;
        detail._rect_buttonPanel = buttons.rect;
        detail._rect_measurePanel = main.rect;
        panel.Active(false);

        submit = button.Get<Button>();
        submitParent = buttons.rect;
        extension.Active(false);
        return extension;
    }

    static OrderItemReqDetail Row(UiNode main, int index)
    {
        var row = main.Child($"DetailRow_{index}").Size(ExtensionWidth - 30, RowHeight).HorizontalList(8, align: TextAnchor.MiddleCenter);
        var product = row.Icon("Product", "p1", 54);
        var count = row.Text("Count", "0 / 0", 42, bold: true, align: TextAnchor.MiddleCenter).Size(120, RowHeight).With<TextLocalization>();
        // Digits differ a little in width: a count never breaks onto a hidden second line.
        count.Get<RtlText>().horizontalOverflow = HorizontalWrapMode.Overflow;
        var tick = row.Icon("Tick", "checkmark", 44);
        var detail = row.gameObject.AddComponent<OrderItemReqDetail>();
        detail._img_product = product.Get<Image>();
        detail._rec_count = count.rect;
        detail._txtl_count = count.Get<TextLocalization>();
        detail._tick = tick.gameObject;
        row.Active(false);
        return detail;
    }
}
