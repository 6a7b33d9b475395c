using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brinzo.Engine;
using Brinzo.Protocol;

namespace Brinzo.Platform.Backend;

/// <summary>
/// Writes of the player's user data that the backend has not yet acknowledged, kept in order on
/// disk, one queue per account. Only the head of the logged-in account's queue is ever in flight,
/// so an older balance can never land after a newer one. A write the server could not take now
/// (no answer, overload) waits and is sent again when the server answers; one refused for good is
/// logged and dropped so it cannot block those behind it. A queue is only ever sent with the
/// session ticket of its own account.
/// </summary>
public sealed partial class UserDataOutbox
{
    private sealed class Entry
    {
        public Dictionary<string, string> Data = new();
        public readonly List<Action> OnSent = new();
        public readonly List<Action<string>> OnRefused = new();
    }

    private static readonly float[] Backoff = { 1, 2, 4, 8, 15, 30 };
    private readonly Device _device;
    private readonly IBackendClient _client;
    private readonly string? _folder;
    private readonly Dictionary<string, List<Entry>> _queues = new(StringComparer.Ordinal);
    private Entry? _inFlight;
    private int _failures;
    private bool _sessionExpiredRaised;
    private readonly List<(string account, Action<bool> done)> _flushWaiters = new();

    /// <summary>A write was refused because the session ticket is no longer valid; log in again.</summary>
    public event Action? SessionExpired;

    /// <param name="folder">where the queues are kept; null keeps them in memory</param>
    public UserDataOutbox(Device device, IBackendClient client, string? folder)
    {
        _device = device;
        _client = client;
        _folder = folder;
        client.Answered += Pump;
        client.SessionChanged += () => { _sessionExpiredRaised = false; _failures = 0; Pump(); };
    }

    /// <summary>Queues a write for the account and sends it when its turn comes.</summary>
    public void Enqueue(string accountId, IReadOnlyDictionary<string, string> data, Action? onSent = null, Action<string>? onRefused = null)
    {
        var q = Queue(accountId);
        // Merging into a waiting tail keeps the queue short and gives the same end state:
        // the tail is the newest write, and later values of a key replace earlier ones.
        Entry tail;
        if (q.Count > 0 && q[^1] != _inFlight) tail = q[^1];
        else { tail = new Entry(); q.Add(tail); }
        foreach (var kv in data) tail.Data[kv.Key] = kv.Value;
        if (onSent != null) tail.OnSent.Add(onSent);
        if (onRefused != null) tail.OnRefused.Add(onRefused);
        Persist(accountId);
        Pump();
    }

    /// <summary>Requests sent so far (merged writes travel as one).</summary>
    public int RequestsSent { get; private set; }

    /// <summary>Writes of the account still waiting (the one in flight included).</summary>
    public int PendingCount(string accountId) => Queue(accountId).Count;

    /// <summary>The values the account's waiting writes will leave on the backend, oldest first
    /// overwritten by newer; laid over a record read while writes were still waiting.</summary>
    public Dictionary<string, string> PendingValues(string accountId)
    {
        var merged = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in Queue(accountId)) foreach (var kv in e.Data) merged[kv.Key] = kv.Value;
        return merged;
    }

    /// <summary>Calls done(true) once the account's queue is empty, or done(false) as soon as a
    /// send finds the server unreachable (the writes stay queued).</summary>
    public void WhenFlushed(string accountId, Action<bool> done)
    {
        if (Queue(accountId).Count == 0) { done(true); return; }
        _flushWaiters.Add((accountId, done));
        Pump();
    }

    /// <summary>Sends the head of the logged-in account's queue unless one is in flight.</summary>
    public void Pump()
    {
        if (_inFlight != null) return;
        var account = _client.PlayFabId;
        if (account == null || !_client.HasSession) return;
        var q = Queue(account);
        if (q.Count == 0) { NotifyFlushed(account, true); return; }
        var entry = q[0];
        _inFlight = entry;
        RequestsSent++;
        var data = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var kv in entry.Data) data[kv.Key] = kv.Value;
        _client.UpdateUserData(new UpdateUserDataRequest { Data = data, Permission = UserDataPermission.Public },
            r => Done(account, entry, null, r),
            e => Done(account, entry, e));
    }

    private void Done(string account, Entry entry, BackendError? error, UpdateUserDataResult? result = null)
    {
        _inFlight = null;
        var q = Queue(account);
        if (error != null && !error.IsTransient && !error.IsSessionError && entry.Data.Count > 1)
        {
            // Writes merged while waiting may hide a good value behind a bad one: send each key
            // on its own, in place, so only what the server refuses is lost.
            int at = q.IndexOf(entry);
            if (at >= 0)
            {
                q.RemoveAt(at);
                var pieces = entry.Data.Select(kv => new Entry { Data = new() { [kv.Key] = kv.Value } }).ToList();
                pieces[^1].OnSent.AddRange(entry.OnSent);
                pieces[^1].OnRefused.AddRange(entry.OnRefused);
                q.InsertRange(at, pieces);
                Persist(account);
            }
            Pump();
            return;
        }

        if (error == null || (!error.IsTransient && !error.IsSessionError))
        {
            q.Remove(entry);
            Persist(account);
            _failures = 0;
            if (result is { ClaimRefused: true, ServerData: { } server }) TakeServerValues(account, entry, server);
            if (error == null) foreach (var a in entry.OnSent) a();
            else
            {
                _device.Log.Error("Data write refused and dropped: " + error);
                foreach (var a in entry.OnRefused) a(error.ErrorMessage);
            }
            Pump();
            return;
        }

        if (error.IsSessionError)
        {
            _device.Log.Warning("Data write waits for a fresh login: " + error.Error);
            if (!_sessionExpiredRaised) { _sessionExpiredRaised = true; SessionExpired?.Invoke(); }
            return;
        }

        _device.Log.Warning($"Data write waits to be sent again ({q.Count} waiting): {error.ErrorMessage}");
        NotifyFlushed(account, false);
        float delay = Backoff[Math.Min(_failures, Backoff.Length - 1)];
        _failures++;
        _device.Scheduler.Cancel(this, "retry");
        _device.Scheduler.After(delay, Pump, this, "retry");
    }

    private void TakeServerValues(string account, Entry entry, Dictionary<string, string> server)
    {
        _device.Log.Warning("Data write's balance refused by the server; its values are taken: " + string.Join(", ", entry.Data.Keys));
        // A key a later write still carries is judged with that write; its answer decides it.
        var later = PendingValues(account);
        var taken = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kv in server) if (!later.ContainsKey(kv.Key)) taken[kv.Key] = kv.Value;
        ClaimRefused?.Invoke(account, taken);
    }

    /// <summary>The server refused the economy values of a write and answered with its own
    /// (account, key to value); the record shown should take them.</summary>
    public event Action<string, IReadOnlyDictionary<string, string>>? ClaimRefused;

    private void NotifyFlushed(string account, bool flushed)
    {
        if (_flushWaiters.Count == 0) return;
        var ready = _flushWaiters.FindAll(w => w.account == account);
        _flushWaiters.RemoveAll(w => w.account == account);
        foreach (var w in ready) w.done(flushed);
    }

    // ---- storage ------------------------------------------------------------------------------

    private List<Entry> Queue(string accountId)
    {
        if (_queues.TryGetValue(accountId, out var q)) return q;
        q = Load(accountId);
        _queues[accountId] = q;
        return q;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeName();

    private string? FileOf(string accountId)
    {
        if (_folder == null) return null;
        // Account ids come from the server; anything unusual is hashed rather than used as a path.
        var name = SafeName().IsMatch(accountId) ? accountId : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(accountId)));
        return Path.Combine(_folder, "outbox-" + name + ".json");
    }

    private List<Entry> Load(string accountId)
    {
        var list = new List<Entry>();
        var path = FileOf(accountId);
        if (path == null || !File.Exists(path)) return list;
        try
        {
            var stored = JsonSerializer.Deserialize<List<Dictionary<string, string>>>(File.ReadAllBytes(path));
            if (stored != null) foreach (var d in stored) list.Add(new Entry { Data = d });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _device.Log.Warning($"Unsent data writes could not be read ({e.GetType().Name}); they are lost");
        }
        return list;
    }

    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);

    /// <summary>Saves the account's queue at the end of this frame: a burst of writes costs one
    /// file write, not one each.</summary>
    private void Persist(string accountId)
    {
        if (_folder == null) return;
        if (_dirty.Count == 0) _device.Scheduler.After(0, SaveDirty, this, "save");
        _dirty.Add(accountId);
    }

    /// <summary>Writes every changed queue to disk now.</summary>
    public void SaveDirty()
    {
        foreach (var account in _dirty) Save(account);
        _dirty.Clear();
    }

    private void Save(string accountId)
    {
        var path = FileOf(accountId);
        if (path == null) return;
        try
        {
            var q = Queue(accountId);
            if (q.Count == 0) { if (File.Exists(path)) File.Delete(path); return; }
            Directory.CreateDirectory(_folder!);
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                fs.Write(JsonSerializer.SerializeToUtf8Bytes(q.Select(e => e.Data).ToList()));
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _device.Log.Warning("Unsent data writes could not be saved: " + e.Message);
        }
    }
}
