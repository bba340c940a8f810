using Engine;
using Engine.UI;

/// <summary>The alert popup: a dimmed screen, a cream panel with a wooden header, the message, OK and cancel.</summary>
public static class AlertViewScene
{
    public const string Name = nameof(GUIScenes.AlertView);
    /// <summary>Above every other screen.</summary>
    public const int SortingOrder = 100;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        var dialog = root.Dialog(920, 860, "پیام");
        var outside = dialog.OutsideArea();
        var body = dialog.Body().ShrinkToFit(34);
        body.Get<RtlText>().lineSpacing = 1.1f;
        var ok = dialog.Primary("OkButton", UiNode.Caption("alert_ok", "باشه"), out var okLabel);
        // A price with its icon stays on one line, shrinking to fit, rather than drop the icon onto a line of its own.
        okLabel.Get<RtlText>().horizontalOverflow = HorizontalWrapMode.Overflow;
        var cancel = dialog.Secondary("CancelButton", UiNode.Caption("alert_cancel", "انصراف"), out var cancelLabel);
        var single = dialog.PrimaryAlone("OkSinglePosition");

        root.With<AlertView>(v =>
        {
            v._alertHeader = dialog.Title.Get<RtlText>();
            v._alertBody = body.Get<RtlText>();
            v._okButton = ok.Get<Button>();
            v._oklabel = okLabel.Get<RtlText>();
            v._OkSinglePosition = single.transform;
            v._cancelButton = cancel.Get<Button>();
            v._cancelLabel = cancelLabel.Get<RtlText>();
            v._canvas = root.Get<Canvas>();
            v._outsideArea = outside;
            // OK closes once its action has run; cancel only closes.
            v._closeButtons = [v._okButton, v._cancelButton];
        });
        root.Wake();
    }
}
