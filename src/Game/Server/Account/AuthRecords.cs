namespace Account.Auth;

/// <summary>The server's record of a player.</summary>
public class PlayerInfo
{
    public string Id { get; set; } = "";
    public string? DisplayName { get; set; }
    public DateTimeOffset CreatedAt { get; set; } = DateTimeOffset.MinValue;
    public DateTimeOffset LastLoginAt { get; set; } = DateTimeOffset.MinValue;
    public bool IsGuest { get; set; }
    public string? PhoneNumber { get; set; }
}

/// <summary>A token pair and its player.</summary>
public class AuthResponse
{
    public string AccessToken { get; set; } = "";
    public string RefreshToken { get; set; } = "";
    public PlayerInfo? Player { get; set; }
}

public class RefreshResponse : AuthResponse;

public class MergeResponse : AuthResponse;

/// <summary>A verification's answer: signed in with <see cref="Tokens"/>, or an existing account that must be merged.</summary>
public class VerifyOtpResponse
{
    public bool RequiresMerge { get; set; }
    public AuthResponse? Tokens { get; set; }
    public PlayerInfo? ExistingPlayer { get; set; }
}

public class VerifyGoogleResponse : VerifyOtpResponse;

public class GuestLoginRequest
{
    public string DeviceId { get; set; } = "";
    public PurchaseMarket Market { get; set; }
}

public class SendOtpRequest
{
    public string PhoneNumber { get; set; } = "";
}

public class VerifyOtpRequest
{
    public string PhoneNumber { get; set; } = "";
    public string OtpCode { get; set; } = "";
}

public class VerifyGoogleRequest
{
    public string IdToken { get; set; } = "";
    /// <summary>The nonce the sign-in page was opened with; the server holds it against the one stored with the ID token.</summary>
    public string Nonce { get; set; } = "";
}

/// <summary>How two accounts merge; several names share a value, and the wire carries the first name of each.</summary>
public enum MergeStrategy
{
    KeepExisting = 1,
    ContinueExistingAccount = 1,
    KeepGuest = 2,
    KeepCurrentGuestProgress = 2,
    MergeBothAccounts = 2,
}

public class MergeRequest
{
    public string TargetPlayerId { get; set; } = "";
    public MergeStrategy Strategy { get; set; }
}

public class RefreshRequest
{
    public string RefreshToken { get; set; } = "";
}

/// <summary>The six account endpoints; each sends its record and hands the result back unchanged.</summary>
public class AuthApi(IHttpHelper publicHttp, IHttpHelper authorizedHttp, IHttpHelper? authorizedNoRefreshHttp = null)
{
    const int TimeoutMs = 15000;

    readonly IHttpHelper _publicHttp = publicHttp;
    readonly IHttpHelper _authorizedHttp = authorizedHttp;
    readonly IHttpHelper _authorizedNoRefreshHttp = authorizedNoRefreshHttp ?? authorizedHttp;

    public Task<ApiResult<AuthResponse>> GuestLoginAsync(string deviceId, PurchaseMarket market, CancellationToken ct) =>
        _publicHttp.PostJsonAsync<GuestLoginRequest, AuthResponse>("/auth/guest", new GuestLoginRequest { DeviceId = deviceId, Market = market },
            TimeoutMs, 2, ct);

    public Task<ApiResult<string>> SendOtpAsync(string phoneNumber, CancellationToken ct) =>
        _authorizedHttp.PostJsonAsync("/auth/phone/send-code", new SendOtpRequest { PhoneNumber = phoneNumber }, TimeoutMs, 2, ct);

    public Task<ApiResult<VerifyOtpResponse>> VerifyOtpAsync(string phoneNumber, string otpCode, CancellationToken ct) =>
        _authorizedHttp.PostJsonAsync<VerifyOtpRequest, VerifyOtpResponse>("/auth/phone/verify",
            new VerifyOtpRequest { PhoneNumber = phoneNumber, OtpCode = otpCode }, TimeoutMs, 2, ct);

    public Task<ApiResult<VerifyGoogleResponse>> VerifyGoogleAsync(string idToken, string nonce, CancellationToken ct) =>
        _authorizedNoRefreshHttp.PostJsonAsync<VerifyGoogleRequest, VerifyGoogleResponse>("/auth/google/verify",
            new VerifyGoogleRequest { IdToken = idToken, Nonce = nonce }, TimeoutMs, 0, ct);

    public Task<ApiResult<MergeResponse>> MergeAsync(string targetPlayerId, MergeStrategy strategy, CancellationToken ct) =>
        _authorizedHttp.PostJsonAsync<MergeRequest, MergeResponse>("/auth/merge",
            new MergeRequest { TargetPlayerId = targetPlayerId, Strategy = strategy }, TimeoutMs, 2, ct);

    public Task<ApiResult<RefreshResponse>> RefreshAsync(string refreshToken, CancellationToken ct) =>
        _publicHttp.PostJsonAsync<RefreshRequest, RefreshResponse>("/auth/refresh", new RefreshRequest { RefreshToken = refreshToken }, TimeoutMs, 0, ct);
}
