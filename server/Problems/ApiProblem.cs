namespace Server.Problems;

/// <summary>
/// A refusal that ends a request with problem details. Handlers throw it; <see cref="ProblemMiddleware"/> writes it.
/// Its texts and extensions never carry a token, a code or a phone number.
/// </summary>
public sealed class ApiProblem(int status, string errorType, string title, IReadOnlyDictionary<string, object?>? extensions = null)
    : Exception(title)
{
    public int Status { get; } = status;
    public string ErrorType { get; } = errorType;
    public string Title { get; } = title;
    public IReadOnlyDictionary<string, object?> Extensions { get; } = extensions ?? new Dictionary<string, object?>();

    /// <summary>Seconds the client should wait before trying again (sent as Retry-After as well).</summary>
    public int? RetryAfterSeconds { get; init; }

    public static ApiProblem BadMember(string member, string title) =>
        new(StatusCodes.Status400BadRequest, "InvalidRequest", title, new Dictionary<string, object?> { ["member"] = member });

    public static ApiProblem BadBody(string title) => new(StatusCodes.Status400BadRequest, "InvalidRequest", title);

    public static ApiProblem Unauthorized() =>
        new(StatusCodes.Status401Unauthorized, "Unauthorized", "The access token is missing, invalid or expired.");
}
