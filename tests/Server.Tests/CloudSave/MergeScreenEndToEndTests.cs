using System.Text.Json.Nodes;
using Economy;
using Engine;
using Engine.UI;
using Managers;
using View.UI;

namespace Server.Tests.CloudSave;

/// <summary>
/// The phone-link screen played on two devices against the stand-in: the first links the number, the second
/// verifies it as a guest with a farm of its own and makes the merge choice on the screen.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MergeScreenEndToEndTests : IDisposable
{
    const string Phone = "09121234567";
    static readonly DateTime Morning = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);

    readonly StandInServer _server = Run(StandInServer.StartedAsync);
    readonly GameDevice _first = new();
    readonly GameDevice _second = new();

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
        Run(() => _server.DisposeAsync().AsTask());
    }

    static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
    static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    static long Play(GameDevice device, DateTime at, int coins)
    {
        device.Now = at;
        device.Player.ChangeCurrencyValue(CurrencyType.Coin, coins);
        return device.Player.Coin;
    }

    JsonNode ServerCopy(string accessToken) => JsonNode.Parse(Run(() => _server.LoadGameDataAsync(accessToken)))!;

    static long Coins(JsonNode copy) =>
        (long)copy["playerData"]!["wallet"]!["prices"]!.AsArray().First(p => (int)p!["currencyType"]! == (int)CurrencyType.Coin)!["value"]!;

    /// <summary>Opens the screen over the farm, asks for a code, types the one the outbox got and verifies it.</summary>
    OtpView VerifyOnScreen(GameDevice device)
    {
        GuiManager.Instance.OpenUIScene(GUIScenes.OtpView);
        OtpView? view = null;
        device.Until(() => (view = device.Host.FindComponent<OtpView>()) is { phoneInput: not null }, "the phone-link screen");
        device.Host.Step(2);
        view!.phoneInput!.text = Phone;
        device.Host.Click(view.sendButton!.gameObject);
        device.Until(() => !view.IsBusy && view.verificationPanel!.activeSelf, "the code sent");
        view.verificationCodeInput!.text = _server.Sms.LastCode(Phone);
        device.Host.Click(view.verifyButton!.gameObject);
        device.Until(() => !view.Alive() || !view.IsBusy, "the verification");
        return view;
    }

    /// <summary>The first device links the number on the screen, plays and closes: its upload is the account's copy.</summary>
    (string Account, long Coins, JsonNode Uploaded) FirstDeviceLinks()
    {
        _first.Now = Morning;
        _first.Start(_server.Address);
        var view = VerifyOnScreen(_first);
        _first.Until(() => !view.Alive(), "the screen to close");
        var account = _first.Auth.CurrentPlayer!.Id;
        Assert.False(_first.Auth.IsGuest);
        var coins = Play(_first, Morning.AddMinutes(5), 111);
        var token = _first.Auth.AccessToken!;
        _first.Close();
        var uploaded = ServerCopy(token);
        Assert.Equal(coins, Coins(uploaded));
        return (account, coins, uploaded);
    }

    /// <summary>The second device starts as a guest, plays later than the first (changes waiting) and reaches the choice.</summary>
    (OtpView View, long GuestCoins) SecondDeviceAsksToMerge()
    {
        _second.Start(_server.Address);
        var guestCoins = Play(_second, Morning.AddHours(1), 555);
        Assert.True(_second.Sync.IsDirty);
        var view = VerifyOnScreen(_second);
        Assert.True(view.mergeSection!.activeSelf);
        return (view, guestCoins);
    }

    [Fact]
    public void Continuing_the_existing_account_reloads_into_its_farm_and_the_guests_never_reaches_it()
    {
        var (account, coinsOfFirst, uploaded) = FirstDeviceLinks();
        var (view, _) = SecondDeviceAsksToMerge();
        var farmOfGuest = GameManager.instance;
        // The session of the guest's run: the reload drops it, holding the existing account's tokens by then.
        var session = _second.Auth;

        _second.Host.Click(view.continueExistingButton!.gameObject);
        _second.Until(() => ReloadAfterMergeRunner.IsReloading || !view.IsBusy, "the merge");
        Assert.True(ReloadAfterMergeRunner.IsReloading, view.statusText!.text);
        var atReload = ServerCopy(session.AccessToken!);
        foreach (var (section, value) in uploaded.AsObject())
            Assert.True(atReload[section]?.ToJsonString() == value?.ToJsonString(), $"The section \"{section}\" changed.");

        _second.Until(() => GameManager.instance is { IsSessionRunning: true } farm && farm != farmOfGuest && !ReloadAfterMergeRunner.IsReloading,
            "the reload into the existing account");
        Assert.False(view.Alive());
        Assert.Equal(account, _second.Auth.CurrentPlayer!.Id);
        Assert.Equal(coinsOfFirst, _second.Player.Coin);
        Assert.Equal(coinsOfFirst, Coins(ServerCopy(_second.Auth.AccessToken!)));

        // The reloaded game saves the account as usual from now on.
        var later = Play(_second, Morning.AddHours(2), 7);
        var token = _second.Auth.AccessToken!;
        _second.Close();
        Assert.Equal(later, Coins(ServerCopy(token)));
    }

    [Fact]
    public void Keeping_the_guest_closes_the_screen_and_the_next_upload_puts_the_guests_farm_on_the_account()
    {
        var (account, _, _) = FirstDeviceLinks();
        var (view, guestCoins) = SecondDeviceAsksToMerge();

        _second.Host.Click(view.keepGuestButton!.gameObject);
        _second.Until(() => !view.Alive(), "the screen to close");

        Assert.Equal(account, _second.Auth.CurrentPlayer!.Id);
        var token = _second.Auth.AccessToken!;
        _second.Close();
        Assert.Equal(guestCoins, Coins(ServerCopy(token)));
    }
}
