/*
 * Starts and settles paid matches against bots. StartOfflineMatch checks the request, draws the
 * setup and has the offline store issue the match for the stake; FinishOfflineMatch hands the
 * player's logged choices to that store under the same match id and reports the verdict. The setup
 * is drawn here, so the client chooses only mode, player count and stake.
 */
using Brinzo.Protocol;
using Brinzo.Rules;
using Brinzo.Server.Economy;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Api;

/// <summary>Matches against bots that pay: the server issues them (script, first player, the seed
/// of the local player's throws) and charges the stake, then replays the log and pays the placing.</summary>
internal sealed partial class ClientApi
{
    /// <summary>
    /// Bounds the log before it reaches the store; exactly this many entries still pass.
    /// </summary>
    private const int MaxChoices = 5000;

    private static Dictionary<string, string> EconomyOf(Dictionary<string, string> values) =>
        values.Where(kv => EconomyKeys.IsEconomy(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);

    private async Task<object> StartOfflineMatch(Call call, StartOfflineMatchRequest r)
    {
        // TryParse also accepts numbers as text, even ones without a member, so IsDefined is
        // needed to refuse those.
        if (!Enum.TryParse<MyGameMode>(Required(r.Mode, "Mode", 16), out var mode) || !Enum.IsDefined(mode))
            throw ApiException.Field(BackendErrorCode.InvalidParams, "Mode", "is not a game mode");
        if (r.Players is not (2 or 4)) throw ApiException.Field(BackendErrorCode.InvalidParams, "Players", "is not 2 or 4");
        if (Array.IndexOf(EconomyTables.Stakes, r.Stake) < 0) throw ApiException.Field(BackendErrorCode.InvalidParams, "Stake", "is not a stake of the table");
        var script = _draws.BotScript();
        // A script that does not parse is the server's failure, not the caller's, hence no
        // ApiException. It is caught before IssueAsync, so no stake is taken for it.
        if (!BotScriptText.TryParse(script, out _, out _, out _)) throw new InvalidOperationException("the drawn bot script does not parse");
        // Clamp keeps the first player a valid index: for 4 players a drawn 4 would become 3.
        var setup = new OfflineSetup(mode, r.Players, Math.Clamp(_draws.FirstPlayer(r.Players), 0, r.Players - 1), _draws.Seed(),
            script, OfflineSetup.LocalIndex(call.PlayerId, r.Players));
        var id = Auth.Secrets.NewId();
        var (outcome, values) = await _offline.IssueAsync(call.PlayerId, id, setup, r.Players == 2 ? Realtime.MatchReferee.TwoPlayer : Realtime.MatchReferee.FourPlayer, r.Stake);
        if (outcome == OfflineMatchStore.Issue.NotEnoughCoins) throw new ApiException(BackendErrorCode.NotEnoughCoins, "Not enough coins for the stake");
        // Coins and gems are read from the values the issue returned, so they need no second
        // query.
        return new StartOfflineMatchResult
        {
            MatchId = id, BotScript = script, FirstPlayer = setup.First, Seed = setup.Seed, Stake = r.Stake,
            Coins = LedgerStore.Num(values, EconomyKeys.Coins), Gems = (int)LedgerStore.Num(values, EconomyKeys.Gems),
        };
    }

    private async Task<object> FinishOfflineMatch(Call call, FinishOfflineMatchRequest r)
    {
        var id = Required(r.MatchId, "MatchId", 64);
        // A missing list counts as an empty log and still goes to the store for its verdict.
        var choices = r.Choices ?? new List<string>();
        if (choices.Count > MaxChoices) throw ApiException.Field(BackendErrorCode.InvalidParams, "Choices", $"holds more than {MaxChoices} entries");
        var (outcome, place, prize, reason, values) = await _offline.FinishAsync(call.PlayerId, id, choices);
        if (outcome == OfflineMatchStore.Finish.NotFound) throw new ApiException(BackendErrorCode.MatchNotFound, "No such match of this player");
        // Accepted and Paid are separate answers: a place above zero means the log was accepted,
        // while Paid is true only for the Paid outcome. ServerData carries just the economy keys
        // of the returned values.
        return new FinishOfflineMatchResult
        {
            Accepted = place > 0, Reason = reason, Place = place, Prize = prize,
            Paid = outcome == OfflineMatchStore.Finish.Paid, ServerData = EconomyOf(values),
        };
    }
}
