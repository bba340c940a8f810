/*
 * Carries async work back to the thread that pumps and ticks it. Posted callbacks wait in a
 * concurrent queue until Pump runs them, while TimerQueue holds waits as uncompleted tasks that
 * Tick completes once their clock or frame is reached. Other threads may fill the callback queue,
 * but the timer list has no lock, so Add and Tick must share one thread.
 */
using System.Collections.Concurrent;

namespace Engine.Tasks;

/// <summary>Runs posted continuations on the main thread, pumped by the frame loop.</summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    int _mainThread = Environment.CurrentManagedThreadId;

    internal void BindToCurrentThread() => _mainThread = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Queueing from the main thread would block it on a pump that it has to run itself, so the
        // callback runs at once.
        if (Environment.CurrentManagedThreadId == _mainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        // The finally releases the waiting sender even if the callback throws; Pump then logs the
        // exception and the sender never sees it.
        Post(s => { try { d(s); } finally { done.Set(); } }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued now; work posted meanwhile waits for the next pump.</summary>
    internal void Pump()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal bool HasWork => !_queue.IsEmpty;
}

/// <summary>Delays and frame waits measured on the engine clocks, for async code on the main thread.</summary>
sealed class TimerQueue
{
    readonly List<Entry> _entries = new();

    sealed class Entry(TaskCompletionSource tcs, float due, bool unscaled, int frame)
    {
        public readonly TaskCompletionSource Tcs = tcs;
        public readonly float Due = due;
        public readonly bool Unscaled = unscaled;
        public readonly int Frame = frame;
        public CancellationTokenRegistration Registration;
    }

    public Task Add(float seconds, bool unscaled, bool nextFrame, CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var tcs = new TaskCompletionSource();
        var entry = new Entry(tcs, (unscaled ? Time.unscaledTime : Time.time) + Math.Max(0f, seconds), unscaled, nextFrame ? Time.frameCount : -1);
        // Cancelling only completes the task; its entry stays listed until the next Tick drops it.
        if (token.CanBeCanceled) entry.Registration = token.Register(() => tcs.TrySetCanceled(token));
        _entries.Add(entry);
        return tcs.Task;
    }

    public void Tick()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            bool due;
            if (e.Tcs.Task.IsCompleted) due = true;
            else if (e.Frame >= 0) due = Time.frameCount > e.Frame;
            else due = (e.Unscaled ? Time.unscaledTime : Time.time) >= e.Due;
            if (!due) continue;
            // Removal comes before completion because TrySetResult can run continuations inline,
            // and these may call Add. Stepping i back keeps the entry that slid into this slot
            // from being skipped.
            _entries.RemoveAt(i--);
            e.Registration.Dispose();
            e.Tcs.TrySetResult();
        }
    }
}
