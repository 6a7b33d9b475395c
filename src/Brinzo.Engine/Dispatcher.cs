using System.Collections.Concurrent;

namespace Brinzo.Engine;

/// <summary>
/// Hands work from network threads to the device's main thread; drained at the start of every
/// step. It also counts operations in flight, so a headless host can let them land before it
/// moves the clock.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _inFlight;

    public void Post(Action a) => _queue.Enqueue(a);

    public int InFlight => Volatile.Read(ref _inFlight);
    public bool HasQueued => !_queue.IsEmpty;

    public void BeginOperation() => Interlocked.Increment(ref _inFlight);
    public void EndOperation() => Interlocked.Decrement(ref _inFlight);

    /// <summary>Posts the completion and marks the operation finished in one step.</summary>
    public void Complete(Action a) { _queue.Enqueue(a); Interlocked.Decrement(ref _inFlight); }

    internal void Drain(Log log)
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { log.Error($"Callback failed: {e}"); }
        }
    }
}
