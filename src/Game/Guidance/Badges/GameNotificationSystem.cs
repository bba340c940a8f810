// Placeholder until tutorials, dialogs and badges exist: only what the screens call today.

/// <summary>The contexts whose entry re-arms the badges dismissed during an earlier visit.</summary>
public static class GameNotificationContexts
{
    public const string VillageVisit = "village_visit";
}

/// <summary>The notification badge system; it comes with the badges, so there is none yet.</summary>
public class GameNotificationSystem
{
    public static bool TryGetInstance(out GameNotificationSystem? system)
    {
        system = null;
        return false;
    }

    public void NotifyContextEntered(string context) { }
}
