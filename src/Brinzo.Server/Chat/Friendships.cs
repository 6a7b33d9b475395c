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
        // A change of a player's list reaches those who registered him at once, on whichever node
        // they watch from: someone he drops stops seeing his status, someone he takes on starts.
        var versions = options.Value.AppVersions;
        void Tell(string owner, Func<IPresenceGrain, Task> call)
        {
            foreach (var v in versions)
                call(grains.GetGrain<IPresenceGrain>(v + "/" + owner)).ContinueWith(
                    t => log.LogWarning("Presence of {Owner} did not take a change of his friends: {Error}", owner, t.Exception!.GetBaseException().Message),
                    TaskContinuationOptions.OnlyOnFaulted);
        }
        store.Removed += (owner, former) => Tell(owner, p => p.Forget(former));
        store.Added += (owner, friend) => Tell(owner, p => p.Admit(friend));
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
