/*
 * Plays the realtime client against a running server and checks the whole life of a room:
 * connecting, matchmaking, joining by name, lobby lists, membership, events, server-made
 * properties and lost connections. Requests return at once, so a test makes a request, waits until
 * the client's state or the Recorder shows the outcome, and then asserts. A recorder keeps its
 * last failure code and its log, which therefore have to be cleared before waiting for the same
 * kind of outcome again. The server is shared by the collection, so names and match values carry
 * random tags. Raw peers send the frames and operations that a test wants to write by hand.
 */
using System.Globalization;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;
using Brinzo.Server.Realtime;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Realtime.Tests;

[Collection("server")]
public sealed class RoomTests(ServerFixture server)
{
    /// <summary>
    /// A room that random joins can find by "m". The key is listed for the lobby as well, and it is
    /// the one key the lobby test expects to see there.
    /// </summary>
    private static RoomOptions Random(string m, int max) => new()
    {
        MaxPlayers = max,
        CustomRoomProperties = new() { ["m"] = m },
        CustomRoomPropertiesForLobby = ["m"],
    };

    /// <summary>
    /// The "pc" key is what makes a room private here: the server hides such a room even when asked
    /// for a visible one, and gives it no bot script or first player.
    /// </summary>
    private static RoomOptions Private(int stake) => new()
    {
        MaxPlayers = 4,
        CustomRoomProperties = new() { ["pc"] = stake },
        CustomRoomPropertiesForLobby = ["pc"],
    };

    /// <summary>
    /// Creates the room when options are given, otherwise joins by name. A null name works just for
    /// creating, where the server picks one. The returned bool tells that the request was made;
    /// being in the room is what the wait checks.
    /// </summary>
    private (RealtimeClient C, Recorder R) InRoom(string? name, RoomOptions? create = null)
    {
        var (c, r) = server.Connect();
        if (create != null) Assert.True(c.CreateRoom(name, create));
        else Assert.True(c.JoinRoom(name!));
        Wait.Until(() => c.InRoom, $"{c.UserId} in room {name}", c);
        return (c, r);
    }

    /// <summary>
    /// "1.40" begins with the accepted "1.4" and must still be refused, so versions can't be
    /// compared by prefix. The "someone-else" row has a good token and a wrong user id, so the
    /// token's owner is checked against the id sent.
    /// </summary>
    public static TheoryData<string, string, string?, DisconnectCause?> AuthCases => new()
    {
        // version, token kind, user id sent, expected refusal (null: connected)
        { "1.4", "issued", null, null },
        { "1.4", "other", null, DisconnectCause.CustomAuthenticationFailed },
        { "1.4", "none", null, DisconnectCause.CustomAuthenticationFailed },
        { "1.4", "issued", "someone-else", DisconnectCause.CustomAuthenticationFailed },
        { "1.3", "issued", null, DisconnectCause.InvalidAppVersion },
        { "1.40", "issued", null, DisconnectCause.InvalidAppVersion },
    };

    [Theory, MemberData(nameof(AuthCases))]
    public void Connection_is_refused_on_a_token_not_issued_to_the_player_or_another_version(string version, string token, string? userId, DisconnectCause? refused)
    {
        var user = server.NewUser("A");
        var issued = server.Tokens.Issue(user);
        var auth = new AuthenticationValues { UserId = userId ?? user };
        auth.AddAuthParameter("username", user);
        // "other" is a token the server really issued, but to a different user, so being genuine
        // is not enough. "none" leaves the parameter out altogether.
        if (token != "none") auth.AddAuthParameter("Token", token == "issued" ? issued : server.Tokens.Issue(server.NewUser("X")));
        var c = new RealtimeClient();
        var r = new Recorder(c);
        c.Connect(server.Address, version, auth);
        // Either outcome ends the wait, so a wrong result shows up as a failed assert below and
        // not as a timeout.
        Wait.Until(() => r.Disconnected != null || c.State == ClientState.ConnectedToMaster, "connected or refused", c);
        Assert.Equal(refused, r.Disconnected);
        Assert.Equal(refused == null, r.Has("master"));
        c.Disconnect();
    }

    /// <summary>
    /// The host's room stays open while near misses are refused. The guest who gets in at the end
    /// proves that it could be found all along, so the refusals came from the property value.
    /// </summary>
    [Fact]
    public void Random_join_meets_only_rooms_whose_lobby_property_matches_exactly()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        var (host, hostRec) = InRoom(null, Random("Classic" + "TwoPlayer" + tag, 2));
        Assert.Equal(["created", "joined"], hostRec.Log.Where(l => l is "created" or "joined"));
        Assert.Equal(1, host.LocalPlayer!.ActorNumber);
        Assert.True(host.LocalPlayer.IsMasterClient);

        // One value is longer by a character, one has another first word and one differs in case,
        // so matching by prefix or without regard to case would wrongly find the host's room.
        foreach (var other in new[] { "Classic" + "TwoPlayer" + tag + "0", "Quick" + "TwoPlayer" + tag, "classic" + "TwoPlayer" + tag })
        {
            var (c, r) = server.Connect();
            c.JoinRandomRoom(new Dictionary<string, object> { ["m"] = other });
            Wait.Until(() => r.FailCode != null, "random join refused for " + other, c);
            Assert.Equal((short)RealtimeErrorCode.NoRandomMatchFound, r.FailCode);
            c.Disconnect();
        }
        // A private room with the same stake key is never found by random matchmaking.
        var (priv, _) = InRoom(tag + "p", Private(777));
        var (seeker, seekRec) = server.Connect();
        // The value asked for equals the private room's property, so the refusal has nothing to do
        // with a mismatch.
        seeker.JoinRandomRoom(new Dictionary<string, object> { ["pc"] = 777 });
        Wait.Until(() => seekRec.FailCode != null, "random join of a private room refused", seeker);

        var (guest, _) = server.Connect();
        guest.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "Classic" + "TwoPlayer" + tag });
        Wait.Until(() => guest.InRoom, "guest joined the matching room", guest);
        Assert.Equal(host.CurrentRoom!.Name, guest.CurrentRoom!.Name);
        // The refused seekers used up no actor number: the first one to enter after the host is
        // number 2.
        Assert.Equal(2, guest.LocalPlayer!.ActorNumber);
        foreach (var c in new[] { host, priv, seeker, guest }) c.Disconnect();
    }

    /// <summary>
    /// Goes through the refusals of one two-place room in turn: name taken, name unknown, room
    /// full, room closed. The order matters, since full needs both places taken and closed needs
    /// one of them free again.
    /// </summary>
    [Fact]
    public void Named_rooms_a_taken_name_fails_and_joins_by_name_are_checked()
    {
        var name = "R" + Guid.NewGuid().ToString("N")[..8];
        var (owner, _) = InRoom(name, new RoomOptions { MaxPlayers = 2 });

        var (rival, rivalRec) = server.Connect();
        rival.CreateRoom(name, new RoomOptions { MaxPlayers = 2 });
        Wait.Until(() => rivalRec.FailCode != null, "second creation of a taken name refused", rival);
        Assert.Equal((short)RealtimeErrorCode.GameIdAlreadyExists, rivalRec.FailCode);
        Assert.False(rival.InRoom);

        // Without this reset the next wait would end at once on the code of the earlier refusal.
        rivalRec.FailCode = null;
        rival.JoinRoom(name + "x");
        Wait.Until(() => rivalRec.FailCode != null, "join of a missing room refused", rival);
        Assert.Equal((short)RealtimeErrorCode.GameDoesNotExist, rivalRec.FailCode);

        rival.JoinRoom(name);
        Wait.Until(() => rival.InRoom, "join by name", rival);
        Assert.Equal(name, rival.CurrentRoom!.Name);

        // Owner and rival fill both places, so the third player meets a room that is open but
        // full.
        var (third, thirdRec) = server.Connect();
        third.JoinRoom(name);
        Wait.Until(() => thirdRec.FailCode != null, "join of a full room refused", third);
        Assert.Equal((short)RealtimeErrorCode.GameFull, thirdRec.FailCode);

        rival.LeaveRoom();
        // Waits for both sides: the rival must be back on the master server, and the owner must
        // see one player, which shows that the place is free.
        Wait.Until(() => rival.State == ClientState.ConnectedToMaster && owner.CurrentRoom!.PlayerCount == 1, "rival left", rival, owner);
        owner.SetRoomFlags(open: false, visible: false);
        Wait.Until(() => owner.CurrentRoom!.IsOpen == false, "room closed", owner);
        thirdRec.FailCode = null;
        // With a place free again, GameClosed can come from the flag alone; in a full room the
        // answer would prove nothing about it.
        third.JoinRoom(name);
        Wait.Until(() => thirdRec.FailCode != null, "join of a closed room refused", third);
        Assert.Equal((short)RealtimeErrorCode.GameClosed, thirdRec.FailCode);
        foreach (var c in new[] { owner, rival, third }) c.Disconnect();
    }

    [Fact]
    public void Lobby_lists_visible_rooms_with_lobby_properties_only_and_never_private_rooms()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        var (pub, _) = InRoom(null, Random("QuickFourPlayer" + tag, 4));
        // Asked visible, a private room is still created hidden, and stays hidden when a member asks.
        var privOpts = Private(500); privOpts.IsVisible = true;
        // The name shares the tag with the public room, but the two differ in their property key,
        // and that decides which of them is listed.
        var (priv, _) = InRoom(tag + "code", privOpts);
        Assert.False(priv.CurrentRoom!.IsVisible);
        // Null leaves the open flag out of the request. The list is checked below to show that
        // asking had no effect.
        priv.SetRoomFlags(null, visible: true);

        var (looker, rec) = server.Connect();
        looker.JoinLobby();
        Wait.Until(() => looker.InLobby && rec.Has("room list"), "lobby joined with a room list", looker, priv);
        // Joining the lobby brought a list already; clearing the log makes the next wait end on
        // the answer to the explicit request.
        rec.Log.Clear();
        looker.GetRoomList();
        Wait.Until(() => rec.Has("room list"), "room list", looker);
        // Single also fails if the room is listed twice.
        var listed = looker.RoomList.Single(r => r.Name == pub.CurrentRoom!.Name);
        Assert.Equal(["m"], listed.CustomProperties.Keys);
        Assert.Equal(1, listed.PlayerCount);
        Assert.Equal(4, listed.MaxPlayers);
        Assert.DoesNotContain(looker.RoomList, r => r.Name == priv.CurrentRoom!.Name);

        pub.SetRoomFlags(open: false, visible: false);
        // The condition has a side effect. When a list has come and still shows the room, it
        // clears the log and asks again; while no answer is in, it just waits. The first pass
        // looks at the list from before the change, so one more request is the normal course.
        Wait.Until(() =>
        {
            if (rec.Has("room list") && looker.RoomList.All(r => r.Name != pub.CurrentRoom!.Name)) return true;
            if (rec.Has("room list")) { rec.Log.Clear(); looker.GetRoomList(); }
            return false;
        }, "hidden room gone from the list", looker, pub);
        foreach (var c in new[] { pub, priv, looker }) c.Disconnect();
    }

    /// <summary>
    /// Players enter in the order a, b, c and get actor numbers 1, 2 and 3. When the master goes,
    /// the role passes to the lowest number left: 2 after 1, then 3 after 2, although 4 is in the
    /// room by then.
    /// </summary>
    [Fact]
    public void Players_entering_and_leaving_are_noticed_and_the_master_passes_on()
    {
        var name = "M" + Guid.NewGuid().ToString("N")[..8];
        var (a, ra) = InRoom(name, new RoomOptions { MaxPlayers = 4 });
        var (b, rb) = InRoom(name);
        var (c, rc) = InRoom(name);
        Wait.Until(() => a.CurrentRoom!.PlayerCount == 3 && b.CurrentRoom!.PlayerCount == 3, "everyone sees three players", a, b, c);
        // A member is told of those who come after him: the first hears of 2 and 3, the second of
        // 3. The last finds the others in the player list instead.
        Assert.Equal([$"entered 2 {b.UserId}", $"entered 3 {c.UserId}"], ra.Log.Where(l => l.StartsWith("entered")));
        Assert.Equal([$"entered 3 {c.UserId}"], rb.Log.Where(l => l.StartsWith("entered")));
        Assert.Equal([1, 2, 3], c.CurrentRoom!.Players.Keys.Order());
        Assert.True(c.CurrentRoom.Players[1].IsMasterClient);

        a.LeaveRoom();
        // Waits for the notices to both remaining members and for the leaver's own, since these
        // travel on separate connections.
        Wait.Until(() => ra.Has("left") && rb.Has("master is 2") && rc.Has("master is 2"), "master passed to actor 2", a, b, c);
        Assert.Equal("master", ra.Log[^1]);   // back on the master server after leaving
        Assert.Contains($"player left 1 {a.UserId}", rc.Log);
        Assert.True(b.LocalPlayer!.IsMasterClient);
        Assert.Equal(2, c.CurrentRoom!.MasterClientId);

        // Actor numbers are not reused; a dropped connection leaves the room like a leave.
        var (d, _) = InRoom(name);
        // Actor 1 has left, yet the newcomer gets 4 and not the free number.
        Assert.Equal(4, d.LocalPlayer!.ActorNumber);
        b.Disconnect();
        Wait.Until(() => rc.Has($"player left 2 {b.UserId}") && rc.Has("master is 3"), "master passed on after a lost connection", c, d, b);
        foreach (var x in new[] { a, c, d }) x.Disconnect();
    }

    /// <summary>
    /// Follows exact event counts from one stage to the next, so an added or removed event changes
    /// the totals expected further down.
    /// </summary>
    [Fact]
    public async Task Events_reach_the_others_in_order_stamped_with_the_sender_never_echoed_nor_cached()
    {
        var name = "E" + Guid.NewGuid().ToString("N")[..8];
        var (a, ra) = InRoom(name, new RoomOptions { MaxPlayers = 5 });
        var (b, rb) = InRoom(name);
        var (c, rc) = InRoom(name);
        Wait.Until(() => a.CurrentRoom!.PlayerCount == 3, "three in the room", a, b, c);

        // Codes the room relays as they come (the die, 50, is the room's own to send).
        var sent = new List<(byte, object?)>();
        for (int i = 0; i < 200; i++)
        {
            // Covers three kinds of content: i = 0 gives code 60 with null, i = 1 gives code 61
            // with the number 1, and i = 2 gives code 62 with the text "3;2".
            object? content = (i % 3) switch { 0 => null, 1 => i, _ => $"{i % 6 + 1};{i}" };
            sent.Add(((byte)(60 + i % 3), content));
            Assert.True(a.RaiseEvent((byte)(60 + i % 3), content));
        }
        b.RaiseEvent(172, 7);
        // The counts leave out a member's own events: b gets the 200 from a, c gets those and the
        // one from b, and a gets just b's.
        Wait.Until(() => rb.Events.Count == 200 && rc.Events.Count == 201 && ra.Events.Count == 1, "all events delivered", a, b, c);
        Assert.Equal(sent, rb.Events.Select(e => (e.Code, e.Content)));
        Assert.All(rb.Events, e => Assert.Equal(1, e.Sender));
        // Filtered by sender because b's event may arrive anywhere among the 200; order is
        // promised here for one sender's events.
        Assert.Equal(sent, rc.Events.Where(e => e.Sender == 1).Select(e => (e.Code, e.Content)));
        Assert.Equal((172, (object?)7, 2), ra.Events.Single());

        // A hand-made frame naming actor 99 as its sender arrives as from its real sender.
        await using var raw = await RawPeer.ConnectAsync(server, server.NewUser("Raw"));
        await raw.SendAsync(new RealtimeMessage { Op = RealtimeOps.JoinRoom, Room = name });
        var joined = await raw.ExpectAsync(RealtimeOps.JoinedRoom);
        Assert.Equal(4, joined.Actor);
        Wait.Until(() => a.CurrentRoom!.PlayerCount == 4, "raw peer entered", a);
        await raw.SendBinaryAsync(RealtimeEventFrame.Encode(175, 99, "hi;X"));
        Wait.Until(() => ra.Events.Count == 2, "forged event delivered", a);
        // The frame said 99, but 4 is the number the raw peer was given on joining.
        Assert.Equal((175, (object?)"hi;X", 4), ra.Events[^1]);

        // A malformed frame is refused and goes nowhere.
        await raw.SendBinaryAsync([175, 0, 0, 0, 0, 1, 1]);
        var refused = await raw.ExpectAsync(RealtimeOps.OperationFailed);
        Assert.Equal((int)RealtimeErrorCode.InvalidOperation, refused.Code);

        // A newcomer hears nothing that was said before he came: an earlier event would have
        // reached him ahead of this one, since the room relays in its own order.
        var (d, rd) = InRoom(name);
        a.RaiseEvent(179, 0);
        // For b that is 200 from a, the raw peer's event and this one; his own 172 is not counted.
        Wait.Until(() => rd.Events.Count >= 1 && rb.Events.Count == 202, "event after the newcomer joined", a, b, c, d);
        Assert.Equal((179, (object?)0, 1), rd.Events.Single());
        // Still b's event and the raw peer's: neither the malformed frame nor a's own last event
        // has come to a.
        Assert.Equal(2, ra.Events.Count);

        // Out of a room an event is not sent and not an error.
        a.LeaveRoom();
        Wait.Until(() => !a.InRoom && a.State == ClientState.ConnectedToMaster, "left", a);
        // False means that nothing was sent, so the caller sees it from the return value without a
        // refusal from the server.
        Assert.False(a.RaiseEvent(50, "1;0"));
        foreach (var x in new[] { a, b, c, d }) x.Disconnect();
    }

    [Fact]
    public async Task Server_draws_the_bot_script_and_first_player_and_properties_stay_as_created()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        var opts = Random("ClassicFourPlayer" + tag, 4);
        // A script in the right shape with values that must not survive: a delay of 9 lies outside
        // the range asserted below, so finding the creator's text in the room would fail the test.
        opts.CustomRoomProperties["bt"] = string.Join(",", Enumerable.Repeat("6", 100)) + ";" + string.Join(",", Enumerable.Repeat("9", 100));
        opts.CustomRoomProperties["fp"] = 0;
        var (host, _) = InRoom(null, opts);
        var props = host.CurrentRoom!.CustomProperties;
        var parts = ((string)props["bt"]).Split(';');
        var dice = parts[0].Split(',').Select(int.Parse).ToArray();
        // The text uses a point as decimal sign, so parsing must not depend on the culture of the
        // machine.
        var delays = parts[1].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(100, dice.Length);
        Assert.Equal(100, delays.Length);
        // The delays are drawn; the die values are filler, for the room draws every bot throw as it comes.
        Assert.All(dice, d => Assert.Equal(BotScriptText.RoomFiller, d));
        Assert.All(delays, d => Assert.InRange(d, 2.0f, 2.5f));
        // A constant delay inside the range would pass the check above, so this one asks for at
        // least two different values.
        Assert.True(delays.Distinct().Count() > 1);
        // Guards the text form: very small or large floats can print with an exponent, and the
        // delays must stay plain decimals.
        Assert.All(parts[1].Split(','), s => Assert.DoesNotContain("E", s));
        Assert.InRange((int)props["fp"], 0, 3);

        // Every joiner reads what the server drew; there is no way to change it afterwards.
        var (guest, _) = server.Connect();
        guest.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "ClassicFourPlayer" + tag });
        Wait.Until(() => guest.InRoom, "guest joined", guest);
        Assert.Equal(props["bt"], guest.CurrentRoom!.CustomProperties["bt"]);
        Assert.Equal(props["fp"], guest.CurrentRoom.CustomProperties["fp"]);
        await using var raw = await RawPeer.ConnectAsync(server, server.NewUser("Raw"));
        // Sends the operation by hand as a raw peer, and the server must answer it with
        // InvalidOperation.
        await raw.SendAsync(new RealtimeMessage { Op = "setRoomProperties", Properties = RoomProperties.ToJson(new Dictionary<string, object> { ["bt"] = "6;2" }) });
        Assert.Equal((int)RealtimeErrorCode.InvalidOperation, (await raw.ExpectAsync(RealtimeOps.OperationFailed)).Code);

        // A private room gets no script and no first player, whatever its creator sends.
        var privOpts = Private(100);
        privOpts.CustomRoomProperties["bt"] = "6;2";
        privOpts.CustomRoomProperties["fp"] = 2;
        privOpts.CustomRoomProperties["sh"] = 3600;
        var (priv, _) = InRoom(tag + "priv", privOpts);
        // Both "bt" and "fp" are dropped, while "sh" stays as a key with its value replaced, as
        // the next check shows.
        Assert.Equal(["pc", "sh"], priv.CurrentRoom!.CustomProperties.Keys);
        // The seat's hold is the server's, not what the creator wrote.
        Assert.Equal(60, priv.CurrentRoom.CustomProperties["sh"]);
        foreach (var c in new[] { host, guest, priv }) c.Disconnect();
    }

    [Fact]
    public void Frames_for_a_connection_on_another_server_go_through_that_servers_observer()
    {
        var node = server.Services.GetRequiredService<RealtimeNode>();
        // This switch belongs to the shared server, so it must be put back in the finally block,
        // or later tests would run through the observer too.
        node.ThroughObserver = true;
        try
        {
            var name = "O" + Guid.NewGuid().ToString("N")[..8];
            var (a, ra) = InRoom(name, new RoomOptions { MaxPlayers = 2 });
            var (b, rb) = InRoom(name);
            Wait.Until(() => ra.Has($"entered 2 {b.UserId}"), "entered notice through the observer", a, b);
            for (int i = 0; i < 20; i++) a.RaiseEvent(100, i);
            Wait.Until(() => rb.Events.Count == 20, "events through the observer", a, b);
            // Compared as sets: 20 events with 20 different contents rule out losses and
            // duplicates, while the order of arrival is left open on this path.
            Assert.Equal(Enumerable.Range(0, 20).Select(i => (object?)i).ToHashSet(), rb.Events.Select(e => e.Content).ToHashSet());
            a.Disconnect(); b.Disconnect();
        }
        finally { node.ThroughObserver = false; }
    }

    /// <summary>
    /// There is no polling here. After each request a single Frame must be enough for the outcome
    /// to show, so a reply that needs a second frame fails the test.
    /// </summary>
    [Fact]
    public void Under_the_headless_host_replies_land_before_the_next_frame()
    {
        var host = new Brinzo.Engine.HeadlessHost();
        var device = host.Add(new Brinzo.Engine.Device(new Brinzo.Engine.DeviceOptions { Name = "settle" }));
        var user = server.NewUser("H");
        // The client runs its operations through the device's dispatcher, whose InFlight count is
        // used below to show that none is left open.
        var c = new RealtimeClient { Operations = device.Dispatcher };
        var r = new Recorder(c);
        // The order counts: Settle lets outstanding replies arrive, Service hands them to the
        // client, and Step then moves the host on. With Service first, a reply would show up a
        // frame late.
        void Frame() { host.Settle(); c.Service(); host.Step(); }

        c.Connect(server.Address, ServerFixture.Version, AuthenticationValues.Custom(user, server.Tokens.Issue(user)));
        Frame();
        Assert.Equal(ClientState.ConnectedToMaster, c.State);
        c.JoinLobby();
        Frame();
        Assert.True(c.InLobby && r.Has("room list"));
        c.JoinRoom("no-such-room-" + user);
        Frame();
        Assert.Equal((short)RealtimeErrorCode.GameDoesNotExist, r.FailCode);
        c.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        Frame();
        Assert.True(c.InRoom);
        c.LeaveRoom();
        Frame();
        Assert.Equal(ClientState.ConnectedToMaster, c.State);
        Assert.Equal(0, device.Dispatcher.InFlight);
        c.Disconnect();
        Frame();
        // Disconnecting must also leave no operation behind, and the device is disposed only after
        // that.
        Assert.Equal(0, device.Dispatcher.InFlight);
        device.Dispose();
    }

    [Fact]
    public void A_lost_connection_reports_a_disconnection()
    {
        // The same player logging in again takes over; the old connection is dropped by the server.
        var user = server.NewUser("L");
        var (first, r1) = server.Connect(user);
        var (second, _) = server.Connect(user);
        Wait.Until(() => r1.Disconnected != null, "first connection reported lost", first);
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, r1.Disconnected);
        Assert.Equal(ClientState.Disconnected, first.State);

        // A client not serviced for longer than its background keep-alive drops the connection.
        second.KeepAliveInBackground = 0.05f;
        // Attached after connecting, so it records what happens from here on.
        var rec = new Recorder(second);
        // Waits for a queued notice without servicing the client, as servicing would keep the
        // connection alive. The single Service call afterwards delivers the notice to the
        // recorder.
        Wait.UntilReceived(() => second.HasQueued, "connection dropped while not serviced", second);
        second.Service();
        Assert.Equal(DisconnectCause.ClientTimeout, rec.Disconnected);
    }
}
