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
    // Index loops and no lambdas: the product guide asks at every evaluation.
    public static bool TryFindTarget(int playerLevel, IReadOnlyList<ProductGuideDefinition> definitions,
        IReadOnlyList<ProductGuideSnapshot> snapshots, out string productName, out int targetLevel)
    {
        productName = "";
        targetLevel = 0;
        if (definitions == null || definitions.Count == 0) return false;
        var greatest = int.MinValue;
        for (var i = 0; i < definitions.Count; i++) greatest = Math.Max(greatest, definitions[i].MaximumLevel);
        // Stages 1-3 are the three fixed passes; stage 4 on asks for level 5, 6, ... up to the greatest maximum.
        for (var stage = 1; stage <= 3 || stage + 1 <= greatest; stage++)
        {
            if (!TryFirstBelow(stage, playerLevel, definitions, snapshots, out var name, out var goal)) continue;
            if (string.IsNullOrEmpty(name) || goal <= 0) return false;
            (productName, targetLevel) = (name, goal);
            return true;
        }
        return false;
    }

    /// <summary>The level a stage asks of a product; 0 (no level stands below it) leaves the product out.</summary>
    static int GoalOf(int stage, int playerLevel, ProductGuideDefinition definition) => stage switch
    {
        1 => definition.UnlockLevel < playerLevel ? Math.Min(definition.MaximumLevel, 3) : 0,
        2 => definition.UnlockLevel == playerLevel ? Math.Min(definition.MaximumLevel, 4) : 0,
        3 => Math.Min(definition.MaximumLevel, 4),
        _ => definition.MaximumLevel >= stage + 1 ? stage + 1 : 0,
    };

    /// <summary>The first product of a stage standing below its goal.</summary>
    static bool TryFirstBelow(int stage, int playerLevel, IReadOnlyList<ProductGuideDefinition> definitions,
        IReadOnlyList<ProductGuideSnapshot> snapshots, out string name, out int goal)
    {
        for (var i = 0; i < definitions.Count; i++)
        {
            var definition = definitions[i];
            goal = GoalOf(stage, playerLevel, definition);
            if (CurrentLevel(definition.Name, snapshots) >= goal) continue;
            name = definition.Name;
            return true;
        }
        name = "";
        goal = 0;
        return false;
    }

    /// <summary>The highest level of that product standing on the farm; 0 when none stands.</summary>
    static int CurrentLevel(string name, IReadOnlyList<ProductGuideSnapshot> snapshots)
    {
        var level = 0;
        if (snapshots == null) return 0;
        for (var i = 0; i < snapshots.Count; i++)
            if (string.Equals(snapshots[i].Name, name, StringComparison.OrdinalIgnoreCase) && snapshots[i].Level > level) level = snapshots[i].Level;
        return level;
    }
}
