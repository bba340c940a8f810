/*
 * Checks the balance document from both ends: what a signed-in caller receives over HTTP, and what
 * BalanceDocument.Load refuses at start-up. The HTTP tests go through Api against the fixture's
 * server and compare its replies with the asset files beside the test assembly. The loading test
 * needs no request and writes its own files to a temporary folder.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Server.Balance;

namespace Server.Tests;

using BalanceDocument = Server.Balance.BalanceDocument;

public sealed class BalanceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// server.
    /// </summary>
    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Trimmed because a trailing line break would otherwise enter the hash and the comparisons.
    /// </summary>
    static string Asset(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "balance", name)).Trim();

    [Fact]
    public async Task The_document_comes_with_its_checksum_and_an_update_only_for_another_checksum()
    {
        var guest = await Api.GuestAsync(_server);
        var packed = Asset(BalanceDocument.PackedFile);
        // The checksum is upper-case hex of SHA-256 over the UTF-16 little-endian bytes, two per
        // ASCII character; hashing UTF-8 bytes would give another value.
        var checksum = Convert.ToHexString(SHA256.HashData(Encoding.Unicode.GetBytes(packed)));
        Assert.Equal(Asset(BalanceDocument.ChecksumFile), checksum);

        // The match is exact, so the right checksum in lower case still asks for an update. The
        // last value is escaped before sending, so its percent sign arrives as a literal
        // character.
        foreach (var (sent, needsUpdate) in new[] { (checksum, false), (checksum.ToLowerInvariant(), true), ("", true), ("%00'\"", true) })
        {
            var reply = await Api.SendAsync(_server, HttpMethod.Get, "pomelund/app/Balance/GetBalance?checksum=" + Uri.EscapeDataString(sent), bearer: guest.AccessToken);
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            Assert.Equal(checksum, reply.Str("currentCheckSum"));
            Assert.Equal(needsUpdate, reply.Body.GetProperty("needsUpdate").GetBoolean());
            // The whole document is expected even when needsUpdate is false.
            Assert.Equal(packed, reply.Str("balance"));
        }
    }

    [Fact]
    public async Task The_document_needs_a_signed_in_caller()
    {
        var reply = await Api.SendAsync(_server, HttpMethod.Get, "pomelund/app/Balance/GetBalance?checksum=x");
        Assert.Equal("Unauthorized", reply.AssertProblem(HttpStatusCode.Unauthorized));
    }

    /// <summary>
    /// The cases are a wrong checksum, an empty document and, for null, a document file that is
    /// never written.
    /// </summary>
    [Theory]
    [InlineData("packed", "0000")]
    [InlineData("", "E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855")]
    [InlineData(null, "x")]
    public void A_document_that_does_not_match_its_checksum_stops_the_start(string? packed, string checksum)
    {
        var folder = Directory.CreateTempSubdirectory("pomelund-balance-").FullName;
        try
        {
            if (packed != null) File.WriteAllText(Path.Combine(folder, BalanceDocument.PackedFile), packed);
            File.WriteAllText(Path.Combine(folder, BalanceDocument.ChecksumFile), checksum);
            var failure = Assert.Throws<StartupException>(() => BalanceDocument.Load(folder));
            Assert.Contains("balance", failure.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
