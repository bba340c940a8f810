/*
 * Turns an ApiProblem into the HTTP response that ProblemMiddleware sends. WriteAsync sets the
 * status and headers and takes the body from ToJson, while ForBareStatus builds a problem for an
 * error status that has none. Nothing is stored between calls.
 */
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;

namespace Server.Problems;

/// <summary>
/// Writes problem details in the server's one shape: "title", an integer "status" and "errorType" at the top, and
/// every further member under "extensions".
/// </summary>
public static class ProblemWriter
{
    public const string ContentType = "application/problem+json";

    public static Task WriteAsync(HttpContext context, ApiProblem problem)
    {
        var response = context.Response;
        // Drops headers and body set before the refusal. Clear throws once the response has
        // started, so the caller must check HasStarted first, as ProblemMiddleware does.
        response.Clear();
        response.StatusCode = problem.Status;
        if (problem.RetryAfterSeconds is { } seconds) response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (problem.Status == StatusCodes.Status401Unauthorized) response.Headers.WWWAuthenticate = "Bearer";
        response.ContentType = ContentType;
        return response.WriteAsync(ToJson(problem), context.RequestAborted);
    }

    public static string ToJson(ApiProblem problem)
    {
        var body = new Dictionary<string, object?>
        {
            ["title"] = problem.Title,
            ["status"] = problem.Status,
            ["errorType"] = problem.ErrorType,
        };
        // Copied so that adding the retry time leaves the problem's own dictionary unchanged.
        var extensions = new Dictionary<string, object?>(problem.Extensions);
        if (problem.RetryAfterSeconds is { } seconds) extensions["retryAfterSeconds"] = seconds;
        if (extensions.Count > 0) body["extensions"] = extensions;
        return JsonSerializer.Serialize(body, WireJson.Options);
    }

    /// <summary>The problem for a status that came with no body of its own (no such path, wrong method, ...).</summary>
    public static ApiProblem ForBareStatus(int status) => status switch
    {
        StatusCodes.Status404NotFound => new(status, "NotFound", "There is no such endpoint."),
        StatusCodes.Status405MethodNotAllowed => new(status, "MethodNotAllowed", "This endpoint does not take that method."),
        StatusCodes.Status413PayloadTooLarge => TooLarge(Http.RequestBody.MaxBytes),
        _ => new(status, ReasonName(status), ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } phrase ? phrase : "Request failed."),
    };

    /// <summary>
    /// The limit is shown in whole megabytes by integer division: 8 * 1024 * 1024 reads as 8 MB,
    /// and a remainder is dropped.
    /// </summary>
    public static ApiProblem TooLarge(int maxBytes) =>
        new(StatusCodes.Status413PayloadTooLarge, "PayloadTooLarge", $"The request body is larger than {maxBytes / (1024 * 1024)} MB.");

    /// <summary>
    /// Builds the errorType from the reason phrase: 415 gives "UnsupportedMediaType", and a status
    /// without a phrase, such as 599, gives "599".
    /// </summary>
    static string ReasonName(int status) => ReasonPhrases.GetReasonPhrase(status).Replace(" ", "").Replace("-", "") is { Length: > 0 } name ? name : status.ToString();
}
