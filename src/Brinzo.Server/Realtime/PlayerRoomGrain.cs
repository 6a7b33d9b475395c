namespace Brinzo.Server.Realtime;

/// <summary>
/// The room of the match a player is in (key "appVersion/userId"), wherever in the cluster it
/// lives: a device that comes back after a crash or a restart asks it to find its seat again.
/// Set by the room when the match starts, cleared when he departs or the match is decided; it
/// lives in memory, as the rooms do.
/// </summary>
[Alias("Brinzo.Server.Realtime.IPlayerRoomGrain")]
public interface IPlayerRoomGrain : IGrainWithStringKey
{
    [Alias("Set")] Task Set(string room);
    /// <summary>Forgets the room if it is still this one.</summary>
    [Alias("Clear")] Task Clear(string room);
    /// <summary>The live match's room name, or null.</summary>
    [Alias("Get")] Task<string?> Get();
}

public sealed class PlayerRoomGrain : Grain, IPlayerRoomGrain
{
    private string? _room;

    public Task Set(string room) { _room = room; return Task.CompletedTask; }

    public Task Clear(string room)
    {
        if (_room == room) { _room = null; DeactivateOnIdle(); }
        return Task.CompletedTask;
    }

    public Task<string?> Get() => Task.FromResult(_room);

    public static string Key(string appVersion, string userId) => appVersion + "/" + userId;
}
