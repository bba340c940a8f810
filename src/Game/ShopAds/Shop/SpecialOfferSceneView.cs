// The shop is not built yet: the farm may open this offer screen, and it closes again at once.

using Shop;

/// <summary>The special-offer screen's view.</summary>
public class SpecialOfferSceneView : UISceneView
{
    public void Init(ShopService? shop) => CloseView();
}
