/*
 * Checks particles, trails and animators by stepping a headless host with fixed frame lengths and
 * comparing the state with values worked out by hand. The particle helpers build systems with a
 * known seed or known burst times, so that counts and positions can be predicted. The trail test
 * follows points as they are added and age out. The animator tests run small controllers built in
 * code and watch which state is current after each step.
 */
using Engine;
using Engine.Headless;
using Engine.Rendering;

namespace Platform.Tests.Effects;

public class ParticleTests
{
    static ParticleSystem NewBurst(uint seed, string name = "Burst")
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        var main = ps.main;
        // With automatic play off, nothing is emitted until Run calls Play, by which time the seed
        // below is in place.
        main.playOnAwake = false;
        main.loop = false;
        main.duration = 1f;
        main.startLifetime = new MinMaxCurve(0.5f, 1.5f);
        main.startSpeed = new MinMaxCurve(1f, 4f);
        var emission = ps.emission;
        emission.rateOverTime = 0f;
        // The burst holds between 5 and 40 particles, so the seed decides the count as well as
        // lifetimes, speeds and positions.
        emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 5, 40) });
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = seed;
        return ps;
    }

    /// <summary>
    /// Each run gets a host of its own and copies the positions into an array before that host is
    /// disposed, so results of several runs can be compared afterwards.
    /// </summary>
    static (int Count, Vector3[] Positions) Run(uint seed)
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var ps = NewBurst(seed);
        host.Step();
        ps.Play();
        // Three steps are 0.15 s, less than the shortest lifetime of 0.5 s, so no particle has
        // died and the count is that of the whole burst.
        host.Step(3);
        return (ps.particleCount, ps.particles.Select(p => p.position).ToArray());
    }

    [Fact]
    public void A_seeded_burst_is_the_same_every_time_and_another_seed_differs()
    {
        var first = Run(42);
        var again = Run(42);
        var other = Run(7);
        Assert.InRange(first.Count, 5, 40);
        Assert.Equal(first.Count, again.Count);
        Assert.Equal(first.Positions, again.Positions);
        Assert.NotEqual(first.Positions, other.Positions);
    }

    /// <summary>
    /// Emits for one second: ten particles from the rate, three at once, and two in each of three
    /// cycles 0.2 s apart from 0.5 s on. Only the lifetime differs between callers.
    /// </summary>
    static ParticleSystem Fountain(float lifetime)
    {
        var ps = new GameObject("Fountain").AddComponent<ParticleSystem>();
        var main = ps.main;
        main.loop = false;
        main.duration = 1f;
        main.startLifetime = lifetime;
        main.startSpeed = 0f;
        var emission = ps.emission;
        emission.rateOverTime = 10f;
        emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 3), new ParticleSystem.Burst(0.5f, new MinMaxCurve(2), cycleCount: 3, repeatInterval: 0.2f) });
        return ps;
    }

    [Fact]
    public void A_non_looping_system_emits_its_bursts_and_rate_then_stops_when_its_particles_die()
    {
        using var host = new TestHost(frameDelta: 0.02f);
        var counted = Fountain(lifetime: 10f);
        // The long-lived system keeps every particle for counting, while the short-lived one shows
        // when playing ends.
        var fading = Fountain(lifetime: 0.5f);
        host.Step(); // play on awake happens on the first frame
        Assert.True(fading.isPlaying);
        host.AdvanceScaled(1.2f);
        // 3 at the start, 2 at 0.5, 0.7 and 0.9, and ten from the rate.
        Assert.Equal(3 + 6 + 10, counted.particleCount);
        Assert.True(fading.isPlaying && !fading.isEmitting);
        // Emission ends at 1 s, so the last particles die by about 1.5 s. The time now is about
        // 1.57 s, so the fading system is empty and has stopped, while the other still has living
        // particles and counts as playing.
        host.AdvanceScaled(0.35f);
        Assert.False(fading.isPlaying);
        Assert.Equal(0, fading.particleCount);
        Assert.True(counted.isPlaying);
    }

    [Fact]
    public void Particles_move_with_gravity_fade_by_colour_over_lifetime_and_are_drawn_by_the_camera()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        Runtime.RenderPipeline = new StandardRenderPipeline();
        new GameObject("Camera").AddComponent<Camera>();
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        // Play on awake takes effect in the first frame, so switching it off after AddComponent is
        // in time as long as no step has run.
        ps.main.playOnAwake = false;
        ps.main.startSpeed = 0f;
        ps.main.startLifetime = 1f;
        ps.main.startSize = 0.5f;
        ps.main.gravityModifier = 1f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.Between(Color.white, Color.white.WithAlpha(0f));
        host.Step();
        ps.Emit(1);
        // Emit adds a particle without starting the system, yet that particle still moves and ages
        // in the frames that follow.
        Assert.False(ps.isPlaying);
        host.AdvanceScaled(0.5f);

        var p = Assert.Single(ps.particles);
        // Free fall gives ½ · 9.81 · 0.5² ≈ 1.23 units downwards. The 20% margin either way leaves
        // room for moving in steps of 0.05 s.
        Assert.InRange(p.position.Y, -9.81f * 0.5f * 0.5f * 0.5f * 1.2f, -9.81f * 0.5f * 0.5f * 0.5f * 0.8f);
        Assert.Equal(0.5f, p.color.a, 1);
        var drawn = Assert.Single(host.Graphics.LastFrame, d => d.Kind == "texture" && d.Texture == "white");
        // The size of 0.5 is in world units, so dividing by the units per pixel gives the width
        // expected on screen.
        Assert.Equal(0.5f / Camera.main!.UnitsPerPixel, drawn.Bounds.width, 1);
        // This brings the age to about 1.1 s, past the lifetime of 1 s.
        host.AdvanceScaled(0.6f);
        Assert.Equal(0, ps.particleCount);
    }
}

public class TrailTests
{
    [Fact]
    public void A_trail_records_moves_forgets_old_points_and_clears()
    {
        using var host = new TestHost(frameDelta: 0.1f);
        var go = new GameObject("Basket");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.minVertexDistance = 0.5f;
        for (var i = 0; i < 4; i++)
        {
            go.transform.position = new Vector3(i, 0, 0);
            host.Step();
        }
        go.transform.position = new Vector3(3.2f, 0, 0); // too short a move for a new point
        host.Step();
        // At 0.5 s the point at x = 0 is 0.4 s old and past the limit of 0.35 s, while the one at
        // x = 1 is 0.3 s old and stays. The last move of 0.2 is below the minimum distance of 0.5
        // and adds nothing.
        Assert.Equal(new[] { 1f, 2f, 3f }, trail.points.Select(p => p.Position.X));

        trail.emitting = false;
        // Three more steps make the newest point, at x = 3, 0.4 s old. With emitting off nothing
        // replaces it, so the trail runs empty.
        host.Step(3);
        Assert.Equal(0, trail.positionCount);

        trail.emitting = true;
        host.Step();
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        Assert.Equal(0.75f, new TrailRenderer { startWidth = 1f, endWidth = 0.5f }.WidthAt(0.5f), 3);
    }
}

public class AnimatorTests
{
    /// <summary>
    /// Builds the cycle Idle, Open, Shut and back to Idle, with a different kind of condition on
    /// each transition. The curve of Idle writes each sampled time into the list handed out through
    /// samples.
    /// </summary>
    static AnimatorController Controller(out List<string> samples)
    {
        // A lambda can't capture an out parameter, so the curve writes to this local, which refers
        // to the same list.
        var log = new List<string>();
        samples = log;
        var c = new AnimatorController("Chest");
        c.AddState("Idle", new AnimationClip("idle", 1f, loop: true).AddCurve(t => log.Add($"idle {t:0.##}")));
        // The time passed in is a fraction of the clip, not seconds: the clip lasts 0.5 s, yet the
        // scale ends at 1 + 1 = 2.
        c.AddState("Open", new AnimationClip("open", 0.5f).AddCurve((go, t) => go.transform.localScale = new Vector3(1 + t, 1 + t, 1)));
        c.AddState("Shut", new AnimationClip("shut", 0.2f));
        c.AddTransition("Idle", "Open").WhenTrigger("Play");
        c.AddTransition("Open", "Shut").AfterExitTime();
        c.AddTransition("Shut", "Idle").WhenBool("Rest", true);
        return c;
    }

    [Fact]
    public void A_trigger_changes_state_exit_time_and_bools_carry_it_on()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var go = new GameObject("Chest");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(out var samples);
        host.Step(10);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle") && info.IsName("Base Layer.Idle"));
        Assert.True(info.loop);
        // Ten steps of 0.05 s are half of the one-second clip.
        Assert.InRange(info.normalizedTime, 0.45f, 0.55f);
        Assert.Contains("idle 0.5", samples);

        animator.SetTrigger(Animator.StringToHash("Play"));
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        host.AdvanceScaled(0.5f);
        // The whole 0.5 s clip has played, so the scale stands at its end value. Only the steps
        // after this let the exit time lead on to Shut.
        Assert.Equal(2f, go.transform.localScale.X, 3);
        host.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Shut"));

        // The trigger was used up: returning to Idle does not reopen.
        animator.SetBool("Rest", true);
        host.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        animator.SetTrigger("Play");
        // Resetting the trigger before the next step takes it back, so the animator stays in Idle.
        // An unknown name only logs a warning.
        animator.ResetTrigger("Play");
        animator.SetTrigger("Missing");
        host.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Contains(host.Log.Warnings, w => w.Contains("'Missing' does not exist"));
    }

    [Fact]
    public void Copies_of_an_animated_template_play_on_their_own()
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var frames = Enumerable.Range(0, 4).Select(i => Sprite.Create(host.Graphics.CreateTexture(4, 4, new byte[64], $"f{i}"), new Vector2(0.5f, 0.5f))).ToArray();
        var controller = new AnimatorController();
        // Four frames share 0.4 s, so each is shown for 0.1 s.
        controller.AddState("Spin", new AnimationClip("spin", 0.4f, loop: true).AddSpriteFrames(frames));
        controller.AddState("Still", new AnimationClip("still", 1f));
        controller.AddAnyStateTransition("Still").WhenTrigger("Stop");
        var template = new GameObject("Coin");
        template.AddComponent<SpriteRenderer>();
        template.AddComponent<Animator>().runtimeAnimatorController = controller;
        // Template and copy use the same controller object, so the current state and the triggers
        // have to live in each Animator for the copy to stop alone.
        var copy = EngineObject.Instantiate(template);

        host.Step(3); // 0.15 s: second frame
        Assert.Equal("f1", template.GetComponent<SpriteRenderer>()!.sprite!.name);
        copy.GetComponent<Animator>()!.SetTrigger("Stop");
        host.Step();
        Assert.True(copy.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Still"));
        Assert.True(template.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Spin"));
    }
}
