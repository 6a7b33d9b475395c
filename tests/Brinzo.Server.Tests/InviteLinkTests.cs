/*
 * Follows the reward for inviting a friend, from the social invitation to the coins in the
 * inviter's balance. The helpers befriend two profiles, log a profile in to make its game account,
 * ask for a link and play out a staked match directly on the server's MatchLedger. The order is
 * what the tests are about: the link has to exist before the invited friend's first login, and the
 * reward is booked only once that friend has finished a match against a person. Balances are read
 * before and after, so the assertions speak of differences and not of fixed sums.
 */
using System.Net;
using Brinzo.Protocol;
using Brinzo.Server.Economy;
using Brinzo.Server.Realtime;
using Brinzo.Server.Storage;
using Brinzo.Server.Tests.Fixtures;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Server.Tests;

public sealed class InviteLinkTests
{
    /// <summary>
    /// Friendship takes both halves, a's invitation and c's acceptance. As fails the test at the
    /// half that was refused, so a later refusal of a link cannot come from a broken setup.
    /// </summary>
    private static async Task Befriend(TestBackend b, SocialSession a, SocialSession c)
    {
        (await b.SocialAsync(HttpMethod.Post, SocialRoutes.Invitations, a.AccessToken, new SocialInvitationRequest { UserId = c.UserId })).As<EmptyResult>();
        (await b.SocialAsync(HttpMethod.Post, SocialRoutes.AcceptInvitation, c.AccessToken, new SocialInvitationRequest { UserId = a.UserId })).As<EmptyResult>();
    }

    /// <summary>Logs in with the profile, making its account, and opens its balance as a program does.</summary>
    private static async Task<LoginResult> Play(TestBackend b, SocialSession s)
    {
        var r = (await b.CallAsync(BackendOperations.LoginWithFacebook, new LoginWithFacebookRequest { TitleId = TestBackend.Title, AccessToken = s.AccessToken, CreateAccount = true }))
            .As<LoginResult>();
        // The number is formatted with the invariant culture, as Coins parses it, so the machine's
        // locale does not matter.
        await b.WriteAsync(r.SessionTicket, new() { ["Coins"] = EconomyTables.InitCoinsFacebook.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        return r;
    }

    private static async Task<long> Coins(TestBackend b, LoginResult who) =>
        long.Parse((await b.ReadAsync(who.SessionTicket)).Data["Coins"].Value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A staked match of two people that the winner finishes (the other leaves), settled
    /// as the room settles it.</summary>
    public static async Task FinishHumanMatch(TestBackend b, string winner, string other)
    {
        // With two people and no bots, the departure of one leaves the other as the winner.
        var r = MatchReferee.Start(new Dictionary<string, object> { [RoomKeys.Mode] = "QuickTwoPlayer500", [RoomKeys.FirstPlayer] = 0 }, [winner, other], withBots: false)!;
        var ledger = b.Server.Services.GetRequiredService<MatchLedger>();
        // A fresh id for each match; the ledger must see two matches of the same pair as two.
        var id = "m" + Guid.NewGuid().ToString("N")[..8];
        // The stakes are taken here, so this comes before the departure that decides the match and
        // before the settling that pays out.
        await ledger.StartAsync(id, r);
        r.Depart(other);
        await ledger.SettleAsync(id, r);
    }

    /// <summary>
    /// Gives back the raw reply, since some callers expect a link and others a refusal.
    /// </summary>
    private static Task<Reply> Link(TestBackend b, SocialSession from, string to) =>
        b.SocialAsync(HttpMethod.Post, SocialRoutes.InviteLinks, from.AccessToken, new SocialInvitationRequest { UserId = to });

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task The_first_inviter_is_paid_once_when_the_invited_friend_makes_his_account_through_the_link(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var ann = await b.SocialSignUpAsync("Ann");
        var cid = await b.SocialSignUpAsync("Cid");
        var bea = await b.SocialSignUpAsync("Bea <b>");
        await Befriend(b, ann, bea);
        await Befriend(b, cid, bea);
        var annAccount = await Play(b, ann);
        var cidAccount = await Play(b, cid);
        // Read after both accounts are open and before Bea's exists, so that whatever is added
        // later comes from her account or her matches.
        long annBefore = await Coins(b, annAccount), cidBefore = await Coins(b, cidAccount);

        // The link may reveal neither user id, as it is meant to be passed on outside the game.
        var url = (await Link(b, ann, bea.UserId)).As<SocialInviteLinkResult>().Url;
        Assert.DoesNotContain(ann.UserId, url);
        Assert.DoesNotContain(bea.UserId, url);
        // Later links, so that Ann's first one is the earliest (links of one millisecond tie arbitrarily).
        b.Clock.Advance(TimeSpan.FromSeconds(1));
        (await Link(b, ann, bea.UserId)).As<SocialInviteLinkResult>();
        (await Link(b, cid, bea.UserId)).As<SocialInviteLinkResult>();

        using (var page = await b.Http.GetAsync(url))
        {
            // The page opens without a login. Bea's name contains markup on purpose: it must
            // arrive as text, "&lt;b&gt;", and not as a tag.
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            var html = await page.Content.ReadAsStringAsync();
            Assert.Contains("Ann invites you to Ludo Brinzo", html);
            Assert.Contains("Bea &lt;b&gt;", html);
        }

        // This login makes the account while three links to Bea are open, two from Ann and one
        // from Cid; only the earliest may earn a reward.
        var beaAccount = await Play(b, bea);
        Assert.True(beaAccount.NewlyCreated);
        await Play(b, bea);   // a later login is no new sign-up
        // Owed, not paid, until Bea has played a person: an account made only for the reward earns nothing.
        Assert.Equal(annBefore, await Coins(b, annAccount));
        await FinishHumanMatch(b, beaAccount.PlayFabId, cidAccount.PlayFabId);
        Assert.Equal(annBefore + EconomyTables.InviteRewardCoins, await Coins(b, annAccount));
        // A second match of the same pair shows that the reward belongs to the invited player and
        // not to the match.
        await FinishHumanMatch(b, beaAccount.PlayFabId, cidAccount.PlayFabId);
        Assert.Equal(annBefore + EconomyTables.InviteRewardCoins, await Coins(b, annAccount));
        // Cid lost two stakes of 500, so he must be down by exactly 1000. A reward for his later
        // link would show up here as a smaller loss.
        Assert.Equal(cidBefore - 2 * 500, await Coins(b, cidAccount));

        // The links are spent, and a player is no longer invitable.
        using (var page = await b.Http.GetAsync(url)) Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        (await Link(b, ann, bea.UserId)).IsError(BackendErrorCode.FriendNotFound, 404);
    }

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task A_link_is_made_only_for_a_friend_and_nothing_is_paid_without_one(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var ann = await b.SocialSignUpAsync("Ann");
        var stranger = await b.SocialSignUpAsync("Stranger");
        var annAccount = await Play(b, ann);
        long before = await Coins(b, annAccount);

        (await Link(b, ann, stranger.UserId)).IsError(BackendErrorCode.FriendNotFound, 404);
        (await Link(b, ann, ann.UserId)).IsError(BackendErrorCode.CannotBefriendSelf, 400);
        (await b.SocialAsync(HttpMethod.Post, SocialRoutes.InviteLinks, "not a token", new SocialInvitationRequest { UserId = stranger.UserId }))
            .IsError(BackendErrorCode.InvalidSocialToken, 401);
        // A token the server never issued gets the same 404 as a spent link.
        using (var page = await b.Http.GetAsync(SocialRoutes.Invite.TrimStart('/') + "made-up")) Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);

        await Play(b, stranger);
        Assert.Equal(before, await Coins(b, annAccount));
    }

    [Fact]
    public async Task An_inviter_is_paid_for_at_most_the_daily_cap_of_invited_players_and_the_rest_on_a_later_day()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var ann = await b.SocialSignUpAsync("Ann");
        var annAccount = await Play(b, ann);
        var rival = await b.GuestAsync();
        await b.WriteAsync(rival.SessionTicket, new() { ["LoggedType"] = "Guest" });
        long before = await Coins(b, annAccount);
        // One more than the cap, so exactly one reward has to wait.
        int invited = EconomyTables.InviteRewardsPerDay + 1;
        var accounts = new List<LoginResult>();
        for (int i = 0; i < invited; i++)
        {
            var friend = await b.SocialSignUpAsync("Friend " + i);
            await Befriend(b, ann, friend);
            (await Link(b, ann, friend.UserId)).As<SocialInviteLinkResult>();
            // The link is made just before this login, which creates the account and so ties it to
            // Ann's invitation.
            accounts.Add(await Play(b, friend));
        }
        // Played in the order of the invitations, so the last account is the one whose match falls
        // beyond the cap.
        foreach (var a in accounts) await FinishHumanMatch(b, a.PlayFabId, rival.PlayFabId);
        Assert.Equal(before + EconomyTables.InviteRewardsPerDay * EconomyTables.InviteRewardCoins, await Coins(b, annAccount));

        // The one over the cap waits for that player's next match on another day.
        b.Clock.Advance(TimeSpan.FromHours(13)); // past midnight, within the sessions' lifetime
        // Thirteen hours cross midnight only if the clock started at 11:00 or later in its day.
        // The new match releases the waiting reward, and the total then equals one reward per
        // invited player, so the earlier ones were not paid again.
        await FinishHumanMatch(b, accounts[^1].PlayFabId, rival.PlayFabId);
        Assert.Equal(before + invited * EconomyTables.InviteRewardCoins, await Coins(b, annAccount));
    }
}
