namespace Engine.Tweening;

/// <summary>A tween of one value.</summary>
public abstract class Tweener : Tween
{
    internal bool isRelative;

    internal Tweener(float duration) : base(DOTween.defaultEaseType) => this.duration = Math.Max(0f, float.IsNaN(duration) ? 0f : duration);
}

/// <summary>Arithmetic a tweener needs for its value type.</summary>
internal sealed class TweenMath<T>(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract, Func<T, float, T> scale)
{
    public readonly Func<T, T, float, T> Lerp = lerp;
    public readonly Func<T, T, T> Add = add;
    public readonly Func<T, T, T> Subtract = subtract;
    public readonly Func<T, float, T> Scale = scale;
}

internal static class TweenMath
{
    public static readonly TweenMath<float> Float = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, k) => a * k);
    public static readonly TweenMath<int> Int = new((a, b, t) => (int)MathF.Round(a + (b - a) * t), (a, b) => a + b, (a, b) => a - b, (a, k) => (int)MathF.Round(a * k));
    public static readonly TweenMath<Vector2> Vector2 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, k) => a * k);
    public static readonly TweenMath<Vector3> Vector3 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, k) => a * k);
    // Unclamped, so overshooting eases (back, elastic) overshoot colours too.
    public static readonly TweenMath<Color> Color = new(
        (a, b, t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t),
        (a, b) => new Color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a),
        (a, b) => new Color(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a),
        (a, k) => a * k);
}

/// <summary>A tweener from a getter and a setter: the start value is read when the tween first plays (after its delay).</summary>
public sealed class TweenerCore<T> : Tweener
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly TweenMath<T> _math;
    T _start = default!;
    T _end;
    T _change = default!;
    bool _fromSet;

    /// <summary>Adjusts the end value from the start value when the tween starts (shortest rotation).</summary>
    internal Func<T, T, T>? EndAdjust;
    internal Func<T, T>? Snap;

    internal TweenerCore(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
        _math = math;
    }

    public T startValue => _start;
    public T endValue => _end;

    internal override void Startup()
    {
        if (!_fromSet)
        {
            if (TargetGone) return;
            _start = _getter();
            if (isRelative) _end = _math.Add(_start, _end);
        }
        if (EndAdjust != null) _end = EndAdjust(_start, _end);
        _change = _math.Subtract(_end, _start);
    }

    /// <summary>Plays from <paramref name="value"/> (or the current value plus it) to the current value.</summary>
    internal void SetFrom(T value, bool setImmediately, bool relative)
    {
        if (started || TargetGone) return;
        var current = _getter();
        _end = current;
        _start = relative ? _math.Add(current, value) : value;
        _fromSet = true;
        if (setImmediately) _setter(Snapped(_start));
    }

    /// <summary>Plays from the given end value (or the current value plus it) to the current value.</summary>
    internal void SetFrom(bool relative) => SetFrom(_end, true, relative);

    internal override void ApplyAt(long loop, float local, bool callbacks)
    {
        if (TargetGone) return;
        var value = _math.Lerp(_start, _end, Progress(loop, local));
        if (loopType == LoopType.Incremental && loop > 0) value = _math.Add(value, _math.Scale(_change, loop));
        _setter(Snapped(value));
    }

    T Snapped(T value) => Snap != null ? Snap(value) : value;
}

/// <summary>A punch: rises to start + punch quickly, swings back and forth around the start with shrinking amplitude, ends at the start.</summary>
public sealed class PunchTweener : Tweener
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3 _punch;
    readonly int _vibrato;
    readonly float _elasticity;
    Vector3 _start;
    Vector3[] _points = Array.Empty<Vector3>();
    float[] _ends = Array.Empty<float>();

    internal PunchTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _vibrato = vibrato;
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    internal override void Startup()
    {
        if (TargetGone) return;
        _start = _getter();
        // Equal swings: the first reaches start + punch, each later one turns back with less amplitude, the last returns.
        var count = Math.Max(2, (int)(_vibrato * duration));
        var magnitude = _punch.Length();
        var decay = magnitude / count;
        _points = new Vector3[count];
        _ends = new float[count];
        for (var i = 0; i < count; i++)
        {
            _ends[i] = (i + 1) / (float)count;
            if (i == count - 1) _points[i] = Vector3.Zero;
            else if (i == 0) _points[i] = _punch;
            else if (i % 2 == 1) _points[i] = -ClampLength(_punch, magnitude * _elasticity);
            else _points[i] = ClampLength(_punch, magnitude);
            if (i < count - 1) magnitude -= decay;
        }
    }

    static Vector3 ClampLength(Vector3 v, float max)
    {
        var l = v.Length();
        return l > max && l > 0f ? v * (Math.Max(0f, max) / l) : v;
    }

    internal override void ApplyAt(long loop, float local, bool callbacks)
    {
        if (TargetGone || _points.Length == 0) return;
        var t = duration > 0f ? local / duration : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        var i = 0;
        while (i < _ends.Length - 1 && t > _ends[i]) i++;
        var segStart = i == 0 ? 0f : _ends[i - 1];
        var segLength = _ends[i] - segStart;
        var s = segLength > 0f ? (t - segStart) / segLength : 1f;
        var from = i == 0 ? Vector3.Zero : _points[i - 1];
        var offset = Vector3.Lerp(from, _points[i], EaseFunctions.Evaluate(easeType, s, easeOvershoot));
        _setter(_start + offset);
    }
}
