/*
 * Builds two village popups as node trees in code: the returned-animals news and the first-visit
 * hint. Each Build takes its frame from VillagePanelPart.Dialog, places its own nodes on the
 * panel, hands their components to the view inside With, and calls Wake on the root last. Keep
 * that order when adding a field, so its assignment stands before Wake.
 */
using Engine;
using Engine.UI;

/// <summary>The news that animals are back: their picture on the hill and one sentence, with an OK.</summary>
public static class AnimalNewsViewScene
{
    public const string Name = nameof(GUIScenes.AnimalNewsView);

    public static void Build(Scene scene)
    {
        var frame = VillagePanelPart.Dialog(Name, 860, 1080, UiNode.Caption("animal_news_title", "خبر تازه!"));
        var panel = frame.Dialog.Panel;
        var picture = panel.Icon("AnimalImage", "animal_news_cow", 460).AnchorAt(0.5f, 1f).At(0, -200);
        // Starts empty and reaches the view as _messageText, whereas the title and the OK caption
        // get their words here.
        var message = panel.Text("Message", "", 52, Palette.BodyText, bold: true, TextAnchor.MiddleCenter)
            .AnchorAt(0.5f, 0f).Size(720, 190).At(0, 250).ShrinkToFit(34);
        var ok = frame.Dialog.Primary("OkButton", UiNode.Caption("animal_news_ok", "چه خوب!"));
        ok.AnchorAt(0.5f, 0f).At(0, 52);

        frame.Root.With<AnimalNewsUI>(v =>
        {
            v._animalImage = picture.Get<Image>();
            v._messageText = message.Get<RtlText>();
            // OK and the corner close button go into one list, so the view receives both as ways
            // to close.
            v._closeButtons = [ok.Get<Button>(), frame.Close];
            v._outsideArea = frame.Outside;
        });
        frame.Root.Wake();
    }
}

/// <summary>
/// The village hint of the first visits: four pictures with a line each (houses bring people, businesses need
/// them and make coins, collect-all, the construction button), and an OK.
/// </summary>
public static class ShowHintPopupScene
{
    public const string Name = nameof(GUIScenes.ShowHintPopup);

    /// <summary>
    /// Array order is the order of the rows from top to bottom. Name prefixes the node names, so
    /// "Houses" yields "Houses", "HousesPicture", "HousesPictureBack" and "HousesText"; keep it
    /// distinct per entry.
    /// </summary>
    static readonly (string Name, string Icon, string Key, string Text)[] Lines =
    [
        ("Houses", "h1", "village_hint_houses", "خونه‌ها جمعیت روستا رو زیاد می‌کنن."),
        ("Businesses", "bz1", "village_hint_businesses", "کسب‌وکارها با جمعیت کار می‌کنن و سکه می‌دن."),
        ("CollectAll", "money_bag", "village_hint_collect", "با «جمع همه» سکه‌های همه‌ی کسب‌وکارها رو یک‌جا بردار."),
        ("Construction", "hammer", "village_hint_construction", "دکمه‌ی «ساختن» زمین‌های خالی رو نشون می‌ده و تا وقتی بازه، زمان آروم‌تر می‌گذره."),
    ];

    public static void Build(Scene scene)
    {
        var frame = VillagePanelPart.Dialog(Name, 940, 1460, UiNode.Caption("village_hint_title", "روستای تو"));
        var panel = frame.Dialog.Panel;
        for (var i = 0; i < Lines.Length; i++)
        {
            var line = Lines[i];
            // Rows are 236 high and step by 256, leaving 20 between them: offsets run -210, -466,
            // -722, -978.
            var row = panel.Image(line.Name, "panel_inner").AnchorAt(0.5f, 1f).Size(820, 236).At(0, -210 - i * 256);
            VillagePanelPart.Picture(row, line.Name + "Picture", line.Icon, 188).Back.AnchorAt(1f, 0.5f).At(-24, 0);
            // The right inset of 236 clears the picture: 188 of disc plus its 24 margin makes 212,
            // leaving 24 before the text.
            row.Text(line.Name + "Text", UiNode.Caption(line.Key, line.Text), 44, Palette.BodyText, bold: true)
                .Stretch(30, 14, 236, 14).ShrinkToFit(28);
        }
        var ok = frame.Dialog.Primary("OkButton", UiNode.Caption("village_hint_ok", "فهمیدم"));
        ok.AnchorAt(0.5f, 0f).At(0, 52);

        frame.Root.With<ShowHintPopupView>(v =>
        {
            v._closeButtons = [ok.Get<Button>(), frame.Close];
            v._outsideArea = frame.Outside;
        });
        frame.Root.Wake();
    }
}
