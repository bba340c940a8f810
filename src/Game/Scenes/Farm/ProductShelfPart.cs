using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// The product shelf in the farm screen's slot over the footer: a wooden board with a strip of crop cards that
/// scrolls sideways, each card a cream tile with the crop, its green buy button with the cash price, or its lock
/// and unlock level; a coming-soon card ends the strip.
/// </summary>
public static class ProductShelfPart
{
    const float CardWidth = 176f;
    const float CardHeight = 200f;
    const float Spacing = 14f;
    static readonly Color BoardWood = Palette.Wood.WithAlpha(0.92f);
    static readonly Color BoardEdge = Palette.ShelfEdge;

    /// <summary>Fills the slot (sized and placed by the farm screen) with the shelf.</summary>
    public static UiNode Build(UiNode slot)
    {
        // The board takes the drags that start between cards, so the whole strip scrolls.
        var board = slot.Image("Board", "rounded_white", BoardWood, raycastTarget: true).Stretch(6, 4, 6, 4);
        board.Shadow(Palette.SoftShadow, 0, -6);
        slot.Image("BoardEdge", "rounded_white", BoardEdge).Anchor(Vector2.Zero, new Vector2(1, 0)).Pivot(0.5f, 0f).Size(-12, 26).At(0, 4);

        // The viewport sits inside the board's rim.
        slot.SideStrip(CardWidth, Spacing, new RectOffset(6, 6, 4, 4), out var content, out var viewport);
        viewport.Stretch(14, 10, 14, 8);

        // Templates wait, asleep, beside the strip; the shelf copies them into it.
        var templates = slot.Child("Templates").Active(false);
        var card = Card(templates);
        var comingSoon = ComingSoon(templates);

        slot.With<ProductsShelf>(s =>
        {
            s._shelfItem = card;
            s._shelvesParent = content.rect;
            s._shelfComingSoon = comingSoon.gameObject;
            s._initialScrollAnimationDuration = 0.35f;
            s._productDragThreshold = 20f;
        });
        return slot;
    }

    static ProductShelfItem Card(UiNode templates)
    {
        var card = templates.Panel("ShelfCard").Size(CardWidth, CardHeight);
        card.Shadow(Palette.SoftShadow, 0, -5);
        card.Image("PictureBack", "circle", Palette.PictureBack).Size(128, 128).AnchorAt(0.5f, 1f).At(0, -14);
        var picture = card.Icon("ProductImage", "p1", 116).AnchorAt(0.5f, 1f).At(0, -20);
        var badge = card.Child("UnlockedBadgeAnchor").AnchorAt(1f, 1f).Size(44, 44).At(-6, -6);

        var buy = card.Image("BuyButton", "button_green", raycastTarget: true).AnchorAt(0.5f, 0f).Size(150, 66).At(0, 10);
        var button = buy.gameObject.AddComponent<Button>();
        button.targetGraphic = buy.Get<Image>();
        button.pressedScale = UiNode.PressedScale;
        buy.GreysOut();

        // The price sits left of the cash icon, a little high: the skin's bottom edge is its shadow.
        var price = Label(buy, "PriceLabel", 38).Stretch(12, 10, 58, 4);
        price.Icon("CashIcon", "img_cash_icon", 46).AnchorAt(1f, 0.5f).Pivot(0f, 0.5f).At(2, 0);

        // Locked: "level N" on the button, a lock over the darkened crop.
        var unlock = Label(buy, "UnlockLevelLabel", 36).Stretch(12, 10, 84, 4);
        unlock.Get<Text>().alignment = TextAnchor.MiddleRight;
        unlock.Title("LevelCaption", UiNode.Caption("shelf_level", "سطح"), 30, TextAnchor.MiddleLeft)
            .AnchorAt(1f, 0.5f).Pivot(0f, 0.5f).Size(76, 50).At(6, 0);
        unlock.Icon("Lock", "lock", 64).AnchorAt(0.5f, 0.5f).At(4, 108);
        unlock.Active(false);

        card.With<ProductShelfItem>(i =>
        {
            i._productImage = picture.Get<Image>();
            i._buyButton = button;
            i._priceLabel = price.Get<TextLocalization>();
            i._unlockLevelLabel = unlock.Get<TextLocalization>();
            i._unlockedProductNotificationAnchor = badge.rect;
            i._affordablePriceColor = Palette.TextWhite;
            i._unaffordablePriceColor = Palette.Unaffordable;
        });
        return card.Get<ProductShelfItem>();
    }

    /// <summary>A number in bold white with a dark outline, set through its localisation component (Persian digits).</summary>
    static UiNode Label(UiNode parent, string name, int size)
    {
        var node = parent.Child(name);
        var text = node.gameObject.AddComponent<Text>();
        text.fontSize = size;
        text.fontStyle = FontStyle.Bold;
        text.color = Palette.TextWhite;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        node.Outline(Palette.TextOutline, 3f);
        node.With<TextLocalization>(t => t._textComp = text);
        return node;
    }

    static UiNode ComingSoon(UiNode templates)
    {
        var card = templates.Image("ShelfComingSoon", "panel", Palette.Veil, raycastTarget: true).Size(CardWidth, CardHeight);
        card.Image("PictureBack", "circle", Palette.PictureBack).Size(118, 118).AnchorAt(0.5f, 1f).At(0, -18);
        card.Icon("Hourglass", "hourglass", 92).AnchorAt(0.5f, 1f).At(0, -30);
        card.Text("ComingSoonLabel", UiNode.Caption("shelf_coming_soon", "به‌زودی"), 34, Palette.BodyText, bold: true, TextAnchor.MiddleCenter)
            .AnchorAt(0.5f, 0f).Size(CardWidth - 16, 60).At(0, 22);
        return card;
    }
}
