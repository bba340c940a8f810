namespace Engine.Tasks;

/// <summary>Awaitable waits on the engine clocks. Continuations resume on the main thread.</summary>
public static class EngineTask
{
    /// <summary>Completes once <paramref name="seconds"/> of scaled (or, with <paramref name="ignoreTimeScale"/>, real) time have passed.</summary>
    public static Task Delay(float seconds, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        Runtime.World.Timers.Add(seconds, ignoreTimeScale, nextFrame: false, cancellationToken);

    public static Task Delay(TimeSpan time, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        Delay((float)time.TotalSeconds, ignoreTimeScale, cancellationToken);

    /// <summary>Completes in the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) =>
        Runtime.World.Timers.Add(0f, false, nextFrame: true, cancellationToken);

    public static Task Yield(CancellationToken cancellationToken = default) => NextFrame(cancellationToken);

    /// <summary>Completes in the first frame in which <paramref name="condition"/> holds.</summary>
    public static async Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        while (!condition()) await NextFrame(cancellationToken);
    }
}

public static class TaskExtensions
{
    /// <summary>Runs a task without awaiting it; a failure is logged, a cancellation is not.</summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted) { Report(task); return; }
        task.ContinueWith(Report, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static void Report(Task t)
    {
        if (t.IsFaulted && t.Exception != null)
        {
            var inner = t.Exception.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            if (inner is not OperationCanceledException) Debug.LogException(inner);
        }
    }

    public static void Forget<T>(this Task<T> task) => ((Task)task).Forget();
}
