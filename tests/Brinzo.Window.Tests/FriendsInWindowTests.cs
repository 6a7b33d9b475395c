/*
 * Runs the real window program against a loopback server and follows it through the lines it logs.
 * The first test makes guests by server calls, writes their friendships to the database and keeps
 * two of them online from a background task while the window is driven; the second makes friends
 * over the social routes and starts the program with a stored login. In both, the friendships must
 * stand before the friends button is clicked, as that click reads the list. The captured pictures
 * are kept, not compared.
 */
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Brinzo.Platform.Chat;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;
using Brinzo.Server;

namespace Brinzo.Window.Tests;

/// <summary>The friends window in the real program against a real server: three friends by name
/// and picture, one of them online and one in a match (with "Watch") through their own chat
/// connections. Kept under artifacts/.</summary>
public sealed class FriendsInWindowTests : LoopbackServerTest
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10);
    /// <summary>
    /// A fixed point in the window's layout; if the button moves, this has to move with it.
    /// </summary>
    private static readonly Vector2 FriendsButton = new(208, 930); // left half of its row, beside "Play on this screen"

    /// <summary>
    /// A random custom id makes every call create a new account. The name and picture are saved as
    /// public data under that account's ticket, because another player's program has to read them.
    /// </summary>
    private async Task<LoginResult> Player(string name, int avatar)
    {
        var p = await Call<LoginResult>(BackendOperations.LoginWithCustomID, new LoginWithCustomIDRequest { TitleId = "LB7K2", CustomId = Guid.NewGuid().ToString("D"), CreateAccount = true });
        await Call<UpdateUserDataResult>(BackendOperations.UpdateUserData, new UpdateUserDataRequest { Permission = UserDataPermission.Public, Data = new() { ["PlayerName"] = name, ["AvatarIndex"] = avatar.ToString(System.Globalization.CultureInfo.InvariantCulture) } }, p.SessionTicket);
        return p;
    }

    /// <summary>
    /// Writes one direction only: the friend appears on the list of "me", not the other way round.
    /// A mutual friendship takes a second call with the ids swapped.
    /// </summary>
    private Task Befriend(string me, string friend) =>
        Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Brinzo.Server.Storage.IDb>(Server.Services).WriteAsync((c, tx) =>
            Brinzo.Server.Storage.Sql.ExecAsync(c, tx, "INSERT INTO friends (player_id, friend_id, created_ms) VALUES (@p, @f, @now)",
                ("@p", me), ("@f", friend), ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));

    /// <summary>
    /// The chat client requires a listener, but this test polls CanChat instead, so nothing has to
    /// happen on these calls.
    /// </summary>
    private sealed class Quiet : IChatClientListener
    {
        public void OnConnected() { }
        public void OnDisconnected(ChatDisconnectCause cause) { }
        public void OnSubscribed(string[] channels, bool[] results) { }
        public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) { }
        public void OnPrivateMessage(string sender, object message, string channelName) { }
    }

    [Fact]
    public async Task The_friends_window_lists_friends_by_name_and_picture_with_the_online_one_marked()
    {
        var aurora = await Player("Aurora", 3);
        var blaze = await Player("Blaze", 7);
        var comet = await Player("Comet", 10);
        // Aurora and Blaze play on other machines: their own chat connections, kept serviced. Blaze
        // shows the status his friends see while a room has him in a match.
        var chats = new List<ChatClient>();
        // The order counts: the loop below picks each status by index, 0 being Aurora and 1 Blaze.
        // Each connects under the player id, the same id the program logs with a status change.
        foreach (var p in new[] { aurora, blaze })
        {
            var token = await Call<GetPhotonAuthenticationTokenResult>(BackendOperations.GetPhotonAuthenticationToken, new GetPhotonAuthenticationTokenRequest { PhotonApplicationId = "window-test" }, p.SessionTicket);
            var c = new ChatClient(new Quiet());
            c.Connect(Server.Address, "1.4", AuthenticationValues.Custom(p.PlayFabId, token.PhotonCustomAuthenticationToken));
            chats.Add(c);
        }
        using var stop = new CancellationTokenSource();
        // Runs beside the test because the window calls block their thread, and the connections
        // need servicing all the while.
        var pump = Task.Run(async () =>
        {
            var said = new bool[chats.Count];
            while (!stop.IsCancellationRequested)
            {
                for (int i = 0; i < chats.Count; i++)
                {
                    chats[i].Service();
                    // A status can go out only once the chat is connected. The result is
                    // remembered, so a refused call is tried again on the next round, about 50 ms
                    // later, and an accepted one is not repeated.
                    if (chats[i].CanChat && !said[i]) said[i] = chats[i].SetOnlineStatus(i == 0 ? 2 : ChatUserStatus.Playing);
                }
                await Task.Delay(50);
            }
        });
        try
        {
            using var w = new WindowSession();
            w.Start("--server", Server.Address.AbsoluteUri.TrimEnd('/'), "--seed", "5");
            w.WaitFor("START SCRIPT", TimeSpan.FromSeconds(30), "the login screen was built");
            w.ClickUntil(MenuPoints.Guest, "Load ad menu", TimeSpan.FromSeconds(10), 3, "the guest login led to the menu");
            // The program creates its guest account itself, so its id is known only from the log.
            // The last match is taken, that of the latest login.
            var me = w.Seen.Select(l => System.Text.RegularExpressions.Regex.Match(l, "Got PlayFabID: (\\w+)")).Last(m => m.Success).Groups[1].Value;
            // Comet is befriended too but has no chat connection, so no status is awaited for that
            // player.
            foreach (var f in new[] { aurora, blaze, comet }) await Befriend(me, f.PlayFabId);
            // Aurora and Blaze show their status only to those on their own lists.
            await Befriend(aurora.PlayFabId, me);
            await Befriend(blaze.PlayFabId, me);

            // The count covers all three rows written above. The lines checked next may already
            // have been logged while another was awaited, which is why Seen is searched before
            // waiting.
            w.ClickUntil(FriendsButton, "Friends list Playfab: 3", Answer, 5, "the friends button read the list");
            // Names and statuses arrive in any order.
            foreach (var (line, what) in new[] { ("Status change for: " + aurora.PlayFabId + " to: 2", "Aurora's status"), ("Status change for: " + blaze.PlayFabId + " to: 6", "Blaze's status"), ("Added Aurora", "Aurora's name"), ("Added Blaze", "Blaze's name"), ("Added Comet", "Comet's name") })
                if (!w.Seen.Any(l => l.EndsWith(line, StringComparison.Ordinal))) w.WaitFor(System.Text.RegularExpressions.Regex.Escape(line) + "$", Answer, what + " arrived");
            Thread.Sleep(400); // a few frames after the last change
            w.Capture(w.ArtifactPath("friends-window.png"));
        }
        finally
        {
            // Stops the loop and waits for it to end before disconnecting, so no client is
            // serviced while it is being closed. This happens after a failed check as well.
            stop.Cancel();
            await pump;
            foreach (var c in chats) c.Disconnect();
        }
    }

    private async Task<SocialSession> SocialProfile(string name)
    {
        using var r = await Http.PostAsync(new Uri(Server.Address, SocialRoutes.SignUp.TrimStart('/')), JsonContent.Create(new SocialSignUpRequest { Name = name }, options: Wire.Json));
        return JsonSerializer.Deserialize<SocialSession>(await r.Content.ReadAsStringAsync(), Wire.Json)!;
    }

    /// <summary>
    /// Serves both inviting and accepting, since both send only the other person's id; the bearer
    /// token says who is acting.
    /// </summary>
    private static async Task Social(string route, string token, string userId, Uri server)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(server, route.TrimStart('/'))) { Content = JsonContent.Create(new SocialInvitationRequest { UserId = userId }, options: Wire.Json) };
        req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var r = await Http.SendAsync(req);
        Assert.True(r.IsSuccessStatusCode, route + ": " + await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_social_player_sees_his_friends_who_do_not_play_yet_and_copies_an_invite_link()
    {
        var me = await SocialProfile("Nova");
        foreach (var name in new[] { "Orion", "Pandora Starlight" })
        {
            var f = await SocialProfile(name);
            // Nova invites by the friend's id, then the friend accepts by Nova's id, each with
            // their own token. Accepting needs the invitation to exist, so the order is fixed.
            await Social(SocialRoutes.Invitations, me.AccessToken, f.UserId, Server.Address);
            await Social(SocialRoutes.AcceptInvitation, f.AccessToken, me.UserId, Server.Address);
        }
        // Created before the program starts, because its Home folder must hold the stored login by
        // then.
        using var w = new WindowSession();
        // What the program keeps after a social sign-in: the next start restores that login.
        var config = Directory.CreateDirectory(Path.Combine(w.Home, "config", "LudoBrinzo")).FullName;
        // The kind of login and its token lie in two separate files, and the restored login needs
        // both. The token belongs to Nova's session, so the program comes up as Nova.
        File.WriteAllText(Path.Combine(config, "prefs.json"), "{\"LoggedType\": \"Facebook\"}");
        File.WriteAllText(Path.Combine(config, "secrets.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["social_access_token"] = me.AccessToken }));
        w.Start("--server", Server.Address.AbsoluteUri.TrimEnd('/'), "--seed", "6");
        // Nothing is clicked on the way to the menu, so reaching it shows that the stored login
        // was used.
        w.WaitFor("Load ad menu", TimeSpan.FromSeconds(30), "the restored social login led to the menu");

        w.ClickUntil(FriendsButton, "Friends Count: 2", Answer, 5, "the friends button listed the provider's friends");
        // The expected line stops before the name, so the check holds whichever friend is listed
        // first.
        w.ClickUntil(new Vector2(550, 365), "Invite link copied for ", Answer, 3, "the first invite button copied a link");
        Thread.Sleep(600); // a few frames for the notice and the pictures
        w.Capture(w.ArtifactPath("friends-invite.png"));
    }
}
