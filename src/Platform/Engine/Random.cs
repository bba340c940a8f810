namespace Engine;

/// <summary>A source of random numbers that tests can replace.</summary>
public interface IRandomSource
{
    /// <summary>A value in [0, 1).</summary>
    double NextDouble();
    /// <summary>A value in [min, max) for min &lt; max.</summary>
    int Next(int min, int max);
}

public sealed class SeededRandomSource : IRandomSource
{
    readonly System.Random _random;
    public SeededRandomSource(int seed) => _random = new System.Random(seed);
    public SeededRandomSource() => _random = new System.Random();
    public double NextDouble() => _random.NextDouble();
    public int Next(int min, int max) => _random.Next(min, max);
}

/// <summary>The engine's random numbers: integer ranges exclude the top, float ranges include it.</summary>
public static class Random
{
    public static IRandomSource Source { get; set; } = new SeededRandomSource();

    public static void InitState(int seed) => Source = new SeededRandomSource(seed);

    /// <summary>A value in [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// <summary>A value in [min, max] inclusive.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // Scale [0,1) onto a slightly longer interval so max itself can come out.
        var t = Source.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(max, min + (max - min) * t);
    }

    /// <summary>A value in [0, 1].</summary>
    public static float value => Range(0f, 1f);
}
