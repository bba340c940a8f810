/*
 * Holds a colour as four floats and converts it to and from hex text and bytes. Parsing runs
 * through the span overload of TryParseHex, while ToHex and ToBytes share the rounding in B.
 * Construction and arithmetic do not clamp, so components may leave 0 to 1 until B limits them.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour with components from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        if (!TryParseHex(hex, out var c)) throw new FormatException($"'{hex}' is not a colour in #rrggbb or #rrggbbaa form.");
        return c;
    }

    /// <summary>
    /// A null string becomes an empty span here, so it gives false rather than an exception.
    /// </summary>
    public static bool TryParseHex(string? hex, out Color color) => TryParseHex(hex.AsSpan(), out color);

    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        // Set before the checks, so a failed parse leaves opaque white in the result.
        color = white;
        if (hex.IsEmpty) return false;
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Appends full alpha so both lengths unpack alike: 336699 becomes 336699FF, whose top byte
        // 0x33 (51) gives red 0.2.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public readonly string ToHex() => $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}";

    public readonly (byte R, byte G, byte B, byte A) ToBytes() => (B(r), B(g), B(b), B(a));

    /// <summary>
    /// Rounds to the nearest step, then clamps: 0.5 gives 127.5 and so 128, while 1.2 gives 306 and
    /// so 255.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Stops extrapolation: t = 1.5 gives y.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha as well: white times 0.5 is also half transparent. Use WithAlpha to change
    /// alpha alone.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
