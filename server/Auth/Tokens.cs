using System.Security.Cryptography;
using System.Text;
using Server.Storage;

namespace Server.Auth;

/// <summary>Random opaque tokens and the hashes they are stored under.</summary>
public static class Tokens
{
    /// <summary>32 random bytes as base64url without padding.</summary>
    public static string NewToken()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>A new access and refresh token; the storage gets only their hashes.</summary>
    public static (string Access, string Refresh, IssuedPair Pair) NewPair(DateTimeOffset now)
    {
        var access = NewToken();
        var refresh = NewToken();
        return (access, refresh, new IssuedPair(Hash(access), now + AuthRules.AccessLifetime, Hash(refresh), now + AuthRules.RefreshLifetime));
    }
}
