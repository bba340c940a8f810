/*
 * Holds a whole amount of one currency, with arithmetic, ordering and display text. The arithmetic
 * operators forward to Add, Deduct and Multiply, which refuse a price of another currency, and the
 * relational operators go through CompareTo, which refuses it too. Display runs from ToString to
 * FormatPrice, and ToStringSprite appends the currency's sprite to that text.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Engine.Text;

namespace Economy;

public enum CurrencyType { Cash = 0, Coin = 1, Gem = 2, RealMoney = 3 }

/// <summary>An amount of one currency. Arithmetic changes the left operand and returns it.</summary>
public class Price : IComparable<Price>
{
    const string MixedOperation = "Cannot operate on prices with different currency types. go back to javascript!";
    const string MixedComparison = "Cannot compare prices with different currency types.";
    const string SpriteTag = "<sprite index={0}/>";

    [JsonPropertyName("value")] public int Value { get; set; }
    [JsonPropertyName("currencyType")] public CurrencyType CurrencyType { get; set; }

    /// <summary>
    /// The serializer matches these parameters to the properties by name, ignoring case, so a
    /// parameter and its property must be renamed together.
    /// </summary>
    [JsonConstructor]
    public Price(CurrencyType currencyType, int value)
    {
        CurrencyType = currencyType;
        Value = value;
    }

    /// <summary>
    /// Prices of different currencies are simply unequal here, whereas ordering them throws.
    /// </summary>
    public override bool Equals(object? obj) => obj is Price other && other.Value == Value && other.CurrencyType == CurrencyType;

    /// <summary>
    /// The hash follows the mutable value, so a price used as a dictionary key can no longer be
    /// found after its amount changes.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Value, CurrencyType);

    public override string ToString() => FormatPrice(Value);

    /// <summary>
    /// Tests with "is null" because "a == null" would call this same operator again without end.
    /// </summary>
    public static bool operator ==(Price? a, Price? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(Price? a, Price? b) => !(a == b);

    public int CompareTo(Price? other)
    {
        // A null price sorts before any real one; the relational operators reject null instead.
        if (other is null) return 1;
        if (other.CurrencyType != CurrencyType) throw new InvalidOperationException(MixedComparison);
        return Value.CompareTo(other.Value);
    }

    static int Compare(Price a, Price b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.CompareTo(b);
    }

    public static bool operator <(Price a, Price b) => Compare(a, b) < 0;
    public static bool operator >(Price a, Price b) => Compare(a, b) > 0;
    public static bool operator <=(Price a, Price b) => Compare(a, b) <= 0;
    public static bool operator >=(Price a, Price b) => Compare(a, b) >= 0;

    void RequireSameCurrency(Price other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.CurrencyType != CurrencyType) throw new InvalidOperationException(MixedOperation);
    }

    public void Add(Price other)
    {
        RequireSameCurrency(other);
        Value += other.Value;
    }

    /// <summary>Subtracts, never below 0.</summary>
    public void Deduct(Price other)
    {
        RequireSameCurrency(other);
        Value = Math.Max(0, Value - other.Value);
    }

    public void Multiply(Price other)
    {
        RequireSameCurrency(other);
        Value *= other.Value;
    }

    public void Multiply(float number) => Value *= (int)number;

    public void Zero() => Value = 0;

    public static Price operator +(Price a, Price b) { ArgumentNullException.ThrowIfNull(a); a.Add(b); return a; }
    public static Price operator -(Price a, Price b) { ArgumentNullException.ThrowIfNull(a); a.Deduct(b); return a; }
    public static Price operator *(Price a, Price b) { ArgumentNullException.ThrowIfNull(a); a.Multiply(b); return a; }
    public static Price operator *(Price a, float number) { ArgumentNullException.ThrowIfNull(a); a.Multiply(number); return a; }

    /// <summary>
    /// -1 marks a currency without a sprite, for which ToStringSprite returns the bare amount.
    /// </summary>
    public int GetSpriteIndex() => CurrencyType switch { CurrencyType.Cash => 1, CurrencyType.Coin => 0, _ => -1 };

    /// <summary>The amount followed by the currency's inline sprite (Cash and Coin), isolated left to right.</summary>
    public string ToStringSprite()
    {
        var index = GetSpriteIndex();
        var text = ToString();
        // U+2066 opens a left-to-right isolate and U+2069 closes it, which keeps the tag's
        // characters in order inside right-to-left text.
        return index < 0 ? text : text + "\u2066" + string.Format(CultureInfo.InvariantCulture, SpriteTag, index) + "\u2069";
    }

    /// <summary>The amount with Persian digits and the scale word: 1500 reads as 1.5 followed by "هزار".</summary>
    public static string FormatPrice(long amount)
    {
        // Converts to double before Math.Abs because Math.Abs throws for long.MinValue. Negative
        // amounts get the scale of their magnitude.
        var (divisor, word) = Math.Abs((double)amount) switch
        {
            >= 1e9 => (1e9, "میلیارد"),
            >= 1e6 => (1e6, "میلیون"),
            >= 1e3 => (1e3, "هزار"),
            _ => (1d, ""),
        };
        // The scale is chosen before rounding: 1234567 becomes 1.23 with the million word, while
        // 999999 becomes 1000 with the thousand word.
        var number = (amount / divisor).ToString("0.##", CultureInfo.InvariantCulture);
        return PersianShaper.Shape(number) + " " + word;
    }
}
