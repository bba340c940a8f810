/*
 * Moves the village animals about and lets them react to taps. VillageAnimalController is a state
 * machine run from Update: it waits, may graze or play a gesture, then asks the route for a point,
 * reserves it and has the mover step toward it each frame. One-shot animations end through the
 * animator's completion event instead of a timer, and a tap reported by the poke target can
 * interrupt any state. The route's reservation table is shared between animals, so an animal gives
 * its points back when it is disabled.
 */
using Engine;
using Engine.EventSystems;

/// <summary>The kinds of animal that walk the village.</summary>
public enum AnimalCharacterType { Cow = 0, Hen = 1, Cock = 2, Calf = 3, Chick = 4, Sheep = 5, Sheepling = 6 }

/// <summary>
/// A path of points shared by several animals: hands out the next point to head for and lets an animal reserve a
/// point, so two animals never make for the same one.
/// </summary>
public class VillageAnimalRoute : Behaviour
{
    public enum SelectionMode { Loop = 0, PingPong = 1, Random = 2 }

    // Editor-set:
    public Transform?[]? _points;
    public SelectionMode _selectionMode = SelectionMode.Loop;
    /// <summary>How the route is drawn in the editor; kept with the route's settings.</summary>
    public Color _gizmoColor = new(0.2f, 0.9f, 0.35f, 0.85f);

    /// <summary>
    /// Point index to the animal holding it. Entries of destroyed animals may linger; they are
    /// dropped when someone next reserves or releases.
    /// </summary>
    readonly Dictionary<int, EngineObject> _pointOwners = new();

    public int PointCount => _points?.Length ?? 0;

    /// <summary>
    /// False for a missing array, an index outside it, or a point that is unassigned or destroyed,
    /// so callers may pass -1.
    /// </summary>
    public bool TryGetPoint(int index, out Vector3 position)
    {
        if (_points != null && index >= 0 && index < _points.Length && _points[index] is { } point && point.Alive())
        {
            position = point.position;
            return true;
        }
        position = Vector3.Zero;
        return false;
    }

    /// <summary>
    /// Compares squared distances, which order the points the same way without a square root. On a
    /// tie the lower index wins, and -1 means the route has no usable point.
    /// </summary>
    public int GetClosestPointIndex(Vector3 position)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < PointCount; i++)
        {
            if (!TryGetPoint(i, out var point)) continue;
            var distance = Vector3.DistanceSquared(point, position);
            if (distance >= bestDistance) continue;
            best = i;
            bestDistance = distance;
        }
        return best;
    }

    /// <summary>
    /// Only proposes an index: whether the point is assigned and free is for the caller to check. A
    /// currentIndex of -1 means no point yet, and Loop then starts at 0.
    /// </summary>
    public int GetNextIndex(int currentIndex, ref int direction)
    {
        var n = PointCount;
        if (n <= 1) return 0;
        switch (_selectionMode)
        {
            case SelectionMode.PingPong:
                // With four points, standing on 3 and going up gives 4, which is outside, so the
                // direction turns to -1 and the result is 2. The caller keeps the direction
                // between calls through the ref parameter.
                var next = currentIndex + direction;
                if (next < 0 || next > n - 1)
                {
                    direction = -direction;
                    next = currentIndex + direction;
                }
                return Math.Clamp(next, 0, n - 1);
            case SelectionMode.Random:
                if (currentIndex < 0 || currentIndex > n - 1) return Engine.Random.Range(0, n);
                // Draws from one value fewer and shifts those at or above the current index, so
                // the animal never gets its own point again and the others stay equally likely.
                // With n = 4 and current 1, the draws 0, 1, 2 become 0, 2, 3.
                var r = Engine.Random.Range(0, n - 1);
                return r >= currentIndex ? r + 1 : r;
            default:
                return (currentIndex + 1) % n;
        }
    }

    /// <summary>
    /// Succeeds again for an animal that already holds the point, and refuses one held by another
    /// living animal. An index of -1 fails through TryGetPoint.
    /// </summary>
    public bool TryReservePoint(int index, EngineObject? owner)
    {
        if (!owner.Alive() || !TryGetPoint(index, out _)) return false;
        if (_pointOwners.TryGetValue(index, out var holder))
        {
            if (!holder.Alive()) _pointOwners.Remove(index);
            else if (!ReferenceEquals(holder, owner)) return false;
        }
        _pointOwners[index] = owner!;
        return true;
    }

    public void ReleasePoint(int index, EngineObject? owner)
    {
        // A living animal's reservation can be removed only by that animal; a dead holder's entry
        // may be cleared by anyone.
        if (_pointOwners.TryGetValue(index, out var holder) && (ReferenceEquals(holder, owner) || !holder.Alive())) _pointOwners.Remove(index);
    }

    public void ReleaseAllPoints(EngineObject? owner)
    {
        // Loops over a copy because entries are removed on the way.
        foreach (var (index, holder) in _pointOwners.ToList())
            if (ReferenceEquals(holder, owner) || !holder.Alive()) _pointOwners.Remove(index);
    }
}

/// <summary>Walks its animal toward a point at a steady pace and turns the picture the way it walks.</summary>
public class VillageAnimalMover : Behaviour
{
    // Editor-set:
    public Transform? _visual;
    public float _speed = 0.75f;
    public float _arrivalDistance = 0.02f;
    /// <summary>The picture as drawn looks to the right.</summary>
    public bool _spriteFacesRight = true;

    /// <summary>
    /// Scale before any flip. Face builds each new scale from it, so turning back and forth never
    /// accumulates.
    /// </summary>
    Vector3 _visualBaseScale = Vector3.One;

    Transform Visual => _visual.Alive() ? _visual : transform;

    protected override void Awake() => _visualBaseScale = Visual.localScale;

    /// <summary>One frame's step toward <paramref name="destination"/>; true once the animal stands on it.</summary>
    public bool MoveTowards(Vector3 destination)
    {
        // The floor keeps a zero or negative setting from making arrival impossible, and also
        // guarantees a non-zero length for the division below.
        var arrival = Math.Max(_arrivalDistance, 0.001f);
        var position = transform.position;
        if (Vector3.Distance(position, destination) <= arrival)
        {
            transform.position = destination;
            return true;
        }
        Face(destination.X - position.X);
        // Speed has a floor of 0.01, so a zero setting still gets the animal there. At 0.75 units
        // a second and a frame of 0.02 s the step is 0.015.
        var step = Math.Max(_speed, 0.01f) * Time.deltaTime;
        var offset = destination - position;
        var length = offset.Length();
        // A last step longer than what remains lands on the destination instead of overshooting
        // and turning back.
        transform.position = length <= step ? destination : position + offset / length * step;
        return Vector3.Distance(transform.position, destination) <= arrival;
    }

    void Face(float dx)
    {
        // Sideways movement too small to matter leaves the picture as it is, so an almost vertical
        // walk does not flicker. The limit grows with the X coordinate, where floats are coarser:
        // at X = 1000 it is 0.001.
        if (Math.Abs(dx) <= 1e-6f * Math.Max(1f, Math.Abs(transform.position.X))) return;
        var x = Math.Abs(_visualBaseScale.X);
        // The picture stays unmirrored when its drawn direction matches the walk: drawn right and
        // going right, or drawn left and going left. Otherwise X is negated.
        Visual.localScale = new Vector3(_spriteFacesRight == dx > 0f ? x : -x, _visualBaseScale.Y, _visualBaseScale.Z);
    }
}

/// <summary>Turns a tap on the animal (not a drag of the view) into <see cref="Poked"/>.</summary>
public class VillageAnimalPokeTarget : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
{
    const float FallbackDragThreshold = 5f;

    bool _isPointerDown;
    Vector2 _pointerDownPosition;
    // A press that became a drag of the view is no tap, even when it ends where it began.
    bool _dragged;

    public event Action? Poked;

    public void OnPointerDown(PointerEventData eventData)
    {
        _pointerDownPosition = eventData.position;
        _isPointerDown = true;
        _dragged = false;
    }

    public void OnBeginDrag(PointerEventData eventData) => _dragged = true;

    public void OnDrag(PointerEventData eventData) => _dragged = true;

    public void OnPointerUp(PointerEventData eventData)
    {
        // Ignores a release whose press was not seen here or was forgotten in OnDisable.
        if (!_isPointerDown) return;
        _isPointerDown = false;
        var threshold = EventSystem.current is { } events ? events.dragThresholdPixels : FallbackDragThreshold;
        // A tap needs all three: no drag callback since the press, no drag flagged by the event,
        // and a release within the threshold of the press.
        if (_dragged || eventData.dragging || Vector2.Distance(_pointerDownPosition, eventData.position) > threshold) return;
        Poked?.Invoke();
    }

    /// <summary>
    /// Forgets a half-finished press, so a release after re-enabling does not count as a tap.
    /// </summary>
    protected override void OnDisable() => _isPointerDown = false;

    protected override void OnDestroy() => Poked = null;
}

/// <summary>
/// One animal of the village: stands, grazes, plays a short gesture or walks its route point to point, and
/// reacts to a tap. It changes nothing of the game.
/// </summary>
public class VillageAnimalController : Behaviour
{
    public enum BehaviourMode { Stationary = 0, Patrol = 1 }
    public enum BehaviourState { Waiting = 0, Eating = 1, Moving = 2, PlayingOneShot = 3 }

    // Editor-set:
    public AnimalCharacterType _characterType = AnimalCharacterType.Cow;
    public CharacterSpriteAnimator? _animator;
    public VillageAnimalMover? _mover;
    public VillageAnimalPokeTarget? _pokeTarget;
    public VillageAnimalRoute? _route;
    public BehaviourMode _behaviourMode = BehaviourMode.Patrol;
    public Vector2 _waitDurationRange = new(2f, 5f);
    public float _eatChance = 0.25f;
    public float _idleBreakChance = 0.15f;
    /// <summary>
    /// When off, or when the closest point is taken, the walk starts from index -1 as the route's
    /// selection mode decides.
    /// </summary>
    public bool _continueFromClosestRoutePoint;

    BehaviourState _state;
    float _waitTimer;
    /// <summary>
    /// The point this animal has reserved, either reached or still being walked to; -1 when it
    /// holds none.
    /// </summary>
    int _currentPointIndex = -1;
    int _routeDirection = 1;
    Vector3 _destination;
    /// <summary>
    /// Stays true while a walk is interrupted by a tap, so BeginMoving resumes toward _destination
    /// instead of choosing a new point.
    /// </summary>
    bool _hasPendingDestination;
    /// <summary>
    /// The mode actually in use. It falls back to Stationary when the route or mover is missing,
    /// leaving the editor setting untouched.
    /// </summary>
    BehaviourMode _mode;
    Subscriptions? _subscriptions;

    public AnimalCharacterType CharacterType => _characterType;
    public BehaviourState State => _state;
    public int CurrentPointIndex => _currentPointIndex;

    // Followed while enabled: the animator's finished one-shots and the taps.
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .Add(new SourceHook<CharacterSpriteAnimator>(() => _animator.Alive() ? _animator : null,
            a => a.AnimationCompleted += OnAnimationCompleted, a => a.AnimationCompleted -= OnAnimationCompleted))
        .Add(new SourceHook<VillageAnimalPokeTarget>(() => _pokeTarget.Alive() ? _pokeTarget : null,
            p => p.Poked += OnPoked, p => p.Poked -= OnPoked));

    protected override void OnEnable()
    {
        // Missing components are looked up before Events.Start, because the hooks read these
        // fields to find what to follow.
        if (!_animator.Alive()) _animator = GetComponentInChildren<CharacterSpriteAnimator>(includeInactive: true);
        if (!_mover.Alive()) _mover = GetComponent<VillageAnimalMover>();
        if (!_pokeTarget.Alive()) _pokeTarget = GetComponent<VillageAnimalPokeTarget>();
        Events.Start();
        if (!_animator.Alive())
        {
            Debug.LogError("VillageAnimalController requires a CharacterSpriteAnimator.");
            enabled = false;
            return;
        }
        _mode = _behaviourMode;
        if (_mode == BehaviourMode.Patrol && (!_route.Alive() || _route.PointCount == 0))
        {
            Debug.LogError("Patrolling VillageAnimalController requires a route with at least one point.");
            _mode = BehaviourMode.Stationary;
        }
        else if (_mode == BehaviourMode.Patrol && !_mover.Alive())
        {
            Debug.LogError("Patrolling VillageAnimalController requires a VillageAnimalMover.");
            _mode = BehaviourMode.Stationary;
        }
        if (_mode == BehaviourMode.Patrol)
        {
            _currentPointIndex = -1;
            if (_continueFromClosestRoutePoint)
            {
                var closest = _route!.GetClosestPointIndex(transform.position);
                // The closest index may be -1 or held by another animal; both are refused here and
                // leave the animal without a point.
                if (_route.TryReservePoint(closest, this)) _currentPointIndex = closest;
            }
        }
        BeginWaiting();
    }

    protected override void OnDisable()
    {
        Events.Stop();
        // Without this the points would stay blocked for the other animals as long as this one
        // exists.
        if (_route.Alive()) _route.ReleaseAllPoints(this);
        _hasPendingDestination = false;
        _currentPointIndex = -1;
    }

    /// <summary>Seconds to stand or graze: uniform between the range's two ends, never below 0.</summary>
    public float WaitDuration()
    {
        // The ends may be given in either order: (5, 2) yields 2 to 5, and (-3, -1) yields 0 to 0.
        var lo = Math.Max(Math.Min(_waitDurationRange.X, _waitDurationRange.Y), 0f);
        var hi = Math.Max(lo, Math.Max(_waitDurationRange.X, _waitDurationRange.Y));
        return Engine.Random.Range(lo, hi);
    }

    void BeginWaiting()
    {
        _state = BehaviourState.Waiting;
        _animator?.Play(CharacterAnimationState.Idle);
        _waitTimer = WaitDuration();
    }

    protected override void Update()
    {
        if (!_animator.Alive()) return;
        // PlayingOneShot has no case here, since only OnAnimationCompleted or a tap ends it.
        switch (_state)
        {
            case BehaviourState.Waiting:
                _waitTimer -= Time.deltaTime;
                if (_waitTimer > 0f) return;
                // True means grazing or a gesture has started and set its own state, so the walk
                // waits until that is over.
                if (TryRestingOneShot()) return;
                AfterRest();
                break;
            case BehaviourState.Eating:
                _waitTimer -= Time.deltaTime;
                if (_waitTimer <= 0f) AfterRest();
                break;
            case BehaviourState.Moving:
                if (!_mover.Alive() || !_mover.MoveTowards(_destination)) return;
                // The point is reached, so the next BeginMoving picks a new one.
                _hasPendingDestination = false;
                if (_animator.HasAnimation(CharacterAnimationState.MoveBreak) && TryOneShot(CharacterAnimationState.MoveBreak)) return;
                BeginWaiting();
                break;
        }
    }

    void AfterRest()
    {
        if (_mode == BehaviourMode.Patrol) BeginMoving();
        else BeginWaiting();
    }

    // Grazing first; when the animal does not graze, perhaps a gesture.
    bool TryRestingOneShot()
    {
        // With the default chances a rest ends in grazing 25% of the time and tries a gesture in
        // 0.75 × 0.15, about 11%. A graze that cannot start is not replaced by a gesture.
        if (Engine.Random.value < _eatChance) return TryGraze();
        return Engine.Random.value < _idleBreakChance && _animator!.HasAnimation(CharacterAnimationState.IdleBreak)
            && TryOneShot(CharacterAnimationState.IdleBreak);
    }

    bool TryGraze()
    {
        _animator!.Play(CharacterAnimationState.Eat);
        // Whether the animator took the animation is read back from its current state; if not, the
        // caller carries on without it.
        if (_animator.CurrentState != CharacterAnimationState.Eat) return false;
        _state = BehaviourState.Eating;
        _waitTimer = WaitDuration();
        return true;
    }

    bool TryOneShot(CharacterAnimationState state)
    {
        _animator!.Play(state);
        if (_animator.CurrentState != state) return false;
        // PlayingOneShot is left through the completion event, so a looping animation is refused
        // before the state changes; the animal could otherwise stay in it.
        if (_animator.IsAnimationLooping(state))
        {
            Debug.LogError(string.Format("Village animal animation '{0}' must be configured as non-looping.", state));
            return false;
        }
        _state = BehaviourState.PlayingOneShot;
        return true;
    }

    void BeginMoving()
    {
        if (!_hasPendingDestination)
        {
            // If the chosen point is unassigned or taken, the animal rests again and asks anew
            // after the next wait, still holding its present point.
            var index = _route!.GetNextIndex(_currentPointIndex, ref _routeDirection);
            if (!_route.TryGetPoint(index, out var point))
            {
                Debug.LogError(string.Format("Village animal route point {0} is not assigned.", index));
                BeginWaiting();
                return;
            }
            if (!_route.TryReservePoint(index, this))
            {
                BeginWaiting();
                return;
            }
            _destination = point;
            // The old point is released only after the new one is secured, so the animal is never
            // left standing on a point it no longer holds.
            if (_currentPointIndex >= 0 && _currentPointIndex != index) _route.ReleasePoint(_currentPointIndex, this);
            _currentPointIndex = index;
            _hasPendingDestination = true;
        }
        _state = BehaviourState.Moving;
        _animator!.Play(CharacterAnimationState.Move);
    }

    void OnAnimationCompleted(CharacterAnimationState state)
    {
        // A completion that arrives in another state is ignored, so it cannot cut a walk or a
        // graze short.
        if (_state == BehaviourState.PlayingOneShot) BeginWaiting();
    }

    void OnPoked()
    {
        // Interrupts whatever the animal was doing. If the poke animation cannot play, the animal
        // starts a fresh wait, and a walk under way is resumed after it.
        if (!TryOneShot(CharacterAnimationState.Poke)) BeginWaiting();
    }
}
