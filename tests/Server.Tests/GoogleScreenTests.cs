/*
 * Plays Google sign-in from the profile screen with the game, a server and a scripted browser
 * running together. Browser takes over the application's process-wide URL opener for one test, so
 * a tap on the connect button leads to the scripted page. One test links a free account; the other
 * first gives the account to another player, so the same tap must end in the merge choice on the
 * code screen.
 */
using System.Net;
using System.Web;
using Account.Auth;
using Engine;
using Engine.UI;
using Managers;
using Server.Tests.EndToEnd;
using View.UI;

namespace Server.Tests;

/// <summary>Google sign-in from the profile screen, the browser on the stand-in's development sign-in page.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GoogleScreenTests
{
    /// <summary>The system browser played by <see cref="TestBrowser"/> while the test runs; it counts the pages it was sent to.</summary>
    sealed class Browser : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this captures the earlier opener
        /// before it is replaced. Dispose must put it back, or later tests would use a disposed
        /// page.
        /// </summary>
        readonly Func<string, Task<bool>> _desktop = Application.UrlOpener;
        public readonly TestBrowser Page = new();
        public int Opened;

        public Browser() => Application.UrlOpener = url =>
        {
            // The increment is atomic, so the count holds even if the opener is called from
            // several threads.
            Interlocked.Increment(ref Opened);
            return Page.OpenAsync(url);
        };

        public void Dispose()
        {
            Application.UrlOpener = _desktop;
            Page.Dispose();
        }
    }

    /// <summary>Another device's player signs in with the browser's Google account first, so the account is theirs.</summary>
    static async Task<Session> GoogleAccountOwnedElsewhereAsync(ServerFixture server)
    {
        var owner = await Api.GuestAsync(server, "other-device");
        using var client = server.NewClient();
        // Posts the sign-in form directly, without a browser. The nonce "n" sent here is the one
        // given again at verification.
        using var signedIn = await client.PostAsync("pomelund/oauth/", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["state"] = "s", ["nonce"] = "n", ["redirect_uri"] = "http://127.0.0.1:45678/oauth", ["account"] = "player@example.com", ["action"] = "signin",
        }));
        // The token travels in the query of the redirect address, so it is read from the Location
        // header and the redirect is not followed.
        var idToken = HttpUtility.ParseQueryString(signedIn.Headers.Location!.Query)["id_token"];
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync(server, "auth/google/verify", new { idToken, nonce = "n" }, owner.AccessToken)).Status);
        return owner;
    }

    static string Label(Button button) => button.GetComponentInChildren<TextGraphic>(true)!.text;

    [Fact]
    public void A_double_tap_on_the_google_button_starts_one_sign_in_which_links_the_account()
    {
        using var world = new AccountScreenWorld();
        using var browser = new Browser();
        using var pageOpen = new ManualResetEventSlim();
        // Holds the page until the event is set, or for 20 seconds at most, so the first sign-in
        // is still under way during the second tap and the checks after it.
        browser.Page.EditForm = _ => pageOpen.Wait(TimeSpan.FromSeconds(20));
        var view = world.Open<ProfileView>(GUIScenes.ProfileView);
        var button = world.Game.Host.ScreenPointOf(view.connectGoogleButton!.gameObject);

        world.Game.Host.TapWithinFrame(button);
        world.Game.Host.TapWithinFrame(button);
        world.Game.Host.Step(3);
        Assert.Equal((true, ProfileView.SigningIn, false), (view.IsBusy, view.statusText!.text, view.connectGoogleButton.interactable));

        pageOpen.Set();
        world.Until(() => !view.IsBusy);
        // Counted only after the sign-in has finished, so a browser opened late by the second tap
        // would be included.
        Assert.Equal(1, browser.Opened);
        Assert.Equal(ProfileView.GoogleConnected, view.statusText.text);
        Assert.False(world.Auth!.IsGuest);
        Assert.NotNull(GameDataSyncManager.Instance);
    }

    [Fact]
    public void A_google_account_another_player_has_asks_which_keeps_it_on_the_code_screen_with_the_google_labels()
    {
        using var world = new AccountScreenWorld();
        using var browser = new Browser();
        var owner = world.Drive(GoogleAccountOwnedElsewhereAsync(world.Server));
        var profile = world.Open<ProfileView>(GUIScenes.ProfileView);

        world.Game.Host.Click(profile.connectGoogleButton!.gameObject);
        world.Until(() => !profile.IsBusy);
        world.Game.Host.Step(3);

        Assert.Equal(ProfileView.ChooseGoogleAccount, profile.statusText!.text);
        Assert.Equal((AuthState.Merging, AuthMergeSource.Google, owner.PlayerId),
            (world.Auth!.State, world.Auth.PendingMergeSource, world.Auth.PendingExistingPlayer?.Id));
        // No sync manager exists while the choice is open, whereas the completed link in the other
        // test leaves one running.
        Assert.Null(GameDataSyncManager.Instance);
        var otp = world.Game.Host.FindComponent<OtpView>()!;
        Assert.True(otp.mergeSection!.activeSelf);
        Assert.StartsWith(owner.PlayerId, otp.existingAccountText!.text);
        Assert.Equal(OtpView.UseGoogleAccount, Label(otp.continueExistingButton!));
        Assert.Equal(LocalizationManager.instance!.GetString("merge_keep_guest"), Label(otp.keepGuestButton!));
        // Guards against the two localized texts being the same or swapped, which the comparison
        // above could not tell.
        Assert.NotEqual(LocalizationManager.instance.GetString("merge_load_from_server"), Label(otp.keepGuestButton!));
        Assert.False(otp.mergeBothButton!.gameObject.activeSelf);
    }
}
