/// <summary>Whether a building's guide may come back inside its window, or is taught once for good.</summary>
public enum BuildingGuideRecurrence { LevelWindow = 0, Once = 1 }

/// <summary>One building's entry of a building guide: its level window, its waits and how often it is taught.</summary>
public sealed class BuildingGuideStepConfiguration
{
    public string? _buildingName;
    public BuildingGuideRecurrence _recurrence;
    public int _minimumPlayerLevel;
    public int _maximumPlayerLevel;
    public List<GuideLevelDelay?>? _levelDelays;

    public string BuildingName => _buildingName ?? "";
    public BuildingGuideRecurrence Recurrence => _recurrence;

    public bool IsAvailableAtLevel(int playerLevel) => playerLevel >= _minimumPlayerLevel && playerLevel <= _maximumPlayerLevel;

    public bool TryGetDelay(int playerLevel, out float delay)
    {
        delay = 0f;
        return IsAvailableAtLevel(playerLevel) && GuideLevelDelay.TryFind(_levelDelays, playerLevel, out delay);
    }

    /// <summary>The entry's faults, each as its message; an empty list when it is sound.</summary>
    public List<string> Faults()
    {
        var faults = new List<string>();
        if (string.IsNullOrWhiteSpace(_buildingName))
        {
            faults.Add("A building guide entry has no building name.");
            return faults;
        }
        var name = _buildingName;
        if (_minimumPlayerLevel < 1) faults.Add("Building '" + name + "' has a minimum level below 1.");
        if (_maximumPlayerLevel < _minimumPlayerLevel) faults.Add("Building '" + name + "' has an invalid level window.");
        if (_levelDelays == null || _levelDelays.Count == 0)
        {
            faults.Add("Building '" + name + "' has no delay entries.");
            return faults;
        }
        var seen = new HashSet<int>();
        var inside = false;
        foreach (var entry in _levelDelays)
        {
            if (entry == null)
            {
                faults.Add("Building '" + name + "' has a null delay entry.");
                continue;
            }
            if (!seen.Add(entry.PlayerLevel)) faults.Add("Building '" + name + "' has duplicate delay level " + entry.PlayerLevel + ".");
            if (IsAvailableAtLevel(entry.PlayerLevel)) inside = true;
            else faults.Add("Building '" + name + "' has a delay outside its level range.");
            if (entry.DelaySeconds < 0f) faults.Add("Building '" + name + "' has a negative delay.");
        }
        // An entry with no wait inside its window could never advise; it has no message of its own.
        if (!inside && faults.Count == 0) faults.Add("");
        return faults;
    }
}
