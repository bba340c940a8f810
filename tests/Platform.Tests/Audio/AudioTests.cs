/*
 * Checks audio from the file header up to the playing voice. The loading tests write small WAV and
 * OGG files, built byte by byte, into a temporary folder and load them as clips. The source tests
 * run without a device, where playing is reckoned from the clip length and the host's clock, so
 * stepping the host stands in for listening. The last two install a FakeDevice that writes down
 * calls as text, and compare the whole list in order. AudioDevice.Current is static, so Dispose
 * clears it after each test.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using Engine.Audio;
using Engine.Headless;

namespace Platform.Tests.Audio;

public class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a folder of its own.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("pomelund-audio-").FullName;

    public void Dispose()
    {
        AudioDevice.Current = null!;
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Builds a WAV file of silence. declaredDataSize lets the data chunk claim a size other than
    /// its real one, and withFmt: false leaves out the format chunk.
    /// </summary>
    static byte[] Wav(int channels, int rate, int bits, int frames, uint? declaredDataSize = null, bool withFmt = true)
    {
        var data = new byte[frames * channels * bits / 8];
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The overall RIFF size is written as 0, so loading these files cannot depend on it.
        w.Write("RIFF"u8); w.Write(0u); w.Write("WAVE"u8);
        // The size says 3 but the chunk takes 4 bytes. A reader that skips only 3 starts one byte
        // early and misses the chunks after it.
        w.Write("LIST"u8); w.Write(3u); w.Write("abc"u8); w.Write((byte)0); // odd chunk with its pad byte
        if (withFmt)
        {
            w.Write("fmt "u8); w.Write(16u); w.Write((ushort)1); w.Write((ushort)channels); w.Write((uint)rate);
            // Bytes per second, then bytes per frame, then bits: 2 channels at 8000 Hz and 8 bits
            // give 16000, 2 and 8.
            w.Write((uint)(rate * channels * bits / 8)); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
        }
        w.Write("data"u8); w.Write(declaredDataSize ?? (uint)data.Length); w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Builds one page with a single packet. The length has to fit one segment entry, and in Ogg an
    /// entry of 255 means that the packet goes on, so packets must stay below 255 bytes. The
    /// checksum and page number remain 0.
    /// </summary>
    static byte[] OggPage(uint serial, long granule, byte[] packet)
    {
        var page = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(page);
        // The granule position sits at byte 6 and the stream's serial number at byte 14, both
        // little-endian.
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }

    /// <summary>
    /// Builds a Vorbis stream of headers without real sound. The length of such a stream is its
    /// last granule, a count of samples, divided by the rate.
    /// </summary>
    static byte[] Ogg(int channels, int rate, long lastGranule)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), (uint)rate);
        // Two pages are there to mislead: counting the one from stream 99 would give 999999 /
        // 44100, about 22.7 seconds, and the last page has -1, which is no position at all.
        return OggPage(7, 0, id)
            .Concat(OggPage(99, 999_999, new byte[10]))     // another stream's page is not ours
            .Concat(OggPage(7, lastGranule, new byte[40]))
            .Concat(OggPage(7, -1, new byte[5]))            // a page without a granule is skipped
            .ToArray();
    }

    /// <summary>
    /// Lengths are frames divided by rate: 11025 / 22050 is 0.5 and 16000 / 8000 is 2. The streamed
    /// file claims the largest possible size, so its 0.25 seconds must come from the 250 frames
    /// really present.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float> ReadableFiles => new()
    {
        { "mono.wav", Wav(1, 22050, 16, 11025), 1, 22050, 0.5f },
        { "stereo8.wav", Wav(2, 8000, 8, 16000), 2, 8000, 2f },
        { "streamed.wav", Wav(1, 1000, 16, 250, declaredDataSize: uint.MaxValue), 1, 1000, 0.25f },
        { "music.ogg", Ogg(2, 44100, 44100 * 3), 2, 44100, 3f },
    };

    [Theory]
    [MemberData(nameof(ReadableFiles))]
    public void Clip_length_and_format_come_from_the_file_headers(string file, byte[] bytes, int channels, int rate, float length)
    {
        var path = Path.Combine(_folder, file);
        File.WriteAllBytes(path, bytes);
        var clip = AudioClip.Load(path);
        Assert.NotNull(clip);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.name);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(length, clip.length, 4);
    }

    /// <summary>
    /// A null array means that the file is not written at all. The last row is a proper Ogg page
    /// whose packet belongs to another codec.
    /// </summary>
    public static TheoryData<string, byte[]?, string> UnreadableFiles => new()
    {
        { "missing.wav", null, "was not found" },
        { "text.wav", Encoding.ASCII.GetBytes("hello, not a sound"), "only WAV and OGG" },
        { "nofmt.wav", Wav(1, 8000, 16, 10, withFmt: false), "no valid format chunk" },
        { "opus.ogg", OggPage(1, 0, Encoding.ASCII.GetBytes("OpusHead0123456789")), "not a Vorbis stream" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Unreadable_clips_log_an_error_and_load_as_null(string file, byte[]? bytes, string message)
    {
        using var log = new LogCapture();
        var path = Path.Combine(_folder, file);
        if (bytes != null) File.WriteAllBytes(path, bytes);
        Assert.Null(AudioClip.Load(path));
        // The message must name the file as well as the reason, so a bad clip can be found from
        // the log.
        Assert.Contains(log.Errors, e => e.Contains(file) && e.Contains(message));
    }

    /// <summary>
    /// Switches playOnAwake off before the first frame, so that the source stays silent until a
    /// test plays it.
    /// </summary>
    static AudioSource NewSource(AudioClip clip)
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        return source;
    }

    /// <summary>
    /// The clip lasts 22050 / 44100 = 0.5 seconds. At pitch 2 it lasts 0.25, so it is over by 0.3;
    /// looped for 1.2 seconds it is 0.2 into its third round. A source that has run out reads
    /// position 0.
    /// </summary>
    [Theory]
    // loop, pitch, time scale, real seconds played, still playing, position
    [InlineData(false, 1f, 1f, 0.4f, true, 0.4f)]
    [InlineData(false, 1f, 1f, 0.55f, false, 0f)]
    [InlineData(false, 1f, 0f, 0.55f, false, 0f)]     // sound keeps real time when the game is frozen
    [InlineData(false, 2f, 1f, 0.3f, false, 0f)]
    [InlineData(true, 1f, 1f, 1.2f, true, 0.2f)]
    public void Without_a_device_a_source_plays_for_its_clip_length_on_real_time(bool loop, float pitch, float timeScale, float seconds, bool playing, float position)
    {
        using var host = new TestHost(frameDelta: 0.01f);
        var source = NewSource(AudioClip.Create("beep", 22050, 1, 44100));
        source.loop = loop;
        source.pitch = pitch;
        Time.timeScale = timeScale;
        host.Step();
        source.Play();
        Assert.True(source.isPlaying);
        host.AdvanceUnscaled(seconds);
        Assert.Equal(playing, source.isPlaying);
        // One decimal is enough, as the position moves in frames of 0.01 seconds.
        Assert.Equal(position, source.time, 1);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>An icon in flight: shown, its landing sound played, hidden again, many times a second.</summary>
    [Fact]
    public void Showing_an_object_playing_a_one_shot_and_hiding_it_again_makes_no_garbage()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        // 2205 samples at 44100 Hz last 0.05 seconds, the length of one frame, so each sound can
        // end within its own landing.
        var source = NewSource(AudioClip.Create("beep", 2205, 1, 44100));
        var icon = new GameObject("Icon");
        var counter = icon.AddComponent<ShownCounter>();
        new GameObject("Glow").transform.SetParent(icon.transform);
        void Land()
        {
            icon.SetActive(true);
            source.PlayOneShot(source.clip);
            host.Step();
            icon.SetActive(false);
            host.Step();
        }
        // Warm-up rounds, so that one-time allocations are made before the measuring starts.
        for (var i = 0; i < 4; i++) Land();

        const int landings = 40;
        // Counts this thread alone, so work on other threads does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < landings; i++) Land();
        var perLanding = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)landings;

        // The limit is an average: 8 bytes over 40 landings allow 320 in all, which leaves no room
        // for even one small object per landing.
        Assert.True(perLanding <= 8, $"A landing allocated {perLanding:F0} bytes.");
        // 4 warm-up and 40 measured landings. The icon is active from its creation, so the first
        // SetActive(true) changes nothing and the component's initial enabling is counted for it.
        Assert.Equal(44, counter.Shown);
        Assert.False(source.isPlaying);
    }

    sealed class ShownCounter : Behaviour
    {
        public int Shown;
        protected override void OnEnable() => Shown++;
    }

    [Fact]
    public void One_shots_pause_and_disabling_follow_the_clock_too()
    {
        using var host = new TestHost(frameDelta: 0.01f);
        var source = NewSource(AudioClip.Create("long", 44100, 1, 44100));
        host.Step();
        // 13230 samples last 0.3 seconds, so 0.35 is enough for the one-shot to end.
        source.PlayOneShot(AudioClip.Create("short", 4410 * 3, 1, 44100), 0.5f);
        Assert.True(source.isPlaying);
        host.AdvanceUnscaled(0.35f);
        Assert.False(source.isPlaying);

        source.Play();
        host.AdvanceUnscaled(0.5f);
        source.Pause();
        Assert.False(source.isPlaying);
        // Two seconds pass on a clip of one second: if the pause did not hold the position, the
        // clip would be over instead of resuming at 0.5.
        host.AdvanceUnscaled(2f);
        source.UnPause();
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 1);

        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        source.Play(); // a disabled source refuses, with a warning
        Assert.False(source.isPlaying);
        Assert.Contains(host.Log.Warnings, w => w.Contains("disabled audio source"));
    }

    [Fact]
    public void Play_on_awake_plays_the_clip_set_after_the_source_was_added()
    {
        using var host = new TestHost(frameDelta: 0.01f);
        var source = new GameObject("Music").AddComponent<AudioSource>();
        // playOnAwake is left at its default here. The clip arrives after AddComponent, so playing
        // has to wait for the first frame and not start when the component is added.
        source.clip = AudioClip.Create("loop", 44100, 2, 44100);
        source.loop = true;
        Assert.False(source.isPlaying);
        host.Step();
        Assert.True(source.isPlaying);
    }

    /// <summary>
    /// Records what a source asks of the device, in order. LoadWav, Unload and Update leave no
    /// entry, so they cannot disturb the expected lists.
    /// </summary>
    sealed class FakeDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        sealed record Data(string Name) : IAudioData;

        sealed class Voice(FakeDevice d, string name) : IAudioVoice
        {
            /// <summary>
            /// Stays true until Stop, so no voice ends by itself during a test and pausing does not
            /// count as ending.
            /// </summary>
            public bool IsPlaying { get; private set; } = true;
            public void Stop() { IsPlaying = false; d.Calls.Add($"stop {name}"); }
            public void Pause() => d.Calls.Add($"pause {name}");
            public void Resume() => d.Calls.Add($"resume {name}");
            public void SetVolume(float volume) => d.Calls.Add($"volume {name} {volume:0.##}");
            public void SetPitch(float pitch) => d.Calls.Add($"pitch {name} {pitch:0.##}");
        }

        public bool IsAudible => true;
        public IAudioData? Load(string path) { Calls.Add($"load {Path.GetFileName(path)}"); return new Data(Path.GetFileNameWithoutExtension(path)); }
        public IAudioData? LoadWav(byte[] wav, string name) => new Data(name);
        public void Unload(IAudioData data) { }
        public IAudioVoice? Play(IAudioData data, float volume, float pitch, bool loop, float startSeconds = 0f)
        {
            // Volume is rounded to two decimals, which hides float noise such as 0.40000001. Pitch
            // and start position are not recorded.
            Calls.Add($"play {data.Name} v{volume:0.##} loop={loop}");
            return new Voice(this, data.Name);
        }
        public void Update() { }
    }

    [Fact]
    public void With_a_device_the_source_drives_its_voices()
    {
        using var host = new TestHost(frameDelta: 0.01f);
        var device = new FakeDevice();
        AudioDevice.Current = device;
        // Without a listener the voices would start at volume 0, as the next test shows.
        new GameObject("Camera", typeof(AudioListener));
        var path = Path.Combine(_folder, "tune.wav");
        File.WriteAllBytes(path, Wav(1, 1000, 16, 1000));
        var source = NewSource(AudioClip.Load(path)!);
        source.volume = 0.8f;
        source.loop = true;
        host.Step();
        source.Play();
        // A one-shot's volume is multiplied by the source's: 0.8 times 0.5 gives the 0.4 in the
        // list below.
        source.PlayOneShot(source.clip, 0.5f);
        source.mute = true;
        host.Step();
        AudioListener.pause = true;
        host.Step();
        source.Stop();

        // Entries come in pairs because the looping clip and the one-shot are separate voices.
        // Muting sets the volume to 0 and stops nothing, and the exact list also fails if a volume
        // is sent again without a change.
        Assert.Equal(new[]
        {
            "load tune.wav", "play tune v0.8 loop=True", "play tune v0.4 loop=False",
            "volume tune 0", "volume tune 0", "pause tune", "pause tune", "stop tune", "stop tune",
        }, device.Calls);
    }

    [Fact]
    public void Without_an_enabled_listener_nothing_is_heard_and_one_warning_says_why()
    {
        using var host = new TestHost(frameDelta: 0.01f);
        var device = new FakeDevice();
        AudioDevice.Current = device;
        var path = Path.Combine(_folder, "tune.wav");
        File.WriteAllBytes(path, Wav(1, 1000, 16, 1000));
        var source = NewSource(AudioClip.Load(path)!);
        source.loop = true;
        host.Step();
        source.Play();
        source.PlayOneShot(source.clip, 1f);
        host.Step();
        // Two sounds were started, but the warning must appear once and not per sound.
        Assert.Single(host.Log.Warnings, w => w.Contains("No AudioListener"));

        var listener = new GameObject("Camera", typeof(AudioListener)).GetComponent<AudioListener>()!;
        host.Step();
        listener.enabled = false;
        host.Step();
        // Without a listener the voices still start, at volume 0, so a listener that turns up
        // later makes them heard midway. Switching it off brings both back to 0.
        Assert.Equal(new[] { "load tune.wav", "play tune v0 loop=True", "play tune v0 loop=False", "volume tune 1", "volume tune 1", "volume tune 0", "volume tune 0" },
            device.Calls);
    }
}
