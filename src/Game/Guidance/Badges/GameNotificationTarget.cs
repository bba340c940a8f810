// Placeholder until tutorials, dialogs and badges exist: only what the farm calls today.

using Engine;
using Engine.UI;

/// <summary>Where notification badges are bound to screen elements; the stand-in only keeps the bindings.</summary>
public class GameNotificationTarget : Behaviour
{
    readonly List<(string Id, RectTransform Anchor)> _runtimeBindings = new();

    public IReadOnlyList<(string Id, RectTransform Anchor)> RuntimeBindings => _runtimeBindings;

    /// <summary>Binds the badge of <paramref name="notificationId"/> on <paramref name="target"/> at <paramref name="anchor"/>.</summary>
    public static GameNotificationTarget? AddRuntimeBinding(GameObject target, string notificationId, RectTransform? anchor, Transform? focusPoint)
    {
        if (!target.Alive()) return null;
        if (anchor == null)
        {
            Debug.LogError("Notification target '" + target.name + "' needs a presentation anchor for notification '" + notificationId + "'.");
            return null;
        }
        var component = target.GetComponent<GameNotificationTarget>() ?? target.AddComponent<GameNotificationTarget>();
        if (!component._runtimeBindings.Exists(b => b.Id == notificationId)) component._runtimeBindings.Add((notificationId, anchor));
        return component;
    }

    public void RemoveRuntimeBinding(string notificationId) => _runtimeBindings.RemoveAll(b => b.Id == notificationId);
}
