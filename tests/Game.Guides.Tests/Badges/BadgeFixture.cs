/*
 * Supplies the shared setup for the badge tests: a condition switched by hand, and a headless
 * engine with a live badge system. Building a BadgeFixture starts the host, points the system at a
 * folder and initialises it under Owner, after which tests add definitions and conditions through
 * the helpers. Announced collects each visibility change in order, so tests can check the sequence
 * as well as the final state.
 */
using Engine;
using Engine.UI;
using Engine.Headless;

namespace Game.Tests.Badges;

/// <summary>A condition the test sets by hand.</summary>
sealed class FakeCondition(string id, bool met = false) : IGameNotificationCondition
{
    public bool Met = met;
    public bool Observing;
    public int Reads;

    public string NotificationId => id;
    public event Action? Changed;
    public bool IsMet { get { Reads++; return Met; } }
    public void StartObserving() => Observing = true;
    public void StopObserving() => Observing = false;

    /// <summary>
    /// Raises Changed even when the value stays the same or observing has stopped. Tests use this
    /// to show that a repeated true does not rearm a badge and that a replaced condition is no
    /// longer heard.
    /// </summary>
    public void Set(bool met)
    {
        Met = met;
        Changed?.Invoke();
    }
}

/// <summary>A headless engine with a badge system that read its definitions from an empty folder.</summary>
sealed class BadgeFixture : IDisposable
{
    public readonly TestHost Host;
    public readonly GameObject Owner;
    public readonly GameNotificationSystem System;
    public readonly List<(string Id, bool Visible)> Announced = new();
    readonly string _folder = Path.Combine(Path.GetTempPath(), "badges-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// With empty set to false the definitions directory is left as it is, which lets a test load
    /// the shipped badges. The directory must be chosen before Initialize.
    /// </summary>
    public BadgeFixture(float frameDelta = 1f / 60f, bool empty = true)
    {
        Host = new TestHost(frameDelta: frameDelta);
        Directory.CreateDirectory(_folder);
        if (empty) GameNotificationSystem.DefinitionsDirectory = _folder;
        Owner = new GameObject("SessionRoot");
        System = GameNotificationSystem.Initialize(Owner.transform);
        System.VisibilityChanged += (id, visible) => Announced.Add((id, visible));
    }

    public static GameObject Template(string name = "Badge")
    {
        var go = new GameObject(name, typeof(RectTransform));
        // Kept inactive so that the template itself is not a live object in the scene.
        go.SetActive(false);
        return go;
    }

    public GameNotificationDefinition Define(string id, int priority = 0,
        GameNotificationDismissalMode mode = GameNotificationDismissalMode.ConditionOnly, string? context = null, GameObject? template = null)
    {
        // The id doubles as the asset name, which is why log messages in the tests can show the
        // same word for both.
        var definition = new GameNotificationDefinition(id, id, template ?? Template(), priority, mode, context);
        System.RegisterDefinition(definition);
        return definition;
    }

    public FakeCondition Condition(string id, bool met = false)
    {
        var condition = new FakeCondition(id, met);
        System.RegisterCondition(condition);
        return condition;
    }

    public void Dispose()
    {
        Host.Dispose();
        // A folder that cannot be deleted must not fail a test that has otherwise passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
