/*
 * Builds ready-made tweens for transforms, colours, rect transforms and sliders. Each shortcut
 * wraps a property of the object in a getter and a setter, hands them to DOTween, adds rounding or
 * an angle adjustment where asked, and sets the object as target so that DOKill and DOComplete can
 * find the tween. The start value is read from the getter when the tween first plays, not when the
 * shortcut is called, unless From has set it. The returned tween can be chained with further
 * settings before it starts.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens started from the object they animate; the object is the tween's target.</summary>
public static class ShortcutExtensions
{
    // ---- transform ------------------------------------------------------------------------------

    public static TweenerCore<Vector3> DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Snapped(DOTween.To(() => t.position, v => t.position = v, endValue, duration), snapping).SetTarget(t);

    public static TweenerCore<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Snapped(DOTween.To(() => t.localPosition, v => t.localPosition = v, endValue, duration), snapping).SetTarget(t);

    /// <summary>
    /// The setter reads the whole vector again on each write and replaces one component, so X and Y
    /// tweens can run side by side on the same transform.
    /// </summary>
    public static TweenerCore<float> DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Axis(() => t.position, v => t.position = v, 0, endValue, duration, snapping).SetTarget(t);

    public static TweenerCore<float> DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Axis(() => t.position, v => t.position = v, 1, endValue, duration, snapping).SetTarget(t);

    /// <summary>
    /// Relative to the parent, and otherwise built like DOMoveX: the last number passed to Axis
    /// before the end value picks the component.
    /// </summary>
    public static TweenerCore<float> DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Axis(() => t.localPosition, v => t.localPosition = v, 0, endValue, duration, snapping).SetTarget(t);

    public static TweenerCore<float> DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Axis(() => t.localPosition, v => t.localPosition = v, 1, endValue, duration, snapping).SetTarget(t);

    public static TweenerCore<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        DOTween.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// The same end value on each axis; a scale that starts out uneven becomes uniform only at the
    /// end.
    /// </summary>
    public static TweenerCore<Vector3> DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue, endValue, endValue), duration);

    /// <summary>Punches the scale towards scale + <paramref name="punch"/> and swings back to where it was.</summary>
    public static PunchTweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        DOTween.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// The three Euler angles are tweened as separate numbers. The mode only decides whether the
    /// end angles are adjusted once the start is known.
    /// </summary>
    public static TweenerCore<Vector3> DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(DOTween.To(() => t.eulerAngles, v => t.eulerAngles = v, endValue, duration), mode).SetTarget(t);

    public static TweenerCore<Vector3> DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(DOTween.To(() => t.localEulerAngles, v => t.localEulerAngles = v, endValue, duration), mode).SetTarget(t);

    // ---- colour and alpha ------------------------------------------------------------------------

    /// <summary>Tweens the alpha of the colour only, so a colour tween running beside it keeps its hue.</summary>
    public static TweenerCore<float> DOFade(this IColored target, float endValue, float duration) =>
        DOTween.To(() => target.color.a, a => target.color = target.color.WithAlpha(a), endValue, duration).SetTarget(target);

    /// <summary>
    /// Writes alpha directly instead of through a colour. A type that implements both IColored and
    /// IAlphaTarget needs a cast at the call, as the two overloads would be ambiguous.
    /// </summary>
    public static TweenerCore<float> DOFade(this IAlphaTarget target, float endValue, float duration) =>
        DOTween.To(() => target.alpha, a => target.alpha = a, endValue, duration).SetTarget(target);

    /// <summary>
    /// Writes all four channels, alpha included. If a DOFade runs on the same object, whichever
    /// tween updates later decides the alpha.
    /// </summary>
    public static TweenerCore<Color> DOColor(this IColored target, Color endValue, float duration) =>
        DOTween.To(() => target.color, c => target.color = c, endValue, duration).SetTarget(target);

    // ---- rect transforms and values ----------------------------------------------------------------

    public static TweenerCore<Vector2> DOAnchorPos(this RectTransform t, Vector2 endValue, float duration, bool snapping = false)
    {
        var tween = DOTween.To(() => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration).SetTarget(t);
        // Rounds only what is written to the property. The tween keeps its exact start and end, so
        // rounding errors do not build up; an end value of 10.4 comes to rest at 10.
        if (snapping) tween.Snap = v => new Vector2(MathF.Round(v.X), MathF.Round(v.Y));
        return tween;
    }

    /// <summary>
    /// Y is read afresh at each write, so a tween of Y or other code can change it meanwhile
    /// without being undone.
    /// </summary>
    public static TweenerCore<float> DOAnchorPosX(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Snapped(DOTween.To(() => t.anchoredPosition.X, x => t.anchoredPosition = new Vector2(x, t.anchoredPosition.Y), endValue, duration), snapping).SetTarget(t);

    public static TweenerCore<float> DOAnchorPosY(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Snapped(DOTween.To(() => t.anchoredPosition.Y, y => t.anchoredPosition = new Vector2(t.anchoredPosition.X, y), endValue, duration), snapping).SetTarget(t);

    public static TweenerCore<Vector2> DOSizeDelta(this RectTransform t, Vector2 endValue, float duration, bool snapping = false)
    {
        var tween = DOTween.To(() => t.sizeDelta, v => t.sizeDelta = v, endValue, duration).SetTarget(t);
        // Set inline because the Snapped helpers cover only float and Vector3.
        if (snapping) tween.Snap = v => new Vector2(MathF.Round(v.X), MathF.Round(v.Y));
        return tween;
    }

    /// <summary>
    /// With snapping the slider receives whole numbers only, so it moves in steps while the tween
    /// underneath runs smoothly.
    /// </summary>
    public static TweenerCore<float> DOValue(this Slider target, float endValue, float duration, bool snapping = false) =>
        Snapped(DOTween.To(() => target.value, v => target.value = v, endValue, duration), snapping).SetTarget(target);

    // ---- by object ---------------------------------------------------------------------------------

    /// <summary>Kills the tweens that animate this object. Returns how many.</summary>
    public static int DOKill(this EngineObject? target, bool complete = false) => target == null ? 0 : DOTween.Kill(target, complete);

    /// <summary>Completes the tweens that animate this object. Returns how many.</summary>
    public static int DOComplete(this EngineObject? target) => target == null ? 0 : DOTween.Complete(target);

    // ---- helpers -----------------------------------------------------------------------------------

    static TweenerCore<float> Axis(Func<Vector3> get, Action<Vector3> set, int axis, float endValue, float duration, bool snapping) =>
        Snapped(DOTween.To(() => Component(get(), axis), v => set(WithComponent(get(), axis, v)), endValue, duration), snapping);

    /// <summary>
    /// Any axis other than 0 or 1 means Z, here and in WithComponent; the two must agree, or a
    /// tween would read one component and write another.
    /// </summary>
    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Works on its own copy, as Vector3 is a value type, so Axis has to pass the result to the
    /// setter for it to take effect.
    /// </summary>
    static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }

    static TweenerCore<float> Snapped(TweenerCore<float> t, bool snapping)
    {
        // MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. With
        // Snap left null, TweenerCore writes the exact value.
        if (snapping) t.Snap = MathF.Round;
        return t;
    }

    static TweenerCore<Vector3> Snapped(TweenerCore<Vector3> t, bool snapping)
    {
        if (snapping) t.Snap = v => new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        return t;
    }

    static TweenerCore<Vector3> Rotation(TweenerCore<Vector3> t, RotateMode mode)
    {
        // EndAdjust runs once in Startup, after the start value is known and any relative offset
        // added, so it must be set before the tween plays. From 350 to 10 the end becomes 350 + 20
        // = 370, a turn of 20 degrees; FastBeyond360 keeps 10 and turns back through 340.
        if (mode == RotateMode.Fast)
            t.EndAdjust = (start, end) => new Vector3(start.X + DeltaAngle(start.X, end.X), start.Y + DeltaAngle(start.Y, end.Y), start.Z + DeltaAngle(start.Z, end.Z));
        return t;
    }

    /// <summary>The shortest signed turn from <paramref name="from"/> to <paramref name="to"/>, in (-180, 180].</summary>
    static float DeltaAngle(float from, float to)
    {
        // The remainder takes the sign of the difference and lies between -360 and 360, so one
        // correction is enough. From 10 to 350 gives 340, then -20. An exact half turn comes out
        // as +180 either way.
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
