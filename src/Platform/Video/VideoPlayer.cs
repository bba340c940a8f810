/*
 * Plays videos from the frame loop, and describes clips without playing them. Prepare starts a
 * task that Update polls; when it is done, FinishOpening takes over the decoder, allocates the
 * pixel buffer, shows the first picture and raises prepareCompleted. From then on Update moves
 * _time forward and ShowFrameAt turns it into a frame index, a decoded picture and a texture
 * upload. Sound is started at _time and then runs by itself, so a seek or a loop has to restart
 * it. The decoder, pixels, texture and sound clip belong to one opened source, and Stop lets go of
 * them together, also when the player is disabled or destroyed.
 */
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Video;

public enum VideoSource { VideoClip, Url }
/// <summary>
/// Sound is made for AudioSource and Direct; StartAudio does nothing for the other two.
/// </summary>
public enum VideoAudioOutputMode { None, AudioSource, Direct, APIOnly }

/// <summary>A video file the game ships; its size, rate and length are read from the file when it is a Motion-JPEG AVI.</summary>
public sealed class VideoClip
{
    AviFile? _info;
    /// <summary>
    /// Set even when reading fails, so a missing or damaged file is looked at once and not on each
    /// property read. A file that appears later is not noticed by this object.
    /// </summary>
    bool _probed;

    public VideoClip(string path)
    {
        originalPath = path ?? throw new ArgumentNullException(nameof(path));
        name = Path.GetFileNameWithoutExtension(path);
    }

    public string name { get; set; }
    public string originalPath { get; }
    /// <summary>
    /// The first of these figures to be asked for reads the file on the calling thread. They are 0
    /// when the file is missing, unreadable or not an AVI.
    /// </summary>
    public uint width => (uint)(Info?.Width ?? 0);
    public uint height => (uint)(Info?.Height ?? 0);
    public double frameRate => Info?.FrameRate ?? 0d;
    public ulong frameCount => (ulong)(Info?.Frames.Count ?? 0);
    public double length => frameRate > 0 ? frameCount / frameRate : 0d;
    public ushort audioTrackCount => (ushort)(Info?.Audio != null ? 1 : 0);

    AviFile? Info
    {
        get
        {
            if (_probed) return _info;
            _probed = true;
            // The codec is not checked here, so an AVI that the player must hand to ffmpeg still
            // reports its size and length.
            try { _info = File.Exists(originalPath) && AviFile.IsAvi(originalPath) ? AviFile.Read(originalPath) : null; }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { _info = null; }
            return _info;
        }
    }

    public override string ToString() => $"VideoClip {name}";
}

/// <summary>
/// Plays a video clip or a file: prepare, play, pause, stop, loop, seek, with the current frame as RGBA pixels
/// and as a texture for the UI. Motion-JPEG AVI (with PCM sound) is decoded in process; other files go through
/// the ffmpeg program when it is installed. Playback follows real time (unscaled) times <see cref="playbackSpeed"/>,
/// as video on the phone does. Notifications are raised from the frame loop, never from inside a call.
/// </summary>
public class VideoPlayer : Behaviour
{
    public delegate void EventHandler(VideoPlayer source);
    public delegate void ErrorEventHandler(VideoPlayer source, string message);
    public delegate void FrameReadyEventHandler(VideoPlayer source, long frameIdx);

    public event EventHandler? prepareCompleted;
    public event EventHandler? started;
    public event EventHandler? loopPointReached;
    public event ErrorEventHandler? errorReceived;
    public event FrameReadyEventHandler? frameReady;

    /// <summary>Where ffmpeg is (null: not installed). Found on the PATH by default; tests replace it.</summary>
    public static Func<string?> FfmpegLocator { get; set; } = FindOnPath;

    /// <summary>
    /// Idle has nothing open, Preparing waits for _opening, and Prepared has a _decoder and
    /// _pixels.
    /// </summary>
    enum State { Idle, Preparing, Prepared }

    State _state;
    Task<IVideoDecoder>? _opening;
    IVideoDecoder? _decoder;
    string _openedFrom = "";
    /// <summary>
    /// Remembers a Play call that came before the source was ready. FinishOpening carries it out;
    /// Pause, Stop or a failed opening cancels it.
    /// </summary>
    bool _playRequested;
    /// <summary>
    /// Set by Play and used up by the next Update that still finds the player playing, so the
    /// started event is not raised from inside Play.
    /// </summary>
    bool _startedPending;
    /// <summary>
    /// The engine frame in which Play ran. Update does not move the clock during it, since that
    /// frame's delta time was spent before playback began.
    /// </summary>
    int _playFrame = -1;
    bool _playing;
    bool _paused;
    double _time;
    /// <summary>
    /// -1 when no frame is shown, and also set on a loop to make ShowFrameAt fetch a frame even if
    /// the index is the same.
    /// </summary>
    long _shownFrame = -1;
    /// <summary>
    /// One buffer that each new frame overwrites. frameRgba hands out this same array, so a caller
    /// who wants to keep a picture must copy it.
    /// </summary>
    byte[]? _pixels;
    ITexture? _texture;
    bool _playOnEnablePending;
    /// <summary>
    /// Limits the warning about damaged frames to one per opened source, because a bad frame would
    /// otherwise be reported on update after update.
    /// </summary>
    bool _frameErrorLogged;
    AudioClip? _audioClip;
    /// <summary>
    /// The sound being played in Direct mode. It is kept while paused, so that StartAudio can
    /// resume it.
    /// </summary>
    IAudioVoice? _voice;
    bool _directMute;
    float _directVolume = 1f;
    AudioSource? _targetSource;
    float _playbackSpeed = 1f;

    public VideoSource source { get; set; } = VideoSource.VideoClip;
    public VideoClip? clip { get; set; }
    public string url { get; set; } = "";
    public bool playOnAwake { get; set; } = true;
    public bool isLooping { get; set; }
    public bool sendFrameReadyEvents { get; set; }
    public VideoAudioOutputMode audioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    public float playbackSpeed
    {
        get => _playbackSpeed;
        set
        {
            // NaN becomes 1, because Clamp would let it through and it would then spoil _time for
            // good.
            _playbackSpeed = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 10f);
            // The pitch stays at 0.01 or above even though the speed may be 0.
            _voice?.SetPitch(Math.Max(0.01f, _playbackSpeed));
        }
    }

    public bool isPrepared => _state == State.Prepared;
    public bool isPlaying => _playing;
    public bool isPaused => _paused;
    public bool canSetTime => true;

    public ulong frameCount => (ulong)(_decoder?.FrameCount ?? 0);
    public float frameRate => (float)(_decoder?.FrameRate ?? 0d);
    /// <summary>
    /// The pattern covers both a missing decoder and a rate of 0, so there is no division by zero.
    /// 250 frames at 25 per second give 10 seconds.
    /// </summary>
    public double length => _decoder is { FrameRate: > 0 } d ? d.FrameCount / d.FrameRate : 0d;
    public uint width => (uint)(_decoder?.Width ?? 0);
    public uint height => (uint)(_decoder?.Height ?? 0);
    public ushort audioTrackCount => (ushort)(_audioClip != null ? 1 : 0);

    /// <summary>The shown frame's pixels (width × height × 4, rows from the top), or null before the first frame.</summary>
    public byte[]? frameRgba => _pixels;

    /// <summary>The shown frame as a texture, for a UI image; null until prepared.</summary>
    public ITexture? texture => _texture;

    /// <summary>Seconds played; setting it seeks.</summary>
    public double time
    {
        get => _time;
        set
        {
            // Clamp passes NaN through, and a NaN time would fail each later comparison with the
            // end of the video.
            if (double.IsNaN(value)) return;
            _time = Math.Clamp(value, 0d, Math.Max(0d, length));
            if (!isPrepared) return;
            ShowFrameAt(_time);
            // While paused just the picture moves.
            if (_playing) RestartAudio();
        }
    }

    /// <summary>Index of the shown frame; setting it seeks.</summary>
    public long frame
    {
        get => _shownFrame < 0 ? 0 : _shownFrame;
        // Goes through time, so both ways of seeking share one path. Frame 50 at 25 per second
        // becomes 2 seconds. Ignored while no rate is known.
        set { if (frameRate > 0) time = value / (double)frameRate; }
    }

    // ---- audio settings ------------------------------------------------------------------------------

    public void SetDirectAudioMute(ushort trackIndex, bool mute)
    {
        // The track number is not used: there is one mute flag and one volume for the player. Both
        // reach a sound that is already playing through ApplyDirectVolume.
        _directMute = mute;
        ApplyDirectVolume();
    }

    public bool GetDirectAudioMute(ushort trackIndex) => _directMute;

    public void SetDirectAudioVolume(ushort trackIndex, float volume)
    {
        _directVolume = Math.Clamp(volume, 0f, 1f);
        ApplyDirectVolume();
    }

    public float GetDirectAudioVolume(ushort trackIndex) => _directVolume;

    public void SetTargetAudioSource(ushort trackIndex, AudioSource? audioSource) => _targetSource = audioSource;
    public AudioSource? GetTargetAudioSource(ushort trackIndex) => _targetSource;

    public void EnableAudioTrack(ushort trackIndex, bool enabled) { if (!enabled) audioOutputMode = VideoAudioOutputMode.None; }

    // ---- control ----------------------------------------------------------------------------------------

    /// <summary>Opens the source; <see cref="prepareCompleted"/> or <see cref="errorReceived"/> follows in a later frame.</summary>
    public void Prepare()
    {
        // Does nothing while a source is opening or open, so after changing clip or url, Stop must
        // come before the next Prepare.
        if (_state != State.Idle) return;
        _state = State.Preparing;
        _opening = OpenSource();
    }

    /// <summary>Plays (preparing first when needed), or resumes after a pause.</summary>
    public void Play()
    {
        // Before the source is ready this just notes the wish and starts opening; FinishOpening
        // calls Play again later.
        if (_state != State.Prepared)
        {
            _playRequested = true;
            Prepare();
            return;
        }
        if (_playing) return;
        _playing = true;
        _paused = false;
        _playFrame = Time.frameCount;
        // Playing again after the video has ended starts from the beginning.
        if (_time >= length) _time = 0d;
        StartAudio();
        _startedPending = true;
    }

    public void Pause()
    {
        // Cleared before the check below, so Pause during preparation also cancels the waiting
        // Play.
        _playRequested = false;
        if (!_playing) return;
        _playing = false;
        _paused = true;
        _voice?.Pause();
        if (audioOutputMode == VideoAudioOutputMode.AudioSource) _targetSource?.Pause();
    }

    /// <summary>Stops, goes back to the start and lets go of the file and the texture.</summary>
    public void Stop()
    {
        _playRequested = _playing = _paused = _startedPending = false;
        _time = 0d;
        // Must come before ReleaseSource: StopAudio compares the target's clip with _audioClip,
        // which ReleaseSource sets to null.
        StopAudio();
        ReleaseSource();
    }

    // ---- opening ----------------------------------------------------------------------------------------

    Task<IVideoDecoder> OpenSource()
    {
        // Failures below are returned as failed tasks and not thrown, so they reach the caller by
        // one route: FinishOpening and errorReceived, in a later frame.
        string? input = source == VideoSource.Url ? url : clip?.originalPath;
        if (string.IsNullOrWhiteSpace(input))
            return Task.FromException<IVideoDecoder>(new VideoException($"VideoPlayer on '{name}' has no clip or URL to play."));
        var isUrl = false;
        // A one-letter scheme is not taken for an address, so text that begins with a drive letter
        // stays a path.
        if (Uri.TryCreate(input, UriKind.Absolute, out var uri) && !uri.IsFile && uri.Scheme.Length > 1)
        {
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                return Task.FromException<IVideoDecoder>(new VideoException($"Cannot play {input}: only files and http(s) addresses can be played."));
            isUrl = true;
        }
        else if (uri is { IsFile: true }) input = uri.LocalPath;

        var path = isUrl ? input : Path.GetFullPath(input);
        _openedFrom = path;
        if (!isUrl)
        {
            if (!File.Exists(path)) return Task.FromException<IVideoDecoder>(new VideoException($"Cannot play {input}: the file was not found."));
            try
            {
                // Runs on the calling thread. Null means another kind of file or another codec,
                // which goes on to ffmpeg; a damaged Motion-JPEG AVI throws and is reported
                // without trying ffmpeg.
                var avi = MjpegAviDecoder.TryOpen(path);
                if (avi != null) return Task.FromResult<IVideoDecoder>(avi);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                return Task.FromException<IVideoDecoder>(new VideoException($"Cannot play {input}: {e.Message}"));
            }
        }
        var ffmpeg = FfmpegLocator();
        if (ffmpeg == null)
            return Task.FromException<IVideoDecoder>(new VideoException($"Cannot play {input}: only Motion-JPEG AVI is built in and ffmpeg is not installed."));
        var shown = input;
        // FfmpegDecoder.Open starts a program and may wait 15 seconds for it, which would freeze
        // the game on the calling thread.
        return Task.Run<IVideoDecoder>(() =>
        {
            try { return FfmpegDecoder.Open(ffmpeg, path, isUrl); }
            catch (Exception e) when (e is not VideoException)
            {
                throw new VideoException($"Cannot play {shown}: {e.Message}");
            }
        });
    }

    void FinishOpening()
    {
        var task = _opening!;
        _opening = null;
        if (!task.IsCompletedSuccessfully)
        {
            // A task wraps its failure in an AggregateException, so the real cause is the inner
            // one. A VideoException already carries a full message; anything else gets the source
            // put in front.
            var message = task.Exception?.InnerException is VideoException v ? v.Message
                : $"Cannot play {_openedFrom}: {task.Exception?.InnerException?.Message ?? "the video could not be opened."}";
            // Back to Idle before the error is raised, so a handler can call Prepare or Play again
            // at once.
            _state = State.Idle;
            _playRequested = false;
            RaiseError(message);
            return;
        }
        _decoder = task.Result;
        // Both decoders refuse sides above 4096, so the largest buffer is 4096 x 4096 x 4 =
        // 67,108,864 bytes and the int product cannot overflow.
        _pixels = new byte[_decoder.Width * _decoder.Height * 4];
        _shownFrame = -1;
        _frameErrorLogged = false;
        if (_decoder.AudioWav is { } wav)
        {
            // A sound track that cannot be read leaves the video silent but playable.
            try { _audioClip = AudioClip.FromWav(name + " sound", wav); }
            catch (FormatException) { _audioClip = null; }
        }
        // Set before the first frame and the event, so a prepareCompleted handler sees isPrepared
        // as true and can play or seek right away.
        _state = State.Prepared;
        _time = Math.Clamp(_time, 0d, length);
        ShowFrameAt(_time);
        Raise(prepareCompleted);
        // The state is tested again because a prepareCompleted handler may have called Stop. If
        // the handler has already called Play, the second call returns at once.
        if (_playRequested && _state == State.Prepared)
        {
            _playRequested = false;
            Play();
        }
    }

    void ReleaseSource()
    {
        _opening = null;
        _decoder?.Dispose();
        _decoder = null;
        _state = State.Idle;
        _shownFrame = -1;
        _pixels = null;
        _audioClip = null;
        if (_texture != null)
        {
            // A failure to unload is logged and not passed on, so Stop still finishes and the
            // reference is dropped.
            try { Runtime.Graphics?.UnloadTexture(_texture); } catch (Exception e) { Debug.LogException(e); }
            _texture = null;
        }
    }

    // ---- frames -----------------------------------------------------------------------------------------

    void ShowFrameAt(double seconds)
    {
        var d = _decoder;
        if (d == null || d.FrameCount <= 0) return;
        // The small addition makes up for rounding: 0.29 x 100 comes out just below 29 in a double
        // and would be floored to frame 28. The clamp keeps the very end of the video on the last
        // frame.
        var index = Math.Clamp((long)Math.Floor(seconds * d.FrameRate + 1e-6), 0, d.FrameCount - 1);
        // The game usually updates more often than the video changes picture, and this saves
        // decoding and uploading the same one again.
        if (index == _shownFrame) return;
        bool got;
        try { got = d.TryGetFrame(index, _pixels!); }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or ArgumentException)
        {
            // A damaged frame keeps the last good picture on screen.
            if (!_frameErrorLogged) Debug.LogWarning($"Video {_openedFrom}: {e.Message}");
            _frameErrorLogged = true;
            return;
        }
        // The frame has not arrived yet. _shownFrame keeps its value, so the next Update asks
        // again.
        if (!got) return;
        _shownFrame = index;
        // Uploaded before the event, so a frameReady handler sees the new picture in both pixels
        // and texture.
        UploadTexture();
        if (sendFrameReadyEvents) frameReady?.Invoke(this, index);
    }

    void UploadTexture()
    {
        // Without graphics the texture is a record with size and name but no pixels; frameRgba
        // still holds the picture. The texture is created on the first frame and updated in place
        // afterwards.
        var g = Runtime.Graphics;
        if (_texture == null)
            _texture = g != null ? g.CreateTexture(_decoder!.Width, _decoder.Height, _pixels, "video:" + _openedFrom)
                                 : new FrameTexture(_decoder!.Width, _decoder.Height, "video:" + _openedFrom);
        else g?.UpdateTexture(_texture, _pixels);
    }

    sealed record FrameTexture(int Width, int Height, string Source) : ITexture;

    protected override void Update()
    {
        // Polling here keeps events on the frame loop even when the opening ran on another thread.
        // If FinishOpening starts playback, started is raised just below, in the same Update and
        // after prepareCompleted.
        if (_state == State.Preparing && _opening is { IsCompleted: true }) FinishOpening();
        if (_startedPending && _playing)
        {
            _startedPending = false;
            Raise(started);
        }
        // The frame that started playback does not count towards it.
        if (!_playing || _state != State.Prepared || _playFrame == Time.frameCount) return;
        // Uses unscaled time, so slowing or stopping game time does not affect the video. 0.02
        // seconds at speed 1.5 add 0.03.
        _time += Time.unscaledDeltaTime * (double)_playbackSpeed;
        var end = length;
        if (_time >= end)
        {
            if (isLooping && end > 0)
            {
                // Keeps the part that ran past the end, so loops do not lose time: 10.02 in a
                // video of 10 seconds goes on at 0.02.
                _time %= end;
                _shownFrame = -1;
                RestartAudio();
                Raise(loopPointReached);
            }
            else
            {
                _time = end;
                // Playback and sound are ended before the event, so a handler can call Play to
                // start over without its new sound being stopped here.
                _playing = false;
                StopAudio();
                Raise(loopPointReached);
                return;
            }
        }
        // A loopPointReached handler may have called Stop by now; ShowFrameAt then finds no
        // decoder and returns.
        ShowFrameAt(_time);
    }

    // ---- sound ------------------------------------------------------------------------------------------

    void StartAudio()
    {
        if (_audioClip == null) return;
        if (audioOutputMode == VideoAudioOutputMode.AudioSource)
        {
            if (!_targetSource.Alive()) return;
            var s = _targetSource;
            // Assigned just when it differs, so a source that already has this clip is left as it
            // is.
            if (!ReferenceEquals(s.clip, _audioClip)) s.clip = _audioClip;
            s.loop = false;
            s.pitch = Math.Max(0.01f, _playbackSpeed);
            s.Play();
            s.time = (float)_time;
            return;
        }
        if (audioOutputMode != VideoAudioOutputMode.Direct) return;
        // After a pause the old voice goes on from where it stopped. To start at another time the
        // voice must be removed first, as RestartAudio does.
        if (_voice != null) { _voice.Resume(); return; }
        var device = AudioDevice.Current;
        var data = _audioClip.DeviceData(device);
        if (data == null) return;
        _voice = device.Play(data, DirectVolume, Math.Max(0.01f, _playbackSpeed), false, (float)_time);
    }

    void StopAudio()
    {
        _voice?.Stop();
        _voice = null;
        // The target is stopped just while it still holds this video's clip, so a sound the game
        // has since put there goes on.
        if (audioOutputMode == VideoAudioOutputMode.AudioSource && _targetSource.Alive() && ReferenceEquals(_targetSource.clip, _audioClip))
            _targetSource.Stop();
    }

    void RestartAudio()
    {
        // StopAudio clears _voice; without that StartAudio would resume the old voice at its old
        // place and ignore _time.
        StopAudio();
        StartAudio();
    }

    /// <summary>
    /// A volume of 0.5 with the listener at 0.8 gives 0.4. Muting gives 0 but keeps _directVolume
    /// for later.
    /// </summary>
    float DirectVolume => _directMute ? 0f : _directVolume * AudioListener.volume;

    void ApplyDirectVolume() => _voice?.SetVolume(DirectVolume);

    // ---- events and lifecycle -----------------------------------------------------------------------------

    void Raise(EventHandler? handler)
    {
        if (handler == null) return;
        // Handlers are called one by one, so one that throws is logged and the rest still run.
        foreach (var h in handler.GetInvocationList().Cast<EventHandler>())
        {
            try { h(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    void RaiseError(string message)
    {
        // With nobody listening the message goes to the log, so a failed video does not pass
        // unnoticed.
        if (errorReceived == null) { Debug.LogWarning(message); return; }
        foreach (var h in errorReceived.GetInvocationList().Cast<ErrorEventHandler>())
        {
            try { h(this, message); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected override void OnEnable()
    {
        // Code-built objects set the clip after adding the player, so the first play-on-awake waits for Start.
        if (Started) { if (playOnAwake) Play(); }
        else _playOnEnablePending = true;
    }

    protected override void Start()
    {
        // playOnAwake is read again here, so code that turns it off between OnEnable and Start
        // prevents the playback.
        if (_playOnEnablePending && playOnAwake) Play();
        _playOnEnablePending = false;
    }

    /// <summary>
    /// Disabling closes the source and resets the time, so a player that is enabled again starts
    /// from the beginning.
    /// </summary>
    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    protected override void OnApplicationPause(bool pause)
    {
        // Just the direct voice is held. _playing stays true, so the video goes on by itself when
        // the application returns.
        if (!_playing) return;
        if (pause) _voice?.Pause(); else _voice?.Resume();
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // A copy can hold the same decoder, texture and voice as the player it came from. They are
        // dropped here and not disposed; calling Stop instead would close them under the first
        // player.
        _state = State.Idle;
        _opening = null;
        _decoder = null;
        _pixels = null;
        _texture = null;
        _voice = null;
        _audioClip = null;
        _playing = _paused = _playRequested = _playOnEnablePending = _startedPending = false;
        _time = 0d;
        _shownFrame = -1;
        // Handlers belong to the first player's listeners, so the copy starts with none. Settings
        // such as clip, url and volume are left alone.
        prepareCompleted = started = loopPointReached = null;
        errorReceived = null;
        frameReady = null;
    }

    static string? FindOnPath()
    {
        var names = OperatingSystem.IsWindows() ? new[] { "ffmpeg.exe" } : new[] { "ffmpeg" };
        // The first match in PATH order wins, and a missing PATH counts as empty. Null at the end
        // makes OpenSource report that ffmpeg is not installed.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var n in names)
            {
                // Entries in PATH may be wrapped in quotes, which would make the combined path
                // invalid.
                var candidate = Path.Combine(dir.Trim('"'), n);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }
}

/// <summary>A video that cannot be played, with the message the player reports.</summary>
public sealed class VideoException(string message) : Exception(message);
