/*
 * Plays animal animations on small made-up clips and checks which frames appear, in what order,
 * and which animals a farm shows at a given level. The fixture loads an empty scene for each test
 * and disposes its host afterwards. Animator builds an animal whose Recorder writes down the name
 * of each sprite it is given, so a test plays a state, advances the clock and compares the list of
 * names. The herd test builds a whole group from hidden templates and reads its active animators.
 */
using Engine;
using Engine.Headless;

namespace Game.Tests.FarmScreen;

/// <summary>The animals' frame animation and the herd of an animal farm, on small fixtures of named frames.</summary>
public class CharacterAnimationTests : IDisposable
{
    readonly TestHost _host = new(new SceneCatalog().Register("Empty", _ => { }));

    public CharacterAnimationTests() => _host.LoadScene("Empty");

    public void Dispose() => _host.Dispose();

    static readonly Sprite Frame = SpriteCatalog.Default.Get("p1")!;

    /// <summary>
    /// The frames share one picture and differ by name alone, counted from 0: Clip("t", 4) gives t0
    /// to t3.
    /// </summary>
    static CharacterAnimationClip Clip(string name, int frames, float rate = 10f, bool loop = true) => new()
    {
        _frames = Enumerable.Range(0, frames).Select(i => Sprite.Create(Frame.texture, Frame.rect, Frame.pivot, 100, default, $"{name}{i}")).ToArray(),
        _frameRate = rate,
        _loop = loop,
    };

    sealed class Recorder : CharacterSpriteTarget
    {
        public readonly List<string> Shown = new();
        public override void SetSprite(Sprite? sprite) => Shown.Add(sprite?.name ?? "-");
    }

    (CharacterSpriteAnimator, Recorder) Animator(CharacterAnimationSet set)
    {
        var go = new GameObject("Animal");
        // Inactive until the set and the fixed start frame are in place, so the animator wakes
        // with them; a random start would make the recorded order unpredictable.
        go.SetActive(false);
        var target = go.AddComponent<Recorder>();
        var animator = go.AddComponent<CharacterSpriteAnimator>();
        animator._animationSet = set;
        animator._randomStartFrame = false;
        go.SetActive(true);
        return (animator, target);
    }

    static CharacterAnimationSet Set() => new()
    {
        name = "test",
        _idle = Clip("idle", 2),
        _eat = Clip("eat", 2),
        _poke = Clip("poke", 2, loop: false),
        _idleToEat = Clip("t", 4),
    };

    [Fact]
    public void Idle_to_eat_plays_the_transition_forwards_and_eat_to_idle_backwards()
    {
        var (animator, target) = Animator(Set());
        // Drops what was recorded when the animal woke, so the list starts with the transition.
        target.Shown.Clear();
        animator.Play(CharacterAnimationState.Eat);
        // At 10 frames a second the four transition frames take 0.4 s, so 0.55 s reaches the first
        // frame of the new state. Take(5) ignores whatever comes after it.
        _host.AdvanceScaled(0.55f);
        Assert.Equal(["t0", "t1", "t2", "t3", "eat0"], target.Shown.Take(5));

        target.Shown.Clear();
        animator.Play(CharacterAnimationState.Idle);
        _host.AdvanceScaled(0.55f);
        // The set has no clip for the way back: the same four frames run in reverse.
        Assert.Equal(["t3", "t2", "t1", "t0", "idle0"], target.Shown.Take(5));
        Assert.Equal(CharacterAnimationState.Idle, animator.CurrentState);
    }

    [Fact]
    public void A_state_without_frames_plays_idle_and_a_one_shot_reports_its_end_and_stays()
    {
        var (animator, target) = Animator(Set());
        // The set holds no sleep clip, so the request ends in Idle, and CurrentState says so too.
        animator.Play(CharacterAnimationState.Sleep);
        Assert.Equal(CharacterAnimationState.Idle, animator.CurrentState);

        var completed = new List<CharacterAnimationState>();
        animator.AnimationCompleted += completed.Add;
        animator.Play(CharacterAnimationState.Poke);
        // Two frames at 10 a second last 0.2 s, so the clip is long over. It reports its end once
        // and holds its last frame.
        _host.AdvanceScaled(0.5f);
        Assert.Equal([CharacterAnimationState.Poke], completed);
        Assert.Equal("poke1", target.Shown[^1]);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void A_frame_rate_of_zero_runs_at_one_frame_per_hundred_seconds()
    {
        var set = Set();
        set._idle = Clip("idle", 2, rate: 0f);
        var (animator, _) = Animator(set);
        // A rate of 0 is raised to 0.01, which makes a frame last 100 s, so after 10 s the first
        // is still showing.
        _host.AdvanceScaled(10f);
        Assert.Equal(0, animator.CurrentFrame);
        Assert.Equal(0.01f, set._idle.FrameRate);
    }

    /// <summary>
    /// The count is level x per level: b3 at level 3 gives 6, of which 2 are cows and 4 calves. For
    /// b4 at level 3 the count would be 3, but its 2 hen slots limit it. With no hen slots, as in
    /// the first b4 row, the ordinary slots serve. b9 shows no animals.
    /// </summary>
    [Theory]
    // farm, level, per level, slots, hen slots, animals shown by template
    [InlineData("b3", 2, 2, 6, 0, "cow,cow,cow,cow")]
    [InlineData("b3", 3, 2, 6, 0, "cow,cow,calf,calf,calf,calf")]
    [InlineData("b4", 1, 1, 3, 0, "hen")]
    [InlineData("b4", 3, 1, 4, 2, "hen,hen")]
    [InlineData("b9", 3, 1, 4, 0, "")]
    public void The_herd_grows_with_the_level_young_from_level_three(string farm, int level, int perLevel, int slots, int henSlots, string expected)
    {
        var root = new GameObject("Group");
        root.SetActive(false);
        var templates = new Dictionary<string, CharacterSpriteAnimator>();
        foreach (var kind in new[] { "cow", "calf", "hen", "chick" })
        {
            var t = new GameObject(kind);
            t.SetActive(false);
            t.transform.SetParent(root.transform);
            var a = t.AddComponent<CharacterSpriteAnimator>();
            a._animationSet = Set();
            templates[kind] = a;
        }
        // One anchor serves for all five levels, since the test looks at which animals appear and
        // not where.
        AnimalFarmCharacterGroup.CharacterSlot Slot()
        {
            var anchor = new GameObject("Anchor").transform;
            anchor.SetParent(root.transform);
            return new AnimalFarmCharacterGroup.CharacterSlot { _level1Position = anchor, _level2Position = anchor, _level3Position = anchor, _level4Position = anchor, _level5Position = anchor };
        }
        var group = root.AddComponent<AnimalFarmCharacterGroup>();
        group._cowTemplate = templates["cow"];
        group._cowChildTemplate = templates["calf"];
        group._henTemplate = templates["hen"];
        // Without a template for the young, grown hens take their place at level 3.
        group._henChildTemplate = null;
        group._charactersPerLevel = perLevel;
        group._slots = Enumerable.Range(0, slots).Select(_ => Slot()).ToArray();
        group._henSlots = Enumerable.Range(0, henSlots).Select(_ => Slot()).ToArray();
        root.SetActive(true);

        group.Init(farm, level, true);

        Assert.Equal(expected, string.Join(",", group.ActiveAnimators.Select(a => a.gameObject.name)));
        Assert.All(group.ActiveAnimators, a => Assert.Equal(CharacterAnimationState.Eat, a.CurrentState));
        Assert.Empty(_host.Log.Errors);
    }
}
