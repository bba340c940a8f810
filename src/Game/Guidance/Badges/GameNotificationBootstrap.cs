// Placeholder until tutorials, dialogs and badges exist: only what the farm calls today.

using Engine;

/// <summary>The in-game notification badges; the badge system and its conditions come with player guidance.</summary>
public static class GameNotificationBootstrap
{
    public static void Initialize(VillageModel? village, PlayerModel? player, BalanceDataModel? balanceData, Transform? owner) { }
}
