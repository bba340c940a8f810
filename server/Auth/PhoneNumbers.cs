using System.Text;

namespace Server.Auth;

/// <summary>
/// One spelling per phone number: Persian and Arabic-Indic digits become ASCII, separators go, a leading "+" stays.
/// </summary>
public static class PhoneNumbers
{
    /// <summary>The normalised number, or null when the text is not a phone number.</summary>
    public static string? Normalize(string text)
    {
        var result = new StringBuilder(text.Length);
        foreach (var ch in AsciiDigits(text.Trim()))
        {
            if (ch is >= '0' and <= '9') result.Append(ch);
            else if (ch == '+' && result.Length == 0) result.Append(ch);
            else if (ch is ' ' or '-' or '(' or ')' or '.' or '\u00A0') continue;
            else return null;
        }
        var digits = result.ToString().TrimStart('+').Length;
        return digits is >= 6 and <= 15 ? result.ToString() : null;
    }

    /// <summary>The text with Persian and Arabic-Indic digits written as ASCII digits.</summary>
    public static string AsciiDigits(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (chars[i] is >= '\u06F0' and <= '\u06F9') chars[i] = (char)('0' + (chars[i] - '\u06F0'));
            else if (chars[i] is >= '\u0660' and <= '\u0669') chars[i] = (char)('0' + (chars[i] - '\u0660'));
        }
        return new string(chars);
    }
}
