// Placeholder until tutorials, dialogs and badges exist: only what the farm calls today.

using Engine;
using Engine.UI;

/// <summary>Where notification badges are bound to screen elements.</summary>
public static class GameNotificationTarget
{
    public static void AddRuntimeBinding(GameObject target, string notificationId, RectTransform? anchor, Transform? focusPoint) { }
}
