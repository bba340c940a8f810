/*
 * Holds the signed-in player, the token pair and the state that screens listen to, and moves them
 * together. Start-up loads the stored snapshot into memory and, when there is a refresh token,
 * trades it at the server; phone, Google and merge calls start from the current session. Server
 * replies that carry tokens overwrite the fields, hand the access token to the token provider,
 * raise the events and are then saved. Refused refreshes and failed guest logins clear the session
 * instead, while passing refresh failures leave it in place. Refreshes run one at a time behind a
 * lock; the other operations do not take it.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Account.Auth;

/// <summary>
/// Refreshing and Merging are steps on top of a session that still exists, so tokens and player can
/// be present in either of them.
/// </summary>
public enum AuthState { Unauthenticated = 0, Refreshing = 1, GuestAuthenticated = 2, RegisteredAuthenticated = 3, Merging = 4 }

public enum AuthMergeSource { None = 0, Phone = 1, Google = 2 }

/// <summary>
/// The player's account session with the game's server: who the player is, the token pair, and the state screens
/// show. Every successful sign-in, verification, merge and refresh takes effect through one apply-and-store path.
/// Refused or failed calls never throw: they come back as results, with the text in <see cref="LastError"/>.
/// </summary>
public class AuthManager : IAuthRefresher
{
    public const string GuestLoginFailed = "Guest login failed.";
    public const string SessionExpired = "Session expired. Starting guest session.";
    /// <summary>
    /// It is not blank, so IsAuthenticated stays true with it, and it has no dots, so
    /// AccessTokenExpiresAt gives null for it.
    /// </summary>
    const string InvalidAccessToken = "invalid-access-token";

    readonly AuthApi _api;
    readonly TokenStorage _tokenStorage;
    readonly DeviceIdService _deviceIdService;
    readonly AuthTokenProvider _tokenProvider;
    readonly IGoogleIdTokenProvider _googleIdTokenProvider;
    /// <summary>
    /// Lets one refresh run at a time. A waiting caller does not share the first one's result: it
    /// runs its own refresh afterwards, with whatever RefreshToken is current by then. The
    /// semaphore is not re-entrant, so nothing called inside RefreshSessionAsync may call it again.
    /// </summary>
    readonly SemaphoreSlim _refreshLock = new(1, 1);

    public AuthManager(AuthApi api, TokenStorage tokenStorage, DeviceIdService deviceIdService, AuthTokenProvider tokenProvider,
        IGoogleIdTokenProvider? googleIdTokenProvider = null)
    {
        _api = api;
        _tokenStorage = tokenStorage;
        _deviceIdService = deviceIdService;
        _tokenProvider = tokenProvider;
        // The base address is read once, here, so a bootstrap instance created later does not
        // reach this provider.
        _googleIdTokenProvider = googleIdTokenProvider ?? new GoogleIdTokenProvider(HttpBootstrap.Instance?.BaseUrl);
    }

    public AuthState State { get; private set; } = AuthState.Unauthenticated;
    public string? AccessToken { get; private set; }
    public string? RefreshToken { get; private set; }
    public PlayerInfo? CurrentPlayer { get; private set; }
    /// <summary>
    /// The account a verification ran into. MergeAccountAsync takes its target id from here, and an
    /// open choice survives a refresh but not a new sign-in or a cleared session.
    /// </summary>
    public PlayerInfo? PendingExistingPlayer { get; private set; }
    public AuthMergeSource PendingMergeSource { get; private set; }
    public string? LastError { get; private set; }

    /// <summary>
    /// Set when the last refresh failed for a passing reason (no reply, time-out, 408, 429, 5xx) and the session was
    /// kept: the status it failed with, 0 for no reply. None after any other outcome.
    /// </summary>
    public int? TransientRefreshFailureStatus { get; private set; }

    public bool IsGuest => CurrentPlayer?.IsGuest == true;
    /// <summary>
    /// Looks at token and player only, not at State or expiry, so it can be true while refreshing
    /// or merging and with a token the server would refuse.
    /// </summary>
    public bool IsAuthenticated => !string.IsNullOrWhiteSpace(AccessToken) && CurrentPlayer != null;

    public event Action<AuthState>? StateChanged;
    public event Action<PlayerInfo?>? PlayerChanged;
    public event Action<string?>? ErrorChanged;
    public event Action<VerifyOtpResponse>? MergeRequired;

    // ---- start-up ------------------------------------------------------------------------------------

    public async Task InitializeAsync(CancellationToken ct)
    {
        ClearError();
        ApplySnapshot(await _tokenStorage.LoadAsync());
        if (!string.IsNullOrWhiteSpace(RefreshToken))
        {
            SetState(AuthState.Refreshing);
            // False with no transient status means the session was refused and is already cleared,
            // so control goes on to the guest login.
            if (await RefreshSessionAsync(ct)) return;
            // A linked player's session outlives a server that could not be reached; the next start tries again.
            if (TransientRefreshFailureStatus != null) return;
        }
        // Also reached when the snapshot holds no refresh token, even if it has an access token:
        // this start-up path then replaces that session by a guest login.
        await LoginAsGuestAsync(ct);
    }

    public async Task<bool> HasStoredSessionAsync()
    {
        // Only reads storage and leaves the live session alone. Any one of the three parts counts,
        // so true does not promise a session that can be used.
        var snapshot = await _tokenStorage.LoadAsync();
        if (!string.IsNullOrWhiteSpace(snapshot.AccessToken) || !string.IsNullOrWhiteSpace(snapshot.RefreshToken)) return true;
        return snapshot.Player != null;
    }

    /// <summary>
    /// Restores the stored session, refreshing it when a refresh token is stored. False when the player is not signed
    /// in afterwards; <see cref="TransientRefreshFailureStatus"/> then tells a kept session from a cleared one.
    /// </summary>
    public async Task<bool> InitializeStoredSessionAsync(CancellationToken ct)
    {
        ClearError();
        // Reset here as well because the path without a refresh token never enters
        // RefreshSessionAsync, and a status from an earlier attempt would otherwise remain.
        TransientRefreshFailureStatus = null;
        ApplySnapshot(await _tokenStorage.LoadAsync());
        if (!string.IsNullOrWhiteSpace(RefreshToken))
        {
            SetState(AuthState.Refreshing);
            // Unlike InitializeAsync, a failure here does not fall back to a guest login; the
            // caller decides what comes next.
            return await RefreshSessionAsync(ct);
        }
        // With no refresh token the stored access token is accepted as it is, without asking the
        // server.
        return !string.IsNullOrWhiteSpace(AccessToken) && CurrentPlayer != null;
    }

    public async Task<AuthOperationResult> LoginAsGuestAsync(CancellationToken ct)
    {
        ClearError();
        var deviceId = await _deviceIdService.GetOrCreateDeviceIdAsync();
        var market = UniversalParameters.instance?.targetMarket ?? UniversalParameters.DefaultMarket;
        var result = await _api.GuestLoginAsync(deviceId, market, ct);
        if (result.IsSuccess && result.Data != null)
        {
            await ApplyAuthResponseAsync(result.Data);
            return AuthOperationResult.Success();
        }
        // A failed guest login also drops whatever session was held before the call.
        return await FailWithGuestFallbackState(FirstText(result.Error, GuestLoginFailed), result.StatusCode);
    }

    // ---- refresh -------------------------------------------------------------------------------------

    public Task<bool> TryRefreshAsync(CancellationToken ct) => RefreshSessionAsync(ct);

    public async Task<bool> RefreshSessionAsync(CancellationToken ct)
    {
        // Stands outside the try on purpose: a cancelled wait throws without having taken the
        // lock, and the finally block must not release it then.
        await _refreshLock.WaitAsync(ct);
        try
        {
            ClearError();
            TransientRefreshFailureStatus = null;
            if (string.IsNullOrWhiteSpace(RefreshToken))
            {
                // Without a refresh token the session is cleared even if an access token is
                // present, and LastError stays empty.
                await ClearSessionAsync();
                return false;
            }
            // The start-up methods set Refreshing before calling, and going back to that would
            // leave the state stuck. The state is then worked out from the player: a stored guest
            // whose refresh gets a 503 returns to GuestAuthenticated. Called during an open merge,
            // this keeps Merging.
            var before = State == AuthState.Refreshing ? SignedInState() : State;
            SetState(AuthState.Refreshing);
            var result = await _api.RefreshAsync(RefreshToken, ct);
            if (result.IsSuccess && result.Data != null)
            {
                // A refresh renews the same player's tokens: a merge choice still open stays open.
                await ApplyAuthResponseAsync(result.Data, keepPendingMerge: true);
                return true;
            }
            if (IsTransient(result.StatusCode))
            {
                // No answer is no refusal: the session stays for the next try.
                TransientRefreshFailureStatus = result.StatusCode;
                SetState(before);
                SetError(FirstText(result.Error, SessionExpired));
                return false;
            }
            // For example a 401 ends here, while a 503 was handled above. The error is set after
            // clearing, so listeners see the session end before they get the message.
            await ClearSessionAsync();
            SetError(FirstText(result.Error, SessionExpired));
            return false;
        }
        finally
        {
            _refreshLock.Release();
        }
    }

    /// <summary>A failure that says nothing about the token: no reply, a time-out, too many requests or a server error.</summary>
    public static bool IsTransient(int statusCode) => statusCode is 0 or 408 or 429 || statusCode >= 500;

    // ---- phone, Google and merge -----------------------------------------------------------------------

    public async Task<AuthOperationResult> SendOtpAsync(string? phoneNumber, CancellationToken ct)
    {
        ClearError();
        if (string.IsNullOrWhiteSpace(phoneNumber)) return Fail("Enter a phone number.");
        // Trimmed here and in VerifyOtpAsync alike, so both calls send the same number for the
        // same input.
        var result = await _api.SendOtpAsync(phoneNumber.Trim(), ct);
        if (result.IsSuccess) return AuthOperationResult.Success();
        var error = FirstText(result.Error, "Could not send OTP.");
        SetError(error);
        return AuthOperationResult.Failure(error);
    }

    public async Task<AuthOperationResult> VerifyOtpAsync(string? phoneNumber, string? otpCode, CancellationToken ct)
    {
        ClearError();
        if (string.IsNullOrWhiteSpace(phoneNumber)) return Fail("Enter a phone number.");
        // The length is taken after trimming: " 123456 " passes and "12345" is turned away before
        // any server call. Only the length is checked here.
        if (string.IsNullOrWhiteSpace(otpCode) || otpCode.Trim().Length != 6) return Fail("Enter the 6 digit OTP code.");
        var result = await _api.VerifyOtpAsync(phoneNumber.Trim(), otpCode.Trim(), ct);
        if (!result.IsSuccess || result.Data == null)
        {
            var error = FirstText(result.Error, "OTP verification failed.");
            SetError(error);
            return AuthOperationResult.Failure(error);
        }
        return await ApplyVerificationAsync(result.Data, AuthMergeSource.Phone, "OTP verified but backend did not return tokens.");
    }

    public async Task<AuthOperationResult> ConnectGoogleAsync(CancellationToken ct)
    {
        ClearError();
        // Any signed-in player passes, registered ones too, not only guests.
        if (string.IsNullOrWhiteSpace(AccessToken) || CurrentPlayer == null) return Fail("Sign in as guest before connecting Google.");
        var token = await _googleIdTokenProvider.GetIdTokenAsync(ct);
        token.Log();
        if (!token.IsSuccess || string.IsNullOrWhiteSpace(token.Value))
        {
            var error = FirstText(token.Error, "Google sign-in failed.");
            SetError(error);
            return AuthOperationResult.Failure(error);
        }
        // The nonce is read after the token has been fetched, so the two are sent as a pair; a
        // missing nonce goes out as empty text.
        var result = await _api.VerifyGoogleAsync(token.Value, _googleIdTokenProvider.Nonce ?? "", ct);
        result.Log();
        if (!result.IsSuccess || result.Data == null)
        {
            var error = FirstText(result.Error, "Google verification failed.");
            SetError(error);
            return AuthOperationResult.Failure(error);
        }
        return await ApplyVerificationAsync(result.Data, AuthMergeSource.Google, "Google verified but backend did not return tokens.");
    }

    async Task<AuthOperationResult> ApplyVerificationAsync(VerifyOtpResponse reply, AuthMergeSource source, string noTokens)
    {
        if (reply.RequiresMerge)
        {
            // The pending fields are filled before the state change and the event, so a handler
            // can already read them or start the merge. The current tokens and player stay in use
            // meanwhile.
            PendingExistingPlayer = reply.ExistingPlayer;
            PendingMergeSource = source;
            SetState(AuthState.Merging);
            MergeRequired?.Invoke(reply);
            return AuthOperationResult.MergeRequired();
        }
        // Nothing has been changed at this point, so the player keeps the session held before the
        // verification.
        if (reply.Tokens == null) return Fail(noTokens);
        PendingMergeSource = AuthMergeSource.None;
        await ApplyAuthResponseAsync(reply.Tokens);
        return AuthOperationResult.Success();
    }

    public async Task<AuthOperationResult> MergeAccountAsync(MergeStrategy strategy, CancellationToken ct)
    {
        ClearError();
        if (PendingExistingPlayer == null || string.IsNullOrWhiteSpace(PendingExistingPlayer.Id)) return Fail("No merge target is available.");
        SetState(AuthState.Merging);
        var result = await _api.MergeAsync(PendingExistingPlayer.Id, strategy, ct);
        if (result.IsSuccess && result.Data != null)
        {
            PendingExistingPlayer = null;
            PendingMergeSource = AuthMergeSource.None;
            await ApplyAuthResponseAsync(result.Data);
            return AuthOperationResult.Success();
        }
        // The pending player and the Merging state are kept, so the merge can be tried again, with
        // another strategy if wanted.
        var error = FirstText(result.Error, "Account merge failed.");
        SetError(error);
        return AuthOperationResult.Failure(error);
    }

    // ---- tools ---------------------------------------------------------------------------------------

    public async Task LogoutAsync(CancellationToken ct)
    {
        // The local session goes first, with no server call for the logout itself. If the guest
        // login then fails, the player is left unauthenticated and LastError holds the reason.
        await ClearSessionAsync();
        await LoginAsGuestAsync(ct);
    }

    /// <summary>Replaces the access token by one the server refuses, so the next call goes through a refresh.</summary>
    public async Task SimulateTokenExpirationAsync()
    {
        // The refresh token and State stay as they are. The bad token is also saved, so a restart
        // loads it too.
        AccessToken = InvalidAccessToken;
        _tokenProvider.SetAccessToken(AccessToken);
        await PersistAsync();
    }

    /// <summary>The "exp" claim of the access token (Unix seconds), or none when the token carries none.</summary>
    public DateTimeOffset? AccessTokenExpiresAt
    {
        get
        {
            var parts = AccessToken?.Split('.');
            if (parts is not { Length: 3 }) return null;
            try
            {
                // Token parts use the URL-safe Base64 alphabet without padding, which
                // Convert.FromBase64String does not accept.
                var payload = parts[1].Replace('-', '+').Replace('_', '/');
                // Pads to a multiple of four: 10 characters get (4 - 2) % 4 = 2 signs, and 12 get
                // (4 - 0) % 4 = 0. The outer remainder prevents four extra signs in the second
                // case.
                payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
                using var document = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)));
                return document.RootElement.TryGetProperty("exp", out var exp) && exp.TryGetInt64(out var seconds)
                    ? DateTimeOffset.FromUnixTimeSeconds(seconds)
                    : null;
            }
            catch (Exception e) when (e is FormatException or JsonException or ArgumentOutOfRangeException)
            {
                // Covers bad Base64, bad JSON and a number of seconds beyond the range of
                // DateTimeOffset.
                return null;
            }
        }
    }

    // ---- shared steps --------------------------------------------------------------------------------

    void SetError(string? error)
    {
        LastError = error;
        ErrorChanged?.Invoke(error);
    }

    void ClearError()
    {
        LastError = null;
        ErrorChanged?.Invoke(null);
    }

    AuthOperationResult Fail(string error)
    {
        SetError(error);
        return AuthOperationResult.Failure(error);
    }

    void SetState(AuthState state)
    {
        // A repeated state raises no event, so start-up followed by a refresh announces Refreshing
        // once.
        if (State == state) return;
        State = state;
        StateChanged?.Invoke(state);
    }

    AuthState SignedInState() =>
        CurrentPlayer != null ? (CurrentPlayer.IsGuest ? AuthState.GuestAuthenticated : AuthState.RegisteredAuthenticated)
        : string.IsNullOrWhiteSpace(AccessToken) ? AuthState.Unauthenticated : AuthState.RegisteredAuthenticated;

    /// <summary>
    /// Nothing is saved, since the values come from storage. A snapshot without a player leaves
    /// State as it was.
    /// </summary>
    void ApplySnapshot(TokenStorageSnapshot snapshot)
    {
        AccessToken = snapshot.AccessToken;
        RefreshToken = snapshot.RefreshToken;
        CurrentPlayer = snapshot.Player;
        _tokenProvider.SetAccessToken(AccessToken);
        if (CurrentPlayer != null) SetState(CurrentPlayer.IsGuest ? AuthState.GuestAuthenticated : AuthState.RegisteredAuthenticated);
        PlayerChanged?.Invoke(CurrentPlayer);
    }

    async Task ApplyAuthResponseAsync(AuthResponse response, bool keepPendingMerge = false)
    {
        AccessToken = response.AccessToken;
        RefreshToken = response.RefreshToken;
        CurrentPlayer = response.Player;
        if (!keepPendingMerge)
        {
            PendingExistingPlayer = null;
            PendingMergeSource = AuthMergeSource.None;
        }
        // The provider gets the new token before any event is raised, so a handler that calls the
        // server at once uses it. Saving comes last, so handlers run before storage is up to date.
        _tokenProvider.SetAccessToken(AccessToken);
        // An open merge wins only on a refresh. A reply without a player counts as registered
        // here, although IsAuthenticated is then false.
        SetState(keepPendingMerge && PendingExistingPlayer != null ? AuthState.Merging
            : CurrentPlayer is { IsGuest: true } ? AuthState.GuestAuthenticated : AuthState.RegisteredAuthenticated);
        PlayerChanged?.Invoke(CurrentPlayer);
        await PersistAsync();
    }

    async Task PersistAsync()
    {
        // Loaded first so that whatever else the snapshot holds is written back along with the
        // three session values.
        var snapshot = await _tokenStorage.LoadAsync();
        snapshot.AccessToken = AccessToken;
        snapshot.RefreshToken = RefreshToken;
        snapshot.Player = CurrentPlayer;
        await _tokenStorage.SaveAsync(snapshot);
    }

    async Task ClearSessionAsync()
    {
        AccessToken = null;
        RefreshToken = null;
        CurrentPlayer = null;
        PendingExistingPlayer = null;
        PendingMergeSource = AuthMergeSource.None;
        _tokenProvider.SetAccessToken(null);
        SetState(AuthState.Unauthenticated);
        PlayerChanged?.Invoke(null);
        // The device id is kept, so clearing the session does not remove it from storage.
        // LastError is not touched by this method, which is why callers set their message
        // afterwards.
        await _tokenStorage.ClearSessionAsync(keepDeviceId: true);
    }

    /// <summary>
    /// Differs from Fail by ending the session and passing the status code on. Despite the name, it
    /// leaves the state Unauthenticated.
    /// </summary>
    async Task<AuthOperationResult> FailWithGuestFallbackState(string error, int statusCode)
    {
        await ClearSessionAsync();
        SetError(error);
        return AuthOperationResult.Failure(error, statusCode);
    }

    static string FirstText(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;
}
