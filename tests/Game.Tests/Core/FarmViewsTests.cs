/*
 * Checks that the farm's view services may be absent: a call through FarmViews then does not throw
 * but logs a warning that names the missing service and what to add. Further calls stay silent
 * until the next boot.
 */
using Engine.Headless;

namespace Game.Tests.Core;

public sealed class FarmViewsTests
{
    /// <summary>
    /// Pairs the exact warning with a call that triggers it. The calls are delegates, so they run
    /// inside the test, once its host exists.
    /// </summary>
    public static TheoryData<string, Action> MissingServices => new()
    {
        { "No ISoundPlayer is installed: sounds are not played. Add AudioManager to the scene.", () => FarmViews.Sounds.Play(AudioClipType.Harvest) },
        { "No ISpriteCatalog is installed: the farm's pictures are not shown. Add SpriteProvider to the scene.", () => FarmViews.Sprites.GetProductSprite("p1") },
        { "No IVisualPool is installed: placed objects get no visual. Add PoolManager to the scene.", () => FarmViews.Pool.GetProductVisual() },
        { "No IAlerts is installed: alerts are not shown. Add GuiManager to the scene.", () => FarmViews.Alerts.ErrorMessage("h", "b", null, true) },
    };

    [Theory]
    [MemberData(nameof(MissingServices))]
    public void A_missing_service_is_named_once_per_boot(string warning, Action use)
    {
        using var host = new TestHost();
        use();
        use();
        Assert.Single(host.Log.Warnings, warning);

        // The log carries over the restart, so one warning from each run makes two.
        host.Restart();
        use();
        use();
        Assert.Equal(2, host.Log.Warnings.Count(w => w == warning));
    }
}
