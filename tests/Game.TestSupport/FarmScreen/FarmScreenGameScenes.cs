/*
 * Counts loaded scenes by name, so a caller can loop until a screen's scene is gone.
 */
using Engine;

namespace Game.Tests.FarmScreen;

static class FarmScreenGameScenes
{
    public static int Loaded(string name)
    {
        var count = 0;
        for (var i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i) is { isLoaded: true } scene && scene.name == name) count++;
        return count;
    }
}
