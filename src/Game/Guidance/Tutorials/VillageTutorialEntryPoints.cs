// Placeholder until tutorials exist: only what the farm, the dialogs and the village call today.

/// <summary>
/// The village-unlocked tutorial's entry points used by the farm screen. Extension methods, so the real members
/// replace them without a change at the callers.
/// </summary>
public static class VillageTutorialEntryPoints
{
    public static void TryResumeVillageUnlockedTutorial(this TutorialManager tutorial) { }
    public static void TryStartVillageUnlockedTutorial(this TutorialManager tutorial) { }
}
