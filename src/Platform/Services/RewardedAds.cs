using Engine.Tasks;

namespace Engine.Services;

/// <summary>How a shown rewarded ad was closed.</summary>
public enum RewardedAdCompletion { None = 0, Completed = 1, Skipped = 2 }

/// <summary>
/// An ad network that serves rewarded videos of outside advertisers. Every answer comes later, on the main
/// thread, and exactly one of each operation's ending callbacks follows.
/// </summary>
public interface IRewardedAdNetwork
{
    /// <summary>Loads one rewarded ad of <paramref name="zoneId"/>: then either its identifier or an error text.</summary>
    void RequestRewardedAd(string zoneId, Action<string> onLoaded, Action<string> onFailed);

    /// <summary>
    /// Shows a loaded ad. <paramref name="onReward"/> may come before <paramref name="onClosed"/>; the show ends with
    /// exactly one of <paramref name="onClosed"/> and <paramref name="onShowFailed"/>.
    /// </summary>
    void ShowRewardedAd(string adId, Action onImpression, Action onClick, Action<RewardedAdCompletion> onClosed,
        Action<string> onShowFailed, Action onReward);
}

/// <summary>The ad network the game uses; a desktop has none, so the scripted one stands in and, unscripted, never fills.</summary>
public static class RewardedAds
{
    static IRewardedAdNetwork? _network;

    internal static void ResetStatics() => _network = null;

    public static IRewardedAdNetwork Network
    {
        get => _network ??= new ScriptedAdNetwork();
        set => _network = value;
    }
}

/// <summary>What a scripted ad network does when an ad is shown.</summary>
public enum ScriptedAdShow
{
    /// <summary>The reward notice, then closed as completed.</summary>
    Completed,
    /// <summary>Closed as completed without a reward notice.</summary>
    CompletedWithoutReward,
    /// <summary>Closed as skipped, no reward.</summary>
    Skipped,
    /// <summary>The reward notice, then closed as skipped.</summary>
    SkippedAfterReward,
    /// <summary>The show fails.</summary>
    ShowFailure,
}

/// <summary>
/// An ad network that plays a script: requests fill or not, shows end as <see cref="Show"/> says. It answers
/// after <see cref="AnswerDelay"/> seconds of real time (the next frame for 0) on the main loop, never inside
/// the call, as a real network does.
/// </summary>
public sealed class ScriptedAdNetwork : IRewardedAdNetwork
{
    public const string NoFillError = "No fill";
    public const string UnknownAdError = "The ad is not loaded";
    public const string ShowFailureError = "The ad could not be shown";

    readonly HashSet<string> _loaded = new();
    int _nextAd;

    /// <summary>Requests load an ad; otherwise they fail with <see cref="NoFillError"/>.</summary>
    public bool Fill { get; set; }

    public ScriptedAdShow Show { get; set; } = ScriptedAdShow.Completed;

    public float AnswerDelay { get; set; } = 0.25f;

    /// <summary>The zone of every request made, in order.</summary>
    public List<string> Requests { get; } = new();

    /// <summary>The identifier of every show asked for, in order.</summary>
    public List<string> Shows { get; } = new();

    /// <summary>The network of a development run: none fills unless a show is scripted.</summary>
    public static ScriptedAdNetwork For(ScriptedAdShow? show) =>
        show is { } s ? new ScriptedAdNetwork { Fill = true, Show = s } : new ScriptedAdNetwork();

    public void RequestRewardedAd(string zoneId, Action<string> onLoaded, Action<string> onFailed)
    {
        Requests.Add(zoneId);
        var fill = Fill;
        Later(() =>
        {
            if (!fill)
            {
                onFailed(NoFillError);
                return;
            }
            var id = "scripted-ad-" + ++_nextAd;
            _loaded.Add(id);
            onLoaded(id);
        });
    }

    public void ShowRewardedAd(string adId, Action onImpression, Action onClick, Action<RewardedAdCompletion> onClosed,
        Action<string> onShowFailed, Action onReward)
    {
        Shows.Add(adId);
        // An ad is shown once.
        var known = _loaded.Remove(adId);
        var show = Show;
        Later(() =>
        {
            if (!known)
            {
                onShowFailed(UnknownAdError);
                return;
            }
            if (show == ScriptedAdShow.ShowFailure)
            {
                onShowFailed(ShowFailureError);
                return;
            }
            onImpression();
            if (show is ScriptedAdShow.Completed or ScriptedAdShow.SkippedAfterReward) onReward();
            onClosed(show is ScriptedAdShow.Completed or ScriptedAdShow.CompletedWithoutReward
                ? RewardedAdCompletion.Completed
                : RewardedAdCompletion.Skipped);
        });
    }

    void Later(Action answer) => AnswerLater(answer).Forget();

    async Task AnswerLater(Action answer)
    {
        if (AnswerDelay > 0f) await EngineTask.Delay(AnswerDelay, ignoreTimeScale: true);
        else await EngineTask.NextFrame();
        answer();
    }
}
