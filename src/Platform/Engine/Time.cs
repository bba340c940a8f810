/*
 * Advance feeds one real frame length into two sets of clocks: the scaled ones are capped and
 * multiplied by timeScale, the unscaled ones take it whole. Reset returns them all to their
 * starting values.
 */
namespace Engine;

/// <summary>The engine clocks. Advanced once per frame by the runtime; frozen while the application is paused.</summary>
public static class Time
{
    static float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame, never more than <see cref="maximumDeltaTime"/> times the scale.</summary>
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float realtimeSinceStartup { get; private set; }
    public static float timeSinceLevelLoad => time - _levelLoadTime;
    public static int frameCount { get; private set; }
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => _timeScale;
        // NaN and negative scales become 0, which stops scaled time.
        set => _timeScale = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    static float _levelLoadTime;

    internal static void Reset()
    {
        _timeScale = 1f;
        deltaTime = unscaledDeltaTime = time = unscaledTime = realtimeSinceStartup = _levelLoadTime = 0f;
        frameCount = 0;
        maximumDeltaTime = 1f / 3f;
    }

    internal static void Advance(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        unscaledDeltaTime = realSeconds;
        // The cap applies before the scale: a 0.5 s frame at scale 2 gives 1/3 * 2, about 0.67,
        // while unscaledDeltaTime stays 0.5.
        deltaTime = Math.Min(realSeconds, maximumDeltaTime) * _timeScale;
        time += deltaTime;
        unscaledTime += realSeconds;
        realtimeSinceStartup += realSeconds;
        frameCount++;
    }

    /// <summary>
    /// Stores scaled time, so timeSinceLevelLoad stands still while timeScale is 0.
    /// </summary>
    internal static void MarkLevelLoaded() => _levelLoadTime = time;
}
