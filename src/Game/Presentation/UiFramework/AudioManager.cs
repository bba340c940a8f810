/*
 * Awake loads the mute switches, notes the volumes set in the editor, files the clips by kind and
 * registers the service; the play calls rely on that. Effects go out as one-shots, while music and
 * ambience each have one channel and at most one fade routine. Starting a fade stops the one
 * before it on that channel and records where it is heading. SetDialogDucking uses those records
 * to restart an interrupted change at the new volume. Muting works on the sources' mute flags and
 * leaves volumes and fades alone.
 */
using System.Collections;
using Engine;

/// <summary>
/// The two are not handled alike everywhere: Play treats anything but Music as an effect, while
/// SetMute treats anything but SFX as music.
/// </summary>
public enum AudioType { SFX = 0, Music = 1 }
public enum MusicType { Farm = 0, Village = 1 }
public enum AmbientType { Village = 0 }

/// <summary>
/// The one sound service: effects by kind (a random clip of the kind), the rising merge run, one looping effect,
/// music and ambience with cross-fades, ducking under dialogs, the player's two mute switches and a temporary mute.
/// </summary>
public class AudioManager : Behaviour, ISoundPlayer
{
    public const string KEY_MUTE_SFX = "KeyMuteSfx";
    public const string KEY_MUTE_MUSIC = "KeyMuteMusic";

    // Editor-set:
    public AudioSource? _audioSource_SFX;
    public AudioSource? _audioSource_LoopSFX;
    public AudioSource? _audioSource_Music;
    public AudioSource? _audioSource_Ambient;
    public AudioClip?[]? _clips;
    public AudioClip?[]? _mergeQueueClips;
    public AudioClip? _backgroundMusic;
    public AudioClip? _villageMusic;
    public AudioClip? _villageAmbient;
    public float _musicFadeOutDuration = 0.5f;
    public float _musicFadeInDuration = 0.5f;
    public float _ambientFadeInDuration = 0.5f;
    public float _ambientFadeOutDuration = 0.5f;
    public float _dialogVolumeReductionPercent = 50f;
    /// <summary>
    /// Place in the rising run of merge sounds; together with _lastMergeTime it decides the next
    /// clip.
    /// </summary>
    public int _lastMergeIndex;
    public float _mergeBetweenMaxTime = 3f;
    public float _lastMergeTime;

    readonly Dictionary<string, List<AudioClip>> _clipDic = new(StringComparer.Ordinal);

    // The clips are filed by the type's name; naming an enum value boxes it, and coins land many times a second.
    static readonly Dictionary<AudioClipType, string> ClipTypeNames = Enum.GetValues<AudioClipType>().ToDictionary(t => t, t => t.ToString());

    static string NameOf(AudioClipType type) => ClipTypeNames.TryGetValue(type, out var name) ? name : type.ToString();
    Routine? _musicFadeRoutine;
    Routine? _ambientFadeRoutine;
    /// <summary>
    /// The undimmed volume, read from the source in Awake. Fades aim at this times the ducking
    /// multiplier, so lowering the sound does not lose the original level.
    /// </summary>
    float _musicVolume = 1f;
    float _ambientVolume = 1f;
    bool _isDialogDucked;
    bool _isTemporarilyMuted;

    // Where a running fade is heading, so that a duck can finish the change instead of dropping it.
    AudioClip? _musicChangeTo;
    AudioClip? _ambientChangeTo;
    /// <summary>
    /// Needed beside _ambientChangeTo because a fade to silence has no clip to record.
    /// </summary>
    bool _ambientStopping;

    public static AudioManager? Instance => SceneSingleton<AudioManager>.Get();

    public bool IsMute_SFX { get; private set; }
    public bool IsMute_Music { get; private set; }
    public bool IsDialogDucked => _isDialogDucked;
    public bool IsTemporarilyMuted => _isTemporarilyMuted;

    /// <summary>The kind a clip answers: its name up to the first '_'.</summary>
    public static string KindOf(string clipName)
    {
        var cut = clipName.IndexOf('_');
        return cut < 0 ? clipName : clipName[..cut];
    }

    protected override void Awake()
    {
        SceneSingleton<AudioManager>.Register(this);
        // SetMute also applies the flag to the sources, which is why the loaded value goes through
        // it, though it is saved again on the way.
        SetMute(DataAccessManager.LoadBoolFromDisk(KEY_MUTE_SFX, false), AudioType.SFX);
        SetMute(DataAccessManager.LoadBoolFromDisk(KEY_MUTE_MUSIC, false), AudioType.Music);
        // Must be read before any fade or ducking moves the source's volume.
        if (_audioSource_Music.Alive()) _musicVolume = _audioSource_Music.volume;
        if (_audioSource_Ambient.Alive()) _ambientVolume = _audioSource_Ambient.volume;
        _clipDic.Clear();
        foreach (var clip in _clips ?? Array.Empty<AudioClip?>())
        {
            if (clip == null) continue;
            // Clips named A_1 and A_2 both land under A, and PlaySFX picks one of them at random.
            // The lookup is case-sensitive, so the part before the underscore must match the
            // AudioClipType name exactly.
            var key = KindOf(clip.name);
            if (!_clipDic.TryGetValue(key, out var list)) _clipDic[key] = list = new List<AudioClip>();
            list.Add(clip);
        }
        FarmViews.Sounds = this;
    }

    protected override void OnDestroy()
    {
        SceneSingleton<AudioManager>.Clear(this);
        FarmViews.Remove(this);
    }

    // ---- effects --------------------------------------------------------------------------------

    public void PlaySFX(AudioClipType type, float delay = 0f)
    {
        if (type == AudioClipType.Merge)
        {
            PlayMergeSequence();
            return;
        }
        // A kind without clips stays silent and logs nothing.
        if (!_clipDic.TryGetValue(NameOf(type), out var list) || list.Count == 0) return;
        Play(GetRandomClip(list), AudioType.SFX, delay);
    }

    void ISoundPlayer.Play(AudioClipType clip) => PlaySFX(clip);

    public void PlaySFX(AudioClip? clip, float delay = 0f) => Play(clip, AudioType.SFX, delay);
    public void PlaySFX(AudioClip?[]? clips, float delay = 0f) => Play(GetRandomClip(clips), AudioType.SFX, delay);

    public void Play(AudioClip?[]? clips, AudioType audioType, float delay = 0f) => Play(GetRandomClip(clips), audioType, delay);

    public void Play(AudioClip? clip, AudioType audioType, float delay = 0f)
    {
        if (delay > 0f)
        {
            // Calls itself again with no delay, so the source is checked when the sound is due. A
            // random clip has already been chosen by then.
            StartRoutine(AfterGameTime(delay, () => Play(clip, audioType, 0f)));
            return;
        }
        if (clip == null) return;
        if (audioType == AudioType.Music)
        {
            if (!_audioSource_Music.Alive()) return;
            // A fade still running would go on overwriting the volume set below.
            StopMusicFade();
            var music = _audioSource_Music;
            music.clip = clip;
            music.loop = true;
            music.volume = GetMusicTargetVolume();
            music.Play();
            return;
        }
        // One-shots may overlap, so a new effect does not cut off the last one.
        if (_audioSource_SFX.Alive()) _audioSource_SFX.PlayOneShot(clip);
    }

    public void PlayLoopSFX(AudioClipType type, float delay = 0f)
    {
        // An unknown kind leaves the list null, which GetRandomClip turns into a null clip and
        // PlayLoop ignores.
        _clipDic.TryGetValue(NameOf(type), out var list);
        PlayLoop(GetRandomClip(list), AudioType.SFX, delay);
    }

    public void PlayLoop(AudioClip?[]? clips, AudioType audioType, float delay = 0f) => PlayLoop(GetRandomClip(clips), audioType, delay);

    public void PlayLoop(AudioClip? clip, AudioType audioType, float delay = 0f)
    {
        if (delay > 0f)
        {
            StartRoutine(AfterGameTime(delay, () => PlayLoop(clip, audioType, 0f)));
            return;
        }
        if (clip == null || !_audioSource_LoopSFX.Alive()) return;
        // Unlike the music channel, loop is not set here, so the repeat depends on the source's
        // own setting. A new clip replaces the one playing.
        _audioSource_LoopSFX.clip = clip;
        _audioSource_LoopSFX.Play();
    }

    public void StopLoopSFX()
    {
        if (_audioSource_LoopSFX.Alive()) _audioSource_LoopSFX.Stop();
    }

    /// <summary>
    /// Gives null for a missing or empty list, and may also return an empty slot of the list, so
    /// callers check the result.
    /// </summary>
    public AudioClip? GetRandomClip(IReadOnlyList<AudioClip?>? clips) =>
        clips is { Count: > 0 } ? clips[Random.Range(0, clips.Count)] : null;

    static IEnumerator AfterGameTime(float seconds, Action then)
    {
        // Runs on game time, unlike the fades, so a delayed sound waits while the game is paused
        // by its time scale.
        yield return new WaitForSeconds(seconds);
        then();
    }

    void PlayMergeSequence()
    {
        if (_mergeQueueClips is not { Length: > 0 } clips) return;
        var now = Time.time;
        // With three clips and a limit of 3 seconds, merges at 10, 11, 12 and 13 seconds play
        // clips 0, 1, 2 and 2; one at 17 seconds comes after a gap of 4 and starts again at 0. A
        // gap of exactly 3 still continues the run.
        if (now - _lastMergeTime > _mergeBetweenMaxTime) _lastMergeIndex = 0;
        else if (_lastMergeIndex < clips.Length - 1) _lastMergeIndex++;
        // The index is a public field and the clip array can be of any length, so it is brought
        // into range before use.
        _lastMergeIndex = Math.Clamp(_lastMergeIndex, 0, clips.Length - 1);
        _lastMergeTime = now;
        var clip = clips[_lastMergeIndex];
        if (clip != null && _audioSource_SFX.Alive()) _audioSource_SFX.PlayOneShot(clip);
    }

    // ---- music and ambience ---------------------------------------------------------------------

    public void PlayMusic(float delay) => Play(_backgroundMusic, AudioType.Music, delay);

    public void PlayMusic(MusicType type)
    {
        var clip = GetMusicClip(type);
        if (clip == null)
        {
            Debug.LogError($"AudioManager needs a Music clip assigned for {type}.");
            return;
        }
        PlayMusicWithFade(clip, _musicFadeOutDuration, _musicFadeInDuration);
    }

    public void PlayMusicWithFade(AudioClip? clip, float fadeOutDuration, float fadeInDuration) =>
        StartMusicChange(clip, fadeOutDuration, fadeInDuration, restartSameClip: true);

    void StartMusicChange(AudioClip? clip, float fadeOutDuration, float fadeInDuration, bool restartSameClip)
    {
        if (!_audioSource_Music.Alive() || clip == null) return;
        StopMusicFade();
        // Set after StopMusicFade, which clears it.
        _musicChangeTo = clip;
        // The target volume is fixed here for the whole fade, so a change of ducking has to start
        // the fade anew.
        _musicFadeRoutine = StartRoutine(MusicCrossFade(_audioSource_Music, clip, fadeOutDuration, fadeInDuration, GetMusicTargetVolume(), restartSameClip));
    }

    IEnumerator MusicCrossFade(AudioSource channel, AudioClip clip, float fadeOut, float fadeIn, float target, bool restartSameClip)
    {
        // Fades out only when a different clip is playing; from silence or with the same clip it
        // goes straight to the fade-in.
        if (channel.isPlaying && !ReferenceEquals(channel.clip, clip))
            yield return FadeVolume(channel, channel.volume, 0f, fadeOut);
        yield return FadeInClip(channel, clip, fadeIn, target, restartSameClip);
        _musicFadeRoutine = null;
        _musicChangeTo = null;
    }

    /// <summary>Puts the clip on the channel, looping, and fades it in from silence (unless it plays already and may go on).</summary>
    IEnumerator FadeInClip(AudioSource channel, AudioClip clip, float fadeIn, float target, bool restartSameClip)
    {
        // When the same clip may go on, its position and present volume are kept and only the
        // volume moves to the target.
        if (restartSameClip || !(channel.isPlaying && ReferenceEquals(channel.clip, clip)))
        {
            channel.clip = clip;
            channel.loop = true;
            // Without a fade-in the clip starts at full target volume rather than silent.
            channel.volume = fadeIn > 0f ? 0f : target;
            channel.Play();
        }
        yield return FadeVolume(channel, channel.volume, target, fadeIn);
        channel.volume = target;
    }

    public void StopMusic()
    {
        StopMusicFade();
        if (_audioSource_Music.Alive()) _audioSource_Music.Stop();
    }

    /// <summary>Stops a running music fade where it stands.</summary>
    public void StopMusicFade()
    {
        StopRoutine(_musicFadeRoutine);
        _musicFadeRoutine = null;
        _musicChangeTo = null;
    }

    public void PlayAmbient(AmbientType type)
    {
        if (!_audioSource_Ambient.Alive())
        {
            Debug.LogError("AudioManager needs an Ambient Audio Source assigned.");
            return;
        }
        var clip = GetAmbientClip(type);
        if (clip == null)
        {
            Debug.LogError($"AudioManager needs an Ambient clip assigned for {type}.");
            return;
        }
        StartAmbientFadeIn(clip, restartSameClip: true);
    }

    void StartAmbientFadeIn(AudioClip clip, bool restartSameClip)
    {
        StopAmbientFade();
        _ambientChangeTo = clip;
        _ambientFadeRoutine = StartRoutine(AmbientFadeIn(_audioSource_Ambient!, clip, GetAmbientTargetVolume(), restartSameClip));
    }

    IEnumerator AmbientFadeIn(AudioSource channel, AudioClip clip, float target, bool restartSameClip)
    {
        // There is no fade-out first: a different ambience already playing is replaced at once.
        yield return FadeInClip(channel, clip, _ambientFadeInDuration, target, restartSameClip);
        _ambientFadeRoutine = null;
        _ambientChangeTo = null;
    }

    public void StopAmbient()
    {
        if (!_audioSource_Ambient.Alive()) return;
        StopAmbientFade();
        // Set after StopAmbientFade, which resets it.
        _ambientStopping = true;
        _ambientFadeRoutine = StartRoutine(AmbientFadeOut(_audioSource_Ambient, GetAmbientTargetVolume()));
    }

    IEnumerator AmbientFadeOut(AudioSource channel, float restoreVolume)
    {
        yield return FadeVolume(channel, channel.volume, 0f, _ambientFadeOutDuration);
        // Stopped before the volume is restored, otherwise the clip would be heard again for a
        // moment.
        channel.Stop();
        channel.clip = null;
        channel.volume = restoreVolume;
        _ambientFadeRoutine = null;
        _ambientStopping = false;
    }

    void StopAmbientFade()
    {
        StopRoutine(_ambientFadeRoutine);
        _ambientFadeRoutine = null;
        _ambientChangeTo = null;
        _ambientStopping = false;
    }

    /// <summary>Moves a channel's volume at real speed, whatever the game's time scale; the first step is in the frame it starts.</summary>
    public IEnumerator FadeVolume(AudioSource channel, float from, float to, float duration)
    {
        // Also keeps the division below away from a zero duration.
        if (duration <= 0f)
        {
            channel.volume = to;
            yield break;
        }
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.unscaledDeltaTime;
            // Going from 1 to 0.5 over 0.5 seconds, the volume is 0.75 after 0.25 seconds. The
            // clamp stops a long frame from overshooting.
            channel.volume = from + (to - from) * Math.Clamp(elapsed / duration, 0f, 1f);
            if (elapsed >= duration) break;
            yield return null;
        }
        channel.volume = to;
    }

    public AudioClip? GetMusicClip(MusicType type) => type switch
    {
        MusicType.Farm => _backgroundMusic,
        MusicType.Village => _villageMusic,
        _ => null,
    };

    public AudioClip? GetAmbientClip(AmbientType type) => type == AmbientType.Village ? _villageAmbient : null;

    /// <summary>
    /// A music volume of 0.8 under a 50 percent reduction gives 0.4.
    /// </summary>
    public float GetMusicTargetVolume() => _musicVolume * GetDialogDuckingMultiplier();
    public float GetAmbientTargetVolume() => _ambientVolume * GetDialogDuckingMultiplier();

    // ---- volume control -------------------------------------------------------------------------

    public void SetMute(bool isMute, AudioType audioType)
    {
        if (audioType == AudioType.SFX)
        {
            IsMute_SFX = isMute;
            DataAccessManager.SaveBoolToDisk(KEY_MUTE_SFX, isMute);
        }
        else
        {
            IsMute_Music = isMute;
            DataAccessManager.SaveBoolToDisk(KEY_MUTE_MUSIC, isMute);
        }
        ApplyMute();
    }

    public void SetTemporarilyMuted(bool isMuted)
    {
        // Kept in memory only; the player's saved switches are not touched.
        _isTemporarilyMuted = isMuted;
        ApplyMute();
    }

    void ApplyMute()
    {
        // The temporary mute is combined with the player's switches, so lifting it leaves a
        // channel the player muted silent.
        var effects = _isTemporarilyMuted || IsMute_SFX;
        var music = _isTemporarilyMuted || IsMute_Music;
        if (_audioSource_SFX.Alive()) _audioSource_SFX.mute = effects;
        if (_audioSource_LoopSFX.Alive()) _audioSource_LoopSFX.mute = effects;
        if (_audioSource_Music.Alive()) _audioSource_Music.mute = music;
        if (_audioSource_Ambient.Alive()) _audioSource_Ambient.mute = music;
    }

    /// <summary>
    /// Lowers music and ambience while a story dialog shows. A cross-fade or ambience change under way is not
    /// dropped: it carries on towards the same clip at the new volume.
    /// </summary>
    public void SetDialogDucking(bool isDucked)
    {
        // A repeated call must not restart the fades.
        if (_isDialogDucked == isDucked) return;
        // These are copied first because the two stop calls below clear them.
        var musicTo = _musicChangeTo;
        var ambientTo = _ambientChangeTo;
        var ambientStopping = _ambientStopping;
        StopMusicFade();
        StopAmbientFade();
        // Must change before anything is restarted, since the target volumes are worked out from
        // it.
        _isDialogDucked = isDucked;

        // A restarted change takes its full durations again, beginning from the volume reached so
        // far. With no change under way the volume jumps straight to the new level.
        if (musicTo != null) StartMusicChange(musicTo, _musicFadeOutDuration, _musicFadeInDuration, restartSameClip: false);
        else if (_audioSource_Music.Alive() && _audioSource_Music.isPlaying) _audioSource_Music.volume = GetMusicTargetVolume();

        // An ambience on its way out keeps fading to silence instead of being brought back at the
        // new volume.
        if (ambientStopping) StopAmbient();
        else if (ambientTo != null) StartAmbientFadeIn(ambientTo, restartSameClip: false);
        else if (_audioSource_Ambient.Alive() && _audioSource_Ambient.isPlaying) _audioSource_Ambient.volume = GetAmbientTargetVolume();
    }

    public float GetDialogDuckingMultiplier()
    {
        if (!_isDialogDucked) return 1f;
        var p = _dialogVolumeReductionPercent / 100f;
        // A reduction of 50 gives 0.5 and one of 130 gives 0, while a negative one gives 1, so
        // ducking never makes the sound louder.
        return p < 0f ? 1f : 1f - Math.Min(p, 1f);
    }
}
