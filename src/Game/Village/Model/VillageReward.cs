// Placeholder until village rewards come from the server: nothing is sent.

namespace VillageReward;

/// <summary>
/// The village's gem reward nodes as the session root sees them: made once per session with the authorised
/// client (none offline), initialised without being awaited and disposed at the end of the session.
/// </summary>
public class VillageReward
{
    public const string GetConfigPath = "/VillageReward/GetConfig";

    readonly IHttpHelper? _http;
    readonly PlayerModel? _player;
    readonly CancellationToken _lifetime;
    readonly SemaphoreSlim _claimLock = new(1, 1);
    bool _disposed;

    public event Action? StateChanged;

    public VillageReward(IHttpHelper? http, PlayerModel? player, CancellationToken lifetime)
    {
        _http = http;
        _player = player;
        _lifetime = lifetime;
    }

    public bool IsDisposed => _disposed;

    /// <summary>Loads the nodes' configuration from the server; until the reward nodes are built there is nothing to load.</summary>
    public Task InitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        StateChanged = null;
        _disposed = true;
    }
}
