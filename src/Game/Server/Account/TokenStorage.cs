using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace Account.Auth;

/// <summary>What the session file holds: the token pair, the device identifier and the signed-in player.</summary>
public class TokenStorageSnapshot
{
    public string? AccessToken { get; set; }
    public string? RefreshToken { get; set; }
    public string? DeviceId { get; set; }
    public PlayerInfo? Player { get; set; }
}

/// <summary>
/// The account session on disk: one line of Base64, a fresh initialisation vector followed by the AES-256-CBC
/// ciphertext of the snapshot's JSON. The key is derived from this device and build and never stored, so a copy
/// taken elsewhere reads as empty. Written atomically and for the owner only.
/// </summary>
public class TokenStorage
{
    public const string FileName = "auth-session.bin";
    public const string UnreadableWarning = "Auth token storage could not be read and will be ignored: ";
    // Changing it makes every stored session unreadable.
    const string BuildConstant = "|pomelund-session-v1!";
    const int BlockBytes = 16;

    readonly string _path;

    public TokenStorage(string? path = null)
    {
        _path = string.IsNullOrWhiteSpace(path) ? Path.Combine(Application.persistentDataPath, FileName) : path;
    }

    public string FilePath => _path;

    public Task<TokenStorageSnapshot> LoadAsync()
    {
        if (!File.Exists(_path)) return Task.FromResult(new TokenStorageSnapshot());
        try
        {
            var plain = Unprotect(NormalizeProtectedText(File.ReadAllText(_path)));
            var snapshot = JsonHelper.FromJson<TokenStorageSnapshot>(plain);
            return Task.FromResult(snapshot);
        }
        catch (Exception e)
        {
            Debug.LogWarning(UnreadableWarning + e.Message);
            return Task.FromResult(new TokenStorageSnapshot());
        }
    }

    public Task SaveAsync(TokenStorageSnapshot snapshot)
    {
        var text = Protect(JsonHelper.ToJson(snapshot));
        AtomicFile.WriteAllText(_path, text, AtomicFile.OwnerOnly);
        return Task.CompletedTask;
    }

    public async Task ClearSessionAsync(bool keepDeviceId)
    {
        if (!keepDeviceId)
        {
            if (File.Exists(_path)) File.Delete(_path);
            return;
        }
        var current = await LoadAsync();
        await SaveAsync(new TokenStorageSnapshot { DeviceId = current.DeviceId });
    }

    public static string Protect(string plainText)
    {
        using var aes = Aes.Create();
        aes.Key = DeriveKey();
        aes.GenerateIV();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), aes.IV, PaddingMode.PKCS7);
        var stored = new byte[aes.IV.Length + cipher.Length];
        aes.IV.CopyTo(stored, 0);
        cipher.CopyTo(stored, aes.IV.Length);
        return Convert.ToBase64String(stored);
    }

    public static string Unprotect(string protectedText)
    {
        var stored = Convert.FromBase64String(protectedText);
        if (stored.Length < BlockBytes * 2) throw new CryptographicException("The stored session is too short.");
        using var aes = Aes.Create();
        aes.Key = DeriveKey();
        var plain = aes.DecryptCbc(stored.AsSpan(BlockBytes), stored.AsSpan(0, BlockBytes), PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    public static byte[] DeriveKey() =>
        SHA256.HashData(Encoding.UTF8.GetBytes(Application.identifier + "|" + SystemInfo.deviceUniqueIdentifier + BuildConstant));

    /// <summary>The file's text as the Base64 to decrypt: trimmed, and unwrapped when it was stored as a JSON string.</summary>
    public static string NormalizeProtectedText(string text)
    {
        var trimmed = text.Trim();
        if (!trimmed.StartsWith('"')) return trimmed;
        try
        {
            return (JsonSerializer.Deserialize<string>(trimmed) ?? "").Trim();
        }
        catch (JsonException)
        {
            return trimmed;
        }
    }
}

/// <summary>The identifier the guest sign-in sends: kept in the session file so it outlives every sign-out.</summary>
public class DeviceIdService
{
    readonly TokenStorage _storage;
    readonly string? _overrideDeviceId;
    string? _deviceId;

    public DeviceIdService(TokenStorage storage, string? overrideDeviceId = null)
    {
        _storage = storage;
        _overrideDeviceId = string.IsNullOrWhiteSpace(overrideDeviceId) ? null : overrideDeviceId.Trim();
    }

    public async Task<string> GetOrCreateDeviceIdAsync()
    {
        if (!string.IsNullOrWhiteSpace(_deviceId)) return _deviceId;
        if (_overrideDeviceId != null) return _deviceId = _overrideDeviceId;
        var snapshot = await _storage.LoadAsync();
        if (!string.IsNullOrWhiteSpace(snapshot.DeviceId)) return _deviceId = snapshot.DeviceId;
        _deviceId = Guid.NewGuid().ToString("D");
        snapshot.DeviceId = _deviceId;
        await _storage.SaveAsync(snapshot);
        return _deviceId;
    }
}
