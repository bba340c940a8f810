/*
 * Checks the static helpers in Utilities: hashing, version comparison and text packing. The
 * packing tests work outward, from Compress and DeCompress held against the standard zlib reader,
 * to the full serialize round trip, to input broken at successive layers. The tests share no state
 * except the engine's static version string, which one test changes and puts back in a finally
 * block.
 */
using System.IO.Compression;
using System.Text;

namespace Game.Tests.Core;

public class UtilitiesTests
{
    /// <summary>
    /// "abc" is hashed as the six bytes 61 00 62 00 63 00. The empty text has no bytes in either
    /// encoding, so a switch to UTF-8 would fail the second row alone.
    /// </summary>
    [Theory]
    [InlineData("", "E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855")]
    [InlineData("abc", "13E228567E8249FCE53337F25D7970DE3BD68AB2653424C7B8F9FD05E33CAEDF")]
    public void The_checksum_is_sha256_of_the_utf16_bytes_in_upper_case(string text, string expected) =>
        Assert.Equal(expected, Utilities.GetHashSHA256(text));

    /// <summary>
    /// A missing or empty part counts as 0, so 1.2 equals 1.2.0, and an unreadable part ranks below
    /// 1. Spaces and a plus sign are accepted around a number. A blank version on either side gives
    /// false.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.9", "1.10", true)]
    [InlineData("2", "1.9.9", false)]
    [InlineData("1.0.0", "", false)]
    [InlineData("", "1.0.0", false)]
    [InlineData("1.0.0", "   ", false)]
    [InlineData("1.a", "1.1", true)]
    [InlineData("1.0.0", "1.0.1", true)]
    [InlineData("1..2", "1.0.2", false)]
    [InlineData(" 1 .+2", "1.2", false)]
    [InlineData("1.0.0", "1.0.0", false)]
    public void Versions_compare_part_by_part_as_numbers(string current, string required, bool lower) =>
        Assert.Equal(lower, Utilities.IsVersionLower(current, required));

    [Fact]
    public void The_version_check_takes_one_of_the_two_paths()
    {
        var before = Engine.Application.version;
        Engine.Application.version = "1.2.0";
        try
        {
            var calls = new List<string>();
            Utilities.CheckGameVersion("1.3", () => calls.Add("good"), u => calls.Add("update " + u));
            Utilities.CheckGameVersion("1.2", () => calls.Add("good"), u => calls.Add("update " + u));
            // Version 9 is above 1.2.0, so this takes the update path, where a null callback must
            // not throw.
            Utilities.CheckGameVersion("9", null, null);
            Assert.Equal(["update True", "good"], calls);
        }
        finally { Engine.Application.version = before; }
    }

    [Fact]
    public void Persian_text_longer_than_one_inflate_block_survives_compression()
    {
        // The letters take two or three bytes in UTF-8, so decoding each 4096-byte chunk
        // separately could cut one in half.
        var text = string.Concat(Enumerable.Repeat("سیب‌زمینی و گوجه — ", 400));
        Assert.True(Encoding.UTF8.GetByteCount(text) > 4096);
        var packed = Utilities.Compress(text);
        Assert.Equal(text, Utilities.DeCompress(packed));
        // zlib framing: the header 0x78 and a valid stream that the standard reader inflates too.
        var raw = Convert.FromBase64String(packed);
        Assert.Equal(0x78, raw[0]);
        using var z = new ZLibStream(new MemoryStream(raw), CompressionMode.Decompress);
        using var reader = new StreamReader(z, Encoding.UTF8);
        Assert.Equal(text, reader.ReadToEnd());
    }

    [Fact]
    public void A_packed_text_unpacks_to_itself()
    {
        const string text = "{\"sheets\":[]} متن";
        Assert.Equal(text, Utilities.DeserializeFromString<string>(Utilities.SerializeToString(text)));
        Assert.Null(Utilities.DeserializeFromString<string>(Utilities.SerializeToString<string?>(null)));
    }

    /// <summary>
    /// Each row passes the layers before it and fails at the next: outer Base64, zlib, inner
    /// Base64, then the binary record.
    /// </summary>
    public static TheoryData<string, Type> BadPacked => new()
    {
        { "not base64 !", typeof(FormatException) },
        { Convert.ToBase64String("not zlib"u8.ToArray()), typeof(InvalidDataException) },
        { Utilities.Compress("not base64 either"), typeof(FormatException) },
        { Utilities.Compress(Convert.ToBase64String([1, 2, 3])), typeof(Engine.Services.NrbfFormatException) },
    };

    [Theory]
    [MemberData(nameof(BadPacked))]
    public void A_damaged_packed_text_is_an_error_to_the_caller(string packed, Type error) =>
        Assert.IsAssignableFrom(error, Record.Exception(() => Utilities.DeserializeFromString<string>(packed)));

    [Fact]
    public void A_root_of_another_type_is_an_error() =>
        Assert.Throws<InvalidCastException>(() => Utilities.DeserializeFromString<Uri>(Utilities.SerializeToString("x")));

    [Fact]
    public void A_text_that_inflates_beyond_the_limit_is_refused()
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // The inclusive loop writes one MiB more than the whole MiB in the limit, so it passes
            // the limit whatever its value. The inner using must close the stream before ToArray,
            // or the packed data would be incomplete.
            var zeros = new byte[1 << 20];
            for (var i = 0; i <= Utilities.MaxInflatedBytes >> 20; i++) z.Write(zeros);
        }
        Assert.Throws<InvalidDataException>(() => Utilities.DeCompress(Convert.ToBase64String(output.ToArray())));
    }
}
