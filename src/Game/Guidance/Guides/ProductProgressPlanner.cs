/// <summary>What the product guide advises: nothing, planting a seed, or merging two equal crops.</summary>
public enum ProductGuideAction { None = 0, Plant = 1, Merge = 2 }

/// <summary>A product the player can plant: its unlock level and the highest level that still yields.</summary>
public readonly record struct ProductGuideDefinition(string Name, int UnlockLevel, int MaximumLevel);

/// <summary>One crop standing on the farm.</summary>
public readonly record struct ProductGuideSnapshot(string Name, int Level);

/// <summary>
/// Which crop to raise to which level next: older products to level 3, products of the player's level to 4,
/// then everything to 4, then level by level up to each product's maximum.
/// </summary>
public static class ProductProgressPlanner
{
    public static bool TryFindTarget(int playerLevel, IReadOnlyList<ProductGuideDefinition> definitions,
        IReadOnlyList<ProductGuideSnapshot> snapshots, out string productName, out int targetLevel)
    {
        productName = "";
        targetLevel = 0;
        if (definitions == null || definitions.Count == 0) return false;
        var hit = FirstBelow(definitions.Where(d => d.UnlockLevel < playerLevel), snapshots, d => Math.Min(d.MaximumLevel, 3))
                  ?? FirstBelow(definitions.Where(d => d.UnlockLevel == playerLevel), snapshots, d => Math.Min(d.MaximumLevel, 4))
                  ?? FirstBelow(definitions, snapshots, d => Math.Min(d.MaximumLevel, 4));
        var greatest = definitions.Max(d => d.MaximumLevel);
        for (var goal = 5; hit == null && goal <= greatest; goal++)
        {
            var g = goal;
            hit = FirstBelow(definitions.Where(d => d.MaximumLevel >= g), snapshots, _ => g);
        }
        if (hit is not { } found || string.IsNullOrEmpty(found.Name) || found.Level <= 0) return false;
        (productName, targetLevel) = found;
        return true;
    }

    static (string Name, int Level)? FirstBelow(IEnumerable<ProductGuideDefinition> candidates,
        IReadOnlyList<ProductGuideSnapshot> snapshots, Func<ProductGuideDefinition, int> goalOf)
    {
        foreach (var definition in candidates)
        {
            var goal = goalOf(definition);
            if (CurrentLevel(definition.Name, snapshots) < goal) return (definition.Name, goal);
        }
        return null;
    }

    /// <summary>The highest level of that product standing on the farm; 0 when none stands.</summary>
    static int CurrentLevel(string name, IReadOnlyList<ProductGuideSnapshot> snapshots)
    {
        var level = 0;
        if (snapshots == null) return 0;
        foreach (var s in snapshots)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase) && s.Level > level) level = s.Level;
        return level;
    }
}
