namespace Engine.Audio;

/// <summary>Sound data the device has loaded.</summary>
public interface IAudioData
{
    string Name { get; }
}

/// <summary>One playing instance of a sound.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void Stop();
    void Pause();
    void Resume();
    void SetVolume(float volume);
    void SetPitch(float pitch);
}

/// <summary>
/// The sound output seam. The window backend installs its device when the machine has one; otherwise the
/// silent device stands in and audio sources keep their state on the clock alone.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False for the silent stand-in.</summary>
    bool IsAudible { get; }

    /// <summary>Loads a WAV or OGG file; null (and a logged warning) when the device cannot read it.</summary>
    IAudioData? Load(string path);

    /// <summary>Loads a sound from the bytes of a WAV file (a video's sound track).</summary>
    IAudioData? LoadWav(byte[] wav, string name);

    void Unload(IAudioData data);

    /// <summary>Starts a voice at <paramref name="startSeconds"/> into the sound; null when it cannot play.</summary>
    IAudioVoice? Play(IAudioData data, float volume, float pitch, bool loop, float startSeconds = 0f);

    /// <summary>Once a frame: feeds streamed sounds and frees finished voices.</summary>
    void Update();
}

/// <summary>The device in use.</summary>
public static class AudioDevice
{
    static IAudioDevice _current = SilentAudioDevice.Instance;

    /// <summary>The installed device; setting null goes back to silence.</summary>
    public static IAudioDevice Current
    {
        get => _current;
        set => _current = value ?? SilentAudioDevice.Instance;
    }

    internal static void UpdateCurrent()
    {
        try { _current.Update(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Plays nothing and never fails.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();
    SilentAudioDevice() { }

    public bool IsAudible => false;
    public IAudioData? Load(string path) => null;
    public IAudioData? LoadWav(byte[] wav, string name) => null;
    public void Unload(IAudioData data) { }
    public IAudioVoice? Play(IAudioData data, float volume, float pitch, bool loop, float startSeconds = 0f) => null;
    public void Update() { }
}
