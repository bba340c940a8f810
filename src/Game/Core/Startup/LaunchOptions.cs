/// <summary>
/// What the command line asks of the game: online play and the server to play against, development answers for
/// videos, the authors' test mode, the checks of the server round-trip tool and the zone of the mediation-ad test screen.
/// </summary>
public static class LaunchOptions
{
    public const string ServerPathPrefix = "/pomelund/app/";

    /// <summary>The start-up signs in and loads from the server.</summary>
    public static bool Online { get; set; }

    /// <summary>The server's REST base address in place of the build's, or none.</summary>
    public static string? ServerBaseUrl { get; private set; }

    /// <summary>Development: the outside ad network is scripted to have videos, so the start-up lets them play.</summary>
    public static bool MediationAdsScripted { get; set; }

    /// <summary>Development: every rewarded video answers this at once instead of playing; none lets them play.</summary>
    public static bool? VideoTestResult { get; set; }

    /// <summary>The authors' test mode: the design and cheat panel and the farm panels' test buttons.</summary>
    public static bool Authors { get; set; }

    /// <summary>The round-trip tool's checks by name ("game-data", "fields", "balance"); none keeps the tool's own defaults.</summary>
    public static IReadOnlyList<string>? RoundTripChecks { get; set; }

    /// <summary>The zone the mediation-ad test screen requests ads for; none gives its default.</summary>
    public static string? MediationZone { get; set; }

    /// <summary>The exit code a tool run asks the program to end with; none leaves it to the program.</summary>
    public static int? ExitCode { get; set; }

    internal static void ResetStatics()
    {
        Online = false;
        ServerBaseUrl = null;
        MediationAdsScripted = false;
        VideoTestResult = null;
        Authors = false;
        RoundTripChecks = null;
        MediationZone = null;
        ExitCode = null;
    }

    /// <summary>Sets the server; an address without a path gets the REST prefix.</summary>
    public static void UseServer(string? url) => ServerBaseUrl = string.IsNullOrWhiteSpace(url) ? null : ToBaseUrl(url);

    public static string ToBaseUrl(string url)
    {
        var uri = new Uri(url.Trim(), UriKind.Absolute);
        if (uri.AbsolutePath is "" or "/") return uri.GetLeftPart(UriPartial.Authority) + ServerPathPrefix;
        return uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
    }
}
