using System.Diagnostics.CodeAnalysis;
using Engine;

public enum TutorialElementId { BusinessConstructButton = 0 }

/// <summary>A named tutorial target in a screen that is loaded later; a part finds it through the registry.</summary>
public class TutorialElement : Behaviour
{
    // Editor-set:
    public TutorialElementId _id;

    public TutorialElementId Id => _id;

    protected override void OnEnable() => TutorialElementRegistry.Register(this);
    protected override void OnDisable() => TutorialElementRegistry.Unregister(this);
}

/// <summary>The tutorial targets by id: the one registered last under each id.</summary>
public static class TutorialElementRegistry
{
    static readonly Dictionary<TutorialElementId, TutorialElement> _elements = new();

    public static IReadOnlyDictionary<TutorialElementId, TutorialElement> Elements => _elements;

    public static event Action<TutorialElement>? OnElementRegistered;

    internal static void ResetStatics()
    {
        _elements.Clear();
        OnElementRegistered = null;
    }

    public static void Register(TutorialElement? element)
    {
        if (!element.Alive()) return;
        _elements[element.Id] = element;
        OnElementRegistered?.Invoke(element);
    }

    public static void Unregister(TutorialElement? element)
    {
        if (element == null) return;
        if (_elements.TryGetValue(element.Id, out var stored) && ReferenceEquals(stored, element)) _elements.Remove(element.Id);
    }

    /// <summary>True only for an element that is registered, still exists, and is active and enabled.</summary>
    public static bool TryGet(TutorialElementId id, [NotNullWhen(true)] out TutorialElement? element)
    {
        element = _elements.TryGetValue(id, out var stored) && stored.Alive() && stored.isActiveAndEnabled ? stored : null;
        return element != null;
    }
}
