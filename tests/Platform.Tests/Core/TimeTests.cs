/*
 * Checks the engine's clock and what hangs on it: routines, awaited delays, Invoke and forgotten
 * tasks. Each test picks a fixed frame length, steps the host and compares the frame numbers that
 * Runner noted in its Events list, so a wait is measured in frames and not in real time. Runner
 * offers the same kind of wait as a routine and as a task, which lets one test hold both to the
 * same expected frame.
 */
using System.Collections;
using Engine;
using Engine.Headless;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;

namespace Platform.Tests.Core;

public class TimeTests
{
    public class Runner : Behaviour
    {
        public readonly List<string> Events = new();
        public int Ticks;
        public void Tick() => Ticks++;
        public void Fire() => Events.Add($"fire@{Time.frameCount}");

        /// <summary>
        /// The instruction comes in as a plain object, so the same routine serves scaled and
        /// real-time waits.
        /// </summary>
        public IEnumerator Wait(object instruction, string label)
        {
            yield return instruction;
            Events.Add($"{label}@{Time.frameCount}");
        }

        public IEnumerator NextFrames()
        {
            Events.Add($"begin@{Time.frameCount}");
            yield return null;
            Events.Add($"after-null@{Time.frameCount}");
            // Yielding another routine makes this one wait until the inner one has finished.
            yield return Wait(new WaitForSeconds(0.05f), "nested");
            Events.Add($"end@{Time.frameCount}");
        }

        /// <summary>
        /// Returns the frame in which the delay ended, or -1 if the code after the await ran on
        /// another thread, so one comparison checks both timing and thread.
        /// </summary>
        public async Task<int> DelayThenReport(float seconds, bool unscaled)
        {
            var thread = Environment.CurrentManagedThreadId;
            // The behaviour's own token ends the wait when it is destroyed. The await then throws,
            // so the line below never adds an event and the task ends as cancelled.
            await EngineTask.Delay(seconds, unscaled, destroyCancellationToken);
            Events.Add($"delay@{Time.frameCount}");
            return Environment.CurrentManagedThreadId == thread ? Time.frameCount : -1;
        }
    }

    static Runner Make() => new GameObject("Runner").AddComponent<Runner>();

    [Fact]
    public void Delta_is_capped_and_scaled_while_unscaled_time_follows_the_wall()
    {
        using var host = new TestHost();
        Time.timeScale = 0.5f;
        host.StepFrame(2.5f);
        // The 2.5 s frame is first cut to a third of a second and then halved by the time scale,
        // giving about 0.1667. The unscaled values keep the full 2.5.
        Assert.Equal(1f / 3f * 0.5f, Time.deltaTime, 5);
        Assert.Equal(2.5f, Time.unscaledDeltaTime, 5);
        Assert.Equal(2.5f, Time.unscaledTime, 5);
        // A negative scale is stored as 0, so the next frame has a delta of zero.
        Time.timeScale = -3f;
        Assert.Equal(0f, Time.timeScale);
        host.StepFrame(0.1f);
        Assert.Equal(0f, Time.deltaTime);
    }

    [Fact]
    public void Routines_resume_next_frame_after_null_and_through_nested_waits()
    {
        using var host = new TestHost(frameDelta: 0.02f);
        var r = Make();
        host.Step();
        r.StartRoutine(r.NextFrames());
        host.Step(6);
        // With 0.02 s frames, the 0.05 s wait that starts in frame 2 needs three more frames (0.06
        // s) and ends in frame 5. The outer routine goes on in that same frame, not one later.
        Assert.Equal(new[] { "begin@1", "after-null@2", "nested@5", "end@5" }, r.Events);
    }

    [Theory]
    [InlineData(false, 0.5f, 32)] // 0.25 s scaled at half speed: 0.5 s of frames
    [InlineData(true, 0.5f, 16)]  // 0.25 s real time ignores the scale
    [InlineData(false, 1f, 16)]
    public void Time_scale_slows_scaled_waits_but_not_real_time_ones(bool realtime, float scale, int expectedFrame)
    {
        using var host = new TestHost(frameDelta: 1f / 64f); // exact in binary, so frame counts are exact
        var r = Make();
        Time.timeScale = scale;
        // Both waits start before the first step, at frame 0, so the frame they end in equals the
        // number of frames they took: 0.25 s is 16 frames of 1/64 s.
        r.StartRoutine(r.Wait(realtime ? new WaitForSecondsRealtime(0.25f) : new WaitForSeconds(0.25f), "routine"));
        var task = r.DelayThenReport(0.25f, realtime);
        host.Step(60);
        Assert.Contains($"routine@{expectedFrame}", r.Events);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(expectedFrame, task.Result);
    }

    [Fact]
    public void A_delay_is_cancelled_when_its_behaviour_is_destroyed()
    {
        using var host = new TestHost(frameDelta: 0.1f);
        var r = Make();
        var task = r.DelayThenReport(1f, false);
        host.Step(2);
        EngineObject.Destroy(r.gameObject);
        // The delay would have been due after ten frames. Running well past that shows that the
        // cancelled wait doesn't resume late.
        host.Step(20);
        Assert.True(task.IsCanceled);
        Assert.Empty(r.Events);
    }

    [Fact]
    public void Next_frame_waits_exactly_one_frame()
    {
        using var host = new TestHost();
        var frames = new List<int>();
        async Task Body()
        {
            frames.Add(Time.frameCount);
            await EngineTask.NextFrame();
            frames.Add(Time.frameCount);
        }
        host.Step();
        var t = Body();
        host.Step(3);
        Assert.Equal(new[] { 1, 2 }, frames);
        Assert.True(t.IsCompletedSuccessfully);
    }

    [Fact]
    public void Invoke_runs_once_after_its_delay_and_cancel_invoke_stops_it()
    {
        using var host = new TestHost(frameDelta: 0.1f);
        var r = Make();
        r.Invoke(nameof(Runner.Fire), 0.25f);
        Assert.True(r.IsInvoking(nameof(Runner.Fire)));
        host.Step(5);
        // 0.25 s falls between the second and third 0.1 s frame, so the call comes in frame 3.
        Assert.Equal(new[] { "fire@3" }, r.Events);
        Assert.False(r.IsInvoking());

        r.InvokeRepeating(nameof(Runner.Tick), 0f, 0.1f);
        host.Step(3);
        // The period equals the frame length, so the count depends on how the two meet at the
        // edges; three and four are both accepted.
        Assert.InRange(r.Ticks, 3, 4);
        r.CancelInvoke(nameof(Runner.Tick));
        var ticks = r.Ticks;
        host.Step(5);
        Assert.Equal(ticks, r.Ticks);

        r.Invoke("NoSuchMethod", 0f);
        Assert.Contains(host.Log.Errors, e => e.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Frames_between_a_repeating_invokes_calls_and_under_a_tweened_slider_allocate_nothing()
    {
        using var host = new TestHost(frameDelta: 0.01f);
        var r = Make();
        r.InvokeRepeating(nameof(Runner.Tick), 0f, 10f);
        var slider = new GameObject("Bar").AddComponent<Slider>();
        slider.DOValue(1f, 100f).SetEase(Ease.Linear);
        // The first call of Tick and any one-time set-up happen in these frames, before the
        // measuring starts. The next call is 10 s away, far beyond the 0.5 s measured.
        host.Step(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(50);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 50.0;

        Assert.True(perFrame <= 8, $"A frame allocated {perFrame:F0} bytes.");
        Assert.Equal(1, r.Ticks);
        // 55 frames of 0.01 s out of a 100 s linear tween bring the slider to about 0.0055, which
        // proves that the tween really ran while memory was being measured.
        Assert.InRange(slider.value, 0.003f, 0.01f);
    }

    [Fact]
    public void Forgotten_tasks_log_their_failure_but_not_a_cancellation()
    {
        using var host = new TestHost();
        Task.FromException(new InvalidOperationException("lost")).Forget();
        Task.FromCanceled(new CancellationToken(true)).Forget();
        Assert.Single(host.Log.Errors);
        Assert.Contains("lost", host.Log.Errors.Single());
    }
}
