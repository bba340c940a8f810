using Engine;

/// <summary>The screens the guides look into: a view of a screen that is open now, or none.</summary>
public static class GuideScreens
{
    // The screens' scene names both ways, made once: the guides look every frame and every evaluation.
    static readonly string?[] SceneNames = NamesByValue();
    static readonly Dictionary<string, GUIScenes> ScreensByName = Enum.GetValues<GUIScenes>().ToDictionary(s => s.ToString());

    /// <summary>The screen a loaded scene of this name is, if it is one.</summary>
    public static bool TryGetScreen(string sceneName, out GUIScenes screen) => ScreensByName.TryGetValue(sceneName, out screen);

    static string?[] NamesByValue()
    {
        var screens = Enum.GetValues<GUIScenes>();
        var names = new string?[screens.Max(s => (int)s) + 1];
        foreach (var s in screens)
            if ((int)s >= 0) names[(int)s] = s.ToString();
        return names;
    }

    public static T? Find<T>(GUIScenes screen) where T : class
    {
        var name = (uint)screen < (uint)SceneNames.Length && SceneNames[(int)screen] is { } known ? known : screen.ToString();
        for (var i = 0; i < SceneManager.sceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (!string.Equals(scene.name, name, StringComparison.Ordinal)) continue;
            if (!scene.isLoaded) return null;
            foreach (var root in scene.GetRootGameObjects())
                if (root.activeInHierarchy && root.GetComponentInChildren<T>() is { } view) return view;
            return null;
        }
        return null;
    }
}
