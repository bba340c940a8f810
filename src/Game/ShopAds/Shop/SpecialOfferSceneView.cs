// Least stand-in until the shop and ads are built.

using Shop;

/// <summary>The special-offer screen's view.</summary>
public class SpecialOfferSceneView : UISceneView
{
    public void Init(ShopService? shop) => CloseView();
}
