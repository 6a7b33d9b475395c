using System.Globalization;
using System.Security.Cryptography;
using Brinzo.Protocol;
using Brinzo.Server.Storage;

namespace Brinzo.Server.Api;

/// <summary>The seasonal contest's entry and the fortune wheel: the server takes the fee or the
/// spin's cost and gives the prize itself, in one transaction, on its own clock and its own draw.</summary>
internal sealed partial class ClientApi
{
    private static int TitleInt(string? text, int fallback) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>The contest's season (its year) and end, from title data over the built-in values;
    /// with no year set, the contest is this year's.</summary>
    private async Task<(int Season, DateTime End, int Fee)> ContestAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction? tx)
    {
        int year = TitleInt(await RewardStore.TitleValueAsync(c, tx, RewardTables.EndYearKey), _clock.GetUtcNow().UtcDateTime.Year);
        int month = TitleInt(await RewardStore.TitleValueAsync(c, tx, RewardTables.EndMonthKey), RewardTables.DefaultEndMonth);
        int day = TitleInt(await RewardStore.TitleValueAsync(c, tx, RewardTables.EndDateKey), RewardTables.DefaultEndDate);
        int fee = Math.Max(0, TitleInt(await RewardStore.TitleValueAsync(c, tx, RewardTables.EntryFeeKey), RewardTables.DefaultEntryFee));
        return (year, RewardTables.ContestEnd(year, month, day), fee);
    }

    private async Task<object> JoinContest(Call call, JoinContestRequest r) =>
        await _db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            var (season, end, fee) = await ContestAsync(c, tx);
            if (_clock.GetUtcNow().UtcDateTime >= end) throw new ApiException(BackendErrorCode.ContestOver, "The contest has ended");
            if (await RewardStore.HasEntryAsync(c, tx, call.PlayerId, season))
                throw new ApiException(BackendErrorCode.AlreadyJoined, "The player has joined this contest already");
            if (await RewardStore.CounterAsync(c, tx, call.PlayerId, RewardStore.GemsKey) < fee)
                throw new ApiException(BackendErrorCode.NotEnoughGems, "Not enough gems for the entry fee");
            await RewardStore.AddEntryAsync(c, tx, call.PlayerId, season, fee, now);
            var (_, gems) = await RewardStore.AddAsync(c, tx, call.PlayerId, 0, -fee, now);
            await RewardStore.WriteValueAsync(c, tx, call.PlayerId, RewardStore.SpookyKey, "1", now);
            await RewardStore.TouchRecordAsync(c, tx, call.PlayerId);
            return (object)new JoinContestResult { Season = season, Fee = fee, Gems = (int)gems };
        });

    private async Task<int> TurnCostAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction? tx) =>
        Math.Max(0, TitleInt(await RewardStore.TitleValueAsync(c, tx, RewardTables.WheelTurnCostKey), RewardTables.DefaultWheelTurnCost));

    private static long SecondsLeft(long startMs, long now)
    {
        long left = startMs + (long)RewardTables.FreeSpinWait.TotalMilliseconds - now;
        return left <= 0 ? 0 : (left + 999) / 1000;
    }

    private async Task<object> GetWheelStatus(Call call, GetWheelStatusRequest r) =>
        await _db.ReadAsync(async c =>
        {
            var left = SecondsLeft(await RewardStore.FreeSpinStartAsync(c, null, call.PlayerId), Now);
            return (object)new GetWheelStatusResult { FreeSpinReady = left == 0, SecondsToFreeSpin = left, TurnCost = await TurnCostAsync(c, null) };
        });

    /// <summary>The server's draw: a uniform value over the whole total weight.</summary>
    internal static int DrawSector() => RewardTables.SectorOf(RandomNumberGenerator.GetInt32(RewardTables.WheelTotalWeight));

    private async Task<object> SpinWheel(Call call, SpinWheelRequest r)
    {
        var spinId = Required(r.SpinId, "SpinId", 64);
        return await _db.WriteAsync(async (c, tx) =>
        {
            var now = Now;
            if (await RewardStore.SpinExistsAsync(c, tx, call.PlayerId, spinId))
                throw new ApiException(BackendErrorCode.SpinAlreadyClaimed, "This spin was made already");
            long cost = 0;
            if (r.Free)
            {
                var left = SecondsLeft(await RewardStore.FreeSpinStartAsync(c, tx, call.PlayerId), now);
                if (left > 0) throw new ApiException(BackendErrorCode.FreeSpinNotReady, $"The next free spin is in {left} s",
                    new() { ["SecondsToFreeSpin"] = new() { left.ToString(CultureInfo.InvariantCulture) } });
            }
            else
            {
                cost = await TurnCostAsync(c, tx);
                if (await RewardStore.CounterAsync(c, tx, call.PlayerId, RewardStore.GemsKey) < cost)
                    throw new ApiException(BackendErrorCode.NotEnoughGems, "Not enough gems for a spin");
            }
            int sector = DrawSector();
            var prize = RewardTables.WheelSectors[sector];
            await RewardStore.AddSpinAsync(c, tx, call.PlayerId, spinId, r.Free, sector, cost, now);
            var (coins, gems) = await RewardStore.AddAsync(c, tx, call.PlayerId,
                prize.Gems ? 0 : prize.Amount, (prize.Gems ? prize.Amount : 0) - cost, now);
            var lastFree = await RewardStore.FreeSpinStartAsync(c, tx, call.PlayerId);
            var ticks = DateTimeOffset.FromUnixTimeMilliseconds(lastFree).UtcDateTime.Ticks.ToString(CultureInfo.InvariantCulture);
            if (r.Free) await RewardStore.WriteValueAsync(c, tx, call.PlayerId, RewardStore.LastFreeSpinKey, ticks, now);
            await RewardStore.TouchRecordAsync(c, tx, call.PlayerId);
            return (object)new SpinWheelResult
            {
                SpinId = spinId, Sector = sector, Amount = prize.Amount, RewardGems = prize.Gems,
                Coins = coins, Gems = (int)gems, SecondsToFreeSpin = SecondsLeft(lastFree, now), LastFreeSpinTicks = ticks,
            };
        });
    }
}
