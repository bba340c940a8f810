using Engine;
using Engine.UI;
using Look = UiNode.Look;

/// <summary>The alert popup: a dimmed screen, a cream panel with a wooden header, the message, OK and cancel.</summary>
public static class AlertViewScene
{
    public const string Name = nameof(GUIScenes.AlertView);
    /// <summary>Above every other screen.</summary>
    public const int SortingOrder = 100;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        // Takes every tap, so nothing behind the alert reacts.
        var dim = root.Image("Dim", null, Look.Dim, raycastTarget: true).Stretch();
        var outside = dim.gameObject.AddComponent<Button>();
        outside.transition = Selectable.Transition.None;

        var panel = root.Panel("Panel").Size(920, 860).At(0, 40);
        var header = panel.Image("Header", "header_bar").AnchorAt(0.5f, 1f).Size(844, 176).At(0, -14);
        var headerText = header.Title("HeaderText", "پیام", 64).Stretch(48, 34, 48, 14);
        var body = panel.Text("BodyText", "", 52, Look.Brown, align: TextAnchor.MiddleRight).Stretch(76, 250, 76, 206);
        body.Get<RtlText>().resizeTextForBestFit = true;
        body.Get<RtlText>().resizeTextMinSize = 34;
        body.Get<RtlText>().resizeTextMaxSize = 52;
        body.Get<RtlText>().lineSpacing = 1.1f;

        // Persian reads from the right: the action on the right, cancel on the left.
        var ok = panel.Button("OkButton", "button_green", Caption("alert_ok", "باشه")).AnchorAt(0.5f, 0f).Size(380, 164).At(200, 52);
        var cancel = panel.Button("CancelButton", "button_orange", Caption("alert_cancel", "انصراف")).AnchorAt(0.5f, 0f).Size(380, 164).At(-200, 52);
        var single = panel.Child("OkSinglePosition").AnchorAt(0.5f, 0f).Size(380, 164).At(0, 52);

        root.With<AlertView>(v =>
        {
            v._alertHeader = headerText.Get<RtlText>();
            v._alertBody = body.Get<RtlText>();
            v._okButton = ok.Get<Button>();
            v._oklabel = ok.Find("OkButtonLabel").Get<RtlText>();
            v._OkSinglePosition = single.transform;
            v._cancelButton = cancel.Get<Button>();
            v._cancelLabel = cancel.Find("CancelButtonLabel").Get<RtlText>();
            v._canvas = root.Get<Canvas>();
            v._outsideArea = outside;
            // OK closes once its action has run; cancel only closes.
            v._closeButtons = [v._okButton, v._cancelButton];
        });
        root.Wake();
    }

    // Captions are fixed when the scene is made, in the language loaded then.
    static string Caption(string key, string fallback)
    {
        var text = AlertView.GetLocalizedString(key);
        return text == key ? fallback : text;
    }
}
