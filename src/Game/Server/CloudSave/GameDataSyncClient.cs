using Engine;
using Model;

namespace Managers;

/// <summary>The cloud save's two calls on the authorised client: the server's copy down, a full snapshot up.</summary>
public sealed class GameDataSyncClient
{
    public const string LoadPath = "/Player/LoadGameData";
    public const string SavePath = "/Player/SaveGameData";
    const int TimeoutMs = 15000;
    const int Retries = 2;

    readonly IHttpHelper _http;

    public GameDataSyncClient(IHttpHelper http) => _http = http ?? throw new ArgumentNullException(nameof(http));

    /// <summary>The server's copy, or none when the call failed or the reply held nothing.</summary>
    public async Task<PlayerGameDataDto?> LoadAsync(CancellationToken cancellationToken)
    {
        var result = await _http.GetAsync<PlayerGameDataDto>(LoadPath, (IReadOnlyDictionary<string, string>?)null, TimeoutMs, Retries, cancellationToken);
        if (result.IsSuccess) return result.Data;
        Debug.LogWarning("LoadGameData failed: " + result.Error);
        return null;
    }

    public async Task<bool> SaveAsync(PlayerGameDataDto payload, CancellationToken cancellationToken)
    {
        var result = await _http.PostJsonAsync(SavePath, payload, TimeoutMs, Retries, cancellationToken);
        if (result.IsSuccess) return true;
        Debug.LogWarning("SaveGameData failed: " + result.Error);
        return false;
    }
}
