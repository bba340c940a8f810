using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Server.Balance;

namespace Server.Player;

/// <summary>What kind of timer a skip finishes, by the names the game sends.</summary>
public enum SkipTimeType { Default = 0, Order = 1 }

/// <summary>One row of a gem table: below <see cref="CapTime"/> seconds a skip costs <see cref="CurrencyAmount"/> gems.</summary>
public readonly record struct GemRow(int CapTime, int CurrencyAmount);

/// <summary>
/// The gem prices of remaining time, read from the balance document the server hands out, so the server and the
/// game agree on every price: the general table (sheet 14) and the order table (sheet 17, or 14 when absent).
/// </summary>
public sealed class SkipTimePrices(IReadOnlyList<GemRow> general, IReadOnlyList<GemRow> orders)
{
    const int GemSheet = 14;
    const int OrderGemSheet = 17;
    const int RequiredSheets = 17;
    const int MaxInflatedBytes = 64 * 1024 * 1024;

    public IReadOnlyList<GemRow> General { get; } = general;
    public IReadOnlyList<GemRow> Orders { get; } = orders;

    public int Price(SkipTimeType type, float remainingTime) => GemPrice(type == SkipTimeType.Order ? Orders : General, remainingTime);

    /// <summary>
    /// The first row whose cap is above the time; past the table, the second-to-last row's amount plus the last
    /// row's amount for every started span of the last row's length beyond the second-to-last cap. Single precision,
    /// as the game computes it.
    /// </summary>
    public static int GemPrice(IReadOnlyList<GemRow> rows, float t)
    {
        if (rows.Count == 0) return 0;
        foreach (var row in rows) if (row.CapTime > t) return row.CurrencyAmount;
        var last = rows[^1];
        if (last.CapTime <= 0) return last.CurrencyAmount;
        if (rows.Count == 1) return Clamp((long)last.CurrencyAmount * (long)MathF.Ceiling(t / last.CapTime));
        var before = rows[^2];
        return Clamp(before.CurrencyAmount + (long)last.CurrencyAmount * (long)MathF.Ceiling((t - before.CapTime) / last.CapTime));
    }

    static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <exception cref="StartupException">The document is not a packed balance document with its gem tables.</exception>
    public static SkipTimePrices From(BalanceDocument document)
    {
        try
        {
            using var json = JsonDocument.Parse(Unpack(document.Packed));
            var sheets = Member(json.RootElement, "sheets");
            if (sheets is not { ValueKind: JsonValueKind.Array } list || list.GetArrayLength() < RequiredSheets)
                throw new InvalidDataException($"at least {RequiredSheets} sheets are needed");
            var general = Rows(list[GemSheet]);
            var orders = list.GetArrayLength() > OrderGemSheet ? Rows(list[OrderGemSheet]) : general;
            return new SkipTimePrices(general, orders);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or JsonException or EndOfStreamException or InvalidOperationException)
        {
            throw new StartupException($"The gem tables of the balance document cannot be read: {e.Message}");
        }
    }

    /// <summary>Base64, zlib, Base64 again, then the binary stream whose root is the document's text.</summary>
    public static string Unpack(string packed)
    {
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(Convert.FromBase64String(packed)), CompressionMode.Decompress))
        {
            var buffer = new byte[4096];
            int read;
            while ((read = zlib.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (inflated.Length + read > MaxInflatedBytes) throw new InvalidDataException("the document inflates too far");
                inflated.Write(buffer, 0, read);
            }
        }
        var stream = Convert.FromBase64String(Encoding.UTF8.GetString(inflated.GetBuffer(), 0, (int)inflated.Length));
        using var reader = new BinaryReader(new MemoryStream(stream), Encoding.UTF8);
        // Header record: type 0, root id, header id, major and minor version.
        if (reader.ReadByte() != 0) throw new InvalidDataException("the binary stream has no header");
        for (var i = 0; i < 4; i++) reader.ReadInt32();
        // The root: one string record (type 6, object id, length-prefixed UTF-8).
        if (reader.ReadByte() != 6) throw new InvalidDataException("the root of the binary stream is not a text");
        reader.ReadInt32();
        return reader.ReadString();
    }

    static IReadOnlyList<GemRow> Rows(JsonElement sheet)
    {
        if (Member(sheet, "lines") is not { ValueKind: JsonValueKind.Array } lines) return [];
        return lines.EnumerateArray().Select(row => new GemRow(Int(row, "capTime"), Int(row, "currencyAmount"))).ToList();
    }

    static int Int(JsonElement row, string name) => Member(row, name) switch
    {
        null => 0,
        { ValueKind: JsonValueKind.Number } n when n.TryGetInt32(out var value) => value,
        _ => throw new InvalidDataException($"a gem row's \"{name}\" is not a whole number"),
    };

    // Member names match in any letter case, as the game reads them.
    internal static JsonElement? Member(JsonElement element, string name)
    {
        if (element.ValueKind != JsonValueKind.Object) return null;
        foreach (var property in element.EnumerateObject())
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase)) return property.Value;
        return null;
    }
}
