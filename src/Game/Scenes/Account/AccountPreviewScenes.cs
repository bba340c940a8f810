using System.Net;
using Account.Auth;
using Engine;
using Engine.Tasks;
using Managers;

/// <summary>
/// The farm with the profile or the phone-link screen open, for looking at them in the window
/// (--scene Preview.Profile, ...): Profile offline, as the game plays by default (no player); ProfileGuest and Otp
/// signed in as a guest to a small in-memory account server, whose phone codes always find an existing account,
/// so the merge choice can be reached.
/// </summary>
public static class AccountPreviewScenes
{
    public enum Shot { Profile, ProfileGuest, Otp }

    public static SceneCatalog RegisterAccountPreviews(this SceneCatalog catalog) =>
        FarmPreviewScenes.RegisterShots<Shot, AccountPreview>(catalog, village: false, (p, shot) => p.shot = shot);
}

/// <summary>Waits for the farm, signs in when the shot is online, then opens the screen.</summary>
public sealed class AccountPreview : Behaviour
{
    public AccountPreviewScenes.Shot shot;
    bool _started;

    protected override void Update()
    {
        if (_started || GameManager.instance is not { IsSessionRunning: true }) return;
        _started = true;
        if (shot == AccountPreviewScenes.Shot.Profile) GuiManager.Instance.OpenUIScene(GUIScenes.ProfileView);
        else OpenOnlineAsync().Forget();
    }

    async Task OpenOnlineAsync()
    {
        var go = new GameObject("HttpBootstrap");
        go.SetActive(false);
        go.AddComponent<HttpBootstrap>().transport = new PreviewAccountServer();
        go.SetActive(true);
        if (HttpBootstrap.Instance?.Manager is not { } auth) return;
        await auth.LoginAsGuestAsync(destroyCancellationToken);
        GuiManager.Instance.OpenUIScene(shot == AccountPreviewScenes.Shot.Otp ? GUIScenes.OtpView : GUIScenes.ProfileView);
    }
}

/// <summary>The account endpoints of the previews, in memory: a guest, and a phone that already has an account.</summary>
sealed class PreviewAccountServer : HttpMessageHandler
{
    static readonly DateTimeOffset Created = new(2025, 11, 2, 18, 30, 0, TimeSpan.Zero);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri?.AbsolutePath ?? "";
        object? body = path switch
        {
            _ when path.EndsWith("/auth/guest") => Tokens(new PlayerInfo { Id = "guest-7f3a2c", IsGuest = true, CreatedAt = Created, LastLoginAt = DateTimeOffset.UtcNow }),
            _ when path.EndsWith("/auth/phone/send-code") => new { },
            _ when path.EndsWith("/auth/phone/verify") => new VerifyOtpResponse
            {
                RequiresMerge = true,
                ExistingPlayer = new PlayerInfo { Id = "player-21c9e0", DisplayName = "Sara", PhoneNumber = "09121234567", CreatedAt = Created },
            },
            _ => null,
        };
        if (request.Content != null) await request.Content.ReadAsStringAsync(cancellationToken);
        return body == null
            ? new HttpResponseMessage(HttpStatusCode.NotFound)
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(JsonHelper.ToJson(body)) };
    }

    static AuthResponse Tokens(PlayerInfo player) => new() { AccessToken = "preview-access", RefreshToken = "preview-refresh", Player = player };
}
