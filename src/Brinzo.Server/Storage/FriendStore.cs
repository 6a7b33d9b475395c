namespace Brinzo.Server.Storage;

public sealed record FriendRow(string PlayerId, string? DisplayName, string? SocialId, string? SocialName);

public enum AddFriendOutcome { Added, AlreadyFriend, NoSuchPlayer }

/// <summary>The backend friend list: one-way relations from a player to other accounts.</summary>
public sealed class FriendStore(IDb db, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The player's friends in the order added; with social, then the players linked to his
    /// friends on the social network (each friend once).</summary>
    public Task<List<FriendRow>> FriendsAsync(string me, bool social) =>
        db.ReadAsync(async c =>
        {
            var friends = await c.QueryAsync(null,
                """
                SELECT p.id, p.display_name, p.facebook_id, sp.name FROM friends f JOIN players p ON p.id = f.friend_id
                LEFT JOIN social_profiles sp ON sp.id = p.facebook_id
                WHERE f.player_id = @me ORDER BY f.created_ms, p.id
                """, Row, ("@me", me));
            if (social)
            {
                var linked = await c.QueryAsync(null,
                    """
                    SELECT p.id, p.display_name, p.facebook_id, sp.name FROM players me
                    JOIN social_friends sf ON sf.a = me.facebook_id
                    JOIN players p ON p.facebook_id = sf.b
                    JOIN social_profiles sp ON sp.id = sf.b
                    WHERE me.id = @me ORDER BY sp.name, p.id
                    """, Row, ("@me", me));
                var seen = friends.Select(f => f.PlayerId).ToHashSet();
                friends.AddRange(linked.Where(f => seen.Add(f.PlayerId)));
            }
            return friends;
        });

    private static FriendRow Row(System.Data.Common.DbDataReader rd) => new(rd.GetString(0), rd.Str(1), rd.Str(2), rd.Str(3));

    /// <summary>A player put another on his list (player, new friend).</summary>
    public event Action<string, string>? Added;

    public async Task<AddFriendOutcome> AddAsync(string me, string friend)
    {
        var outcome = await db.WriteAsync(async (c, tx) =>
        {
            if (await c.ScalarAsync(tx, "SELECT 1 FROM players WHERE id = @f", ("@f", friend)) is null) return AddFriendOutcome.NoSuchPlayer;
            if (await c.ScalarAsync(tx, "SELECT 1 FROM friends WHERE player_id = @me AND friend_id = @f", ("@me", me), ("@f", friend)) is not null)
                return AddFriendOutcome.AlreadyFriend;
            await c.ExecAsync(tx, "INSERT INTO friends (player_id, friend_id, created_ms) VALUES (@me, @f, @now)",
                ("@me", me), ("@f", friend), ("@now", Now));
            return AddFriendOutcome.Added;
        });
        if (outcome == AddFriendOutcome.Added) Added?.Invoke(me, friend);
        return outcome;
    }

    /// <summary>Of the players named, those who count the watcher as a friend: he is on their list,
    /// or their profiles are friends on the social network. Only they show him their status.</summary>
    public Task<HashSet<string>> WhoCountAsFriendAsync(string watcher, IReadOnlyList<string> players) =>
        db.ReadAsync(async c =>
        {
            var found = new HashSet<string>(StringComparer.Ordinal);
            foreach (var chunk in players.Chunk(500))
            {
                var names = string.Join(", ", chunk.Select((_, i) => "@p" + i));
                var args = chunk.Select((id, i) => ("@p" + i, (object?)id)).Append(("@w", watcher)).ToArray();
                found.UnionWith(await c.QueryAsync(null,
                    $"""
                    SELECT f.player_id FROM friends f WHERE f.friend_id = @w AND f.player_id IN ({names})
                    UNION
                    SELECT p.id FROM players w JOIN social_friends sf ON sf.a = w.facebook_id
                    JOIN players p ON p.facebook_id = sf.b WHERE w.id = @w AND p.id IN ({names})
                    """, rd => rd.GetString(0), args));
            }
            return found;
        });

    /// <summary>A player took another off his list (player, former friend).</summary>
    public event Action<string, string>? Removed;

    /// <summary>The player's friend code, issued at the first call: random, so it says nothing of
    /// the account and no player's code leads to another's.</summary>
    public Task<string> FriendCodeAsync(string me) =>
        db.WriteAsync(async (c, tx) =>
        {
            if (await c.ScalarAsync(tx, "SELECT code FROM friend_codes WHERE player_id = @me", ("@me", me)) is string existing) return existing;
            while (true)
            {
                var code = System.Security.Cryptography.RandomNumberGenerator.GetString(Protocol.FriendCodes.Alphabet, Protocol.FriendCodes.Length);
                if (await c.ScalarAsync(tx, "SELECT 1 FROM friend_codes WHERE code = @c", ("@c", code)) is not null) continue;
                await c.ExecAsync(tx, "INSERT INTO friend_codes (code, player_id, created_ms) VALUES (@c, @me, @now)", ("@c", code), ("@me", me), ("@now", Now));
                return code;
            }
        });

    /// <summary>The player a friend code was issued to, or null.</summary>
    public Task<string?> PlayerOfCodeAsync(string code) =>
        db.ReadAsync(async c => await c.ScalarAsync(null, "SELECT player_id FROM friend_codes WHERE code = @c", ("@c", code)) as string);

    /// <summary>False when the friend was not on the list.</summary>
    public async Task<bool> RemoveAsync(string me, string friend)
    {
        if (await db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM friends WHERE player_id = @me AND friend_id = @f",
                ("@me", me), ("@f", friend))) == 0) return false;
        Removed?.Invoke(me, friend);
        return true;
    }
}
