using System.Globalization;

namespace Engine.Text;

/// <summary>
/// Whole numbers as invariant text, the small ones made once: timers and counters show the same few values again
/// and again, many times a second in all.
/// </summary>
public static class NumberText
{
    const int Kept = 10000;
    static readonly string?[] Small = new string?[Kept];

    public static string Of(int value) =>
        (uint)value < Kept ? Small[value] ??= value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
}
