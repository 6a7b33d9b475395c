using Brinzo.Protocol;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Api;

/// <summary>The backend friend list: one-way relations from the caller to other accounts.</summary>
internal sealed partial class ClientApi
{
    private async Task<object> GetFriendsList(Call call, GetFriendsListRequest r)
    {
        return await _db.ReadAsync(async c =>
        {
            var friends = await c.QueryAsync(null,
                """
                SELECT p.id, p.display_name, p.facebook_id, sp.name FROM friends f JOIN players p ON p.id = f.friend_id
                LEFT JOIN social_profiles sp ON sp.id = p.facebook_id
                WHERE f.player_id = @me ORDER BY f.created_ms, p.id
                """, Row, ("@me", call.PlayerId));
            if (r.IncludeFacebookFriends)
            {
                // Players linked to the caller's friends on the social network count as friends too.
                var social = await c.QueryAsync(null,
                    """
                    SELECT p.id, p.display_name, p.facebook_id, sp.name FROM players me
                    JOIN social_friends sf ON sf.a = me.facebook_id
                    JOIN players p ON p.facebook_id = sf.b
                    JOIN social_profiles sp ON sp.id = sf.b
                    WHERE me.id = @me ORDER BY sp.name, p.id
                    """, Row, ("@me", call.PlayerId));
                var seen = friends.Select(f => f.FriendPlayFabId).ToHashSet();
                friends.AddRange(social.Where(f => seen.Add(f.FriendPlayFabId)));
            }
            return (object)new GetFriendsListResult { Friends = friends };
        });

        static FriendInfo Row(System.Data.Common.DbDataReader rd) => new()
        {
            FriendPlayFabId = rd.GetString(0),
            TitleDisplayName = rd.Str(1) ?? "",
            FacebookInfo = rd.Str(2) is { } fb ? new FacebookInfo { FacebookId = fb, FullName = rd.Str(3) ?? "" } : null,
        };
    }

    private async Task<object> AddFriend(Call call, AddFriendRequest r)
    {
        var friend = Required(r.FriendPlayFabId, "FriendPlayFabId", 64);
        if (friend == call.PlayerId) throw ApiException.Field(BackendErrorCode.CannotBefriendSelf, "FriendPlayFabId", "is the caller's own id");
        var created = await _db.WriteAsync(async (c, tx) =>
        {
            if (await c.ScalarAsync(tx, "SELECT 1 FROM players WHERE id = @f", ("@f", friend)) is null)
                throw ApiException.Field(BackendErrorCode.AccountNotFound, "FriendPlayFabId", "has no account");
            if (await c.ScalarAsync(tx, "SELECT 1 FROM friends WHERE player_id = @me AND friend_id = @f", ("@me", call.PlayerId), ("@f", friend)) is not null)
                return false;
            await c.ExecAsync(tx, "INSERT INTO friends (player_id, friend_id, created_ms) VALUES (@me, @f, @now)",
                ("@me", call.PlayerId), ("@f", friend), ("@now", Now));
            return true;
        });
        return new AddFriendResult { Created = created };
    }

    private async Task<object> RemoveFriend(Call call, RemoveFriendRequest r)
    {
        var friend = Required(r.FriendPlayFabId, "FriendPlayFabId", 64);
        var removed = await _db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM friends WHERE player_id = @me AND friend_id = @f",
            ("@me", call.PlayerId), ("@f", friend)));
        if (removed == 0) throw ApiException.Field(BackendErrorCode.FriendNotFound, "FriendPlayFabId", "is not on the friend list");
        return new EmptyResult();
    }
}
