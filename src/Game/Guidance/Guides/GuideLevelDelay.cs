/// <summary>How long an opportunity must stand untouched, from a player level on.</summary>
public sealed class GuideLevelDelay
{
    public int _playerLevel;
    public float _delaySeconds;

    public GuideLevelDelay() { }

    public GuideLevelDelay(int playerLevel, float delaySeconds)
    {
        _playerLevel = playerLevel;
        _delaySeconds = delaySeconds;
    }

    public int PlayerLevel => _playerLevel;
    public float DelaySeconds => _delaySeconds;

    /// <summary>
    /// The delay of the entry with the greatest level at or below <paramref name="playerLevel"/> (missing entries
    /// skipped, the first of equal levels); false when none is at or below it.
    /// </summary>
    public static bool TryFind(IReadOnlyList<GuideLevelDelay?>? delays, int playerLevel, out float delay)
    {
        delay = 0f;
        if (delays == null) return false;
        GuideLevelDelay? best = null;
        for (var i = 0; i < delays.Count; i++)
        {
            var entry = delays[i];
            if (entry == null || entry.PlayerLevel > playerLevel) continue;
            if (best == null || entry.PlayerLevel > best.PlayerLevel) best = entry;
        }
        if (best == null) return false;
        delay = best.DelaySeconds;
        return true;
    }

    /// <summary>The settings' table form: (level, seconds) pairs.</summary>
    public static List<GuideLevelDelay?> List(params (int Level, float Seconds)[] entries) =>
        entries.Select(e => (GuideLevelDelay?)new GuideLevelDelay(e.Level, e.Seconds)).ToList();
}
