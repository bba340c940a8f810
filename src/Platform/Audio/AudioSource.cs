using Engine.Audio;

namespace Engine;

/// <summary>
/// Plays clips: one main clip (play, pause, loop, seek) and any number of overlapping one-shots.
/// Its state runs on real time times the pitch, like a sound card, whether or not a sound device exists, so
/// <see cref="isPlaying"/> and <see cref="time"/> mean the same headless and in the window. Nothing here throws.
/// </summary>
public class AudioSource : Behaviour
{
    sealed class Voice
    {
        public AudioClip Clip = null!;
        public float Scale;
        public int StartFrame;
        public double Time;
        public IAudioVoice? Device;

        public Voice Set(AudioClip clip, float scale, int frame)
        {
            (Clip, Scale, StartFrame, Time, Device) = (clip, scale, frame, 0d, null);
            return this;
        }
    }

    // Finished one-shots are kept for the next: a coin lands many times a second, each with its sound.
    Stack<Voice> _freeShots = new();

    AudioClip? _clip;
    float _volume = 1f;
    float _pitch = 1f;
    bool _loop;
    Voice? _main;
    List<Voice> _shots = new();
    float _delayLeft = -1f;
    bool _paused;
    bool _held;
    float _pushedVolume = -1f;
    bool _playOnEnablePending;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip ends the old one's playback.
            StopMain();
            _clip = value;
        }
    }

    public float volume { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>Speed and pitch together; 0 holds the sound. Negative pitch is not supported and counts as 0.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 3f);
            foreach (var v in Voices()) v.Device?.SetPitch(Math.Max(0.01f, _pitch));
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            // The device voice was started with the old setting.
            if (_main != null && !_paused) RestartDeviceVoice(_main);
        }
    }

    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;

    /// <summary>True while the main clip plays (or waits for its delay) or any one-shot plays; false when paused.</summary>
    public bool isPlaying => !_paused && (_main != null || _delayLeft >= 0f || _shots.Count > 0);

    /// <summary>Position of the main clip in seconds; setting it seeks.</summary>
    public float time
    {
        get => _main != null ? (float)_main.Time : 0f;
        set
        {
            if (_main == null) return;
            _main.Time = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, _main.Clip.length);
            if (!_paused) RestartDeviceVoice(_main);
        }
    }

    // ---- control ----------------------------------------------------------------------------------

    public void Play()
    {
        _delayLeft = -1f;
        StartMain();
    }

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of real time.</summary>
    public void PlayDelayed(float delay)
    {
        if (!CanPlay(_clip)) return;
        StopMain();
        _paused = false;
        _delayLeft = Math.Max(0f, delay);
    }

    /// <summary>Plays a clip once over whatever this source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Debug.LogWarning($"PlayOneShot on '{name}' was called without a clip.");
            return;
        }
        if (!CanPlay(oneShot)) return;
        _paused = false;
        var v = (_freeShots.TryPop(out var free) ? free : new Voice()).Set(oneShot, Math.Max(0f, volumeScale), Time.frameCount);
        _shots.Add(v);
        StartDeviceVoice(v, loop: false);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _delayLeft = -1f;
        _paused = false;
        StopMain();
        foreach (var s in _shots) Free(s);
        _shots.Clear();
    }

    public void Pause()
    {
        if (_paused || (_main == null && _shots.Count == 0 && _delayLeft < 0f)) return;
        _paused = true;
        foreach (var v in Voices()) v.Device?.Pause();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (!_held) foreach (var v in Voices()) v.Device?.Resume();
    }

    bool CanPlay(AudioClip? c)
    {
        if (c == null) return false;
        if (IsDestroyed || !isActiveAndEnabled)
        {
            Debug.LogWarning($"Cannot play a disabled audio source ('{name}').");
            return false;
        }
        return true;
    }

    void StartMain()
    {
        if (!CanPlay(_clip)) return;
        StopMain();
        _paused = false;
        _main = new Voice().Set(_clip!, 1f, Time.frameCount);
        StartDeviceVoice(_main, _loop);
    }

    void StopMain()
    {
        _main?.Device?.Stop();
        _main = null;
    }

    IEnumerable<Voice> Voices()
    {
        if (_main != null) yield return _main;
        foreach (var s in _shots) yield return s;
    }

    // ---- device -------------------------------------------------------------------------------------

    float EffectiveVolume(Voice v) => mute ? 0f : _volume * v.Scale * AudioListener.HeardVolume;

    void StartDeviceVoice(Voice v, bool loop)
    {
        AudioListener.WarnIfNoneHears();
        var device = AudioDevice.Current;
        var data = v.Clip.DeviceData(device);
        if (data == null) return;
        try
        {
            v.Device = device.Play(data, EffectiveVolume(v), Math.Max(0.01f, _pitch), loop, (float)v.Time);
            if (_held || _paused) v.Device?.Pause();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Sound {v.Clip.name} could not be played: {e.Message}");
            v.Device = null;
        }
    }

    void RestartDeviceVoice(Voice v)
    {
        v.Device?.Stop();
        v.Device = null;
        StartDeviceVoice(v, ReferenceEquals(v, _main) && _loop);
    }

    // ---- frame --------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        // A code-built object sets its clip after adding the source, so the first play waits for Start.
        if (Started) PlayOnEnable(); else _playOnEnablePending = true;
    }

    protected override void Start()
    {
        if (_playOnEnablePending) PlayOnEnable();
    }

    void PlayOnEnable()
    {
        _playOnEnablePending = false;
        if (playOnAwake && _clip != null && !isPlaying) Play();
    }

    protected override void Update()
    {
        var held = AudioListener.pause;
        if (held != _held)
        {
            _held = held;
            if (!_paused) foreach (var v in Voices()) { if (held) v.Device?.Pause(); else v.Device?.Resume(); }
        }
        if (_held || _paused) return;

        var dt = Time.unscaledDeltaTime;
        if (_delayLeft >= 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft <= 0f) Play();
        }

        var step = (double)dt * _pitch;
        if (_main != null && _main.StartFrame != Time.frameCount)
        {
            _main.Time += step;
            var length = _main.Clip.length;
            if (_main.Time >= length)
            {
                if (_loop && length > 0f) _main.Time %= length;
                else StopMain();
            }
        }
        for (var i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            if (s.StartFrame == Time.frameCount) continue;
            s.Time += step;
            if (s.Time >= s.Clip.length)
            {
                Free(s);
                _shots.RemoveAt(i);
            }
        }
        PushVolume();
    }

    void Free(Voice shot)
    {
        shot.Device?.Stop();
        shot.Set(null!, 0f, 0);
        _freeShots.Push(shot);
    }

    void PushVolume()
    {
        var v = mute ? 0f : _volume * AudioListener.HeardVolume;
        if (v == _pushedVolume) return;
        _pushedVolume = v;
        foreach (var voice in Voices()) voice.Device?.SetVolume(EffectiveVolume(voice));
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    protected override void OnApplicationPause(bool pause)
    {
        if (_paused || _held) return;
        foreach (var v in Voices()) { if (pause) v.Device?.Pause(); else v.Device?.Resume(); }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _main = null;
        _shots = new List<Voice>();
        _freeShots = new Stack<Voice>();
        _delayLeft = -1f;
        _paused = _held = _playOnEnablePending = false;
        _pushedVolume = -1f;
    }
}

/// <summary>
/// The listener: one master volume and pause for every source. Sound is heard only through an enabled listener
/// (the scene's camera carries one); with none, every source is silent and one warning says why.
/// </summary>
public class AudioListener : Behaviour
{
    static float _volume = 1f;
    static readonly List<AudioListener> Enabled = new();
    static bool _warned;

    /// <summary>The master volume while some listener is enabled, else 0.</summary>
    public static float HeardVolume => Enabled.Count > 0 ? _volume : 0f;

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
        _warned = false;
    }

    protected override void OnDisable() => Enabled.Remove(this);
    protected override void OnDestroy() => Enabled.Remove(this);

    /// <summary>Once until a listener is enabled again: a sound starts with no one to hear it.</summary>
    internal static void WarnIfNoneHears()
    {
        if (Enabled.Count > 0 || _warned) return;
        _warned = true;
        Debug.LogWarning("No AudioListener is enabled, so no sound is heard. Put an AudioListener on the scene's camera.");
    }

    public static float volume { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); }

    /// <summary>Holds every source where it is until cleared.</summary>
    public static bool pause { get; set; }

    internal static void ResetStatics()
    {
        _volume = 1f;
        pause = false;
        Enabled.Clear();
        _warned = false;
    }
}
