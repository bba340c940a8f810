// Least stand-in until the shop and ads are built.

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
