using Brinzo.Engine;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;

namespace Brinzo.Game.Account;

/// <summary>The backend friend list and its registration with the chat service, which then
/// reports each friend's status; friends' profiles and pictures.</summary>
public sealed class Friends : AccountService
{
    public Friends(PlayFabManager manager) : base(manager) { }

    /// <summary>A friend's status changed (id, the chat service's code).</summary>
    public event Action<string, int>? FriendStatusChanged;

    /// <summary>Reads the backend friend list (ids in the server's order) and registers it with
    /// the chat service. A failure is logged and reported with the backend's message.</summary>
    public void GetPlayfabFriends(Action<List<string>> loaded, Action<string>? failed = null)
    {
        if (!WithClient(out var client, e => { Log.Error("Playfab Error: " + e.ErrorMessage); failed?.Invoke(e.ErrorMessage); })) return;
        client.Call<GetFriendsListRequest, GetFriendsListResult>(BackendOperations.GetFriendsList, new GetFriendsListRequest { IncludeFacebookFriends = true }, r =>
        {
            Log.Info("Friends list Playfab: " + r.Friends.Count);
            var ids = r.Friends.Select(f => f.FriendPlayFabId).Where(id => id.Length > 0 && id != PlayFabId).Distinct().ToList();
            RegisterFriendsWithChat(ids);
            loaded(ids);
        }, e =>
        {
            Log.Error("Playfab Error: " + e.ErrorMessage);
            failed?.Invoke(e.ErrorMessage);
        });
    }

    /// <summary>Replaces the ids registered with the chat service by this list.</summary>
    private void RegisterFriendsWithChat(List<string> ids)
    {
        var friendsState = FriendsState.Instance();
        var old = friendsState.friendsIDForStatus.Where(id => !ids.Contains(id)).ToArray();
        var added = ids.Where(id => !friendsState.friendsIDForStatus.Contains(id)).ToArray();
        friendsState.friendsIDForStatus = ids.ToList();
        // The client keeps the list and registers it again after a reconnection; now is only
        // what the connected service hears.
        if (M.Chat.chatClient is not { } chat) return;
        if (old.Length > 0) chat.RemoveFriends(old);
        if (added.Length > 0) chat.AddFriends(added);
    }

    /// <summary>Adds a backend friend (success, or failure with the error's name); the chat
    /// service then reports his status too.</summary>
    public void AddFriend(string id, Action ok, Action<string> fail)
    {
        if (!WithClient(out var client, e => fail(e.Error.ToString()))) return;
        client.Call<AddFriendRequest, AddFriendResult>(BackendOperations.AddFriend, new AddFriendRequest { FriendPlayFabId = id }, _ =>
        {
            if (!FriendsState.Instance().friendsIDForStatus.Contains(id)) RegisterFriendsWithChat(FriendsState.Instance().friendsIDForStatus.Append(id).ToList());
            ok();
        }, e => fail(e.Error.ToString()));
    }

    /// <summary>Adds the player a friend code names, with the same request as from a match; ok gets
    /// his id and whether he is new on the list.</summary>
    public void AddFriendByCode(string code, Action<string, bool> ok, Action<BackendError> fail)
    {
        if (!WithClient(out var client, fail)) return;
        client.Call<AddFriendRequest, AddFriendResult>(BackendOperations.AddFriend, new AddFriendRequest { FriendCode = code }, r =>
        {
            if (!FriendsState.Instance().friendsIDForStatus.Contains(r.FriendPlayFabId)) RegisterFriendsWithChat(FriendsState.Instance().friendsIDForStatus.Append(r.FriendPlayFabId).ToList());
            ok(r.FriendPlayFabId, r.Created);
        }, fail);
    }

    /// <summary>The player's own friend code, to give to friends.</summary>
    public void GetFriendCode(Action<string> got, Action<BackendError>? failed = null)
    {
        if (!WithClient(out var client, e => failed?.Invoke(e))) return;
        client.Call<GetFriendCodeRequest, GetFriendCodeResult>(BackendOperations.GetFriendCode, new GetFriendCodeRequest(), r => got(r.FriendCode),
            e => { Log.Warning("Friend code not read: " + e.ErrorMessage); failed?.Invoke(e); });
    }

    public void RemoveFriend(string id, Action ok, Action<string> fail)
    {
        if (!WithClient(out var client, e => fail(e.Error.ToString()))) return;
        client.Call<RemoveFriendRequest, EmptyResult>(BackendOperations.RemoveFriend, new RemoveFriendRequest { FriendPlayFabId = id }, _ =>
        {
            RegisterFriendsWithChat(FriendsState.Instance().friendsIDForStatus.Where(f => f != id).ToList());
            ok();
        }, e => fail(e.Error.ToString()));
    }

    /// <summary>A player's public record as his profile (name, avatar or picture address).</summary>
    public void ReadProfile(string id, Action<OpponentProfile?> got)
    {
        if (!WithClient(out var client, e => { Log.Info("Data updated error " + e.ErrorMessage); got(null); })) return;
        client.GetUserData(new GetUserDataRequest { PlayFabId = id }, r =>
        {
            var map = r.Data.ToDictionary(kv => kv.Key, kv => kv.Value.Value);
            // A record without a name is one nobody finished: the entry stays hidden.
            got(map.ContainsKey(MyPlayerData.PlayerName) ? OpponentProfile.FromRecord(map) : null);
        }, e => { Log.Info("Data updated error " + e.ErrorMessage); got(null); });
    }

    /// <summary>Downloads a profile picture through the backend's picture fetcher.</summary>
    public void FetchPicture(string url, Action<Sprite?> got)
    {
        if (Services is not { } s) { got(null); return; }
        s.Pictures.Fetch(url, image => got(image != null ? Art.AvatarArt.Round("friend-" + url.GetHashCode(), image) : null));
    }

    internal void ReportFriendStatus(string id, int status) => FriendStatusChanged?.Invoke(id, status);
}
