/*
 * Builds the profile screen as a node tree under one canvas, then connects it to a ProfileView on
 * the root. Row makes each line of player details and returns the node of its value text, which
 * Build passes on to the view. The upper parts are placed from the panel's top and the options row
 * from its bottom, so the two groups share the height between them. Values start as "-" or empty
 * and are left for the view to fill. The fields are set before Wake, so the view starts with its
 * references in place.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The profile: the cream dialog with the player's lines (name, id, account kind, phone, dates, session), the
/// status line, the link part a guest sees (Google, phone code), and the options row (sound, contact, rating) over
/// the version. Closes by its button, Escape or a tap outside.
/// </summary>
public static class ProfileViewScene
{
    public const string Name = nameof(GUIScenes.ProfileView);
    /// <summary>
    /// Lowest of the account screens, so the phone link at 84 and the alert at 100 open over it.
    /// </summary>
    public const int SortingOrder = 80;
    /// <summary>
    /// Taken from the options screen so that both use one support address; Build passes it to the
    /// view.
    /// </summary>
    public const string SupportMailAddress = OptionViewScene.SupportMailAddress;
    /// <summary>
    /// Build lowers this by the avatar's 150, so the rows start at -364. The avatar ends at 196 +
    /// 150 = 346, which leaves a gap of 18.
    /// </summary>
    const float RowTop = -214f;
    const float RowStep = 92f;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        var dialog = root.Dialog(960, 1660, UiNode.Caption("profile_title", "حساب کاربری"));
        var outside = dialog.OutsideArea();
        var close = dialog.Close();
        var panel = dialog.Panel;

        var avatar = panel.Icon("Avatar", "avatar1", 150).AnchorAt(0.5f, 1f).At(0, -196);
        // The 7 must match the rows made below, numbered 0 to 6. They end at 364 + 7 * 92 = 1008,
        // just above the status line at 1026, so an eighth row would need everything under it
        // moved.
        var rows = panel.Child("Rows").AnchorAt(0.5f, 1f).Size(860, 7 * RowStep).At(0, RowTop - 150);
        var name = Row(rows, 0, "DisplayName", UiNode.Caption("profile_name", "نام"));
        var id = Row(rows, 1, "PlayerId", UiNode.Caption("profile_id", "شناسه"));
        var type = Row(rows, 2, "AccountType", UiNode.Caption("profile_account_type", "نوع حساب"));
        // The only row that needs its field as well as its value text, because a second way of
        // showing the number is placed on that field.
        var phone = Row(rows, 3, "Phone", UiNode.Caption("profile_phone", "شماره موبایل"), out var phoneField);
        // Fills the same field as the plain phone text. The view gets this panel as one object, so
        // the icon and number can be switched together.
        var phonePanel = phoneField.Child("PhoneAuthorized").Stretch();
        phonePanel.Icon("PhoneIcon", "phone", 56).AnchorAt(1f, 0.5f).At(-8, 0);
        // The right inset of 76 keeps the number clear of the icon: 8 of margin, 56 of icon and 12
        // of space.
        var phoneAuthorized = phonePanel.Text("PhoneAuthorizedText", "", 34, Palette.BodyText, bold: true, align: TextAnchor.MiddleLeft).Stretch(16, 0, 76, 0);
        var created = Row(rows, 4, "CreatedAt", UiNode.Caption("profile_created", "ساخت حساب"));
        var lastLogin = Row(rows, 5, "LastLoginAt", UiNode.Caption("profile_last_login", "آخرین ورود"));
        var state = Row(rows, 6, "AuthState", UiNode.Caption("profile_session", "وضعیت"));

        var status = panel.Text("Status", "", 34, Palette.BodyText, align: TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(760, 70).At(0, -1026).ShrinkToFit(22);
        var loading = panel.Icon("Loading", "spinner", 64).AnchorAt(1f, 1f).At(-60, -1030).Active(false);

        // Holds everything about linking an account, so the view can show or hide it as one
        // object. It ends at 1100 + 250 = 1350, which is 310 above the bottom of a 1660 panel,
        // while the sound button reaches up to 130 + 170 = 300.
        var upgrade = panel.Child("UpgradeSection").AnchorAt(0.5f, 1f).Size(880, 250).At(0, -1100);
        upgrade.Text("UpgradeText", UiNode.Caption("profile_link_hint", "حسابت را وصل کن تا بازی‌ات همیشه بماند"), 36, Palette.BodyText, align: TextAnchor.MiddleCenter)
            .AnchorAt(0.5f, 1f).Size(860, 64).At(0, 0).ShrinkToFit(24);
        var google = upgrade.Button("ConnectGoogleButton", "button_blue", UiNode.Caption("profile_link_google", "ورود با گوگل"), 44)
            .AnchorAt(0.5f, 0f).Size(400, 150).At(-215, 10);
        var otp = upgrade.Button("OpenOtpViewButton", "button_orange", UiNode.Caption("profile_link_phone", "ورود با موبایل"), 44)
            .AnchorAt(0.5f, 0f).Size(400, 150).At(215, 10);

        // Made from a picture and Tappable instead of Button, because it carries an icon and no
        // caption.
        var sound = panel.Image("MuteButton", "button_purple").AnchorAt(0.5f, 0f).Size(170, 170).At(0, 130).Tappable();
        var muteIcon = sound.Icon("MuteIcon", "speaker", 100).At(0, 8);
        var contact = panel.Button("ContactButton", "button_orange", UiNode.Caption("option_contact", "تماس با ما"), 42)
            .AnchorAt(0.5f, 0f).Size(300, 140).At(-280, 140);
        var rate = panel.Button("RateButton", "button_green", UiNode.Caption("option_rate", "امتیاز بده"), 42)
            .AnchorAt(0.5f, 0f).Size(300, 140).At(280, 140);
        var version = panel.Text("VersionText", "", 32, Palette.BodyText, align: TextAnchor.MiddleCenter).AnchorAt(0.5f, 0f).Size(600, 56).At(0, 52);

        var icon = muteIcon.Get<Image>();
        root.With<ProfileView>(v =>
        {
            v._closeButtons = [close];
            v._outsideArea = outside;
            v.displayNameText = name.Get<RtlText>();
            v.playerIdText = id.Get<RtlText>();
            v.accountTypeText = type.Get<RtlText>();
            v.phoneText = phone.Get<RtlText>();
            v.phoneAuthroziedPanel = phonePanel.gameObject;
            v.phoneTextAuthorized = phoneAuthorized.Get<RtlText>();
            v.createdAtText = created.Get<RtlText>();
            v.lastLoginAtText = lastLogin.Get<RtlText>();
            v.authStateText = state.Get<RtlText>();
            v.statusText = status.Get<RtlText>();
            v.upgradeSection = upgrade.gameObject;
            v.connectGoogleButton = google.Get<Button>();
            v.openOptViewButton = otp.Get<Button>();
            v.btn_rateUs = rate.Get<Button>();
            v.btn_mute = sound.Get<Button>();
            v.btn_contactUs = contact.Get<Button>();
            v.rtl_version = version.Get<RtlText>();
            // Order matters: the speaker comes first and the muted one second. The first is also
            // the picture the icon is built with.
            v.soundButtonSprites = [SpriteCatalog.Default.Get("speaker"), SpriteCatalog.Default.Get("speaker_muted")];
            v.loadingIndicator = loading.gameObject;
            v.supportMailAddress = SupportMailAddress;
        });
        // The button's picture that shows the state is its icon.
        sound.Get<Button>().targetGraphic = icon;
        google.GreysOut();
        root.Wake();
    }

    /// <summary>One line of the player's details: the caption on the right, the value ("<paramref name="name"/>Text") on a field to its left.</summary>
    static UiNode Row(UiNode rows, int index, string name, string caption) => Row(rows, index, name, caption, out _);

    static UiNode Row(UiNode rows, int index, string name, string caption, out UiNode field)
    {
        // The anchors span the full width of the rows node, so a width of 0 adds nothing to it.
        // Rows hang from the top by index: row 3 starts at -276 and, being 80 high, ends at -356,
        // before row 4 at -368.
        var row = rows.Child(name + "Row").Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).Size(0, RowStep - 12).At(0, -index * RowStep);
        // The caption takes the right 36 percent of the row and the field the left 62 percent. On
        // a row of 860 that is about 310 and 533, with about 17 between them.
        row.Text(name + "Caption", caption, 34, Palette.BodyText, bold: true).Anchor(new Vector2(0.64f, 0), new Vector2(1, 1)).Pivot(1, 0.5f).Size(0, 0).At(-8, 0).ShrinkToFit(22);
        field = row.Image(name + "Field", "rounded_white", Palette.FieldBack).Anchor(new Vector2(0, 0), new Vector2(0.62f, 1)).Pivot(0, 0.5f).Size(0, 0).At(0, 0);
        // Callers get the value text, not the row; the field around it comes back through the out
        // parameter.
        return field.Text(name + "Text", "-", 32, Palette.BodyText, align: TextAnchor.MiddleCenter).Stretch(16, 0, 16, 0).ShrinkToFit(20);
    }
}
