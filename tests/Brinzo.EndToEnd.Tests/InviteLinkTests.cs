/*
 * Follows an invitation link from the friends window to the reward it earns. Social sets up two
 * befriended profiles over HTTP, and Play logs a device in with one of them. Ann copies the link,
 * the test opens it, Bea logs in and plays a rival to the end, and only then may Ann's balance
 * grow. The balance is read from the server's economy, since Ann's first device may not show the
 * change until she starts again.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Protocol;
using static Brinzo.EndToEnd.Tests.FriendsWindow;

namespace Brinzo.EndToEnd.Tests;

/// <summary>A provider friend who does not play yet, invited from the friends window by a link.</summary>
public sealed class InviteLinkTests
{
    /// <summary>
    /// Friends who do not play yet are listed as Invite0 and so on, apart from the Friend0 entries
    /// of those who do.
    /// </summary>
    private const string Entry = Friends + "List/Content/Invite0/";

    private static async Task<T> Social<T>(HttpClient http, string route, string? token, object body)
    {
        // The leading slash is dropped so that the route is resolved below the client's base
        // address. The body is declared as object, so its runtime type is passed for its own
        // properties to be serialised.
        using var req = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = JsonContent.Create(body, body.GetType(), options: Wire.Json) };
        if (token != null) req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var r = await http.SendAsync(req);
        // Any status outside the 2xx range throws here, so a failed setup call stops the test
        // before its body is read as a result.
        r.EnsureSuccessStatusCode();
        return JsonSerializer.Deserialize<T>(await r.Content.ReadAsStringAsync(), Wire.Json)!;
    }

    /// <summary>A device logged in with the profile, connected and at the first screen.</summary>
    private static OnlineDevice Play(OnlineHarness h, string name, SocialSession s, int seed)
    {
        var d = h.AddDevice(name, seed);
        d.Gm.Player.nameMy = name;
        d.Run(m => m.LoginWithFacebook(s.AccessToken, s.UserId));
        h.Until(() => d.Online && d.Gm.Player.logged && d.Gm.Components.controlAvatars != null, name + " logged in and at the first screen", 30);
        return d;
    }

    [Fact]
    public async Task The_invite_link_copied_from_the_friends_window_pays_the_inviter_once_the_friend_who_signed_up_through_it_played_a_person()
    {
        await using var h = await OnlineHarness.StartAsync();
        using var http = new HttpClient { BaseAddress = h.Address };
        var ann = await Social<SocialSession>(http, SocialRoutes.SignUp, null, new SocialSignUpRequest { Name = "Ann" });
        var bea = await Social<SocialSession>(http, SocialRoutes.SignUp, null, new SocialSignUpRequest { Name = "Beatrice Longname" });
        // Ann's invitation has to exist before Bea can accept it; each call carries the caller's
        // own token and names the other one's user.
        await Social<EmptyResult>(http, SocialRoutes.Invitations, ann.AccessToken, new SocialInvitationRequest { UserId = bea.UserId });
        await Social<EmptyResult>(http, SocialRoutes.AcceptInvitation, bea.AccessToken, new SocialInvitationRequest { UserId = ann.UserId });

        var a = Play(h, "Ann", ann, 1600);
        var ds = new List<OnlineDevice> { a };
        try
        {
            h.Step(5);
            long before = a.Gm.Player.myPlayerData.GetCoins();
            h.Host.Tap(a.Device, "MenuScene/Menu/Friends");
            h.Until(() => Shown(a, Entry + "FriendName"), "the friend who does not play yet is listed", 10);
            // The entry keeps the first 12 of the name's 17 characters and adds three dots, while
            // the notice after copying gives the full name.
            Assert.Equal("Beatrice Lon...", Label(a, Entry + "FriendName"));
            Assert.Equal("Earn 250 coins", Label(a, Entry + "InviteReward"));

            h.Host.Tap(a.Device, Entry + "InviteFriendButton");
            h.Until(() => Label(a, Friends + "Notice") == "Invite link copied: send it to Beatrice Longname.", "the link copied", 10);
            var copied = a.Device.Host.Clipboard;
            Assert.StartsWith(StaticStrings.facebookInviteMessage + " ", copied);
            // Skips the message and the one space after it, leaving only the address.
            var url = copied[(StaticStrings.facebookInviteMessage.Length + 1)..];
            Assert.DoesNotContain(ann.UserId, url);
            // This request stands for Bea opening the link and comes before her first login in the
            // game.
            Assert.Contains("Ann invites you to Ludo Brinzo", await http.GetStringAsync(url));

            // Bea follows the link and signs up in the game with her profile.
            var b = Play(h, "Beatrice Longname", bea, 1601);
            ds.Add(b);
            string Coins(long c) => c.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Bea's login alone must pay nothing yet. The economy gives amounts as strings, hence
            // the culture-independent Coins.
            Assert.Equal(Coins(before), (await h.EconomyOfAsync(a.Manager.PlayFabId))["Coins"]);

            // Paid once Bea has finished a match against another person.
            var rival = h.Login(1, seed: 1610, stem: "rival")[0];
            ds.Add(rival);
            foreach (var d in new[] { b, rival })
            {
                OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, StaticStrings.bidValues[0]);
                d.Run(m => m.JoinRoomAndStartGame());
                h.Step(5);
            }
            h.Until(() => b.Gm.Room.gameSceneStarted && rival.Gm.Room.gameSceneStarted, "Bea and her rival in one match", 60);
            OnlineMatchTests.PlayToTheEnd(h, new() { b, rival });
            // The balance needs an awaited call, so the wait is a loop: at most 100 tries, 10
            // steps apart. If the reward does not come, the assertion below reports the balance
            // found.
            for (int i = 0; i < 100 && (await h.EconomyOfAsync(a.Manager.PlayFabId))["Coins"] != Coins(before + EconomyTables.InviteRewardCoins); i++) h.Step(10);
            Assert.Equal(Coins(before + EconomyTables.InviteRewardCoins), (await h.EconomyOfAsync(a.Manager.PlayFabId))["Coins"]);

            // Ann's next start shows it, and Bea is no longer one to invite.
            var again = Play(h, "Ann again", ann, 1602);
            ds.Add(again);
            Assert.Equal(before + EconomyTables.InviteRewardCoins, again.Gm.Player.myPlayerData.GetCoins());
            h.Host.Tap(again.Device, "MenuScene/Menu/Friends");
            // Either a playing friend or the empty-list text shows that loading has ended.
            h.Until(() => Shown(again, Friends + "List/Content/Friend0/FriendName") || Label(again, Friends + "List/Empty").Length > 0, "the list loaded", 10);
            // More steps give a late invite entry time to appear before its absence is asserted.
            h.Step(20);
            Assert.False(Shown(again, Entry + "FriendName"));
        }
        catch { OnlineHarness.DumpLogs(ds); throw; }
    }
}
