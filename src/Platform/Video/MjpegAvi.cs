/*
 * Parses and produces AVI files that hold video frames and optional PCM sound. Reading starts at
 * AviFile.Read, which makes one forward walk over the nested chunks and keeps just offsets and
 * sizes; ReadChunk and ReadAudioAsWav later fetch the bytes from a stream the caller has opened on
 * the same file. Streams are numbered in the order their strh headers appear, so a header must
 * come before the movi chunks it describes, or those chunks are not collected. Writing goes
 * through MjpegAviWriter.Write, which puts zeros where sizes and counts are not known yet, writes
 * frames interleaved with sound, and then goes back to fill the zeros in, so its stream must be
 * seekable.
 */
using System.Text;

namespace Engine.Video;

/// <summary>
/// Reads the parts of a RIFF AVI file the player needs: the video stream's size and rate, where each frame's
/// chunk lies in the "movi" list (found by walking the list, so no index is needed), and an optional PCM track.
/// </summary>
internal sealed class AviFile
{
    /// <summary>
    /// Offset is the file position of the chunk's data, just past its 8-byte header. Size leaves
    /// out the pad byte and is cut to the end of the enclosing list, so a chunk that declares too
    /// much does not reach into what follows the list.
    /// </summary>
    public readonly record struct Chunk(long Offset, int Size);
    /// <summary>
    /// BlockAlign is the bytes of one sample for all channels together: 2 channels of 16 bits give
    /// 4. When the header has 0 there, Walk works it out from the other two.
    /// </summary>
    public readonly record struct PcmFormat(int Channels, int SampleRate, int BitsPerSample, int BlockAlign);

    /// <summary>
    /// The avih header sets the size first, and the strf of the chosen video stream overwrites it
    /// when it comes later in the file.
    /// </summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>
    /// Comes from rate / scale in the video strh, or else from the avih frame time. Read refuses a
    /// file that yields neither, so a caller can divide by it.
    /// </summary>
    public double FrameRate { get; private set; }
    public string Compression { get; private set; } = "";
    public List<Chunk> Frames { get; } = new();
    /// <summary>
    /// Filled even when the track is not plain PCM; Audio is null then, and ReadAudioAsWav gives
    /// null.
    /// </summary>
    public List<Chunk> AudioChunks { get; } = new();
    public PcmFormat? Audio { get; private set; }

    double _microsPerFrame;
    /// <summary>
    /// -1 means no such stream was found yet. _streams counts the strh headers seen so far, so
    /// while a strf is read its own stream is number _streams - 1.
    /// </summary>
    int _videoStream = -1, _audioStream = -1, _streams;

    /// <summary>True when the file starts as a RIFF AVI.</summary>
    public static bool IsAvi(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Span<byte> head = stackalloc byte[12];
        // A file shorter than 12 bytes gives a short read and so false, not an exception. Bytes 4
        // to 7 hold the RIFF size and are not looked at.
        return f.Read(head) == 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("AVI "u8);
    }

    /// <summary>
    /// Throws FormatException for a file it cannot use. The messages are worded to follow "Cannot
    /// play ...: ", which VideoPlayer puts in front of them.
    /// </summary>
    public static AviFile Read(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var r = new BinaryReader(f);
        if (f.Length < 12 || FourCc(r) != "RIFF") throw new FormatException("not a RIFF file.");
        // The RIFF size does not count its own 8-byte header, hence the 8. Capping it at the real
        // length lets a file that was cut short still give the chunks it has.
        var riffEnd = Math.Min(f.Length, 8L + r.ReadUInt32());
        if (FourCc(r) != "AVI ") throw new FormatException("a RIFF file but not an AVI.");
        var avi = new AviFile();
        try { avi.Walk(r, riffEnd); }
        catch (EndOfStreamException) { throw new FormatException("it ends in the middle of a chunk."); }
        if (avi._videoStream < 0) throw new FormatException("it has no video stream.");
        // The strh rate wins; the avih value is the fallback. 40000 microseconds per frame give 25
        // frames per second.
        if (avi.FrameRate <= 0) avi.FrameRate = avi._microsPerFrame > 0 ? 1_000_000d / avi._microsPerFrame : 0;
        if (avi.FrameRate <= 0 || double.IsNaN(avi.FrameRate)) throw new FormatException("its frame rate is missing.");
        return avi;
    }

    /// <summary>
    /// ReadBytes returns fewer bytes at the end of the stream instead of throwing, so the text can
    /// be shorter than 4 characters. Walk checks the length before it indexes into an id.
    /// </summary>
    static string FourCc(BinaryReader r) => Encoding.ASCII.GetString(r.ReadBytes(4));

    /// <summary>Deeper than any real AVI nests its lists; a file nested further is refused, not followed.</summary>
    const int MaxListDepth = 16;

    /// <summary>
    /// Walks the chunks with a list of the open LISTs instead of recursion, so a hostile nesting cannot exhaust
    /// the stack. Every step moves forward and never past the end of the list it is in, so the walk always ends.
    /// </summary>
    void Walk(BinaryReader r, long riffEnd)
    {
        var s = r.BaseStream;
        // Innermost last: where the list ends, whether it lies in "movi", and where its parent goes on after it.
        var open = new Stack<(long End, bool InMovi, long ResumeAt)>();
        // The whole RIFF is the outermost entry. Popping it empties the stack, which is what ends
        // the loop.
        open.Push((riffEnd, false, riffEnd));
        string? pendingType = null;
        while (open.Count > 0)
        {
            var (end, inMovi, _) = open.Peek();
            // Fewer than 8 bytes cannot hold a chunk header, so what is left of the list is
            // skipped by jumping to where its parent goes on.
            if (s.Position + 8 > end)
            {
                s.Position = open.Pop().ResumeAt;
                continue;
            }
            var id = FourCc(r);
            var size = r.ReadUInt32();
            var start = s.Position;
            // The sum is made in long, so a size near the uint limit cannot wrap around. With
            // start 100 and size 7 the data ends at 107 and the next chunk begins at 108.
            var chunkEnd = Math.Min(end, start + size);
            // Chunks are padded to an even size.
            var next = Math.Min(end, start + size + (size & 1));
            if (id == "LIST" && size >= 4)
            {
                // The count includes the outermost RIFF entry, so 16 lists inside each other pass
                // and the 17th throws.
                if (open.Count > MaxListDepth) throw new FormatException("its lists are nested too deeply.");
                var type = FourCc(r);
                // A list inside "movi" inherits the flag, so frames grouped in sublists are found
                // too. The position now stands after the list type, at the first child chunk.
                open.Push((chunkEnd, inMovi || type == "movi", next));
                continue;
            }
            // Chunks in movi are named by two digits for the stream and two letters for the kind:
            // "01wb" is sound of stream 1.
            if (inMovi && id.Length == 4 && char.IsAsciiDigit(id[0]) && char.IsAsciiDigit(id[1]))
            {
                var stream = (id[0] - '0') * 10 + (id[1] - '0');
                var chunk = new Chunk(start, (int)Math.Min(size, (uint)(chunkEnd - start)));
                // Empty chunks are kept as well. Dropping one would shift the index of the frames
                // after it, and MjpegAviDecoder shows the frame before it in its place.
                if (stream == _videoStream && (id[2..] == "dc" || id[2..] == "db")) Frames.Add(chunk);
                else if (stream == _audioStream && id[2..] == "wb") AudioChunks.Add(chunk);
            }
            else switch (id)
            {
                // The width and height lie at bytes 32 to 39 of this header, so a shorter one is
                // skipped.
                case "avih" when size >= 40:
                    _microsPerFrame = r.ReadUInt32();
                    s.Position = start + 32;
                    var mainWidth = r.ReadUInt32();
                    var mainHeight = r.ReadUInt32();
                    // Checked while still unsigned: casting first could turn a huge value negative
                    // and let it pass the limit.
                    FrameSize.Check(mainWidth, mainHeight, "its declared frame");
                    Width = (int)mainWidth;
                    Height = (int)mainHeight;
                    break;
                case "strh" when size >= 36:
                    // Remembered past this chunk, because the strf that follows does not say
                    // itself whether it describes video or sound.
                    pendingType = FourCc(r);
                    var handler = FourCc(r);
                    s.Position = start + 20;
                    var scale = r.ReadUInt32();
                    var rate = r.ReadUInt32();
                    if (pendingType == "vids" && _videoStream < 0)
                    {
                        _videoStream = _streams;
                        Compression = handler;
                        // 30000 / 1001 gives about 29.97. A zero in either field leaves FrameRate
                        // at 0, so Read falls back to the avih value.
                        if (scale > 0 && rate > 0) FrameRate = rate / (double)scale;
                    }
                    else if (pendingType == "auds" && _audioStream < 0) _audioStream = _streams;
                    // Counts streams of other kinds too; without that the numbers would no longer
                    // match the digits in the movi chunk ids.
                    _streams++;
                    break;
                // The last test ties this strf to the chosen stream, so a second video stream
                // cannot overwrite the size and compression of the first.
                case "strf" when pendingType == "vids" && size >= 20 && _videoStream == _streams - 1:
                    s.Position = start + 4;
                    // A negative height means rows from the top; read wide so the smallest int has a size too.
                    var streamWidth = Math.Abs((long)r.ReadInt32());
                    var streamHeight = Math.Abs((long)r.ReadInt32());
                    FrameSize.Check(streamWidth, streamHeight, "its declared frame");
                    Width = (int)streamWidth;
                    Height = (int)streamHeight;
                    s.Position = start + 16;
                    var compression = FourCc(r);
                    // A code made up of zero bytes says nothing, so the handler from strh stays.
                    if (compression.Trim('\0').Length > 0) Compression = compression;
                    break;
                case "strf" when pendingType == "auds" && size >= 16 && _audioStream == _streams - 1:
                    var format = r.ReadUInt16();
                    var channels = r.ReadUInt16();
                    // A rate above the int range turns negative here and fails the check below,
                    // which leaves the video silent.
                    var sampleRate = (int)r.ReadUInt32();
                    r.ReadUInt32();
                    var blockAlign = r.ReadUInt16();
                    var bits = r.ReadUInt16();
                    // Only plain PCM is played; another sound format leaves the video silent.
                    if (format == 1 && channels > 0 && sampleRate > 0 && (bits == 8 || bits == 16))
                        Audio = new PcmFormat(channels, sampleRate, bits, blockAlign > 0 ? blockAlign : channels * bits / 8);
                    break;
            }
            // Set whatever the case above has read, so a header longer or shorter than expected
            // cannot put the walk out of step.
            s.Position = next;
        }
    }

    /// <summary>
    /// The stream must be open on the file that Read parsed. The call moves its position, so two
    /// threads must not share one stream here. Throws EndOfStreamException if the file has become
    /// shorter since.
    /// </summary>
    public byte[] ReadChunk(Stream s, Chunk c)
    {
        var data = new byte[c.Size];
        s.Position = c.Offset;
        s.ReadExactly(data);
        return data;
    }

    /// <summary>The PCM track as the bytes of a WAV file, or null without one.</summary>
    public byte[]? ReadAudioAsWav(Stream s)
    {
        if (Audio is not { } a || AudioChunks.Count == 0) return null;
        // Added up as long because a sum of ints would throw on overflow before the limit below
        // could turn it into null.
        var total = AudioChunks.Sum(c => (long)c.Size);
        if (total <= 0 || total > int.MaxValue - 64) return null;
        using var ms = new MemoryStream((int)total + 44);
        var w = new BinaryWriter(ms);
        // 36 is what follows this size field besides the samples: 4 for "WAVE", 24 for the fmt
        // chunk and 8 for the data header. 1000 bytes of sound give 1036.
        w.Write("RIFF"u8); w.Write((uint)(36 + total)); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16u); w.Write((ushort)1); w.Write((ushort)a.Channels); w.Write((uint)a.SampleRate);
        w.Write((uint)(a.SampleRate * a.BlockAlign)); w.Write((ushort)a.BlockAlign); w.Write((ushort)a.BitsPerSample);
        w.Write("data"u8); w.Write((uint)total);
        foreach (var c in AudioChunks) w.Write(ReadChunk(s, c));
        return ms.ToArray();
    }
}

/// <summary>
/// Writes Motion-JPEG AVI files (with an optional 16-bit PCM sound track) that common players open: the game's
/// own intro and ad videos are made with it.
/// </summary>
public static class MjpegAviWriter
{
    /// <summary>Interleaved 16-bit samples.</summary>
    public sealed record PcmAudio(short[] Samples, int Channels, int SampleRate);

    /// <summary>Writes the file through a temporary file, so a failed write leaves no half file behind.</summary>
    public static void Write(string path, int width, int height, double framesPerSecond, IEnumerable<byte[]> rgbaFrames, PcmAudio? audio = null, int quality = 85)
    {
        var temp = path + ".tmp";
        try
        {
            // The inner block closes the file before the move; it is opened without sharing, so
            // moving it while open would fail on Windows.
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
                Write(f, width, height, framesPerSecond, rgbaFrames, audio, quality);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone, so this deletes something just
            // when writing or moving has failed.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Writes to a seekable stream; each frame is width × height × 4 bytes, rows from the top.</summary>
    public static void Write(Stream stream, int width, int height, double framesPerSecond, IEnumerable<byte[]> rgbaFrames, PcmAudio? audio = null, int quality = 85)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The video needs a positive size.");
        // Written as a negated comparison so that NaN is refused as well.
        if (!(framesPerSecond > 0) || double.IsInfinity(framesPerSecond)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "The frame rate must be above 0.");
        if (audio != null && (audio.Channels <= 0 || audio.SampleRate <= 0 || audio.Samples.Length % audio.Channels != 0))
            throw new ArgumentException("The sound track needs channels, a sample rate and whole sample frames.", nameof(audio));
        if (!stream.CanSeek) throw new ArgumentException("The stream must be seekable.", nameof(stream));

        var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        var rateScale = 1000u;
        // The rate is stored in thousandths: 29.97 becomes 29970 over a scale of 1000.
        var rate = (uint)Math.Round(framesPerSecond * rateScale);
        var hasAudio = audio != null && audio.Samples.Length > 0;
        var blockAlign = hasAudio ? audio!.Channels * 2 : 0;

        w.Write("RIFF"u8); var riffSize = Placeholder(w); w.Write("AVI "u8);
        w.Write("LIST"u8); var hdrlSize = Placeholder(w); w.Write("hdrl"u8);
        // A LIST size counts from its type code, so the start is moved back over the 4 bytes of
        // "hdrl". The movi list below does the same.
        var hdrlStart = stream.Position - 4;

        w.Write("avih"u8); w.Write(56u);
        w.Write((uint)Math.Round(1_000_000d / framesPerSecond));
        var maxBytes = Placeholder(w);
        w.Write(0u);                      // padding granularity
        w.Write(0x10u);                   // has an index
        var totalFrames = Placeholder(w);
        w.Write(0u);                      // initial frames
        w.Write(hasAudio ? 2u : 1u);
        var suggested = Placeholder(w);
        w.Write((uint)width); w.Write((uint)height);
        w.Write(new byte[16]);

        // The sum is the list type, then the strh header and body, then the strf header and body:
        // 116 bytes. It must change together with the fields written below.
        w.Write("LIST"u8); w.Write(4u + 8 + 56 + 8 + 40); w.Write("strl"u8);
        w.Write("strh"u8); w.Write(56u);
        w.Write("vids"u8); w.Write("MJPG"u8);
        w.Write(0u); w.Write((ushort)0); w.Write((ushort)0); w.Write(0u);
        w.Write(rateScale); w.Write(rate); w.Write(0u);
        var videoLength = Placeholder(w);
        var videoSuggested = Placeholder(w);
        w.Write(uint.MaxValue); w.Write(0u);
        w.Write((short)0); w.Write((short)0); w.Write((short)width); w.Write((short)height);
        w.Write("strf"u8); w.Write(40u);
        w.Write(40u); w.Write(width); w.Write(height); w.Write((ushort)1); w.Write((ushort)24);
        w.Write("MJPG"u8); w.Write((uint)(width * height * 3)); w.Write(0); w.Write(0); w.Write(0u); w.Write(0u);

        if (hasAudio)
        {
            w.Write("LIST"u8); w.Write(4u + 8 + 56 + 8 + 18); w.Write("strl"u8);
            w.Write("strh"u8); w.Write(56u);
            w.Write("auds"u8); w.Write(0u);
            w.Write(0u); w.Write((ushort)0); w.Write((ushort)0); w.Write(0u);
            // Scale and rate are bytes per sample frame and bytes per second, so their quotient is
            // the sample rate: 176400 / 4 = 44100. The length that follows is therefore counted in
            // sample frames.
            w.Write((uint)blockAlign); w.Write((uint)(audio!.SampleRate * blockAlign)); w.Write(0u);
            w.Write((uint)(audio.Samples.Length / audio.Channels));
            w.Write((uint)(audio.SampleRate * blockAlign)); w.Write(uint.MaxValue); w.Write((uint)blockAlign);
            w.Write(0L);
            w.Write("strf"u8); w.Write(18u);
            w.Write((ushort)1); w.Write((ushort)audio.Channels); w.Write((uint)audio.SampleRate);
            w.Write((uint)(audio.SampleRate * blockAlign)); w.Write((ushort)blockAlign); w.Write((ushort)16); w.Write((ushort)0);
        }
        Patch(w, hdrlSize, stream.Position - hdrlStart);

        w.Write("LIST"u8); var moviSize = Placeholder(w); w.Write("movi"u8);
        var moviStart = stream.Position - 4;
        var index = new List<(string Id, uint Flags, uint Offset, uint Size)>();
        var writer = new StbImageWriteSharp.ImageWriter();
        var jpeg = new MemoryStream();
        var frames = 0;
        var largest = 0;
        var audioFramesWritten = 0L;
        var audioFrames = hasAudio ? audio!.Samples.Length / audio.Channels : 0;

        foreach (var rgba in rgbaFrames)
        {
            // Frames are checked as they are drawn from the sequence, so a wrong one throws after
            // earlier frames were written. The overload that takes a path then deletes its
            // temporary file.
            if (rgba == null || rgba.Length != width * height * 4)
                throw new ArgumentException($"Frame {frames} is not {width} x {height} RGBA pixels.", nameof(rgbaFrames));
            jpeg.SetLength(0);
            writer.WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, jpeg, Math.Clamp(quality, 1, 100));
            var data = jpeg.ToArray();
            // Noted before the chunk is written, since the index points at the chunk's header.
            // Offsets count from the "movi" code, so the first frame has offset 4.
            index.Add(("00dc", 0x10, (uint)(stream.Position - moviStart), (uint)data.Length));
            WriteChunk(w, "00dc", data);
            largest = Math.Max(largest, data.Length);
            frames++;

            if (hasAudio)
            {
                // The sound that belongs to this frame's time, so the two stay interleaved.
                var until = Math.Min(audioFrames, (long)Math.Round(frames / framesPerSecond * audio!.SampleRate));
                // The target is counted from the start of the track, so rounding errors do not add
                // up. At 24 frames per second and 11025 Hz the targets are 459, 919 and 1378,
                // giving pieces of 459, 460 and 459.
                if (until > audioFramesWritten)
                {
                    var bytes = SamplesToBytes(audio.Samples, audioFramesWritten * audio.Channels, (until - audioFramesWritten) * audio.Channels);
                    index.Add(("01wb", 0, (uint)(stream.Position - moviStart), (uint)bytes.Length));
                    WriteChunk(w, "01wb", bytes);
                    audioFramesWritten = until;
                }
            }
        }
        // Sound that outlasts the pictures goes into one last chunk instead of being cut off.
        if (hasAudio && audioFramesWritten < audioFrames)
        {
            var bytes = SamplesToBytes(audio!.Samples, audioFramesWritten * audio.Channels, (audioFrames - audioFramesWritten) * audio.Channels);
            index.Add(("01wb", 0, (uint)(stream.Position - moviStart), (uint)bytes.Length));
            WriteChunk(w, "01wb", bytes);
        }
        // Patched before idx1 is written, because the index lies outside the movi list.
        Patch(w, moviSize, stream.Position - moviStart);

        w.Write("idx1"u8); w.Write((uint)(index.Count * 16));
        foreach (var e in index)
        {
            w.Write(Encoding.ASCII.GetBytes(e.Id)); w.Write(e.Flags); w.Write(e.Offset); w.Write(e.Size);
        }
        Patch(w, riffSize, stream.Position - 8);
        Patch(w, totalFrames, frames);
        Patch(w, videoLength, frames);
        // The suggested buffer holds the largest frame plus its 8-byte chunk header.
        Patch(w, suggested, largest + 8);
        Patch(w, videoSuggested, largest + 8);
        Patch(w, maxBytes, (long)Math.Min(uint.MaxValue, (largest + 8) * framesPerSecond + audioFrames * (long)blockAlign));
        w.Flush();
    }

    static long Placeholder(BinaryWriter w)
    {
        var at = w.BaseStream.Position;
        w.Write(0u);
        return at;
    }

    /// <summary>
    /// Returns to the old position afterwards, so writing can go on where it was.
    /// </summary>
    static void Patch(BinaryWriter w, long at, long value)
    {
        var back = w.BaseStream.Position;
        w.BaseStream.Position = at;
        w.Write((uint)value);
        w.BaseStream.Position = back;
    }

    /// <summary>
    /// The stored size leaves out the pad byte, as Walk expects: 5 bytes of data are recorded as 5
    /// but take 14 in the file.
    /// </summary>
    static void WriteChunk(BinaryWriter w, string id, byte[] data)
    {
        w.Write(Encoding.ASCII.GetBytes(id));
        w.Write((uint)data.Length);
        w.Write(data);
        if ((data.Length & 1) == 1) w.Write((byte)0);
    }

    /// <summary>
    /// Start and count are single samples, not sample frames, so callers multiply by the channel
    /// count first.
    /// </summary>
    static byte[] SamplesToBytes(short[] samples, long start, long count)
    {
        var bytes = new byte[count * 2];
        Buffer.BlockCopy(samples, (int)(start * 2), bytes, 0, bytes.Length);
        return bytes;
    }
}
