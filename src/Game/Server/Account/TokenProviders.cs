namespace Account.Auth;

/// <summary>The session's access token, handed to both authorised clients; the account session keeps it current.</summary>
public class AuthTokenProvider : IAuthTokenProvider
{
    string? _accessToken;

    public void SetAccessToken(string? token) => _accessToken = token;

    public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken) => Task.FromResult(_accessToken);
}

/// <summary>Answers with the token it was given.</summary>
public class DeviceIdTokenProvider(string? token) : IAuthTokenProvider
{
    public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken) => Task.FromResult(token);
}

/// <summary>Answers with a fixed token that no server accepts: for playing offline against stand-ins.</summary>
public class MockAuthTokenProvider : IAuthTokenProvider
{
    public const string OfflineToken = "offline-mock-token";

    public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken) => Task.FromResult<string?>(OfflineToken);
}
