using Engine;

/// <summary>The highest level ever reached per balance name, kept in the game's store.</summary>
static class HighestLevels
{
    /// <summary>The highest level recorded for that balance name ("p3" reads "p3HighestLevel"), 1 when none.</summary>
    public static int Read(string name)
    {
        var text = DataAccessManager.LoadStringFromDisk(name + DataAccessManager.HighestLevelKey, "1");
        if (short.TryParse(text, out var level)) return level;
        Debug.LogWarning($"The highest level stored for {name} is not a number ({text}); 1 is assumed.");
        return 1;
    }

    /// <summary>Stores a new highest level; true when it is above the one recorded.</summary>
    public static bool Record(string name, int level)
    {
        if (Read(name) >= level) return false;
        DataAccessManager.SaveStringToDisk(level.ToString(System.Globalization.CultureInfo.InvariantCulture), name + DataAccessManager.HighestLevelKey);
        return true;
    }
}
