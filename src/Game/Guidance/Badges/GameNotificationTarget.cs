// Least stand-in until player guidance is built.

using Engine;
using Engine.UI;

/// <summary>Where notification badges are bound to screen elements.</summary>
public static class GameNotificationTarget
{
    public static void AddRuntimeBinding(GameObject target, string notificationId, RectTransform? anchor, Transform? focusPoint) { }
}
