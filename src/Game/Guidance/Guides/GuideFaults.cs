using Engine;

/// <summary>The settings faults the guides, their manager and their overlay report alike.</summary>
static class GuideFaults
{
    /// <summary>The fault of a reference the builder left unset (or destroyed), or null while it is set.</summary>
    public static string? Unassigned(object? value, string field) =>
        value == null || value is EngineObject o && !o.Alive() ? field + " is not assigned." : null;

    /// <summary>Adds the fault of a reference left unset; whether it is set.</summary>
    public static bool Require(this List<string> faults, object? value, string field)
    {
        if (Unassigned(value, field) is not { } fault) return true;
        faults.Add(fault);
        return false;
    }
}
