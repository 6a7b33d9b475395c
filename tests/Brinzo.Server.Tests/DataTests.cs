/*
 * Drives the backend through its own calls and checks what players can store, read and see of each
 * other: user data, statistics, title data, friends, realtime tokens, names and picture addresses.
 * Each test starts its own TestBackend, creates accounts on it and passes the returned session
 * ticket or access token with later calls; that credential, not an id in the request, decides who
 * is calling. Steps inside a test build on the state left by earlier ones, so their order matters.
 * Where time counts, the test moves b.Clock instead of waiting. The name and picture tests run on
 * sqlite alone, the others on the kinds from Kinds.Both.
 */
using System.Net;
using Brinzo.Protocol;
using Brinzo.Server.Auth;
using Brinzo.Server.Tests.Fixtures;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Server.Tests;

public class DataTests
{
    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task User_data_owner_sees_everything_others_see_public_keys_only(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var ann = await b.GuestAsync();
        var bob = await b.GuestAsync();
        // No permission is given here, and Bob can read both keys further down, so a write without
        // one leaves its keys public.
        await b.WriteAsync(ann.SessionTicket, new() { ["PlayerName"] = "Ann", ["GamesPlayed"] = "5000" });
        await b.WriteAsync(ann.SessionTicket, new() { ["Secret"] = "x" }, UserDataPermission.Private);
        // Writes merge key by key: GamesPlayed goes from 5000 to 4500 while PlayerName and Secret
        // stay. The returned version is kept to compare with the one after the removal below.
        var version = await b.WriteAsync(ann.SessionTicket, new() { ["GamesPlayed"] = "4500", ["Gone"] = "1" });
        // A null value removes the key instead of storing an empty one.
        await b.CallAsync(BackendOperations.UpdateUserData, new UpdateUserDataRequest { Data = new() { ["Gone"] = null } }, ann.SessionTicket);

        var own = await b.ReadAsync(ann.SessionTicket);
        // Sorted first, so the check does not depend on the order in which the keys come back.
        Assert.Equal(new[] { "GamesPlayed", "PlayerName", "Secret" }, own.Data.Keys.Order());
        Assert.Equal("4500", own.Data["GamesPlayed"].Value);
        Assert.Equal(UserDataPermission.Private, own.Data["Secret"].Permission);
        // Strictly greater, because the removal came after this version was handed out: deleting a
        // key counts as a change too.
        Assert.True(own.DataVersion > version);

        // Bob's ticket with Ann's id: the private key is left out without an error.
        var seen = await b.ReadAsync(bob.SessionTicket, ann.PlayFabId);
        Assert.Equal(new[] { "GamesPlayed", "PlayerName" }, seen.Data.Keys.Order());
        // Asking for the private key by name gives no more than the full read: Secret is dropped
        // silently and PlayerName still comes back.
        var filtered = (await b.CallAsync(BackendOperations.GetUserData, new GetUserDataRequest { PlayFabId = ann.PlayFabId, Keys = ["PlayerName", "Secret"] }, bob.SessionTicket))
            .As<GetUserDataResult>();
        Assert.Equal(new[] { "PlayerName" }, filtered.Data.Keys);

        // Bob naming Ann in a write is refused and changes nothing.
        (await b.CallAsync(BackendOperations.UpdateUserData, new UpdateUserDataRequest { PlayFabId = ann.PlayFabId, Data = new() { ["GamesPlayed"] = "0" } }, bob.SessionTicket))
            .IsError(BackendErrorCode.NotAuthorized, 403);
        // Both records are checked: Ann's value stands, and the refused write did not land in
        // Bob's own data either.
        Assert.Equal("4500", (await b.ReadAsync(ann.SessionTicket)).Data["GamesPlayed"].Value);
        Assert.Empty((await b.ReadAsync(bob.SessionTicket)).Data);
    }

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Statistics_order_the_leaderboard_and_the_window_around_a_player(string kind)
    {
        // "Wins" is judged by the server (contest placings); the board works alike for any statistic.
        await using var b = await TestBackend.StartAsync(kind);
        // Filled in loop order, so players[n] is the account named Pn; the checks below rely on
        // that index.
        var players = new List<LoginResult>();
        // P0 and P2 share the value 5 on purpose, to bring out the tie rule.
        foreach (var (name, wins) in new[] { ("P0", 5), ("P1", 9), ("P2", 5), ("P3", 1), ("P4", 12) })
        {
            var p = await b.GuestAsync();
            players.Add(p);
            // The board checks identify players by DisplayName, so each one needs a name first.
            await b.CallAsync(BackendOperations.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = name }, p.SessionTicket);
            (await b.CallAsync(BackendOperations.UpdatePlayerStatistics,
                new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = "Score", Value = wins }] }, p.SessionTicket)).As<EmptyResult>();
            // Gives every post its own time. Without it P0 and P2 would reach 5 at the same clock
            // reading and nothing would settle their order.
            b.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // The last post stands: P3 goes from 1 to 7.
        await b.CallAsync(BackendOperations.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = "Score", Value = 7 }] }, players[3].SessionTicket);

        // 100 is more than the five players, so the whole board returns, with positions counted
        // from 0.
        var board = (await b.CallAsync(BackendOperations.GetLeaderboard, new GetLeaderboardRequest { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 100 }, players[0].SessionTicket))
            .As<GetLeaderboardResult>().Leaderboard;
        // Equal values keep the order in which they were reached.
        Assert.Equal(new[] { "P4:12:0", "P1:9:1", "P3:7:2", "P0:5:3", "P2:5:4" }, board.Select(e => $"{e.DisplayName}:{e.StatValue}:{e.Position}"));
        // Skips P4 at position 0. Position stays the place on the whole board, 1 to 3, and does
        // not restart with the page.
        var top3 = (await b.CallAsync(BackendOperations.GetLeaderboard, new GetLeaderboardRequest { StatisticName = "Score", StartPosition = 1, MaxResultsCount = 3 }, players[0].SessionTicket))
            .As<GetLeaderboardResult>().Leaderboard;
        Assert.Equal(new[] { "P1:1", "P3:2", "P0:3" }, top3.Select(e => $"{e.DisplayName}:{e.Position}"));

        // A window of one holds just the player it is centred on.
        var mine = (await b.CallAsync(BackendOperations.GetLeaderboardAroundPlayer,
            new GetLeaderboardAroundPlayerRequest { PlayFabId = players[0].PlayFabId, StatisticName = "Score", MaxResultsCount = 1 }, players[0].SessionTicket))
            .As<GetLeaderboardResult>().Leaderboard;
        // Assert.Single fails unless there is exactly one entry; "is var e" then matches whatever
        // it returns and only gives it a name, so the empty string is never used.
        Assert.Equal("P0:5:3", Assert.Single(mine) is var e ? $"{e.DisplayName}:{e.StatValue}:{e.Position}" : "");
        // With no PlayFabId the window centres on the caller. P3 stands at position 2, so three
        // entries cover positions 1 to 3: P1, P3, P0.
        var around = (await b.CallAsync(BackendOperations.GetLeaderboardAroundPlayer,
            new GetLeaderboardAroundPlayerRequest { StatisticName = "Score", MaxResultsCount = 3 }, players[3].SessionTicket))
            .As<GetLeaderboardResult>().Leaderboard;
        Assert.Equal(new[] { "P1", "P3", "P0" }, around.Select(x => x.DisplayName));

        // An account that has never posted a score still gets an entry: value 0, placed after the
        // five ranked players at 0 to 4, hence position 5.
        var newcomer = await b.GuestAsync();
        var none = (await b.CallAsync(BackendOperations.GetLeaderboardAroundPlayer,
            new GetLeaderboardAroundPlayerRequest { StatisticName = "Score", MaxResultsCount = 1 }, newcomer.SessionTicket)).As<GetLeaderboardResult>().Leaderboard;
        Assert.Equal((newcomer.PlayFabId, 0, 5), (none[0].PlayFabId, none[0].StatValue, none[0].Position));

        (await b.CallAsync(BackendOperations.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { PlayFabId = players[4].PlayFabId, Statistics = [new StatisticUpdate { StatisticName = "Score", Value = 0 }] }, players[0].SessionTicket))
            .IsError(BackendErrorCode.NotAuthorized, 403);
        (await b.CallAsync(BackendOperations.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = "Wins'; DROP TABLE statistics", Value = 1 }] }, players[0].SessionTicket))
            .IsError(BackendErrorCode.InvalidStatistic, 400);
        // Read after both refused posts: the top value is still P4's 12, not the 0 that P0 tried
        // to write for him.
        Assert.Equal(12, (await b.CallAsync(BackendOperations.GetLeaderboard, new GetLeaderboardRequest { StatisticName = "Score", MaxResultsCount = 1 }, players[0].SessionTicket))
            .As<GetLeaderboardResult>().Leaderboard[0].StatValue);
    }

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Title_data_set_by_the_operator_is_read_by_players(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        // GetTempFileName creates the file on disk, so the finally block deletes it even when an
        // assertion fails.
        var file = Path.GetTempFileName();
        await File.WriteAllTextAsync(file, """{"EndMonth": "11", "EndDate": "30"}""");
        try
        {
            var output = new StringWriter();
            // The operator command works on the database of the running backend, and 0 is its
            // success code. The set that follows adds EntryFee beside the two loaded keys, as the
            // full read shows.
            Assert.Equal(0, await Operator.RunAsync("title-data", ["load", file], b.Database, 10, output));
            Assert.Equal(0, await Operator.RunAsync("title-data", ["set", "EntryFee", "25"], b.Database, 10, output));
        }
        finally { File.Delete(file); }
        var p = await b.GuestAsync();
        // A request without Keys returns the whole title data.
        var all = (await b.CallAsync(BackendOperations.GetTitleData, new GetTitleDataRequest(), p.SessionTicket)).As<GetTitleDataResult>().Data;
        Assert.Equal(new Dictionary<string, string> { ["EndDate"] = "30", ["EndMonth"] = "11", ["EntryFee"] = "25" }, all);
        // PrizeGems was never set: an unknown key is left out of the answer and is not an error.
        var some = (await b.CallAsync(BackendOperations.GetTitleData, new GetTitleDataRequest { Keys = ["EntryFee", "PrizeGems"] }, p.SessionTicket)).As<GetTitleDataResult>().Data;
        Assert.Equal(new Dictionary<string, string> { ["EntryFee"] = "25" }, some);
    }

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Friends_are_added_listed_and_removed_and_social_friends_join_the_list(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var me = await b.GuestAsync();
        var bob = await b.GuestAsync();
        await b.CallAsync(BackendOperations.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = "Bob" }, bob.SessionTicket);

        // The first call creates the link. Repeating it succeeds with Created false, and the list
        // below still shows Bob once.
        Assert.True((await b.CallAsync(BackendOperations.AddFriend, new AddFriendRequest { FriendPlayFabId = bob.PlayFabId }, me.SessionTicket)).As<AddFriendResult>().Created);
        Assert.False((await b.CallAsync(BackendOperations.AddFriend, new AddFriendRequest { FriendPlayFabId = bob.PlayFabId }, me.SessionTicket)).As<AddFriendResult>().Created);
        (await b.CallAsync(BackendOperations.AddFriend, new AddFriendRequest { FriendPlayFabId = me.PlayFabId }, me.SessionTicket)).IsError(BackendErrorCode.CannotBefriendSelf, 400);
        (await b.CallAsync(BackendOperations.AddFriend, new AddFriendRequest { FriendPlayFabId = "0000000000000000" }, me.SessionTicket)).IsError(BackendErrorCode.AccountNotFound, 404);

        // Reads the list of whoever owns the ticket; social friends are included unless the caller
        // passes false.
        async Task<List<FriendInfo>> List(string ticket, bool social = true) =>
            (await b.CallAsync(BackendOperations.GetFriendsList, new GetFriendsListRequest { IncludeFacebookFriends = social }, ticket)).As<GetFriendsListResult>().Friends;
        Assert.Equal(new[] { (bob.PlayFabId, "Bob") }, (await List(me.SessionTicket)).Select(f => (f.FriendPlayFabId, f.TitleDisplayName)));
        Assert.Empty(await List(bob.SessionTicket));   // one-way, as the game adds them

        // Carol is my friend on the social network and plays: she is listed with her social name.
        var myIdentity = await b.SocialSignUpAsync("Me");
        // At this point Carol exists on the social network only; her game account comes with the
        // login further down.
        var carolIdentity = await b.SocialSignUpAsync("Carol Example");
        // Ties my guest account to my social identity. Without this link the friends list would
        // have no way from my player to Carol.
        await b.CallAsync(BackendOperations.LinkFacebookAccount, new LinkFacebookAccountRequest { AccessToken = myIdentity.AccessToken }, me.SessionTicket);
        (await b.SocialAsync(HttpMethod.Post, SocialRoutes.Invitations, myIdentity.AccessToken, new SocialInvitationRequest { UserId = carolIdentity.UserId })).As<EmptyResult>();
        // The invitation waits on the receiver's side and carries the sender's user id, which
        // Carol needs to accept it.
        var pending = (await b.SocialAsync(HttpMethod.Get, SocialRoutes.Invitations, carolIdentity.AccessToken)).As<SocialInvitationsResult>().Pending;
        Assert.Equal(myIdentity.UserId, Assert.Single(pending).Id);
        (await b.SocialAsync(HttpMethod.Post, SocialRoutes.AcceptInvitation, carolIdentity.AccessToken, new SocialInvitationRequest { UserId = myIdentity.UserId })).As<EmptyResult>();
        // Carol has accepted but has no game account yet, which is what makes her invitable. The
        // result is kept, as its picture address is used below.
        var invitable = (await b.SocialAsync(HttpMethod.Get, SocialRoutes.InvitableFriends, myIdentity.AccessToken)).As<SocialFriendsResult>().Friends;
        Assert.Equal("Carol Example", Assert.Single(invitable).Name);
        // The first login creates her game account. That takes her off the invitable list and puts
        // her on the friends list.
        var carol = (await b.CallAsync(BackendOperations.LoginWithFacebook, new LoginWithFacebookRequest { TitleId = TestBackend.Title, AccessToken = carolIdentity.AccessToken, CreateAccount = true }))
            .As<LoginResult>();
        Assert.Empty((await b.SocialAsync(HttpMethod.Get, SocialRoutes.InvitableFriends, myIdentity.AccessToken)).As<SocialFriendsResult>().Friends);

        // The added friend comes first and the social one after; the check is not sorted, and
        // list[1] below depends on this order.
        var list = await List(me.SessionTicket);
        Assert.Equal(new[] { bob.PlayFabId, carol.PlayFabId }, list.Select(f => f.FriendPlayFabId));
        Assert.Equal("Carol Example", list[1].FacebookInfo!.FullName);
        // Without social friends only Bob is left.
        Assert.Single(await List(me.SessionTicket, social: false));

        // The picture address points at this server and serves a PNG.
        var picture = invitable[0].PictureUrl;
        // The trailing slash is trimmed so that joining the route does not double it.
        Assert.StartsWith(b.Server.Address.ToString().TrimEnd('/') + SocialRoutes.Picture, picture);
        var png = await b.Http.GetByteArrayAsync(picture);
        // These four bytes open the signature of every PNG file.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

        (await b.CallAsync(BackendOperations.RemoveFriend, new RemoveFriendRequest { FriendPlayFabId = bob.PlayFabId }, me.SessionTicket)).As<EmptyResult>();
        (await b.CallAsync(BackendOperations.RemoveFriend, new RemoveFriendRequest { FriendPlayFabId = bob.PlayFabId }, me.SessionTicket)).IsError(BackendErrorCode.FriendNotFound, 404);
        // Removing Bob leaves Carol, who is listed through the social network and not through
        // AddFriend.
        Assert.Equal(new[] { carol.PlayFabId }, (await List(me.SessionTicket)).Select(f => f.FriendPlayFabId));
    }

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Realtime_token_is_bound_to_its_player_and_expires(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var ann = await b.GuestAsync();
        var bob = await b.GuestAsync();
        // Only Ann gets a display name; Bob stays without one to show the fallback to his id.
        await b.CallAsync(BackendOperations.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = "Ann" }, ann.SessionTicket);
        (await b.CallAsync(BackendOperations.GetPhotonAuthenticationToken, new GetPhotonAuthenticationTokenRequest(), ann.SessionTicket)).IsError(BackendErrorCode.InvalidParams, 400);
        // The application id is required: the same request without it was just refused.
        var token = (await b.CallAsync(BackendOperations.GetPhotonAuthenticationToken, new GetPhotonAuthenticationTokenRequest { PhotonApplicationId = "app" }, ann.SessionTicket))
            .As<GetPhotonAuthenticationTokenResult>().PhotonCustomAuthenticationToken;
        var bobToken = (await b.CallAsync(BackendOperations.GetPhotonAuthenticationToken, new GetPhotonAuthenticationTokenRequest { PhotonApplicationId = "app" }, bob.SessionTicket))
            .As<GetPhotonAuthenticationTokenResult>().PhotonCustomAuthenticationToken;

        // Taken from the running server's own services, so the tokens are checked by the instance
        // set up there, on the clock the test moves.
        var tokens = b.Server.Services.GetRequiredService<IRealtimeTokens>();
        // A valid token yields the name to show for the player; a refused one yields null.
        Assert.Equal("Ann", await tokens.ValidateAsync(ann.PlayFabId, token));
        Assert.Equal(bob.PlayFabId, await tokens.ValidateAsync(bob.PlayFabId, bobToken));   // no display name yet
        // Ann's token is good, but not together with Bob's id.
        Assert.Null(await tokens.ValidateAsync(bob.PlayFabId, token));
        // One extra character is enough to make the token invalid.
        Assert.Null(await tokens.ValidateAsync(ann.PlayFabId, token + "x"));
        // One second past the default lifetime. The token is the one accepted above, so only its
        // age can turn the answer to null.
        b.Clock.Advance(new ServerSettings().RealtimeTokenLifetime + TimeSpan.FromSeconds(1));
        Assert.Null(await tokens.ValidateAsync(ann.PlayFabId, token));
    }

    /// <summary>
    /// Endings of the error messages. The test compares with EndsWith, so the start of a message
    /// may differ between the three places that take a name.
    /// </summary>
    private const string Hidden = "must not contain control or invisible characters", Stacked = "may carry at most 3 accents on one letter";

    /// <summary>
    /// Pairs a name with the expected end of the error, or null where the name is accepted. Each
    /// refused row should break one rule only: "A" with nine accents is 10 characters, well within
    /// 50, so just the accent limit can refuse it, while 51 plain letters fail on length alone.
    /// Some rows contain combining or invisible characters, so an editor that normalises or strips
    /// text would change what they test.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "Ann Example", null },
        { "Zoë 李", null },
        { "Nguyễn", null },                   // Vietnamese as typed decomposed: one letter once composed
        { "שָּׁ", null },              // pointed Hebrew: three marks on one letter
        { "‮evil", Hidden },                          // right-to-left override
        { "Ann​", Hidden },                           // zero-width space
        { "A⁦nn", Hidden },                           // isolate
        { "Bell", Hidden },                          // control
        { new string('a', 51), "must have 1 to 50 characters" },
        { "A" + new string('́', 9), Stacked },       // "A" with nine accents
        { "Ann" + "̀́̂̃", Stacked },  // four kinds on one letter
        { "́Ann", Stacked },                          // an accent on no letter
    };

    [Theory, MemberData(nameof(Names))]
    public async Task Names_others_read_refuse_control_and_format_characters_and_stacked_accents(string name, string? problem)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.GuestAsync();
        // The same name goes through three entrances, display name, PlayerName in user data and
        // social sign-up, and all must give the same verdict.
        var display = await b.CallAsync(BackendOperations.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = name }, p.SessionTicket);
        // Coins is valid by itself and travels along to show whether a refused name lets part of a
        // write through.
        var nickname = await b.CallAsync(BackendOperations.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { [RecordKeys.PlayerName] = name, ["Coins"] = "10" } }, p.SessionTicket);
        // Sent raw to get the reply itself, since a refusal is an expected outcome here.
        var social = await b.PostRawAsync(SocialRoutes.SignUp, TestBackend.JsonContent(new SocialSignUpRequest { Name = name }));
        foreach (var reply in new[] { display, nickname, social })
        {
            // An accepted name ends the check for this reply; the error checks below are for
            // refused ones.
            if (problem is null) { Assert.Equal(HttpStatusCode.OK, reply.Status); continue; }
            reply.IsError(BackendErrorCode.InvalidParams, 400);
            Assert.EndsWith(problem, reply.Error!.ErrorMessage);
        }
        // A refused nickname takes the rest of its write with it.
        Assert.Equal(problem is null, (await b.ReadAsync(p.SessionTicket)).Data.ContainsKey("Coins"));
    }

    [Fact]
    public async Task Picture_addresses_come_from_the_servers_own_address_not_the_Host_header()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var ann = await b.SocialSignUpAsync("Ann");
        // Without its leading slash the route resolves relative to the client's base address.
        using var req = new HttpRequestMessage(HttpMethod.Get, SocialRoutes.Me.TrimStart('/'));
        // Changes only the header; the connection still goes to the test server.
        req.Headers.Host = "attacker.example";
        req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ann.AccessToken);
        var me = System.Text.Json.JsonSerializer.Deserialize<SocialProfile>(await (await b.Http.SendAsync(req)).Content.ReadAsStringAsync(), Wire.Json)!;
        // The address must begin with the server's own, although the request named another host.
        Assert.StartsWith(b.Server.Address.ToString().TrimEnd('/') + SocialRoutes.Picture, me.PictureUrl);
    }
}
