/*
 * Turns contest and wheel calls into calls on _rewards and translates the outcome. A refusal
 * becomes an ApiException with its own error code, and a success becomes a result carrying the
 * balances after the change. SpinWheel hands DrawSector to the store as a delegate and reads the
 * prize from the sector that comes back.
 */
using System.Globalization;
using System.Security.Cryptography;
using Brinzo.Protocol;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Api;

/// <summary>The seasonal contest's entry and the fortune wheel: the server takes the fee or the
/// spin's cost and gives the prize itself, in one change, on its own clock and its own draw.</summary>
internal sealed partial class ClientApi
{
    private async Task<object> JoinContest(Call call, JoinContestRequest r)
    {
        var (outcome, terms, after) = await _rewards.JoinContestAsync(call.PlayerId);
        // The last arm takes every remaining outcome, so a new JoinOutcome would be reported as a
        // lack of gems until it gets its own arm.
        return outcome switch
        {
            JoinOutcome.Joined => new JoinContestResult { Season = terms.Season, Fee = terms.Fee, Gems = after.Gems },
            JoinOutcome.ContestOver => throw new ApiException(BackendErrorCode.ContestOver, "The contest has ended"),
            JoinOutcome.AlreadyJoined => throw new ApiException(BackendErrorCode.AlreadyJoined, "The player has joined this contest already"),
            _ => throw new ApiException(BackendErrorCode.NotEnoughGems, "Not enough gems for the entry fee"),
        };
    }

    /// <summary>
    /// Rounds up, so 1 ms gives 1 and 1001 ms gives 2; 0 is returned only when no time is left.
    /// </summary>
    private static long Seconds(long ms) => ms <= 0 ? 0 : (ms + 999) / 1000;

    private async Task<object> GetWheelStatus(Call call, GetWheelStatusRequest r)
    {
        var (left, cost) = await _rewards.WheelStatusAsync(call.PlayerId);
        return new GetWheelStatusResult { FreeSpinReady = left <= 0, SecondsToFreeSpin = Seconds(left), TurnCost = cost };
    }

    /// <summary>The server's draw: a uniform value over the whole total weight.</summary>
    internal static int DrawSector() => RewardTables.SectorOf(RandomNumberGenerator.GetInt32(RewardTables.WheelTotalWeight));

    private async Task<object> SpinWheel(Call call, SpinWheelRequest r)
    {
        var spinId = Required(r.SpinId, "SpinId", 64);
        var (outcome, done, left) = await _rewards.SpinAsync(call.PlayerId, spinId, r.Free, DrawSector);
        switch (outcome)
        {
            case SpinOutcome.AlreadyClaimed: throw new ApiException(BackendErrorCode.SpinAlreadyClaimed, "This spin was made already");
            case SpinOutcome.NotEnoughGems: throw new ApiException(BackendErrorCode.NotEnoughGems, "Not enough gems for a spin");
            // The wait is sent in the message and also as a separate detail, which a client can
            // read without parsing text.
            case SpinOutcome.FreeSpinNotReady:
                throw new ApiException(BackendErrorCode.FreeSpinNotReady, $"The next free spin is in {Seconds(left)} s",
                    new() { ["SecondsToFreeSpin"] = new() { Seconds(left).ToString(CultureInfo.InvariantCulture) } });
        }
        // The refusals above have thrown, so done is expected to be set. A new refusing outcome
        // needs its own case there.
        var prize = RewardTables.WheelSectors[done!.Sector];
        // The last free spin goes out as UTC ticks in text: a LastFreeMs of 1000 becomes
        // 621355968010000000.
        return new SpinWheelResult
        {
            SpinId = spinId, Sector = done.Sector, Amount = prize.Amount, RewardGems = prize.Gems,
            Coins = done.After.Coins, Gems = done.After.Gems, SecondsToFreeSpin = Seconds(left),
            LastFreeSpinTicks = DateTimeOffset.FromUnixTimeMilliseconds(done.LastFreeMs).UtcDateTime.Ticks.ToString(CultureInfo.InvariantCulture),
        };
    }
}
