// Placeholder until tutorials, dialogs and badges exist: only what the farm calls today.

using Engine;

/// <summary>Story dialogs; none run yet.</summary>
public class DialogSystem : Behaviour
{
    public static bool IsDialogActive => false;
}
