/*
 * Turns objects into JSON text and back for strings, files and build assets, using settings that
 * are built on first use and kept in static fields. BuildWire sets the naming rules and the
 * converters for numbers, enumerations and untyped values; BuildShared adds one converter for each
 * engine value type. ToJson and FromJson do the work for the file, asset, copy and try variants.
 * RegisterPolymorphic fills a table that SafeTypeBinder copies into type metadata, so
 * registrations must come before the polymorphic settings are first asked for.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;

/// <summary>
/// How server-facing records become JSON and back: camel-case names (explicit ones too), map keys camel-cased on
/// write only, enumerations by declared name, nulls left out, unknown members ignored. The shared settings add the
/// engine's vectors, rotations, colours and rectangles.
/// </summary>
public static class JsonHelper
{
    static JsonSerializerOptions? _default;
    /// <summary>
    /// Also a latch: once it is set, RegisterPolymorphic refuses further types.
    /// </summary>
    static JsonSerializerOptions? _polymorphic;
    static readonly Dictionary<Type, List<(Type Derived, string Name)>> Polymorphic = new();

    /// <summary>The shared settings, built once.</summary>
    public static JsonSerializerOptions DefaultSettings => _default ??= BuildShared();

    /// <summary>The shared settings that also read the derived types registered with <see cref="RegisterPolymorphic"/>.</summary>
    public static JsonSerializerOptions DefaultPolymorphicSettings => _polymorphic ??= BuildShared(polymorphic: true);

    /// <summary>
    /// Clears the cached settings together with the table, because settings built earlier keep
    /// metadata made from the old registrations. Afterwards RegisterPolymorphic accepts types
    /// again.
    /// </summary>
    internal static void ResetStatics()
    {
        _default = null;
        _polymorphic = null;
        Polymorphic.Clear();
    }

    /// <summary>The wire settings, without the engine values.</summary>
    internal static JsonSerializerOptions BuildWire(bool polymorphic = false)
    {
        // Strict number handling refuses a quoted "5" for an int member. IgnoreCycles writes null
        // where an object meets itself again. Case-insensitive matching lets GemNeeded in a reply
        // fill the member named gemNeeded.
        var options = new JsonSerializerOptions
        {
            WriteIndented = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            ReferenceHandler = ReferenceHandler.IgnoreCycles,
            DictionaryKeyPolicy = CamelCase.Policy,
            PropertyNameCaseInsensitive = true,
            NumberHandling = JsonNumberHandling.Strict,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver
            {
                Modifiers = { CamelCaseEveryMember, UseNonPublicConstructors },
            },
        };
        // The modifier has to be added before the options are first used, since a used resolver no
        // longer accepts changes.
        if (polymorphic) ((DefaultJsonTypeInfoResolver)options.TypeInfoResolver).Modifiers.Add(SafeTypeBinder.Apply);
        options.Converters.Add(new FiniteDoubleConverter());
        options.Converters.Add(new FiniteFloatConverter());
        options.Converters.Add(new UntypedValueConverter());
        options.Converters.Add(new EnumByNameConverterFactory());
        return options;
    }

    static JsonSerializerOptions BuildShared(bool polymorphic = false)
    {
        var options = BuildWire(polymorphic);
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new Vector4Converter());
        options.Converters.Add(new QuaternionConverter());
        options.Converters.Add(new ColorConverter());
        options.Converters.Add(new RectConverter());
        return options;
    }

    /// <summary>
    /// The pretty flag overrides the settings' own WriteIndented. Settings that were not used yet
    /// are switched in place, so the caller's object changes; used ones are copied.
    /// </summary>
    public static string ToJson(object? obj, bool pretty = false, JsonSerializerOptions? settings = null)
    {
        settings ??= DefaultSettings;
        // A settings object is fixed once used; a layout it does not have is written through a copy.
        if (settings.WriteIndented != pretty)
        {
            if (settings.IsReadOnly) settings = new JsonSerializerOptions(settings) { WriteIndented = pretty };
            else settings.WriteIndented = pretty;
        }
        // The runtime type is used, so a subclass's members are written too. Null has no type and
        // gives the text null.
        return JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), settings);
    }

    /// <summary>
    /// Does not return null: blank text throws ArgumentException, and the JSON literal null throws
    /// JsonException. TryFromJson catches both.
    /// </summary>
    public static object FromJson(string? json, Type type, JsonSerializerOptions? settings = null)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new ArgumentException("JSON is null or empty.", nameof(json));
        return JsonSerializer.Deserialize(json, type, settings ?? DefaultSettings)
               ?? throw new JsonException("Deserialized to null for type " + type.FullName + ".");
    }

    public static T FromJson<T>(string? json, JsonSerializerOptions? settings = null) => (T)FromJson(json, typeof(T), settings);

    /// <summary>Whether <paramref name="json"/> is one well-formed JSON value.</summary>
    public static bool IsValidJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            // Checks the syntax alone, so the literal null passes here although FromJson refuses
            // it. The using gives the document's rented buffers back.
            using var _ = JsonDocument.Parse(json);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Turns the expected failures of FromJson into false and a message; other exceptions still
    /// reach the caller.
    /// </summary>
    public static bool TryFromJson<T>(string? json, out T? value, out string? error, JsonSerializerOptions? settings = null)
    {
        try
        {
            value = FromJson<T>(json, settings);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException or InvalidCastException)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Writes and reads back, so members that are not serialized are lost. A null value throws,
    /// because FromJson refuses the text null.
    /// </summary>
    public static T DeepCopy<T>(T value, JsonSerializerOptions? settings = null) => FromJson<T>(ToJson(value, false, settings), settings);

    /// <summary>
    /// The text is complete before the file is touched, so an object that fails to serialize leaves
    /// an existing file alone.
    /// </summary>
    public static void WriteFile(string path, object? obj, bool pretty = false, JsonSerializerOptions? settings = null) =>
        AtomicFile.WriteAllText(path, ToJson(obj, pretty, settings));

    public static T ReadFile<T>(string path, JsonSerializerOptions? settings = null) => FromJson<T>(File.ReadAllText(path), settings);

    /// <summary>A JSON text asset of the build, read into <typeparamref name="T"/>; none when the asset is missing.</summary>
    public static T? ReadResource<T>(string assetPath, JsonSerializerOptions? settings = null) where T : class =>
        GameAssets.ReadText(assetPath) is { } text ? FromJson<T>(text, settings) : null;

    /// <summary>
    /// Allows <paramref name="derived"/> to be read where <paramref name="baseType"/> is declared, named by "$type" =
    /// <paramref name="name"/>. Only registered names are ever read; any other "$type" fails the read.
    /// </summary>
    public static void RegisterPolymorphic(Type baseType, Type derived, string? name = null)
    {
        // A concrete base type passes as its own derived type; interfaces and abstract classes are
        // turned down as derived.
        if (!baseType.IsAssignableFrom(derived) || derived.IsAbstract)
            throw new ArgumentException($"{derived.FullName} is not a concrete type derived from {baseType.FullName}.", nameof(derived));
        // The table is copied into a type's metadata when the settings first meet that type, so a
        // later entry could go unseen.
        if (_polymorphic != null) throw new InvalidOperationException("Derived types must be registered before the polymorphic settings are first used.");
        if (!Polymorphic.TryGetValue(baseType, out var list)) Polymorphic[baseType] = list = new();
        list.Add((derived, name ?? derived.Name));
    }

    /// <summary>The whitelist of derived types that polymorphic reading may create.</summary>
    public static class SafeTypeBinder
    {
        /// <summary>
        /// Both types are compared exactly, so a subclass of a registered type needs an entry of
        /// its own.
        /// </summary>
        public static bool IsAllowed(Type baseType, Type derived) =>
            Polymorphic.TryGetValue(baseType, out var list) && list.Any(entry => entry.Derived == derived);

        /// <summary>
        /// Runs while the resolver builds a type's metadata; a type without registrations is left
        /// unchanged.
        /// </summary>
        internal static void Apply(JsonTypeInfo info)
        {
            if (!Polymorphic.TryGetValue(info.Type, out var list)) return;
            // FailSerialization concerns writing: a value whose type is not registered throws
            // instead of being written as its base.
            var options = new JsonPolymorphismOptions { UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization };
            foreach (var (derived, name) in list) options.DerivedTypes.Add(new JsonDerivedType(derived, name));
            info.PolymorphismOptions = options;
        }
    }

    // ---- resolver modifiers ----------------------------------------------------------------------------

    static void CamelCaseEveryMember(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in info.Properties) property.Name = CamelCase.Convert(property.Name);
    }

    static void UseNonPublicConstructors(JsonTypeInfo info)
    {
        // A set CreateObject means the type can already be created. Abstract types cannot be
        // created at all, and structs need no constructor.
        if (info.Kind != JsonTypeInfoKind.Object || info.CreateObject != null || info.Type.IsAbstract || info.Type.IsValueType) return;
        var constructor = info.Type.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        if (constructor != null) info.CreateObject = () => constructor.Invoke(null);
    }
}

/// <summary>The camel case of the wire: the leading run of capitals is lowered, so ID is id and URLValue urlValue.</summary>
public sealed class CamelCase : JsonNamingPolicy
{
    public static readonly CamelCase Policy = new();

    /// <summary>
    /// The serializer calls this for map keys; member names reach Convert through the resolver
    /// modifier.
    /// </summary>
    public override string ConvertName(string name) => Convert(name);

    public static string Convert(string name)
    {
        if (string.IsNullOrEmpty(name) || !char.IsUpper(name[0])) return name;
        var chars = name.ToCharArray();
        chars[0] = char.ToLowerInvariant(chars[0]);
        for (var i = 1; i < chars.Length && char.IsUpper(chars[i]); i++)
        {
            var last = i == chars.Length - 1;
            // Testing for the end first keeps i + 1 within the array when the whole name is
            // capitals.
            if (last || char.IsUpper(chars[i + 1]))
            {
                chars[i] = char.ToLowerInvariant(chars[i]);
                continue;
            }
            // The capital that starts the next word stays, unless a space ends it.
            if (chars[i + 1] == ' ') chars[i] = char.ToLowerInvariant(chars[i]);
            break;
        }
        return new string(chars);
    }
}

/// <summary>Enumerations as the member's declared name (the first one, where names share a value); read from a name in any case or a number.</summary>
sealed class EnumByNameConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// A nullable enumeration is not matched here; the serializer unwraps it and then asks for the
    /// enumeration itself.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(EnumByName<>).MakeGenericType(typeToConvert))!;

    sealed class EnumByName<T> : JsonConverter<T> where T : struct, Enum
    {
        /// <summary>
        /// GetFields promises no order, so sorting by metadata token restores the declared one, on
        /// which the choice among names sharing a value depends.
        /// </summary>
        static readonly FieldInfo[] Members = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.MetadataToken).ToArray();

        /// <summary>
        /// For SkipTimeType, 1, "1" and "order" all read as Order. A number without a member, such
        /// as 7, is accepted as that bare value, while 1.5 and unknown names throw JsonException.
        /// </summary>
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number)
                return (T)Enum.ToObject(typeof(T), reader.TryGetInt64(out var n) ? n : throw new JsonException($"{reader.GetDouble()} is no {typeof(T).Name}."));
            if (reader.TokenType != JsonTokenType.String) throw new JsonException($"A {typeof(T).Name} must be a name or a number.");
            var text = reader.GetString() ?? "";
            foreach (var member in Members)
                if (string.Equals(member.Name, text, StringComparison.OrdinalIgnoreCase)) return (T)member.GetValue(null)!;
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) return (T)Enum.ToObject(typeof(T), number);
            throw new JsonException($"'{text}' is no {typeof(T).Name}.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            // A value without a name, such as a combination of flags, falls through and is written
            // as a number, which Read accepts again.
            foreach (var member in Members)
            {
                if (!EqualityComparer<T>.Default.Equals((T)member.GetValue(null)!, value)) continue;
                writer.WriteStringValue(member.Name);
                return;
            }
            writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>Not-a-number and the infinities are written as 0: the server's reader takes none of them.</summary>
sealed class FiniteDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDouble();

    /// <summary>
    /// The writer throws on such values, so without the swap one of them would fail the whole
    /// document.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(double.IsFinite(value) ? value : 0d);
}

/// <summary>
/// Converters match the exact type, so float needs its own beside the one for double.
/// </summary>
sealed class FiniteFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetSingle();

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(float.IsFinite(value) ? value : 0f);
}

/// <summary>Values read without a target type: numbers as double (whole ones as long), date-like texts as dates with offset, objects as maps.</summary>
sealed class UntypedValueConverter : JsonConverter<object>
{
    /// <summary>
    /// Enters on the value's first token and must leave on its last, so that the array and object
    /// loops can call it for nested values.
    /// </summary>
    public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            // Reached for nested nulls; the serializer handles a null at the top itself, without
            // calling the converter.
            case JsonTokenType.Null: return null;
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Number:
                return reader.TryGetInt64(out var whole) ? whole : reader.GetDouble();
            case JsonTokenType.String:
                var text = reader.GetString()!;
                // The length test comes first so that positions 4 and 10 exist. The form
                // yyyy-MM-ddTHH:mm:ss has exactly 19 characters; a date without a time stays text.
                // A time without an offset takes the machine's local one.
                if (text.Length >= 19 && text[4] == '-' && text[10] == 'T'
                    && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date)) return date;
                return text;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(Read(ref reader, typeof(object), options));
                return list;
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString()!;
                    reader.Read();
                    // A name that occurs twice keeps its last value.
                    map[name] = Read(ref reader, typeof(object), options);
                }
                return map;
            default:
                throw new JsonException($"Unexpected {reader.TokenType}.");
        }
    }

    public override void Write(Utf8JsonWriter writer, object value, JsonSerializerOptions options)
    {
        // A bare object has no members. Passing it on would pick this converter again for
        // typeof(object) and recurse without end.
        if (value.GetType() == typeof(object))
        {
            writer.WriteStartObject();
            writer.WriteEndObject();
            return;
        }
        JsonSerializer.Serialize(writer, value, value.GetType(), options);
    }
}

/// <summary>One engine value as one JSON object of single-precision members; missing members take their default.</summary>
abstract class ComponentsConverter<T>(string[] names, float[] defaults) : JsonConverter<T>
{
    /// <summary>
    /// The array follows the order of names, and Parts has to return its values in the same order
    /// and number.
    /// </summary>
    protected abstract T Make(float[] c);
    protected abstract float[] Parts(T value);

    /// <summary>
    /// For a Vector2, {"y":3,"tag":{"x":9}} gives (0, 3): tag is unknown, and its nested x is
    /// skipped with it. An array such as [0,3] is refused.
    /// </summary>
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"A {typeof(T).Name} must be a JSON object.");
        // The defaults are shared by all reads of this converter, so each read fills a copy;
        // otherwise one value's members would leak into the next.
        var c = (float[])defaults.Clone();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            // Case counts here, so X is unknown; the case-insensitive option does not reach into
            // converters.
            var index = Array.IndexOf(names, name);
            // A known name with a null or a text keeps its default. Skip passes over a nested
            // object or array and does nothing on a plain value.
            if (index >= 0 && reader.TokenType == JsonTokenType.Number) c[index] = (float)reader.GetDouble();
            else reader.Skip();
        }
        return Make(c);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        var parts = Parts(value);
        writer.WriteStartObject();
        for (var i = 0; i < names.Length; i++) writer.WriteNumber(names[i], float.IsFinite(parts[i]) ? parts[i] : 0f);
        writer.WriteEndObject();
    }
}

sealed class Vector2Converter() : ComponentsConverter<Vector2>(["x", "y"], [0, 0])
{
    protected override Vector2 Make(float[] c) => new(c[0], c[1]);
    protected override float[] Parts(Vector2 v) => [v.X, v.Y];
}

sealed class Vector3Converter() : ComponentsConverter<Vector3>(["x", "y", "z"], [0, 0, 0])
{
    protected override Vector3 Make(float[] c) => new(c[0], c[1], c[2]);
    protected override float[] Parts(Vector3 v) => [v.X, v.Y, v.Z];
}

sealed class Vector4Converter() : ComponentsConverter<Vector4>(["x", "y", "z", "w"], [0, 0, 0, 0])
{
    protected override Vector4 Make(float[] c) => new(c[0], c[1], c[2], c[3]);
    protected override float[] Parts(Vector4 v) => [v.X, v.Y, v.Z, v.W];
}

/// <summary>
/// w defaults to 1, so an empty object gives (0, 0, 0, 1), the identity rotation, while a Vector4
/// with the same names gets w = 0.
/// </summary>
sealed class QuaternionConverter() : ComponentsConverter<Quaternion>(["x", "y", "z", "w"], [0, 0, 0, 1])
{
    protected override Quaternion Make(float[] c) => new(c[0], c[1], c[2], c[3]);
    protected override float[] Parts(Quaternion q) => [q.X, q.Y, q.Z, q.W];
}

/// <summary>
/// Alpha defaults to 1, so a colour sent as r, g and b alone is opaque.
/// </summary>
sealed class ColorConverter() : ComponentsConverter<Color>(["r", "g", "b", "a"], [0, 0, 0, 1])
{
    protected override Color Make(float[] c) => new(c[0], c[1], c[2], c[3]);
    protected override float[] Parts(Color c) => [c.r, c.g, c.b, c.a];
}

/// <summary>
/// Written as position and size, so width and height are lengths and not a second corner.
/// </summary>
sealed class RectConverter() : ComponentsConverter<Rect>(["x", "y", "width", "height"], [0, 0, 0, 0])
{
    protected override Rect Make(float[] c) => new(c[0], c[1], c[2], c[3]);
    protected override float[] Parts(Rect r) => [r.x, r.y, r.width, r.height];
}
