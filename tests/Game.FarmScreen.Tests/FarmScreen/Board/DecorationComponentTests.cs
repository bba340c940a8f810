/*
 * Tests small components that decorate the board: a repeating animation trigger, a sprite fade, a
 * replacer of bare pictures and a particle seed. Most tests build an object by hand, let a
 * headless host run for some frames or seconds, and read the component's state or the log. The
 * repeater tests share a helper that adds a TriggerWatcher to the object; it takes the trigger
 * back each time it is set and raises a counter the test reads through Fired.
 */
using Engine;
using Engine.Headless;
using Engine.UI;

namespace Game.Tests.Presentation;

public class DecorationComponentTests
{
    /// <summary>An animator whose "Play" trigger the test takes each frame, as a controller would: one count per fire.</summary>
    static (TestHost Host, DelayedRepeatingAnimator Repeater, Func<int> Fired) Repeater(float initial, float repeat)
    {
        var host = new TestHost(frameDelta: 0.1f);
        var go = new GameObject("Decoration");
        // Inactive until the delays and the watcher are set, so the repeater starts with the
        // values under test.
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddParameter("Play", AnimatorControllerParameterType.Trigger);
        animator.runtimeAnimatorController = controller;
        var repeater = go.AddComponent<DelayedRepeatingAnimator>();
        repeater._initialDelay = initial;
        repeater._repeatDelay = repeat;
        var fired = 0;
        var watcher = go.AddComponent<TriggerWatcher>();
        watcher.Seen = () => fired++;
        watcher.Animator = animator;
        go.SetActive(true);
        return (host, repeater, () => fired);
    }

    sealed class TriggerWatcher : Behaviour
    {
        public Animator? Animator;
        public Action? Seen;

        /// <summary>
        /// Runs after the frame's Update calls, so it sees a trigger set in the same frame.
        /// Resetting it is what keeps one fire from being counted again in the next frame.
        /// </summary>
        protected override void LateUpdate()
        {
            if (Animator == null || !Animator.GetBool("Play")) return;
            Animator.ResetTrigger("Play");
            Seen?.Invoke();
        }
    }

    [Fact]
    public void The_trigger_fires_after_the_first_delay_then_at_each_repeat_in_real_time_while_paused()
    {
        var (host, repeater, fired) = Repeater(1f, 5f);
        using var _ = host;
        // Game time stands still from here on, so any fire must come from real time.
        Time.timeScale = 0f;
        // The clock passes 0.95, 1.15, 5.85, 6.45 and 11.45 s. Fires fall due at about 1, 6 and 11
        // s, which gives the counts 0, 1, 1, 2 and 3; the margins leave room for the 0.1 s frames.
        host.AdvanceUnscaled(0.95f);
        Assert.Equal(0, fired());
        host.AdvanceUnscaled(0.2f);
        Assert.Equal(1, fired());
        host.AdvanceUnscaled(4.7f);
        Assert.Equal(1, fired());
        host.AdvanceUnscaled(0.6f);
        Assert.Equal(2, fired());
        host.AdvanceUnscaled(5f);
        Assert.Equal(3, fired());

        // Switching the component off also drops the fire that was pending: 12 s would have been
        // enough for two more.
        repeater.enabled = false;
        host.AdvanceUnscaled(12f);
        Assert.Equal(3, fired());
        Assert.False(repeater.IsScheduled);
    }

    [Fact]
    public void A_repeat_delay_of_0_fires_at_most_once_a_frame_and_the_game_goes_on()
    {
        var (host, _, fired) = Repeater(0f, 0f);
        using var __ = host;
        host.Step(10);
        // Ten frames allow ten fires at most. The lower bound leaves some frames for starting up.
        Assert.InRange(fired(), 5, 10);
    }

    [Fact]
    public void Without_an_animator_it_warns_and_plays_nothing()
    {
        using var host = new TestHost();
        var repeater = new GameObject("Bare").AddComponent<DelayedRepeatingAnimator>();
        host.Step(2);
        Assert.False(repeater.IsScheduled);
        Assert.Contains(host.Log.Warnings, w => w.Contains("needs an Animator and a trigger name"));
    }

    [Theory]
    [InlineData(0f, 1f)]      // no fade: at once
    [InlineData(0.25f, 0f)]   // the first frame of a fade from zero
    public void A_fade_starts_from_zero_when_its_object_comes_on(float duration, float alphaAtStart)
    {
        using var host = new TestHost(frameDelta: 0.05f);
        var go = new GameObject("Glow");
        go.SetActive(false);
        var renderer = go.AddComponent<SpriteRenderer>();
        var fade = go.AddComponent<SpriteRendererAlphaFade>();
        fade.FadeDuration = duration;
        go.SetActive(true);
        // Read before any frame has run, so the starting value is set by the activation itself.
        Assert.Equal(alphaAtStart, renderer.color.a, 3);
        host.AdvanceScaled(0.5f);
        Assert.Equal(1f, renderer.color.a, 3);

        var done = false;
        // The callback has to come once the fade is over, and the fade starts from the current
        // alpha of 1.
        fade.FadeTo(0.3f, false, () => done = true);
        host.AdvanceScaled(0.5f);
        Assert.True(done);
        Assert.Equal(0.3f, renderer.color.a, 3);
        // Switching the object off puts alpha back to 0, so it does not flash at its old strength
        // when it next comes on.
        go.SetActive(false);
        Assert.Equal(0f, renderer.color.a, 3);
    }

    [Fact]
    public void Only_the_bare_pictures_are_replaced_and_the_count_is_logged()
    {
        using var host = new TestHost();
        var texture = host.Graphics.CreateTexture(1, 1, [255, 255, 255, 255], "t");
        Sprite Named(string n) => Sprite.Create(texture, new Vector2(0.5f, 0.5f), 1f, n);
        var parent = new GameObject("Tiles");
        var randomizer = parent.AddComponent<BareSpriteRandomizer>();
        var bare = new GameObject("A");
        bare.transform.SetParent(parent.transform, false);
        // Pictures are picked out by sprite name: this one counts as bare, while Grass below must
        // be left alone.
        bare.AddComponent<Image>().sprite = Named("FieldBare_1");
        var grass = new GameObject("B");
        grass.transform.SetParent(parent.transform, false);
        grass.AddComponent<Image>().sprite = Named("Grass");

        // With no replacements to choose from, it changes nothing, returns 0 and warns.
        Assert.Equal(0, randomizer.ReplaceBareSprites());
        Assert.Contains(host.Log.Warnings, w => w.Contains("BareSpriteRandomizer needs at least one replacement sprite."));

        var flower = Named("Flower");
        // The empty entry has to be passed over, which leaves the flower as the sole choice and
        // makes a random pick predictable.
        randomizer._replacementSprites = [null, flower];
        var seen = new List<Image>();
        Assert.Equal(1, randomizer.ReplaceBareSprites(seen.Add));
        Assert.Same(flower, bare.GetComponent<Image>()!.sprite);
        Assert.Equal("Grass", grass.GetComponent<Image>()!.sprite!.name);
        Assert.Equal([bare.GetComponent<Image>()!], seen);
        Assert.True(host.Log.Contains("BareSpriteRandomizer replaced 1 sprite(s)."));
    }

    [Fact]
    public void The_particle_seed_is_pinned_at_the_start_and_a_new_one_is_drawn_and_logged_on_request()
    {
        using var host = new TestHost();
        var go = new GameObject("Effect");
        var particles = go.AddComponent<ParticleSystem>();
        var seed = go.AddComponent<SetParticleSeed>();
        seed.setSeedParticles = [particles];
        seed.ParticleSeed = 1234;
        host.Step(2);
        Assert.False(particles.useAutoRandomSeed);
        Assert.Equal(1234u, particles.randomSeed);

        // A one-time request: the next frame draws a seed and clears the flag. The new value
        // cannot be known beforehand, so the particle system is compared with what the component
        // reports.
        seed.forceNewSeed = true;
        host.Step();
        Assert.False(seed.forceNewSeed);
        Assert.Equal((uint)seed.ParticleSeed, particles.randomSeed);
        Assert.True(host.Log.Contains("Particle seed: " + seed.ParticleSeed));
    }
}
