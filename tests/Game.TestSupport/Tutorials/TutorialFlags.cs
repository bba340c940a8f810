namespace Game.Tests.Tutorials;

/// <summary>Stored flags that start a farm past the tutorials, for tests that are not about them.</summary>
public static class TutorialFlags
{
    public static void PastTutorials()
    {
        DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), true);
        DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.VillageUnlocked), true);
    }
}
