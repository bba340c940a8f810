/*
 * Checks how a list of network interfaces is reduced to one reachability value, with made-up links
 * in place of the machine's own.
 */
using Engine;

namespace Platform.Tests.Os;

public class NetworkReachabilityTests
{
    /// <summary>
    /// The flags after the name are loopback, up and carrier network, in that order.
    /// </summary>
    static readonly NetworkLink Lo = new("lo", true, true, false);

    /// <summary>
    /// In the last row both links are up and the local network wins, although the carrier link is
    /// listed first.
    /// </summary>
    public static TheoryData<NetworkLink[], NetworkReachability> Links => new()
    {
        { [], NetworkReachability.NotReachable },
        { [Lo], NetworkReachability.NotReachable },
        { [Lo, new("eth0", false, false, false)], NetworkReachability.NotReachable },
        { [Lo, new("wwan0", false, true, true)], NetworkReachability.ReachableViaCarrierDataNetwork },
        { [new("wwan0", false, true, true), new("wlan0", false, true, false)], NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_an_interface_other_than_loopback_that_is_up_reaches_a_network(NetworkLink[] links, NetworkReachability expected) =>
        Assert.Equal(expected, Application.ReachabilityOf(links));
}
