namespace Brinzo.Server.Realtime;

public sealed class LobbyGrain : Grain, ILobbyGrain
{
    private const int Candidates = 8;

    private sealed class Entry
    {
        public required long Order;
        public required RoomListing Listing;
    }

    private readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
    private long _order;

    public override Task OnActivateAsync(CancellationToken ct)
    {
        DelayDeactivation(TimeSpan.FromDays(365));
        return Task.CompletedTask;
    }

    public Task Update(RoomListing listing)
    {
        if (listing.Removed) _rooms.Remove(listing.Name);
        else if (_rooms.TryGetValue(listing.Name, out var e)) e.Listing = listing;
        else _rooms[listing.Name] = new Entry { Order = ++_order, Listing = listing };
        return Task.CompletedTask;
    }

    public Task<string[]> FindRandom(Dictionary<string, object> expected, int maxPlayers)
    {
        var found = new List<Entry>();
        foreach (var e in _rooms.Values)
        {
            var r = e.Listing;
            if (!r.IsOpen || !r.IsVisible || r.PlayerCount >= r.MaxPlayers) continue;
            if (maxPlayers > 0 && r.MaxPlayers != maxPlayers) continue;
            if (!Matches(r.LobbyProperties, expected)) continue;
            found.Add(e);
        }
        found.Sort((a, b) => a.Order.CompareTo(b.Order));
        return Task.FromResult(found.Take(Candidates).Select(e => e.Listing.Name).ToArray());
    }

    private static bool Matches(Dictionary<string, object> have, Dictionary<string, object> expected)
    {
        foreach (var (k, v) in expected)
            if (!have.TryGetValue(k, out var h) || !h.Equals(v)) return false;
        return true;
    }

    public Task<RoomListing[]> List()
    {
        var list = _rooms.Values.Where(e => e.Listing.IsVisible).OrderBy(e => e.Order).Select(e => e.Listing).ToArray();
        return Task.FromResult(list);
    }
}
