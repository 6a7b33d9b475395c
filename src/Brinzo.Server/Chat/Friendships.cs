using Brinzo.Server.Realtime;
using Brinzo.Server.Storage;
using Microsoft.Extensions.Options;

namespace Brinzo.Server.Chat;

/// <summary>Who may watch whose status: a player shows it only to those he counts as friends.</summary>
public interface IFriendships
{
    /// <summary>Of the players named, those who count the watcher as a friend.</summary>
    Task<IReadOnlySet<string>> WhoCountAsFriendAsync(string watcher, IReadOnlyList<string> players);
}

/// <summary>The backend's friend lists and the social network's friendships.</summary>
internal sealed class StoredFriendships : IFriendships
{
    private readonly FriendStore store;

    public StoredFriendships(FriendStore store, IGrainFactory grains, IOptions<RealtimeOptions> options, ILogger<StoredFriendships> log)
    {
        this.store = store;
        // Someone dropped from a player's list stops seeing his status at once, on whichever node he watches from.
        var versions = options.Value.AppVersions;
        store.Removed += (owner, former) =>
        {
            foreach (var v in versions)
                grains.GetGrain<IPresenceGrain>(v + "/" + owner).Forget(former).ContinueWith(
                    t => log.LogWarning("Presence of {Owner} did not drop a former friend: {Error}", owner, t.Exception!.GetBaseException().Message),
                    TaskContinuationOptions.OnlyOnFaulted);
        };
    }

    public async Task<IReadOnlySet<string>> WhoCountAsFriendAsync(string watcher, IReadOnlyList<string> players) =>
        players.Count == 0 ? new HashSet<string>() : await store.WhoCountAsFriendAsync(watcher, players);
}

/// <summary>A chat service with no friend lists to read: everyone is a stranger.</summary>
internal sealed class NoFriendships : IFriendships
{
    public Task<IReadOnlySet<string>> WhoCountAsFriendAsync(string watcher, IReadOnlyList<string> players) =>
        Task.FromResult<IReadOnlySet<string>>(new HashSet<string>());
}
