/*
 * Lists, adds and removes the caller's friends by passing the ticket's player id to the friend
 * store. The owner of the list is not taken from the request, so a caller can alter only his own
 * side of a relation.
 */
using Brinzo.Protocol;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Api;

/// <summary>The backend friend list: one-way relations from the caller to other accounts.</summary>
internal sealed partial class ClientApi
{
    private async Task<object> GetFriendsList(Call call, GetFriendsListRequest r)
    {
        // The flag is handed to the store, which decides the rows. FacebookInfo stays null for a
        // friend without a social id, while missing names become empty strings.
        var rows = await _friends.FriendsAsync(call.PlayerId, social: r.IncludeFacebookFriends);
        return new GetFriendsListResult
        {
            Friends = rows.Select(f => new FriendInfo
            {
                FriendPlayFabId = f.PlayerId,
                TitleDisplayName = f.DisplayName ?? "",
                FacebookInfo = f.SocialId is { } fb ? new FacebookInfo { FacebookId = fb, FullName = f.SocialName ?? "" } : null,
            }).ToList(),
        };
    }

    private async Task<object> AddFriend(Call call, AddFriendRequest r)
    {
        var friend = Required(r.FriendPlayFabId, "FriendPlayFabId", 64);
        // Refused before the store is asked, so no relation from a player to himself is written
        // here.
        if (friend == call.PlayerId) throw ApiException.Field(BackendErrorCode.CannotBefriendSelf, "FriendPlayFabId", "is the caller's own id");
        var outcome = await _friends.AddAsync(call.PlayerId, friend);
        if (outcome == AddFriendOutcome.NoSuchPlayer) throw ApiException.Field(BackendErrorCode.AccountNotFound, "FriendPlayFabId", "has no account");
        // Adding someone already on the list succeeds with Created false, so a client may repeat
        // the call.
        return new AddFriendResult { Created = outcome == AddFriendOutcome.Added };
    }

    private async Task<object> RemoveFriend(Call call, RemoveFriendRequest r)
    {
        var friend = Required(r.FriendPlayFabId, "FriendPlayFabId", 64);
        // Unlike a repeated add, removing an absent friend is an error.
        if (!await _friends.RemoveAsync(call.PlayerId, friend))
            throw ApiException.Field(BackendErrorCode.FriendNotFound, "FriendPlayFabId", "is not on the friend list");
        return new EmptyResult();
    }
}
