using System.Net.WebSockets;
using System.Text.Json;
using Brinzo.Game;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;
using Brinzo.Game.Ludo;
using Brinzo.Game.Match;
using Brinzo.Game.Menu;
using Brinzo.Server.Realtime;
using static Brinzo.EndToEnd.Tests.FriendsWindow;

namespace Brinzo.EndToEnd.Tests;

/// <summary>Friends watching a match live from the friends window: no seat, nothing sent, the board the players see.</summary>
public sealed class WatchTests
{
    private static LudoGameController Ludo(OnlineDevice d) => (LudoGameController)d.Gm.Match.miniGame!;

    /// <summary>owner counts each of the others as a friend (his list names them).</summary>
    private static void Befriend(OnlineHarness h, OnlineDevice owner, params OnlineDevice[] others)
    {
        int added = 0;
        foreach (var o in others)
            owner.Run(m => m.AddFriend(o.Manager.PlayFabId, () => added++, e => throw new InvalidOperationException("friend not added: " + e)));
        h.Until(() => added == others.Length, owner.Device.Name + "'s friends were added", 10);
    }

    /// <summary>a and b start a private match of the quick mode; a created the room.</summary>
    private static void StartPrivateMatch(OnlineHarness h, OnlineDevice a, OnlineDevice b)
    {
        using (a.Device.Enter()) { a.Gm.Choice.type = MyGameType.Private; a.Gm.Choice.JoinedByID = false; a.Gm.Choice.mode = MyGameMode.Quick; a.Gm.Choice.payoutCoins = StaticStrings.bidValues[0]; a.WaitingRoom.reset(); }
        a.Run(m => m.CreatePrivateRoom());
        h.Until(() => a.WaitingRoom.codeArrived, "the room code arrived", 10);
        using (b.Device.Enter()) { b.Gm.Choice.type = MyGameType.Private; b.Gm.Choice.JoinedByID = true; b.WaitingRoom.reset(); }
        b.Run(m => m.Matchmaking.JoinPrivateRoom(a.Gm.Choice.privateRoomID!));
        h.Until(() => a.Gm.Room.currentPlayersCount == 2, "b sat down", 20);
        a.Run(_ => a.WaitingRoom.StartGamePrivate());
        h.Until(() => a.Gui is { AllPlayersReady: true } && b.Gui is { AllPlayersReady: true }, "both devices gave the first turn", 60);
    }

    /// <summary>The watcher opens his friends window and presses "Watch" on its first entry.</summary>
    private static void WatchFromFriendsWindow(OnlineHarness h, OnlineDevice w)
    {
        h.Host.Tap(w.Device, "MenuScene/Menu/Friends");
        h.Until(() => Shown(w, FirstEntry + "WatchFriendButton"), "the friend is shown in a match, with Watch", 10);
        Assert.Equal(FacebookFriendsMenu.PlayingText, Label(w, FirstEntry + "StatusText"));
        h.Host.Tap(w.Device, FirstEntry + "WatchFriendButton");
    }

    private static string? Refusal(OnlineHarness h, OnlineDevice d, OnlineDevice player)
    {
        string? why = null;
        d.Run(m => m.Watch.Watch(player.Manager.PlayFabId, "friend", r => why = r));
        h.Until(() => why != null, d.Device.Name + " heard why he may not watch", 10);
        return why;
    }

    private static List<string> Placings(OnlineDevice d) => d.Gui!.playersFinished.Select(p => p.id).ToList();

    [Fact]
    public async Task A_friend_watches_a_private_match_from_its_middle_to_its_end_and_sees_the_final_board_the_players_see()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(3, seed: 2500);
        var (a, b, w) = (ds[0], ds[1], ds[2]);
        h.Until(() => ds.All(d => d.Manager.chatClient is { CanChat: true }), "every chat client connected", 20);
        try
        {
            Befriend(h, a, w);
            Befriend(h, w, a);
            long coins = a.Gm.Player.myPlayerData.GetCoins();
            StartPrivateMatch(h, a, b);
            h.Until(() => a.Hashes.Count >= 6, "the match is under way", 600);

            WatchFromFriendsWindow(h, w);
            h.Until(() => w.Gui is { Watching: true, AllPlayersReady: true }, "the watcher's match screen opened", 20);
            Assert.Equal(GameGUIController.WatchingText(a.Gm.Player.nameMy!), Label(w, "TurnBanner/Text"));
            // The players see one watching.
            h.Until(() => Shown(a, "TopBar/Watchers") && Label(a, "TopBar/Watchers/Count") == "1" && Shown(b, "TopBar/Watchers"), "the players see the eye and 1", 10);
            // Seen from the friend's seat, with the players' names; no die or pawn is his to press.
            Assert.Equal(a.Manager.PlayFabId, w.Gui!.playerObjects[w.Gui.myIndex].id);
            h.Until(() => w.Gui!.playerObjects.All(p => p.name == (p.id == a.Manager.PlayFabId ? a.Gm.Player.nameMy : b.Gm.Player.nameMy)), "the players' names arrived", 10);

            // A chat bubble of a player reaches the watcher's board.
            var phrase = StaticStrings.chatMessages[0];
            a.Run(_ => a.Gui!.SendChat(new Brinzo.Protocol.ChatPhrase(phrase, a.Gui.myId)));
            var bubble = w.Gui.playerObjects[w.Gui.myIndex].ChatBubbleText!;
            h.Until(() => bubble.ActiveInHierarchy && bubble.GetComponent<Brinzo.Engine.Text>()!.Value == phrase, "the bubble shows on the watcher's board", 10);

            h.Until(() => ds.All(d => d.Ended), "every device, the watcher's too, showed the finish window", 2500);
            Assert.NotEmpty(w.Hashes);
            Assert.Equal(Placings(a), Placings(w));
            Assert.Equal(Placings(a), Placings(b));
            Assert.Equal(2, Placings(w).Count);
            ulong final = Ludo(a).Board!.Hash();
            Assert.Equal(final, Ludo(b).Board!.Hash());
            Assert.Equal(final, Ludo(w).Board!.Hash());
            // The moves the watcher saw are the tail of the players' own.
            Assert.Equal(a.Hashes.TakeLast(w.Hashes.Count), w.Hashes);
            Assert.True(Shown(w, "FinishWindow/Window/Panel"));
            Assert.False(Shown(w, "FinishWindow/Window/Panel/PlayAgain"));
            // The players were paid as placed: the watcher changed nothing.
            await OnlineRefereeTests.AssertPaidByPlace(h, [a, b], coins, StaticStrings.bidValues[0], 2);

            // Back to the menu; the room lets the watcher go.
            h.Host.Tap(w.Device, "FinishWindow/Window/Panel/LeaveButton");
            h.Until(() => w.Online && w.Device.Scenes.Find("MenuScene/Menu") != null && !w.Room.InRoom, "the watcher is back on the menu", 20);
        }
        catch { OnlineHarness.DumpLogs(ds); throw; }
    }

    /// <summary>The watcher's connection without the game's client: a modified device that raises
    /// events anyway, to show the room drops them.</summary>
    private static async Task<ClientWebSocket> RawWatchAsync(OnlineHarness h, OnlineDevice as_, OnlineDevice player)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(RealtimeClient.EndpointFor(h.Address), CancellationToken.None);
        async Task Send(RealtimeMessage m) =>
            await ws.SendAsync(JsonSerializer.SerializeToUtf8Bytes(m, RealtimeJson.Default.RealtimeMessage), WebSocketMessageType.Text, true, CancellationToken.None);
        await Send(new RealtimeMessage
        {
            Op = RealtimeOps.Auth, AppVersion = Brinzo.Game.Account.PlayFabManager.AppVersion, AuthType = RealtimeOps.AuthTypeCustom,
            AuthParameters = new() { [RealtimeOps.UsernameParameter] = as_.Manager.PlayFabId, [RealtimeOps.TokenParameter] = as_.Manager.authToken! },
        });
        await Send(new RealtimeMessage { Op = RealtimeOps.WatchRoom, UserId = player.Manager.PlayFabId });
        var buf = new byte[64 * 1024];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var r = await ws.ReceiveAsync(buf, cts.Token);
            if (r.MessageType != WebSocketMessageType.Text) continue;
            var m = JsonSerializer.Deserialize(buf.AsSpan(0, r.Count), RealtimeJson.Default.RealtimeMessage)!;
            if (m.Op == RealtimeOps.WatchingRoom) return ws;
            Assert.NotEqual(RealtimeOps.OperationFailed, m.Op);
        }
    }

    [Fact]
    public async Task Watching_is_refused_to_a_stranger_of_a_private_match_and_past_the_cap_and_a_watcher_who_raises_events_or_drops_changes_nothing()
    {
        await using var h = await OnlineHarness.StartAsync(serverArgs: ["--Realtime:MaxWatchers=1"]);
        var ds = h.Login(5, seed: 2600);
        var (a, b, f1, f2, stranger) = (ds[0], ds[1], ds[2], ds[3], ds[4]);
        try
        {
            Befriend(h, a, f1, f2);
            Befriend(h, f2, a);
            // The stranger names a as his friend; a does not count him as one.
            Befriend(h, stranger, a);
            long coins = a.Gm.Player.myPlayerData.GetCoins();
            StartPrivateMatch(h, a, b);
            h.Until(() => a.Hashes.Count >= 4, "the match is under way", 600);

            Assert.Equal(RoomGrain.StrangerText, Refusal(h, stranger, a));
            // Watched through either player, it is the same room and the same cap.
            f1.Run(m => m.Watch.Watch(b.Manager.PlayFabId, "b", why => throw new InvalidOperationException(why)));
            h.Until(() => f1.Gui is { Watching: true } && Shown(a, "TopBar/Watchers"), "f1 watches and the players see him", 20);
            // Said in the friends window the watch was asked from.
            WatchFromFriendsWindow(h, f2);
            h.Until(() => Label(f2, Friends + "Notice") == RoomGrain.WatchersFullText, "f2 was told the match has all its watchers", 10);
            Assert.Null(f2.Gui);
            h.Host.Tap(f2.Device, Friends + "Close");

            // f1 drops: the players' count goes, and his seat in the cap with it.
            f1.Run(m => m.Realtime.Room!.Inner.Disconnect());
            h.Until(() => !Shown(a, "TopBar/Watchers") && !Shown(b, "TopBar/Watchers"), "the players see nobody watching", 20);

            // A modified watcher's throws, turn ends, finishes and chat reach nobody.
            using (var raw = await RawWatchAsync(h, f1, a))
            {
                int players = a.Gui!.playerObjects.Count;
                MatchMessage[] forged =
                [
                    new ThrowRequest(a.Gui.currentPlayerIndex), new DiceRolled(6, a.Gui.currentPlayerIndex, -1),
                    new TurnEnded(a.Gui.currentPlayerIndex), new PlayerFinished(a.Manager.PlayFabId), new ChatPhrase(StaticStrings.chatMessages[0], f1.Manager.PlayFabId),
                ];
                int receivedA = a.Faults.Received.Count, receivedB = b.Faults.Received.Count;
                foreach (var m in forged)
                    await raw.SendAsync(RealtimeEventFrame.Encode(m.Code, 0, m.Content), WebSocketMessageType.Binary, true, CancellationToken.None);
                h.Until(() => Shown(a, "TopBar/Watchers"), "the raw watcher counted", 10);
                h.Step(60);
                Assert.DoesNotContain(a.Faults.Received.Skip(receivedA), e => e.Code == MatchMessage.SendChatMessage || e.Code == MatchMessage.FinishedGame);
                Assert.DoesNotContain(b.Faults.Received.Skip(receivedB), e => e.Code == MatchMessage.SendChatMessage || e.Code == MatchMessage.FinishedGame);
                raw.Abort();
            }
            h.Until(() => !Shown(a, "TopBar/Watchers"), "the raw watcher's drop is seen", 20);

            // f2 watches from here to the end: the same final board and placings as the players'.
            f2.Run(m => m.Watch.Watch(a.Manager.PlayFabId, "a", why => throw new InvalidOperationException(why)));
            h.Until(() => f2.Gui is { Watching: true }, "f2 watches", 20);
            h.Until(() => a.Ended && b.Ended && f2.Ended, "the match ended on every device that follows it", 2500);
            Assert.Equal(Placings(a), Placings(b));
            Assert.Equal(Placings(a), Placings(f2));
            Assert.Equal(Ludo(a).Board!.Hash(), Ludo(f2).Board!.Hash());
            await OnlineRefereeTests.AssertPaidByPlace(h, [a, b], coins, StaticStrings.bidValues[0], 2);

            // Over, the match is no one's to watch.
            Assert.Equal(RoomGrain.NotInMatchText, Refusal(h, stranger, a));
        }
        catch { OnlineHarness.DumpLogs(ds); throw; }
    }
}
