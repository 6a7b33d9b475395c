/*
 * Lists, adds and removes the caller's friends and hands out his friend code. AddFriend accepts
 * either a code or a player id, brings both to a player id and from there follows one path. The
 * friend store does the lookups and changes, and its outcomes become results or field errors here.
 */
using Brinzo.Protocol;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Api;

/// <summary>The backend friend list: one-way relations from the caller to other accounts.</summary>
internal sealed partial class ClientApi
{
    private async Task<object> GetFriendsList(Call call, GetFriendsListRequest r)
    {
        // The request's flag goes to the store, which picks the rows; a row without a social id
        // simply gets no FacebookInfo.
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
        string friend, field;
        if (r.FriendCode != null)
        {
            field = "FriendCode";
            if (r.FriendPlayFabId != null) throw ApiException.Field(BackendErrorCode.InvalidParams, field, "comes instead of FriendPlayFabId, not with it");
            // Normalised before the limit is taken, so a code of the wrong form costs no attempt,
            // while a well-formed one does even if it belongs to nobody.
            var code = FriendCodes.Normalize(r.FriendCode) ?? throw ApiException.Field(BackendErrorCode.InvalidParams, field, $"is {FriendCodes.Length} letters and digits");
            // Codes are looked up slowly enough that trying them out finds nobody.
            if (await _shared.TakeAsync("friend-code:" + call.PlayerId, _settings.FriendCodesPerMinute) is { } wait) throw TooMany(wait, "friend codes");
            friend = await _friends.PlayerOfCodeAsync(code) ?? throw ApiException.Field(BackendErrorCode.AccountNotFound, field, "belongs to no player");
        }
        else
        {
            field = "FriendPlayFabId";
            friend = Required(r.FriendPlayFabId, field, 64);
        }
        // Compared only after a code has been resolved, so the caller's own code is refused just
        // like his own id.
        if (friend == call.PlayerId) throw ApiException.Field(BackendErrorCode.CannotBefriendSelf, field, "is the caller's own");
        var outcome = await _friends.AddAsync(call.PlayerId, friend);
        if (outcome == AddFriendOutcome.NoSuchPlayer) throw ApiException.Field(BackendErrorCode.AccountNotFound, field, "has no account");
        // An outcome that is neither Added nor NoSuchPlayer still succeeds, with Created false.
        return new AddFriendResult { Created = outcome == AddFriendOutcome.Added, FriendPlayFabId = friend };
    }

    private async Task<object> GetFriendCode(Call call, GetFriendCodeRequest r)
    {
        _ = r;
        return new GetFriendCodeResult { FriendCode = await _friends.FriendCodeAsync(call.PlayerId) };
    }

    private async Task<object> RemoveFriend(Call call, RemoveFriendRequest r)
    {
        var friend = Required(r.FriendPlayFabId, "FriendPlayFabId", 64);
        // False from the store means there was nothing to remove, so repeating a successful
        // removal is refused.
        if (!await _friends.RemoveAsync(call.PlayerId, friend))
            throw ApiException.Field(BackendErrorCode.FriendNotFound, "FriendPlayFabId", "is not on the friend list");
        return new EmptyResult();
    }
}
