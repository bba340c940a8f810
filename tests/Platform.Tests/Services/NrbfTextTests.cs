/*
 * Pins the bytes NrbfText writes and the narrow range of streams it reads: a header, one string
 * record or a null root, then an end byte. The tests assemble streams by hand from Header and
 * Stream, compare them with the output of Write, and pass both good and damaged ones to Read. A
 * damaged stream has to raise NrbfFormatException instead of returning part of a text.
 */
using Engine.Services;

namespace Platform.Tests.Services;

public class NrbfTextTests
{
    /// <summary>
    /// Seventeen bytes: record type 0, then four little-endian integers, which are root id 1,
    /// header id -1, major version 1 and minor version 0. The string record that follows must carry
    /// the same id as the root.
    /// </summary>
    static readonly byte[] Header = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    static byte[] Stream(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    [Fact]
    public void A_short_text_is_the_header_one_string_record_and_the_end()
    {
        var expected = Stream(Header, [6, 1, 0, 0, 0, 3, (byte)'a', (byte)'b', (byte)'c', 11]);
        Assert.Equal(expected, NrbfText.Write("abc"));
        Assert.Equal("abc", NrbfText.Read(expected));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(20000)]
    public void Texts_of_any_length_and_script_come_back(int length)
    {
        // Seven characters repeated length / 6 + 1 times are always enough to cut from; length 0
        // gives one repeat cut to nothing. Arabic letters take two bytes in UTF-8, so 127
        // characters here are 200 bytes.
        var text = string.Concat(Enumerable.Repeat("سلام ab", length / 6 + 1))[..length];
        Assert.Equal(text, NrbfText.Read(NrbfText.Write(text)));
    }

    [Fact]
    public void The_length_prefix_is_seven_bit_encoded()
    {
        var bytes = NrbfText.Write(new string('x', 200));
        // The prefix follows the 17 header bytes, the record type and the four-byte id, so it
        // starts at 22. 200 is 1 * 128 + 72: the low seven bits, 0x48, gain the continuation bit
        // and become 0xC8, then comes 0x01.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[22..24]);
    }

    [Fact]
    public void A_null_root_reads_as_null() => Assert.Null(NrbfText.Read(NrbfText.Write(null)));

    /// <summary>
    /// The less obvious cases: "bad length" still has its continuation bit set after five bytes,
    /// the most a 32-bit length needs; "id not the root" has record id 2 against root id 1; in
    /// "invalid UTF-8", 0xC3 opens a two-byte sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> Rejected => new()
    {
        { "empty", [] },
        { "no header", [6, 1, 0, 0, 0, 1, (byte)'a', 11] },
        { "header only", Header },
        { "class record as root", Stream(Header, [5, 1, 0, 0, 0, 1, (byte)'C', 0, 0, 0, 0, 11]) },
        { "library record", Stream(Header, [12, 2, 0, 0, 0, 1, (byte)'L', 11]) },
        { "array record", Stream(Header, [17, 1, 0, 0, 0, 0, 0, 0, 0, 11]) },
        { "two strings", Stream(Header, [6, 1, 0, 0, 0, 1, (byte)'a', 6, 2, 0, 0, 0, 1, (byte)'b', 11]) },
        { "no message end", Stream(Header, [6, 1, 0, 0, 0, 1, (byte)'a']) },
        { "bytes after the end", Stream(Header, [6, 1, 0, 0, 0, 1, (byte)'a', 11, 0]) },
        { "length past the data", Stream(Header, [6, 1, 0, 0, 0, 9, (byte)'a', 11]) },
        { "bad length", Stream(Header, [6, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 11]) },
        { "id not the root", Stream(Header, [6, 2, 0, 0, 0, 1, (byte)'a', 11]) },
        { "invalid UTF-8", Stream(Header, [6, 1, 0, 0, 0, 2, 0xC3, 0x28, 11]) },
        { "other version", Stream([0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 2, 0, 0, 0, 0, 0, 0, 0], [6, 1, 0, 0, 0, 1, (byte)'a', 11]) },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Anything_but_a_single_text_root_is_rejected(string what, byte[] bytes)
    {
        var error = Assert.Throws<NrbfFormatException>(() => NrbfText.Read(bytes));
        Assert.StartsWith("Not a packed text stream", error.Message);
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }
}
