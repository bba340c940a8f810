/// <summary>
/// The change count of what the fields record stores: the fields and the crops and buildings on them. Every write
/// of a stored member moves it (those members are properties whose setters call <see cref="Stamp"/>), so the
/// periodic save serialises the farm's largest record only after something in it changed.
/// </summary>
internal static class FieldsRecord
{
    /// <summary>Only ever grows, so a value taken at a save tells whether anything was written since.</summary>
    public static long Version { get; private set; }

    public static void Stamp() => Version++;
}
