/*
 * Pushes a server to its limits and checks what it refuses, when it closes a connection and what
 * it leaves in memory. Raw WebSocket peers do most of the sending, while the chat and realtime
 * clients are used where their own view of the outcome matters. Two fixtures give two servers: one
 * with raised budgets, so that the queue and page bounds are what a flood meets, and one with
 * default budgets, so that the budgets themselves are met. Tests of a collection share its server
 * and whatever earlier tests left there, so they use new users and compare against baselines. The
 * last two test classes need no server and call the address key and the send queue directly.
 */
using System.Runtime.CompilerServices;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using Brinzo.Platform.Chat;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;
using Brinzo.Server.Auth;
using Brinzo.Server.Realtime;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;

namespace Brinzo.Realtime.Tests;

/// <summary>A server with a small send queue, short room-list pages and every budget raised, so floods reach the bounds.</summary>
public sealed class BoundsFixture : ServerFixture
{
    /// <summary>
    /// 1,048,576 bytes. The slow-reader test sends about 16 MB, some sixteen times this, so a peer
    /// that hardly reads must cross the bound.
    /// </summary>
    public const int QueueBytes = 1 << 20;
    /// <summary>
    /// Keys follow the nested options, so "FailedJoins:Burst" is the Burst of FailedJoins. Without
    /// the raised failed-join budgets the 300 joins of missing rooms could be answered
    /// TooManyRequests instead of GameDoesNotExist. The page size of 5 is also the upper limit
    /// asserted by the paging test, so the two must change together.
    /// </summary>
    protected override Dictionary<string, string> Settings => new()
    {
        ["SendQueueBytes"] = QueueBytes.ToString(),
        ["RoomListPageSize"] = "5",
        ["Joins:PerMinute"] = "1000000", ["Joins:Burst"] = "100000",
        ["FailedJoins:PerMinute"] = "1000000", ["FailedJoins:Burst"] = "100000",
        ["FailedJoinsPerAddress:PerMinute"] = "1000000", ["FailedJoinsPerAddress:Burst"] = "100000",
        ["RoomLists:PerMinute"] = "1000000", ["RoomLists:Burst"] = "100000",
        ["Events:PerMinute"] = "100000000", ["Events:Burst"] = "1000000",
        ["ChatMessages:PerMinute"] = "1000000", ["ChatMessages:Burst"] = "100000",
    };
}

/// <summary>A server with the default budgets of its own, since per-address budgets are shared by every loopback test.</summary>
public sealed class DefaultLimitsFixture : ServerFixture;

/// <summary>
/// xUnit builds one BoundsFixture for the collection and passes it to the constructor of its test
/// classes; this class just carries the attribute.
/// </summary>
[CollectionDefinition("bounds")]
public sealed class BoundsCollection : ICollectionFixture<BoundsFixture>;

/// <summary>
/// Both tests of this collection spend budgets on the same server. They can run in either order
/// because the one empties the failed-join budgets while the other makes no failed join.
/// </summary>
[CollectionDefinition("default limits")]
public sealed class DefaultLimitsCollection : ICollectionFixture<DefaultLimitsFixture>;

internal static class Hostile
{
    /// <summary>
    /// Asks the Orleans management grain for its statistics, which come as separate rows per silo
    /// and grain type, and sums the matching rows. The class name is matched as a substring, so a
    /// grain class whose name contains the given one is counted with it.
    /// </summary>
    public static async Task<int> ActivationsAsync(ServerFixture s, string grainClass)
    {
        var stats = await s.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0).GetSimpleGrainStatistics();
        return stats.Where(g => g.GrainType.Contains(grainClass, StringComparison.Ordinal)).Sum(g => g.ActivationCount);
    }

    /// <summary>Waits for the activations of a grain class to be back at or below a count (deactivation runs after the call).</summary>
    public static async Task SettlesAtAsync(ServerFixture s, string grainClass, int count)
    {
        // The count is read before the deadline is looked at, so a count that settles during the
        // last pause still passes. Fewer activations than asked for are accepted too, since grains
        // of earlier tests may go idle meanwhile.
        var end = DateTime.UtcNow.AddSeconds(10);
        int now;
        while ((now = await ActivationsAsync(s, grainClass)) > count)
        {
            if (DateTime.UtcNow > end) Assert.Fail($"{now} {grainClass} activations stay, {count} expected");
            await Task.Delay(50);
        }
    }

    public static RealtimeMessage Op(string op, string? room = null) => new() { Op = op, Room = room };
}

[Collection("bounds")]
public sealed class BoundsTests(BoundsFixture server)
{
    /// <summary>
    /// Takes a baseline of activations, sends 300 requests that name things nobody has, and counts
    /// again. The room half and the chat half differ in how they know that the server is done: the
    /// first awaits an answer to each join, the second relies on message order.
    /// </summary>
    [Fact]
    public async Task Joins_of_rooms_nobody_has_and_messages_to_unknown_ids_leave_no_activation_behind()
    {
        await using var p = await RawPeer.ConnectAsync(server, server.NewUser("G"));
        int rooms = await Hostile.ActivationsAsync(server, nameof(RoomGrain));
        for (int i = 0; i < 300; i++)
        {
            // D8 pads to eight digits, so the names run from 00000000 to 00000299 and look like
            // room codes. Awaiting the refusal before the next join means that the last join has
            // been handled when the activations are counted.
            await p.SendAsync(Hostile.Op(RealtimeOps.JoinRoom, $"{i:D8}"));
            Assert.Equal((int)RealtimeErrorCode.GameDoesNotExist, (await p.ExpectAsync(RealtimeOps.OperationFailed)).Code);
        }
        // Compared at once and exactly, without the waiting that the presences get below, so a
        // room activation that outlives the last refusal fails here.
        Assert.Equal(rooms, await Hostile.ActivationsAsync(server, nameof(RoomGrain)));

        var user = server.NewUser("CG");
        var listener = new RecordingChatListener();
        var chat = new ChatClient(listener);
        chat.Connect(server.Address, ServerFixture.Version, AuthenticationValues.Custom(user, server.Tokens.Issue(user)));
        Wait.Until(() => chat.CanChat, "chat connected", chat);
        // Counted once the chat is connected, so that whatever connecting activates belongs to the
        // baseline and is not taken for a leftover of the messages.
        int presences = await Hostile.ActivationsAsync(server, nameof(Brinzo.Server.Chat.PresenceGrain));
        for (int i = 0; i < 300; i++) chat.SendPrivateMessage($"nobody-{i}", "hello");
        // Messages are handled in order: one to the sender himself lands after all the others were handled.
        chat.SendPrivateMessage(user, "last");
        Wait.Until(() => listener.Messages.Contains("last"), "the last message", chat);
        await Hostile.SettlesAtAsync(server, nameof(Brinzo.Server.Chat.PresenceGrain), presences);
        chat.Disconnect();
    }

    /// <summary>
    /// The accepted row holds a space and letters outside ASCII, which shows that the check is
    /// aimed at control and invisible characters and not at foreign scripts.
    /// </summary>
    [Theory]
    [InlineData("room\u0000x", false)]
    [InlineData("a\nb", false)]
    [InlineData("\u202E87654321", false)]   // a right-to-left override showing another code
    [InlineData("Zoë 李", true)]
    public async Task Room_names_with_control_or_invisible_characters_are_refused_with_the_reason(string name, bool accepted)
    {
        await using var p = await RawPeer.ConnectAsync(server, server.NewUser("N"));
        // The join has to come first: for an accepted name it must find no room, and the creation
        // after it then makes that room.
        foreach (var op in new[] { RealtimeOps.JoinRoom, RealtimeOps.CreateRoom })
        {
            await p.SendAsync(new RealtimeMessage { Op = op, Room = name, MaxPlayers = 4 });
            var answer = await p.ExpectAsync(RealtimeOps.OperationFailed, RealtimeOps.JoinedRoom);
            // For "Zoë 李" the join falls through to GameDoesNotExist, which proves that the name
            // itself passed, and the creation ends here with JoinedRoom. For "a\nb" both
            // operations reach the asserts below and expect InvalidRoomOptions.
            if (accepted && op == RealtimeOps.CreateRoom) { Assert.Equal(RealtimeOps.JoinedRoom, answer.Op); continue; }
            Assert.Equal(RealtimeOps.OperationFailed, answer.Op);
            Assert.Equal(accepted ? (int)RealtimeErrorCode.GameDoesNotExist : (int)RealtimeErrorCode.InvalidRoomOptions, answer.Code);
            if (!accepted) Assert.Equal("Room names must not contain control or invisible characters", answer.Message);
        }
    }

    /// <summary>
    /// Three members share a room: one sends, one keeps up, one hardly reads. The test passes if
    /// the slow member alone is put out, with the reason in the close frame, and the other still
    /// gets the full count of events.
    /// </summary>
    [Fact]
    public async Task A_reader_past_the_byte_bound_is_closed_with_the_reason_while_the_room_goes_on()
    {
        var room = "slow-" + Guid.NewGuid().ToString("N")[..8];
        await using var sender = await RawPeer.ConnectAsync(server, server.NewUser("S"));
        await sender.SendAsync(new RealtimeMessage { Op = RealtimeOps.CreateRoom, Room = room, MaxPlayers = 4 });
        await sender.ExpectAsync(RealtimeOps.JoinedRoom);
        await using var reader = await RawPeer.ConnectAsync(server, server.NewUser("R"));
        await reader.SendAsync(Hostile.Op(RealtimeOps.JoinRoom, room));
        await reader.ExpectAsync(RealtimeOps.JoinedRoom);
        var slowUser = server.NewUser("L");
        await using var slow = await RawPeer.ConnectAsync(server, slowUser);
        await slow.SendAsync(Hostile.Op(RealtimeOps.JoinRoom, room));
        await slow.ExpectAsync(RealtimeOps.JoinedRoom);

        // 16 MB, far more than the bound and the sockets' own buffers together. The sender keeps
        // pace with the reader that reads everything; the slow one reads at a trickle until the
        // sending is over, then fast, to reach the close.
        const int events = 2000;
        // Encoded once and sent 2,000 times. The 0 stands where a sender's actor number goes; the
        // server puts in the real one when it relays a frame.
        var frame = RealtimeEventFrame.Encode(100, 0, new string('x', RealtimeEventFrame.MaxTextBytes));
        // An async method can't take a ref parameter, so the counter travels in a StrongBox that
        // the reading task writes and the sending loop polls.
        var progress = new StrongBox<int>();
        bool sent = false;
        // Both reading tasks are started before the first event is sent and run beside the loop;
        // awaiting either here would leave it waiting for events that nobody sends.
        var reading = reader.CountEventsAsync(events, until: RealtimeOps.PlayerLeft, progress);
        var trickle = slow.ReadSlowlyUntilClosedAsync(delayMs: 20, hurry: () => Volatile.Read(ref sent));
        // The sender waits while more than 32 events are unread: with 7 received, event 40 is held
        // back (40 - 7 = 33) and goes out once the eighth arrives. At about 8 KB an event that is
        // roughly 270 KB outstanding, well inside the bound, so the keen reader is not closed as
        // well. The IsCompleted check ends the wait if the reading task has failed, when the
        // counter would stand still for good.
        for (int i = 0; i < events; i++)
        {
            while (i - Volatile.Read(ref progress.Value) > 32 && !reading.IsCompleted) await Task.Delay(1);
            await sender.SendBinaryAsync(frame);
        }
        // Set after the last send. Hurrying earlier would let the slow peer drain its queue, and
        // the bound might not be reached.
        Volatile.Write(ref sent, true);

        // The leave notice names the slow user, so the room learned of his removal, and the count
        // shows that no event was lost to the other member on the way.
        var (received, leftNotice) = await reading;
        Assert.Equal(events, received);
        Assert.Equal(slowUser, leftNotice!.Player!.UserId);
        var close = await trickle;
        Assert.Equal("send queue full", close.Description);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, close.Status);
    }

    /// <summary>
    /// With just the 12 rooms made here and pages of 5, the pages hold 5, 5 and 2 rooms and Next
    /// reads 5, 10 and 0. Rooms left by other tests can add to that, so the final check sets lower
    /// limits.
    /// </summary>
    [Fact]
    public async Task Room_lists_come_in_pages()
    {
        var peers = new List<RawPeer>();
        try
        {
            for (int i = 0; i < 12; i++)
            {
                var p = await RawPeer.ConnectAsync(server, server.NewUser("RL"));
                await p.SendAsync(new RealtimeMessage { Op = RealtimeOps.CreateRoom, Room = $"list-{Guid.NewGuid():N}", MaxPlayers = 4 });
                await p.ExpectAsync(RealtimeOps.JoinedRoom);
                // The creators stay connected until the finally block, so that their rooms still
                // have a member while the list is read.
                peers.Add(p);
            }
            await using var asker = await RawPeer.ConnectAsync(server, server.NewUser("RA"));
            var seen = new List<string>();
            int start = 0, pages = 0;
            // Zero is both the first start and the mark of the last page, which is why the
            // condition is tested after the request.
            do
            {
                await asker.SendAsync(new RealtimeMessage { Op = RealtimeOps.GetRoomList, Start = start });
                var page = await asker.ExpectAsync(RealtimeOps.RoomList);
                // The lower limit matters to the loop as well: an empty page whose Next equals its
                // start would otherwise be asked for again without end.
                Assert.InRange(page.Rooms!.Length, 1, 5);
                seen.AddRange(page.Rooms.Select(r => r.Name));
                Assert.True(page.Next == 0 || page.Next == start + page.Rooms.Length, $"next {page.Next} after {start}+{page.Rooms.Length}");
                start = page.Next;
                pages++;
            } while (start != 0);
            Assert.Equal(seen.Count, seen.Distinct().Count());
            Assert.True(seen.Count >= 12 && pages >= 3, $"{seen.Count} rooms in {pages} pages");
        }
        finally { foreach (var p in peers) await p.DisposeAsync(); }
    }

    /// <summary>
    /// A member's attempt to close the room is judged by its effect, a newcomer who still gets in,
    /// and the master's by the refusal of a late joiner.
    /// </summary>
    [Fact]
    public void Only_the_master_closes_or_hides_a_room()
    {
        var name = "flags-" + Guid.NewGuid().ToString("N")[..8];
        var (master, _) = server.Connect();
        Assert.True(master.CreateRoom(name, new RoomOptions { MaxPlayers = 4 }));
        Wait.Until(() => master.InRoom, "master in room", master);
        var (member, _) = server.Connect();
        Assert.True(member.JoinRoom(name));
        Wait.Until(() => member.InRoom, "member in room", member);

        member.SetRoomFlags(false, false);
        var (newcomer, _) = server.Connect();
        Assert.True(newcomer.JoinRoom(name));
        Wait.Until(() => newcomer.InRoom, "a newcomer still gets in", newcomer, member, master);
        Assert.True(master.CurrentRoom!.IsOpen);

        master.SetRoomFlags(false, false);
        // Waiting for the member's view to change makes sure that the server has applied the flags
        // before the late joiner asks.
        Wait.Until(() => !member.CurrentRoom!.IsOpen, "the master closed it", master, member, newcomer);
        var (late, lateRec) = server.Connect();
        Assert.True(late.JoinRoom(name));
        // Three of the four places are taken at this point, so a refusal can't come from a full
        // room and must come from the closed flag.
        Wait.Until(() => lateRec.FailCode != null, "a late joiner refused", late);
        Assert.Equal((short)RealtimeErrorCode.GameClosed, lateRec.FailCode);
        foreach (var c in new[] { master, member, newcomer, late }) c.Disconnect();
    }

    [Fact]
    public async Task A_close_from_the_client_is_answered_with_a_close()
    {
        var p = await RawPeer.ConnectAsync(server, server.NewUser("C"));
        // The returned status is the one the server sent back, so the handshake has run in both
        // directions before the peer is disposed.
        var status = await p.CloseAsync();
        Assert.Equal(WebSocketCloseStatus.NormalClosure, status);
        await p.DisposeAsync();
    }
}

[Collection("default limits")]
public sealed class DefaultLimitsTests(DefaultLimitsFixture server)
{
    [Fact]
    public async Task Wrong_codes_of_one_player_leave_his_neighbours_on_the_address_their_joins_while_many_accounts_share_its_budget()
    {
        // A new RealtimeOptions holds the defaults, and the fixture overrides no setting, so these
        // are taken as the server's own numbers.
        var options = new RealtimeOptions();
        // Guessing one of 1,000 open eight-digit codes: over a year for one account, over two months
        // for any number of accounts behind one address; a private room waits for its players for minutes.
        double guessesPerHit = 1e8 / 1000;
        // 100 million codes over 1,000 open ones make 100,000 guesses to a hit. Divided by guesses
        // per hour that gives hours, compared with 8,760 for a year: it holds while one account
        // gets fewer than about 0.19 tries a minute. The next line does the same with 1,440 hours
        // and allows an address about 1.16 a minute.
        Assert.True(guessesPerHit / (options.FailedJoins.PerMinute * 60) > 365 * 24);
        Assert.True(guessesPerHit / (options.FailedJoinsPerAddress.PerMinute * 60) > 60 * 24);

        var owner = await RawPeer.ConnectAsync(server, server.NewUser("O"));
        await owner.SendAsync(new RealtimeMessage { Op = RealtimeOps.CreateRoom, Room = "12345678", MaxPlayers = 4, Properties = new() { ["pc"] = JsonSerializer.SerializeToElement(500) } });
        await owner.ExpectAsync(RealtimeOps.JoinedRoom);
        // Shared by the local functions and raised with each guess, so no wrong code is tried
        // twice and none can reach 12345678.
        int guess = 90000000;
        // Folds both outcomes into one number: 0 for joined, otherwise the error code of the
        // refusal.
        async Task<int> JoinAsync(RawPeer p, string code)
        {
            await p.SendAsync(Hostile.Op(RealtimeOps.JoinRoom, code));
            var m = await p.ExpectAsync(RealtimeOps.OperationFailed, RealtimeOps.JoinedRoom);
            return m.Op == RealtimeOps.JoinedRoom ? 0 : m.Code;
        }
        // Spends exactly one account's burst and requires GameDoesNotExist for each guess, so it
        // also fails if the address budget runs out part way. At the rate checked above, less than
        // one try comes back in five minutes, so the account stays spent. The peer is returned
        // open and the caller disposes of it.
        async Task<RawPeer> GuessOutAsync(string stem)
        {
            var p = await RawPeer.ConnectAsync(server, server.NewUser(stem));
            for (int i = 0; i < options.FailedJoins.Burst; i++) Assert.Equal((int)RealtimeErrorCode.GameDoesNotExist, await JoinAsync(p, $"{guess++}"));
            return p;
        }

        // Past his own budget even the right code is refused to the guesser, and his further tries cost the address nothing.
        await using var guesser = await GuessOutAsync("GU");
        for (int i = 0; i < 5; i++) Assert.Equal((int)RealtimeErrorCode.TooManyRequests, await JoinAsync(guesser, i == 0 ? "12345678" : $"{guess++}"));
        // A neighbour behind the same address who was given the code joins.
        await using (var neighbour = await RawPeer.ConnectAsync(server, server.NewUser("GN")))
            Assert.Equal(0, await JoinAsync(neighbour, "12345678"));

        // Enough accounts spend the address's budget, and then nobody there gets a try.
        var others = new List<RawPeer>();
        // Starts at one burst because the guesser has spent his already. With bursts of 10 and 30,
        // say, spent would run 10, 20, 30 and two accounts would be added. The address burst must
        // be a whole multiple of the account burst, or the last account is refused midway. That
        // would also happen if the guesser's five refused tries had been charged to the address.
        for (int spent = options.FailedJoins.Burst; spent < options.FailedJoinsPerAddress.Burst; spent += options.FailedJoins.Burst)
            others.Add(await GuessOutAsync("GM"));
        // This account has made no wrong guess and holds the right code, so the refusal can come
        // from the address budget alone.
        await using (var late = await RawPeer.ConnectAsync(server, server.NewUser("GL")))
            Assert.Equal((int)RealtimeErrorCode.TooManyRequests, await JoinAsync(late, "12345678"));
        foreach (var p in others) await p.DisposeAsync();
        await owner.DisposeAsync();
    }

    /// <summary>
    /// The two floods end differently. Events over the budget get a refusal and then a close, while
    /// chat messages a little over it are refused one by one and the connection stays up until the
    /// flood goes on.
    /// </summary>
    [Fact]
    public async Task An_event_flood_drops_its_sender_and_a_chat_flood_is_answered_then_closed_with_the_reason()
    {
        var room = "flood-" + Guid.NewGuid().ToString("N")[..8];
        await using var flooder = await RawPeer.ConnectAsync(server, server.NewUser("F"));
        await flooder.SendAsync(new RealtimeMessage { Op = RealtimeOps.CreateRoom, Room = room, MaxPlayers = 4 });
        await flooder.ExpectAsync(RealtimeOps.JoinedRoom);
        var frame = RealtimeEventFrame.Encode(100, 0, 3);
        try { for (int i = 0; i < new RealtimeOptions().Events.Burst * 2; i++) await flooder.SendBinaryAsync(frame); }
        catch (WebSocketException) { }   // the server may have dropped the flooder before the last one
        // Read after the flood is over: the refusal was sent before the close, so it is still
        // there to be received, and the close comes behind it.
        var refusal = await flooder.ExpectAsync(RealtimeOps.OperationFailed);
        Assert.Equal((int)RealtimeErrorCode.TooManyRequests, refusal.Code);
        Assert.Equal("raiseEvent", refusal.For);
        Assert.Equal("Too many events", (await flooder.ReadSlowlyUntilClosedAsync(delayMs: 0)).Description);

        var user = server.NewUser("CF");
        var listener = new RecordingChatListener();
        // With reconnecting left on, the client could leave the Disconnected state again before
        // the checks at the end see it.
        var chat = new ChatClient(listener) { AutoReconnect = false };
        chat.Connect(server.Address, ServerFixture.Version, AuthenticationValues.Custom(user, server.Tokens.Issue(user)));
        Wait.Until(() => chat.CanChat, "chat connected", chat);
        // Twenty more than the burst. How many of those are refused depends on what the budget
        // regains while sending, so the test asks for some errors and not for an exact number.
        int burst = new RealtimeOptions().ChatMessages.Burst, sent = burst + 20;
        for (int i = 0; i < sent; i++) Assert.True(chat.SendPrivateMessage(user, "m" + i));
        // Over the budget every message is still answered: delivered (here to the sender himself) or refused with the reason.
        Wait.Until(() => listener.Messages.Count + listener.Errors.Count == sent, "every message answered", chat);
        Assert.NotEmpty(listener.Errors);
        Assert.All(listener.Errors, e => Assert.Equal("Too many messages; slow down", e));
        // The refusals so far have not cost the sender his connection.
        Assert.Equal(ChatState.ConnectedToFrontEnd, chat.State);
        // Sending on through another burst of refusals ends the connection, with the reason as its last word.
        for (int i = 0; i < 2 * burst + 10 && chat.SendPrivateMessage(user, "more"); i++) { }
        // The loop above stops at the first send the client declines, since the connection may end
        // before the full number has gone out.
        Wait.Until(() => chat.State == ChatState.Disconnected, "the flooder closed", chat);
        Assert.Equal(ChatDisconnectCause.DisconnectByServerLogic, chat.DisconnectedCause);
        Assert.Equal("Too many messages; slow down", listener.Errors[^1]);
    }

}

public sealed class AddressKeyTests
{
    /// <summary>
    /// IPv4 addresses count whole, also when written as IPv6 (::ffff:), where parsing gives an IPv6
    /// address that must still match the plain one. For IPv6 the first four groups decide:
    /// 2001:db8:1:2 is shared by two very different endings, while 1:2 against 1:3 differs within
    /// the first 64 bits.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7", true)]
    [InlineData("203.0.113.7", "203.0.113.8", false)]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7", true)]
    [InlineData("2001:db8:1:2:aaaa::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    public void Ipv6_addresses_of_one_64_share_a_key(string a, string b, bool same) =>
        Assert.Equal(same, AddressKey.Of(IPAddress.Parse(a)) == AddressKey.Of(IPAddress.Parse(b)));
}

internal sealed class RecordingChatListener : IChatClientListener
{
    public List<string> Errors { get; } = new();
    public List<string> Messages { get; } = new();
    public void OnError(string operation, string message) => Errors.Add(message);
    /// <summary>
    /// Sender and channel are dropped, so tests tell messages apart by their text, such as "last"
    /// or "m0". Content that is not a string fails on the cast.
    /// </summary>
    public void OnPrivateMessage(string sender, object message, string channelName) => Messages.Add((string)message);
}

public sealed class SendQueueTests
{
    /// <summary>A socket whose writes never complete: a reader that stopped reading.</summary>
    private sealed class StalledStream : Stream
    {
        /// <summary>
        /// Nothing completes this source, so a write ends through cancellation or not at all.
        /// </summary>
        private readonly TaskCompletionSource _never = new();
        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => 0;
        public override void SetLength(long value) { }
        public override void Write(byte[] buffer, int offset, int count) => _never.Task.Wait();
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) { await Task.Delay(Timeout.Infinite, ct); return 0; }
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default) => await _never.Task.WaitAsync(ct);
    }

    [Fact]
    public void A_stalled_reader_holds_at_most_the_byte_bound_and_one_room_list()
    {
        // Wrapping a stream skips the HTTP handshake, so the peer gets a real WebSocket in server
        // role without any network.
        var ws = WebSocket.CreateFromStream(new StalledStream(), new WebSocketCreationOptions { IsServer = true });
        var peer = new WsPeer(1, ws, 64 * 1024, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        // Not awaited, because the first write hangs in the stalled stream and the loop would not
        // return.
        _ = peer.SendLoopAsync();
        Assert.True(peer.SendList(new byte[100]));
        Assert.False(peer.SendList(new byte[100]));   // one list waits (or is being written); a second is not queued

        // Counts the 1,000-byte messages taken until SendBinary returns false. That refusal ends
        // the loop and leaves the close reason checked below.
        int queued = 0;
        while (peer.SendBinary(new byte[1000])) queued++;
        // 65,536 bytes hold 65 bare payloads of 1,000. The range leaves room for bookkeeping on
        // top of them, up to about 310 bytes a message at the lower limit of 50.
        Assert.InRange(queued, 50, 64);
        Assert.True(peer.QueuedBytes <= 64 * 1024);
        Assert.Equal(WsPeer.QueueFullReason, peer.CloseReason);
        // Once the queue has overflowed, even ten bytes are turned away.
        Assert.False(peer.SendText(new byte[10]));
    }
}
