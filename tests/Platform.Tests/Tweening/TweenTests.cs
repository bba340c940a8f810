/*
 * Checks tweens by playing them on a simulated clock and comparing the animated values, callbacks
 * and active flags with numbers worked out by hand. Each test creates a TestHost with a fixed
 * frame length, starts tweens through the Transform shortcuts, DOTween or DOVirtual, advances the
 * host by scaled or unscaled seconds and then asserts. The theories draw their expected numbers
 * from HalfwayValues, LoopCases or inline data. Many tweens are given linear easing so that half
 * the time means half the distance. Time.timeScale and the running tweens are static state that
 * the tests act on through the host.
 */
using Engine;
using Engine.Headless;
using Engine.Tweening;

namespace Platform.Tests.Tweening;

public class TweenTests
{
    static Transform NewTransform(string name = "T") => new GameObject(name).transform;

    /// <summary>
    /// Each Out value is one minus its In value, and the InOut curves cross 0.5 by symmetry.
    /// InExpo, for example, is 2^(10 * (0.5 - 1)) = 0.03125, so OutExpo is 0.96875. Back and
    /// Elastic leave the 0 to 1 range, which a clamp on the eased value would break.
    /// </summary>
    public static TheoryData<Ease, float> HalfwayValues => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InSine, 0.2928932f }, { Ease.OutSine, 0.7071068f }, { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f }, { Ease.OutQuint, 0.96875f }, { Ease.InOutQuint, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 0.1339746f }, { Ease.OutCirc, 0.8660254f }, { Ease.InOutCirc, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
        { Ease.InBounce, 0.234375f }, { Ease.OutBounce, 0.765625f }, { Ease.InOutBounce, 0.5f },
    };

    [Theory]
    [MemberData(nameof(HalfwayValues))]
    public void Eases_start_at_0_pass_the_known_halfway_value_and_end_at_1(Ease ease, float half)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(half, EaseFunctions.Evaluate(ease, 0.5f), 4);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
        // A tween driven by the ease shows the same value halfway.
        using var host = new TestHost(frameDelta: 0.05f);
        var value = 0f;
        // The value runs from 0 to 10 in one second, so at half time InQuad must show 2.5 and
        // InBack about -0.88, below the start.
        DOTween.To(() => value, v => value = v, 10f, 1f).SetEase(ease);
        host.AdvanceScaled(0.5f);
        Assert.Equal(half * 10f, value, 2);
    }

    [Fact]
    public void Time_scale_slows_a_scaled_tween_but_not_an_unscaled_one()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var scaled = NewTransform("scaled");
        var unscaled = NewTransform("unscaled");
        var completions = new List<string>();
        scaled.DOMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completions.Add("scaled"));
        unscaled.DOMoveX(10f, 1f).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() => completions.Add("unscaled"));
        // Set after both tweens were created, so the scale has to be read while they play and not
        // captured at the start.
        Time.timeScale = 0.5f;

        // Half a real second is 0.25 scaled seconds: the scaled tween covers 2.5 of its 10 units,
        // the unscaled one 5.
        host.AdvanceUnscaled(0.5f);
        Assert.Equal(2.5f, scaled.position.X, 3);
        Assert.Equal(5f, unscaled.position.X, 3);

        host.AdvanceUnscaled(0.5f);
        Assert.Equal(5f, scaled.position.X, 3);
        Assert.Equal(10f, unscaled.position.X, 3);
        Assert.Equal(new[] { "unscaled" }, completions);

        // A scale of zero freezes the scaled tween at 5 without ending it, and it has to carry on
        // from there once the scale returns.
        Time.timeScale = 0f;
        host.AdvanceUnscaled(1f);
        Assert.Equal(5f, scaled.position.X, 3);
        Time.timeScale = 1f;
        // The scaled tween has played 0.5 s, so 0.6 s more takes it past its one second end.
        host.AdvanceUnscaled(0.6f);
        Assert.Equal(new[] { "unscaled", "scaled" }, completions);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_is_over()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var t = NewTransform();
        var started = 0;
        t.DOLocalMoveY(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);
        host.AdvanceScaled(0.3f);
        Assert.Equal(0, started);
        // Moves the object while the delay still runs. A start value read at creation would be 0
        // and give 5 at the end of this test instead of 7.
        t.localPosition = new Vector3(0, 4, 0);
        // One second has now passed in total: 0.5 of delay and 0.5 of movement, which is half the
        // way from 4 to 10.
        host.AdvanceScaled(0.7f);
        Assert.Equal(1, started);
        Assert.Equal(4f + 6f * 0.5f, t.localPosition.Y, 3);
    }

    [Fact]
    public void Sequence_plays_appended_joined_and_inserted_parts_in_order_with_callbacks()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var a = NewTransform("a");
        var b = NewTransform("b");
        var log = new List<string>();
        var seq = DOTween.Sequence()
            .Append(a.DOMoveX(1f, 1f).SetEase(Ease.Linear).OnStart(() => log.Add("a start")).OnComplete(() => log.Add("a done")))
            .Join(b.DOMoveX(2f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("b done")))
            .AppendCallback(() => log.Add($"callback at {a.position.X:0.#}"))
            .AppendInterval(0.5f)
            // Its own delay becomes part of its place: starts at 1.5 + 0.25.
            .Append(a.DOMoveY(3f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f))
            .InsertCallback(0.25f, () => log.Add("inserted"))
            .PrependInterval(0.5f)
            .OnComplete(() => log.Add("sequence done"));

        // Before the prepend, the joined moves take 0 to 1, the interval ends at 1.5, the delay at
        // 1.75 and the Y move at 2.25. The prepended 0.5 shifts all of it, giving 2.75, and moves
        // the inserted callback from 0.25 to 0.75.
        Assert.Equal(2.75f, seq.Duration(), 3);
        host.AdvanceScaled(0.5f);
        Assert.Empty(log);
        // At 1.0 the moves are half done and the callback at 0.75 has fired.
        host.AdvanceScaled(0.5f);
        Assert.Equal(new[] { "a start", "inserted" }, log);
        Assert.Equal(0.5f, a.position.X, 3);
        Assert.Equal(1f, b.position.X, 3);

        // At 1.6 both moves have ended at 1.5. The appended callback shares that time but must run
        // after their completions, when a already stands at 1.
        host.AdvanceScaled(0.6f);
        Assert.Equal(new[] { "a start", "inserted", "a done", "b done", "callback at 1" }, log);
        // At 2.25 the delay of the Y move has just run out, so Y has not left 0.
        host.AdvanceScaled(0.65f);
        Assert.Equal(0f, a.position.Y, 3);
        host.AdvanceScaled(0.5f);
        Assert.Equal(3f, a.position.Y, 3);
        Assert.Equal("sequence done", log[^1]);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void A_delayed_call_fires_once_on_real_time_by_default()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var calls = 0;
        DOVirtual.DelayedCall(0.5f, () => calls++);
        // Stopped game time must not hold the call back, because it counts unscaled seconds unless
        // told otherwise.
        Time.timeScale = 0f;
        host.AdvanceUnscaled(0.45f);
        Assert.Equal(0, calls);
        // Passes the 0.5 s mark at 0.55; the further second shows that the call does not repeat.
        host.AdvanceUnscaled(0.1f);
        host.AdvanceUnscaled(1f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Yoyo turns round on each pass, so 1.25 s is a quarter of the way back (7.5), and an even
    /// loop count ends at 0. Incremental starts each pass where the last one ended: 1.5 s gives 10
    /// + 5. With -1 loops the tween does not run out, and 6.25 s falls in the seventh pass, which
    /// goes forwards.
    /// </summary>
    public static TheoryData<LoopType, int, float, float> LoopCases => new()
    {
        // loop type, loops, seconds played, expected value (0 -> 10 over 1 s, linear)
        { LoopType.Yoyo, 3, 0.5f, 5f },
        { LoopType.Yoyo, 3, 1.25f, 7.5f },
        { LoopType.Yoyo, 3, 2.25f, 2.5f },
        { LoopType.Yoyo, 3, 5f, 10f },
        { LoopType.Yoyo, 2, 5f, 0f },
        { LoopType.Restart, 2, 1.25f, 2.5f },
        { LoopType.Restart, 2, 5f, 10f },
        { LoopType.Incremental, 3, 1.5f, 15f },
        { LoopType.Incremental, 3, 5f, 30f },
        { LoopType.Yoyo, -1, 6.25f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_play_the_value_by_their_type(LoopType type, int loops, float seconds, float expected)
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var value = 0f;
        var steps = 0;
        var tween = DOTween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnStepComplete(() => steps++);
        host.AdvanceScaled(seconds);
        Assert.Equal(expected, value, 3);
        // A loop lasts one second, so only these cases have played out. The first condition keeps
        // out the endless case, whose count of -1 is below any number of seconds.
        if (loops > 0 && seconds >= loops)
        {
            Assert.Equal(loops, steps);
            Assert.False(tween.IsActive());
        }
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_tweens_backwards_on_the_way_back()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var t = NewTransform();
        DOTween.Sequence()
            .Append(t.DOLocalMoveX(10f, 1f).SetEase(Ease.Linear))
            .Append(t.DOLocalMoveY(10f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // Half a second into the way back, the last tween is the first to reverse: Y is down to 5
        // while X still holds 10.
        host.AdvanceScaled(2.5f);
        Assert.Equal(new Vector2(10f, 5f), new Vector2(t.localPosition.X, t.localPosition.Y));
        host.AdvanceScaled(1f);
        Assert.Equal(5f, t.localPosition.X, 3);
        Assert.Equal(0f, t.localPosition.Y, 3);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_and_a_sequence_made_of_them()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var a = NewTransform("a");
        var b = NewTransform("b");
        var completed = new List<string>();
        a.DOMoveX(10f, 1f).OnComplete(() => completed.Add("move"));
        var scale = a.DOScale(2f, 1f).OnComplete(() => completed.Add("scale"));
        var seq = DOTween.Sequence().Append(a.DOLocalRotate(new Vector3(0, 0, 90), 1f));
        var other = b.DOMoveX(10f, 1f).SetId("bee");
        host.AdvanceScaled(0.5f);

        Assert.True(DOTween.IsTweening(a));
        // Counts the move, the scale and the sequence with its rotation as one, which makes three.
        Assert.Equal(3, a.DOKill());
        Assert.False(DOTween.IsTweening(a));
        Assert.False(scale.IsActive());
        Assert.False(seq.IsActive());
        var xAtKill = a.position.X;
        host.AdvanceScaled(1f);
        // Compared without a tolerance, since after the kill no tween may write the position
        // again.
        Assert.Equal(xAtKill, a.position.X);
        Assert.Empty(completed);
        Assert.Equal(10f, b.position.X, 3);
        Assert.False(other.IsActive());

        a.DOMoveX(-5f, 1f).OnComplete(() => completed.Add("completed by kill"));
        // With complete set, the kill first puts the tween at its end value and runs OnComplete,
        // unlike the plain DOKill above.
        DOTween.Kill(a, complete: true);
        Assert.Equal(-5f, a.position.X, 3);
        Assert.Equal(new[] { "completed by kill" }, completed);

        var stale = a.DOMoveX(3f, 1f);
        // A tween from before the restart must not live on in the new run.
        host.Restart();
        Assert.False(stale.IsActive());
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    [Fact]
    public void A_destroyed_target_kills_its_tween_silently()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var t = NewTransform("doomed");
        var keep = NewTransform("kept");
        var completed = false;
        var tween = t.DOMoveX(10f, 1f).OnComplete(() => completed = true);
        // Mixes the doomed target with a surviving one, to show that losing one part does not stop
        // the other parts of the sequence.
        var seq = DOTween.Sequence().Append(t.DOScale(3f, 0.5f)).Join(keep.DOScale(3f, 0.5f));
        var done = tween.AsyncWaitForCompletion();
        host.AdvanceScaled(0.2f);
        EngineObject.Destroy(t.gameObject);
        host.Step(2);
        host.AdvanceScaled(1f);

        Assert.False(tween.IsActive());
        Assert.False(completed);
        // The waiting task ends even though OnComplete was not called, so code awaiting a killed
        // tween does not hang.
        Assert.True(done.IsCompleted);
        Assert.False(seq.IsActive());
        Assert.Equal(3f, keep.localScale.X, 3);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Awaiting_a_tween_resumes_after_it_completes_or_is_cancelled()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var t = NewTransform();
        var log = new List<string>();
        // Runs up to its await as soon as it is called, so both tweens are already being awaited
        // before the clock moves.
        async Task Wait(Tween tween, CancellationToken ct)
        {
            try { await tween.ToTask(ct); log.Add("done"); }
            catch (OperationCanceledException) { log.Add("cancelled"); }
        }
        using var cts = new CancellationTokenSource();
        var finished = Wait(t.DOScale(2f, 0.5f), CancellationToken.None);
        var cancelled = Wait(t.DOMoveX(5f, 5f), cts.Token);
        host.AdvanceScaled(0.3f);
        Assert.Empty(log);
        host.AdvanceScaled(0.3f);
        Assert.Equal(new[] { "done" }, log);
        cts.Cancel();
        host.Step();
        Assert.Equal(new[] { "done", "cancelled" }, log);
        Assert.True(finished.IsCompleted && cancelled.IsCompleted);
        // The move would have lasted 5 s and only about 0.6 s have passed, so cancelling the token
        // must also have killed the tween.
        Assert.False(DOTween.IsTweening(t));
    }

    [Fact]
    public void Punch_rises_quickly_swings_and_returns_to_the_start()
    {
        // Frames of 0.01 s let OnUpdate sample the swing finely enough to catch its peak.
        using var host = new TestHost(frameDelta: 0.01f);
        var t = NewTransform();
        var peak = 0f;
        var below = false;
        t.DOPunchScale(new Vector3(0.4f, 0.4f, 0.4f), 1f).OnUpdate(() =>
        {
            peak = Math.Max(peak, t.localScale.X);
            below |= t.localScale.X < 1f;
        });
        host.AdvanceScaled(0.1f);
        // The full punch is 1 + 0.4 = 1.4, and it has to be all but reached within the first tenth
        // of the duration.
        Assert.True(peak > 1.39f, $"peak {peak}");
        host.AdvanceScaled(1f);
        Assert.True(below);
        Assert.Equal(1f, t.localScale.X, 4);
    }

    /// <summary>
    /// From 350 to 30 the short way is +40 degrees, so halfway is 370; from 30 to 350 it is -40, so
    /// halfway is 10. FastBeyond360 keeps both full turns and passes 360. The angle is compared as
    /// it was written, not wrapped into 0 to 360.
    /// </summary>
    [Theory]
    [InlineData(350f, 30f, RotateMode.Fast, 370f)]
    [InlineData(30f, 350f, RotateMode.Fast, 10f)]
    [InlineData(0f, 720f, RotateMode.FastBeyond360, 360f)]
    public void Rotation_takes_the_short_way_unless_told_otherwise(float from, float to, RotateMode mode, float halfway)
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var t = NewTransform();
        t.localEulerAngles = new Vector3(0, 0, from);
        t.DOLocalRotate(new Vector3(0, 0, to), 1f, mode).SetEase(Ease.Linear);
        host.AdvanceScaled(0.5f);
        Assert.Equal(halfway, t.localEulerAngles.Z, 3);
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_plays_back_to_the_current_one()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var t = NewTransform();
        t.localScale = Vector3.One;
        t.DOScale(0f, 1f).SetEase(Ease.Linear).From();
        // Checked before any frame has run: the jump to the given value belongs to the From call
        // itself.
        Assert.Equal(0f, t.localScale.X);
        host.AdvanceScaled(0.5f);
        Assert.Equal(0.5f, t.localScale.X, 3);
        host.AdvanceScaled(0.6f);
        Assert.Equal(1f, t.localScale.X, 3);
    }
}
