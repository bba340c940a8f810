using Account.Auth;
using Engine;

namespace Game.Tests.Server;

/// <summary>The session file: encrypted per device and build, a fresh vector per save, owner-only, never half-written.</summary>
public sealed class SessionFileTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("session-file-").FullName;
    readonly LogCapture _log = new();
    readonly AppIdentity _identity = AppIdentity.Current;
    readonly TokenStorage _storage;

    public SessionFileTests() => _storage = new TokenStorage(Path.Combine(_folder, TokenStorage.FileName));

    public void Dispose()
    {
        AppIdentity.Current = _identity;
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    static TokenStorageSnapshot Session(string access = "a1", string device = "device-1") => new()
    {
        AccessToken = access,
        RefreshToken = "r1",
        DeviceId = device,
        Player = new PlayerInfo { Id = "p1", IsGuest = true, CreatedAt = new DateTimeOffset(2024, 5, 1, 10, 0, 0, TimeSpan.FromHours(3.5)) },
    };

    static string Json(TokenStorageSnapshot s) => JsonHelper.ToJson(s);

    [Fact]
    public async Task Every_save_has_a_new_vector_and_reads_back_the_same_snapshot()
    {
        await _storage.SaveAsync(Session());
        var first = File.ReadAllText(_storage.FilePath);
        await _storage.SaveAsync(Session());
        var second = File.ReadAllText(_storage.FilePath);

        Assert.NotEqual(first, second);
        Assert.NotEqual(Convert.FromBase64String(first)[..16], Convert.FromBase64String(second)[..16]);
        Assert.Equal(Json(Session()), Json(await _storage.LoadAsync()));
    }

    [Fact]
    public async Task A_file_stored_as_a_json_string_reads_like_the_bare_text()
    {
        File.WriteAllText(_storage.FilePath, "  \"" + TokenStorage.Protect(Json(Session())) + "\"\n");

        Assert.Equal(Json(Session()), Json(await _storage.LoadAsync()));
    }

    [Theory]
    [InlineData("another build")]
    [InlineData("damaged")]
    [InlineData("not base64")]
    public async Task A_file_that_cannot_be_read_gives_the_warning_and_an_empty_session(string damage)
    {
        await _storage.SaveAsync(Session());
        switch (damage)
        {
            case "another build":
                AppIdentity.Current = _identity with { Identifier = "com.other.build" };
                break;
            case "damaged":
                var bytes = Convert.FromBase64String(File.ReadAllText(_storage.FilePath));
                File.WriteAllText(_storage.FilePath, Convert.ToBase64String(bytes[..^5]));
                break;
            default:
                File.WriteAllText(_storage.FilePath, "%%%");
                break;
        }

        Assert.Equal(Json(new TokenStorageSnapshot()), Json(await _storage.LoadAsync()));
        Assert.Contains(_log.Warnings, w => w.StartsWith(TokenStorage.UnreadableWarning, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_file_and_its_backup_are_for_the_owner_only()
    {
        await _storage.SaveAsync(Session());
        await _storage.SaveAsync(Session("a2"));

        Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(_storage.FilePath));
        Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(AtomicFile.BackupPath(_storage.FilePath)));
    }

    [Fact]
    public async Task An_interrupted_write_keeps_the_old_session()
    {
        await _storage.SaveAsync(Session());
        // The next copy cannot even be started: as if the program died before it was renamed into place.
        Directory.CreateDirectory(_storage.FilePath + ".tmp");

        await Assert.ThrowsAnyAsync<Exception>(() => _storage.SaveAsync(Session("a2")));

        Assert.Equal("a1", (await _storage.LoadAsync()).AccessToken);
    }

    [Fact]
    public async Task Clearing_keeps_only_the_device_id_and_the_override_is_never_written()
    {
        await _storage.ClearSessionAsync(keepDeviceId: true);
        Assert.Equal("{}", Json(await _storage.LoadAsync()));

        var overridden = new DeviceIdService(_storage, "  editor-device ");
        Assert.Equal("editor-device", await overridden.GetOrCreateDeviceIdAsync());
        Assert.Null((await _storage.LoadAsync()).DeviceId);

        var made = await new DeviceIdService(_storage).GetOrCreateDeviceIdAsync();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[0-9a-f]{4}-[0-9a-f]{12}$", made);
        await _storage.SaveAsync(Session(device: made));
        await _storage.ClearSessionAsync(keepDeviceId: true);
        Assert.Equal("{\"deviceId\":\"" + made + "\"}", Json(await _storage.LoadAsync()));
    }
}
