using Brinzo.Engine;
using Brinzo.Protocol;

namespace Brinzo.Game.Online;

/// <summary>A handler of match events: the event, decoded once as it arrived, and its sender's
/// actor number (stamped by the server; 0 is the room itself).</summary>
public delegate void RealtimeEventHandler(MatchMessage message, int sender);

/// <summary>
/// The realtime room service as the game sees it. Events go reliably and in order to the other
/// devices of the room, never back to the sender; outside a room raising one sends nothing, which
/// is what lets a match against bots run without any connection.
/// </summary>
public interface IRealtimeClient
{
    bool InRoom { get; }
    /// <summary>The local player's name in the service: his backend id.</summary>
    string? LocalPlayerName { get; }
    /// <summary>Names of the players in the current room, the local one included; empty outside a room.</summary>
    IReadOnlyList<string> PlayerNamesInRoom { get; }
    /// <summary>Seconds the connection is kept while the program is in the background.</summary>
    float BackgroundTimeout { get; set; }

    /// <summary>Sends to the others in the room; nothing, and no error, outside a room.</summary>
    void RaiseEvent(MatchMessage message);
    void AddEventHandler(RealtimeEventHandler handler);
    void RemoveEventHandler(RealtimeEventHandler handler);
    /// <summary>Raised with the player's name when another player leaves the room.</summary>
    event Action<string>? PlayerLeftRoom;
    void LeaveRoom();

    /// <summary>The local device's actor number in the room; -1 outside a room.</summary>
    int LocalActorNumber { get; }
    /// <summary>Whether the local device is the room's master.</summary>
    bool IsMasterClient { get; }
    int MasterActorNumber { get; }
    /// <summary>The player name of an actor seen in the current room (also after he left it), so a
    /// receiver can check who sent an event.</summary>
    string? PlayerNameOf(int actor);
    /// <summary>The device watches the room's match: no seat, and it sends nothing.</summary>
    bool Watching => false;
    /// <summary>How many watch the room's match.</summary>
    int Watchers => 0;
}

/// <summary>The client of a device that is in no room: it sends nothing and hears nothing.</summary>
public sealed class OfflineRealtimeClient : IRealtimeClient
{
    public bool InRoom => false;
    public string? LocalPlayerName { get; set; }
    public IReadOnlyList<string> PlayerNamesInRoom => Array.Empty<string>();
    public float BackgroundTimeout { get; set; } = StaticStrings.photonDisconnectTimeout;

    public void RaiseEvent(MatchMessage message) { }
    // Nothing is ever heard outside a room: handlers are taken and never called.
    public void AddEventHandler(RealtimeEventHandler handler) { }
    public void RemoveEventHandler(RealtimeEventHandler handler) { }
#pragma warning disable CS0067 // nobody leaves a room that does not exist
    public event Action<string>? PlayerLeftRoom;
#pragma warning restore CS0067
    public void LeaveRoom() { }
    public int LocalActorNumber => -1;
    public bool IsMasterClient => false;
    public int MasterActorNumber => -1;
    public string? PlayerNameOf(int actor) => null;
}

/// <summary>The device's realtime client; a device starts with one that is in no room.</summary>
public static class Realtime
{
    private sealed class Holder { public IRealtimeClient Client = new OfflineRealtimeClient(); }

    public static IRealtimeClient Client
    {
        get => Device.Current.Global<Holder>().Client;
        set => Device.Current.Global<Holder>().Client = value;
    }
}
