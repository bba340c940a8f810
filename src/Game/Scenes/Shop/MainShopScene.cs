/*
 * Builds the whole shop screen in code and hands it to a ShopView. Build makes a sleeping canvas,
 * lays the frame and the scroll content under it, then has the helpers make the offer banner,
 * three shelves and three card templates. Each helper returns the node or view that Build puts in
 * the ShopView's fields; both kinds of card finish in Priced, which adds the parts they share.
 * Nothing is kept between calls, and waking the root must stay the last step, since components
 * wake with their fields as they stand then.
 */
using Engine;
using Engine.UI;
using Shop;

/// <summary>
/// The shop: a wooden frame under the header's currency counters (which stay in sight, and where bought rewards
/// fly), with its title plank, close and account buttons, and a vertical scroll of the special-offer banner and
/// the headed shelves of coin, gem and power-up cards. Closes by its button or Escape.
/// </summary>
public static class MainShopScene
{
    /// <summary>
    /// Taken from the GUIScenes member by nameof, so renaming the member there alone stops the
    /// build here; it also names the root canvas.
    /// </summary>
    public const string Name = nameof(GUIScenes.MainShop);
    /// <summary>Over the farm screens, under the account screen it opens and the popups a purchase opens.</summary>
    public const int SortingOrder = 75;
    /// <summary>The band at the top left to the header's counters.</summary>
    public const float CountersBand = 150f;
    /// <summary>
    /// Width of the banner, the hint and the shelves. The card widths are chosen to fill it
    /// exactly, so change them together.
    /// </summary>
    const float ContentWidth = 960f;
    /// <summary>
    /// Three to a row with two gaps: 3 * 300 + 2 * 30 = 960, the content width.
    /// </summary>
    const float CoinCardWidth = 300f;
    const float CardHeight = 440f;
    /// <summary>
    /// Two to a row with one gap: 2 * 465 + 30 = 960.
    /// </summary>
    const float PowerUpCardWidth = 465f;
    const float CardSpacing = 30f;

    /// <summary>
    /// The order of calls is part of the layout: a later sibling draws over an earlier one, and
    /// inside the scroll content it also stands lower.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        ShopScenes.InCameraSpace(root);

        // The top margin keeps the frame below the counters. As a raycast target, the wood takes
        // the taps that no button on it wants, instead of letting them through to the screen
        // behind.
        var frame = root.Image("Frame", "frame_wood", raycastTarget: true).Stretch(8, 8, 8, CountersBand).Shadow(Palette.SoftShadow, 0, -10);
        // The 130 at the top clears the title plank, which is 150 high and raised 30, so it
        // reaches 120 below the frame's top edge.
        var inner = frame.Image("Inner", "panel_inner").Stretch(34, 34, 34, 130);
        var plank = frame.Image("TitlePlank", "header_bar").AnchorAt(0.5f, 1f).Size(700, 150).At(0, 30);
        plank.Title("TitleText", UiNode.Caption("shop_title", "فروشگاه"), 68).Stretch(40, 34, 40, 14);
        plank.Icon("TitleIcon", "shop", 96).AnchorAt(1f, 0.5f).At(-40, 10);
        // Icon makes a picture that takes no taps; Tappable turns them on again and adds the
        // Button that Get then finds.
        var close = frame.Icon("CloseButton", "close_button", 116).AnchorAt(1f, 1f).At(-6, 20).Tappable().Get<Button>();
        var profile = frame.Image("ProfileButton", "button_blue").AnchorAt(0f, 1f).Size(118, 118).At(14, 18).Tappable();
        profile.Icon("ProfileIcon", "profile", 80).At(0, 6);

        var scrollArea = inner.Child("Scroll").Stretch(6, 6, 6, 6);
        var viewport = scrollArea.Child("Viewport").Stretch().With<RectMask2D>();
        // Anchored along the viewport's top edge with its pivot there, so the content takes the
        // viewport's width and grows downwards as shelves fill.
        var content = viewport.Child("Content").Anchor(new Vector2(0, 1), Vector2.One).Pivot(0.5f, 1f).Size(0, 0).At(0, 0)
            .VerticalList(26, 22);
        // VerticalList leaves heights alone; turning control on gives each shelf the height its
        // own cards ask for. It also overrides heights set by Size, so fixed-height children need
        // a LayoutElement.
        content.Get<VerticalLayoutGroup>().childControlHeight = true;
        content.With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize);
        // A row of cards and its gap is 440 + 30 = 470 units, so about three wheel notches pass
        // one row.
        var scroll = scrollArea.Scrolls(viewport, content, horizontal: false, 160f);

        var offer = OfferBanner(content);
        // Made between the offer and the shelves, so it shows there. It starts hidden, and a
        // hidden child takes no room in the list.
        var hint = content.Image("OfflineHint", "rounded_white", Palette.FieldBack).Size(ContentWidth, 130).With<LayoutElement>(e => e.preferredHeight = 130).Active(false);
        hint.Icon("OfflineHintIcon", "cloud", 96).AnchorAt(1f, 0.5f).At(-24, 0);
        hint.Text("OfflineHintText", UiNode.Caption("shop_offline_hint", "فروشگاه کامل وقتی بازی آنلاین باشد باز می‌شود."), 38, Palette.BodyText, bold: true)
            .Stretch(30, 10, 140, 10).ShrinkToFit(24);
        // Two handles per shelf: the returned node holds heading and cards, so hiding it removes
        // both, while the out node is just the grid that cards go into.
        var coins = Shelf(content, "CoinsShelf", UiNode.Caption("shop_shelf_coins", "سکه"), "img_coin_icon", CoinCardWidth, 3, out var coinsParent);
        var gems = Shelf(content, "GemsShelf", UiNode.Caption("shop_shelf_gems", "الماس"), "img_gem_icon", CoinCardWidth, 3, out var gemsParent);
        var powerUps = Shelf(content, "PowerUpsShelf", UiNode.Caption("shop_shelf_powerups", "قدرت‌های ویژه"), "power_up", PowerUpCardWidth, 2, out var powerUpsParent);

        // The inactive parent keeps the templates asleep and unseen even after the root wakes. The
        // cards themselves stay switched on, so a copy placed under an active parent needs no
        // switching on.
        var templates = root.Child("Templates").Active(false);
        var coinCard = PackCard(templates, "CoinCard", "img_coin_icon");
        var gemCard = PackCard(templates, "GemCard", "img_gem_icon");
        var powerUpCard = PowerUpCard(templates);

        // The setup runs at once, but the view's Awake waits for the root to wake, so it finds
        // these fields set.
        root.With<ShopView>(v =>
        {
            v._closeButtons = [close];
            v._specialOffer = offer;
            v._profileButton = profile.Get<Button>();
            v._coinsParent = coinsParent.transform;
            v._gemsParent = gemsParent.transform;
            v._powerupsParent = powerUpsParent.transform;
            v._coinTemplate = coinCard;
            v._gemTemplate = gemCard;
            v._powerupTemplate = powerUpCard;
            v._coinsShelf = coins.gameObject;
            v._gemsShelf = gems.gameObject;
            v._powerupsShelf = powerUps.gameObject;
            v._offlineHint = hint.gameObject;
            v._scroll = scroll;
        });
        root.Wake();
    }

    // ---- the special-offer banner -------------------------------------------------------------------

    static ShopSpecialOfferView OfferBanner(UiNode content)
    {
        // The content list controls height, so the LayoutElement keeps the banner at 440; the
        // width still comes from Size.
        var banner = content.Image("SpecialOffer", "frame_gold").Size(ContentWidth, 440).With<LayoutElement>(e => e.preferredHeight = 440);
        banner.Image("Rays", "rays", Palette.Rays).AnchorAt(1f, 0.5f).Size(520, 520).At(90, 0);
        var picture = banner.Icon("OfferPicture", "gift", 300).AnchorAt(1f, 0.5f).At(-40, 10);
        var ribbon = banner.Image("OfferRibbon", "button_red").AnchorAt(0f, 1f).Size(300, 96).At(-14, 20);
        ribbon.Title("OfferRibbonText", UiNode.Caption("shop_special_offer", "پیشنهاد ویژه"), 40).Stretch(16, 16, 16, 6).ShrinkToFit(24);
        // The picture covers 40 to 340 from the right edge, so the title starts at 340. The
        // effects text starts at 130 down, where the title ends (40 + 90).
        var title = banner.Title("OfferTitle", "", 56, TextAnchor.MiddleRight).AnchorAt(1f, 1f).Size(560, 90).At(-340, -40).ShrinkToFit(32);
        var effects = banner.Text("OfferEffects", "", 38, Palette.BodyText, bold: true).AnchorAt(1f, 1f).Size(560, 170).At(-340, -130).ShrinkToFit(24);
        // The button's own caption serves as the price, so it is made empty and handed back for
        // the view to fill.
        var buy = banner.Button("OfferBuyButton", "button_orange", "", out var price, 50).AnchorAt(0f, 0f).Size(360, 140).At(60, 34);
        price.ShrinkToFit(28);
        var loading = Spinner(buy);
        return banner.With<ShopSpecialOfferView>(o =>
        {
            o._rtl_title = title.Get<RtlText>();
            o._rtl_effects = effects.Get<RtlText>();
            o._rtl_price = price.Get<RtlText>();
            o._showPriceUnit = true;
            o._img_offer = picture.Get<Image>();
            o._btn_buy = buy.Get<Button>();
            o._loading = loading;
        }).Get<ShopSpecialOfferView>();
    }

    // ---- shelves and cards --------------------------------------------------------------------------

    /// <summary>A shelf: its heading with an icon, and the grid its cards are made in.</summary>
    static UiNode Shelf(UiNode content, string name, string heading, string icon, float cardWidth, int columns, out UiNode cards)
    {
        // Height 0 is only a start: the content list sets it from heading, gap and grid. Four coin
        // cards make two rows, 2 * 440 + 30 = 910, and the shelf 96 + 14 + 910 = 1020.
        var shelf = content.Child(name).Size(ContentWidth, 0).VerticalList(14);
        shelf.Get<VerticalLayoutGroup>().childControlHeight = true;
        var head = shelf.Child(name + "Heading").Size(ContentWidth, 96).With<LayoutElement>(e => e.preferredHeight = 96);
        head.Image("Line", "bar_bg", Palette.Outline.WithAlpha(0.35f)).Anchor(new Vector2(0, 0.5f), new Vector2(1, 0.5f)).Size(0, 10).At(0, 0);
        var tag = head.Image("Tag", "tab_selected").AnchorAt(1f, 0.5f).Size(420, 96).At(-10, 0);
        tag.Icon("Icon", icon, 76).AnchorAt(1f, 0.5f).At(-24, 4);
        // The right margin of 110 clears the icon, which ends 24 + 76 = 100 from the tag's edge.
        tag.Title("Text", heading, 44).Stretch(24, 12, 110, 6).ShrinkToFit(26);
        cards = shelf.Child(name + "Cards").Size(ContentWidth, 0).Grid(cardWidth, CardHeight, columns, CardSpacing);
        cards.Get<GridLayoutGroup>().childAlignment = TextAnchor.UpperCenter;
        return shelf;
    }

    /// <summary>A coin or gem pack: the picture on its warm disc, the amount it gives with its icon, the price button.</summary>
    static ShopItemView PackCard(UiNode parent, string name, string currency)
    {
        // A panel takes pointer events, so a drag begun on a card can reach the scroll above it.
        var card = parent.Panel(name).Size(CoinCardWidth, CardHeight);
        // Disc and picture share a centre 118 below the card's top: 20 + 196 / 2 and 30 + 176 / 2.
        // Move or resize them together.
        card.Image("PictureBack", "circle", Palette.PictureBack).AnchorAt(0.5f, 1f).Size(196, 196).At(0, -20);
        var picture = card.Icon("Picture", currency, 176).AnchorAt(0.5f, 1f).At(0, -30);
        var reward = card.Child("Reward").AnchorAt(0.5f, 0f).Size(CoinCardWidth - 30, 80).At(0, 160).HorizontalList(8, align: TextAnchor.MiddleCenter);
        // With width control on, the amount is as wide as its digits and stays centred together
        // with the icon, whose LayoutElement holds it at 64.
        reward.Get<HorizontalLayoutGroup>().childControlWidth = true;
        var amount = reward.Title("RewardAmount", "0", 54).Size(0, 76);
        var rewardIcon = reward.Icon("RewardIcon", currency, 64).With<LayoutElement>(e => e.preferredWidth = 64);
        return Priced(card, picture, CoinCardWidth - 50, v =>
        {
            v._rtl_amount = amount.Get<RtlText>();
            v._img_rewardIcon = rewardIcon.Get<Image>();
        });
    }

    /// <summary>A power-up: its picture at the right, its name and what it does beside it, the price button.</summary>
    static ShopItemView PowerUpCard(UiNode parent)
    {
        var card = parent.Panel("PowerUpCard").Size(PowerUpCardWidth, CardHeight);
        card.Image("PictureBack", "circle", Palette.PictureBack).AnchorAt(1f, 1f).Size(190, 190).At(-20, -26);
        var picture = card.Icon("Picture", "power_up", 170).AnchorAt(1f, 1f).At(-30, -36);
        var title = card.Text("Title", "", 42, Palette.BodyText, bold: true).AnchorAt(1f, 1f).Size(PowerUpCardWidth - 40, 70).At(-20, -226).ShrinkToFit(26);
        // Ends at 24 + 230 = 254 from the left, just short of the disc, which begins at 465 - 20 -
        // 190 = 255.
        var description = card.Text("Description", "", 32, Palette.BodyText).AnchorAt(0f, 1f).Size(230, 190).At(24, -28).ShrinkToFit(20);
        return Priced(card, picture, 300, v =>
        {
            v._rtl_title = title.Get<RtlText>();
            v._rtl_description = description.Get<RtlText>();
        });
    }

    /// <summary>
    /// The card's price button (amount, then the currency's icon or, for money, its name), its spinner and the owned
    /// badge that covers it; the card's view with its own fields set by <paramref name="own"/>.
    /// </summary>
    static ShopItemView Priced(UiNode card, UiNode picture, float buttonWidth, Action<ShopItemView> own)
    {
        // GreysOut needs the Button and target graphic that Tappable sets, so it must come after;
        // without a Button its Get throws.
        var buy = card.Image("BuyButton", "button_green").AnchorAt(0.5f, 0f).Size(buttonWidth, 130).At(0, 20).Tappable().GreysOut();
        var row = buy.Child("PriceRow").Stretch(16, 18, 16, 8).HorizontalList(10, align: TextAnchor.MiddleCenter);
        row.Get<HorizontalLayoutGroup>().childControlWidth = true;
        // Money's price is long ("60000 tomans"): both texts shrink rather than run off the button.
        var amount = row.Title("PriceAmount", "", 50).Size(0, 80).ShrinkToFit(30);
        var icon = row.Icon("PriceIcon", "img_gem_icon", 62).With<LayoutElement>(e => e.preferredWidth = 62);
        var unit = row.Title("PriceUnit", "", 34).Size(0, 80).ShrinkToFit(24);
        var loading = Spinner(buy);

        // Same place and size as the buy button but made later, so when shown it covers the button
        // and takes its taps.
        var owned = card.Image("OwnedBadge", "button_grey", raycastTarget: true).AnchorAt(0.5f, 0f).Size(buttonWidth, 130).At(0, 20).Active(false);
        var ownedRow = owned.Child("OwnedRow").Stretch(16, 18, 16, 8).HorizontalList(10, align: TextAnchor.MiddleCenter);
        ownedRow.Get<HorizontalLayoutGroup>().childControlWidth = true;
        ownedRow.Title("OwnedText", UiNode.Caption("shop_owned", "خریده‌ای"), 44).Size(0, 80);
        ownedRow.Icon("OwnedCheck", "checkmark", 60).With<LayoutElement>(e => e.preferredWidth = 60);

        // The shared fields are set first, then own adds those of one kind. Fields that neither
        // sets keep their defaults: a pack card has no title or description, a power-up no reward
        // amount or icon.
        return card.With<ShopItemView>(v =>
        {
            v._img_image = picture.Get<Image>();
            v._btn_buy = buy.Get<Button>();
            v._rtl_priceAmount = amount.Get<RtlText>();
            v._img_priceIcon = icon.Get<Image>();
            v._rtl_price = unit.Get<RtlText>();
            v._alreadyPurchasedPowerUpObject = owned.gameObject;
            v._loading = loading;
            own(v);
        }).Get<ShopItemView>();
    }

    /// <summary>The spinner a buy button shows while its purchase waits for an answer.</summary>
    internal static GameObject Spinner(UiNode button)
    {
        // Hangs 30 units out over the button's left edge; being an icon, it takes no taps from the
        // button.
        var spinner = button.Icon("Loading", "spinner", 80).AnchorAt(0f, 0.5f).At(-30, 8);
        // The component sits on the object it is given, which is switched off here, so waking the
        // tree does not wake it; its Awake waits until the spinner is first shown.
        spinner.With<Loading>(l => l._loadingObj = spinner.gameObject).Active(false);
        return spinner.gameObject;
    }
}
