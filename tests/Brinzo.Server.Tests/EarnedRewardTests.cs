/*
 * Checks when coins are paid for sharing a match result, and that a shop without a payment
 * provider takes no orders. The share test signs up socially, opens the game account for that
 * session, then alternates FinishMatch, which settles a match straight in the server's ledger,
 * with Post, which shares and returns the coins paid. What a post pays depends on the matches,
 * posts and clock moves before it, so the steps cannot be reordered.
 */
using Brinzo.Protocol;
using Brinzo.Server.Economy;
using Brinzo.Server.Storage;
using Brinzo.Server.Tests.Fixtures;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Server.Tests;

/// <summary>Coins paid for what happened: a shared match result, a closed shop that takes no order.</summary>
public sealed class EarnedRewardTests
{
    /// <summary>
    /// Logs in with the social session's token, so the posts of that session and the matches of
    /// this account belong to one player.
    /// </summary>
    private static async Task<LoginResult> Account(TestBackend b, SocialSession s) =>
        (await b.CallAsync(BackendOperations.LoginWithFacebook, new LoginWithFacebookRequest { TitleId = TestBackend.Title, AccessToken = s.AccessToken, CreateAccount = true }))
            .As<LoginResult>();

    /// <summary>A staked match of the player against a room's bot, settled by the room's ledger
    /// (he left it): a match result of his to share.</summary>
    private static async Task FinishMatch(TestBackend b, LoginResult who)
    {
        b.Clock.Advance(TimeSpan.FromMinutes(5));
        var props = new Dictionary<string, object>
        {
            [RoomKeys.Mode] = "ClassicTwoPlayer500", [RoomKeys.FirstPlayer] = 0,
            [RoomKeys.Script] = BotScriptText.ForRoom(new Random(3).NextDouble, 20f),
        };
        // Start may return null, and the test relies on these properties giving a referee.
        var referee = Brinzo.Server.Realtime.MatchReferee.Start(props, [who.PlayFabId], withBots: true)!;
        var ledger = b.Server.Services.GetRequiredService<MatchLedger>();
        // A fresh id per match keeps the results apart; starting and settling must use the same
        // one.
        var id = Guid.NewGuid().ToString("N");
        await ledger.StartAsync(id, referee);
        // The only human leaves, which decides the match; it has to be decided before it is
        // settled.
        referee.Depart(who.PlayFabId);
        Assert.True(referee.Decided);
        await ledger.SettleAsync(id, referee);
    }

    private static async Task<long> Post(TestBackend b, SocialSession s) =>
        (await b.SocialAsync(HttpMethod.Post, SocialRoutes.Feed, s.AccessToken, new SocialPostRequest { Url = "https://example.org/ludo", Title = "I played Ludo Brinzo" }))
            .As<SocialPostResult>().RewardCoins;

    [Fact]
    public async Task A_share_pays_once_per_settled_match_result_and_at_most_the_daily_cap()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var ann = await b.SocialSignUpAsync("Ann");
        var account = await Account(b, ann);

        Assert.Equal(0, await Post(b, ann)); // no match yet: nothing to share
        await FinishMatch(b, account);
        Assert.Equal(EconomyTables.ShareRewardCoins, await Post(b, ann));
        Assert.Equal(0, await Post(b, ann)); // the same result again
        // Starts at 1 because one reward is already paid, so the loop ends exactly at the daily
        // cap.
        for (int i = 1; i < EconomyTables.ShareRewardsPerDay; i++)
        {
            await FinishMatch(b, account);
            Assert.Equal(EconomyTables.ShareRewardCoins, await Post(b, ann));
        }
        // This result stays unpaid today and is the one that pays after the clock moves a day.
        await FinishMatch(b, account);
        Assert.Equal(0, await Post(b, ann)); // past the day's cap

        b.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(EconomyTables.ShareRewardCoins, await Post(b, ann)); // that result, on the next day
        Assert.Equal(0, await Post(b, ann));
    }

    [Fact]
    public async Task A_server_with_no_payment_provider_refuses_orders_before_making_one()
    {
        await using var b = await TestBackend.StartAsync("sqlite", new ServerSettings { PaymentProvider = "none" }.WithRaisedLimits());
        var p = await b.GuestAsync();
        (await b.CallAsync(BackendOperations.StartPurchase, new StartPurchaseRequest { ProductId = EconomyTables.Products[0].ProductId }, p.SessionTicket))
            .IsError(BackendErrorCode.ShopClosed, 409);
        // Counts the rows directly, as the error alone would not show that no order was stored.
        Assert.Equal(0L, Convert.ToInt64(await b.Db.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM orders"))));
        // An unknown provider name throws instead of passing for "none".
        Assert.Throws<InvalidOperationException>(() => PaymentProviders.FromSetting("paypal-ish"));
    }
}
