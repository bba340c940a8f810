using Engine;
using Engine.UI;

/// <summary>
/// The recycle bin in its footer slot: it waits below the screen and rises into the slot while a crop or building
/// is dragged; its lid opens under the dragged object.
/// </summary>
public static class RecycleBinPart
{
    const float Size = 150f;

    public static void Build(UiNode slot, UiNode root)
    {
        var inside = slot.Child("RecycleBinIn").Centre().Size(Size, Size).At(0, 10);
        var outside = slot.Child("RecycleBinOut").Centre().Size(Size, Size).At(0, -MainUIScene.FooterHeight - 120);
        var bin = slot.Image("RecycleBin", "circle", Palette.Cream, raycastTarget: true).Centre().Size(Size + 30, Size + 30).At(0, 10);
        bin.Outline(Palette.Outline, 4);
        var picture = bin.Icon("RecycleBinImage", "recycle_bin", Size - 10);
        bin.With<RecycleBin>(b =>
        {
            b._image = picture.Get<Image>();
            b._normalSprite = SpriteCatalog.Default.Get("recycle_bin");
            b._openSprite = SpriteCatalog.Default.Get("recycle_bin_open");
            b._insidePosition = inside.transform;
            b._outsidePosition = outside.transform;
        });
        root.With<RecycleBinController>(c => c._recycleBin = bin.Get<RecycleBin>());
    }
}
