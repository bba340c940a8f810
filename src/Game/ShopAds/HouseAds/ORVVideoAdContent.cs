// Stand-in: the members the rewarded-video manager calls. Downloading and checking the house videos come with the
// house ads themselves.

/// <summary>The house videos downloaded and checked for this session; none yet.</summary>
public static class ORVVideoAdContent
{
    public static event Action? ContentChanged;

    public static bool IsReady => false;

    public static Task SynchronizeAsync(IHttpHelper authorizedHttp, IProgress<float>? progress, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(authorizedHttp);
        return Task.CompletedTask;
    }

    public static void ReleaseLoadedContent() => ContentChanged?.Invoke();

    public static void ResetStaticState() => ContentChanged = null;
}
