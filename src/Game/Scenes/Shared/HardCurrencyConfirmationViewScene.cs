/*
 * Builds the gem-spend popup from the shared dialog parts, which supply the frame, outside area,
 * close button, message and two action buttons. Only the price plate, the video icon and the
 * spinner are placed by hand, on the dialog's panel. The finished parts then go to
 * HardCurrencyConfirmationViewUI before the root is woken.
 */
using Engine;
using Engine.UI;

/// <summary>The gem-spend popup: what is bought, the gem price on the pay button, the video alternative, close.</summary>
public static class HardCurrencyConfirmationViewScene
{
    public const string Name = nameof(GUIScenes.HardCurrencyConfirmationView);
    /// <summary>Over the farm screens, under the alert it may open.</summary>
    public const int SortingOrder = 90;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        var dialog = root.Dialog(920, 900, UiNode.Caption("gem_confirm_header", "تأیید خرج الماس"), titleSize: 60);
        var outside = dialog.OutsideArea();
        var closeButton = dialog.Close();
        // The bottom inset of 400 keeps the message above the price plate, set at 250 and 130
        // high; long text shrinks from 50 to no less than 32.
        var body = dialog.Body(50, TextAnchor.MiddleCenter, bottom: 400).ShrinkToFit(32);
        var panel = dialog.Panel;

        var price = panel.Image("PriceBack", "panel_inner").AnchorAt(0.5f, 0f).Size(420, 130).At(0, 250);
        var gemAmount = price.Text("GemAmount", "0", 72, Palette.Gem, bold: true, align: TextAnchor.MiddleCenter).Size(220, 110).At(-50, 0);
        price.Icon("GemIcon", "img_gem_icon", 100).At(120, 0);

        var pay = dialog.Primary("PayButton", UiNode.Caption("gem_confirm_pay", "پرداخت"));
        var video = dialog.Secondary("VideoButton", UiNode.Caption("gem_confirm_video", "تماشای ویدیو"));
        video.Icon("VideoIcon", "video", 64).AnchorAt(0f, 0.5f).At(20, 6);

        // Added after the price and buttons so that it draws over them, in the panel's middle.
        var spinner = panel.Icon("Loading", "spinner", 150).At(0, 0);
        spinner.With<Loading>(l => l._loadingObj = spinner.gameObject).Active(false);

        // The outside area is handed over apart from the close buttons, so the view can treat the
        // two differently.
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
        root.Wake();
    }
}
