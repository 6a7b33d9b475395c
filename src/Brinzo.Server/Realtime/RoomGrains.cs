using Orleans.Concurrency;
using Brinzo.Protocol;

namespace Brinzo.Server.Realtime;

[GenerateSerializer, Immutable, Alias("Brinzo.Server.Realtime.RoomMember")]
public sealed class RoomMember
{
    [Id(0)] public string UserId { get; init; } = "";
    [Id(1)] public PeerRef Peer { get; init; } = new();
}

[GenerateSerializer, Immutable, Alias("Brinzo.Server.Realtime.RoomCreateRequest")]
public sealed class RoomCreateRequest
{
    [Id(0)] public int MaxPlayers { get; init; }
    [Id(1)] public bool IsOpen { get; init; } = true;
    [Id(2)] public bool IsVisible { get; init; } = true;
    [Id(3)] public Dictionary<string, object> Properties { get; init; } = new();
    [Id(4)] public string[] LobbyProperties { get; init; } = [];
}

[GenerateSerializer, Immutable, Alias("Brinzo.Server.Realtime.RoomJoinResult")]
public sealed class RoomJoinResult
{
    [Id(0)] public RealtimeErrorCode Code { get; init; }
    [Id(1)] public string Message { get; init; } = "";
    [Id(2)] public int Actor { get; init; }
    /// <summary>The silo the room lives on (<see cref="RealtimeNode.HostId"/>).</summary>
    [Id(3)] public string Host { get; init; } = "";

    public static RoomJoinResult Fail(RealtimeErrorCode code, string message) => new() { Code = code, Message = message };
}

/// <summary>A room as the lobby keeps it.</summary>
[GenerateSerializer, Immutable, Alias("Brinzo.Server.Realtime.RoomListing")]
public sealed class RoomListing
{
    [Id(0)] public string Name { get; init; } = "";
    [Id(1)] public int PlayerCount { get; init; }
    [Id(2)] public int MaxPlayers { get; init; }
    [Id(3)] public bool IsOpen { get; init; }
    [Id(4)] public bool IsVisible { get; init; }
    [Id(5)] public Dictionary<string, object> LobbyProperties { get; init; } = new();
    /// <summary>The room emptied and is gone.</summary>
    [Id(6)] public bool Removed { get; init; }
}

/// <summary>
/// One room, keyed by application version and room name. Its single-threaded turn is the
/// room's order: who is in, who is master, and the order in which everyone sees events.
/// </summary>
[Alias("Brinzo.Server.Realtime.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    [Alias("Create")] Task<RoomJoinResult> Create(RoomCreateRequest request, RoomMember creator);
    [Alias("Join")] Task<RoomJoinResult> Join(RoomMember member);
    [Alias("Leave")] Task Leave(long connectionId, Guid node);
    /// <summary>The member's connection closed without a leave: in a paid match in play his seat
    /// is held for <see cref="RealtimeOptions.SeatHoldSeconds"/>, otherwise this is a leave.</summary>
    [Alias("Drop")] Task Drop(long connectionId, Guid node);
    /// <summary>Makes the member's match connection his path to the room: the connection he joined
    /// through gets <c>roomMoved</c> last, in order with what it was sent before.</summary>
    [Alias("Attach")] Task<RoomJoinResult> Attach(RoomMember member);
    /// <summary>Relays event frames from a member to the others, in order, each stamped with its sender.</summary>
    [Alias("Raise")] Task Raise(long connectionId, Guid node, [Immutable] byte[][] frames);
    /// <summary>Takes the member as a watcher of the match in play: no seat; he is sent its players,
    /// its position and every event after it, and nothing he raises reaches it.</summary>
    [Alias("Watch")] Task<RoomJoinResult> Watch(RoomMember watcher);
    [Alias("SetFlags")] Task<bool> SetFlags(long connectionId, Guid node, bool? open, bool? visible);
    /// <summary>Lists the room again: the lobby may have been lost with another silo.</summary>
    [Alias("Republish")] Task Republish();
}

/// <summary>The default lobby of one application version: the list of rooms and random matching.</summary>
[Alias("Brinzo.Server.Realtime.ILobbyGrain")]
public interface ILobbyGrain : IGrainWithStringKey
{
    [Alias("Update")] Task Update(RoomListing listing);
    /// <summary>Open, visible rooms with a free seat whose lobby properties hold every expected value, oldest first.</summary>
    [Alias("FindRandom")] Task<string[]> FindRandom(Dictionary<string, object> expected, int maxPlayers);
    /// <summary>One page of the visible rooms, oldest first: at most count rooms from start and, past
    /// the first room, no more than maxChars of lobby property text.</summary>
    [Alias("List")] Task<RoomListPage> List(int start, int count, int maxChars);
    /// <summary>Whether a live room has this name (listed or not).</summary>
    [Alias("Has")] Task<bool> Has(string name);
}

[GenerateSerializer, Immutable, Alias("Brinzo.Server.Realtime.RoomListPage")]
public sealed class RoomListPage
{
    [Id(0)] public RoomListing[] Rooms { get; init; } = [];
    /// <summary>Where the next page starts; 0 when this is the last.</summary>
    [Id(1)] public int Next { get; init; }
}

internal static class GrainKeys
{
    public static string Room(string appVersion, string name) => appVersion + "/" + name;
    public static string Lobby(string appVersion) => appVersion + "/";
}
