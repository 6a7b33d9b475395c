/*
 * Runs a bot match through two write transactions: IssueAsync stores the match and charges its
 * stake, and FinishAsync replays the log and pays. The place column of match_players carries the
 * state between them: null while the match is open, 0 once its log was refused, otherwise the
 * placing. Money moves through Ledger.CreditAsync under the keys "stake:" and "prize:" plus the
 * match id, and both methods open the player's ledger before anything else touches his values.
 */
using Brinzo.Protocol;
using Brinzo.Server.Economy;

namespace Brinzo.Server.Storage;

/// <summary>Matches against bots the server issued: the stake is charged when the match is
/// issued, and the prize of the replayed placing is paid once when its log comes.</summary>
public sealed class OfflineMatchStore(IDb db, TimeProvider clock, ILogger<OfflineMatchStore> log)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public enum Issue { Issued, NotEnoughCoins }

    public Task<(Issue Outcome, Dictionary<string, string> Values)> IssueAsync(string player, string matchId, OfflineSetup setup, int gameType, int stake) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Read once, so the ledger opening, the match row and the stake entry carry the same
            // time.
            var now = Now;
            // Opening comes before the coin check because a new account gets its starting coins
            // here.
            var values = await LedgerStore.OpenAsync(c, tx, player, now);
            // A balance equal to the stake is enough: 100 coins cover a stake of 100.
            if (LedgerStore.Num(values, EconomyKeys.Coins) < stake) return (Issue.NotEnoughCoins, values);
            await c.ExecAsync(tx,
                "INSERT INTO matches (id, kind, game_type, mode, stake, participants, setup, created_ms) VALUES (@id, 'offline', @t, @m, @s, @n, @setup, @now)",
                ("@id", matchId), ("@t", (long)gameType), ("@m", (long)setup.Mode), ("@s", (long)stake), ("@n", (long)setup.Participants),
                ("@setup", setup.Encode()), ("@now", now));
            await c.ExecAsync(tx, "INSERT INTO match_players (match_id, player_id) VALUES (@m, @p)", ("@m", matchId), ("@p", player));
            await Ledger.CreditAsync(c, tx, player, values, "stake:" + matchId, "stake", new Deltas(-stake), now);
            return (Issue.Issued, values);
        });

    /// <summary>
    /// Paid means the log was accepted, even when the placing earns a prize of 0.
    /// </summary>
    public enum Finish { Paid, Refused, FinishedBefore, NotFound }

    /// <summary>Replays the player's log of his issued match and pays its placing, once: a
    /// second finish of the same match answers with what the first one decided.</summary>
    public Task<(Finish Outcome, int Place, long Prize, string Reason, Dictionary<string, string> Values)> FinishAsync(
        string player, string matchId, IReadOnlyList<string> choices) =>
        db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            // The cast to a nullable tuple makes FirstOrDefault give null for a missing row;
            // without it a missing match would look like a tuple of zeros. Another player's match,
            // or an online one, gives no row.
            var row = (await c.QueryAsync(tx,
                """
                SELECT m.setup, m.stake, m.participants, m.game_type, mp.place FROM matches m JOIN match_players mp ON mp.match_id = m.id
                WHERE m.id = @id AND m.kind = 'offline' AND mp.player_id = @p
                """,
                rd => (Setup: rd.GetString(0), Stake: (int)rd.Long(1), Participants: (int)rd.Long(2), Type: (int)rd.Long(3), Place: rd.IsDBNull(4) ? (int?)null : (int)rd.Long(4)),
                ("@id", matchId), ("@p", player))).Cast<(string Setup, int Stake, int Participants, int Type, int? Place)?>().FirstOrDefault();
            var values = await LedgerStore.OpenAsync(c, tx, player, now);
            if (row is not { } m || OfflineSetup.Decode(m.Setup) is not { } setup) return (Finish.NotFound, 0, 0L, "", values);
            // A stored 0 also counts as finished, so repeating a refused finish gives
            // FinishedBefore with place 0 and prize 0. The prize is only worked out again for the
            // answer; nothing is credited.
            if (m.Place is { } before)
                return (Finish.FinishedBefore, before, before > 0 ? EconomyTables.PrizeOf(before, m.Participants, m.Stake) : 0L, "", values);
            var outcome = OfflineReplay.Run(setup, choices);
            int place = outcome.Accepted ? outcome.Place : 0;
            // The place is stored in the same transaction as the payment, so a failure further
            // down undoes both and the match stays open.
            await c.ExecAsync(tx, "UPDATE match_players SET place = @pl WHERE match_id = @m AND player_id = @p", ("@pl", (long)place), ("@m", matchId), ("@p", player));
            await c.ExecAsync(tx, "UPDATE matches SET settled_ms = @now WHERE id = @id", ("@now", now), ("@id", matchId));
            if (!outcome.Accepted)
            {
                // The stake stays charged: the match was played and its log does not stand.
                log.LogWarning("Offline match {Match} of {Player} refused: {Reason}", matchId, player, outcome.Refusal);
                return (Finish.Refused, 0, 0L, outcome.Refusal!, values);
            }
            long prize = EconomyTables.PrizeOf(place, m.Participants, m.Stake);
            bool won = place == 1;
            // The prize counts as coins and as earnings. A second place worth 50 adds 50 to both
            // and no win; a first place also adds one win to the counter of its game type.
            if (prize > 0)
                await Ledger.CreditAsync(c, tx, player, values, "prize:" + matchId, $"prize of place {place}", new Deltas(prize, 0, prize,
                    won && m.Type == Realtime.MatchReferee.TwoPlayer ? 1 : 0, won && m.Type == Realtime.MatchReferee.FourPlayer ? 1 : 0), now);
            if (won) await RewardStore.CountFirstPlaceAsync(c, tx, player, "match:" + matchId, now);
            return (Finish.Paid, place, prize, "", values);
        });
}
