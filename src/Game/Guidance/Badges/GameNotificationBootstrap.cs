/*
 * Sets up the badges for a session: Initialize obtains the badge system first, because every later
 * registration goes into it. The two village conditions are added directly, while the registrars
 * turn balance data rows into one badge per building or crop. Each such badge needs a definition
 * copied from a template and a condition reporting the same id. Null models are accepted: the
 * conditions are still registered, but they answer false and observe nothing.
 */
using Engine;

/// <summary>Creates the session's badge system and registers every badge's condition.</summary>
public static class GameNotificationBootstrap
{
    public static void Initialize(VillageModel? village, PlayerModel? player, BalanceDataModel? balanceData, Transform? owner)
    {
        var system = GameNotificationSystem.Initialize(owner);
        system.RegisterCondition(new VillageBusinessesFullNotificationCondition(village));
        system.RegisterCondition(new VillageConstructionAvailableNotificationCondition(village, player, balanceData));
        FarmBuildingNotificationRegistrar.Register(system, player, balanceData);
        FarmProductNotificationRegistrar.Register(system, player, balanceData);
    }
}

/// <summary>The factory shop's badges: one for the shop button, one "new" per unlocked building card.</summary>
public static class FarmBuildingNotificationRegistrar
{
    public static void Register(GameNotificationSystem system, PlayerModel? player, BalanceDataModel? balanceData)
    {
        ArgumentNullException.ThrowIfNull(system);
        var farm = player?.Farm;
        var buildings = GetSupportedBuildings(balanceData);
        // Registered before the template lookup, so the shop button keeps its badge even when the
        // per-building template is missing.
        system.RegisterCondition(new FarmBuildingPurchaseAvailableNotificationCondition(player, farm, buildings));
        if (!system.TryGetDefinition(GameNotificationIds.FarmBuildingUnlockedItemTemplate, out var template))
        {
            Debug.LogError("Missing game notification definition '" + GameNotificationIds.FarmBuildingUnlockedItemTemplate + "'.");
            return;
        }
        foreach (var row in buildings)
        {
            // The copy's id must equal the condition's NotificationId; both come from
            // FarmBuildingUnlocked(row.name), so a change to one side must reach the other.
            system.RegisterRuntimeDefinition(template, GameNotificationIds.FarmBuildingUnlocked(row.name));
            system.RegisterCondition(new FarmBuildingUnlockedNotificationCondition(player, farm, row));
        }
    }

    /// <summary>
    /// The "or" belongs to the type pattern, so the name and level tests apply to both types: a
    /// Factory with unlockLevel 0 is left out.
    /// </summary>
    public static BuildingInfo[] GetSupportedBuildings(BalanceDataModel? balanceData) =>
        balanceData == null
            ? Array.Empty<BuildingInfo>()
            : balanceData.GetAllBuilding()
                .Where(b => !string.IsNullOrEmpty(b.name) && b.unlockLevel > 0 && b.type is BuildingType.Factory or BuildingType.AnimalFarm)
                .ToArray();
}

/// <summary>The seed shelf's badges: a "new" per crop unlocked and never planted.</summary>
public static class FarmProductNotificationRegistrar
{
    public static void Register(GameNotificationSystem system, PlayerModel? player, BalanceDataModel? balanceData)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!system.TryGetDefinition(GameNotificationIds.FarmProductUnlockedItemTemplate, out var template))
        {
            Debug.LogError("Missing game notification definition '" + GameNotificationIds.FarmProductUnlockedItemTemplate + "'.");
            return;
        }
        // Without balance data the loop runs over an empty array and no crop badge is registered.
        foreach (var row in balanceData?.GetShelfProductsInfo() ?? Array.Empty<ProductInfo>())
        {
            system.RegisterRuntimeDefinition(template, GameNotificationIds.FarmProductUnlocked(row.name));
            system.RegisterCondition(new FarmProductUnlockedNotificationCondition(player, player?.Farm, row));
        }
    }
}
