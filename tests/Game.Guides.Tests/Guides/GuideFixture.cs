using Engine;
using Game.Tests.Farm;

namespace Game.Tests.Guides;

/// <summary>A guide the test drives by hand: whether it has advice, which screens it allows, what it was told.</summary>
public sealed class FakeGuide : GuideScenario
{
    public bool HasAdvice = true;
    public string Episode = "";
    public readonly HashSet<GUIScenes> Allowed = new();
    public int Resolutions;
    public int Activations;
    public int Deactivations;
    public readonly List<bool> PauseChanges = new();

    protected override bool TryResolveEpisode(int playerLevel, out string episodeId, out float delay)
    {
        var found = base.TryResolveEpisode(playerLevel, out episodeId, out delay);
        episodeId = Episode;
        return found;
    }

    protected override bool TryResolveCondition()
    {
        Resolutions++;
        return HasAdvice;
    }

    protected override void OnGuideActivated(GuideOverlay overlay) => Activations++;
    protected override void OnGuideDeactivated() => Deactivations++;
    protected override void OnPresentationPausedChanged(bool paused) => PauseChanges.Add(paused);
    protected override bool IsGuiSceneAllowed(GUIScenes scene) => Allowed.Contains(scene);

    public void Followed() => CompleteEpisode();
    public bool Delay(int level, out float delay) => TryGetDelay(level, out delay);
}

/// <summary>
/// A farm without screens past its first run, with a guide manager over fake guides and the real overlay.
/// </summary>
public sealed class GuideFixture : IDisposable
{
    public readonly FarmWorld World = new();
    public readonly GuideOverlay Overlay;
    public GuideManager Manager = null!;

    public GuideFixture()
    {
        World.StartSession();
        DataAccessManager.SaveBoolToDisk(nameof(TutorialPartType.MainIntrod), true);
        Overlay = GuideOverlayPart.Build();
    }

    public static FakeGuide Guide(GameObject owner, int priority = 1, float wait = 10f, int min = 1, int max = 30)
    {
        var guide = owner.AddComponent<FakeGuide>();
        guide._priority = priority;
        guide._minimumPlayerLevel = min;
        guide._maximumPlayerLevel = max;
        guide._levelDelays = GuideLevelDelay.List((min, wait));
        return guide;
    }

    /// <summary>A manager over these guides, created (and validated) once the guides are set up.</summary>
    public GuideManager Start(float interval, params GuideScenario?[] guides)
    {
        var owner = new GameObject("Guides");
        owner.SetActive(false);
        Manager = owner.AddComponent<GuideManager>();
        Manager._overlay = Overlay;
        Manager._guides = guides;
        Manager._evaluationInterval = interval;
        owner.SetActive(true);
        return Manager;
    }

    /// <summary>A holder for guides, asleep until the manager wakes (the guides wake with it when they share it).</summary>
    public static GameObject Holder(string name = "GuideHolder") => new(name);

    /// <summary>Frames of exactly <paramref name="seconds"/> each.</summary>
    public void Frames(int count, float seconds)
    {
        for (var i = 0; i < count; i++) World.Host.StepFrame(seconds);
    }

    public void Dispose() => World.Dispose();
}
