/*
 * Build lays out the village's bottom controls and returns their nodes in a FooterParts, leaving
 * movement and tap handling to whoever receives it. The InScene and OutOfScene nodes are empty
 * markers that repeat the anchor and size of what they stand for, so only the position differs
 * between a pair. RoundButton makes both footer buttons.
 */
using Engine.UI;

/// <summary>
/// The village's footer (back to the farm, the construction-mode toggle) with the places it slides between, and
/// the collect-all button over its right end with its own two places.
/// </summary>
static class VillageFooterPart
{
    internal const float Height = 200f;

    /// <summary>
    /// Every member is a UiNode, so arguments passed in the wrong order still compile; keep this
    /// list and the call at the end of Build in step.
    /// </summary>
    internal sealed record FooterParts(UiNode Footer, UiNode InScene, UiNode OutOfScene, UiNode Back, UiNode Toggle, UiNode Hammer, UiNode ConstructionBadge,
        UiNode CloseIcon, UiNode CollectHolder, UiNode CollectAll, UiNode CollectIcon, UiNode FullBadge, UiNode CollectIn, UiNode CollectOut);

    internal static FooterParts Build(UiNode root)
    {
        var footer = root.Child("VillageFooter").AnchorAt(0.5f, 0f).Size(1080, Height).At(0, 0);
        var footerIn = root.Child("VillageFooterInScene").AnchorAt(0.5f, 0f).Size(1080, Height).At(0, 0);
        // At -200 - 80 = -280 the footer's top edge lies 80 below the screen's bottom.
        var footerOut = root.Child("VillageFooterOutOfScene").AnchorAt(0.5f, 0f).Size(1080, Height).At(0, -Height - 80);
        // Negative insets push the plank past the sides and bottom; the 50 at the top lets the
        // buttons, which reach 190, stand 40 above it.
        footer.Image("Plank", "header_bar").Stretch(-30, -20, -30, 50);
        var back = RoundButton(footer, "BackToFarmButton", "button_green", "farm_barn", 330, UiNode.Caption("village_back_to_farm", "مزرعه"), out _, out _);
        var toggle = RoundButton(footer, "ConstructionToggle", "button_orange", "hammer", -330, UiNode.Caption("village_construction_button", "ساختن"),
            out var hammer, out var constructionBadge);
        // Sits over the hammer and starts hidden; both nodes are returned so they can be swapped.
        var closeIcon = toggle.Icon("CloseConstructionIcon", "close_button", 84).At(0, 10).Active(false);

        // Its holder steps aside in construction mode, so the lots under it can be chosen.
        var collectHolder = root.Child("CollectAllHolder").Stretch();
        var collectAll = collectHolder.Image("CollectAllButton", "button_orange").AnchorAt(1f, 0f).Size(170, 170).At(-40, Height + 60).Tappable();
        var collectIcon = collectAll.Icon("CollectAllIcon", "money_bag", 116).At(0, 14);
        collectAll.Title("CollectAllLabel", UiNode.Caption("village_collect_all", "جمع همه"), 30).AnchorAt(0.5f, 0f).Size(200, 44).At(0, -24);
        var fullBadge = collectAll.Child("CollectAllBadge").AnchorAt(1f, 1f).Size(44, 44).At(8, 8);
        var collectIn = root.Child("CollectAllInScene").AnchorAt(1f, 0f).Size(170, 170).At(-40, Height + 60);
        // The button is 170 wide, so 260 puts its left edge 90 past the screen's right edge,
        // enough to hide the wider label too.
        var collectOut = root.Child("CollectAllOutOfScene").AnchorAt(1f, 0f).Size(170, 170).At(260, Height + 60);
        return new FooterParts(footer, footerIn, footerOut, back, toggle, hammer, constructionBadge, closeIcon, collectHolder, collectAll, collectIcon, fullBadge,
            collectIn, collectOut);
    }

    /// <summary>
    /// The x offset runs from the footer's centre, and the badge is left as an empty node.
    /// </summary>
    static UiNode RoundButton(UiNode footer, string name, string skin, string icon, float x, string caption, out UiNode iconNode, out UiNode badge)
    {
        var node = footer.Image(name, skin).AnchorAt(0.5f, 0f).Size(150, 150).At(x, 40).Tappable();
        iconNode = node.Icon(name + "Icon", icon, 100).At(0, 10);
        node.Title(name + "Label", caption, 32).AnchorAt(0.5f, 0f).Size(190, 46).At(0, -32);
        badge = node.Child(name + "Badge").AnchorAt(1f, 1f).Size(40, 40).At(8, 8);
        return node;
    }
}
