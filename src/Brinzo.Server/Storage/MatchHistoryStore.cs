using System.Globalization;
using Brinzo.Protocol;
using Brinzo.Rules;

namespace Brinzo.Server.Storage;

/// <summary>
/// The records of finished online matches, one per match, and each human's row of it: its time,
/// his place, his coins and his dice figures, so that a page of his history and his luck over his
/// last matches are each one indexed read.
/// </summary>
public sealed class MatchHistoryStore(IDb db)
{
    /// <summary>Keeps a decided match's record with each human's coins from the ledger (his stake,
    /// prize or refund of this match, claimed or not yet); a match kept before is kept once.</summary>
    public Task KeepAsync(MatchRecord record) =>
        db.WriteAsync(async (c, tx) =>
        {
            if (await c.ScalarAsync(tx, "SELECT 1 FROM match_records WHERE match_id = @m", ("@m", record.MatchId)) is not null) return 0;
            var keys = new[] { "stake:", "prize:", "refund:" }.Select(k => k + record.MatchId).ToArray();
            foreach (var p in record.Players.Where(p => !p.Bot))
            {
                var names = await c.QueryAsync(tx,
                    "SELECT data_key, data_value FROM user_data WHERE player_id = @p AND data_key IN ('PlayerName', 'AvatarIndex', 'PlayerAvatarUrl')",
                    r => (r.GetString(0), r.GetString(1)), ("@p", p.Id));
                foreach (var (k, v) in names)
                {
                    if (k == RecordKeys.PlayerName && v.Length > 0) p.Name = v;
                    else if (k == "AvatarIndex" && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var a)) p.Avatar = a;
                    else if (k == "AvatarIndex" && v == "fb") p.Avatar = -1;
                    else if (k == "PlayerAvatarUrl" && v.Length > 0) p.PictureUrl = v;
                }
                if (p.Avatar != -1) p.PictureUrl = null;
                if (p.Name.Length == 0)
                    p.Name = await c.ScalarAsync(tx, "SELECT display_name FROM players WHERE id = @p", ("@p", p.Id)) as string ?? "";
                var args = new (string, object?)[] { ("@p", p.Id), ("@a", keys[0]), ("@b", keys[1]), ("@c", keys[2]) };
                long booked = Convert.ToInt64(await c.ScalarAsync(tx, "SELECT COALESCE(SUM(coins), 0) FROM ledger WHERE player_id = @p AND entry_key IN (@a, @b, @c)", args) ?? 0L);
                long owed = Convert.ToInt64(await c.ScalarAsync(tx, "SELECT COALESCE(SUM(coins), 0) FROM entitlements WHERE player_id = @p AND ent_key IN (@a, @b, @c) AND claimed_ms IS NULL", args) ?? 0L);
                p.Coins = booked + owed;
            }
            await c.ExecAsync(tx, "INSERT INTO match_records (match_id, finished_ms, record) VALUES (@m, @t, @r)",
                ("@m", record.MatchId), ("@t", record.FinishedUnixMs), ("@r", record.ToCompactJson()));
            var luck = Enum.TryParse<MyGameMode>(record.Mode, out var mode)
                ? new MatchReplay(mode, record.Participants, record.FirstPlayer, record.Steps).Luck : null;
            for (int seat = 0; seat < record.Players.Count; seat++)
            {
                var p = record.Players[seat];
                if (p.Bot) continue;
                var l = luck?[seat] ?? SeatLuck.None;
                int place = record.Placings.IndexOf(seat) + 1;
                await c.ExecAsync(tx,
                    """
                    INSERT INTO match_history (player_id, match_id, finished_ms, place, coins, throws, sixes, captures_made, captures_suffered)
                    VALUES (@p, @m, @t, @pl, @c, @th, @s, @cm, @cs)
                    """,
                    ("@p", p.Id), ("@m", record.MatchId), ("@t", record.FinishedUnixMs), ("@pl", (long)place), ("@c", p.Coins),
                    ("@th", (long)l.Throws), ("@s", (long)l.Sixes), ("@cm", (long)l.CapturesMade), ("@cs", (long)l.CapturesSuffered));
            }
            return 0;
        });

    /// <summary>A page of the player's matches, newest first, after the cursor ("finished_ms:match_id"
    /// of the last row of the page before); the next page's cursor, null after the last.</summary>
    public Task<(List<MatchRecord> Matches, string? Next)> PageAsync(string player, string? cursor, int size) =>
        db.ReadAsync(async c =>
        {
            long beforeMs = long.MaxValue;
            string beforeId = "";
            if (cursor != null)
            {
                int colon = cursor.IndexOf(':');
                if (colon <= 0 || !long.TryParse(cursor.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out beforeMs))
                    throw new FormatException("not a history cursor");
                beforeId = cursor[(colon + 1)..];
            }
            // One more than the page: whether a next page exists, without counting.
            var rows = await c.QueryAsync(null,
                $"""
                SELECT h.finished_ms, h.match_id, r.record FROM match_history h JOIN match_records r ON r.match_id = h.match_id
                WHERE h.player_id = @p {(cursor == null ? "" : "AND (h.finished_ms < @ms OR (h.finished_ms = @ms AND h.match_id < @id))")}
                ORDER BY h.finished_ms DESC, h.match_id DESC LIMIT @n
                """,
                r => (Ms: r.Long(0), Id: r.GetString(1), Json: r.GetString(2)),
                ("@p", player), ("@ms", beforeMs), ("@id", beforeId), ("@n", (long)size + 1));
            var page = rows.Take(size).ToList();
            var matches = page.Select(x => MatchRecord.FromJson(x.Json)).OfType<MatchRecord>().ToList();
            string? next = rows.Count > size ? page[^1].Ms.ToString(CultureInfo.InvariantCulture) + ":" + page[^1].Id : null;
            return (matches, next);
        });

    /// <summary>The player's dice and captures summed over his last matches.</summary>
    public Task<LuckFigures> LuckAsync(string player, int matches) =>
        db.ReadAsync(async c => (await c.QueryAsync(null,
            """
            SELECT COUNT(*), COALESCE(SUM(throws), 0), COALESCE(SUM(sixes), 0), COALESCE(SUM(captures_made), 0), COALESCE(SUM(captures_suffered), 0)
            FROM (SELECT throws, sixes, captures_made, captures_suffered FROM match_history WHERE player_id = @p ORDER BY finished_ms DESC, match_id DESC LIMIT @n) last
            """,
            r => new LuckFigures { Matches = (int)r.Long(0), Throws = (int)r.Long(1), Sixes = (int)r.Long(2), CapturesMade = (int)r.Long(3), CapturesSuffered = (int)r.Long(4) },
            ("@p", player), ("@n", (long)matches))).Single());
}
