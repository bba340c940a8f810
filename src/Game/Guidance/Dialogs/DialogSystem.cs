// Least stand-in until player guidance is built.

using Engine;

/// <summary>Story dialogs; none run yet.</summary>
public class DialogSystem : Behaviour
{
    public static bool IsDialogActive => false;
}
