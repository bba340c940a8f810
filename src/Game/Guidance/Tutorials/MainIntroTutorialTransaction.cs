/// <summary>The first-run tutorial's safety net: a run that was interrupted leaves no half-made player behind.</summary>
public static class MainIntroTutorialTransaction
{
    public const string RunInProgressKey = "MainIntroTutorialRunInProgress";

    /// <summary>Set before the first run changes the farm: until it completes, the next start undoes it.</summary>
    public static void MarkRunStarted() => DataAccessManager.SaveBoolToDisk(RunInProgressKey, true);

    /// <summary>Cleared after the completion flag was stored.</summary>
    public static void MarkRunCompleted() => DataAccessManager.SaveBoolToDisk(RunInProgressKey, false);

    /// <summary>
    /// After an interrupted first run the player, farm and fields start new; after a run that completed and only
    /// missed clearing its flag, the flag is cleared.
    /// </summary>
    public static void RevertPreviousUnfinishedRunData()
    {
        if (!DataAccessManager.LoadBoolFromDisk(RunInProgressKey, false)) return;
        if (DataAccessManager.LoadBoolFromDisk(nameof(TutorialPartType.MainIntrod), false))
        {
            DataAccessManager.SaveBoolToDisk(RunInProgressKey, false);
            return;
        }
        DataAccessManager.DeleteStringFromDisk(PlayerModel.PlayerDataKey);
        DataAccessManager.DeleteStringFromDisk(FarmModel.FarmDataKey);
        DataAccessManager.DeleteStringFromDisk(GridManager.FieldsDataKey);
        OrderManager.ClearLegacyGeneratorProgress();
    }
}
