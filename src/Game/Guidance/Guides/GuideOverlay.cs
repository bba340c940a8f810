/*
 * Plays one looping hint at a time on screen-space images, on behalf of a guide that supplies the
 * targets. A Show call stores source, target and presentation type, lifts the canvas over the
 * target's panel and starts the matching loop as a routine. The loop then converts target
 * positions into the local space of _animationRoot as it moves the images. Pausing stops the
 * routine but keeps the stored targets, so resuming plays the hint from its first frame; Clear
 * forgets them. Show calls do nothing until ValidateConfiguration has passed, which Awake runs
 * first.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.UI;

/// <summary>
/// Draws the idle hints over the farm screen: a hand dragging the harvest basket onto a full crop, a hand tapping
/// a button, a hand dragging one object onto its twin with a see-through copy of it. It knows no game rules; a
/// guide tells it what to show, and it follows its targets every frame on real time, so a hint keeps up with
/// scrolling and is not slowed by the game's time scale. Its pictures never take a pointer hit.
/// </summary>
public class GuideOverlay : Behaviour
{
    /// <summary>
    /// Picks the loop in RestartAnimation. None has no loop, and plant hints run as Click.
    /// </summary>
    public enum PresentationType { None = 0, Harvest = 1, Click = 2, Merge = 3 }

    // Set by the overlay's scene part; ValidateConfiguration keeps every hint off when one is missing.
    public Canvas _canvas;
    public RectTransform _animationRoot;
    public Image _handImage;
    public Image _plantHandImage;
    public Image _mergeHandImage;
    public Image _ghostImage;
    public Image _mergeGhostImage;
    public Sprite?[] _basketHoldFrames;
    public Sprite? _basketGhostSprite;
    public Sprite?[] _clickFrames;
    public Sprite?[] _mergeHoldFrames;
    public float _handFramesPerSecond;
    public float _ghostMoveDuration;
    public float _repeatDelay;
    public float _clickFramesPerSecond;
    public float _clickFadeDuration;
    public float _clickRepeatDelay;
    public float _mergeFramesPerSecond;
    public float _mergeMoveDuration;
    public float _mergeRepeatDelay;

    /// <summary>
    /// The one running loop. It is null while paused, so IsAnimating is false then although a hint
    /// is still stored.
    /// </summary>
    Routine? _animationRoutine;
    /// <summary>
    /// Both are set together by Show and dropped together by Clear. A click hint stores the same
    /// transform in both, so the shared alive and pause tests work for it too.
    /// </summary>
    Transform? _source;
    Transform? _target;
    bool _paused;
    PresentationType _presentationType;
    /// <summary>
    /// The alphas set in the editor, read once in Awake. Fades and resets work from these, never
    /// from the current colour, which may be half faded.
    /// </summary>
    float _plantHandVisibleAlpha = 1f;
    float _mergeGhostVisibleAlpha = 1f;
    /// <summary>
    /// Kept through a pause, because resuming builds a new MergeLoop that reads it again.
    /// </summary>
    Sprite? _mergeGhostSprite;
    Vector2 _mergeGhostBaseSize;
    /// <summary>
    /// The canvas's own order, which RaiseAbove starts from and Clear puts back.
    /// </summary>
    int _editorSortingOrder;
    // One report per hint shown, not one per frame.
    bool _conversionErrorLogged;

    public bool IsConfigured { get; private set; }
    public PresentationType Presentation => _presentationType;
    public bool IsPaused => _paused;
    public bool IsAnimating => _animationRoutine != null && !_animationRoutine.IsDone;

    protected override void Awake()
    {
        // Validation only reports and sets IsConfigured, so the steps after it still have to test
        // each reference.
        IsConfigured = ValidateConfiguration(true);
        if (_plantHandImage.Alive()) _plantHandVisibleAlpha = _plantHandImage.color.a;
        if (_mergeGhostImage.Alive())
        {
            _mergeGhostVisibleAlpha = _mergeGhostImage.color.a;
            _mergeGhostBaseSize = _mergeGhostImage.rectTransform.sizeDelta;
        }
        if (_canvas.Alive()) _editorSortingOrder = _canvas.sortingOrder;
        // Must come after the alphas are read: HideAll writes the stored values back into the
        // images, and would overwrite the editor's with the defaults of 1.
        HideAll();
    }

    protected override void OnDisable()
    {
        // The stored hint is dropped, not just stopped, so enabling the overlay again shows
        // nothing until a guide asks anew.
        Clear();
        base.OnDisable();
    }

    // ---- what the guides ask for ----------------------------------------------------------------

    public void ShowHarvest(Transform? basket, Transform? crop)
    {
        // A request with a missing target is ignored and leaves a hint that is already playing
        // untouched.
        if (!IsConfigured || basket == null || crop == null) return;
        Show(basket, crop, PresentationType.Harvest);
    }

    public void ShowClick(Transform? target)
    {
        if (!IsConfigured || target == null) return;
        Show(target, target, PresentationType.Click);
    }

    public void ShowPlant(Transform? shelfAnchor) => ShowClick(shelfAnchor);

    public void ShowMerge(Transform? source, Transform? target, Sprite? sourceSprite, float sizeMultiplier)
    {
        if (!IsConfigured || source == null || target == null || sourceSprite == null) return;
        _mergeGhostSprite = sourceSprite;
        // Scales the size read in Awake, not the current one, so repeated hints do not compound: a
        // base of 100 × 100 with multiplier 1.5 gives 150 × 150 every time.
        _mergeGhostImage.rectTransform.sizeDelta = _mergeGhostBaseSize * sizeMultiplier;
        Show(source, target, PresentationType.Merge);
    }

    public void SetPaused(bool paused)
    {
        // Without a stored hint there is nothing to pause, and the request is not remembered.
        // Repeating the current state returns early too, so a guide may call this freely without
        // restarting the loop.
        if (_source == null || _target == null || _paused == paused) return;
        _paused = paused;
        if (paused)
        {
            StopAnimation();
            HideAll();
        }
        else RestartAnimation();
    }

    /// <summary>
    /// Stops the routine before the targets go, then returns the images and the canvas order to
    /// their resting state. It can be called with no hint showing.
    /// </summary>
    public void Clear()
    {
        StopAnimation();
        _source = null;
        _target = null;
        _mergeGhostSprite = null;
        _paused = false;
        _presentationType = PresentationType.None;
        HideAll();
        if (_canvas.Alive()) _canvas.sortingOrder = _editorSortingOrder;
    }

    void Show(Transform source, Transform target, PresentationType type)
    {
        _source = source;
        _target = target;
        // A new hint starts unpaused whatever the last one was, so a guide with a standing reason
        // to pause must call SetPaused again after showing.
        _paused = false;
        _presentationType = type;
        _conversionErrorLogged = false;
        RaiseAbove(target);
        RestartAnimation();
    }

    // A hint that points into a panel the guide leads to is drawn just over that panel, never under its own layer.
    void RaiseAbove(Transform target)
    {
        if (!_canvas.Alive()) return;
        // Starts from the editor's order so that an earlier raise does not carry over. With an
        // editor order of 10, a panel at 20 gives 21, while a panel at 5 leaves it at 10.
        var order = _editorSortingOrder;
        var canvas = target.GetComponentInParent<Canvas>(includeInactive: true)?.rootCanvas;
        // The overlay's own canvas is left out because its order may already be raised: adding 1
        // to it would push the order up with every hint shown.
        if (canvas != null && canvas.renderMode == RenderMode.ScreenSpaceOverlay && !ReferenceEquals(canvas, _canvas))
            order = Math.Max(order, canvas.sortingOrder + 1);
        _canvas.sortingOrder = order;
    }

    // ---- the loops ------------------------------------------------------------------------------

    void RestartAnimation()
    {
        // The old loop goes first, so two loops never move the same images at once.
        StopAnimation();
        if (_paused || !isActiveAndEnabled) return;
        IEnumerator? loop = _presentationType switch
        {
            PresentationType.Harvest => HarvestLoop(),
            PresentationType.Click => ClickLoop(),
            PresentationType.Merge => MergeLoop(),
            _ => null,
        };
        if (loop != null) _animationRoutine = StartRoutine(loop);
    }

    void StopAnimation()
    {
        if (_animationRoutine != null) StopRoutine(_animationRoutine);
        _animationRoutine = null;
    }

    /// <summary>
    /// The attribute lets the compiler treat both fields as non-null after a true result. The loops
    /// ask again after each wait, since a target can be destroyed or cleared between frames.
    /// </summary>
    [MemberNotNullWhen(true, nameof(_source), nameof(_target))]
    bool TargetsAlive => _source.Alive() && _target.Alive();

    /// <summary>
    /// Not an iterator itself: the images of the other hints are hidden at the call, while the body
    /// of CarryLoop runs only once the routine steps it.
    /// </summary>
    IEnumerator HarvestLoop()
    {
        SetShown(_plantHandImage, false);
        SetShown(_mergeHandImage, false);
        SetShown(_mergeGhostImage, false);
        return CarryLoop(_handImage, _ghostImage, _basketHoldFrames, _handFramesPerSecond, _basketGhostSprite, _ghostMoveDuration, _repeatDelay);
    }

    IEnumerator ClickLoop()
    {
        SetShown(_ghostImage, false);
        SetShown(_handImage, false);
        var hand = _plantHandImage;
        while (true)
        {
            if (!TargetsAlive) yield break;
            // The previous round's fade left the hand nearly transparent, so each round starts by
            // restoring its alpha.
            hand.color = hand.color.WithAlpha(_plantHandVisibleAlpha);
            SetShown(hand, true);
            foreach (var frame in _clickFrames)
            {
                if (!TargetsAlive) yield break;
                hand.sprite = frame;
                PlaceOnButton(hand.rectTransform, _target);
                // Real time, so a time scale of 0 does not freeze the hand. At 8 frames per second
                // each picture stays 0.125 s; validation demands a rate above zero, which keeps
                // the division sound.
                yield return new WaitForSecondsRealtime(1f / _clickFramesPerSecond);
            }
            for (var elapsed = 0f; elapsed < _clickFadeDuration; elapsed += Time.unscaledDeltaTime)
            {
                if (!TargetsAlive) yield break;
                // Fades in a straight line from the editor's alpha: with alpha 0.8 and a duration
                // of 0.5 s, the hand is at 0.4 after 0.25 s. It is placed again each frame, so it
                // follows its target while fading.
                hand.color = hand.color.WithAlpha(_plantHandVisibleAlpha * (1f - Math.Clamp(elapsed / _clickFadeDuration, 0f, 1f)));
                PlaceOnButton(hand.rectTransform, _target);
                yield return null;
            }
            SetShown(hand, false);
            // Yielding null still waits one frame, so a delay of zero is allowed.
            yield return _clickRepeatDelay > 0f ? new WaitForSecondsRealtime(_clickRepeatDelay) : null;
        }
    }

    IEnumerator MergeLoop()
    {
        SetShown(_handImage, false);
        SetShown(_plantHandImage, false);
        SetShown(_ghostImage, false);
        return CarryLoop(_mergeHandImage, _mergeGhostImage, _mergeHoldFrames, _mergeFramesPerSecond, _mergeGhostSprite, _mergeMoveDuration, _mergeRepeatDelay);
    }

    // The harvest and merge hints alike: the hand closes on the source frame by frame, then carries a copy of it
    // to the target along a smooth step, disappears, and starts again after a pause.
    IEnumerator CarryLoop(Image hand, Image copy, Sprite?[] frames, float framesPerSecond, Sprite? copySprite, float moveDuration, float repeatDelay)
    {
        while (true)
        {
            if (!TargetsAlive) yield break;
            SetShown(copy, false);
            SetShown(hand, true);
            foreach (var frame in frames)
            {
                if (!TargetsAlive) yield break;
                hand.sprite = frame;
                Place(hand.rectTransform, _source);
                yield return new WaitForSecondsRealtime(1f / framesPerSecond);
            }
            if (!TargetsAlive) yield break;
            // The copy appears only after the last holding frame, and is placed on the source at
            // once so that it does not flash where the previous round ended.
            copy.sprite = copySprite;
            SetShown(copy, true);
            Place(copy.rectTransform, _source);
            for (var elapsed = 0f; elapsed < moveDuration; elapsed += Time.unscaledDeltaTime)
            {
                if (!TargetsAlive) yield break;
                // Both ends are converted anew each frame, so the path bends with a scrolling
                // farm. A quarter of the way through the time, SmoothStep gives 0.25² × 2.5 ≈
                // 0.156 of the distance.
                var at = Between(_source, _target, SmoothStep(elapsed / moveDuration));
                SetLocal(hand.rectTransform, at);
                SetLocal(copy.rectTransform, at);
                yield return null;
            }
            SetShown(hand, false);
            SetShown(copy, false);
            yield return repeatDelay > 0f ? new WaitForSecondsRealtime(repeatDelay) : null;
        }
    }

    /// <summary>3t² − 2t³ of t clamped to [0, 1]: a move that starts and ends gently.</summary>
    public static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // ---- placing ----------------------------------------------------------------------------------

    Vector2 Between(Transform from, Transform to, float fraction)
    {
        var a = ToOverlay(from);
        var b = ToOverlay(to);
        return a + (b - a) * fraction;
    }

    void Place(RectTransform visual, Transform target) => SetLocal(visual, ToOverlay(target));

    // A tap lands in the middle of what it taps, wherever that control keeps its pivot. The hand hangs below its
    // fingertip; near the bottom edge, where it would fall off the screen, it reaches down from above instead.
    void PlaceOnButton(RectTransform visual, Transform target)
    {
        // A RectTransform's position is its pivot, so the rectangle's centre is taken to world
        // space instead. Other transforms use their position.
        var local = ToOverlay(target, target is RectTransform rect ? rect.TransformPoint(new Vector3(rect.rect.center, 0f)) : target.position);
        SetLocal(visual, local);
        // The room the hand needs under its pivot. With a height of 200 and a pivot Y of 1 that is
        // 200, so a target 150 above the root's lower edge turns the hand over.
        var below = visual.rect.height * visual.pivot.Y;
        var fromAbove = _animationRoot.Alive() && local.Y - _animationRoot.rect.yMin < below;
        var scale = visual.localScale;
        // The sign is set from the absolute value, not toggled, because this runs repeatedly on
        // the same hand and must also turn it back when there is room again.
        visual.localScale = new Vector3(scale.X, fromAbove ? -Math.Abs(scale.Y) : Math.Abs(scale.Y), scale.Z);
    }

    /// <summary>
    /// The point is measured from the pivot of _animationRoot, so the images' anchors must sit on
    /// that pivot for the two to agree.
    /// </summary>
    static void SetLocal(RectTransform visual, Vector2 local) => visual.anchoredPosition = local;

    /// <summary>A target's place in the overlay's layer: through the screen, each side with its own canvas camera.</summary>
    public Vector2 ToOverlay(Transform target) => ToOverlay(target, target.position);

    Vector2 ToOverlay(Transform target, Vector3 worldPoint)
    {
        if (TryToOverlay(target, worldPoint, out var local)) return local;
        if (!_conversionErrorLogged)
        {
            _conversionErrorLogged = true;
            Debug.LogError("GuideOverlay could not convert a guide target into overlay coordinates.");
        }
        // On failure the picture goes to the root's pivot point and the loop carries on, trying
        // again at the next placement.
        return Vector2.Zero;
    }

    bool TryToOverlay(Transform target, Vector3 worldPoint, out Vector2 local)
    {
        local = Vector2.Zero;
        if (!_animationRoot.Alive() || !TryCameraOf(target, out var targetCamera)) return false;
        var screen = RectTransformUtility.WorldToScreenPoint(targetCamera, worldPoint);
        // A degenerate projection can give NaN or infinity; it is stopped here before it reaches
        // an image's position.
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return false;
        // The target and the overlay may be drawn by different cameras, so screen coordinates are
        // the common ground between them.
        if (!TryCameraOf(_animationRoot, out var overlayCamera)) return false;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(_animationRoot, screen, overlayCamera, out local)
               && float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>The camera that draws a transform: the main camera outside canvases, none on an overlay canvas; false for a camera canvas without its camera.</summary>
    internal static bool TryCameraOf(Transform transform, out Camera? camera)
    {
        var canvas = transform.GetComponentInParent<Canvas>(includeInactive: true)?.rootCanvas;
        if (canvas == null)
        {
            camera = Camera.main;
            return camera != null;
        }
        camera = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        // A null camera with a true result means an overlay canvas, which needs none. Tell failure
        // by the result, not by the null.
        return canvas.renderMode == RenderMode.ScreenSpaceOverlay || camera != null;
    }

    // ---- showing and hiding ---------------------------------------------------------------------------

    static void SetShown(Image? image, bool shown)
    {
        // Leaves an image already in the wanted state alone, and tolerates a missing one, since
        // HideAll also runs when validation has failed.
        if (image.Alive() && image.gameObject.activeSelf != shown) image.gameObject.SetActive(shown);
    }

    void HideAll()
    {
        SetShown(_handImage, false);
        // A click hint may be stopped in the middle of its fade, so the full alpha is restored
        // here.
        if (_plantHandImage.Alive()) _plantHandImage.color = _plantHandImage.color.WithAlpha(_plantHandVisibleAlpha);
        SetShown(_plantHandImage, false);
        SetShown(_mergeHandImage, false);
        SetShown(_ghostImage, false);
        if (_mergeGhostImage.Alive()) _mergeGhostImage.color = _mergeGhostImage.color.WithAlpha(_mergeGhostVisibleAlpha);
        SetShown(_mergeGhostImage, false);
    }

    // ---- settings -----------------------------------------------------------------------------------

    public bool ValidateConfiguration(bool logErrors)
    {
        // No check returns early, so one run reports every fault. The result is also stored in
        // IsConfigured, so calling this again can switch later Show requests on or off.
        var valid = true;
        void Fail(string message)
        {
            valid = false;
            if (logErrors) Debug.LogError("GuideOverlay on '" + gameObject.name + "': " + message);
        }
        void Required(object? value, string field)
        {
            if (GuideFaults.Unassigned(value, field) is { } fault) Fail(fault);
        }
        Required(_canvas, nameof(_canvas));
        Required(_animationRoot, nameof(_animationRoot));
        Required(_handImage, nameof(_handImage));
        Required(_plantHandImage, nameof(_plantHandImage));
        Required(_mergeHandImage, nameof(_mergeHandImage));
        Required(_ghostImage, nameof(_ghostImage));
        Required(_mergeGhostImage, nameof(_mergeGhostImage));
        // The basket's copy has a fixed sprite and is required here; the merge copy's sprite comes
        // with each ShowMerge call.
        Required(_basketGhostSprite, nameof(_basketGhostSprite));
        void NoHits(Image? image, string field)
        {
            // An image that took pointer hits would lie over the very control it points at and
            // swallow the player's tap.
            if (image.Alive() && image.raycastTarget) Fail(field + " must have Raycast Target disabled.");
        }
        NoHits(_handImage, nameof(_handImage));
        NoHits(_ghostImage, nameof(_ghostImage));
        NoHits(_plantHandImage, nameof(_plantHandImage));
        NoHits(_mergeHandImage, nameof(_mergeHandImage));
        NoHits(_mergeGhostImage, nameof(_mergeGhostImage));
        // At 0 the copy could not be seen, and at 1 it would not be see-through.
        if (_mergeGhostImage.Alive() && _mergeGhostImage.color.a is <= 0f or >= 1f)
            Fail("_mergeGhostImage color alpha must be greater than 0 and less than 1.");
        void Frames(Sprite?[]? frames, string field)
        {
            if (frames == null || frames.Length == 0)
            {
                Fail(field + " must contain at least one frame.");
                return;
            }
            for (var i = 0; i < frames.Length; i++)
                if (frames[i] == null) Fail(field + " contains a missing frame at index " + i + ".");
        }
        Frames(_basketHoldFrames, nameof(_basketHoldFrames));
        Frames(_clickFrames, nameof(_clickFrames));
        Frames(_mergeHoldFrames, nameof(_mergeHoldFrames));
        void Positive(float value, string field)
        {
            // Written as a negation so that NaN fails too; value <= 0f would let it pass.
            if (!(value > 0f)) Fail(field + " must be greater than zero.");
        }
        Positive(_handFramesPerSecond, nameof(_handFramesPerSecond));
        Positive(_ghostMoveDuration, nameof(_ghostMoveDuration));
        Positive(_clickFramesPerSecond, nameof(_clickFramesPerSecond));
        Positive(_clickFadeDuration, nameof(_clickFadeDuration));
        Positive(_mergeFramesPerSecond, nameof(_mergeFramesPerSecond));
        Positive(_mergeMoveDuration, nameof(_mergeMoveDuration));
        void NotNegative(float value, string field)
        {
            // Zero is allowed here, unlike above, because the loops turn a zero delay into a
            // one-frame wait.
            if (value < 0f) Fail(field + " cannot be negative.");
        }
        NotNegative(_repeatDelay, nameof(_repeatDelay));
        NotNegative(_clickRepeatDelay, nameof(_clickRepeatDelay));
        NotNegative(_mergeRepeatDelay, nameof(_mergeRepeatDelay));
        IsConfigured = valid;
        return valid;
    }
}
