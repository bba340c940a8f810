using System.Text;

namespace Engine.Services;

/// <summary>
/// The binary-serialization stream ([MS-NRBF]) whose root is one text, the only form the game packs this way.
/// Reading accepts exactly a serialization header, one string record (or a null record) and the message end,
/// and rejects anything else: the bytes come from the server, so this is never a general deserialiser.
/// </summary>
public static class NrbfText
{
    const byte SerializedStreamHeader = 0;
    const byte BinaryObjectString = 6;
    const byte ObjectNull = 10;
    const byte MessageEnd = 11;
    const int RootId = 1;
    const int HeaderId = -1;
    const int MajorVersion = 1;
    const int MinorVersion = 0;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Header, the text as a string record (or a null record when <paramref name="text"/> is null), message end.</summary>
    public static byte[] Write(string? text)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, StrictUtf8, leaveOpen: true))
        {
            writer.Write(SerializedStreamHeader);
            writer.Write(text == null ? 0 : RootId);
            writer.Write(HeaderId);
            writer.Write(MajorVersion);
            writer.Write(MinorVersion);
            if (text == null)
            {
                writer.Write(ObjectNull);
            }
            else
            {
                writer.Write(BinaryObjectString);
                writer.Write(RootId);
                // BinaryWriter writes strings as a 7-bit length prefix and UTF-8, as the format wants.
                writer.Write(text);
            }
            writer.Write(MessageEnd);
        }
        return stream.ToArray();
    }

    /// <summary>The root text of a stream written by <see cref="Write"/>; null for a null root.</summary>
    /// <exception cref="NrbfFormatException">The bytes are not exactly that form.</exception>
    public static string? Read(ReadOnlySpan<byte> data)
    {
        var pos = 0;
        if (data.IsEmpty) throw new NrbfFormatException("the stream is empty");
        if (data[pos++] != SerializedStreamHeader)
            throw new NrbfFormatException($"the stream must begin with a serialization header, not record type {data[0]}");
        var rootId = ReadInt32(data, ref pos, "root id");
        ReadInt32(data, ref pos, "header id"); // any header id is accepted
        var major = ReadInt32(data, ref pos, "major version");
        var minor = ReadInt32(data, ref pos, "minor version");
        if (major != MajorVersion || minor != MinorVersion)
            throw new NrbfFormatException($"unsupported format version {major}.{minor}");

        if (pos >= data.Length) throw new NrbfFormatException("the stream ends after the header");
        var recordType = data[pos++];
        string? result;
        switch (recordType)
        {
            case BinaryObjectString:
            {
                var objectId = ReadInt32(data, ref pos, "object id");
                if (objectId <= 0 || objectId != rootId)
                    throw new NrbfFormatException($"the string record's id {objectId} is not the root id {rootId}");
                var length = Read7BitLength(data, ref pos);
                if (length > data.Length - pos) throw new NrbfFormatException("the text is cut short");
                try { result = StrictUtf8.GetString(data.Slice(pos, length)); }
                catch (DecoderFallbackException) { throw new NrbfFormatException("the text is not valid UTF-8"); }
                pos += length;
                break;
            }
            case ObjectNull:
                result = null;
                break;
            default:
                throw new NrbfFormatException($"the root must be a single text, but the stream holds record type {recordType}");
        }

        if (pos >= data.Length || data[pos] != MessageEnd)
            throw new NrbfFormatException("the root text must be followed by the message end and nothing else");
        pos++;
        if (pos != data.Length) throw new NrbfFormatException($"{data.Length - pos} bytes follow the message end");
        return result;
    }

    static int ReadInt32(ReadOnlySpan<byte> data, ref int pos, string what)
    {
        if (data.Length - pos < 4) throw new NrbfFormatException($"the stream ends inside the {what}");
        var value = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos, 4));
        pos += 4;
        return value;
    }

    static int Read7BitLength(ReadOnlySpan<byte> data, ref int pos)
    {
        long value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (pos >= data.Length) throw new NrbfFormatException("the stream ends inside the text length");
            var b = data[pos++];
            value |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value > int.MaxValue) break;
                return (int)value;
            }
        }
        throw new NrbfFormatException("the text length is not a valid 7-bit encoded length");
    }
}

public sealed class NrbfFormatException(string problem)
    : FormatException("Not a packed text stream: " + problem + ".");
