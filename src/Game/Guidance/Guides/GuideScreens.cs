using Engine;

/// <summary>The screens the guides look into: a view of a screen that is open now, or none.</summary>
public static class GuideScreens
{
    public static T? Find<T>(GUIScenes screen) where T : class
    {
        var scene = SceneManager.GetSceneByName(screen.ToString());
        if (!scene.IsValid() || !scene.isLoaded) return null;
        foreach (var root in scene.GetRootGameObjects())
            if (root.activeInHierarchy && root.GetComponentInChildren<T>() is { } view) return view;
        return null;
    }
}
