/*
 * Checks that a restart of the host clears what a run left in the game's static members. The test
 * gives them values that differ from those of a fresh boot, restarts, and then looks at them one
 * by one. A new static that must not outlive a run needs a line in both halves.
 */
using Engine;
using Engine.Headless;
using Game.Tests.Farm;

namespace Game.Tests.Core;

public sealed class GameStaticsTests
{
    /// <summary>
    /// A type of its own, so that the check after the restart can recognise it.
    /// </summary>
    sealed class Mute : ISoundPlayer
    {
        public void Play(AudioClipType clip) { }
    }

    sealed class NoAvatars : IAvatarSource
    {
        public IReadOnlyList<string> GetAvatarNames() => [];
    }

    [Fact]
    public void A_new_boot_keeps_nothing_the_previous_run_left_in_the_game_statics()
    {
        using var host = new TestHost();
        var heard = new List<string>();
        DataAccessManager.TrackedDataChanged += heard.Add;
        var avatars = new NoAvatars();
        FarmViews.Sounds = new Mute();
        OrderAvatars.Source = avatars;
        PersianText._enablePersianFix = false;
        DragHandler.dragEnable = false;
        LeafGenerator.IsDialogActive = () => true;
        LocalizationManager.DeviceLanguageSource = () => "xx";
        GameLoader.ForceOnline = true;
        GameLoader.GameConfig = new DefaultConfigService();
        new GameObject("Tutorial").AddComponent<TestTutorial>().Set(true);

        host.Restart();

        // playerData is a tracked key, so a handler that had survived the restart would hear this
        // save.
        DataAccessManager.SaveStringToDisk("{}", "playerData");
        Assert.Empty(heard);
        Assert.IsNotType<Mute>(FarmViews.Sounds);
        Assert.NotSame(avatars, OrderAvatars.Source);
        Assert.True(PersianText._enablePersianFix);
        Assert.True(DragHandler.dragEnable);
        Assert.Null(LeafGenerator.IsDialogActive);
        Assert.NotEqual("xx", LocalizationManager.DeviceLanguageSource());
        Assert.False(GameLoader.ForceOnline);
        Assert.Null(GameLoader.GameConfig);
        Assert.False(TutorialManager.IsTutorialActive);
    }
}
