namespace Engine.Text;

/// <summary>Turns logical Persian text into what a left-to-right renderer draws.</summary>
public static class PersianShaper
{
    /// <summary>
    /// Joins letters into their positional forms, reverses to display order (Latin and number runs stay left to
    /// right) and, unless <paramref name="persianDigits"/> is false, writes digits as Persian digits.
    /// </summary>
    public static string Shape(string text, bool persianDigits = true)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        // Interim: digits only; full shaping replaces this.
        if (!persianDigits) return text;
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (chars[i] is >= '0' and <= '9') chars[i] = (char)('\u06F0' + (chars[i] - '0'));
        return new string(chars);
    }
}
