using Engine;
using Engine.UI;
using Shop;

/// <summary>
/// The special offer the farm shows by itself: a cream dialog with the offer's picture in its rays, its title, the
/// lines of what it gives and the buy button with its price. Closes by its button, Escape or a tap outside.
/// </summary>
public static class SpecialOfferSceneScene
{
    public const string Name = nameof(GUIScenes.SpecialOfferScene);
    /// <summary>Over the farm and the shop, under the gem popup and the alerts a purchase opens.</summary>
    public const int SortingOrder = 85;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        ShopScenes.InCameraSpace(root);
        var dialog = root.Dialog(940, 1240, UiNode.Caption("shop_special_offer", "پیشنهاد ویژه"));
        var outside = dialog.OutsideArea();
        var close = dialog.Close();
        var panel = dialog.Panel;

        var widget = panel.Child("SpecialOffer").Stretch(40, 40, 40, 190);
        widget.Image("Rays", "rays", Palette.Rays).AnchorAt(0.5f, 1f).Size(640, 640).At(0, 120);
        var picture = widget.Icon("OfferPicture", "gift", 380).AnchorAt(0.5f, 1f).At(0, -10);
        var title = widget.Title("OfferTitle", "", 60).AnchorAt(0.5f, 1f).Size(820, 90).At(0, -400).ShrinkToFit(34);
        var effectsBack = widget.Image("EffectsBack", "panel_inner").AnchorAt(0.5f, 1f).Size(780, 240).At(0, -500);
        var effects = effectsBack.Text("OfferEffects", "", 40, Palette.BodyText, bold: true).Stretch(40, 20, 40, 20).ShrinkToFit(24);
        var buy = widget.Button("OfferBuyButton", "button_green", "", out var price, 56).AnchorAt(0.5f, 0f).Size(440, 160).At(0, 20);
        price.ShrinkToFit(30);
        var loading = MainShopScene.Spinner(buy);

        widget.With<ShopSpecialOfferView>(o =>
        {
            o._rtl_title = title.Get<RtlText>();
            o._rtl_effects = effects.Get<RtlText>();
            o._rtl_price = price.Get<RtlText>();
            o._img_offer = picture.Get<Image>();
            o._btn_buy = buy.Get<Button>();
            o._loading = loading;
        });
        root.With<SpecialOfferSceneView>(v =>
        {
            v._closeButtons = [close];
            v._outsideArea = outside;
            v._specialOffer = widget.Get<ShopSpecialOfferView>();
        });
        root.Wake();
    }
}

/// <summary>
/// One bundle: a cream dialog with the gift turning slowly in its glow, a badge for each power-up it holds, the
/// coins it gives and the buy button with its price. Closes by its button, Escape or a tap outside.
/// </summary>
public static class BundleInfoViewScene
{
    public const string Name = nameof(GUIScenes.BundleInfoView);
    public const int SortingOrder = SpecialOfferSceneScene.SortingOrder;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        ShopScenes.InCameraSpace(root);
        var dialog = root.Dialog(940, 1240, UiNode.Caption("bundle_offer_title", "بسته‌ی ویژه"));
        var header = dialog.Title.With<TextLocalization>();
        var outside = dialog.OutsideArea();
        var close = dialog.Close();
        var panel = dialog.Panel;

        var limited = panel.Title("LimitedTimeHeader", "", 40).AnchorAt(0.5f, 1f).Size(700, 60).At(0, -180).Active(false);
        var glow = panel.Image("Glow", "rays", Palette.Rays).AnchorAt(0.5f, 1f).Size(640, 640).At(0, -40);
        glow.rect.pivot = new Vector2(0.5f, 0.5f);
        glow.At(0, -360);
        panel.Icon("BundlePicture", "gift", 320).AnchorAt(0.5f, 1f).At(0, -200);

        var badges = panel.Child("Badges").AnchorAt(0.5f, 1f).Size(820, 190).At(0, -560).HorizontalList(40, align: TextAnchor.MiddleCenter);
        var doubleBadge = Badge(badges, "DoubleHarvestBadge", "harvest_x2", UiNode.Caption("bundle_double_harvest", "برداشت دوبرابر"));
        var levelBadge = Badge(badges, "Level2Badge", "plant_level2", UiNode.Caption("bundle_level2", "کاشت سطح ۲"));

        var goldBack = panel.Image("GoldBack", "bar_bg").AnchorAt(0.5f, 1f).Size(440, 110).At(0, -780);
        var gold = goldBack.Title("GoldText", "", 54).Stretch(30, 6, 110, 4).ShrinkToFit(30).With<TextLocalization>();
        goldBack.Icon("GoldIcon", "img_coin_icon", 110).AnchorAt(1f, 0.5f).At(20, 0);
        var remaining = panel.Title("RemainingTime", "", 36).AnchorAt(0.5f, 0f).Size(600, 50).At(0, 220).Active(false);

        var buy = dialog.PrimaryAlone("BuyButton");
        var buyButton = buy.Image("BuyButtonSkin", "button_green").Stretch().Tappable();
        // The caption, then the price's currency, read from the right.
        var row = buyButton.Child("PriceRow").Stretch(16, 18, 16, 8).HorizontalList(10, align: TextAnchor.MiddleCenter);
        row.Get<HorizontalLayoutGroup>().childControlWidth = true;
        var price = row.Title("BuyButtonText", "", 52).Size(0, 90).ShrinkToFit(28).With<TextLocalization>();
        var priceIcon = row.Icon("PriceIcon", "img_gem_icon", 66).With<LayoutElement>(e => e.preferredWidth = 66);
        var loading = MainShopScene.Spinner(buyButton);

        root.With<BundleInfoView>(v =>
        {
            v._closeButtons = [close];
            v._outsideArea = outside;
            v._buyButton = buyButton.Get<Button>();
            v._doubleObject = doubleBadge.gameObject;
            v._levelx2Object = levelBadge.gameObject;
            v._goldText = gold.Get<TextLocalization>();
            v._buyButtonText = price.Get<TextLocalization>();
            v._headerText = header.Get<TextLocalization>();
            v._limitedTimeHeader = limited.gameObject;
            v._remainingTime = remaining.gameObject;
            v._glow = glow.transform;
            v._loading = loading;
            v._priceIcon = priceIcon.Get<Image>();
        });
        root.Wake();
    }

    static UiNode Badge(UiNode badges, string name, string icon, string caption)
    {
        var badge = badges.Image(name, "panel_inner").Size(300, 190);
        badge.Icon(name + "Icon", icon, 110).AnchorAt(0.5f, 1f).At(0, -10);
        badge.Text(name + "Text", caption, 34, Palette.BodyText, bold: true, TextAnchor.MiddleCenter).AnchorAt(0.5f, 0f).Size(280, 60).At(0, 12).ShrinkToFit(22);
        return badge;
    }
}

/// <summary>The shop's scenes, registered with the farm's.</summary>
public static class ShopScenes
{
    public static SceneCatalog RegisterShop(this SceneCatalog catalog) => catalog
        .Register(MainShopScene.Name, MainShopScene.Build)
        .Register(SpecialOfferSceneScene.Name, SpecialOfferSceneScene.Build)
        .Register(BundleInfoViewScene.Name, BundleInfoViewScene.Build);

    /// <summary>In the farm screen's camera space, so rewards fly from the screen to the header's counters.</summary>
    internal static void InCameraSpace(UiNode root)
    {
        var canvas = root.Get<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = Camera.main;
        root.With<CanvasCameraBringer>(b => b._canvas = canvas);
    }
}
