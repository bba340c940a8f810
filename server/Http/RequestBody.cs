using System.Text;
using System.Text.Json;
using Server.Problems;

namespace Server.Http;

/// <summary>
/// A request's JSON body, read whole under the size limit and checked member by member, so that every body that is
/// not the record's shape is refused with the name of the member at fault, before anything is written.
/// </summary>
public sealed class RequestBody
{
    public const int MaxBytes = 1024 * 1024;

    static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 32 };

    readonly JsonElement _root;

    RequestBody(JsonElement root) => _root = root;

    public static async Task<RequestBody> ReadAsync(HttpContext context)
    {
        using var document = ParseObject(await ReadLimitedAsync(context), ParseOptions);
        return new RequestBody(document.RootElement.Clone());
    }

    /// <summary>A body that must be a JSON object in strict UTF-8; 400 otherwise.</summary>
    public static JsonDocument ParseObject(byte[] bytes, JsonDocumentOptions options)
    {
        if (bytes.Length == 0) throw ApiProblem.BadBody("The request body is empty; a JSON object was expected.");
        // The JSON reader leaves broken UTF-8 inside strings for later; it is refused here, before anything reads it.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw ApiProblem.BadBody("The request body is not UTF-8 text.");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.AsMemory(), options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            throw ApiProblem.BadBody("The request body is not JSON.");
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw ApiProblem.BadBody("The request body must be a JSON object.");
        }
        return document;
    }

    /// <summary>The body's bytes; 413 when the declared or the actual length passes <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]> ReadLimitedAsync(HttpContext context, int maxBytes = MaxBytes)
    {
        if (context.Request.ContentLength > maxBytes) throw ProblemWriter.TooLarge(maxBytes);
        if (maxBytes > MaxBytes && context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = maxBytes;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw ProblemWriter.TooLarge(maxBytes);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>A text member that must be present and not blank.</summary>
    public string RequireText(string member, int maxLength = 512)
    {
        var value = OptionalText(member, maxLength);
        if (string.IsNullOrWhiteSpace(value)) throw ApiProblem.BadMember(member, $"The member \"{member}\" is missing or empty.");
        return value;
    }

    /// <summary>A text member that may be missing or null; any other kind of value is refused.</summary>
    public string? OptionalText(string member, int maxLength = 512)
    {
        if (!TryGet(member, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw ApiProblem.BadMember(member, $"The member \"{member}\" must be a text.");
        string text;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // An escape such as \uD800 that is no character.
            throw ApiProblem.BadMember(member, $"The member \"{member}\" is not valid Unicode text.");
        }
        if (text.Length > maxLength) throw ApiProblem.BadMember(member, $"The member \"{member}\" is longer than {maxLength} characters.");
        return text;
    }

    /// <summary>An enumeration member written by name (any letter case) or by number, as the game's JSON rules allow.</summary>
    public TEnum RequireEnum<TEnum>(string member) where TEnum : struct, Enum
    {
        if (TryGet(member, out var value))
        {
            if (value.ValueKind == JsonValueKind.String && Enum.TryParse<TEnum>(value.GetString(), ignoreCase: true, out var named)
                && !int.TryParse(value.GetString(), out _) && Enum.IsDefined(named))
                return named;
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && Enum.IsDefined(typeof(TEnum), number))
                return (TEnum)Enum.ToObject(typeof(TEnum), number);
        }
        throw ApiProblem.BadMember(member, $"The member \"{member}\" must be one of: {string.Join(", ", Enum.GetNames<TEnum>())}.");
    }

    /// <summary>A GUID text member (the ids of players).</summary>
    public string RequireId(string member)
    {
        var text = RequireText(member, 64);
        if (!Guid.TryParse(text, out var id)) throw ApiProblem.BadMember(member, $"The member \"{member}\" must be a GUID text.");
        return id.ToString("D");
    }

    // Names are matched ignoring case, as the game's reader does.
    bool TryGet(string member, out JsonElement value)
    {
        try
        {
            foreach (var property in _root.EnumerateObject())
            {
                if (!string.Equals(property.Name, member, StringComparison.OrdinalIgnoreCase)) continue;
                value = property.Value;
                return true;
            }
        }
        catch (InvalidOperationException)
        {
            throw ApiProblem.BadBody("A member name of the request body is not valid Unicode text.");
        }
        value = default;
        return false;
    }
}
