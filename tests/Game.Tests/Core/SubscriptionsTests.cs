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

        events.Stop();
        events.Stop();
        Assert.Null(Raised);
        Assert.False(events.Active);
    }
}
