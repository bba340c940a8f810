/*
 * Builds the whole phone-link screen as a tree of nodes under one canvas and holds no state of its
 * own. Build lays the parts out from top to bottom, using AccountCard and Choice for the repeated
 * pieces of the merge part. It then copies the components into the fields of an OtpView on the
 * root, which is the sole link between layout and behaviour. Wake comes last, so the view starts
 * with its references already set.
 */
using Engine;
using Engine.UI;
using View.UI;

/// <summary>
/// The phone link: the cream dialog with the time since it opened, the number box and its send button, the code
/// part (countdown, code box, verify) shown once a code went out, and the merge choice with both accounts side by
/// side; the status line and the spinner at the bottom. Over the profile screen it is opened from.
/// </summary>
public static class OtpViewScene
{
    public const string Name = nameof(GUIScenes.OtpView);
    /// <summary>
    /// Above the profile screen at 80, which it opens over, and below the alert at 100, so an alert
    /// still covers it.
    /// </summary>
    public const int SortingOrder = 84;
    /// <summary>
    /// Shared by the button size in Choice and the offsets in Build. The outer buttons stand at 280
    /// + 20 = 300 either side of the middle one, which leaves a gap of 20 between neighbours.
    /// </summary>
    const float ChoiceWidth = 280f;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        var dialog = root.Dialog(960, 1560, UiNode.Caption("otp_title", "تأیید شماره موبایل"), 58);
        // The one close control handed to OtpView; unlike ProfileViewScene, no outside area is
        // taken from the dialog or passed on.
        var close = dialog.Close();
        var panel = dialog.Panel;

        // Offsets run down from the panel's top edge, each part starting below the end of the one
        // before: the timer ends at 196 + 56 = 252 and the number box starts at 270. A change of
        // height here means moving what follows.
        var timer = panel.Text("Timer", "00:00", 38, Palette.BodyText, align: TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(400, 56).At(0, -196);
        var phone = panel.InputBox("PhoneInput", UiNode.Caption("otp_phone_hint", "شماره موبایل"), InputField.ContentType.PhoneNumber, characterLimit: 15)
            .AnchorAt(0.5f, 1f).Size(720, 130).At(0, -270);
        var send = panel.Button("SendButton", "button_green", UiNode.Caption("otp_send", "ارسال کد"), 52).AnchorAt(0.5f, 1f).Size(460, 150).At(0, -420);

        // Groups the countdown, code box and verify button so that OtpView can show or hide them
        // as one object. Offsets inside count from this node's top; the verify button ends at 216
        // + 150 = 366, within the height of 400.
        var verification = panel.Child("VerificationPanel").AnchorAt(0.5f, 1f).Size(900, 400).At(0, -590);
        var countdown = verification.Text("Countdown", "02:00", 38, Palette.BodyText, align: TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(400, 56).At(0, 0);
        var code = verification.InputBox("CodeInput", UiNode.Caption("otp_code_hint", "کد تأیید"), InputField.ContentType.IntegerNumber, 52, 6)
            .AnchorAt(0.5f, 1f).Size(480, 130).At(0, -66);
        // An integer box would accept a minus sign, which a code can't contain. Returning '\0'
        // drops the typed character, while others pass through unchanged.
        code.Get<InputField>().onValidateInput = (_, _, c) => c == '-' ? '\0' : c;
        var verify = verification.Button("VerifyButton", "button_green", UiNode.Caption("otp_verify", "تأیید"), 52).AnchorAt(0.5f, 1f).Size(460, 150).At(0, -216);

        var merge = panel.Child("MergeSection").AnchorAt(0.5f, 1f).Size(900, 460).At(0, -1000);
        // The cards are 430 wide and centred at 225 and -225, so they span -440 to 440 with a gap
        // of 20. The outer choice buttons end at the same edges: 300 + 140 = 440.
        var guest = AccountCard(merge, "CurrentGuest", UiNode.Caption("otp_current_account", "حساب فعلی"), 225);
        var existing = AccountCard(merge, "ExistingAccount", UiNode.Caption("otp_existing_account", "حساب موجود"), -225);
        // Persian reads from the right: the existing account's choice stands under its card, on the left.
        var keepExisting = Choice(merge, "ContinueExistingButton", "button_blue", UiNode.Caption("merge_load_from_server", "بازی ذخیره‌شده"), -(ChoiceWidth + 20));
        var keepGuest = Choice(merge, "KeepGuestButton", "button_orange", UiNode.Caption("merge_keep_guest", "همین بازی"), ChoiceWidth + 20);
        var mergeBoth = Choice(merge, "MergeBothButton", "button_green", UiNode.Caption("merge_both", "ادغام هر دو"), 0);

        var status = panel.Text("Status", "", 34, Palette.BodyText, align: TextAnchor.MiddleCenter).AnchorAt(0.5f, 0f).Size(760, 90).At(0, 36).ShrinkToFit(22);
        // Starts switched off; OtpView receives the object and can turn it on while it waits.
        var loading = panel.Icon("Loading", "spinner", 72).AnchorAt(1f, 0f).At(-50, 44).Active(false);

        root.With<OtpView>(v =>
        {
            v._closeButtons = [close];
            v.timerText = timer.Get<RtlText>();
            v.phoneInput = phone.Get<InputField>();
            v.sendButton = send.Get<Button>();
            v.verificationPanel = verification.gameObject;
            v.verificationCountdownText = countdown.Get<RtlText>();
            v.verificationCodeInput = code.Get<InputField>();
            v.verifyButton = verify.Get<Button>();
            v.loadingIndicator = loading.gameObject;
            v.statusText = status.Get<RtlText>();
            v.mergeSection = merge.gameObject;
            v.currentGuestText = guest.Get<RtlText>();
            v.existingAccountText = existing.Get<RtlText>();
            v.continueExistingButton = keepExisting.Get<Button>();
            v.keepGuestButton = keepGuest.Get<Button>();
            v.mergeBothButton = mergeBoth.Get<Button>();
        });
        foreach (var button in new[] { send, verify, keepExisting, keepGuest, mergeBoth }) button.GreysOut();
        root.Wake();
    }

    /// <summary>An inner panel with the account's heading and its four lines ("<paramref name="name"/>Text").</summary>
    static UiNode AccountCard(UiNode merge, string name, string heading, float x)
    {
        // The heading takes the top 68 units (8 + 60), so the text below it is inset by 70 from
        // the top. The text node is returned instead of the card, because Build needs its RtlText
        // for the view.
        var card = merge.Image(name, "panel_inner").AnchorAt(0.5f, 1f).Size(430, 280).At(x, 0);
        card.Text(name + "Heading", heading, 38, Palette.BodyText, bold: true, align: TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(400, 60).At(0, -8);
        return card.Text(name + "Text", "-", 28, Palette.BodyText, align: TextAnchor.MiddleCenter).Stretch(16, 12, 16, 70).ShrinkToFit(18);
    }

    static UiNode Choice(UiNode merge, string name, string sprite, string caption, float x)
    {
        // Anchored to the bottom of the merge section: the button reaches 10 + 140 = 150 up, and
        // the card takes 280 from the top, which leaves 30 of the 460 between them.
        var button = merge.Button(name, sprite, caption, out var label, 36).AnchorAt(0.5f, 0f).Size(ChoiceWidth, 140).At(x, 10);
        label.ShrinkToFit(22);
        return button;
    }
}
