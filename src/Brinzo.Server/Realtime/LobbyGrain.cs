/*
 * Keeps the lobby's list of rooms in memory and answers searches and paged listings from it. Rooms
 * enter, change and leave only through Update, and each entry carries a serial number that
 * FindRandom and List sort by, so both go from the earliest listed room to the latest.
 */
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
        // The list lives only in this activation's fields, so being collected as idle would empty
        // it.
        DelayDeactivation(TimeSpan.FromDays(365));
        return Task.CompletedTask;
    }

    public Task Update(RoomListing listing)
    {
        // A changed listing keeps its Order and so its place; a room removed and listed again goes
        // to the end.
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
        // Extra properties of the room are ignored, and an empty filter matches. Equals compares
        // boxed values by type too: an int 2 does not match a long 2.
        foreach (var (k, v) in expected)
            if (!have.TryGetValue(k, out var h) || !h.Equals(v)) return false;
        return true;
    }

    public Task<bool> Has(string name) => Task.FromResult(_rooms.ContainsKey(name));

    public Task<RoomListPage> List(int start, int count, int maxChars)
    {
        var page = new List<RoomListing>();
        int index = 0, chars = 0, next = 0;
        foreach (var e in _rooms.Values.Where(e => e.Listing.IsVisible).OrderBy(e => e.Order))
        {
            if (index++ < start) continue;
            int size = e.Listing.Name.Length;
            foreach (var (k, v) in e.Listing.LobbyProperties) size += k.Length + (v is string text ? text.Length : 11);
            // The first room is taken even when it alone exceeds maxChars, so paging moves on.
            // Next is the position of the room left out: with start 0, count 2 and five rooms, the
            // third makes index 3 and Next 2. It stays 0 when the list ran out.
            if (page.Count >= count || (page.Count > 0 && chars + size > maxChars)) { next = index - 1; break; }
            page.Add(e.Listing);
            chars += size;
        }
        return Task.FromResult(new RoomListPage { Rooms = page.ToArray(), Next = next });
    }
}
