using System.Security.Cryptography;
using System.Text;

namespace Server.Balance;

/// <summary>
/// The packed balance document the server hands out, with its checksum: SHA-256 over the packed text's UTF-16LE
/// bytes in upper-case hex, the checksum the game computes. Checked against the checksum file at start.
/// </summary>
public sealed class BalanceDocument(string packed, string checksum)
{
    public const string PackedFile = "balance.packed.txt";
    public const string ChecksumFile = "balance.checksum.txt";

    public string Packed { get; } = packed;
    public string Checksum { get; } = checksum;

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "balance");

    public static string ChecksumOf(string text) => Convert.ToHexString(SHA256.HashData(Encoding.Unicode.GetBytes(text)));

    public static BalanceDocument Load(string folder)
    {
        var packedPath = Path.Combine(folder, PackedFile);
        var checksumPath = Path.Combine(folder, ChecksumFile);
        string packed, expected;
        try
        {
            packed = File.ReadAllText(packedPath).Trim();
            expected = File.ReadAllText(checksumPath).Trim();
        }
        catch (IOException e)
        {
            throw new StartupException($"The balance document cannot be read: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StartupException($"The balance document cannot be read: {e.Message}");
        }
        var actual = ChecksumOf(packed);
        if (packed.Length == 0 || actual != expected)
            throw new StartupException($"The balance document {packedPath} does not match its checksum in {checksumPath}: one of the two is damaged.");
        return new BalanceDocument(packed, actual);
    }
}
