using Engine;

namespace Shop;

/// <summary>The special-offer screen the farm opens by itself: the offer widget, closed once bought.</summary>
public class SpecialOfferSceneView : UISceneView
{
    // Editor-set:
    public ShopSpecialOfferView? _specialOffer;

    public void Init(ShopService? service)
    {
        if (service?.GetSpecialOfferItem() is not { } offer || !_specialOffer.Alive())
        {
            CloseView();
            return;
        }
        _specialOffer.Init(offer, service, CloseView);
    }
}
