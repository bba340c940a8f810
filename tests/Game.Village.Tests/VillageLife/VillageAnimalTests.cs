/*
 * Tests the parts of a village animal without the village: the route that hands out points, the
 * mover that walks and turns the picture, the poke target that tells taps from drags, and the
 * controller that joins them in a state machine. Route and Animal build the objects in code, and
 * TestHost supplies frames, scaled time, the pointer and the log. The host has to be stepped
 * before the components act. Waits and chances are set to zero in Animal, so what happens follows
 * from the route and the speed, and tests of random choices fix the seed.
 */
using Engine;
using Engine.EventSystems;
using Engine.Headless;

namespace Game.Tests.VillageLife;

/// <summary>Animals on their own: a camera over a meadow, routes of points along y = 0, the cow's clips from the catalogue.</summary>
public sealed class VillageAnimalTests : IDisposable
{
    readonly TestHost _host = new();

    public VillageAnimalTests()
    {
        // Taps reach an animal only through this event system and the camera's 2D raycaster, which
        // looks for the collider that Animal adds.
        new GameObject("EventSystem", typeof(EventSystem));
        var go = new GameObject("Camera");
        go.transform.position = new Vector3(0f, 0f, -10f);
        go.AddComponent<Camera>().orthographicSize = 5f;
        go.AddComponent<Physics2DRaycaster>();
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a route at the origin, so a point's local x is also its world x. A null makes an
    /// empty slot that keeps its index, as a missing reference in a scene would.
    /// </summary>
    static VillageAnimalRoute Route(VillageAnimalRoute.SelectionMode mode, params float?[] xs)
    {
        var go = new GameObject("Route");
        var route = go.AddComponent<VillageAnimalRoute>();
        route._selectionMode = mode;
        route._points = xs.Select(x =>
        {
            if (x is not { } at) return null;
            var point = new GameObject("Point");
            point.transform.SetParent(go.transform, false);
            point.transform.localPosition = new Vector3(at, 0f, 0f);
            return point.transform;
        }).ToArray();
        return route;
    }

    /// <summary>
    /// Builds a cow at the given x, patrolling when it has a route and stationary when it has none.
    /// The clips callback can alter the animation set before the animal starts.
    /// </summary>
    static VillageAnimalController Animal(VillageAnimalRoute? route, float x = 0f, Action<CharacterAnimationSet>? clips = null)
    {
        var go = new GameObject("Cow");
        // Kept inactive until all fields are set, so that the components start with their route,
        // clips and speed in place.
        go.SetActive(false);
        go.transform.position = new Vector3(x, 0f, 0f);
        var visual = new GameObject("Visual");
        visual.transform.SetParent(go.transform, false);
        var renderer = visual.AddComponent<SpriteRenderer>();
        visual.AddComponent<CharacterSpriteRendererTarget>()._spriteRenderer = renderer;
        var set = CharacterAnimationSet.FromCatalogue("cow");
        clips?.Invoke(set);
        visual.AddComponent<CharacterSpriteAnimator>()._animationSet = set;
        go.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1f);
        var mover = go.AddComponent<VillageAnimalMover>();
        mover._visual = visual.transform;
        mover._speed = 2f;
        go.AddComponent<VillageAnimalPokeTarget>();
        var animal = go.AddComponent<VillageAnimalController>();
        animal._route = route;
        animal._behaviourMode = route == null ? VillageAnimalController.BehaviourMode.Stationary : VillageAnimalController.BehaviourMode.Patrol;
        // No waiting, eating or idle breaks: the animal goes for its next point straight away, and
        // the time a walk takes can be worked out from the speed of 2 units a second.
        animal._waitDurationRange = new Vector2(0f, 0f);
        animal._eatChance = 0f;
        animal._idleBreakChance = 0f;
        go.SetActive(true);
        return animal;
    }

    /// <summary>
    /// A current index of -1 means no point yet. Loop wraps from the last of 3 points, 2, to 0.
    /// PingPong turns at the ends: from 3 of 4 it goes to 2 and the direction becomes -1. A single
    /// point leads back to itself, and an empty route answers 0.
    /// </summary>
    [Theory]
    [InlineData(VillageAnimalRoute.SelectionMode.Loop, 3, -1, 1, 0, 1)]
    [InlineData(VillageAnimalRoute.SelectionMode.Loop, 3, 2, 1, 0, 1)]
    [InlineData(VillageAnimalRoute.SelectionMode.PingPong, 4, 3, 1, 2, -1)]
    [InlineData(VillageAnimalRoute.SelectionMode.PingPong, 4, 0, -1, 1, 1)]
    [InlineData(VillageAnimalRoute.SelectionMode.PingPong, 4, 1, 1, 2, 1)]
    [InlineData(VillageAnimalRoute.SelectionMode.PingPong, 1, 0, 1, 0, 1)]
    [InlineData(VillageAnimalRoute.SelectionMode.Random, 0, -1, 1, 0, 1)]
    public void The_next_point_follows_the_routes_mode(VillageAnimalRoute.SelectionMode mode, int points, int current, int direction, int next, int newDirection)
    {
        var route = Route(mode, Enumerable.Range(0, points).Select(i => (float?)i).ToArray());
        Assert.Equal(next, route.GetNextIndex(current, ref direction));
        Assert.Equal(newDirection, direction);
    }

    [Fact]
    public void A_random_route_never_picks_the_point_the_animal_stands_on()
    {
        var route = Route(VillageAnimalRoute.SelectionMode.Random, 0f, 1f, 2f);
        var fromNone = new HashSet<int>();
        // Each seed gives a repeatable draw. Sixty of them are enough for all three points to turn
        // up when the start is -1, where no point is excluded.
        for (var seed = 0; seed < 60; seed++)
        {
            Engine.Random.InitState(seed);
            var direction = 1;
            Assert.NotEqual(1, route.GetNextIndex(1, ref direction));
            fromNone.Add(route.GetNextIndex(-1, ref direction));
        }
        Assert.Equal([0, 1, 2], fromNone.Order());
    }

    [Fact]
    public void Points_are_found_and_held_one_animal_at_a_time()
    {
        // Slot 1 is empty and 9 is past the end, so neither gives a point. Seen from x = 5, points
        // 2 and 3 are equally near, and the lower index wins.
        var route = Route(VillageAnimalRoute.SelectionMode.Loop, 0f, null, 4f, 4f);
        Assert.False(route.TryGetPoint(1, out _));
        Assert.False(route.TryGetPoint(9, out _));
        Assert.Equal(2, route.GetClosestPointIndex(new Vector3(5f, 0f, 0f)));
        // With empty slots alone there is no closest point.
        Assert.Equal(-1, Route(VillageAnimalRoute.SelectionMode.Loop, null, null).GetClosestPointIndex(Vector3.Zero));

        var a = new GameObject("A");
        var b = new GameObject("B");
        Assert.True(route.TryReservePoint(2, a));
        // Reserving again by the same owner succeeds, so an animal may ask repeatedly for the
        // point it holds.
        Assert.True(route.TryReservePoint(2, a));
        Assert.False(route.TryReservePoint(2, b));
        Assert.False(route.TryReservePoint(1, a));
        // A release by someone other than the owner changes nothing, so B is still refused
        // afterwards.
        route.ReleasePoint(2, b);
        Assert.False(route.TryReservePoint(2, b));
        // An owner that is gone holds nothing.
        EngineObject.DestroyImmediate(a);
        Assert.True(route.TryReservePoint(2, b));
    }

    [Fact]
    public void Two_animals_wanting_one_point_take_turns()
    {
        // Both animals start at x = 0 and want point 0 first. The one created first gets it; the
        // other, refused, waits with no current point.
        var route = Route(VillageAnimalRoute.SelectionMode.Loop, 2f, -2f);
        var first = Animal(route);
        var second = Animal(route);
        _host.Step(2);
        Assert.Equal(VillageAnimalController.BehaviourState.Moving, first.State);
        Assert.Equal(0, first.CurrentPointIndex);
        Assert.Equal(VillageAnimalController.BehaviourState.Waiting, second.State);
        Assert.Equal(-1, second.CurrentPointIndex);
        // The first walks on to the other point and lets this one go; the second takes it after its next wait.
        _host.AdvanceScaled(3f);
        Assert.Equal(1, first.CurrentPointIndex);
        Assert.Equal(0, second.CurrentPointIndex);
    }

    /// <summary>
    /// The ends may come in either order: (5, 2) draws from 2 to 5. A range wholly below zero gives
    /// 0, and equal ends give that one value.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 2f, 5f)]
    [InlineData(-3f, -1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f)]
    public void A_wait_is_drawn_between_the_ranges_ends_and_never_below_zero(float x, float y, float lo, float hi)
    {
        var animal = Animal(null);
        animal._waitDurationRange = new Vector2(x, y);
        for (var seed = 0; seed < 30; seed++)
        {
            Engine.Random.InitState(seed);
            Assert.InRange(animal.WaitDuration(), lo, hi);
        }
    }

    /// <summary>
    /// The sign tells whether the picture is mirrored. A sprite drawn facing right is flipped for a
    /// walk to the left, and one drawn facing left for a walk to the right.
    /// </summary>
    [Theory]
    [InlineData(true, -3f, -1f)]
    [InlineData(true, 3f, 1f)]
    [InlineData(false, -3f, 1f)]
    [InlineData(false, 3f, -1f)]
    public void The_picture_turns_the_way_the_animal_walks(bool facesRight, float toX, float sign)
    {
        var go = new GameObject("Walker");
        go.SetActive(false);
        var visual = new GameObject("Visual");
        visual.transform.SetParent(go.transform, false);
        // A scale other than 1 shows that turning changes the sign of X alone and keeps the
        // picture's size.
        visual.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        var mover = go.AddComponent<VillageAnimalMover>();
        mover._visual = visual.transform;
        mover._spriteFacesRight = facesRight;
        go.SetActive(true);
        _host.Step();
        // MoveTowards returns false while the target has not been reached.
        Assert.False(mover.MoveTowards(new Vector3(toX, 0f, 0f)));
        Assert.Equal(0.8f * sign, visual.transform.localScale.X, 4);
        Assert.Equal(0.8f, visual.transform.localScale.Y, 4);
        // Straight up or down keeps the way it faced.
        mover.MoveTowards(new Vector3(go.transform.position.X, 5f, 0f));
        Assert.Equal(0.8f * sign, visual.transform.localScale.X, 4);
    }

    [Fact]
    public void A_tap_pokes_the_animal_and_a_drag_or_a_long_move_does_not()
    {
        var animal = Animal(null);
        var pokes = 0;
        animal.GetComponent<VillageAnimalPokeTarget>()!.Poked += () => pokes++;
        _host.Step(2);
        // Read after the steps above, when the camera and the animal are in place.
        var at = _host.ScreenPointOf(animal.gameObject);

        _host.Drag(at, at + new Vector2(120f, 0f));
        _host.Step(2);
        // Out and back again: a drag, though it ends where it began.
        _host.MovePointer(at);
        _host.PointerDown();
        _host.Step();
        // The step after this move lets the far position be seen. Without it the pointer would
        // seem never to have left, and the release would look like a tap.
        _host.MovePointer(at + new Vector2(80f, 0f));
        _host.Step();
        _host.MovePointer(at);
        _host.Step();
        _host.PointerUp();
        _host.Step(2);
        Assert.Equal(0, pokes);

        _host.ClickAt(at);
        _host.Step();
        Assert.Equal(1, pokes);
        Assert.Equal(VillageAnimalController.BehaviourState.PlayingOneShot, animal.State);
        Assert.Equal(CharacterAnimationState.Poke, animal.GetComponentInChildren<CharacterSpriteAnimator>()!.CurrentState);
        // The poke clip is over within these 2 s, and the animal then returns to waiting.
        _host.AdvanceScaled(2f);
        Assert.Equal(VillageAnimalController.BehaviourState.Waiting, animal.State);
    }

    [Fact]
    public void A_looping_stop_animation_is_reported_and_the_animal_waits_instead()
    {
        var route = Route(VillageAnimalRoute.SelectionMode.Loop, 0.5f, -0.5f);
        // A looping clip never ends, so an animal that played it as a one-shot would be stuck in
        // that state. The point is 0.5 units away, so the stop comes well within the second that
        // is played.
        var animal = Animal(route, clips: set => set._moveBreak._loop = true);
        _host.AdvanceScaled(1f);
        Assert.Contains("Village animal animation 'MoveBreak' must be configured as non-looping.", _host.Log.Errors);
        Assert.NotEqual(VillageAnimalController.BehaviourState.PlayingOneShot, animal.State);
    }

    [Fact]
    public void A_patrol_without_a_route_stands_still_and_says_why()
    {
        // The route exists but has no points. A null route would not do here, since Animal would
        // then make the cow stationary.
        var animal = Animal(Route(VillageAnimalRoute.SelectionMode.Loop));
        _host.AdvanceScaled(1f);
        Assert.Contains("Patrolling VillageAnimalController requires a route with at least one point.", _host.Log.Errors);
        Assert.Equal(VillageAnimalController.BehaviourState.Waiting, animal.State);
    }
}
