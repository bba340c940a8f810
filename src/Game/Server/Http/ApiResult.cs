using System.Net;
using System.Text.Json;
using Engine;

/// <summary>The value every REST call ends in: success or failure, the status, the record read, the error and the reply.</summary>
public readonly record struct ApiResult<T>(bool IsSuccess, int StatusCode, T? Data, string? Error, string? Raw, ApiProblemDetails? ProblemDetails)
{
    public void ThrowIfError()
    {
        if (IsSuccess) return;
        throw new HttpRequestException(Error ?? string.Format("HTTP error {0}", StatusCode));
    }

    public void Log() =>
        Debug.Log(string.Format("ApiResult<{0}>: IsSuccess={1}, StatusCode={2}, Error={3}", typeof(T).Name, IsSuccess ? "True" : "False",
            HttpStatusText.Reason(StatusCode), Error ?? ""));
}

/// <summary>A status as its reason phrase run together into one word (NotFound), or its number when it has none.</summary>
public static class HttpStatusText
{
    public static string Reason(int status) =>
        status is >= 100 and <= 999 && Enum.GetName((HttpStatusCode)status) is { } name ? name : status.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The problem details of a failed reply.</summary>
public sealed class ApiProblemDetails(string? title, int? status, string? detail, string? instance, string? type, string? errorType,
    IReadOnlyDictionary<string, JsonElement>? extensions)
{
    public string Title { get; } = title ?? "";
    public int? Status { get; } = status;
    public string Detail { get; } = detail ?? "";
    public string Instance { get; } = instance ?? "";
    public string Type { get; } = type ?? "";
    public string ErrorType { get; } = errorType ?? "";
    public IReadOnlyDictionary<string, JsonElement> Extensions { get; } = extensions ?? new Dictionary<string, JsonElement>();

    /// <summary>The first extension whose name equals <paramref name="key"/> ignoring case: a string's value, any other token's text.</summary>
    public bool TryGetExtensionString(string key, out string? value)
    {
        foreach (var (name, element) in Extensions)
        {
            if (!string.Equals(name, key, StringComparison.OrdinalIgnoreCase)) continue;
            value = element.ValueKind == JsonValueKind.String ? element.GetString() : element.GetRawText();
            return true;
        }
        value = null;
        return false;
    }
}
