using System.Net.NetworkInformation;

namespace Engine;

/// <summary>How the device can reach a network, as the phone reports it.</summary>
public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>One network interface as the reachability check sees it.</summary>
public readonly record struct NetworkLink(string Name, bool IsLoopback, bool IsUp, bool IsMobile);

public static partial class Application
{
    /// <summary>
    /// Whether any interface but loopback is up: a desktop with only loopback left reaches no other machine.
    /// Read anew on each use, so a cable pulled or a network dropped shows at the next check.
    /// </summary>
    public static NetworkReachability internetReachability => ReachabilityOf(NetworkLinks());

    /// <summary>The device's interfaces; replaceable so tests can take the network away.</summary>
    public static Func<IReadOnlyList<NetworkLink>> NetworkLinks { get; set; } = ReadNetworkLinks;

    public static NetworkReachability ReachabilityOf(IEnumerable<NetworkLink> links)
    {
        var best = NetworkReachability.NotReachable;
        foreach (var link in links)
        {
            if (link.IsLoopback || !link.IsUp) continue;
            if (!link.IsMobile) return NetworkReachability.ReachableViaLocalAreaNetwork;
            best = NetworkReachability.ReachableViaCarrierDataNetwork;
        }
        return best;
    }

    // Linux reports "unknown" for interfaces without carrier detection (tunnels, some virtual links) that carry
    // traffic all the same; only "down" and its kin count as down.
    static IReadOnlyList<NetworkLink> ReadNetworkLinks()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Select(n => new NetworkLink(n.Name,
                n.NetworkInterfaceType == NetworkInterfaceType.Loopback,
                n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown,
                n.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)).ToList();
        }
        catch (NetworkInformationException e)
        {
            // Nothing to read the interfaces from: assume a network rather than block every request.
            Debug.LogWarning("The network interfaces cannot be read: " + e.Message);
            return [new NetworkLink("unknown", false, true, false)];
        }
    }

    static void ResetNetworkLinks() => NetworkLinks = ReadNetworkLinks;
}
