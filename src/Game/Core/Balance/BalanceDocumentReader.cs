/*
 * Walks the JSON text once, forward, and builds one typed array per known sheet. Read starts the
 * reader, ReadRoot finds "sheets", and ReadSheet, ReadRow and ReadValue each consume exactly one
 * value, leaving the reader on its last token. The reader goes by ref throughout, since a copy
 * would lose the position. RowLayout maps member names to fields by reflection and is cached per
 * row type. Malformed JSON and wrong values both reach the caller as BalanceDataException.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;

/// <summary>
/// Reads the balance document's sheets straight into row arrays. A small reader of our own, because the
/// general serializer spends far longer warming up for these many row types than the whole read takes, and
/// the tables are built on every start of the farm. Member names match in any letter case; members the
/// rows do not have are skipped; a value of the wrong JSON type is an error.
/// </summary>
internal static class BalanceDocumentReader
{
    sealed class RowLayout
    {
        public readonly Type Type;
        public readonly string Wrapper;
        readonly Dictionary<string, FieldInfo> _fields = new(StringComparer.OrdinalIgnoreCase);

        public RowLayout(Type type, string wrapper)
        {
            Type = type;
            Wrapper = wrapper;
            // Public instance fields only, so a property of a row type is never filled. Fields
            // whose names differ only in letter case would share one entry.
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance)) _fields[field.Name] = field;
        }

        public FieldInfo? Field(string name) => _fields.GetValueOrDefault(name);
    }

    /// <summary>
    /// Shared by all reads, hence the lock in Layout. The key is the row type alone, so two sheets
    /// of one type share the first one's wrapper name in messages.
    /// </summary>
    static readonly Dictionary<Type, RowLayout> Layouts = new();

    /// <summary>The rows of each sheet, one array per sheet that has a row type; sheets beyond those are counted only.</summary>
    public static List<Array> Read(string json, (Type Row, string Wrapper)[] sheetRows)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            return ReadRoot(ref reader, sheetRows);
        }
        catch (JsonException e)
        {
            throw new BalanceDataException("The balance document is not valid JSON: " + e.Message, e);
        }
    }

    static List<Array> ReadRoot(ref Utf8JsonReader r, (Type Row, string Wrapper)[] sheetRows)
    {
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            throw new BalanceDataException("The balance document must be a JSON object with the member \"sheets\".");
        List<Array>? sheets = null;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString();
            // Moves from the member's name to its value. Skip then passes a whole object or array
            // and leaves a simple value alone, so the next Read meets a name or the end.
            r.Read();
            if (!string.Equals(name, "sheets", StringComparison.OrdinalIgnoreCase)) { r.Skip(); continue; }
            if (r.TokenType != JsonTokenType.StartArray) throw new BalanceDataException("The balance document's \"sheets\" is not an array.");
            // A repeated "sheets" member starts afresh, so the last one counts.
            sheets = new List<Array>();
            var index = 0;
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                // The position alone picks the row type; a sheet's own name plays no part.
                if (index < sheetRows.Length) sheets.Add(ReadSheet(ref r, index, Layout(sheetRows[index])));
                else { r.Skip(); sheets.Add(Array.Empty<object>()); }
                index++;
            }
        }
        // Anything after the closing brace makes the document invalid.
        if (r.TokenType != JsonTokenType.EndObject || r.Read()) throw new BalanceDataException("The balance document is not valid JSON: it does not end after its object.");
        return sheets ?? throw new BalanceDataException("The balance document has no \"sheets\" array.");
    }

    static RowLayout Layout((Type Row, string Wrapper) sheet)
    {
        lock (Layouts)
        {
            if (!Layouts.TryGetValue(sheet.Row, out var layout)) Layouts[sheet.Row] = layout = new RowLayout(sheet.Row, sheet.Wrapper);
            return layout;
        }
    }

    static Array ReadSheet(ref Utf8JsonReader r, int index, RowLayout layout)
    {
        if (r.TokenType != JsonTokenType.StartObject)
            throw new BalanceDataException($"Sheet {index} ({layout.Wrapper}) is not an object with \"lines\".");
        var rows = new List<object>();
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString();
            r.Read();
            if (!string.Equals(name, "lines", StringComparison.OrdinalIgnoreCase)) { r.Skip(); continue; }
            // A repeated "lines" replaces the earlier rows. Null or missing "lines" gives an empty
            // table, not an error.
            rows.Clear();
            if (r.TokenType == JsonTokenType.Null) continue;
            if (r.TokenType != JsonTokenType.StartArray) throw Wrong(index, layout, -1, "lines", "an array");
            while (r.Read() && r.TokenType != JsonTokenType.EndArray) rows.Add(ReadRow(ref r, index, layout, rows.Count));
        }
        // An array of the exact row type, because the model casts it to that type; an object[]
        // would fail there.
        var array = Array.CreateInstance(layout.Type, rows.Count);
        for (var i = 0; i < rows.Count; i++) array.SetValue(rows[i], i);
        return array;
    }

    static object ReadRow(ref Utf8JsonReader r, int sheet, RowLayout layout, int rowIndex)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw Wrong(sheet, layout, rowIndex, null, "an object");
        // The struct stays boxed as object so that SetValue writes into this very box; unboxed to
        // a variable, its changes would be lost. Members the document leaves out keep zero, false
        // or null.
        var row = Activator.CreateInstance(layout.Type)!;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString()!;
            r.Read();
            var field = layout.Field(name);
            if (field == null) { r.Skip(); continue; }
            field.SetValue(row, ReadValue(ref r, field.FieldType, sheet, layout, rowIndex, name));
        }
        return row;
    }

    static object? ReadValue(ref Utf8JsonReader r, Type type, int sheet, RowLayout layout, int row, string member)
    {
        if (type == typeof(string))
        {
            if (r.TokenType == JsonTokenType.Null) return null;
            if (r.TokenType == JsonTokenType.String) return r.GetString();
            throw Wrong(sheet, layout, row, member, "a text");
        }
        if (type == typeof(bool))
        {
            if (r.TokenType == JsonTokenType.True) return true;
            if (r.TokenType == JsonTokenType.False) return false;
            throw Wrong(sheet, layout, row, member, "true or false");
        }
        if (type == typeof(float))
        {
            // The finite check refuses numbers too large for a float, such as 1e40.
            if (r.TokenType == JsonTokenType.Number && r.TryGetSingle(out var f) && float.IsFinite(f)) return f;
            throw Wrong(sheet, layout, row, member, "a number");
        }
        // Every field type not handled above ends here, so a new kind of field needs its own
        // branch. 1.5 and 2147483648 are refused. An enum takes any int, named or not.
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var i))
            return type.IsEnum ? Enum.ToObject(type, i) : i;
        throw Wrong(sheet, layout, row, member, type.IsEnum ? $"the number of a {type.Name}" : "a whole number");
    }

    /// <summary>
    /// Row -1 leaves the row out of the message; rows count from 0. Example: Sheet 2 (TilesWrapper)
    /// row 4 member "Cost" should be a whole number.
    /// </summary>
    static BalanceDataException Wrong(int sheet, RowLayout layout, int row, string? member, string expected)
    {
        var where = row < 0 ? "" : $" row {row}";
        var what = member == null ? "" : $" member \"{member}\"";
        return new BalanceDataException($"Sheet {sheet} ({layout.Wrapper}){where}{what} should be {expected}.");
    }
}
