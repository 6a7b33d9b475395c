using System.Collections.Concurrent;

namespace Brinzo.Platform;

/// <summary>
/// What a connection's reader thread received, waiting for the main thread's service step; its
/// handle is set while anything waits, so a caller can block until a message lands instead of polling.
/// </summary>
public sealed class IncomingQueue<T>
{
    private readonly ConcurrentQueue<T> _queue = new();
    private readonly ManualResetEventSlim _arrived = new(false);

    public WaitHandle Arrived => _arrived.WaitHandle;
    public int Count => _queue.Count;
    public bool IsEmpty => _queue.IsEmpty;

    public void Enqueue(T item)
    {
        _queue.Enqueue(item);
        _arrived.Set();
    }

    /// <summary>Called before the service step drains the queue; anything enqueued from here on sets the handle again.</summary>
    public void BeginDrain()
    {
        _arrived.Reset();
        if (!_queue.IsEmpty) _arrived.Set();
    }

    public bool TryDequeue(out T item) => _queue.TryDequeue(out item!);
}

/// <summary>A service client driven by a per-frame service step.</summary>
public interface IServicedClient
{
    void Service();
    /// <summary>Set while received messages wait for <see cref="Service"/>.</summary>
    WaitHandle IncomingArrived { get; }
}
