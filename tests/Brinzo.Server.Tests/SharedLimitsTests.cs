using Brinzo.Platform.Realtime;
using Brinzo.Protocol;
using Brinzo.Server.Tests.Fixtures;

namespace Brinzo.Server.Tests;

/// <summary>Limits per address and per player hold for the service, not for one server: two
/// servers on one database stand for two nodes behind one address.</summary>
public class SharedLimitsTests
{
    private static Task<Reply> LoginAsync(TestBackend b) =>
        b.CallAsync(BackendOperations.LoginWithCustomID, new LoginWithCustomIDRequest { TitleId = TestBackend.Title, CustomId = Guid.NewGuid().ToString(), CreateAccount = true });

    [Theory]
    [MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Logins_from_one_address_share_one_budget_across_two_servers_on_one_database(string kind)
    {
        static ServerSettings Settings() => new() { LoginsPerMinute = 4 };
        await using var a = await TestBackend.StartAsync(kind, Settings());
        await using var b = await a.SecondNodeAsync(Settings());

        // Spread over both, as a load balancer would: each server alone would let every one through.
        for (int i = 0; i < 4; i++) (await LoginAsync(i % 2 == 0 ? a : b)).As<LoginResult>();
        foreach (var node in new[] { a, b })
        {
            var refused = await LoginAsync(node);
            refused.IsError(BackendErrorCode.TooManyRequests, 429);
            Assert.InRange(refused.Error!.RetryAfterSeconds ?? 0, 1, 60);
        }

        a.Clock.Advance(TimeSpan.FromSeconds(61));
        (await LoginAsync(b)).As<LoginResult>();
        (await LoginAsync(a)).As<LoginResult>();
    }

    private sealed class JoinFailures : IRealtimeCallbacks
    {
        public readonly List<short> Codes = new();
        public void OnJoinRoomFailed(short code, string message) => Codes.Add(code);
    }

    private static async Task<short> FailedJoinAsync(RealtimeClient client, JoinFailures seen, string code)
    {
        int before = seen.Codes.Count;
        Assert.True(client.JoinRoom(code));
        await MetricsTests.Until(() => seen.Codes.Count > before, "the join of " + code + " refused", client);
        return seen.Codes[^1];
    }

    [Theory]
    [MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task Guesses_of_private_rooms_codes_share_the_players_and_the_addresss_budget_across_two_servers(string kind)
    {
        await using var a = await TestBackend.StartAsync(kind);
        await using var b = await a.SecondNodeAsync(new ServerSettings().WithRaisedLimits());
        var burst = new Brinzo.Server.Realtime.RealtimeOptions().FailedJoins.Burst;

        // Half the guesses through one node, half through the other, by one player.
        var guesser = await a.GuestAsync();
        var onA = await MetricsTests.ConnectAsync(a, guesser);
        var seenA = new JoinFailures();
        onA.AddCallbackTarget(seenA);
        for (int i = 0; i < burst / 2; i++)
            Assert.Equal((short)RealtimeErrorCode.GameDoesNotExist, await FailedJoinAsync(onA, seenA, $"{90000000 + i}"));
        onA.Disconnect();
        var onB = await MetricsTests.ConnectAsync(b, guesser);
        var seenB = new JoinFailures();
        onB.AddCallbackTarget(seenB);
        for (int i = burst / 2; i < burst; i++)
            Assert.Equal((short)RealtimeErrorCode.GameDoesNotExist, await FailedJoinAsync(onB, seenB, $"{90000000 + i}"));
        Assert.Equal((short)RealtimeErrorCode.TooManyRequests, await FailedJoinAsync(onB, seenB, "90000099"));

        // Other accounts from the same address, one on each node, still have their own tries, till
        // together they spend the address's budget, several players' worth, which holds across both nodes.
        var options = new Brinzo.Server.Realtime.RealtimeOptions();
        var neighbours = new List<(RealtimeClient Client, JoinFailures Seen)>();
        int guess = 90000100;
        for (int spent = burst; spent < options.FailedJoinsPerAddress.Burst; spent += burst)
        {
            var n = (Client: await MetricsTests.ConnectAsync(neighbours.Count % 2 == 0 ? a : b, await a.GuestAsync()), Seen: new JoinFailures());
            n.Client.AddCallbackTarget(n.Seen);
            neighbours.Add(n);
            for (int i = 0; i < burst; i++)
                Assert.Equal((short)RealtimeErrorCode.GameDoesNotExist, await FailedJoinAsync(n.Client, n.Seen, $"{guess++}"));
        }
        var late = await MetricsTests.ConnectAsync(a, await a.GuestAsync());
        var seenLate = new JoinFailures();
        late.AddCallbackTarget(seenLate);
        Assert.Equal((short)RealtimeErrorCode.TooManyRequests, await FailedJoinAsync(late, seenLate, $"{guess++}"));

        // The budget refills at its pace on every node alike.
        a.Clock.Advance(TimeSpan.FromMinutes(1 / options.FailedJoinsPerAddress.PerMinute + 1));
        Assert.Equal((short)RealtimeErrorCode.GameDoesNotExist, await FailedJoinAsync(late, seenLate, $"{guess++}"));
        onB.Disconnect();
        late.Disconnect();
        foreach (var n in neighbours) n.Client.Disconnect();
    }
}
