// Least stand-in until player guidance is built.

/// <summary>The ids of the notification badges.</summary>
public static class GameNotificationIds
{
    public static string FarmProductUnlocked(string productName) => "farm_product_unlocked:" + productName;
}
