using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The tutorial's pointer: an arrow that swings back and forth towards its target, or a hand whose fingertip
/// travels from a start point to the target again and again. The aim point (<see cref="centerOfTarget"/>) sits on
/// the target and carries the glow that marks it. Every motion runs on real time, so construction mode's slow
/// time does not slow it.
/// </summary>
public class TutorialPointer : Behaviour
{
    public enum PointerType { Arrow = 0, HandSaf = 1, HandKaj = 2 }

    // Editor-set:
    public Image? _image;
    public Sprite? _arrow;
    public Sprite? _handKaj;
    public Sprite? _handSaf;
    public GameObject? centerOfTarget;
    public Transform? origin_arrow;
    public Ease easeType_arrow = Ease.InOutSine;
    /// <summary>How far the arrow swings towards the aim point, in percent of the way (0 to 100).</summary>
    public float percentForGoingToTarget_arrow = 30f;
    public Transform? origin_handKaj;
    public Ease easeType_handKaj = Ease.InOutSine;

    public int leanId;
    public Transform? target;
    public Camera? targetWorldCamera;
    public bool isPointingToWorldTarget;

    Tween? _tween;

    /// <summary>The pointer shows now (the image is not fully transparent).</summary>
    public bool IsShown => _image.Alive() && _image.color.a > 0f;

    protected override void Awake()
    {
        if (_image.Alive()) _image.color = new Color(0f, 0f, 0f, 0f);
        if (centerOfTarget.Alive()) centerOfTarget.SetActive(false);
    }

    protected override void OnDestroy() => KillTween();

    /// <summary>Aims at an interface element from <paramref name="startPoint"/> (a world position).</summary>
    public void PointTo(Vector3 startPoint, Transform? target, PointerType type, float time) =>
        Point(startPoint, target, null, false, type, time);

    /// <summary>Aims at a world object seen through <paramref name="worldCamera"/>.</summary>
    public void PointToWorld(Vector3 startPoint, Transform? target, Camera? worldCamera, PointerType type, float time) =>
        Point(startPoint, target, worldCamera, true, type, time);

    void Point(Vector3 startPoint, Transform? aimed, Camera? camera, bool world, PointerType type, float time)
    {
        Clear();
        target = aimed;
        targetWorldCamera = camera;
        isPointingToWorldTarget = world;
        if (_image.Alive()) _image.color = Color.white;
        transform.position = startPoint;
        switch (type)
        {
            case PointerType.HandKaj:
                SetSprite(_handKaj);
                HandMotion(startPoint, time);
                break;
            case PointerType.Arrow:
                SetSprite(_arrow);
                ArrowMotion(time);
                break;
            case PointerType.HandSaf:
                // Shown where it stands, pointing straight at what is under it.
                SetSprite(_handSaf);
                PlaceAimPoint();
                break;
        }
    }

    /// <summary>Stops and hides the pointer and its glow.</summary>
    public void Clear()
    {
        KillTween();
        target = null;
        targetWorldCamera = null;
        isPointingToWorldTarget = false;
        if (_image.Alive()) _image.color = new Color(0f, 0f, 0f, 0f);
        transform.position = Vector3.Zero;
        transform.localEulerAngles = Vector3.Zero;
        if (centerOfTarget.Alive()) centerOfTarget.SetActive(false);
    }

    void SetSprite(Sprite? sprite)
    {
        if (_image.Alive() && sprite != null) _image.sprite = sprite;
    }

    void KillTween()
    {
        _tween?.Kill();
        _tween = null;
        leanId = 0;
    }

    void Run(Tween tween)
    {
        _tween = tween;
        leanId++;
    }

    // ---- the aim point ----------------------------------------------------------------------------

    /// <summary>Puts <see cref="centerOfTarget"/> on the target; false when there is nothing to aim at.</summary>
    [MemberNotNullWhen(true, nameof(centerOfTarget))]
    public bool PlaceAimPoint()
    {
        if (!target.Alive() || !centerOfTarget.Alive()) return false;
        var aim = centerOfTarget.transform;
        aim.SetParent(transform.parent, true);
        aim.position = isPointingToWorldTarget ? WorldAimPoint(target) : InterfaceAimPoint(target);
        centerOfTarget.SetActive(true);
        return true;
    }

    // The rectangle's middle, whatever its pivot and whichever kind of canvas (or world canvas) it is drawn on.
    static Vector3 InterfaceAimPoint(Transform target)
    {
        if (target is not RectTransform rect) return target.position;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector3((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f, target.position.Z);
    }

    // Where the world object is seen, on the plane of the pointer's own canvas.
    Vector3 WorldAimPoint(Transform target)
    {
        var p = InterfaceAimPoint(target);
        if (transform.parent is not RectTransform parent || !targetWorldCamera.Alive()) return p;
        var screen = targetWorldCamera.WorldToScreenPoint(p);
        var canvas = parent.GetComponentInParent<Canvas>();
        var uiCamera = canvas?.EventCamera;
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(parent, new Vector2(screen.X, screen.Y), uiCamera, out var onPlane) ? onPlane : p;
    }

    // ---- motions ----------------------------------------------------------------------------------

    void ArrowMotion(float time)
    {
        if (!PlaceAimPoint()) return;
        var here = transform.position;
        var a = (origin_arrow.Alive() ? origin_arrow.position : here) - here;
        var b = centerOfTarget.transform.position - here;
        transform.localEulerAngles += new Vector3(0f, 0f, SignedAngle(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));

        var from = transform.localPosition;
        var to = from + (centerOfTarget.transform.localPosition - from) * (percentForGoingToTarget_arrow / 100f);
        Run(transform.DOLocalMove(to, time).SetEase(easeType_arrow).SetUpdate(true).SetLoops(-1, LoopType.Yoyo));
    }

    void HandMotion(Vector3 startPoint, float time)
    {
        if (!PlaceAimPoint()) return;
        // The fingertip on the start point, then the fingertip to the aim point, pass after pass.
        var tip = origin_handKaj.Alive() ? origin_handKaj.position : transform.position;
        transform.position += startPoint - tip;
        var end = transform.position + (centerOfTarget.transform.position - startPoint);
        Run(transform.DOMove(end, time).SetEase(easeType_handKaj).SetUpdate(true).SetLoops(-1, LoopType.Restart));
    }

    /// <summary>Degrees from <paramref name="a"/> to <paramref name="b"/>, counter-clockwise positive; 0 for a zero vector.</summary>
    public static float SignedAngle(Vector2 a, Vector2 b)
    {
        var lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        var angle = MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f)) * 180f / MathF.PI;
        return a.X * b.Y - a.Y * b.X < 0f ? -angle : angle;
    }
}

/// <summary>The soft light that pulses round a tutorial's target while it is shown.</summary>
public class TutorialGlow : Behaviour
{
    // Editor-set:
    public float _pulseScale = 1.18f;
    public float _pulseTime = 0.6f;

    Tween? _pulse;

    protected override void OnEnable()
    {
        transform.localScale = Vector3.One;
        _pulse = transform.DOScale(_pulseScale, _pulseTime).SetEase(Ease.InOutSine).SetUpdate(true).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _pulse?.Kill();
        _pulse = null;
    }
}
