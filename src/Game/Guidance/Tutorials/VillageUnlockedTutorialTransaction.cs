// Placeholder until the village-unlocked tutorial exists: its tracking keys and their clearing at its end.

/// <summary>The village-unlocked tutorial's safety net: what an interrupted run changed, so the next start can undo it.</summary>
public static class VillageUnlockedTutorialTransaction
{
    public const string FIRST_BUSINESS_COST_GRANTED_KEY = "VillageUnlockedTutorialFirstBusinessCostGranted";
    public const string FIRST_BUSINESS_CONSTRUCTED_KEY = "VillageUnlockedTutorialFirstBusinessConstructed";

    /// <summary>The tutorial has completed: nothing of its run is to be undone.</summary>
    public static void ClearTrackingFlags()
    {
        DataAccessManager.SaveBoolToDisk(FIRST_BUSINESS_COST_GRANTED_KEY, false);
        DataAccessManager.SaveBoolToDisk(FIRST_BUSINESS_CONSTRUCTED_KEY, false);
    }
}
