using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.Video;

/// <summary>Gives a video's frames as RGBA pixels, rows from the top.</summary>
internal interface IVideoDecoder : IDisposable
{
    int Width { get; }
    int Height { get; }
    double FrameRate { get; }
    long FrameCount { get; }
    /// <summary>The sound track as WAV bytes, or null.</summary>
    byte[]? AudioWav { get; }
    /// <summary>Fills <paramref name="rgba"/> with frame <paramref name="index"/>; false when it is not ready (yet).</summary>
    bool TryGetFrame(long index, byte[] rgba);
}

/// <summary>
/// The largest frame played. Frames are held whole in memory, so a video that declares more (or a JPEG inside one
/// that does) is refused before anything is decoded or allocated.
/// </summary>
internal static class FrameSize
{
    public const int MaxSide = 4096;

    public static void Check(long width, long height, string what)
    {
        if (width > MaxSide || height > MaxSide)
            throw new FormatException($"{what} is {width} x {height}, larger than the {MaxSide} x {MaxSide} the game plays.");
    }
}

/// <summary>Motion-JPEG AVI decoded in process: any frame can be read at any time.</summary>
internal sealed class MjpegAviDecoder : IVideoDecoder
{
    readonly AviFile _avi;
    readonly FileStream _file;
    readonly string _path;

    MjpegAviDecoder(AviFile avi, FileStream file, string path, int width, int height, byte[]? audio)
    {
        _avi = avi;
        _file = file;
        _path = path;
        Width = width;
        Height = height;
        AudioWav = audio;
    }

    public int Width { get; }
    public int Height { get; }
    public double FrameRate => _avi.FrameRate;
    public long FrameCount => _avi.Frames.Count;
    public byte[]? AudioWav { get; }

    /// <summary>Opens the file when it is a Motion-JPEG AVI; null when it is some other kind of file.</summary>
    public static MjpegAviDecoder? TryOpen(string path)
    {
        if (!AviFile.IsAvi(path)) return null;
        var avi = AviFile.Read(path);
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var first = avi.Frames.FirstOrDefault(c => c.Size > 0);
            if (first.Size == 0) throw new FormatException("it has no video frames.");
            var jpeg = avi.ReadChunk(file, first);
            if (jpeg.Length < 2 || jpeg[0] != 0xFF || jpeg[1] != 0xD8)
            {
                // Another codec inside an AVI: not ours to decode.
                file.Dispose();
                return null;
            }
            var image = Decode(jpeg);
            return new MjpegAviDecoder(avi, file, path, image.Width, image.Height, avi.ReadAudioAsWav(file));
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Decodes a frame after its own header has shown a size the game plays.</summary>
    static StbImageSharp.ImageResult Decode(byte[] jpeg)
    {
        var (width, height) = JpegFrameSize(jpeg);
        FrameSize.Check(width, height, "a frame");
        return StbImageSharp.ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The size in a JPEG's frame header (SOF), read without decoding anything.</summary>
    internal static (int Width, int Height) JpegFrameSize(ReadOnlySpan<byte> jpeg)
    {
        var at = 2; // after the start-of-image marker
        while (at + 4 <= jpeg.Length)
        {
            if (jpeg[at] != 0xFF) break;
            var marker = jpeg[at + 1];
            if (marker == 0xFF) { at++; continue; } // fill byte
            if (marker is 0x01 or >= 0xD0 and <= 0xD8) { at += 2; continue; } // markers without a length
            if (marker is 0xD9 or 0xDA) break; // the picture data starts (or ends) before any frame header
            var length = (jpeg[at + 2] << 8) | jpeg[at + 3];
            if (length < 2) break;
            // Every start-of-frame kind; C4, C8 and CC are other segments in the same range.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7 || at + 9 > jpeg.Length) break;
                return ((jpeg[at + 7] << 8) | jpeg[at + 8], (jpeg[at + 5] << 8) | jpeg[at + 6]);
            }
            at += 2 + length;
        }
        throw new FormatException("a frame has no JPEG frame header.");
    }

    public bool TryGetFrame(long index, byte[] rgba)
    {
        // An empty chunk repeats the frame before it.
        var i = (int)Math.Clamp(index, 0, FrameCount - 1);
        while (i > 0 && _avi.Frames[i].Size == 0) i--;
        var jpeg = _avi.ReadChunk(_file, _avi.Frames[i]);
        var (width, height) = JpegFrameSize(jpeg);
        if (width != Width || height != Height)
            throw new FormatException($"frame {i} of {_path} is {width} x {height}, not {Width} x {Height}.");
        var image = Decode(jpeg);
        Buffer.BlockCopy(image.Data, 0, rgba, 0, Math.Min(rgba.Length, image.Data.Length));
        return true;
    }

    public void Dispose() => _file.Dispose();
}

/// <summary>
/// Any other video, decoded by the ffmpeg program into raw RGBA frames read from its output on a background
/// thread. Frames come in order; going back, or jumping far ahead, restarts the program at that time.
/// </summary>
internal sealed class FfmpegDecoder : IVideoDecoder
{
    readonly string _ffmpeg;
    readonly string _input;
    readonly bool _isUrl;
    Process? _process;
    BlockingCollection<byte[]>? _frames;
    long _next;

    FfmpegDecoder(string ffmpeg, string input, bool isUrl, int width, int height, double fps, double duration)
    {
        _ffmpeg = ffmpeg;
        _input = input;
        _isUrl = isUrl;
        Width = width;
        Height = height;
        FrameRate = fps;
        FrameCount = Math.Max(1, (long)Math.Round(duration * fps));
    }

    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    public long FrameCount { get; }
    public byte[]? AudioWav => null;

    static ProcessStartInfo Start(string ffmpeg, string input, bool isUrl)
    {
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add("-hide_banner");
        psi.ArgumentList.Add("-nostdin");
        // Only the protocols the source needs: a file never makes ffmpeg open anything else.
        psi.ArgumentList.Add("-protocol_whitelist");
        psi.ArgumentList.Add(isUrl ? "http,https,tcp,tls" : "file");
        return psi;
    }

    /// <summary>Reads the video's size, rate and length from ffmpeg's description of the input.</summary>
    public static FfmpegDecoder Open(string ffmpeg, string input, bool isUrl)
    {
        var psi = Start(ffmpeg, input, isUrl);
        psi.ArgumentList.Add("-i");
        psi.ArgumentList.Add(input);
        using var p = Process.Start(psi) ?? throw new IOException("ffmpeg could not be started.");
        _ = p.StandardOutput.ReadToEndAsync();
        var info = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15_000)) { p.Kill(true); throw new IOException("ffmpeg did not answer."); }
        var text = info.Result;
        // Whole numbers only, so a codec tag such as "0x31637661" is not taken for a size.
        var size = Regex.Match(text, @"Video:.*?(?<!\w)(\d{1,5})x(\d{1,5})(?!\w)");
        if (!size.Success) throw new FormatException("ffmpeg found no video in it.");
        var fps = Regex.Match(text, @"(\d+(?:\.\d+)?) (?:fps|tbr)");
        var duration = Regex.Match(text, @"Duration: (\d+):(\d+):(\d+(?:\.\d+)?)");
        var rate = fps.Success ? double.Parse(fps.Groups[1].Value, CultureInfo.InvariantCulture) : 25d;
        var seconds = duration.Success
            ? int.Parse(duration.Groups[1].Value) * 3600 + int.Parse(duration.Groups[2].Value) * 60 + double.Parse(duration.Groups[3].Value, CultureInfo.InvariantCulture)
            : 0d;
        var (width, height) = (int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));
        if (width == 0 || height == 0) throw new FormatException("ffmpeg found no picture size in it.");
        FrameSize.Check(width, height, "its video");
        return new FfmpegDecoder(ffmpeg, input, isUrl, width, height, rate > 0 ? rate : 25d, seconds);
    }

    void Restart(long frame)
    {
        Stop();
        var psi = Start(_ffmpeg, _input, _isUrl);
        if (frame > 0)
        {
            psi.ArgumentList.Add("-ss");
            psi.ArgumentList.Add((frame / FrameRate).ToString("0.###", CultureInfo.InvariantCulture));
        }
        psi.ArgumentList.Add("-i"); psi.ArgumentList.Add(_input);
        psi.ArgumentList.Add("-an");
        psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("rawvideo");
        psi.ArgumentList.Add("-pix_fmt"); psi.ArgumentList.Add("rgba");
        psi.ArgumentList.Add("-v"); psi.ArgumentList.Add("error");
        psi.ArgumentList.Add("pipe:1");
        var process = Process.Start(psi) ?? throw new IOException("ffmpeg could not be started.");
        _ = process.StandardError.ReadToEndAsync();
        var frames = new BlockingCollection<byte[]>(boundedCapacity: 8);
        var size = Width * Height * 4;
        var output = process.StandardOutput.BaseStream;
        var reader = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    var buffer = new byte[size];
                    var read = 0;
                    while (read < size)
                    {
                        var n = output.Read(buffer, read, size - read);
                        if (n <= 0) return;
                        read += n;
                    }
                    frames.Add(buffer);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
            finally { frames.CompleteAdding(); }
        }) { IsBackground = true, Name = "ffmpeg frames" };
        reader.Start();
        _process = process;
        _frames = frames;
        _next = frame;
    }

    public bool TryGetFrame(long index, byte[] rgba)
    {
        if (_frames == null || index < _next || index > _next + (long)(FrameRate * 2)) Restart(index);
        byte[]? latest = null;
        while (_next <= index && _frames!.TryTake(out var f))
        {
            _next++;
            latest = f;
        }
        // Frames that have not come yet leave the last one shown.
        return latest != null && Copy(latest, rgba);
    }

    static bool Copy(byte[] from, byte[] to)
    {
        Buffer.BlockCopy(from, 0, to, 0, Math.Min(from.Length, to.Length));
        return true;
    }

    void Stop()
    {
        var p = _process;
        _process = null;
        _frames = null;
        if (p == null) return;
        try { if (!p.HasExited) p.Kill(true); }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose() => Stop();
}
