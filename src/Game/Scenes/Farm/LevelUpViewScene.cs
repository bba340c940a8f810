/*
 * Assembles the level-up canvas in code and hands its parts to the components that run it; what
 * happens when a level is gained is left to LevelUpView and NewLevelView. Build makes the dimmed
 * backdrop, the intro and the main screen in turn, then fills LevelUpView's fields and wakes the
 * canvas last. Intro does the same on a smaller scale and returns its NewLevelView, which Build
 * passes on. The two item helpers each return a hidden template, and Sparks fills a burst with
 * coloured dots.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The level-up screen over a dusk-dimmed farm: first the celebration (fireworks, light rays, the title and the new
/// level in a gold star, a tap anywhere to go on), then the cream panel with the products the level unlocks, the
/// prizes counting up and the OK button flying in.
/// </summary>
public static class LevelUpViewScene
{
    /// <summary>
    /// Taken from the enum member, so renaming that member renames the canvas with it.
    /// </summary>
    public const string Name = nameof(GUIScenes.LevelUpView);
    /// <summary>Over the panels, under the alerts.</summary>
    public const int SortingOrder = 80;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        var dim = root.Image("Dim", null, Palette.CelebrationDim, raycastTarget: true).Stretch();
        var outside = dim.gameObject.AddComponent<Button>();
        // A press on the backdrop must not tint the whole screen, as a button's default colour
        // transition would.
        outside.transition = Selectable.Transition.None;

        var intro = Intro(root);

        var screen = root.Child("Screen").Stretch();
        screen.Image("Rays", "rays", Palette.Rays).Size(1500, 1500).At(0, 520);
        var panel = screen.Panel("Panel").Size(940, 1180).At(0, -40);
        panel.Shadow(Palette.SoftShadow, 0, -10);
        var header = panel.Image("Header", "header_bar").AnchorAt(0.5f, 1f).Size(844, 176).At(0, -14);
        var levelText = header.Title("LevelText", "", 70).Stretch(48, 34, 48, 14);
        panel.Icon("Star", "star_gold", 190).AnchorAt(0.5f, 1f).At(0, 150);

        // Blocks hang from the panel's top edge by their own top edges. This title spans 230 to
        // 300, the unlock row 310 to 560, the rewards title 600 to 670 and the rewards box 680 to
        // 940. The OK button begins at 976 (1180 - 44 - 160), so a taller block means moving those
        // below it.
        var unlocksTitle = panel.Text("NewProductsTitle", "", 52, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(820, 70).At(0, -230);
        var unlocks = panel.Child("Unlocks").AnchorAt(0.5f, 1f).Size(860, 250).At(0, -310).HorizontalList(24, align: TextAnchor.MiddleCenter);
        // Parented to the panel and inactive, not placed in the row, so the template takes no slot
        // in the layout.
        var unlockTemplate = UnlockItem(panel);

        var rewardsTitle = panel.Text("RewardsTitle", "", 52, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).AnchorAt(0.5f, 1f).Size(820, 70).At(0, -600);
        var rewardsView = panel.Image("RewardsBack", "panel_inner").AnchorAt(0.5f, 1f).Size(820, 260).At(0, -680);
        var viewport = rewardsView.Child("Viewport").Stretch(12, 12, 12, 12).With<RectMask2D>();
        var content = viewport.Child("Content").Anchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f)).Pivot(0.5f, 0.5f).Size(0, 0).At(0, 0)
            .HorizontalList(30, align: TextAnchor.MiddleCenter);
        // The fitter supplies the width that Size(0, 0) leaves out. Before any padding, three
        // 220-wide rewards with gaps of 30 need 720 and fit the 796-wide viewport; four need 970
        // and have to scroll.
        content.With<ContentSizeFitter>(f => f.horizontalFit = ContentSizeFitter.FitMode.PreferredSize);
        var scroll = rewardsView.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.viewport = viewport.rect;
        scroll.content = content.rect;
        var rewardTemplate = RewardItem(panel);

        // Keep this offset equal to the exit button's own 44, so the flight ends where the button
        // is laid out.
        var exitEnd = panel.Child("ExitEnd").AnchorAt(0.5f, 0f).Size(1, 1).At(0, 44);
        // Hangs from the full-screen node, not the panel, so its local position can't be compared
        // with ExitEnd's. At -200 the 160-high button has its top 40 below the screen's edge, out
        // of sight.
        var exitStart = screen.Child("ExitStart").AnchorAt(0.5f, 0f).Size(1, 1).At(0, -200);
        var exit = panel.Button("ExitButton", "button_green", UiNode.Caption("alert_ok", "باشه"), 60).AnchorAt(0.5f, 0f).Size(420, 160).At(0, 44);

        var firework = screen.Child("Firework").Size(10, 10).At(0, 560);
        Sparks(firework, 18, 26);
        firework.With<FireworkBurst>(f =>
        {
            f._loop = true;
            f._duration = 1.3f;
            f._radius = 300f;
            f._wander = new Vector2(380, 140);
        });

        screen.With<LevelUpView>(v =>
        {
            v._canvas = root.Get<Canvas>();
            v._rewardsTitle = rewardsTitle.Get<RtlText>();
            v._newProductsTitle = unlocksTitle.Get<RtlText>();
            v._levelText = levelText.Get<RtlText>();
            v._rewardItemOBJ = rewardTemplate;
            v._rewardsGrid = content.rect;
            v._rewardsScrollRect = scroll;
            v._unlockItemOBJ = unlockTemplate;
            v._unlocksGrid = unlocks.rect;
            v._newLevelView = intro;
            v._firework = firework.Get<FireworkBurst>();
            v._exitButton = exit.gameObject;
            v._exitStartHelper = exitStart.transform;
            v._exitEndHelper = exitEnd.transform;
            v._closeButtons = [exit.Get<Button>()];
            v._outsideArea = outside;
        });
        // Comes after all the wiring; set any new field above this line.
        root.Wake();
    }

    static NewLevelView Intro(UiNode root)
    {
        var intro = root.Child("NewLevel").Stretch();
        intro.Image("IntroRays", "rays", Palette.Rays).Size(1700, 1700).At(0, 120);
        var glow = intro.Image("IntroGlow", "glow").Size(900, 900).At(0, 120);
        var star = intro.Icon("IntroStar", "star_gold", 620).At(0, 90);
        var title = intro.Title("Title", "", 110).Size(1000, 170).At(0, 560);
        var number = star.Title("LevelNumber", "", 96).Size(560, 160).At(0, -20);

        var bursts = new FireworkBurst[3];
        (float X, float Y)[] places = [(-300, 620), (320, 440), (-200, -420)];
        for (var i = 0; i < bursts.Length; i++)
        {
            var burst = intro.Child($"Explosion{i}").Size(10, 10).At(places[i].X, places[i].Y);
            Sparks(burst, 16, 24 + 4 * i, shift: i);
            // The loop shares one i between passes, so this lambda relies on With running it at
            // once. The radii come out as 240, 270 and 300, alongside spark sizes 24, 28 and 32.
            bursts[i] = burst.With<FireworkBurst>(f => f._radius = 240f + 30 * i).Get<FireworkBurst>();
        }

        // A tap anywhere goes on, once the level has settled.
        var exit = intro.Image("IntroExit", null, Palette.Clear, raycastTarget: true).Stretch();
        // The clear image under this button gives taps something to hit. Being the intro's last
        // child, it lies in front of the star and the bursts.
        var button = exit.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.None;

        intro.With<NewLevelView>(v =>
        {
            v._explosionEffects = bursts;
            v._mainPanel = [glow.Get<Image>(), star.Get<Image>()];
            v._tilte = title.Get<RtlText>();
            v._lvlNumber = number.Get<RtlText>();
            v._exitButton = button;
        });
        return intro.Get<NewLevelView>();
    }

    /// <summary>
    /// Dots all start at the burst's centre and take the palette's colours in turn, wrapping round
    /// at its end. A shift of 1 starts at the second colour, so neighbouring bursts differ.
    /// </summary>
    static void Sparks(UiNode burst, int count, float size, int shift = 0)
    {
        var colours = Palette.FireworkSparks;
        for (var i = 0; i < count; i++)
            burst.Image($"Spark{i}", "circle", colours[(i + shift) % colours.Length]).Size(size, size);
    }

    static LevelUpUnlockedProductItemView UnlockItem(UiNode parent)
    {
        // The CanvasGroup lets picture and name fade together through one alpha.
        var item = parent.Child("UnlockItem").Size(200, 240).Active(false).With<CanvasGroup>();
        item.Image("PictureBack", "circle", Palette.PictureBack).Size(170, 170).AnchorAt(0.5f, 1f).At(0, 0);
        var picture = item.Icon("ProductImage", "p1", 150).AnchorAt(0.5f, 1f).At(0, -10);
        var name = item.Text("ProductName", "", 38, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).AnchorAt(0.5f, 0f).Size(200, 60).At(0, 0).ShrinkToFit(24);
        item.With<LevelUpUnlockedProductItemView>(v =>
        {
            v._productImage = picture.Get<Image>();
            v._productName = name.Get<RtlText>();
        });
        return item.Get<LevelUpUnlockedProductItemView>();
    }

    static LevelUpRewardItemView RewardItem(UiNode parent)
    {
        // The icon ends 136 below the top and the amount begins at 142 (230 - 4 - 84), leaving 6
        // between them.
        var item = parent.Child("RewardItem").Size(220, 230).Active(false);
        var coin = item.Icon("RewardIcon", "img_coin_icon", 130).AnchorAt(0.5f, 1f).At(0, -6);
        var amount = item.Title("RewardAmount", "0", 64).AnchorAt(0.5f, 0f).Size(220, 84).At(0, 4);
        item.With<LevelUpRewardItemView>(v =>
        {
            v._coin = coin.gameObject;
            v._rewardIcon = coin.Get<Image>();
            v._rewardAmount = amount.Get<RtlText>();
        });
        return item.Get<LevelUpRewardItemView>();
    }
}
