/*
 * Drives ScriptedAdNetwork through loading and showing an ad and checks which callbacks arrive, in
 * what order and on which frame. Nothing is answered inside the call itself: the answers come
 * while the TestHost steps frames or advances time, so a test must step the host before it looks
 * at results. One test builds a network with its own script, the other uses the one RewardedAds
 * holds by default.
 */
using Engine;
using Engine.Headless;
using Engine.Services;

namespace Platform.Tests.Services;

public sealed class ScriptedAdNetworkTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The returned list is still being written to: the callbacks add to it on later frames, so the
    /// caller steps the host and then reads the same list.
    /// </summary>
    static List<string> Show(ScriptedAdNetwork network, string adId)
    {
        var heard = new List<string>();
        network.ShowRewardedAd(adId, () => heard.Add("impression"), () => heard.Add("click"), state => heard.Add("closed " + state),
            error => heard.Add("failed " + error), () => heard.Add("reward"));
        return heard;
    }

    /// <summary>
    /// Needs a network that fills and has no answer delay, since only two frames are stepped before
    /// the id is expected.
    /// </summary>
    string Load(ScriptedAdNetwork network)
    {
        string? id = null;
        network.RequestRewardedAd("zone", loaded => id = loaded, error => Assert.Fail(error));
        _host.Step(2);
        return id ?? throw new InvalidOperationException("No ad loaded.");
    }

    [Theory]
    [InlineData(ScriptedAdShow.Completed, "impression,reward,closed Completed")]
    [InlineData(ScriptedAdShow.CompletedWithoutReward, "impression,closed Completed")]
    [InlineData(ScriptedAdShow.Skipped, "impression,closed Skipped")]
    [InlineData(ScriptedAdShow.SkippedAfterReward, "impression,reward,closed Skipped")]
    [InlineData(ScriptedAdShow.ShowFailure, "failed " + ScriptedAdNetwork.ShowFailureError)]
    public void A_show_ends_as_scripted_on_a_later_frame_and_an_ad_shows_once(ScriptedAdShow script, string expected)
    {
        var network = new ScriptedAdNetwork { Fill = true, Show = script, AnswerDelay = 0f };
        var id = Load(network);

        var heard = Show(network, id);
        // Still empty here, which shows that no callback runs inside the show call.
        Assert.Empty(heard);
        _host.Step(2);
        Assert.Equal(expected, string.Join(",", heard));

        // The first show used the ad up, even when it failed, so its id is now unknown. Shows
        // records the refused attempt too, hence the id twice.
        var again = Show(network, id);
        _host.Step(2);
        Assert.Equal(["failed " + ScriptedAdNetwork.UnknownAdError], again);
        Assert.Equal([id, id], network.Shows);
    }

    [Fact]
    public void The_engine_network_never_fills_and_answers_after_its_delay()
    {
        var failures = new List<string>();
        RewardedAds.Network.RequestRewardedAd("zone", _ => Assert.Fail("An ad loaded."), failures.Add);
        // One frame is shorter than the answer delay, so the failure must not be there yet; the
        // half second after it is enough.
        _host.Step();
        Assert.Empty(failures);
        _host.AdvanceUnscaled(0.5f);
        Assert.Equal([ScriptedAdNetwork.NoFillError], failures);
        Assert.Equal(["zone"], ((ScriptedAdNetwork)RewardedAds.Network).Requests);
    }
}
