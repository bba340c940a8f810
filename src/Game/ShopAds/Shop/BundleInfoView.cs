// Placeholder until the shop and rewarded videos exist: only what the farm calls today.

using Engine;
using Shop;

/// <summary>The bundle screen's view.</summary>
public class BundleInfoView : UISceneView
{
    public void Init(ShopItemDto? item)
    {
        if (item == null) Debug.LogError("Bundle shop item is missing.");
        CloseView();
    }
}
