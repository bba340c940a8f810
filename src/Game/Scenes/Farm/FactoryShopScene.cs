/*
 * Builds the shop's whole node tree once, with a fixed set of cards, and leaves filling them to
 * FactoryShopView. Build makes the dialog, the back panel and two tabs, then the scrolling strip
 * inside the back panel. Tab and Card each put together one piece and return its view component,
 * which Build passes on in arrays. Waking the root comes last, when the shop's view has its
 * references.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The factory shop: the cream dialog with a tab for factories and one for animal farms over a strip of building
/// cards the wheel or a drag scrolls sideways. Closes by its button, Escape or a tap outside.
/// </summary>
public static class FactoryShopScene
{
    public const string Name = nameof(GUIScenes.FactoryShop);
    /// <summary>
    /// Above the building panels, which use 60.
    /// </summary>
    public const int SortingOrder = 80;
    /// <summary>At least the buildings of the largest category in the balance.</summary>
    public const int Cards = 8;
    /// <summary>
    /// With these sizes the strip is 880 wide (980 less 40 and 10 on each side), while three cards
    /// with gaps and padding take 988, so the third is cut off and invites a scroll.
    /// </summary>
    const float PanelWidth = 980f;
    const float PanelHeight = 1160f;
    const float CardWidth = 300f;
    const float CardHeight = 600f;
    const float CardSpacing = 24f;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        var dialog = root.Dialog(PanelWidth, PanelHeight, UiNode.Caption("factory_shop_title", "ساختمان‌ها"));
        var outside = dialog.OutsideArea();
        var close = dialog.Close();
        var panel = dialog.Panel;

        // The back panel comes first, so an unselected tab (moved to place 1) stays over it and under the selected one.
        var tabs = panel.Child("Tabs").Stretch(40, 60, 40, 190);
        // The top inset of 110 is less than a tab's height of 130, so the tabs' lower 20 units
        // overlap the panel. This is why their drawing order against it matters.
        var back = tabs.Image("BackPanel", "panel_inner").Stretch(0, 0, 0, 110);
        var factoryTab = Tab(tabs, "FactoryTab", BuildingType.Factory, "construction",
            UiNode.Caption("factory_shop_tab_factories", "کارخانه‌ها"), -200);
        var farmTab = Tab(tabs, "AnimalFarmTab", BuildingType.AnimalFarm, "animal_cow",
            UiNode.Caption("factory_shop_tab_animal_farms", "دامداری‌ها"), 200);

        var strip = back.Child("Strip").Stretch(10, 10, 10, 10);
        strip.SideStrip(CardWidth, CardSpacing, new RectOffset(20, 20, 0, 0), out var content, fromRight: true);
        // The view gets exactly this many cards, so a category with more buildings than Cards
        // would have none for the rest.
        var items = new FactoryShopItemView[Cards];
        for (var i = 0; i < items.Length; i++) items[i] = Card(content, i);

        root.With<FactoryShopView>(v =>
        {
            v._closeButtons = [close];
            v._outsideArea = outside;
            // Persian reads from the right: the factories' tab, first, is on the right.
            v._tabs = [factoryTab, farmTab];
            v._items = items;
            v._trns_backPanel = back.rect;
        });
        root.Wake();
    }

    /// <summary>
    /// The x offset counts to the left of the centre, since it is negated below: -200 for the
    /// factories places their tab at +200, on the right. At 380 wide, the two tabs span 10 to 390
    /// on either side and leave a gap of 20.
    /// </summary>
    static FactoryShopTabView Tab(UiNode tabs, string name, BuildingType type, string icon, string caption, float x)
    {
        var tab = tabs.Image(name, "tab_selected").AnchorAt(0.5f, 1f).Size(380, 130).At(-x, 0).Tappable();
        tab.Icon(name + "Icon", icon, 80).AnchorAt(1f, 0.5f).At(-26, 6);
        tab.Title(name + "Label", caption, 42).Stretch(20, 14, 110, 8).ShrinkToFit(26);
        tab.With<FactoryShopTabView>(t =>
        {
            t._image = tab.Get<Image>();
            t._button = tab.Get<Button>();
            t._type = type;
        });
        return tab.Get<FactoryShopTabView>();
    }

    /// <summary>
    /// Each card is built switched off and carries two sections in the same place at its foot: one
    /// to buy, one showing the level required. Only the buy section starts active, and the view
    /// gets both objects so that it can swap them.
    /// </summary>
    static FactoryShopItemView Card(UiNode content, int index)
    {
        var card = content.Panel($"ShopItem_{index}").Size(CardWidth, CardHeight).Active(false);
        var name = card.Text("FactoryName", "", 44, Palette.BodyText, bold: true, TextAnchor.MiddleCenter)
            .AnchorAt(0.5f, 1f).Size(CardWidth - 40, 70).At(0, -24).ShrinkToFit(26).With<TextLocalization>();
        card.Image("PictureBack", "circle", Palette.PictureBack).AnchorAt(0.5f, 1f).Size(240, 240).At(0, -100);
        var picture = card.Icon("FactoryImage", "b1_1", 230).AnchorAt(0.5f, 1f).At(0, -104);
        // An empty node: it only marks the place, 10 units in from the card's top right corner,
        // where a badge can be attached.
        var badge = card.Child("UnlockedBadgeAnchor").AnchorAt(1f, 1f).Size(50, 50).At(-10, -10);

        var buy = card.Child("BuySection").AnchorAt(0.5f, 0f).Size(CardWidth, 200).At(0, 20);
        var button = buy.Image("BuyButton", "button_green").AnchorAt(0.5f, 0f).Size(250, 130).At(0, 10).Tappable();
        // The right inset of 90 keeps the price clear of the coin, which is 70 wide and stands 20
        // from the edge.
        var price = button.Title("FactoryPrice", "0", 46).Stretch(20, 18, 90, 8).ShrinkToFit(26).With<TextLocalization>();
        button.Icon("CoinIcon", "img_coin_icon", 70).AnchorAt(1f, 0.5f).At(-20, 6);

        var locked = card.Child("LevelReqSection").AnchorAt(0.5f, 0f).Size(CardWidth, 200).At(0, 20).Active(false);
        locked.Icon("LockIcon", "lock", 80).AnchorAt(0.5f, 1f).At(0, 0);
        var reqBack = locked.Image("LevelBack", "bar_bg").AnchorAt(0.5f, 0f).Size(250, 84).At(0, 20);
        reqBack.Title("LevelCaption", UiNode.Caption("factory_shop_level", "سطح"), 36).Stretch(110, 4, 20, 4);
        // Number and caption share the 250-wide plate without touching: the number takes 20 to 100
        // on the left, the caption 110 to 230 on the right, so it is read first in Persian.
        var level = reqBack.Title("FactoryReqLevel", "0", 44).Stretch(20, 4, 150, 4).With<TextLocalization>();

        card.With<FactoryShopItemView>(c =>
        {
            c._factoryImage = picture.Get<Image>();
            c._buyButton = button.Get<Button>();
            c._factoryName = name.Get<TextLocalization>();
            c._factoryPrice = price.Get<TextLocalization>();
            c._factoryReqLevel = level.Get<TextLocalization>();
            c._buySection = buy.gameObject;
            c._levelReqSection = locked.gameObject;
            c._unlockedBuildingNotificationAnchor = badge.rect;
        });
        return card.Get<FactoryShopItemView>();
    }
}
