using Engine;

namespace Game.Tests.Videos;

/// <summary>
/// A rewarded-video provider played by the test: it answers availability and plays at once as told, or holds
/// the answers until the test gives them. Every call goes to <see cref="Calls"/> as "Name?" (asked), "Name&gt;"
/// (played) or "Name!" (initialised), so a test can read the order the manager went in.
/// </summary>
public sealed class FakeVideoAd : BaseVideoAd
{
    public bool Available = true;
    public bool Rewarded = true;
    public bool Supported = true;
    public bool HoldAnswers;
    public bool HoldResults;
    public Exception? InitializeError;
    public List<string> Calls = new();

    public readonly List<Action<bool>> HeldAnswers = new();
    public readonly List<Action<bool>> HeldResults = new();

    public static FakeVideoAd Make(string name, List<string>? calls = null) =>
        new GameObject(name).AddComponent<FakeVideoAd>().Also(f => f.Calls = calls ?? f.Calls);

    public int Checks => Calls.Count(c => c == name + "?");
    public int Plays => Calls.Count(c => c == name + ">");

    public override void Initialize()
    {
        Calls.Add(name + "!");
        if (InitializeError != null) throw InitializeError;
    }

    public override void IsAdAvailable(Action<bool> result)
    {
        Calls.Add(name + "?");
        if (HoldAnswers) HeldAnswers.Add(result);
        else result(Available);
    }

    public override void Play(Action<bool> result, VideoRequestType requestType)
    {
        LastRequestType = requestType;
        Calls.Add(name + ">");
        if (HoldResults) HeldResults.Add(result);
        else result(Rewarded);
    }

    /// <summary>Ends the held play: the player watched it to the end, or not.</summary>
    public void Finish(bool rewarded)
    {
        var result = HeldResults[0];
        HeldResults.RemoveAt(0);
        result(rewarded);
    }

    public override string GetAdToken() => name;

    public override string GetServiceName() => name;

    public override bool IsPlatformSupported() => Supported;
}

public static class VideoAds
{
    /// <summary>
    /// A served manager over <paramref name="providers"/>, initialised with outside videos allowed, on a desktop
    /// that acts as the device, so availability and plays come from the providers.
    /// </summary>
    public static VideoAdManager Install(params BaseVideoAd[] providers) => Install(30, providers);

    public static VideoAdManager Install(int checkInterval, params BaseVideoAd[] providers)
    {
        Application.actsAsDevice = true;
        var manager = new GameObject("VideoAdManager").AddComponent<VideoAdManager>();
        manager.checkInterval = checkInterval;
        manager.videoServices = providers;
        manager.Initialize(null, true);
        return manager;
    }

    internal static T Also<T>(this T self, Action<T> setup)
    {
        setup(self);
        return self;
    }
}
