/*
 * Checks that several server nodes on one database behave towards players like a single server,
 * also after one of them is killed. Some tests play whole matches with simulated devices that the
 * harness steps; others use bare chat and realtime clients, which a small polling loop services.
 * The nodes' own threads decide when a dead node is noticed, so such waits are limited by real
 * time and not by device steps. The killed node runs as its own process, and the surviving one
 * answers the questions about membership, ledger and match notes.
 */
using Brinzo.Engine;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;
using Brinzo.Server.Economy;
using Brinzo.Server.Storage;
using Brinzo.Game;
using Brinzo.Game.Menu;
using Brinzo.Game.Online;
using Brinzo.Game.Scenes;
using static Brinzo.EndToEnd.Tests.FriendsWindow;

namespace Brinzo.EndToEnd.Tests;

/// <summary>Two server nodes of one cluster on one PostgreSQL database, devices split between them.</summary>
public sealed class ClusterTests
{
    [Fact]
    public async Task Devices_on_two_nodes_matchmake_and_play_a_whole_match_alike()
    {
        await using var h = await OnlineHarness.StartClusterAsync(2);
        // Two different addresses, so the devices below really are spread over separate nodes.
        Assert.NotEqual(h.Nodes[0], h.Nodes[1]);
        var ds = h.Login(4, seed: 2100, servers: h.Nodes);
        // The steps between the searches let each device's request be handled before the next one
        // searches, so that later players can find the room already opened.
        foreach (var d in ds)
        {
            OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.FourPlayer, StaticStrings.bidValues[0]);
            d.Run(m => m.JoinRoomAndStartGame());
            h.Step(5);
        }
        h.Until(() => ds.All(d => d.Gm.Room.gameSceneStarted), "every device loaded the game scene", 60);
        // One distinct room name among four devices means that players from both nodes sit at the
        // same table.
        Assert.Single(ds.Select(d => d.Room.Inner.CurrentRoom?.Name).Distinct());
        // No seat was filled by a bot, which would happen if the nodes did not see each other's
        // searching players.
        Assert.All(ds, d => Assert.DoesNotContain(d.Gm.Room.opponentsIDs, BotSeats.IsBotId));
        OnlineMatchTests.PlayToTheEnd(h, ds);
    }

    [Fact]
    public async Task Friends_on_two_nodes_chat_see_each_other_online_and_one_challenges_the_other_into_his_private_room()
    {
        await using var h = await OnlineHarness.StartClusterAsync(2);
        var ds = h.Login(2, seed: 2200, servers: h.Nodes);
        var (a, b) = (ds[0], ds[1]);
        h.Until(() => ds.All(d => d.Manager.chatClient is { CanChat: true }), "both chat clients connected", 20);
        try
        {
            // The two play a match first, because the friend request is sent from the opponent's
            // avatar at the table.
            foreach (var d in ds)
            {
                OnlineHarness.Choose(d, MyGameMode.Classic, MyGameType.TwoPlayer, StaticStrings.bidValues[0]);
                d.Run(m => m.JoinRoomAndStartGame());
                h.Step(5);
            }
            h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "both devices gave the first turn", 60);
            // The friend request is a private message from node A's chat to node B's.
            h.Host.Tap(a.Device, "Player2/Main/Avatar");
            h.Host.Tap(a.Device, "PlayerInfo/Window/Panel/AddFriend");
            h.Until(() => Shown(b, "FriendRequestDialog"), "B was asked", 10);
            h.Host.Tap(b.Device, "FriendRequestDialog/Panel/Accept");
            h.Until(() => Shown(b, "AddedFriend"), "B's answer was acknowledged", 10);
            h.Host.Tap(a.Device, "AddedFriend/Panel/Ok");
            // Both leave the match, since the friend list is opened from the first screen. The
            // wait also checks that each is online again before the next tap.
            foreach (var d in ds) d.Run(_ => d.Gui!.LeaveGame(true));
            h.Until(() => ds.All(d => d.Online && d.Device.Scenes.Find(Friends) != null), "both are back on the first screen", 20);

            // B's presence lives on the cluster, whichever node holds it.
            h.Host.Tap(a.Device, "MenuScene/Menu/Friends");
            // Waits for the status as well as the name: the entry can be listed before the
            // presence of B has arrived.
            h.Until(() => Shown(a, FirstEntry + "FriendName") && Label(a, FirstEntry + "StatusText") == "Online", "B shown online", 10);
            h.Host.Tap(a.Device, FirstEntry + "InviteFriendButton");
            h.Host.Tap(a.Device, "GameConfigurationWindow/Panel/Start");
            h.Until(() => b.Manager.Chat.pendingInvitation != null, "the invitation crossed to B's node", 20);
            // Read after the invitation has arrived, when A has already chosen the room. The same
            // code must name the room in the invitation and the one B enters.
            var code = a.Gm.Choice.privateRoomID!;
            Assert.Equal(code, b.Manager.Chat.pendingInvitation!.RoomCode);
            h.Host.Tap(b.Device, "InvitationDialog/Panel/Accept");
            // Checked from both sides: B is in the room with A's code, and A counts two players.
            h.Until(() => b.Room.Inner.CurrentRoom?.Name == code && a.Gm.Room.currentPlayersCount == 2, "B sat down in A's private room", 20);
            h.Host.Tap(a.Device, "MatchPlayers/Start");
            h.Until(() => a.Gm.Room.gameSceneStarted && b.Gm.Room.gameSceneStarted, "both loaded the game scene", 10);
            OnlineMatchTests.PlayToTheEnd(h, ds);
        }
        catch { OnlineHarness.DumpLogs(ds); throw; }
    }

    /// <summary>Steps the devices until the condition holds; the guard is real time, since what is
    /// awaited (a node found dead) runs on the servers' own threads and clocks.</summary>
    internal static void UntilReal(OnlineHarness h, Func<bool> condition, string what, int seconds = 120)
    {
        // Steps the devices between checks, so they go on handling what the servers send. The
        // condition is tested before the time, so one that already holds returns without a step.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException($"Within {seconds} s this never happened: {what}");
            h.Step();
        }
    }

    [Fact]
    public async Task A_killed_node_loses_the_match_it_hosted_its_stakes_come_back_and_its_player_on_the_other_node_plays_again()
    {
        // One node lives in the test's process and survives; the other gets a process of its own,
        // so it can be killed without ending the test.
        await using var h = await OnlineHarness.StartClusterAsync(1);
        var doomed = await h.StartNodeProcessAsync();
        var x = h.Login(1, seed: 2300, servers: [doomed.Address], stem: "x")[0];
        var y = h.Login(1, seed: 2310, stem: "y")[0];
        PersistentDialogsBuilder.Install(y.Device);
        // The same stake is used for both matches, and the ledger checks below are reckoned from
        // it.
        int stake = StaticStrings.bidValues[0];
        try
        {
            // X searches first, so the room is his node's.
            OnlineHarness.Choose(x, MyGameMode.Quick, MyGameType.TwoPlayer, stake);
            x.Run(m => m.JoinRoomAndStartGame());
            // Y starts his search once this room exists. Otherwise he could open one on his own
            // node, and the kill would not hit the match.
            h.Until(() => x.Room.Inner.CurrentRoom != null, "X created the room on his node", 30);
            OnlineHarness.Choose(y, MyGameMode.Quick, MyGameType.TwoPlayer, stake);
            y.Run(m => m.JoinRoomAndStartGame());
            h.Until(() => new[] { x, y }.All(d => d.Gui is { AllPlayersReady: true }), "both devices gave the first turn", 60);
            // Both sit in the one room, which X's node hosts, so killing that node takes the match
            // away from Y too.
            Assert.Equal(x.Room.Inner.CurrentRoom!.Name, y.Room.Inner.CurrentRoom?.Name);
            // Two recorded hashes show that the match has moved on, so the kill comes in the
            // middle of play.
            h.Until(() => y.Hashes.Count >= 2, "the match is under way", 120);
            // Each account began with 5000, so the stake has already been taken in the server's
            // ledger. Without this check, the 5000 found later would not prove a refund.
            foreach (var d in new[] { x, y })
                Assert.Equal(5000 - stake, LedgerStore.Num(await h.EconomyOfAsync(d.Manager.PlayFabId), "Coins"));

            doomed.Kill();
            // X's device lost its server: it is out of this story.
            h.Devices.Remove(x);
            // X is taken out of the harness and out of its host, so neither goes on stepping a
            // device whose server is gone.
            h.Host.Devices.Remove(x.Device);
            var lost = y.Gm.Components.connectionLost!;
            // The reason is checked too: Y must hear that the room is lost, not just that some
            // connection failed.
            UntilReal(h, () => lost.IsShown && lost.Reason == ConnectionLostController.RoomLostText, "Y was told the match is lost");
            // The killed node is no longer counted as active, so the message to Y came after the
            // cluster had noticed the death.
            Assert.Equal(1, h.Services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active));
            // Both stakes came back before Y heard of it, once, and the match closed as lost.
            foreach (var d in new[] { x, y })
                Assert.Equal(5000, LedgerStore.Num(await h.EconomyOfAsync(d.Manager.PlayFabId), "Coins"));
            // Exactly one note is expected, so the match was closed once and with the reason for
            // lost matches.
            Assert.Equal(["online: " + LostMatches.Reason], await h.MatchNotesAsync());

            // A node started again on the database joins the cluster; Z plays from there.
            var back = await h.StartNodeProcessAsync();
            var membership = h.Services.GetRequiredService<IClusterMembershipService>();
            // Z logs in after the cluster counts two active nodes, so his node is already a full
            // member when he searches.
            UntilReal(h, () => membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active) == 2, "the new node joined");
            var z = h.Login(1, seed: 2320, servers: [back.Address], stem: "z")[0];

            // Retry leads back to the first screen, connected to his node again, and he searches at once.
            h.Host.Tap(y.Device, "ConnectionLost/Canvas/Panel/Retry");
            // All three must hold: connected again, dialog gone and first screen loaded. Searching
            // earlier could start from a half restored state.
            UntilReal(h, () => y.Online && !lost.IsShown && y.Device.Scenes.ActiveScene == GameScenes.MenuScene, "Y is back on the first screen and online");
            var again = new List<OnlineDevice> { y, z };
            // Drops the hashes of the lost match, so Y begins the new one with an empty list, as Z
            // does.
            y.Hashes.Clear();
            foreach (var d in again)
            {
                OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, stake);
                d.Run(m => m.JoinRoomAndStartGame());
                h.Step(5);
            }
            h.Until(() => again.All(d => d.Gm.Room.gameSceneStarted), "Y and Z loaded the game scene", 60);
            // With no bots in the seats, Y and Z have found each other across the old node and the
            // new one.
            Assert.All(again, d => Assert.DoesNotContain(d.Gm.Room.opponentsIDs, BotSeats.IsBotId));
            OnlineMatchTests.PlayToTheEnd(h, again);
        }
        catch { OnlineHarness.DumpLogs(h.Devices); throw; }
    }

    /// <summary>
    /// Turns each chat event into one line of text, such as "status ID 2" or "pm ID: hello", so a
    /// wait can look for a complete line. Lines are never removed, so a line found may also date
    /// from an earlier step.
    /// </summary>
    private sealed class ChatLog : Brinzo.Platform.Chat.IChatClientListener
    {
        public List<string> Lines { get; } = new();
        public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) => Lines.Add($"status {user} {status}");
        public void OnPrivateMessage(string sender, object message, string channelName) => Lines.Add($"pm {sender}: {message}");
    }

    /// <summary>A chat client of a new guest, logged in over the node's HTTP API with its realtime token;
    /// connected now, or by the returned action.</summary>
    private static async Task<(Brinzo.Platform.Chat.ChatClient Client, ChatLog Log, string Id, Action Connect)> ChatAsync(Uri node, string device, bool connect = true)
    {
        var (id, token) = await GuestAsync(node, device);
        return ChatOf(node, id, token, connect);
    }

    /// <summary>
    /// The connect step is a local function handed back to the caller, so a client can be prepared
    /// first and connected at a chosen moment. Several clients may use the same id and token, which
    /// the session test needs.
    /// </summary>
    private static (Brinzo.Platform.Chat.ChatClient Client, ChatLog Log, string Id, Action Connect) ChatOf(Uri node, string id, string token, bool connect = true)
    {
        var log = new ChatLog();
        var c = new Brinzo.Platform.Chat.ChatClient(log);
        void Open() => c.Connect(node, "1.4", Brinzo.Platform.Realtime.AuthenticationValues.Custom(id, token));
        if (connect) Open();
        return (c, log, id, Open);
    }

    /// <summary>A new guest logged in over the node's HTTP API: his id and realtime token.</summary>
    internal static async Task<(string Id, string Token)> GuestAsync(Uri node, string device) =>
        await GuestAsync(node, device, _ => { });

    /// <summary>A player takes another onto his friend list over the node's HTTP API.</summary>
    private static async Task BefriendAsync(Uri node, string ticket, string friend)
    {
        // Sends the request without a device, directly to the node it is given.
        using var http = new HttpClient { BaseAddress = node, Timeout = TimeSpan.FromSeconds(60) };
        using var ask = new HttpRequestMessage(HttpMethod.Post, Protocol.BackendOperations.Prefix + Protocol.BackendOperations.AddFriend)
        {
            Content = System.Net.Http.Json.JsonContent.Create(new Protocol.AddFriendRequest { FriendPlayFabId = friend }, options: Protocol.Wire.Json),
        };
        // The ticket in the header says whose friend list grows; the request body names just the
        // friend.
        ask.Headers.Add(Protocol.BackendOperations.TicketHeader, ticket);
        (await http.SendAsync(ask)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Works in two requests: a login that creates the account, then an exchange of its session
    /// ticket for the realtime token. The ticket is handed out through the callback, because the
    /// returned pair does not include it.
    /// </summary>
    private static async Task<(string Id, string Token)> GuestAsync(Uri node, string device, Action<string> ticket)
    {
        using var http = new HttpClient { BaseAddress = node, Timeout = TimeSpan.FromSeconds(60) };
        // The random suffix makes the identifier new on each call, so the same name never leads
        // back to an earlier account.
        var login = await http.PostAsync(Protocol.BackendOperations.Prefix + Protocol.BackendOperations.LoginWithCustomID,
            System.Net.Http.Json.JsonContent.Create(new Protocol.LoginWithCustomIDRequest { TitleId = "LB7K2", CustomId = device + "-" + Guid.NewGuid().ToString("N"), CreateAccount = true }, options: Protocol.Wire.Json));
        var who = (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<Protocol.LoginResult>(login.EnsureSuccessStatusCode().Content, Protocol.Wire.Json))!;
        using var ask = new HttpRequestMessage(HttpMethod.Post, Protocol.BackendOperations.Prefix + Protocol.BackendOperations.GetPhotonAuthenticationToken)
        {
            Content = System.Net.Http.Json.JsonContent.Create(new Protocol.GetPhotonAuthenticationTokenRequest { PhotonApplicationId = StaticStrings.PhotonAppID.Trim() }, options: Protocol.Wire.Json),
        };
        ask.Headers.Add(Protocol.BackendOperations.TicketHeader, who.SessionTicket);
        ticket(who.SessionTicket);
        var token = (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<Protocol.GetPhotonAuthenticationTokenResult>((await http.SendAsync(ask)).EnsureSuccessStatusCode().Content, Protocol.Wire.Json))!;
        return (who.PlayFabId, token.PhotonCustomAuthenticationToken);
    }

    /// <summary>
    /// Runs the clients on the calling thread until the condition holds. A client that is not
    /// passed in is not serviced during the wait, so list each one whose messages or connection
    /// matter. At least one is needed, since waiting on an empty array of handles throws.
    /// </summary>
    internal static void Serve(Func<bool> condition, string what, params Brinzo.Platform.IServicedClient[] clients)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Serviced before the condition is tested, so the test sees what has just arrived.
            foreach (var c in clients) c.Service();
            if (condition()) return;
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("Within 120 s this never happened: " + what);
            // Sleeps until one of the clients has input, but for 50 ms at most, so conditions that
            // depend on the server alone are checked regularly too.
            WaitHandle.WaitAny(clients.Select(c => c.IncomingArrived).ToArray(), 50);
        }
    }

    [Fact]
    public async Task A_presence_that_lived_on_a_killed_node_is_attached_again_with_its_status_and_messages_reach_it()
    {
        await using var h = await OnlineHarness.StartClusterAsync(1);
        // This node is the one to be killed; the node in the test's process keeps running and
        // serves P and W.
        var doomed = await h.StartNodeProcessAsync();
        // F on the doomed node asks for P first, so P's presence is made there.
        var (f, fl, fid, _) = await ChatAsync(doomed.Address, "presence-f");
        string pTicket = "";
        var (pid, pToken) = await GuestAsync(h.Address, "presence-p", t => pTicket = t);
        // P's client is created but not yet connected, so F can begin to watch him while he is
        // offline.
        var (p, pl, _, connectP) = ChatOf(h.Address, pid, pToken, connect: false);
        var (w, wl, wid, connectW) = await ChatAsync(h.Address, "presence-w", connect: false);
        // Only those P counts as friends see his status.
        await BefriendAsync(h.Address, pTicket, fid);
        await BefriendAsync(h.Address, pTicket, wid);
        Serve(() => f.CanChat, "F connected", f);
        f.AddFriends([pid]);
        // Seeing status 0 proves that the watch is in place before P connects, which is what puts
        // his presence on the doomed node.
        Serve(() => fl.Lines.Contains($"status {pid} 0"), "F watches P, who is offline", f);
        connectP();
        Serve(() => p.CanChat, "P connected", f, p);
        p.SetOnlineStatus(2);
        // The change to 2 reaches F across the nodes, so the presence worked before the kill and a
        // later failure would be due to it.
        Serve(() => fl.Lines.Contains($"status {pid} 2"), "F sees P online", f, p);

        doomed.Kill();
        var membership = h.Services.GetRequiredService<IClusterMembershipService>();
        // Waits until the cluster itself has dropped the node, not just until the process has
        // ended. P alone is serviced here: F lost his node, and W is not connected yet.
        Serve(() => membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active) == 1, "the killed node was declared dead", p);
        connectW();
        Serve(() => w.CanChat, "W connected", w, p);
        w.AddFriends([pid]);
        // W was not connected before the kill, and P does not set his status again. The 2 that W
        // sees must therefore come from the presence attached anew.
        Serve(() => wl.Lines.Contains($"status {pid} 2"), "W sees P online", w, p);
        w.SendPrivateMessage(pid, "still there?");
        // Also checks delivery, since a status could be right while messages went nowhere. The
        // line carries W's id as the sender.
        Serve(() => pl.Lines.Contains($"pm {wid}: still there?"), "P got W's message", w, p);
        foreach (var c in new[] { p, w }) c.Disconnect();
    }

    [Fact]
    public async Task A_player_connecting_again_on_another_node_drops_his_older_connection_as_on_one_node()
    {
        await using var h = await OnlineHarness.StartClusterAsync(2);
        var (a, b) = (h.Nodes[0], h.Nodes[1]);
        var (id, token) = await GuestAsync(a, "session");
        // Connects with the same id and token each time and returns once the client has reached
        // the master state. The order of the calls is thus the order in which the server sees the
        // connections.
        Brinzo.Platform.Realtime.RealtimeClient Realtime(Uri node)
        {
            var c = new Brinzo.Platform.Realtime.RealtimeClient();
            c.Connect(node, "1.4", Brinzo.Platform.Realtime.AuthenticationValues.Custom(id, token));
            Serve(() => c.State == Brinzo.Platform.Realtime.ClientState.ConnectedToMaster, "connected to " + node, c);
            return c;
        }
        bool Dropped(Brinzo.Platform.Realtime.RealtimeClient c) => c.State == Brinzo.Platform.Realtime.ClientState.Disconnected;

        // On one node the second connection replaces the first: the cause it is dropped with is the reference.
        var first = Realtime(a);
        var second = Realtime(a);
        // Both clients are serviced, because the older one has to read its dismissal while the
        // newer one stays alive.
        Serve(() => Dropped(first), "the first connection on A was dropped", first, second);
        var third = Realtime(b);
        Serve(() => Dropped(second), "A's connection was dropped for B's", second, third);
        // Being replaced from another node must look to the client exactly like being replaced on
        // its own node.
        Assert.Equal(first.LastDisconnectCause, second.LastDisconnectCause);
        // Creating a room proves that the surviving connection can still work, which its state
        // alone would not show.
        Assert.True(third.CreateRoom("session-room", new Brinzo.Platform.Realtime.RoomOptions { MaxPlayers = 2 }));
        Serve(() => third.InRoom, "B's connection works", third);

        var (chatA, _, _, _) = ChatOf(a, id, token);
        // Without this, the dropped chat client would connect again and could push out the newer
        // one on B.
        chatA.AutoReconnect = false;
        Serve(() => chatA.CanChat, "chat on A", chatA);
        var (chatB, logB, _, _) = ChatOf(b, id, token);
        // Waits for both halves: the old chat is gone and the new one can chat.
        Serve(() => chatA.State == Brinzo.Platform.Chat.ChatState.Disconnected && chatB.CanChat, "chat on A dropped for B", chatA, chatB);
        var (w, _, wid, _) = await ChatAsync(a, "session-w");
        Serve(() => w.CanChat, "W connected", w, chatB);
        w.SendPrivateMessage(id, "which one are you?");
        // W sits on node A, where the player's older chat was. The message must follow him to B
        // and not go to the place he left.
        Serve(() => logB.Lines.Contains($"pm {wid}: which one are you?"), "the message reached B's chat", w, chatB);
        third.Disconnect();
        foreach (var c in new[] { chatB, w }) c.Disconnect();
    }

    /// <summary>A node listed in the directory whose answer never comes.</summary>
    private sealed class SilentNode : Brinzo.Server.Realtime.IRealtimeNodeObserver
    {
        /// <summary>
        /// Never completed, so a caller that asks for the rooms waits until its own time limit ends
        /// the wait. The other notifications finish at once and do nothing.
        /// </summary>
        private readonly TaskCompletionSource<Brinzo.Server.Realtime.LiveRoom[]> _never = new();
        public Task Deliver(Brinzo.Server.Realtime.RelayedFrame[] frames) => Task.CompletedTask;
        public Task Drop(long connectionId) => Task.CompletedTask;
        public Task Moved(long connectionId) => Task.CompletedTask;
        public Task<Brinzo.Server.Realtime.LiveRoom[]> Rooms() => _never.Task;
        public Task<Brinzo.Server.Realtime.RoomJoinResult> CreateRoom(string key, Brinzo.Server.Realtime.RoomCreateRequest request, Brinzo.Server.Realtime.RoomMember creator) =>
            new TaskCompletionSource<Brinzo.Server.Realtime.RoomJoinResult>().Task;
    }

    [Fact]
    public async Task The_consoles_rooms_page_on_one_node_lists_a_room_hosted_on_the_other_and_names_a_node_that_does_not_answer()
    {
        await using var h = await OnlineHarness.StartClusterAsync(2);
        var (a, b) = (h.Nodes[0], h.Nodes[1]);
        var (id, token) = await GuestAsync(b, "console-room");
        var owner = new Brinzo.Platform.Realtime.RealtimeClient();
        owner.Connect(b, "1.4", Brinzo.Platform.Realtime.AuthenticationValues.Custom(id, token));
        Serve(() => owner.State == Brinzo.Platform.Realtime.ClientState.ConnectedToMaster, "connected to B", owner);
        // The stake of 750 and the two seats are chosen so that the room's row can be recognised
        // on the page below.
        Assert.True(owner.CreateRoom("on-node-b", new Brinzo.Platform.Realtime.RoomOptions { MaxPlayers = 2, CustomRoomProperties = new() { [Protocol.RoomKeys.Stake] = 750 } }));
        // The owner is not serviced after this, so the room has to be complete before the slower
        // console steps begin.
        Serve(() => owner.InRoom, "the room made on B", owner);
        var grains = h.Services.GetRequiredService<IGrainFactory>();
        var silent = new SilentNode();
        // Puts the silent node into the same directory as the real ones, so the page has to ask it
        // for its rooms too.
        await grains.GetGrain<Brinzo.Server.Realtime.INodeDirectoryGrain>(0).Register(new Brinzo.Server.Realtime.NodeEntry
        {
            Host = "silent-node", Observer = grains.CreateObjectReference<Brinzo.Server.Realtime.IRealtimeNodeObserver>(silent),
        });

        var added = new StringWriter();
        // The console needs an operator account. The password is supplied through the reader as if
        // typed, and 0 means that the command succeeded.
        Assert.Equal(0, await Brinzo.Server.Operator.RunAsync("operator", ["add", "night-shift"], h.ClusterDatabase, 20, added, new StringReader("a long operator password")));
        // The cookies carry the login over to the rooms page. Redirects are not followed, because
        // the redirect itself is what shows that the login was accepted.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new System.Net.CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = a, Timeout = TimeSpan.FromSeconds(120) };
        // The login form contains a token that has to come back with the post, so it is taken from
        // the page first. The cookie received with that page is kept by the same client.
        var csrf = System.Text.RegularExpressions.Regex.Match(await http.GetStringAsync("console/login"), "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
        var login = await http.PostAsync("console/login", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["csrf"] = csrf, ["name"] = "night-shift", ["password"] = "a long operator password",
        }));
        Assert.Equal(System.Net.HttpStatusCode.Redirect, login.StatusCode);

        var page = await http.GetStringAsync("console/rooms");
        // The group captures the cell after the room's name, which holds the host. The lazy match
        // stops at the first end of a row, so later rows are not taken in.
        var row = System.Text.RegularExpressions.Regex.Match(page, "<tr><td>on-node-b</td><td>([^<]+)</td>.*?</tr>");
        // The page is passed as the message, so a failure shows what was listed instead.
        Assert.True(row.Success, page);
        string hostA = h.Services.GetRequiredService<Brinzo.Server.Realtime.RealtimeNode>().HostId;
        // The page was served by A, yet the row names a different host, so the room was fetched
        // from the other node. The cell is HTML and is decoded before the comparison.
        Assert.NotEqual(hostA, System.Net.WebUtility.HtmlDecode(row.Groups[1].Value));
        // One player of two seats, followed by the stake given when the room was made.
        Assert.Contains("<td>1 / 2</td><td>750</td>", row.Value);
        Assert.Contains(id, row.Value);
        // The silent node is named, and the room on B is still listed beside it: one node without
        // an answer does not cost the page the others.
        Assert.Contains("Node silent-node is not answering", page);
        owner.Disconnect();
    }
}
