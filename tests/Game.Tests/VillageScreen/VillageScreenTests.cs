/*
 * Checks that the farm and the village hand over camera, sound and music in both directions.
 * VillageScreenGame opens with the village already entered, so the first half inspects that state
 * and Leave leads to the second.
 */
using Economy;
using Engine;
using Engine.UI;

namespace Game.Tests.VillageScreen;

public class VillageScreenTests
{
    [Fact]
    public void Walking_into_the_village_takes_camera_listener_and_music_and_walking_back_gives_them_back()
    {
        using var game = new VillageScreenGame();
        Assert.Equal(1, VillageScreenGame.Loaded(nameof(GUIScenes.Village)));
        Assert.False(game.FarmCamera.enabled);
        Assert.True(game.VillageCamera.enabled);
        Assert.True(game.VillageCamera.GetComponent<AudioListener>()!.enabled);
        // Clips are compared as objects, so the music source must hold the very clip that the
        // audio manager gives for the village.
        Assert.Same(AudioManager.Instance!.GetMusicClip(MusicType.Village), AudioManager.Instance._audioSource_Music!.clip);
        // The farm screen is seen through the farm camera, so it is neither drawn nor hit while the village is open.
        Assert.True(game.Host.Get(MainUIScene.Name).GetComponent<Canvas>()!.cameraSwitchedOff);

        game.Leave();
        // The village scene must be unloaded, not just hidden, when the farm camera takes over
        // again.
        Assert.Equal(0, VillageScreenGame.Loaded(nameof(GUIScenes.Village)));
        Assert.True(game.FarmCamera.enabled);
        Assert.Same(AudioManager.Instance.GetMusicClip(MusicType.Farm), AudioManager.Instance._audioSource_Music!.clip);
        Assert.False(game.Host.Get(MainUIScene.Name).GetComponent<Canvas>()!.cameraSwitchedOff);
        Assert.Empty(game.Host.Log.Errors);
    }
}
