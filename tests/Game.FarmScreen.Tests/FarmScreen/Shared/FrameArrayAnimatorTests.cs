/*
 * Runs a SpriteArrayAnimator on a headless host and checks its frame index, callbacks and on/off
 * state after counted steps. Make builds the host together with a game object that carries the
 * renderer and the animator; each test disposes that host, starts or just steps the animator, and
 * then reads its state. Because one step equals one animation frame, the expected indexes are
 * plain step counts.
 */
using Engine;
using Engine.Headless;
using Engine.UI;

namespace Game.Tests.Presentation;

public class FrameArrayAnimatorTests
{
    static Sprite?[] Frames(TestHost host, int n)
    {
        // Each frame is its own Sprite over one shared texture, so comparing sprites tells frames
        // apart although they look alike.
        var texture = host.Graphics.CreateTexture(1, 1, [255, 255, 255, 255], "frame");
        return Enumerable.Range(0, n).Select(i => (Sprite?)Sprite.Create(texture, new Vector2(0.5f, 0.5f), 1f, $"f{i}")).ToArray();
    }

    // A tenth of a second a frame, so each step of the host at 10 frames a second shows the next frame.
    static (TestHost Host, SpriteArrayAnimator Animator) Make(int frames, bool loop = true)
    {
        var host = new TestHost(frameDelta: 0.1f);
        var go = new GameObject("Effect");
        go.AddComponent<SpriteRenderer>();
        var animator = go.AddComponent<SpriteArrayAnimator>();
        animator.frames = frames > 0 ? Frames(host, frames) : [];
        animator.frameRate = 10f;
        animator.loop = loop;
        return (host, animator);
    }

    [Fact]
    public void A_one_shot_reports_its_progress_fires_at_its_threshold_then_completes_and_switches_off()
    {
        var (host, a) = Make(5, loop: false);
        using var _ = host;
        var events = new List<string>();
        a.PlayOnceAndDisable(0.5f, () => events.Add($"half at {a.currentFrame}"), () => events.Add("done"));
        // Step 1 already shows index 1, so four steps reach index 4, the last frame, with the
        // object still on. Only the fifth step completes the run. The half callback is expected at
        // index 3, the first one past half of five frames (3/5 = 0.6, while 2/5 = 0.4).
        for (var i = 0; i < 4; i++)
        {
            Assert.True(a.gameObject.activeSelf);
            host.Step();
        }
        Assert.Equal(["half at 3"], events);
        host.Step();
        Assert.Equal(["half at 3", "done"], events);
        Assert.False(a.gameObject.activeSelf);
    }

    [Fact]
    public void Without_frames_a_one_shot_completes_at_once_and_the_error_is_logged_once()
    {
        var (host, a) = Make(0);
        using var _ = host;
        var done = 0;
        a.PlayOnceAndDisable(0f, () => Assert.Fail("no progress without frames"), () => done++);
        // The second request must complete too, yet add no second error to the log.
        a.PlayOnceAndDisable(() => done++);
        host.Step(3);
        Assert.Equal(2, done);
        Assert.False(a.gameObject.activeSelf);
        Assert.Single(host.Log.Errors, e => e.Contains("SpriteArrayAnimator") && e.Contains("at least one frame"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_playing_animator_shows_one_frame_a_step_and_loops_or_stops_on_the_last(bool loop)
    {
        var (host, a) = Make(8, loop);
        using var _ = host;
        // The first step starts it and already shows its second frame.
        host.Step();
        var start = a.currentFrame;
        Assert.InRange(start, 0, 7);
        if (!loop) Assert.Equal(1, start);
        host.Step(10);
        // The looping case counts from whatever index it read: from 1, ten steps give 11 % 8 = 3.
        // Without looping, ten steps are more than the six left, so the index must stay at 7.
        Assert.Equal(loop ? (start + 10) % 8 : 7, a.currentFrame);
        Assert.Equal(loop, a.isPlaying);
        Assert.Equal(a.frames![a.currentFrame], a.sr!.sprite);
    }
}
