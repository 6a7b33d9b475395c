using System.Collections.Concurrent;

namespace Brinzo.Server.Realtime;

/// <summary>A live room as this node's grain last reported it.</summary>
[GenerateSerializer, Immutable, Alias("Brinzo.Server.Realtime.LiveRoom")]
public sealed record LiveRoom(string Name, string Kind, int MaxPlayers, int? Stake, string[] Players, bool Refereed, DateTimeOffset Since);

/// <summary>
/// The live rooms whose grains run on this node, for the rooms gauge and the operator console.
/// The room grain reports itself on every change of members; nothing here is read back by a room.
/// </summary>
public sealed class RoomRegistry
{
    private readonly ConcurrentDictionary<string, LiveRoom> _rooms = new(StringComparer.Ordinal);

    public int Count => _rooms.Count;

    public IReadOnlyList<LiveRoom> Snapshot() => _rooms.Values.OrderBy(r => r.Since).ToList();

    internal ICollection<string> Keys => _rooms.Keys;

    internal void Report(string key, LiveRoom room) => _rooms[key] = room;
    internal void Remove(string key) => _rooms.TryRemove(key, out _);
}
