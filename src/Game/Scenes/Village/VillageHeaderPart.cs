/// <summary>The village's header (the farm's, without the options button) and the construction-mode banner under it.</summary>
static class VillageHeaderPart
{
    internal sealed record HeaderParts(UiNode Header, UiNode Banner);

    internal static HeaderParts Build(UiNode root)
    {
        var header = MainUIScene.Header(root, settings: null, isMain: false);
        // Just under the header's counters and buttons, so the tutorial's text over the header covers it whole.
        var banner = root.Image("ConstructionBanner", "rounded_white", Palette.ConstructionBanner).AnchorAt(0.5f, 1f)
            .Size(900, 110).At(0, -MainUIScene.HeaderHeight + 10).Active(false);
        banner.Title("ConstructionBannerText", UiNode.Caption("village_construction_hint", "یک زمین خالی را برای ساختن انتخاب کن"), 40).Stretch(30, 8, 30, 8).ShrinkToFit(24);
        return new HeaderParts(header, banner);
    }
}
