/// <summary>What the command line asks of the game: online play, the server to play against, and development answers for videos.</summary>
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

    internal static void ResetStatics()
    {
        Online = false;
        ServerBaseUrl = null;
        MediationAdsScripted = false;
        VideoTestResult = null;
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
