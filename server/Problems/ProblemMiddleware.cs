using Server.Storage;

namespace Server.Problems;

/// <summary>
/// The outermost layer: every refusal, every bare status (404, 405, a body over the limit) and every fault ends
/// in problem details. A fault is logged by its type and message only, never with request data.
/// </summary>
public sealed class ProblemMiddleware(RequestDelegate next, ILogger<ProblemMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        ApiProblem? problem;
        try
        {
            await next(context);
            if (context.Response.HasStarted || context.Response.StatusCode < 400) return;
            problem = ProblemWriter.ForBareStatus(context.Response.StatusCode);
        }
        catch (ApiProblem refused)
        {
            problem = refused;
        }
        catch (BadHttpRequestException bad)
        {
            // Kestrel's own refusals: a body over the size limit, a malformed request, a form that cannot be read.
            problem = bad.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? ProblemWriter.ForBareStatus(bad.StatusCode)
                : ApiProblem.BadBody("The request could not be read.");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (StorageUnavailableException unavailable)
        {
            // Nothing of the request was written: a transient refusal the client tries again.
            logger.LogWarning("{Method} {Path} answered 503: {Reason}.", context.Request.Method, context.Request.Path, unavailable.Message);
            problem = new ApiProblem(StatusCodes.Status503ServiceUnavailable, unavailable.ErrorType, unavailable.Title) { RetryAfterSeconds = 1 };
        }
        catch (Exception fault)
        {
            logger.LogError("Unhandled {Type} for {Method} {Path}: {Message}", fault.GetType().Name, context.Request.Method,
                context.Request.Path, fault.Message);
            problem = new ApiProblem(StatusCodes.Status500InternalServerError, "InternalError", "The server failed to answer this request.");
        }
        if (context.Response.HasStarted) return;
        await ProblemWriter.WriteAsync(context, problem);
    }
}
