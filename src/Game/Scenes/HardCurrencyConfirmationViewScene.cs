/*
 * Builds the gem-spend popup as a node tree on its own canvas, then hands the parts to
 * HardCurrencyConfirmationViewUI. Build works from back to front, from the dim through the panel
 * and its contents to the spinner, since later nodes draw over earlier ones. Nothing here gives
 * the buttons an action; the view only receives references to them.
 */
using Engine;
using Engine.UI;
using Look = UiNode.Look;

/// <summary>The gem-spend popup: what is bought, the gem price on the pay button, the video alternative, close.</summary>
public static class HardCurrencyConfirmationViewScene
{
    public const string Name = nameof(GUIScenes.HardCurrencyConfirmationView);
    /// <summary>Over the farm screens, under the alert it may open.</summary>
    public const int SortingOrder = 90;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        // The dim takes raycasts so a tap beside the panel lands on it and not on the screen
        // below. It must stay the first child, or it would cover the panel.
        var dim = root.Image("Dim", null, Look.Dim, raycastTarget: true).Stretch();
        var outside = dim.gameObject.AddComponent<Button>();
        outside.transition = Selectable.Transition.None;

        var panel = root.Panel("Panel").Size(920, 900).At(0, 40);
        var header = panel.Image("Header", "header_bar").AnchorAt(0.5f, 1f).Size(844, 176).At(0, -14);
        header.Title("HeaderText", MainUiBuilder.Caption("gem_confirm_header", "تأیید خرج الماس"), 60).Stretch(48, 34, 48, 14);
        var close = panel.Image("CloseButton", "close_button", raycastTarget: true).AnchorAt(1f, 1f).Size(110, 110).At(30, 30);
        close.Get<Image>().preserveAspect = true;
        var closeButton = close.gameObject.AddComponent<Button>();
        closeButton.pressedScale = Look.PressedScale;

        // Insets run left, bottom, right, top: on the 900-high panel the message gets 900 - 400 -
        // 206 = 294, ending above the price plate.
        var body = panel.Text("BodyText", "", 50, Look.Brown, align: TextAnchor.MiddleCenter).Stretch(76, 400, 76, 206);
        body.Get<RtlText>().resizeTextForBestFit = true;
        body.Get<RtlText>().resizeTextMinSize = 32;
        body.Get<RtlText>().resizeTextMaxSize = 50;

        var price = panel.Image("PriceBack", "panel_inner").AnchorAt(0.5f, 0f).Size(420, 130).At(0, 250);
        // The amount spans -160 to 60 and the icon 70 to 170, so a wider amount box would run into
        // the gem.
        var gemAmount = price.Text("GemAmount", "0", 72, FarmUiParts.GemPurple, bold: true, align: TextAnchor.MiddleCenter).Size(220, 110).At(-50, 0);
        price.Icon("GemIcon", "img_gem_icon", 100).At(120, 0);

        var pay = panel.Button("PayButton", "button_green", MainUiBuilder.Caption("gem_confirm_pay", "پرداخت")).AnchorAt(0.5f, 0f).Size(380, 164).At(200, 52);
        var video = panel.Button("VideoButton", "button_orange", MainUiBuilder.Caption("gem_confirm_video", "تماشای ویدیو")).AnchorAt(0.5f, 0f).Size(380, 164).At(-200, 52);
        video.Icon("VideoIcon", "video", 64).AnchorAt(0f, 0.5f).At(20, 6);

        var spinner = panel.Icon("Loading", "spinner", 150).At(0, 0);
        // Loading holds the very object it sits on, which starts inactive, so the spinner stays
        // hidden until that object is activated.
        spinner.With<Loading>(l => l._loadingObj = spinner.gameObject).Active(false);

        root.With<HardCurrencyConfirmationViewUI>(v =>
        {
            v._body = body.Get<RtlText>();
            v._gemAmount = gemAmount.Get<RtlText>();
            v._confirmOkButton = pay.Get<Button>();
            v.btn_adPlay = video.Get<Button>();
            v._loading = spinner.Get<Loading>();
            v._closeButtons = [closeButton];
            v._outsideArea = outside;
        });
        // Wake stays last, after the view has all its references.
        root.Wake();
    }
}
