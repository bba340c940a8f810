/*
 * Samples values and colours keyed over time. AnimationCurve and Gradient keep their keys sorted
 * by time, whichever way the keys come in, and their Evaluate methods rely on that order to find
 * the two neighbours of a time. MinMaxCurve and MinMaxGradient wrap them so that one setting can
 * be fixed, random or keyed; their mode field picks which of the other fields Evaluate reads. The
 * random draw is passed in by the caller, so the same inputs give the same result. The wrappers
 * are structs holding a reference to a mutable curve or gradient, which is why Copy exists beside
 * plain assignment.
 */
namespace Engine;

/// <summary>A key of an <see cref="AnimationCurve"/>: value at a time, with the slopes on either side.</summary>
public struct Keyframe
{
    /// <summary>
    /// Tangents are slopes in value per unit of time. Evaluate uses the out slope of the left key
    /// and the in slope of the right one, so the first key's inTangent and the last key's
    /// outTangent have no effect.
    /// </summary>
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>A curve through keys, cubic Hermite between them, flat before the first and after the last.</summary>
public sealed class AnimationCurve
{
    Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys) => _keys = Sorted(keys ?? Array.Empty<Keyframe>());

    public Keyframe[] keys
    {
        // Hands out a clone, so editing the returned array changes nothing until it is assigned
        // back, which sorts it again.
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value ?? Array.Empty<Keyframe>());
    }

    public int length => _keys.Length;
    public Keyframe this[int index] => _keys[index];

    /// <summary>
    /// OrderBy is stable, so keys with equal times stay in the order given, and ToArray makes a new
    /// array that the caller does not hold.
    /// </summary>
    static Keyframe[] Sorted(Keyframe[] keys) => keys.OrderBy(k => k.time).ToArray();

    /// <summary>
    /// The new key has flat tangents. Sorting it in can shift the indices of later keys.
    /// </summary>
    public int AddKey(float time, float value)
    {
        var list = _keys.ToList();
        list.Add(new Keyframe(time, value));
        _keys = Sorted(list.ToArray());
        return Array.FindIndex(_keys, k => k.time == time);
    }

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        // These two returns hold the end values and also bound the search below: past them, time
        // lies strictly between the first and last key, so the loop stops before the array ends.
        if (time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        var i = 1;
        while (k[i].time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        // Slopes are multiplied by dt because t runs 0..1 whatever the gap between keys. With flat
        // keys 0 at time 0 and 10 at time 2, time 0.5 gives t = 0.25 and a value of 1.5625.
        return (2f * t3 - 3f * t2 + 1f) * a.value + (t3 - 2f * t2 + t) * a.outTangent * dt
             + (-2f * t3 + 3f * t2) * b.value + (t3 - t2) * b.inTangent * dt;
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Hermite blending gives a straight line when both inner slopes equal the rise over the
        // run. Equal times would divide by zero, so they take slope 0 and the curve becomes a
        // step.
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>
    /// Zero slopes at both keys make the curve start and end gently.
    /// </summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public AnimationCurve Copy() => new(_keys);
}

public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>Colours and alphas keyed over 0..1, blended linearly.</summary>
public sealed class Gradient
{
    GradientColorKey[] _colors = { new(Color.white, 0f), new(Color.white, 1f) };
    GradientAlphaKey[] _alphas = { new(1f, 0f), new(1f, 1f) };

    public GradientColorKey[] colorKeys { get => (GradientColorKey[])_colors.Clone(); set => SetKeys(value, _alphas); }
    public GradientAlphaKey[] alphaKeys { get => (GradientAlphaKey[])_alphas.Clone(); set => SetKeys(_colors, value); }

    /// <summary>
    /// Null or empty input becomes a single white or opaque key, so neither array is ever empty;
    /// Blend reads keys[0] without checking.
    /// </summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        _colors = colorKeys is { Length: > 0 } ? colorKeys.OrderBy(k => k.time).ToArray() : new[] { new GradientColorKey(Color.white, 0f) };
        _alphas = alphaKeys is { Length: > 0 } ? alphaKeys.OrderBy(k => k.time).ToArray() : new[] { new GradientAlphaKey(1f, 0f) };
    }

    /// <summary>A gradient from one colour (and alpha) to another.</summary>
    public static Gradient Between(Color from, Color to)
    {
        var g = new Gradient();
        // Alpha needs its own keys because Evaluate ignores the alpha inside colour keys.
        g.SetKeys(new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
                  new[] { new GradientAlphaKey(from.a, 0f), new GradientAlphaKey(to.a, 1f) });
        return g;
    }

    public Color Evaluate(float time)
    {
        var c = Blend(_colors, time, k => k.time, k => k.color, (a, b, t) => Color.Lerp(a, b, t));
        var alpha = Blend(_alphas, time, k => k.time, k => k.alpha, (a, b, t) => a + (b - a) * t);
        return new Color(c.r, c.g, c.b, alpha);
    }

    /// <summary>
    /// Finds the first key at or after time and blends from the one before it. Alpha 0 at 0.2 and 1
    /// at 0.7 give 0.2 at time 0.3. Two keys at the same time make a hard step.
    /// </summary>
    static TValue Blend<TKey, TValue>(TKey[] keys, float time, Func<TKey, float> at, Func<TKey, TValue> value, Func<TValue, TValue, float, TValue> lerp)
    {
        if (time <= at(keys[0])) return value(keys[0]);
        for (var i = 1; i < keys.Length; i++)
            if (time <= at(keys[i]))
            {
                var span = at(keys[i]) - at(keys[i - 1]);
                return lerp(value(keys[i - 1]), value(keys[i]), span <= 0f ? 1f : (time - at(keys[i - 1])) / span);
            }
        return value(keys[^1]);
    }

    public Gradient Copy()
    {
        var g = new Gradient();
        g.SetKeys(_colors, _alphas);
        return g;
    }
}

public enum ParticleSystemCurveMode { Constant, Curve, TwoConstants }

/// <summary>A number that is a constant, random between two constants, or a curve over a 0..1 time.</summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constantMin, constantMax;
    /// <summary>
    /// Read only in Curve mode, where null counts as 1 and the result is just curveMultiplier.
    /// </summary>
    public AnimationCurve? curve;
    public float curveMultiplier;

    public MinMaxCurve(float constant) : this() { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = constant; curveMultiplier = 1f; }
    public MinMaxCurve(float min, float max) : this() { mode = ParticleSystemCurveMode.TwoConstants; constantMin = min; constantMax = max; curveMultiplier = 1f; }
    public MinMaxCurve(float multiplier, AnimationCurve curve) : this() { mode = ParticleSystemCurveMode.Curve; this.curve = curve; curveMultiplier = multiplier; }

    /// <summary>
    /// Reads the upper bound in TwoConstants mode. Setting it also switches the mode, so a curve
    /// set earlier stays stored but is ignored.
    /// </summary>
    public float constant { readonly get => constantMax; set { constantMin = constantMax = value; mode = ParticleSystemCurveMode.Constant; } }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at <paramref name="time"/> (0..1) with a random draw <paramref name="random01"/>.</summary>
    public readonly float Evaluate(float time, float random01) => mode switch
    {
        ParticleSystemCurveMode.TwoConstants => constantMin + (constantMax - constantMin) * random01,
        ParticleSystemCurveMode.Curve => (curve?.Evaluate(time) ?? 1f) * curveMultiplier,
        _ => constantMax,
    };

    /// <summary>
    /// Plain struct assignment would share the curve, and an AddKey through one copy would show in
    /// the other.
    /// </summary>
    internal readonly MinMaxCurve Copy() => this with { curve = curve?.Copy() };
}

public enum ParticleSystemGradientMode { Color, Gradient, TwoColors }

/// <summary>A colour that is fixed, random between two colours, or a gradient.</summary>
public struct MinMaxGradient
{
    public ParticleSystemGradientMode mode;
    public Color colorMin, colorMax;
    /// <summary>
    /// Read only in Gradient mode, where null gives white.
    /// </summary>
    public Gradient? gradient;

    public MinMaxGradient(Color color) : this() { mode = ParticleSystemGradientMode.Color; colorMin = colorMax = color; }
    public MinMaxGradient(Color min, Color max) : this() { mode = ParticleSystemGradientMode.TwoColors; colorMin = min; colorMax = max; }
    public MinMaxGradient(Gradient gradient) : this() { mode = ParticleSystemGradientMode.Gradient; this.gradient = gradient; colorMin = colorMax = Color.white; }

    public Color color { readonly get => colorMax; set { colorMin = colorMax = value; mode = ParticleSystemGradientMode.Color; } }

    public static implicit operator MinMaxGradient(Color color) => new(color);
    public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);

    /// <summary>
    /// One draw blends the whole colour, so TwoColors yields shades on the line between the two,
    /// not a separate mix per channel.
    /// </summary>
    public readonly Color Evaluate(float time, float random01) => mode switch
    {
        ParticleSystemGradientMode.TwoColors => Color.Lerp(colorMin, colorMax, random01),
        ParticleSystemGradientMode.Gradient => gradient?.Evaluate(time) ?? Color.white,
        _ => colorMax,
    };

    internal readonly MinMaxGradient Copy() => this with { gradient = gradient?.Copy() };
}
