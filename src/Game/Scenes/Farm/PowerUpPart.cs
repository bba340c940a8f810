using Engine;
using Engine.UI;

/// <summary>
/// The farm screen's two power-up buttons in the footer (a round purple button with its picture, a power badge while
/// it is offered and a timer pill while it runs) and the popup that describes a power-up before its video.
/// </summary>
public static class PowerUpPart
{
    const float ButtonSize = 136f;

    /// <summary>
    /// One power-up button ("<paramref name="name"/>") at <paramref name="x"/> on the footer; the level-2 button
    /// switches its picture between <paramref name="normalPlant"/> and <paramref name="x2Plant"/>.
    /// </summary>
    public static SuperPowerUI Button(UiNode footer, string name, VideoRequestType type, string icon, float x,
        string? normalPlant = null, string? x2Plant = null)
    {
        // The whole button pulses; the body inside shrinks while it is held.
        var node = footer.Image(name, null, Palette.Clear, raycastTarget: true).AnchorAt(0.5f, 0f).Size(ButtonSize, ButtonSize).At(x, 36);
        var body = node.Child(name + "Body").Stretch();
        node.Tappable(shrinks: body.transform);
        body.Image(name + "Rim", "circle", Palette.Outline).Stretch();
        body.Image(name + "Ring", "circle", Palette.Cream).Stretch(5, 5, 5, 5);
        var face = body.Image(name + "Face", "circle", Palette.Gem).Stretch(14, 14, 14, 14);
        var button = node.Get<Button>();
        button.targetGraphic = face.Get<Image>();
        // Running or locked, the button keeps its colour, only a little dimmed.
        var colours = button.colors;
        colours.disabledColor = Palette.DisabledButton;
        button.colors = colours;
        body.Image(name + "Shine", "glow", Palette.PowerUpShine).Size(100, 70).At(-10, 26);
        var picture = body.Icon(name + "Icon", icon, 100).At(0, 2);

        var offer = body.Child(name + "Offer").Stretch();
        var badge = offer.Image(name + "Badge", "badge_orange").AnchorAt(1f, 1f).Size(58, 58).At(10, 8);
        badge.Icon(name + "BadgeIcon", "power_up", 40);

        // The timer and its pill are shown and hidden apart, so the text is not inside the pill.
        var timerBack = body.Image(name + "TimerBack", "bar_bg").AnchorAt(0.5f, 0f).Size(156, 54).At(0, -8).Active(false);
        var timer = body.Title(name + "Timer", "", 34).AnchorAt(0.5f, 0f).Size(136, 50).At(0, -6).ShrinkToFit(22).Active(false);

        var catalog = SpriteCatalog.Default;
        node.With<SuperPowerUI>(p =>
        {
            p._actionButton = button;
            p._normalParent = offer.gameObject;
            p._normalImage = picture.Get<Image>();
            p.normalPlant = normalPlant == null ? null : catalog.Get(normalPlant);
            p.x2Plant = x2Plant == null ? null : catalog.Get(x2Plant);
            p._timer = timer.Get<RtlText>();
            p._timerBackground = timerBack.Get<Image>();
            p._videoRequestType = type;
        });
        return node.Get<SuperPowerUI>();
    }

    /// <summary>
    /// The description popup ("PowerUpDescription") over the whole farm screen, hidden until a power-up button opens
    /// it: the title plank, the turning glow behind the power-up's pictures, its description and coloured effect
    /// line, the play button with the video icon, and the close button.
    /// </summary>
    public static VideoDescriptionView Description(UiNode root)
    {
        var popup = root.Child("PowerUpDescription").Stretch();
        var dialog = popup.Dialog(900, 1260, "", titleSize: 60);
        var panel = dialog.Panel;
        var outside = dialog.OutsideArea();
        var close = dialog.Close();

        var stage = panel.Image("PictureBack", "panel_inner").AnchorAt(0.5f, 1f).Size(780, 440).At(0, -196).With<RectMask2D>();
        var glow = stage.Icon("Glow", "rays", 900).Also(n => n.Get<Image>().color = Palette.Rays);
        stage.Icon("GlowCore", "glow", 460).Also(n => n.Get<Image>().color = Palette.PowerUpGlow);

        var harvest = stage.Child("HarvestImages").Stretch();
        harvest.Icon("HarvestCropRight", "p4", 150).At(250, -70);
        harvest.Icon("HarvestCropLeft", "p2", 150).At(-250, -70);
        harvest.Icon("HarvestBasket", "harvest_x2", 300).At(0, 10);

        // Read from the right, as Persian is: a crop at level 1 grows into one at level 2.
        var level2 = stage.Child("ProdLvl2Images").Stretch().Active(false);
        level2.Icon("Level1Crop", "p1_1", 240).At(220, 0);
        level2.Icon("Level2Arrow", "arrow_left", 110).At(0, 0);
        level2.Icon("Level2Crop", "p1_2", 260).At(-220, 0);

        var description = panel.Text("DescriptionTitle", "", 50, Palette.BodyText, bold: true, align: TextAnchor.MiddleCenter)
            .AnchorAt(0.5f, 1f).Size(800, 80).At(0, -656).ShrinkToFit(30);
        var effect = panel.Text("EffectLine", "", 46, Palette.PowerUpHarvest, bold: true, align: TextAnchor.MiddleCenter)
            .AnchorAt(0.5f, 1f).Size(800, 70).At(0, -740).ShrinkToFit(28);
        effect.Outline(Palette.Cream, 2);
        var info = panel.Text("InfoText", "", 40, Palette.BodyText, align: TextAnchor.MiddleCenter)
            .AnchorAt(0.5f, 1f).Size(760, 150).At(0, -820).ShrinkToFit(26);

        var play = panel.Button("PlayButton", "button_green", UiNode.Caption("gem_confirm_video", "تماشای ویدیو"), out var playLabel, 52)
            .AnchorAt(0.5f, 0f).Size(460, 164).At(0, 56);
        playLabel.Stretch(120, 18, 30, 8).ShrinkToFit(30);
        play.Icon("PlayVideoIcon", "video", 84).AnchorAt(0f, 0.5f).At(28, 8);

        popup.With<VideoDescriptionView>(v =>
        {
            v._closeButton = close;
            v._outsideArea = outside;
            v._playButton = play.Get<Button>();
            v._glow = glow.gameObject;
            v._harvestImages = harvest.gameObject;
            v._ProdLvl2Images = level2.gameObject;
            v._titleTxt = dialog.Title.Get<RtlText>();
            v.rtl_title_description = description.Get<RtlText>();
            v._infoNormalTxt = info.Get<RtlText>();
            v._infoColorTxt = effect.Get<RtlText>();
            v._infoColorHarvest = Palette.PowerUpHarvest;
            v._infoColorProductLvl = Palette.PowerUpLevel2;
        });
        popup.Active(false);
        return popup.Get<VideoDescriptionView>();
    }
}
