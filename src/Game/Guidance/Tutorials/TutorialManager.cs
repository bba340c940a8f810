// Placeholder until tutorials exist: only what the farm, the dialogs and the village call today.

using Engine;

public enum TutorialPartType { MainIntrod = 0, VillageUnlocked = 1 }

/// <summary>The tutorial-active flag that the farm's rules read; the tutorials themselves come with player guidance.</summary>
public class TutorialManager : Behaviour
{
    public static event Action<bool>? OnTutorialActiveChanged;

    public static bool IsTutorialActive { get; private set; }

    public bool IsInTutorial => IsTutorialActive;

    internal static void ResetStatics()
    {
        OnTutorialActiveChanged = null;
        IsTutorialActive = false;
    }

    public static TutorialManager? Instance => SceneSingleton<TutorialManager>.Get();

    /// <summary>True while a tutorial part runs; a scene without a tutorial manager has none.</summary>
    public static bool InTutorialNow => Instance is { } manager && manager.IsInTutorial;

    /// <summary>The village screen's entry slide has ended; the village tutorial starts its steps from here.</summary>
    public void NotifyVillageOpenedForTutorial() { }

    protected void SetTutorialActive(bool value)
    {
        if (IsTutorialActive == value) return;
        IsTutorialActive = value;
        OnTutorialActiveChanged?.Invoke(value);
    }
}
