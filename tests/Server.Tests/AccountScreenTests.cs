/*
 * Drives the phone-link and profile screens in a headless game by typing into fields, clicking
 * buttons and stepping frames. AccountScreenWorld owns the server, the game and, when online, a
 * manager already signed in as a guest; its Open, Drive and Until methods advance the game while a
 * screen loads or a request runs. The two test classes build a world per test, act through the
 * view and then check both its controls and the account behind it. Work that blocks on the
 * server's own tasks goes through Outside, away from the engine's synchronization context.
 */
using Account.Auth;
using Engine;
using Engine.UI;
using Game.Tests.Presentation;
using Managers;
using View.UI;

namespace Server.Tests;

/// <summary>The phone-link and profile screens in a headless game signed in to the stand-in as a guest.</summary>
public sealed class AccountScreenWorld : IDisposable
{
    public const string Phone = "09121234567";
    /// <summary>
    /// A field initializer, so the server is up before the constructor body builds the game and
    /// needs its address.
    /// </summary>
    public readonly ServerFixture Server = Outside(() => new ServerFixture());
    public readonly PresentationFixture Game;
    public readonly AuthManager? Auth;

    public AccountScreenWorld(bool online = true)
    {
        Game = new PresentationFixture(more: c => c
            .Register(OtpViewScene.Name, OtpViewScene.Build)
            .Register(ProfileViewScene.Name, ProfileViewScene.Build)
            .Register(RateViewScene.Name, RateViewScene.Build));
        Game.Localization(LocalizationManager.Languages.en);
        // Offline, no HttpBootstrap is made and Auth stays null, so tests may use Auth only in an
        // online world.
        if (!online) return;
        var go = new GameObject("HttpBootstrap");
        // AddComponent on an active object would wake the component at once. Keeping the object
        // inactive lets baseUrl be set before HttpBootstrap starts and builds its manager.
        go.SetActive(false);
        go.AddComponent<HttpBootstrap>().baseUrl = Server.ApiAddress.ToString();
        go.SetActive(true);
        Auth = HttpBootstrap.Instance!.Manager!;
        Assert.True(Drive(Auth.LoginAsGuestAsync(CancellationToken.None)).IsSuccess);
    }

    public T Open<T>(GUIScenes scene) where T : UISceneView
    {
        GuiManager.Instance.OpenUIScene(scene);
        // Opening a scene takes effect over the following frames, so the view is looked up only
        // after three steps.
        Game.Host.Step(3);
        return Game.Host.FindComponent<T>()!;
    }

    /// <summary>
    /// Blocking on the task directly could hang, since its continuations may need frames. It is
    /// stepped to completion first, and GetResult then rethrows the original exception instead of
    /// an AggregateException.
    /// </summary>
    public T Drive<T>(Task<T> task)
    {
        Until(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Until(Func<bool> done)
    {
        // Twenty seconds of real time, checked once per frame, turn a request that never ends into
        // a failed test. If the condition already holds, no frame is stepped.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > end) Assert.Fail("Timed out.");
            Game.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>An account that already owns <see cref="Phone"/>, made from another device.</summary>
    public async Task<Reply> ExistingAccountAsync() => await Api.LinkPhoneAsync(Server, await Api.GuestAsync(Server, "other-device"), Phone);

    /// <summary>
    /// Runs <paramref name="action"/> off the engine's main-thread context: the server starts and stops by blocking
    /// on its own tasks, which must not queue behind frames nobody steps.
    /// </summary>
    static T Outside<T>(Func<T> action)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { return action(); }
        finally { SynchronizationContext.SetSynchronizationContext(context); }
    }

    public bool AlertShown => Game.Host.FindComponent<AlertView>() != null;

    public void Dispose()
    {
        // The game goes first, while its server still answers. The 0 is there because Outside
        // takes a function with a result.
        Game.Dispose();
        Outside(() => { Server.Dispose(); return 0; });
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which these need because the views and
/// managers are reached through static instances.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class OtpScreenTests
{

    static void Type(InputField field, string text) => field.text = text;

    static OtpView SendCode(AccountScreenWorld world, string phone = AccountScreenWorld.Phone)
    {
        var view = world.Open<OtpView>(GUIScenes.OtpView);
        Type(view.phoneInput!, phone);
        world.Game.Host.Click(view.sendButton!.gameObject);
        // Relies on the click setting IsBusy before it returns; otherwise this wait would end
        // before the request had begun.
        world.Until(() => !view.IsBusy);
        Assert.True(view.verificationPanel!.activeSelf);
        return view;
    }

    [Fact]
    public void Taps_while_a_request_runs_do_nothing_and_a_short_code_shows_the_verify_alert_without_a_request()
    {
        using var world = new AccountScreenWorld();
        var view = world.Open<OtpView>(GUIScenes.OtpView);
        // Typed in Persian digits; the field must turn them into the Latin ones that the next line
        // compares.
        Type(view.phoneInput!, "۰۹۱۲۱۲۳۴۵۶۷");
        Assert.Equal(AccountScreenWorld.Phone, view.phoneInput!.text);
        world.Game.Host.Click(view.sendButton!.gameObject);
        Assert.True(view.IsBusy);
        Assert.False(view.sendButton.interactable);
        // Calling SendAsync directly goes past the disabled button, so the view's own busy check
        // has to drop these calls. One SMS in the end proves it did.
        view.SendAsync();
        view.SendAsync();
        world.Until(() => !view.IsBusy);
        Assert.Single(world.Server.Sms.Sent);

        // Five digits, one fewer than a code has.
        Type(view.verificationCodeInput!, "12345");
        var before = world.Server.Sms.Sent.Count;
        // ContinueWith supplies the Task<bool> that Drive can wait for, and it completes however
        // VerifyAsync ends.
        world.Drive(view.VerifyAsync().ContinueWith(_ => true));
        world.Game.Host.Step(3);
        Assert.True(world.AlertShown);
        Assert.Equal(before, world.Server.Sms.Sent.Count);
        Assert.Equal(AuthState.GuestAuthenticated, world.Auth!.State);
    }

    [Fact]
    public void The_number_in_the_box_when_verifying_is_the_one_verified_and_the_countdown_stops_at_zero()
    {
        using var world = new AccountScreenWorld();
        // The first code goes to another number, so verifying with a remembered number instead of
        // the one in the box would fail below.
        var view = SendCode(world, "09120000000");
        // A second code for the number typed now; the box is changed after the first was sent.
        Type(view.phoneInput!, AccountScreenWorld.Phone);
        world.Game.Host.Click(view.sendButton!.gameObject);
        world.Until(() => !view.IsBusy);
        // Moves only the game's unscaled time, by more than the countdown lasts. The server's
        // clock stands still, so the code is still good when it is verified.
        world.Game.Host.AdvanceUnscaled(200f);
        world.Game.Host.Step();
        Assert.Equal("00:00", view.verificationCountdownText!.text);

        Type(view.verificationCodeInput!, world.Server.Sms.LastCode(AccountScreenWorld.Phone));
        world.Game.Host.Click(view.verifyButton!.gameObject);
        // Success closes the screen, so Alive is tested first and IsBusy is read only from a view
        // that still exists.
        world.Until(() => !view.Alive() || !view.IsBusy);
        Assert.Equal(AccountScreenWorld.Phone, world.Auth!.CurrentPlayer!.PhoneNumber);
        Assert.False(world.Auth.IsGuest);
        world.Game.Host.Step(3);
        Assert.Null(world.Game.Host.FindComponent<OtpView>());
        Assert.NotNull(GameDataSyncManager.Instance);
    }

    static OtpView ToMergeChoice(AccountScreenWorld world)
    {
        // The other account has to own the number before this guest verifies it, as that is what
        // turns the verification into a merge choice.
        world.Drive(world.ExistingAccountAsync());
        var view = SendCode(world);
        Type(view.verificationCodeInput!, world.Server.Sms.LastCode(AccountScreenWorld.Phone));
        world.Game.Host.Click(view.verifyButton!.gameObject);
        world.Until(() => !view.IsBusy);
        Assert.True(view.mergeSection!.activeSelf);
        Assert.Equal(OtpView.ChooseMerge, view.statusText!.text);
        return view;
    }

    /// <summary>
    /// Passing true also searches inactive children, so a label is found even on a hidden button.
    /// </summary>
    static string Label(Button button) => button.GetComponentInChildren<TextGraphic>(true)!.text;

    [Fact]
    public void A_phone_merge_offers_all_three_choices_with_their_labels()
    {
        using var world = new AccountScreenWorld();
        var view = ToMergeChoice(world);
        Assert.Equal(LocalizationManager.instance!.GetString("merge_load_from_server"), Label(view.continueExistingButton!));
        Assert.Equal(LocalizationManager.instance.GetString("merge_keep_guest"), Label(view.keepGuestButton!));
        Assert.True(view.mergeBothButton!.gameObject.activeSelf);
        Assert.Contains("Guest", view.currentGuestText!.text);
        Assert.Contains(AccountScreenWorld.Phone, view.existingAccountText!.text);
    }

    [Fact]
    public void Keeping_the_existing_account_holds_the_cloud_save_and_reloads_leaving_its_server_copy_alone()
    {
        using var world = new AccountScreenWorld();
        var view = ToMergeChoice(world);
        world.Game.Host.Click(view.continueExistingButton!.gameObject);
        // Ends on either outcome, so a merge that fails without a reload shows up in the
        // assertions below and not as a timeout.
        world.Until(() => ReloadAfterMergeRunner.IsReloading || !view.IsBusy);
        Assert.Equal(OtpView.Reloading, view.statusText!.text);
        // The view stays busy on purpose until the reload, which keeps further taps out while the
        // player is being changed.
        Assert.True(view.IsBusy);
        // The hold, together with the missing sync manager checked below, keeps this guest's local
        // game from being saved over the existing account's server copy.
        Assert.True(GameDataSyncManager.IsHeld);
        Assert.False(world.Auth!.IsGuest);
        Assert.Null(GameDataSyncManager.Instance);
    }

    [Fact]
    public void Keeping_the_guest_closes_the_screen_and_releases_the_hold()
    {
        using var world = new AccountScreenWorld();
        var view = ToMergeChoice(world);
        world.Game.Host.Click(view.keepGuestButton!.gameObject);
        world.Until(() => !view.Alive() || !view.IsBusy);
        world.Game.Host.Step(3);
        Assert.Null(world.Game.Host.FindComponent<OtpView>());
        // Unlike keeping the existing account, this path does not reload, so the hold has to be
        // released here for cloud saving to go on.
        Assert.False(GameDataSyncManager.IsHeld);
        Assert.NotNull(GameDataSyncManager.Instance);
        Assert.Equal(AccountScreenWorld.Phone, world.Auth!.CurrentPlayer!.PhoneNumber);
    }

    /// <summary>
    /// The last value is true as soon as one of the three controls is missing: with phone and send
    /// present but no panel, the layout is still built.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false)]
    [InlineData(true, true, false, true)]
    [InlineData(false, false, false, true)]
    public void The_plain_layout_is_built_only_when_a_key_control_is_missing(bool phone, bool send, bool panel, bool built)
    {
        using var world = new AccountScreenWorld(online: false);
        var go = new GameObject("Otp");
        // Kept inactive so that the view's own start-up cannot build the layout before the test
        // has assigned its controls.
        go.SetActive(false);
        var view = go.AddComponent<OtpView>();
        if (phone) view.phoneInput = new GameObject("p").AddComponent<InputField>();
        if (send) view.sendButton = new GameObject("s").AddComponent<Button>();
        if (panel) view.verificationPanel = new GameObject("v");
        view.BuildDefaultUiIfNeeded();
        Assert.Equal(built, go.transform.Find(OtpView.CanvasName) != null);
        if (built) Assert.Equal("Verify", view.verifyButton!.GetComponentInChildren<Text>(true)!.text);
    }

    /// <summary>
    /// Negative input is held at zero, and minutes do not roll over into hours: 125 is 2 × 60 + 5,
    /// giving 02:05, while 3600 gives 60:00.
    /// </summary>
    [Theory]
    [InlineData(-5, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(125, "02:05")]
    [InlineData(3600, "60:00")]
    public void Seconds_show_as_minutes_and_seconds(int seconds, string shown) => Assert.Equal(shown, OtpView.FormatSeconds(seconds));
}

[Collection(GameStaticsCollection.Name)]
public sealed class ProfileScreenTests
{
    [Fact]
    public void Offline_the_profile_opens_with_no_player_and_its_options_work()
    {
        using var world = new AccountScreenWorld(online: false);
        var view = world.Open<ProfileView>(GUIScenes.ProfileView);
        Assert.NotNull(view);
        Assert.Equal("Unauthenticated", view.accountTypeText!.text);
        Assert.All(new[] { view.displayNameText, view.playerIdText, view.createdAtText, view.lastLoginAtText }, t => Assert.Equal("-", t!.text));
        // activeInHierarchy also counts a hidden parent, so the button may be hidden by itself or
        // by its section.
        Assert.False(view.connectGoogleButton!.gameObject.activeInHierarchy);
        Assert.False(view.openOptViewButton!.gameObject.activeInHierarchy);
        Assert.False(view.upgradeSection!.activeSelf);
        Assert.Contains(Application.version, view.rtl_version!.text);
        // Keeps the version in Latin digits, so the text can contain Application.version exactly.
        Assert.False(view.rtl_version.persianDigits);
        world.Game.Host.Click(view.btn_rateUs!.gameObject);
        world.Game.Host.Step(3);
        Assert.NotNull(world.Game.Host.FindComponent<RateUsView>());
        Assert.Empty(world.Game.Host.Log.Errors);
    }

    [Fact]
    public void A_guest_sees_the_link_part_and_a_linked_player_does_not()
    {
        using var world = new AccountScreenWorld();
        var view = world.Open<ProfileView>(GUIScenes.ProfileView);
        Assert.Equal("Guest", view.accountTypeText!.text);
        Assert.Equal("GuestAuthenticated", view.authStateText!.text);
        Assert.True(view.upgradeSection!.activeSelf);
        Assert.True(view.connectGoogleButton!.interactable);
        Assert.Equal(LocalizationManager.instance!.GetString("opt_empty_phone_txt"), view.phoneText!.text);

        // Links the number through the manager while the profile is open, so the view has to
        // follow the account's change without being reopened.
        Assert.True(world.Drive(world.Auth!.SendOtpAsync(AccountScreenWorld.Phone, CancellationToken.None)).IsSuccess);
        Assert.True(world.Drive(world.Auth.VerifyOtpAsync(AccountScreenWorld.Phone, world.Server.Sms.LastCode(AccountScreenWorld.Phone), CancellationToken.None)).IsSuccess);
        world.Game.Host.Step();
        Assert.Equal("Linked account", view.accountTypeText.text);
        Assert.False(view.upgradeSection.activeSelf);
        Assert.False(view.openOptViewButton!.gameObject.activeSelf);
        Assert.True(view.phoneAuthroziedPanel!.activeSelf);
        Assert.Equal(AccountScreenWorld.Phone, view.phoneTextAuthorized!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mute_sets_both_channels_and_changes_the_picture_only_when_there_is_one_for_it(bool oneSprite)
    {
        using var world = new AccountScreenWorld(online: false);
        var view = world.Open<ProfileView>(GUIScenes.ProfileView);
        // Leaves only the first picture, so muting has no second one to switch to.
        if (oneSprite) view.soundButtonSprites = [view.soundButtonSprites[0]];
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        // Both channels start unmuted, so the one click has to mute both of them.
        audio.SetMute(false, AudioType.SFX);
        audio.SetMute(false, AudioType.Music);
        var image = (Image)view.btn_mute!.targetGraphic!;
        // Sets a known starting picture; with one sprite it must still be "speaker" after the
        // click, although the sound is muted.
        image.sprite = view.soundButtonSprites[0];
        world.Game.Host.Click(view.btn_mute.gameObject);
        Assert.True(audio.IsMute_SFX);
        Assert.True(audio.IsMute_Music);
        Assert.Equal(oneSprite ? "speaker" : "speaker_muted", image.sprite?.name);
    }

    /// <summary>
    /// An unset date would otherwise be shown as a day in the year 1.
    /// </summary>
    [Fact]
    public void A_default_date_shows_a_dash() => Assert.Equal("-", ProfileView.FormatDate(default(DateTimeOffset)));
}
