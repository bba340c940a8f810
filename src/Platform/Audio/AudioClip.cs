using System.Buffers.Binary;
using System.Text;
using Engine.Audio;

namespace Engine;

/// <summary>
/// A sound: its length and format are read from the file itself (WAV and OGG Vorbis), so lengths are known
/// without a sound device. The device loads the data the first time the clip plays.
/// </summary>
public sealed class AudioClip
{
    readonly byte[]? _wav;
    IAudioDevice? _loadedBy;
    IAudioData? _data;

    AudioClip(string name, int samples, int channels, int frequency, string? path, byte[]? wav)
    {
        this.name = name;
        this.samples = Math.Max(0, samples);
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(0, frequency);
        this.path = path;
        _wav = wav;
    }

    public string name { get; set; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Seconds.</summary>
    public float length => frequency > 0 ? samples / (float)frequency : 0f;
    /// <summary>The file it was loaded from, if any.</summary>
    public string? path { get; }

    /// <summary>Loads a WAV or OGG Vorbis file; a missing or unreadable file logs an error and gives null.</summary>
    public static AudioClip? Load(string path)
    {
        try
        {
            var info = AudioFileInfo.Read(path);
            return new AudioClip(Path.GetFileNameWithoutExtension(path), info.Samples, info.Channels, info.Frequency, path, null);
        }
        catch (FileNotFoundException) { Debug.LogError($"Sound {path} was not found."); }
        catch (DirectoryNotFoundException) { Debug.LogError($"Sound {path} was not found."); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Debug.LogError($"Sound {path} could not be read: {e.Message}");
        }
        return null;
    }

    /// <summary>A silent clip of a given length (tests, placeholders).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, lengthSamples, channels, frequency, null, null);

    /// <summary>A clip from the bytes of a WAV file held in memory.</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        var info = AudioFileInfo.ReadWav(new MemoryStream(wav, false));
        return new AudioClip(name, info.Samples, info.Channels, info.Frequency, null, wav);
    }

    /// <summary>The device's copy of the sound, loaded on first use (again if the device changed).</summary>
    internal IAudioData? DeviceData(IAudioDevice device)
    {
        if (!device.IsAudible) return null;
        if (ReferenceEquals(_loadedBy, device)) return _data;
        _loadedBy = device;
        try { _data = path != null ? device.Load(path) : _wav != null ? device.LoadWav(_wav, name) : null; }
        catch (Exception e)
        {
            Debug.LogWarning($"Sound {name} could not be loaded by the sound device: {e.Message}");
            _data = null;
        }
        return _data;
    }

    public override string ToString() => $"AudioClip {name} ({length:0.###} s)";
}

/// <summary>Reads the format and length of a sound file from its headers.</summary>
internal static class AudioFileInfo
{
    public readonly record struct Info(int Channels, int Frequency, int Samples);

    public static Info Read(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Span<byte> magic = stackalloc byte[4];
        if (f.Read(magic) < 4) throw new FormatException("the file is too short to be a sound.");
        f.Position = 0;
        if (magic.SequenceEqual("RIFF"u8)) return ReadWav(f);
        if (magic.SequenceEqual("OggS"u8)) return ReadOgg(f);
        throw new FormatException("only WAV and OGG Vorbis sounds are supported.");
    }

    public static Info ReadWav(Stream s)
    {
        var r = new BinaryReader(s);
        if (s.Length < 12 || Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF") throw new FormatException("not a RIFF file.");
        r.ReadUInt32();
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "WAVE") throw new FormatException("a RIFF file but not WAVE.");
        int channels = 0, rate = 0, blockAlign = 0, bits = 0, format = 0;
        long dataBytes = -1;
        while (s.Position + 8 <= s.Length)
        {
            var id = Encoding.ASCII.GetString(r.ReadBytes(4));
            long size = r.ReadUInt32();
            var start = s.Position;
            var remaining = s.Length - start;
            if (id == "fmt ")
            {
                if (size < 16) throw new FormatException("its format chunk is too short.");
                format = r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = (int)r.ReadUInt32();
                r.ReadUInt32();
                blockAlign = r.ReadUInt16();
                bits = r.ReadUInt16();
            }
            else if (id == "data")
            {
                // Streamed writers leave the size at 0 or all ones; the rest of the file is the data then.
                dataBytes = size == 0 || size == uint.MaxValue || size > remaining ? remaining : size;
                break;
            }
            s.Position = start + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0) throw new FormatException("it has no valid format chunk.");
        if (format != 1 && format != 3 && format != 0xFFFE) throw new FormatException($"its sample format {format} is not PCM.");
        if (dataBytes < 0) throw new FormatException("it has no data chunk.");
        if (blockAlign <= 0) blockAlign = channels * Math.Max(1, bits / 8);
        return new Info(channels, rate, (int)Math.Min(int.MaxValue, dataBytes / blockAlign));
    }

    static Info ReadOgg(Stream s)
    {
        // First page: the Vorbis identification header gives channels and rate.
        var header = new byte[Math.Min(s.Length, 4096)];
        s.Position = 0;
        s.ReadExactly(header);
        if (header.Length < 27) throw new FormatException("the OGG file is too short.");
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(14));
        int segments = header[26];
        var packet = 27 + segments;
        if (header.Length < packet + 16 || header[packet] != 1 || !header.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new FormatException("the OGG file is not a Vorbis stream.");
        int channels = header[packet + 11];
        var rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(packet + 12));
        if (channels <= 0 || rate <= 0) throw new FormatException("the Vorbis header is damaged.");

        // Last page of the stream: its granule position is the number of sample frames.
        var tailLength = (int)Math.Min(s.Length, 128 * 1024);
        var tail = new byte[tailLength];
        s.Position = s.Length - tailLength;
        s.ReadExactly(tail);
        for (var i = tailLength - 27; i >= 0; i--)
        {
            if (tail[i] != 'O' || !tail.AsSpan(i, 4).SequenceEqual("OggS"u8)) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i + 14)) != serial || granule < 0) continue;
            return new Info(channels, rate, (int)Math.Min(int.MaxValue, granule));
        }
        throw new FormatException("the end of the OGG stream was not found.");
    }
}
