namespace Engine;

/// <summary>
/// The world's sorting layers, drawn in list order ("Default" first unless the game places others before it).
/// A layer's value is its index; an unknown name sorts as "Default".
/// </summary>
public static class SortingLayer
{
    static readonly List<string> Names = new() { "Default" };
    static readonly HashSet<string> Warned = new();

    /// <summary>The layer names from back to front.</summary>
    public static IReadOnlyList<string> layers => Names;

    /// <summary>Grows each time the layer list is replaced.</summary>
    internal static int Version { get; private set; }

    /// <summary>Replaces the layer list; "Default" is put first when missing.</summary>
    public static void SetLayers(params string[] names)
    {
        Names.Clear();
        foreach (var n in names)
            if (!string.IsNullOrEmpty(n) && !Names.Contains(n)) Names.Add(n);
        if (!Names.Contains("Default")) Names.Insert(0, "Default");
        Warned.Clear();
        Version++;
    }

    /// <summary>The drawing rank of a layer: higher draws in front.</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return DefaultValue;
        var i = Names.IndexOf(name);
        if (i >= 0) return i;
        if (Warned.Add(name)) Debug.LogWarning($"Sorting layer '{name}' is not defined; it sorts as \"Default\".");
        return DefaultValue;
    }

    public static int NameToID(string? name) => GetLayerValueFromName(name);
    public static string IDToName(int id) => id >= 0 && id < Names.Count ? Names[id] : "Default";
    public static bool IsValid(string name) => Names.Contains(name);

    static int DefaultValue => Names.IndexOf("Default");
}
