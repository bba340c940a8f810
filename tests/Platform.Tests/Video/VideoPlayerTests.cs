/*
 * Checks video playback from file to pixels: preparing, real-time playing, looping, stopping,
 * sound tracks, the ffmpeg route and the refusal of malformed files. Clips are generated into a
 * temporary folder by MjpegAviWriter, or damaged byte by byte in Hostile. NewPlayer attaches an
 * Events log before anything is played, so tests can compare the exact order of events. Events
 * arrive while the host steps, which is why each Prepare or Play is followed by stepping.
 * VideoPlayer.FfmpegLocator is static and shared, so Dispose puts it back after each test.
 */
using Engine;
using Engine.Headless;
using Engine.Video;

namespace Platform.Tests.Video;

public class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own folder and file
    /// names can be reused.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("pomelund-video-").FullName;
    /// <summary>
    /// Read before a test can replace the locator, so Dispose has the value to restore.
    /// </summary>
    readonly Func<string?> _realLocator = VideoPlayer.FfmpegLocator;

    public void Dispose()
    {
        // Without this a fake or null locator would carry over into later tests, pointing at a
        // folder that is deleted on the next line.
        VideoPlayer.FfmpegLocator = _realLocator;
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The index is the frame number, so a colour tells which frame is showing. The colours are far
    /// enough apart that the tolerance in AssertColour cannot confuse two of them.
    /// </summary>
    static readonly (byte R, byte G, byte B)[] Colours = { (255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 255), (0, 0, 0) };

    /// <summary>
    /// Four bytes per pixel in the order red, green, blue, alpha, with alpha opaque: a 16 x 8 frame
    /// takes 512 bytes.
    /// </summary>
    static byte[] Solid((byte R, byte G, byte B) c, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255; }
        return px;
    }

    /// <summary>Five solid frames (red, green, blue, white, black) of 16 x 8 at 10 frames per second: half a second.</summary>
    string MakeClip(string name = "clip.avi", MjpegAviWriter.PcmAudio? audio = null)
    {
        var path = Path.Combine(_folder, name);
        MjpegAviWriter.Write(path, 16, 8, 10, Colours.Select(c => Solid(c, 16, 8)), audio);
        return path;
    }

    /// <summary>
    /// Writes the events into one list in the order they are raised, so a single comparison covers
    /// order, number and absence of others.
    /// </summary>
    sealed class Events
    {
        public readonly List<string> Log = new();
        public Events(VideoPlayer p)
        {
            p.prepareCompleted += _ => Log.Add("prepared");
            p.started += _ => Log.Add("started");
            p.loopPointReached += _ => Log.Add("end");
            p.errorReceived += (_, m) => Log.Add("error: " + m);
        }
    }

    static (VideoPlayer Player, Events Events) NewPlayer(string? path = null, string? url = null)
    {
        var p = new GameObject("Video").AddComponent<VideoPlayer>();
        // Turned off before the first step, so playback begins only when the test calls Play.
        p.playOnAwake = false;
        if (path != null) p.clip = new VideoClip(path);
        if (url != null) { p.source = VideoSource.Url; p.url = url; }
        return (p, new Events(p));
    }

    /// <summary>
    /// Reads the top of the buffer only, which is enough because each frame has a single colour.
    /// The player must already hold a frame.
    /// </summary>
    static (byte R, byte G, byte B) Pixel(VideoPlayer p) => (p.frameRgba![0], p.frameRgba[1], p.frameRgba[2]);

    /// <summary>
    /// JPEG is lossy, so each channel may be off by 8. The range is cut to 0..255: an expected 255
    /// accepts 247 to 255.
    /// </summary>
    static void AssertColour((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual)
    {
        Assert.InRange(actual.R, Math.Max(0, expected.R - 8), Math.Min(255, expected.R + 8));
        Assert.InRange(actual.G, Math.Max(0, expected.G - 8), Math.Min(255, expected.G + 8));
        Assert.InRange(actual.B, Math.Max(0, expected.B - 8), Math.Min(255, expected.B + 8));
    }

    [Fact]
    public void A_generated_clip_prepares_with_its_size_frames_and_length_and_shows_frames_on_real_time()
    {
        using var host = new TestHost(frameDelta: 0.02f);
        var path = MakeClip();
        var clip = new VideoClip(path);
        Assert.Equal((16u, 8u, 5ul), (clip.width, clip.height, clip.frameCount));
        Assert.Equal(0.5, clip.length, 3);

        var (player, events) = NewPlayer(path);
        host.Step();
        player.Prepare();
        Assert.Empty(events.Log); // never raised from inside the call
        host.Step();
        Assert.Equal(new[] { "prepared" }, events.Log);
        Assert.True(player.isPrepared);
        Assert.Equal(5ul, player.frameCount);
        Assert.Equal(10f, player.frameRate);
        Assert.Equal(0.5, player.length, 3);
        Assert.Equal((16u, 8u), (player.width, player.height));
        Assert.NotNull(player.texture);
        Assert.Equal(16, player.texture.Width);
        // The first frame is already available after preparing, before Play is called.
        AssertColour(Colours[0], Pixel(player));

        Time.timeScale = 0f; // video runs on real time
        player.Play();
        // At 10 frames per second, 0.25 s falls in the third frame (0.2 to 0.3 s), which is index
        // 2, blue.
        host.AdvanceUnscaled(0.25f);
        Assert.Equal(new[] { "prepared", "started" }, events.Log);
        Assert.Equal(2, player.frame);
        AssertColour(Colours[2], Pixel(player));

        // The total of 0.55 s passes the clip's 0.5 s. A clip that does not loop stops there and
        // keeps showing its last frame, black.
        host.AdvanceUnscaled(0.3f);
        Assert.Equal(new[] { "prepared", "started", "end" }, events.Log);
        Assert.False(player.isPlaying);
        AssertColour(Colours[4], Pixel(player));

        // Stopping also discards the preparation and the texture, so neither can be used
        // afterwards.
        player.Stop();
        Assert.False(player.isPrepared);
        Assert.Null(player.texture);
    }

    [Fact]
    public void A_looping_clip_reports_each_loop_point_and_keeps_playing()
    {
        using var host = new TestHost(frameDelta: 0.02f);
        var (player, events) = NewPlayer(MakeClip());
        player.isLooping = true;
        player.Play(); // prepares first
        // 1.2 s is two full passes of 0.5 s, hence two end events, plus about 0.2 s of a third.
        // The range for time leaves room for the frame or so spent on preparing.
        host.AdvanceUnscaled(1.2f);
        Assert.Equal(new[] { "prepared", "started", "end", "end" }, events.Log);
        Assert.True(player.isPlaying);
        Assert.InRange(player.time, 0.15, 0.25);
    }

    [Fact]
    public void The_sound_track_is_written_and_read_back()
    {
        // The samples are interleaved, two per moment. The sound lasts longer than the half second
        // of pictures, yet the frame count must stay 5.
        var samples = new short[8000 * 2]; // one second of stereo at 8 kHz
        var clip = new VideoClip(MakeClip("sound.avi", new MjpegAviWriter.PcmAudio(samples, 2, 8000)));
        Assert.Equal(1, clip.audioTrackCount);
        using var host = new TestHost(frameDelta: 0.02f);
        var (player, _) = NewPlayer(clip.originalPath);
        player.Prepare();
        host.Step(2);
        Assert.Equal(1, player.audioTrackCount);
        Assert.Equal(5ul, player.frameCount);
    }

    [Theory]
    [InlineData("missing.avi", null, "the file was not found")]
    [InlineData("movie.mp4", "not a video", "only Motion-JPEG AVI is built in and ffmpeg is not installed")]
    [InlineData("broken.avi", "RIFF\u0004\0\0\0AVI ", "no video stream")]
    public void Unplayable_files_raise_the_error_event_with_a_clear_message(string file, string? content, string message)
    {
        // Makes the result the same on machines that have ffmpeg: the .mp4 case must fail for want
        // of a decoder.
        VideoPlayer.FfmpegLocator = () => null;
        var path = Path.Combine(_folder, file);
        // Null content leaves the file uncreated, for the missing file case.
        if (content != null) File.WriteAllText(path, content);
        using var host = new TestHost(frameDelta: 0.02f);
        var (player, events) = NewPlayer(path);
        player.Play();
        host.Step(2);
        // Single also rules out a prepared or started event before or after the error.
        var error = Assert.Single(events.Log);
        Assert.StartsWith("error: Cannot play ", error);
        Assert.Contains(file, error);
        Assert.Contains(message, error);
        Assert.False(player.isPrepared || player.isPlaying);
    }

    // ---- hostile files: downloaded ads are outside input ------------------------------------------------

    static byte[] ClipBytes()
    {
        using var ms = new MemoryStream();
        MjpegAviWriter.Write(ms, 16, 8, 10, Colours.Select(c => Solid(c, 16, 8)));
        return ms.ToArray();
    }

    /// <summary>
    /// Gives the first match, or -1. Callers looking for a chunk id add 8 to step over the id and
    /// the size and reach the chunk's data.
    /// </summary>
    static int IndexOf(byte[] bytes, ReadOnlySpan<byte> what) => bytes.AsSpan().IndexOf(what);

    /// <summary>
    /// RIFF numbers are little-endian, the order BitConverter uses on a little-endian machine.
    /// </summary>
    static void PutUInt32(byte[] bytes, int at, uint value) => BitConverter.TryWriteBytes(bytes.AsSpan(at), value);

    /// <summary>
    /// JPEG headers store the high byte first: 16000 is 0x3E80 and is written as 3E 80.
    /// </summary>
    static void PutBigEndian16(byte[] bytes, int at, int value) { bytes[at] = (byte)(value >> 8); bytes[at + 1] = (byte)value; }

    /// <summary>RIFF AVI around the given chunks, with the RIFF size right.</summary>
    static byte[] Riff(byte[] body)
    {
        // The size field counts what follows it, so the four bytes of the form type are added to
        // the body.
        var bytes = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(bytes); PutUInt32(bytes, 4, (uint)(4 + body.Length)); "AVI "u8.CopyTo(bytes.AsSpan(8));
        body.CopyTo(bytes, 12);
        return bytes;
    }

    /// <summary>
    /// The size is written as given and not checked against the data, so a chunk can claim more
    /// than it holds or leave its pad byte uncounted.
    /// </summary>
    static byte[] Chunk(string id, uint size, byte[]? data = null)
    {
        var bytes = new byte[8 + (data?.Length ?? 0)];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(bytes, 0);
        PutUInt32(bytes, 4, size);
        data?.CopyTo(bytes, 8);
        return bytes;
    }

    /// <summary>
    /// Builds one malformed file per kind, mostly by changing a few bytes of a good clip, so that
    /// the rest of the file stays readable and the intended check is the one that refuses it.
    /// </summary>
    static byte[] Hostile(string kind)
    {
        var clip = ClipBytes();
        var body = clip[12..];
        switch (kind)
        {
            case "deep":
                // 20,000 lists, each holding the rest: 240 KB that used to take the whole stack.
                const int depth = 20_000;
                var nested = new byte[depth * 12];
                for (var i = 0; i < depth; i++)
                {
                    "LIST"u8.CopyTo(nested.AsSpan(i * 12));
                    // Each list claims all that follows its own 8-byte header: 239,992 bytes for
                    // the outermost, and 4 for the innermost, which holds only its type.
                    PutUInt32(nested, i * 12 + 4, (uint)((depth - i) * 12 - 8));
                    "abcd"u8.CopyTo(nested.AsSpan(i * 12 + 8));
                }
                return Riff(nested);
            case "header size":
                var avih = IndexOf(clip, "avih"u8) + 8;
                // Width and height lie 32 and 36 bytes into the AVI main header.
                PutUInt32(clip, avih + 32, 16000); PutUInt32(clip, avih + 36, 16000);
                return clip;
            case "stream size":
                var strf = IndexOf(clip, "strf"u8) + 8;
                // In the stream's bitmap header width is at 4 and height at 8. Height is signed,
                // and int.MinValue has no positive counterpart in an int, so the message must show
                // 2147483648.
                PutUInt32(clip, strf + 4, 16000); PutUInt32(clip, strf + 8, unchecked((uint)int.MinValue));
                return clip;
            case "jpeg size":
                // The AVI says 16 x 8; the first frame's own header says 16000 x 16000.
                var sof = IndexOf(clip, [0xFF, 0xC0]);
                // After the two marker bytes come a 2-byte length and a precision byte, which puts
                // height at 5 and width at 7.
                PutBigEndian16(clip, sof + 5, 16000); PutBigEndian16(clip, sof + 7, 16000);
                return clip;
            case "chunk beyond the file":
                // The id of the frame list follows 8 bytes of list header, so this is where that
                // list begins. The oversized chunk goes in just before it and claims the frames as
                // its own data, which is why the error speaks of no video frames.
                var hdrlEnd = IndexOf(clip, "movi"u8) - 8;
                return Riff([.. clip[12..hdrlEnd], .. Chunk("JUNK", 0xFFFF_FFF0), .. clip[hdrlEnd..]]);
            case "truncated header":
                // Keeps the chunk's 8-byte header and only 12 bytes of its data.
                return clip[..(IndexOf(clip, "avih"u8) + 20)];
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("deep", "nested too deeply")]
    [InlineData("header size", "16000 x 16000, larger than the 4096 x 4096")]
    [InlineData("stream size", "16000 x 2147483648, larger than the 4096 x 4096")]
    [InlineData("jpeg size", "a frame is 16000 x 16000, larger than the 4096 x 4096")]
    [InlineData("chunk beyond the file", "no video frames")]
    [InlineData("truncated header", "it ends in the middle of a chunk")]
    public void Hostile_files_are_refused_quickly_through_the_error_event(string kind, string message)
    {
        var path = Path.Combine(_folder, "ad.avi");
        File.WriteAllBytes(path, Hostile(kind));
        using var host = new TestHost(frameDelta: 0.02f);
        var clip = new VideoClip(path);
        var (player, events) = NewPlayer(path);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Taken after the file and the player are made, so mainly reading and refusing is
        // measured. The counter covers the calling thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _ = clip.frameCount; // reading what the clip declares does not throw either
        player.Play();
        host.Step(2);
        // The limit is 64 MB. A single 16000 x 16000 frame at four bytes per pixel would take
        // about 1 GB, so allocating one on this thread fails the test.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 64L << 20);
        Assert.InRange(clock.ElapsedMilliseconds, 0, 2000);
        var error = Assert.Single(events.Log);
        Assert.StartsWith("error: Cannot play ", error);
        Assert.True(error.Contains(message), error);
        Assert.False(player.isPrepared);
    }

    [Fact]
    public void Odd_padding_and_empty_chunks_are_stepped_over_and_a_cut_off_clip_plays_what_it_has()
    {
        var clip = ClipBytes();
        // An odd-sized chunk with its pad byte and a run of empty ones before the headers.
        var junk = Enumerable.Range(0, 500).SelectMany(_ => Chunk("JUNK", 0)).ToArray();
        // The chunk declares 3 bytes but carries 4, because RIFF pads odd sizes to an even length
        // without counting the pad.
        File.WriteAllBytes(Path.Combine(_folder, "padded.avi"), Riff([.. Chunk("JUNK", 3, [1, 2, 3, 0]), .. junk, .. clip[12..]]));
        // Cut in the middle of the fourth frame's chunk.
        var fourth = 0;
        // Each round searches from one byte past the last match and adds that start back, so the
        // position stays relative to the whole clip. After four rounds it is at the fourth frame's
        // chunk id.
        for (var i = 0; i < 4; i++) fourth = IndexOf(clip[(fourth + 1)..], "00dc"u8) + fourth + 1;
        // Leaves the chunk's 8-byte header and 12 bytes of picture. The frame still counts, hence
        // the 4 expected below.
        File.WriteAllBytes(Path.Combine(_folder, "cut.avi"), clip[..(fourth + 20)]);

        using var host = new TestHost(frameDelta: 0.02f);
        foreach (var (file, frames) in new[] { ("padded.avi", 5ul), ("cut.avi", 4ul) })
        {
            var (player, events) = NewPlayer(Path.Combine(_folder, file));
            player.Play();
            // Longer than both clips, which last 0.5 s and 0.4 s, so both reach their end.
            host.AdvanceUnscaled(0.6f);
            Assert.Equal(new[] { "prepared", "started", "end" }, events.Log);
            Assert.Equal(frames, player.frameCount);
            // Only the padded clip has its last picture whole, so only there is the colour known.
            if (frames == 5) AssertColour(Colours[4], Pixel(player));
        }
    }

    /// <summary>A stand-in ffmpeg: describes a video of the given size, 10 frames at 10 fps, then pipes grey frames.</summary>
    void FakeFfmpeg(string size)
    {
        var fake = Path.Combine(_folder, "ffmpeg");
        // When the arguments ask for raw video it pipes 160 bytes of 0x80, ten frames of 2 x 2
        // pixels at four bytes each, whatever size is described. Otherwise it prints the
        // description to stderr and exits with 1, as ffmpeg does when given no output file.
        // Carriage returns are removed because one at the end of the first line would become part
        // of the interpreter's name.
        File.WriteAllText(fake, $$"""
            #!/bin/sh
            case "$*" in
              *rawvideo*) head -c 160 /dev/zero | tr '\000' '\200' ;;
              *) echo "  Duration: 00:00:01.00, start: 0.000000" >&2
                 echo "  Stream #0:0[0x1]: Video: h264 (avc1 / 0x31637661), yuv420p, {{size}}, 10 fps, 10 tbr" >&2
                 exit 1 ;;
            esac
            """.Replace("\r", ""));
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        VideoPlayer.FfmpegLocator = () => fake;
    }

    [Fact]
    public void Other_files_play_through_ffmpeg_when_it_is_there()
    {
        // The fake is a shell script that needs Unix file modes, so there is nothing to run on
        // Windows.
        if (OperatingSystem.IsWindows()) return;
        FakeFfmpeg("2x2");
        // The spaces and the semicolon would split this name into two commands if it were pasted
        // unquoted into a shell line.
        var movie = Path.Combine(_folder, "movie; rm -rf nothing.mp4");
        File.WriteAllText(movie, "not really a video");

        using var host = new TestHost(frameDelta: 0.02f);
        var (player, events) = NewPlayer(movie);
        player.Play();
        // ffmpeg is a separate process running on its own time, so the test polls with real
        // sleeps, for at least 5 s if need be, and stops early on any event.
        for (var i = 0; i < 500 && !player.isPrepared && events.Log.Count == 0; i++) { Thread.Sleep(10); host.Step(); }
        Assert.True(player.isPrepared, string.Join("; ", events.Log));
        Assert.Equal((2u, 2u, 10ul), (player.width, player.height, player.frameCount));
        // Being prepared does not mean the first piped picture has arrived, so this waits until
        // the grey shows.
        for (var i = 0; i < 300 && player.frameRgba![0] != 0x80; i++) { Thread.Sleep(10); host.Step(); }
        Assert.Equal(0x80, player.frameRgba![0]);
        // The described length is 1 s, so 1.1 s is enough to reach the end.
        host.AdvanceUnscaled(1.1f);
        Assert.Contains("end", events.Log);
        Assert.True(File.Exists(movie));
    }

    [Fact]
    public void A_video_that_ffmpeg_describes_as_huge_is_refused_before_anything_is_allocated()
    {
        if (OperatingSystem.IsWindows()) return;
        // Only the description is huge. At four bytes per pixel one such frame would need 10 GB,
        // so the size has to be refused from the text alone.
        FakeFfmpeg("50000x50000");
        var movie = Path.Combine(_folder, "ad.mp4");
        File.WriteAllText(movie, "not really a video");
        using var host = new TestHost(frameDelta: 0.02f);
        var (player, events) = NewPlayer(movie);
        player.Play();
        for (var i = 0; i < 500 && events.Log.Count == 0; i++) { Thread.Sleep(10); host.Step(); }
        var error = Assert.Single(events.Log);
        Assert.Contains("50000 x 50000, larger than the 4096 x 4096", error);
        Assert.False(player.isPrepared);
    }
}
