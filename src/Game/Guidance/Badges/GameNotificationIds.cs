// Placeholder until tutorials, dialogs and badges exist: only what the farm calls today.

/// <summary>The ids of the notification badges.</summary>
public static class GameNotificationIds
{
    public static string FarmProductUnlocked(string productName) => "farm_product_unlocked:" + productName;
    public static string FarmBuildingUnlocked(string buildingName) => "farm_building_unlocked:" + buildingName;
}
