/*
 * Builds System.Text.Json converters that filter null entries out while a collection is being
 * read. The serializer asks CanConvert, then CreateConverter picks one of three nested converters
 * by the collection's shape. Lists and arrays share ReadList, while maps walk the JSON object
 * themselves and turn each property name into a key through TryKey. Every entry is read by the
 * ordinary serializer with the caller's options, and each dropped one is logged through Dropped.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// Reads a stored list, array or map whose entries may be null (a damaged or hand-edited record): a null entry
/// is dropped with a warning, so one bad entry never makes the whole record unreadable or stops the start.
/// Writing is unchanged. Applied to the collection members of the farm and order records.
/// </summary>
public sealed class NullEntriesDroppedConverter : JsonConverterFactory
{
    /// <summary>
    /// Compares the exact generic type, so a member declared as an interface or as a subclass of
    /// List is not accepted.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsArray
        || typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() is var d && (d == typeof(List<>) || d == typeof(Dictionary<,>));

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        // Whatever is neither an array nor a List is taken for a Dictionary here, so a type added
        // to CanConvert needs its own branch.
        var converter = typeToConvert.IsArray
            ? typeof(ArrayConverter<>).MakeGenericType(typeToConvert.GetElementType()!)
            : typeToConvert.GetGenericTypeDefinition() == typeof(List<>)
                ? typeof(ListConverter<>).MakeGenericType(typeToConvert.GetGenericArguments())
                : typeof(MapConverter<,>).MakeGenericType(typeToConvert.GetGenericArguments());
        return (JsonConverter)Activator.CreateInstance(converter)!;
    }

    static void Dropped(string what) => Debug.LogWarning($"[Stored record] {what} was dropped.");

    static List<T>? ReadList<T>(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        // Only null entries are tolerated; a value of the wrong JSON kind still fails the read.
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"A list of {typeof(T).Name} was expected.");
        var list = new List<T>();
        // Positions are not kept: [5, null, 7] becomes a list of two with 7 at index 1.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var item = reader.TokenType == JsonTokenType.Null ? default : JsonSerializer.Deserialize<T>(ref reader, options);
            // The token is tested as well as the item, because the default of a value type such as
            // int is 0 and would pass as a real entry.
            if (reader.TokenType == JsonTokenType.Null || item is null) Dropped($"A null entry of a stored list of {typeof(T).Name}");
            else list.Add(item);
        }
        return list;
    }

    sealed class ListConverter<T> : JsonConverter<List<T>>
    {
        public override List<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadList<T>(ref reader, options);

        /// <summary>
        /// The same options are passed on, so the converter belongs on members and not in those
        /// options, where this call would lead back to itself without end.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value, options);
    }

    sealed class ArrayConverter<T> : JsonConverter<T[]>
    {
        public override T[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadList<T>(ref reader, options)?.ToArray();

        public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value, options);
    }

    sealed class MapConverter<TKey, TValue> : JsonConverter<Dictionary<TKey, TValue>> where TKey : notnull
    {
        public override Dictionary<TKey, TValue>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"A map of {typeof(TValue).Name} was expected.");
            var map = new Dictionary<TKey, TValue>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString() ?? "";
                reader.Read();
                // The value is read before the key is judged, so the reader has passed all of it
                // even when the entry is dropped. When a key occurs twice, the later valid entry
                // wins.
                var value = reader.TokenType == JsonTokenType.Null ? default : JsonSerializer.Deserialize<TValue>(ref reader, options);
                if (reader.TokenType == JsonTokenType.Null || value is null) Dropped($"The stored entry '{name}' without a value");
                else if (!TryKey(name, out var key)) Dropped($"The stored entry '{name}', whose key is not a {typeof(TKey).Name},");
                else map[key] = value;
            }
            return map;
        }

        static bool TryKey(string name, out TKey key)
        {
            // Only string and int keys are understood: for an int map "12" gives 12 and "x" gives
            // null, which drops the entry. With another key type every entry would be dropped.
            object? parsed = typeof(TKey) == typeof(string) ? name
                : typeof(TKey) == typeof(int) && int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number
                : null;
            key = parsed is TKey k ? k : default!;
            return parsed != null;
        }

        public override void Write(Utf8JsonWriter writer, Dictionary<TKey, TValue> value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value, options);
    }
}
