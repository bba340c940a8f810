// Placeholder until the shop and rewarded videos exist: only what the farm calls today.

using Shop;

/// <summary>The special-offer screen's view.</summary>
public class SpecialOfferSceneView : UISceneView
{
    public void Init(ShopService? shop) => CloseView();
}
