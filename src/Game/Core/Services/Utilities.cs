using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Services;

/// <summary>Checksums, version comparison and the packing of texts that the balance document travels in.</summary>
public static class Utilities
{
    /// <summary>Inflated texts larger than this are refused: a packed document comes from the server.</summary>
    public const int MaxInflatedBytes = 64 * 1024 * 1024;

    const string MyketRatingLink = "https://myket.ir/app/{0}?comment=true";
    const string CafeBazaarRatingLink = "https://cafebazaar.ir/app/{0}";

    /// <summary>SHA-256 of the text's UTF-16LE bytes as 64 upper-case hexadecimal digits.</summary>
    public static string GetHashSHA256(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexString(SHA256.HashData(Encoding.Unicode.GetBytes(text)));
    }

    public static void CheckGameVersion(string leastRequiredVersion, Action? allGood, Action<bool>? updateAvailable)
    {
        if (IsVersionLower(Application.version, leastRequiredVersion)) updateAvailable?.Invoke(true);
        else allGood?.Invoke();
    }

    /// <summary>Whether <paramref name="currentVersion"/> is below <paramref name="leastRequiredVersion"/>, comparing dotted parts as numbers.</summary>
    public static bool IsVersionLower(string? currentVersion, string? leastRequiredVersion)
    {
        if (string.IsNullOrWhiteSpace(currentVersion) || string.IsNullOrWhiteSpace(leastRequiredVersion)) return false;
        var current = currentVersion.Split('.');
        var required = leastRequiredVersion.Split('.');
        var count = Math.Max(current.Length, required.Length);
        for (var i = 0; i < count; i++)
        {
            var a = ParseVersionPart(current, i);
            var b = ParseVersionPart(required, i);
            if (a != b) return a < b;
        }
        return false;
    }

    public static int ParseVersionPart(IReadOnlyList<string> parts, int index)
    {
        if (index < 0 || index >= parts.Count) return 0;
        return int.TryParse(parts[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    /// <summary>UTF-8, zlib, Base64.</summary>
    public static string Compress(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(Encoding.UTF8.GetBytes(text));
        return Convert.ToBase64String(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>Base64, inflate, UTF-8; the whole inflated text is decoded at once so no character is split.</summary>
    public static string DeCompress(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var packed = Convert.FromBase64String(text);
        using var input = new MemoryStream(packed, writable: false);
        using var zlib = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        while ((read = zlib.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > MaxInflatedBytes)
                throw new InvalidDataException($"The packed text inflates to more than {MaxInflatedBytes} bytes.");
            output.Write(buffer, 0, read);
        }
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>Packs a text for storage: the binary stream with the text as its root, Base64, then <see cref="Compress"/>.</summary>
    public static string SerializeToString<T>(T value)
    {
        if (value is not null and not string)
            throw new NotSupportedException($"Only texts are packed this way, not {value.GetType().Name}.");
        return Compress(Convert.ToBase64String(NrbfText.Write(value as string)));
    }

    /// <summary>The reverse of <see cref="SerializeToString{T}"/>; a null root gives the type's empty value.</summary>
    public static T? DeserializeFromString<T>(string text)
    {
        var stream = Convert.FromBase64String(DeCompress(text));
        var root = NrbfText.Read(stream);
        if (root == null) return default;
        if (root is T typed) return typed;
        throw new InvalidCastException($"The packed root is a text, not {typeof(T).Name}.");
    }

    /// <summary>Opens the target store's rating page; on the desktop that is the store's web page for the app.</summary>
    public static void RateGame(string unused)
    {
        var market = UniversalParameters.instance?.targetMarket ?? UniversalParameters.DefaultMarket;
        switch (market)
        {
            case PurchaseMarket.Myket:
                try { Application.OpenURL(string.Format(CultureInfo.InvariantCulture, MyketRatingLink, Uri.EscapeDataString(Application.identifier))); }
                catch (Exception e) { Debug.LogError("Failed to open the Myket rating panel: " + e.Message); }
                break;
            case PurchaseMarket.CafeBazaar:
                try { Application.OpenURL(string.Format(CultureInfo.InvariantCulture, CafeBazaarRatingLink, Uri.EscapeDataString(Application.identifier))); }
                catch (Exception e) { Debug.LogError("Failed to open the Cafe Bazaar rating panel: " + e.Message); }
                break;
        }
    }
}
