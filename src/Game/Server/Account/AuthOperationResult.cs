using Engine;

namespace Account.Auth;

/// <summary>The outcome of an account operation; <see cref="StatusCode"/> is present only on guest sign-in failures (0: no reply).</summary>
public sealed record AuthOperationResult(bool IsSuccess, string? Error = null, bool RequiresMerge = false, int? StatusCode = null)
{
    public static AuthOperationResult Success() => new(true);

    public static AuthOperationResult Failure(string? error, int? statusCode = null) => new(false, error, false, statusCode);

    public static AuthOperationResult MergeRequired() => new(false, null, true);
}

/// <summary>The outcome of a step that yields one value, such as an ID token; the value is never logged.</summary>
public sealed record AuthOperationResult<T>(bool IsSuccess, T? Value, string? Error)
{
    public static AuthOperationResult<T> Success(T value) => new(true, value, null);

    public static AuthOperationResult<T> Failure(string error) => new(false, default, error);

    public void Log() => Debug.Log($"AuthOperationResult<{typeof(T).Name}>: IsSuccess={(IsSuccess ? "True" : "False")}, Error={Error ?? ""}");
}
