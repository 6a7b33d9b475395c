using Brinzo.Engine;

namespace Brinzo.Platform.Realtime;

/// <summary>
/// Requests whose reply has not arrived yet, told to the device's dispatcher as operations in
/// flight, so the headless host lets the replies land before it moves the clock.
/// </summary>
internal sealed class PendingReplies
{
    private readonly Dictionary<string, int> _waiting = new(StringComparer.Ordinal);
    public MainThreadDispatcher? Dispatcher { get; set; }

    public void Expect(string reply)
    {
        var d = Dispatcher;
        if (d == null) return;
        lock (_waiting) _waiting[reply] = _waiting.GetValueOrDefault(reply) + 1;
        d.BeginOperation();
    }

    /// <summary>Called on the network thread as a reply is queued.</summary>
    public void Arrived(string reply)
    {
        lock (_waiting)
        {
            if (_waiting.GetValueOrDefault(reply) == 0) return;
            _waiting[reply]--;
        }
        Dispatcher?.EndOperation();
    }

    /// <summary>The connection is gone: nothing more will answer.</summary>
    public void Clear()
    {
        int n;
        lock (_waiting) { n = _waiting.Values.Sum(); _waiting.Clear(); }
        for (int i = 0; i < n; i++) Dispatcher?.EndOperation();
    }
}
