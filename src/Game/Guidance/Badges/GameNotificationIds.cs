/// <summary>The ids of the notification badges.</summary>
public static class GameNotificationIds
{
    public const string VillageBusinessesFull = "village_businesses_full";
    public const string VillageConstructionAvailable = "village_construction_available";
    public const string FarmBuildingPurchaseAvailable = "farm_building_purchase_available";
    /// <summary>
    /// Looked up only as a source for copies; no condition reports it. If no definition is found
    /// under it, the registrar logs an error and adds no per-building badges.
    /// </summary>
    public const string FarmBuildingUnlockedItemTemplate = "farm_building_unlocked_item_template";
    public const string FarmProductUnlockedItemTemplate = "farm_product_unlocked_item_template";
    public const string FarmBuildingUnlockedPrefix = "farm_building_unlocked:";
    public const string FarmProductUnlockedPrefix = "farm_product_unlocked:";

    public static string FarmProductUnlocked(string productName) => FarmProductUnlockedPrefix + productName;
    /// <summary>
    /// Called by both the registrar and the condition, which keeps their ids equal: "mill" gives
    /// "farm_building_unlocked:mill". The name's case is kept as given.
    /// </summary>
    public static string FarmBuildingUnlocked(string buildingName) => FarmBuildingUnlockedPrefix + buildingName;
}

/// <summary>The contexts whose entry re-arms the badges dismissed during an earlier visit.</summary>
public static class GameNotificationContexts
{
    public const string VillageVisit = "village_visit";
}
