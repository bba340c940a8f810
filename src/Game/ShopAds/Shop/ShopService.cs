// Placeholder until the shop and rewarded videos exist: only what the farm calls today.

namespace Shop;

/// <summary>
/// The shop of the session, kept by the start-up sequence in <see cref="GameLoader.Shop"/>. The item list and the
/// purchases come with the shop itself; until then there is nothing to load.
/// </summary>
public class ShopService
{
    public bool IsShopDataLoaded { get; private set; }

    public Task InitShopData(bool offline, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        IsShopDataLoaded = true;
        return Task.CompletedTask;
    }
}
