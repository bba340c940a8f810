/*
 * Checks AudioManager against a sound device that makes no sound and records the names of the
 * clips it is asked to play. AudioFixture builds the game, installs the device and then makes the
 * manager; tests move the host's clock and read the record, the audio sources and the log. Delays
 * of effects are tested on scaled time, fades of music and ambience on unscaled time. The current
 * device is static state, so disposal clears it.
 */
using Engine;
using Engine.Audio;

namespace Game.Tests.Presentation;

/// <summary>A sound card that remembers what it was asked to play.</summary>
public sealed class RecordingDevice : IAudioDevice
{
    sealed record Data(string Name) : IAudioData;

    sealed class Voice : IAudioVoice
    {
        /// <summary>
        /// Stays true, so no voice reports a natural end while a test moves the clock.
        /// </summary>
        public bool IsPlaying => true;
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) { }
    }

    public readonly List<string> played = new();
    public bool IsAudible => true;
    public IAudioData? Load(string path) => new Data(Path.GetFileNameWithoutExtension(path));
    public IAudioData? LoadWav(byte[] wav, string name) => new Data(name);
    public void Unload(IAudioData data) { }

    /// <summary>
    /// Only the name is recorded; volume, pitch, loop and start are dropped, so tests read the
    /// volume from the audio sources instead.
    /// </summary>
    public IAudioVoice? Play(IAudioData data, float volume, float pitch, bool loop, float startSeconds = 0f)
    {
        played.Add(data.Name);
        return new Voice();
    }

    public void Update() { }
}

public sealed class AudioFixture : IDisposable
{
    public readonly PresentationFixture Game;
    public readonly RecordingDevice Device = new();
    public readonly AudioManager Audio;

    public AudioFixture(string? folder = null, Action<AudioManager>? setup = null)
    {
        Game = new PresentationFixture(folder);
        // The device goes in before the manager is made, so that even a sound played at its start
        // lands in the record.
        AudioDevice.Current = Device;
        Audio = Make(setup);
    }

    public static AudioManager Make(Action<AudioManager>? setup = null)
    {
        var go = new GameObject("Audio");
        // Kept inactive while the clips are filled in and setup changes them, so the manager's
        // start-up code first runs on SetActive(true), with its final clips.
        go.SetActive(false);
        var audio = go.AddComponent<AudioManager>();
        PresentationAssets.FillSounds(audio);
        setup?.Invoke(audio);
        go.SetActive(true);
        return audio;
    }

    public AudioSource Music => Audio._audioSource_Music!;
    public AudioSource Ambient => Audio._audioSource_Ambient!;

    public void Dispose()
    {
        AudioDevice.Current = null!;
        Game.Dispose();
    }
}

public class AudioManagerTests
{
    [Theory]
    // Seconds between merges -> the merge clip each one plays.
    [InlineData(6, new[] { 0f, 1f, 1f, 4f }, new[] { 0, 1, 2, 0 })]
    [InlineData(2, new[] { 0f, 1f, 1f, 1f }, new[] { 0, 1, 1, 1 })]
    public void Quick_merges_climb_the_merge_run_and_a_pause_starts_it_again(int clipCount, float[] gaps, int[] expected)
    {
        // Limits the run to its first clips. With 2 clips the index goes 0, 1 and then stays at 1,
        // as there is no third clip to climb to.
        using var f = new AudioFixture(setup: a => a._mergeQueueClips = a._mergeQueueClips![..clipCount]);
        // The first merge has a gap of 0, so the clock is moved on beforehand to make it count as
        // the start of a run and not as a quick follow-up.
        f.Game.Host.AdvanceScaled(5f);
        var indices = new List<int>();
        foreach (var gap in gaps)
        {
            f.Game.Host.AdvanceScaled(gap);
            // The delay does not hold a merge back.
            f.Audio.PlaySFX(AudioClipType.Merge, 2f);
            indices.Add(f.Audio._lastMergeIndex);
        }
        Assert.Equal(expected, indices);
        // Index 0 is the plain Merge clip and later names count from one: index 2 plays Merge_3.
        Assert.Equal(expected.Select(i => i == 0 ? "Merge" : $"Merge_{i + 1}"), f.Device.played);
    }

    [Fact]
    public void Effects_play_a_clip_of_their_kind_and_a_kind_without_clips_is_silent()
    {
        using var f = new AudioFixture(setup: a => a._clips = a._clips!.Where(c => c!.name != "Build").ToArray());
        f.Audio.PlaySFX(AudioClipType.Build, 0f);
        Assert.Empty(f.Device.played);
        // A kind without clips is no fault: only plain log entries may appear, no warning or
        // error.
        Assert.DoesNotContain(f.Game.Host.Log.Entries, e => e.Type != LogType.Log);

        f.Audio.PlaySFX(AudioClipType.Harvest, 0f);
        Assert.Equal(["Harvest"], f.Device.played);
        // Numbered variations answer their kind too.
        Assert.Equal("Harvest", AudioManager.KindOf("Harvest_2"));
        Assert.Equal("Harvest", AudioManager.KindOf("Harvest"));
    }

    [Fact]
    public void Delayed_effects_and_loops_start_after_their_game_time()
    {
        using var f = new AudioFixture();
        f.Audio.PlaySFX(AudioClipType.GetCoin, 1f);
        f.Audio.PlayLoopSFX(AudioClipType.Firework, 1f);
        f.Game.Host.AdvanceScaled(0.5f);
        Assert.Empty(f.Device.played);
        // 0.5 + 0.6 is 1.1 seconds, just past the delay of 1; both start, in the order they were
        // asked for.
        f.Game.Host.AdvanceScaled(0.6f);
        Assert.Equal(["GetCoin", "Firework"], f.Device.played);
        Assert.True(f.Audio._audioSource_LoopSFX!.isPlaying);
        f.Audio.StopLoopSFX();
        Assert.False(f.Audio._audioSource_LoopSFX.isPlaying);
    }

    [Fact]
    public void Ducking_lowers_what_plays_and_what_starts_later()
    {
        using var f = new AudioFixture();
        f.Audio.SetDialogDucking(true);
        // With nothing playing, the duck leaves the source at 1; the lowered 0.5 shows once music
        // starts.
        Assert.Equal(1f, f.Music.volume);
        f.Audio.PlayMusic(0f);
        Assert.Equal(0.5f, f.Music.volume, 3);
        f.Audio.SetDialogDucking(false);
        Assert.Equal(1f, f.Music.volume, 3);
    }

    [Fact]
    public void A_duck_in_the_middle_of_a_change_lets_the_change_finish_at_the_lowered_volume()
    {
        using var f = new AudioFixture();
        f.Audio.PlayMusic(0f);
        f.Game.Host.Step();
        f.Audio.PlayMusic(MusicType.Village);
        f.Audio.PlayAmbient(AmbientType.Village);
        f.Game.Host.AdvanceUnscaled(0.2f);
        // Makes sure the old clip is still playing 0.2 seconds in, so the duck below really falls
        // inside the change.
        Assert.Equal("Music_Farm", f.Music.clip!.name);

        f.Audio.SetDialogDucking(true);
        f.Game.Host.AdvanceUnscaled(1.5f);

        Assert.Equal("Music_Village", f.Music.clip!.name);
        Assert.True(f.Music.isPlaying);
        Assert.Equal(0.5f, f.Music.volume, 3);
        Assert.Equal("Ambient_Village", f.Ambient.clip!.name);
        Assert.Equal(0.5f, f.Ambient.volume, 3);

        // Stopping the ambience under a duck ends it and leaves the lowered volume for its next start.
        f.Audio.StopAmbient();
        f.Game.Host.AdvanceUnscaled(0.2f);
        f.Audio.SetDialogDucking(false);
        f.Game.Host.AdvanceUnscaled(1f);
        Assert.False(f.Ambient.isPlaying);
        Assert.Null(f.Ambient.clip);
        Assert.Equal(1f, f.Ambient.volume, 3);
    }

    [Fact]
    public void A_cross_fade_to_the_playing_clip_restarts_it_from_silence()
    {
        using var f = new AudioFixture();
        f.Audio.PlayMusic(0f);
        f.Game.Host.AdvanceUnscaled(1f);
        f.Audio.PlayMusic(MusicType.Farm);
        // Checked with no step in between: the call itself must drop the volume and rewind the
        // clip. After that, 0.6 seconds suffice to reach full volume.
        Assert.True(f.Music.volume < 0.1f);
        Assert.Equal(0f, f.Music.time);
        f.Game.Host.AdvanceUnscaled(0.6f);
        Assert.Equal(1f, f.Music.volume, 3);
    }

    [Fact]
    public void Mute_switches_silence_their_channels_and_persist_across_starts()
    {
        var folder = Directory.CreateTempSubdirectory("pomelund-audio-").FullName;
        try
        {
            using (var f = new AudioFixture(folder))
            {
                // The music switch covers the ambience as well, while the effects source keeps its
                // own.
                f.Audio.SetMute(true, AudioType.Music);
                Assert.True(f.Music.mute);
                Assert.True(f.Ambient.mute);
                Assert.False(f.Audio._audioSource_SFX!.mute);

                f.Audio.SetTemporarilyMuted(true);
                Assert.True(f.Audio._audioSource_LoopSFX!.mute);
                f.Audio.SetTemporarilyMuted(false);
                Assert.False(f.Audio._audioSource_LoopSFX.mute);
            }
            // A second fixture on the same folder acts as the next start, so the switch has to
            // come from what was stored and reach the source too, not only the flag.
            using (var f = new AudioFixture(folder))
            {
                Assert.True(f.Audio.IsMute_Music);
                Assert.False(f.Audio.IsMute_SFX);
                Assert.True(f.Music.mute);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_models_sounds_reach_the_effects_channel()
    {
        using var f = new AudioFixture();
        FarmViews.Sounds.Play(AudioClipType.Harvest);
        Assert.Equal(["Harvest"], f.Device.played);
    }

    [Fact]
    public void A_sound_service_that_goes_takes_only_itself_out_of_the_models_reach()
    {
        using var f = new AudioFixture();
        // The newer manager takes over the models' sound service, so destroying the older one must
        // not empty the place the newer one holds.
        var newer = AudioFixture.Make();
        EngineObject.Destroy(f.Audio.gameObject);
        f.Game.Host.Step();
        FarmViews.Sounds.Play(AudioClipType.Harvest);
        Assert.Equal(["Harvest"], f.Device.played);

        EngineObject.Destroy(newer.gameObject);
        f.Game.Host.Step();
        FarmViews.Sounds.Play(AudioClipType.Harvest);
        // Still the single entry from before: the last sound reached no player and left a warning
        // instead.
        Assert.Single(f.Device.played);
        Assert.Contains("No ISoundPlayer is installed: sounds are not played. Add AudioManager to the scene.", f.Game.Host.Log.Warnings);
    }
}
