using System.Text.Json.Nodes;
using Economy;
using Engine;
using Engine.UI;
using Managers;
using View.UI;

namespace Server.Tests.CloudSave;

/// <summary>
/// The phone-link screen played on the two devices: the first links the number, the second verifies it as a guest
/// with a farm of its own and makes the merge choice on the screen.
/// </summary>
public sealed partial class CloudSaveEndToEndTests
{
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
        _a.Now = Morning;
        _a.Start(_server.Address);
        var view = VerifyOnScreen(_a);
        _a.Until(() => !view.Alive(), "the screen to close");
        var account = _a.Auth.CurrentPlayer!.Id;
        Assert.False(_a.Auth.IsGuest);
        var coins = Play(_a, Morning.AddMinutes(5), 111);
        var token = _a.Auth.AccessToken!;
        _a.Close();
        var uploaded = ServerCopy(token);
        Assert.Equal(coins, Coins(uploaded));
        return (account, coins, uploaded);
    }

    /// <summary>The second device starts as a guest, plays later than the first (changes waiting) and reaches the choice.</summary>
    OtpView SecondDeviceAsksToMerge()
    {
        _b.Start(_server.Address);
        Play(_b, Morning.AddHours(1), 555);
        Assert.True(_b.Sync.IsDirty);
        var view = VerifyOnScreen(_b);
        Assert.True(view.mergeSection!.activeSelf);
        return view;
    }

    [Fact]
    public void Continuing_the_existing_account_reloads_into_its_farm_and_the_guests_never_reaches_it()
    {
        var (account, coinsOfFirst, uploaded) = FirstDeviceLinks();
        var view = SecondDeviceAsksToMerge();
        var farmOfGuest = GameManager.instance;
        // The session of the guest's run: the reload drops it, holding the existing account's tokens by then.
        var session = _b.Auth;

        _b.Host.Click(view.continueExistingButton!.gameObject);
        _b.Until(() => ReloadAfterMergeRunner.IsReloading || !view.IsBusy, "the merge");
        Assert.True(ReloadAfterMergeRunner.IsReloading, view.statusText!.text);
        var atReload = ServerCopy(session.AccessToken!);
        foreach (var (section, value) in uploaded.AsObject())
            Assert.True(atReload[section]?.ToJsonString() == value?.ToJsonString(), $"The section \"{section}\" changed.");

        _b.Until(() => GameManager.instance is { IsSessionRunning: true } farm && farm != farmOfGuest && !ReloadAfterMergeRunner.IsReloading,
            "the reload into the existing account");
        Assert.False(view.Alive());
        Assert.Equal(account, _b.Auth.CurrentPlayer!.Id);
        Assert.Equal(coinsOfFirst, _b.Player.Coin);
        Assert.Equal(coinsOfFirst, Coins(ServerCopy(_b.Auth.AccessToken!)));

        // The reloaded game saves the account as usual from now on.
        var later = Play(_b, Morning.AddHours(2), 7);
        var token = _b.Auth.AccessToken!;
        _b.Close();
        Assert.Equal(later, Coins(ServerCopy(token)));
    }

    [Fact]
    public void Keeping_the_guest_closes_the_screen_and_the_next_upload_puts_the_guests_farm_on_the_account()
    {
        var (account, _, _) = FirstDeviceLinks();
        var view = SecondDeviceAsksToMerge();

        _b.Host.Click(view.keepGuestButton!.gameObject);
        _b.Until(() => !view.Alive(), "the screen to close");

        Assert.Equal(account, _b.Auth.CurrentPlayer!.Id);
        // The guest's farm, played on after the merge: only an upload as the account can bring these coins there.
        var coins = Play(_b, Morning.AddHours(1).AddMinutes(1), 9);
        var token = _b.Auth.AccessToken!;
        _b.Close();
        Assert.Equal(coins, Coins(ServerCopy(token)));
    }
}
