/*
 * Checks that locking input switches off the raycasters of the canvases, apart from one tagged for
 * video ads, and that unlocking turns back on just what the lock had switched off.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Presentation;

public class InputLockerTests
{
    [Fact]
    public void The_lock_spares_the_video_ad_canvas_and_unlock_restores_only_what_it_switched_off()
    {
        using var f = new PresentationFixture();
        GraphicRaycaster Canvas(string name, string tag = "Untagged")
        {
            var node = UiNode.Canvas(name).Wake();
            node.gameObject.tag = tag;
            return node.Get<GraphicRaycaster>();
        }
        var farm = Canvas("Farm");
        var header = Canvas("Header");
        var ad = Canvas("Ad", LoadedSceneInputLocker.VideoAdCanvasTag);
        var off = Canvas("AlreadyOff");
        off.enabled = false;

        LoadedSceneInputLocker.LockCurrentInput();
        Assert.Equal([false, false, true, false], new[] { farm.enabled, header.enabled, ad.enabled, off.enabled });

        // Locking again releases the first lock before taking its own.
        LoadedSceneInputLocker.LockCurrentInput();
        // Farm and Header: the ad is spared and the fourth was off already. Without the release,
        // the second lock would find these two off and forget them.
        Assert.Equal(2, LoadedSceneInputLocker.disabledGraphicRaycasters.Count);

        // A canvas destroyed under the lock must be passed over by Unlock without an error.
        EngineObject.Destroy(header.gameObject);
        f.Host.Step();
        LoadedSceneInputLocker.Unlock();
        Assert.True(farm.enabled);
        Assert.False(off.enabled);
        Assert.Empty(LoadedSceneInputLocker.disabledGraphicRaycasters);
        Assert.Empty(f.Host.Log.Errors);
    }
}
