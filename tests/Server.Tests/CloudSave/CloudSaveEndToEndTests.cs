using System.Text.Json;
using System.Text.Json.Nodes;
using Account.Auth;
using Economy;
using Engine;
using Game.Tests.Farm;
using Managers;

namespace Server.Tests.CloudSave;

/// <summary>
/// The game's own clients against the stand-in: devices that each run the whole game headless on a folder of their
/// own, sign in, play, close and start again.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed partial class CloudSaveEndToEndTests : IDisposable
{
    const string Phone = "09121234567";
    static readonly DateTime Morning = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);

    readonly StandInServer _server = Run(StandInServer.StartedAsync);
    readonly GameDevice _a = new();
    readonly GameDevice _b = new();

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        Run(() => _server.DisposeAsync().AsTask());
    }

    // The engine runs its awaits on its own frames: the server's work goes on the thread pool, never onto them.
    static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
    static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Plays a little at the device's clock: coins earned, which mark this copy of the farm.</summary>
    static long Play(GameDevice device, DateTime at, int coins)
    {
        device.Now = at;
        device.Player.ChangeCurrencyValue(CurrencyType.Coin, coins);
        return device.Player.Coin;
    }

    /// <summary>Asks for a code on the running device and verifies it with the one the stand-in's outbox got.</summary>
    AuthOperationResult LinkPhone(GameDevice device)
    {
        Assert.True(device.Drive(device.Auth.SendOtpAsync(Phone, CancellationToken.None)).IsSuccess);
        return device.Drive(device.Auth.VerifyOtpAsync(Phone, _server.Sms.LastCode(Phone), CancellationToken.None));
    }

    /// <summary>A guest links the phone another account owns and merges into it, the cloud save held meanwhile.</summary>
    void MergeIntoLinkedAccount(GameDevice device, MergeStrategy strategy)
    {
        Assert.True(LinkPhone(device).RequiresMerge);
        using (GameDataSyncManager.Hold())
            Assert.True(device.Drive(device.Auth.MergeAccountAsync(strategy, CancellationToken.None)).IsSuccess);
    }

    /// <summary>
    /// Device A starts as a guest and links the phone; device B starts as another guest, links the same phone and
    /// keeps the existing account, whose farm it then loads. Each device keeps its own pair of tokens.
    /// </summary>
    void LinkTwoDevices()
    {
        _a.Now = _b.Now = Morning;
        _a.Start(_server.Address);
        Assert.True(LinkPhone(_a).IsSuccess);
        var account = _a.Auth.CurrentPlayer!.Id;
        var tokensOfA = (_a.Auth.AccessToken, _a.Auth.RefreshToken);
        var coinsOfA = Play(_a, Morning.AddMinutes(5), 111);
        _a.Close();

        _b.Start(_server.Address);
        MergeIntoLinkedAccount(_b, MergeStrategy.KeepExisting);
        GameLoader.ReloadAfterMerge();
        _b.Until(() => !ReloadAfterMergeRunner.IsReloading && GameManager.instance?.IsSessionRunning == true, "the reload after the merge");
        Assert.Equal(account, _b.Auth.CurrentPlayer!.Id);
        Assert.Equal(coinsOfA, _b.Player.Coin);
        Assert.NotEqual(tokensOfA.AccessToken, _b.Auth.AccessToken);
        Assert.NotEqual(tokensOfA.RefreshToken, _b.Auth.RefreshToken);
        _b.Close();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_copy_played_last_wins_at_start_up_whichever_device_uploaded_first(bool earlierCopyLostItsUpload)
    {
        LinkTwoDevices();

        // A plays first; its closing upload is lost when the stand-in is down, or lands before B's.
        _a.Start(_server.Address);
        Play(_a, Morning.AddHours(1), 222);
        if (earlierCopyLostItsUpload)
        {
            Run(_server.StopAsync);
            _a.Close(TimeSpan.FromSeconds(1));
            Run(_server.StartAsync);
        }
        else _a.Close();

        // B, played later, uploads at its close; or, its upload lost, at its next start, which keeps its own copy.
        _b.Start(_server.Address);
        var coinsOfB = Play(_b, Morning.AddHours(2), 333);
        if (!earlierCopyLostItsUpload)
        {
            Run(_server.StopAsync);
            _b.Close(TimeSpan.FromSeconds(1));
            Run(_server.StartAsync);
            _b.Start(_server.Address);
            Assert.Equal(coinsOfB, _b.Player.Coin);
            _b.Now = Morning.AddHours(2).AddMinutes(1);
        }
        _b.Close();

        _a.Start(_server.Address);
        Assert.Equal(coinsOfB, _a.Player.Coin);
        _a.Close();
        _b.Start(_server.Address);
        Assert.Equal(coinsOfB, _b.Player.Coin);
        var token = _b.Auth.AccessToken!;
        _b.Close();
        var saved = JsonNode.Parse(Run(() => _server.LoadGameDataAsync(token)))!;
        Assert.Contains(saved["playerData"]!["wallet"]!["prices"]!.AsArray(), p => (long)p!["value"]! == coinsOfB && (int)p["currencyType"]! == 1);
    }

    [Fact]
    public void An_upload_cut_off_by_the_stand_in_stopping_leaves_the_store_intact_and_lands_after_the_wait()
    {
        _a.Start(_server.Address);
        var coins = Play(_a, Morning.AddHours(1), 444);
        var arrived = _server.HoldUploads = new TaskCompletionSource();

        // To the background and back: the upload goes, and the stand-in stops while it is on the wire.
        _a.Host.Pause();
        _a.Host.Resume();
        _a.Until(() => arrived.Task.IsCompleted, "the upload at the stand-in");
        Run(_server.StopAsync);
        _a.Until(() => !_a.Sync.IsSyncInProgress, "the failed upload");

        Assert.True(_a.Sync.IsDirty);
        Assert.Equal(GameDataSyncManager.FirstRetryWaitSeconds, _a.Sync.RetryWaitSeconds);
        Assert.Equal(coins, _a.Player.Coin);
        var stored = DataAccessManager.LoadStringFromDisk(GameDataSnapshotStore.PlayerDataKey);
        Assert.Contains(JsonNode.Parse(stored)!["wallet"]!["prices"]!.AsArray(), p => (long)p!["value"]! == coins && (int)p["currencyType"]! == 1);
        Assert.Equal((Morning.AddHours(1) - DateTime.UnixEpoch).TotalSeconds, FieldMigrationHelper.ReadLocalLastVisitTime());

        _server.HoldUploads = null;
        Run(_server.StartAsync);
        _a.Host.AdvanceUnscaled(GameDataSyncManager.FirstRetryWaitSeconds - 1f);
        Assert.True(_a.Sync.IsDirty);
        _a.Host.AdvanceUnscaled(1.5f);
        _a.Until(() => !_a.Sync.IsDirty && !_a.Sync.IsSyncInProgress, "the upload after the wait");

        var saved = JsonNode.Parse(Run(() => _server.LoadGameDataAsync(_a.Auth.AccessToken!)))!;
        Assert.Equal(stored, saved["playerData"]!.ToJsonString());
        Assert.Equal((Morning.AddHours(1) - DateTime.UnixEpoch).TotalSeconds, (double)saved["lastVisitTime"]!);
        _a.Close();
    }

    [Fact]
    public void A_keep_guest_merge_moves_the_guests_farm_to_the_account()
    {
        _a.Now = _b.Now = Morning;
        _a.Start(_server.Address);
        Assert.True(LinkPhone(_a).IsSuccess);
        Play(_a, Morning.AddMinutes(5), 111);
        _a.Close();

        _b.Start(_server.Address);
        var coinsOfGuest = Play(_b, Morning.AddHours(1), 555);
        _b.Close();
        _b.Start(_server.Address);
        MergeIntoLinkedAccount(_b, MergeStrategy.KeepGuest);
        var token = _b.Auth.AccessToken!;
        _b.Close();

        var saved = JsonNode.Parse(Run(() => _server.LoadGameDataAsync(token)))!;
        Assert.Contains(saved["playerData"]!["wallet"]!["prices"]!.AsArray(), p => (long)p!["value"]! == coinsOfGuest && (int)p["currencyType"]! == 1);
        _a.Now = Morning.AddHours(1).AddMinutes(1);
        _a.Start(_server.Address);
        Assert.Equal(coinsOfGuest, _a.Player.Coin);
        _a.Close();
    }

    [Fact]
    public void A_legacy_farm_on_the_server_is_converted_by_it_and_loads_with_every_object_in_its_new_place()
    {
        _a.Now = Morning;
        _a.Start(_server.Address);
        var token = _a.Auth.AccessToken!;
        _a.Close();

        // The older game's 7 x 35 farm, played later than this device's copy: a crop, and a 2 x 2 factory whose
        // footprint reaches the old right edge.
        const int oldColumns = 35;
        var cells = new JsonArray();
        for (var n = 0; n < 7 * oldColumns; n++)
            cells.Add(new JsonObject
            {
                ["gridPos"] = 0, ["variation"] = 2, ["type"] = (int)(n / oldColumns == 5 ? FieldType.Bare : FieldType.Cultivable),
                ["currentProduct"] = null, ["currentBuilding"] = null,
            });
        cells[2 * oldColumns + 3]!["currentProduct"] = FarmWorld.ProductRecord("p1", 2, true, 5, 1);
        (int Row, int Column)[] footprint = [(3, 33), (2, 33), (2, 34), (3, 34)];
        for (var p = 0; p < footprint.Length; p++)
        {
            var cell = cells[footprint[p].Row * oldColumns + footprint[p].Column]!;
            cell["gridPos"] = p;
            cell["currentBuilding"] = FarmWorld.FactoryRecord("b1", 2, null, 0, 0, 0);
        }
        var played = (Morning.AddHours(1) - DateTime.UnixEpoch).TotalSeconds;
        Run(() => _server.SaveGameDataAsync(token, new JsonObject { ["lastVisitTime"] = played, ["fieldsData"] = cells }.ToJsonString()));

        _a.Now = Morning.AddHours(2);
        var game = _a.Start(_server.Address);

        var fields = game.player!.Farm!.Fields;
        Assert.Equal(7 * 55, fields.Count);
        Assert.Equal(7 * 55, GridManager.Instance!.RowCount * GridManager.Instance.ColumnCount);
        var crop = fields[2 * 55 + 13].CurrentPlaceableObject;
        Assert.Equal(("p1", 2), (crop?.GetObjName(), crop?.GetLevel() ?? 0));
        var factory = fields[3 * 55 + 43].CurrentPlaceableObject;
        Assert.Equal(("b1", 2), (factory?.GetObjName(), factory?.GetLevel() ?? 0));
        foreach (var (row, column) in footprint)
            Assert.Same(factory, fields[row * 55 + column + 10].CurrentPlaceableObject);
        Assert.Equal(4, fields.Count(f => f.CurrentPlaceableObject is { } o && o.GetObjName() == "b1"));
        Assert.Equal(1, fields.Count(f => f.CurrentPlaceableObject is { } o && o.GetObjName() == "p1"));
        Assert.DoesNotContain(_a.Host.Log.Errors, e => e.Contains("field", StringComparison.OrdinalIgnoreCase));
        _a.Close();
    }
}
