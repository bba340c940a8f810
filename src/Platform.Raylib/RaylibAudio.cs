/*
 * Plays clips through raylib, leaving the choice between a whole sound and a stream to the moment
 * of playing. Loading only measures a clip's length and keeps its path or a native copy of its WAV
 * bytes; raylib opens the audio when Play is called. Play wraps an alias or a stream in a voice
 * and adds it to a shared list. Update must then run regularly, since it feeds the streams and
 * frees voices that have ended. Unloading a clip stops its voices first, because they still use
 * its samples or bytes.
 */
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The raylib sound device: short clips play as aliases of one loaded sound (so one-shots overlap), long,
/// looping or seeked clips as music streams fed once a frame. Install it when <c>Raylib.IsAudioDeviceReady()</c>.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice
{
    // Longer clips stream instead of being held decoded in memory.
    const float StreamAboveSeconds = 10f;

    sealed class Data(string name, string? path, byte* memory, int size, float length) : IAudioData
    {
        public string Name { get; } = name;
        public readonly string? Path = path;
        /// <summary>
        /// Owned by this object and freed in Unload; null for a clip that came from a file, which
        /// is reopened by its path instead.
        /// </summary>
        public byte* Memory = memory;
        public readonly int Size = size;
        public readonly float Length = length;
        /// <summary>
        /// Null until the first play that doesn't stream; later aliases share its samples, so it
        /// must outlive them.
        /// </summary>
        public Sound? Base;
        public bool Unloaded;
    }

    sealed class Voice(Data data) : IAudioVoice
    {
        public readonly Data Data = data;
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Paused;
        public bool Released;

        /// <summary>
        /// Released is tested first, so raylib is not asked about a handle already unloaded. A
        /// paused voice also reports false, which is why Update skips paused voices before testing
        /// this.
        /// </summary>
        public bool IsPlaying => !Released && !Paused && (IsMusic ? Raylib.IsMusicStreamPlaying(Music) : Raylib.IsSoundPlaying(Sound));

        public void Stop()
        {
            if (Released) return;
            if (IsMusic) Raylib.StopMusicStream(Music); else Raylib.StopSound(Sound);
            Release();
        }

        public void Pause()
        {
            if (Released || Paused) return;
            Paused = true;
            if (IsMusic) Raylib.PauseMusicStream(Music); else Raylib.PauseSound(Sound);
        }

        public void Resume()
        {
            if (Released || !Paused) return;
            Paused = false;
            if (IsMusic) Raylib.ResumeMusicStream(Music); else Raylib.ResumeSound(Sound);
        }

        public void SetVolume(float volume)
        {
            if (Released) return;
            if (IsMusic) Raylib.SetMusicVolume(Music, volume); else Raylib.SetSoundVolume(Sound, volume);
        }

        public void SetPitch(float pitch)
        {
            if (Released) return;
            if (IsMusic) Raylib.SetMusicPitch(Music, pitch); else Raylib.SetSoundPitch(Sound, pitch);
        }

        /// <summary>
        /// Runs its unload once however often it is called, so a caller's Stop and a later Update
        /// or Unload can't free the same handle twice. The voice stays in the device's list until
        /// the next sweep there. For an alias, the shared samples stay with the clip's base sound.
        /// </summary>
        public void Release()
        {
            if (Released) return;
            Released = true;
            if (IsMusic) Raylib.UnloadMusicStream(Music); else Raylib.UnloadSoundAlias(Sound);
        }
    }

    readonly List<Voice> _voices = new();

    public bool IsAudible => Raylib.IsAudioDeviceReady();

    public IAudioData? Load(string path)
    {
        if (!File.Exists(path)) { Debug.LogWarning($"Sound {path} was not found."); return null; }
        float length;
        // Samples over frequency gives seconds: 441000 at 44100 Hz is 10, which is not above the
        // limit and so doesn't stream by length. A frequency of zero gives length 0 instead of a
        // division by zero.
        try { length = AudioFileInfo.Read(path) is var i && i.Frequency > 0 ? i.Samples / (float)i.Frequency : 0f; }
        catch (Exception e) when (e is IOException or FormatException) { Debug.LogWarning($"Sound {path} could not be read: {e.Message}"); return null; }
        return new Data(Path.GetFileNameWithoutExtension(path), path, null, 0, length);
    }

    public IAudioData? LoadWav(byte[] wav, string name)
    {
        float length;
        try { length = AudioFileInfo.ReadWav(new MemoryStream(wav, false)) is var i && i.Frequency > 0 ? i.Samples / (float)i.Frequency : 0f; }
        catch (Exception e) when (e is IOException or FormatException) { Debug.LogWarning($"Sound {name} is not a valid WAV: {e.Message}"); return null; }
        // Streams read from this memory while they play, so it lives outside the managed heap until unloaded.
        var memory = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(memory, wav.Length));
        return new Data(name, null, memory, wav.Length, length);
    }

    public void Unload(IAudioData data)
    {
        if (data is not Data d || d.Unloaded) return;
        // Voices go before the base sound and the memory: aliases point into the base's samples,
        // and streams read the memory.
        foreach (var v in _voices.Where(v => v.Data == d).ToArray()) v.Stop();
        _voices.RemoveAll(v => v.Released);
        if (d.Base is { } s) Raylib.UnloadSound(s);
        d.Base = null;
        if (d.Memory != null) NativeMemory.Free(d.Memory);
        d.Memory = null;
        d.Unloaded = true;
    }

    public IAudioVoice? Play(IAudioData data, float volume, float pitch, bool loop, float startSeconds = 0f)
    {
        if (data is not Data d || d.Unloaded || !Raylib.IsAudioDeviceReady()) return null;
        var voice = new Voice(d);
        // A short clip also streams when it loops or starts partway in, as only the music branch
        // sets looping and seeks.
        if (loop || startSeconds > 0f || d.Length > StreamAboveSeconds)
        {
            var music = d.Path != null ? Raylib.LoadMusicStream(d.Path) : LoadMusicFromMemory(d);
            if (!Raylib.IsMusicValid(music)) { Debug.LogWarning($"Sound {d.Name} could not be streamed."); return null; }
            // Music is a struct, so this must be set before the copy into the voice, which is the
            // one Update feeds.
            music.Looping = loop;
            voice.IsMusic = true;
            voice.Music = music;
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPitch(music, pitch);
            Raylib.PlayMusicStream(music);
            if (startSeconds > 0f) Raylib.SeekMusicStream(music, startSeconds);
        }
        else
        {
            d.Base ??= d.Path != null ? Raylib.LoadSound(d.Path) : LoadSoundFromMemory(d);
            if (!Raylib.IsSoundValid(d.Base.Value)) { Debug.LogWarning($"Sound {d.Name} could not be loaded."); return null; }
            voice.Sound = Raylib.LoadSoundAlias(d.Base.Value);
            Raylib.SetSoundVolume(voice.Sound, volume);
            Raylib.SetSoundPitch(voice.Sound, pitch);
            Raylib.PlaySound(voice.Sound);
        }
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        foreach (var v in _voices)
        {
            if (v.Released || v.Paused) continue;
            // Feeding comes before the playing test, so a stream that reaches its end here is
            // released in the same pass. Released voices are removed after the loop, as the list
            // can't change while it is enumerated.
            if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
            if (!v.IsPlaying) v.Release();
        }
        _voices.RemoveAll(v => v.Released);
    }

    /// <summary>
    /// The zero ends the string for native code, which picks the decoder by this extension.
    /// </summary>
    static readonly byte[] WavType = ".wav\0"u8.ToArray();

    static Music LoadMusicFromMemory(Data d)
    {
        fixed (byte* type = WavType) return Raylib.LoadMusicStreamFromMemory((sbyte*)type, d.Memory, d.Size);
    }

    static Sound LoadSoundFromMemory(Data d)
    {
        Wave wave;
        fixed (byte* type = WavType) wave = Raylib.LoadWaveFromMemory((sbyte*)type, d.Memory, d.Size);
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the decoded wave can go; the clip's
        // encoded bytes stay for later streams.
        Raylib.UnloadWave(wave);
        return sound;
    }
}
