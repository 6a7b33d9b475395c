using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Match;
using Brinzo.Protocol;

namespace Brinzo.Game.Menu;

/// <summary>
/// The player's history newest first, a page at a time: the server's online matches merged by
/// time with the practice matches kept on this device. Only what a page needs is fetched or read:
/// the server's rows a page of them ahead, the device's files by their names (the time leads them).
/// </summary>
public sealed class HistoryFeed
{
    public const int PageSize = 5;

    private readonly Device _device;
    private readonly MatchHistory? _server;
    private readonly List<string> _files;
    private int _nextFile;
    private readonly Queue<HistoryEntry> _fromServer = new();
    private string? _cursor;
    private bool _serverDone;
    private readonly List<List<HistoryEntry>> _pages = new();
    private bool _busy;

    /// <summary>The player's figures over his last matches (from the server's first page).</summary>
    public LuckFigures? Luck { get; private set; }
    /// <summary>Why the server's part is missing, when it is.</summary>
    public string? Problem { get; private set; }

    public HistoryFeed(Device device, MatchHistory? server)
    {
        _device = device;
        _server = server is { Available: true } ? server : null;
        _serverDone = _server == null;
        _files = MatchRecords.PracticeFiles(device);
    }

    public int PagesLoaded => _pages.Count;

    /// <summary>Whether a page after this one may exist.</summary>
    public bool HasPage(int index) => index < _pages.Count || (index == _pages.Count && (!_serverDone || _fromServer.Count > 0 || _nextFile < _files.Count));

    /// <summary>Page index (from 0), fetching what it needs; done gets null for a page past the end.</summary>
    public void Page(int index, Action<List<HistoryEntry>?> done)
    {
        if (index < _pages.Count) { done(_pages[index]); return; }
        if (index > _pages.Count || _busy) { done(null); return; }
        Fill(new List<HistoryEntry>(PageSize), done);
    }

    private HistoryEntry? _localHead;

    private HistoryEntry? LocalHead()
    {
        while (_localHead == null && _nextFile < _files.Count)
        {
            var r = MatchRecords.Read(_files[_nextFile++]);
            if (r != null) _localHead = HistoryEntry.Of(r, MatchIdentity.LocalPlayerId());
        }
        return _localHead;
    }

    private void Fill(List<HistoryEntry> page, Action<List<HistoryEntry>?> done)
    {
        while (page.Count < PageSize)
        {
            // The server's next row must be known before a local one can be put ahead of it.
            if (_fromServer.Count == 0 && !_serverDone) { FetchThen(() => Fill(page, done)); return; }
            var local = LocalHead();
            var remote = _fromServer.Count > 0 ? _fromServer.Peek() : null;
            if (local == null && remote == null) break;
            if (remote == null || (local != null && local.Record.FinishedUnixMs > remote.Record.FinishedUnixMs))
            {
                page.Add(local!);
                _localHead = null;
            }
            else page.Add(_fromServer.Dequeue());
        }
        if (page.Count == 0) { done(null); return; }
        _pages.Add(page);
        done(page);
    }

    private void FetchThen(Action next)
    {
        _busy = true;
        _server!.GetPage(_cursor, PageSize, r =>
        {
            _busy = false;
            if (_cursor == null) Luck = r.Luck;
            foreach (var m in r.Matches)
                if (HistoryEntry.Of(m, _server.PlayerId) is { } e) _fromServer.Enqueue(e);
            _cursor = r.NextCursor;
            _serverDone = r.NextCursor == null;
            next();
        }, e =>
        {
            _busy = false;
            Problem = "Online matches not loaded: " + e.ErrorMessage;
            _serverDone = true;
            next();
        });
    }
}
