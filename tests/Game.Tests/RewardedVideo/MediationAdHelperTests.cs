/*
 * Runs MediationAdHelper against a scripted ad network to check loading, showing and rewarding.
 * The helper asks for an ad when initialised, and the answer arrives on a later frame, so tests
 * step the host between asking and asserting. The network records its Requests and Shows, which
 * lets a test tell a refused play from one that reached the network.
 */
using Engine;
using Engine.Headless;
using Engine.Services;

namespace Game.Tests.RewardedVideo;

/// <summary>The outside ads' provider over the scripted ad network, whose answers come on later frames.</summary>
public sealed class MediationAdHelperTests : IDisposable
{
    readonly TestHost _host = new(GameScenes.Build());
    /// <summary>
    /// Fills requests with no added delay by default; answers still need a host step to arrive.
    /// </summary>
    readonly ScriptedAdNetwork _network = new() { Fill = true, AnswerDelay = 0f };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The network and zone are assigned before Initialize because that call already requests the
    /// first ad. The two steps let its answer come in, so the helper is returned with its load
    /// settled.
    /// </summary>
    MediationAdHelper Mediation(string? zone = null)
    {
        var helper = new GameObject("Mediation").AddComponent<MediationAdHelper>();
        helper.network = _network;
        if (zone != null) helper.zoneId = zone;
        helper.Initialize();
        _host.Step(2);
        return helper;
    }

    /// <summary>
    /// Stays null when the helper does not answer within the call, so the True and False assertions
    /// also fail on a late answer.
    /// </summary>
    bool? Available(MediationAdHelper helper)
    {
        bool? answer = null;
        helper.IsAdAvailable(a => answer = a);
        return answer;
    }

    [Theory]
    [InlineData(ScriptedAdShow.Completed, true)]
    [InlineData(ScriptedAdShow.SkippedAfterReward, true)]
    [InlineData(ScriptedAdShow.CompletedWithoutReward, true)]
    [InlineData(ScriptedAdShow.Skipped, false)]
    [InlineData(ScriptedAdShow.ShowFailure, false)]
    public void A_show_is_rewarded_when_the_reward_came_or_the_ad_was_completed_and_the_next_ad_is_loaded(ScriptedAdShow show, bool rewarded)
    {
        _network.Show = show;
        var helper = Mediation();
        Assert.True(Available(helper));

        var results = new List<bool>();
        helper.Play(results.Add, VideoRequestType.PlantX2);
        // The result may not come inside Play itself; it follows the show's outcome on a later
        // frame.
        Assert.Empty(results);
        _host.Step(2);
        Assert.Equal([rewarded], results);
        // One request comes from initialisation and one from the reload after the show, whatever
        // its outcome.
        Assert.Equal(2, _network.Requests.Count);
        Assert.True(Available(helper));
    }

    [Fact]
    public void Play_without_a_loaded_ad_answers_false_at_once_and_asks_for_one()
    {
        _network.Fill = false;
        var helper = Mediation();
        Assert.False(Available(helper));
        // Lets any request started by the failed check finish, so the count taken next is a steady
        // baseline and the play's own request shows as exactly one more.
        _host.Step(2);
        var asked = _network.Requests.Count;

        var results = new List<bool>();
        helper.Play(results.Add, VideoRequestType.HarvestX2);
        Assert.Equal([false], results);
        Assert.Empty(_network.Shows);
        Assert.Equal(asked + 1, _network.Requests.Count);
    }

    [Fact]
    public void An_empty_zone_never_asks_the_network_and_never_has_an_ad()
    {
        var helper = Mediation(zone: "");
        Assert.False(Available(helper));
        // A play is tried as well as the availability check, since either could send a request.
        helper.Play(_ => { }, VideoRequestType.HarvestX2);
        _host.Step(2);
        Assert.False(Available(helper));
        Assert.Empty(_network.Requests);
    }

    [Fact]
    public void The_game_network_never_fills_unless_scripted()
    {
        // Built without the Mediation helper, so the network is left as the component has it and
        // not replaced by the filling one.
        var helper = new GameObject("Mediation").AddComponent<MediationAdHelper>();
        helper.Initialize();
        _host.AdvanceUnscaled(1f);
        Assert.False(Available(helper));
        Assert.Contains(_host.Log.Entries, e => e.Message.Contains(ScriptedAdNetwork.NoFillError));
    }
}
