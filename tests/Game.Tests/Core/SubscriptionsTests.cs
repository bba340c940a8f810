/*
 * Checks that Subscriptions attaches its handlers once however often it is started, and that one
 * stop detaches them along with any tracked hook. The effect is read from real events, which are
 * null when no handler is left.
 */
namespace Game.Tests.Core;

public class SubscriptionsTests
{
    event Action? Raised;

    [Fact]
    public void Starting_again_follows_once_and_one_stop_releases_every_subscription()
    {
        var heard = (first: 0, second: 0);
        void First() => heard.first++;
        void Second() => heard.second++;
        var events = new Subscriptions()
            .On(() => Raised += First, () => Raised -= First)
            .On(() => Raised += Second, () => Raised -= Second);

        events.Start();
        events.Start();
        Raised?.Invoke();
        Assert.Equal((1, 1), heard);
        Assert.True(events.Active);

        // The second stop shows that repeating it does no harm.
        events.Stop();
        events.Stop();
        Assert.Null(Raised);
        Assert.False(events.Active);
    }

    sealed class Source
    {
        public event Action? Raised;
        public bool Followed => Raised != null;
    }

    [Fact]
    public void A_tracked_subscription_waits_for_its_own_start_moves_to_the_object_found_and_leaves_it_with_the_rest()
    {
        var (first, second) = (new Source(), new Source());
        Source? current = first;
        var events = new Subscriptions();
        var tracked = events.Track(new SourceHook<Source>(() => current, s => s.Raised += Heard, s => s.Raised -= Heard));

        events.Start();
        Assert.False(first.Followed);

        // Starting again after the lookup result changes must detach from the first source before
        // the second is followed.
        tracked.Start();
        current = second;
        tracked.Start();
        Assert.Equal((false, true), (first.Followed, second.Followed));

        // With the lookup now returning null, Stop can release the second source only if the hook
        // remembers which object it attached to.
        current = null;
        events.Stop();
        Assert.False(first.Followed);
        Assert.False(second.Followed);
        return;

        static void Heard() { }
    }
}
