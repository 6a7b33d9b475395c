using Brinzo.Engine;
using Brinzo.Platform.Chat;
using Brinzo.Platform.Realtime;

namespace Brinzo.Realtime.Tests;

[Collection("server")]
public sealed class ChatTests(ServerFixture server)
{
    private sealed class Listener : IChatClientListener
    {
        public List<string> Log { get; } = new();
        public bool Has(string s) => Log.Contains(s);
        public void OnConnected() => Log.Add("connected");
        public void OnDisconnected(ChatDisconnectCause cause) => Log.Add("disconnected " + cause);
        public void OnSubscribed(string[] channels, bool[] results) => Log.Add("subscribed " + string.Join(",", channels));
        public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) => Log.Add($"status {user} {status}");
        public void OnPrivateMessage(string sender, object message, string channelName) => Log.Add($"pm {sender}: {message}");
    }

    private (ChatClient C, Listener L) Connect(string user)
    {
        var l = new Listener();
        var c = new ChatClient(l);
        c.Connect(server.Address, ServerFixture.Version, AuthenticationValues.Custom(user, server.Tokens.Issue(user)));
        Wait.Until(() => c.CanChat, user + " chat connected", c);
        return (c, l);
    }


    [Fact]
    public void Status_friends_and_private_messages()
    {
        string a = server.NewUser("CA"), b = server.NewUser("CB"), never = server.NewUser("CN"), stranger = server.NewUser("CS");
        server.Friends.Befriend(b, a);
        server.Friends.Befriend(never, a);
        var (ca, la) = Connect(a);
        var (cs, ls) = Connect(stranger);
        var (cb, lb) = Connect(b);
        cb.Subscribe(["invitationsChannel"]);
        Wait.Until(() => lb.Has("subscribed invitationsChannel"), "subscribed", cb);

        // Registering friends reports their current status: nobody has set one yet.
        ca.AddFriends([b, never]);
        Wait.Until(() => la.Has($"status {b} 0") && la.Has($"status {never} 0"), "initial statuses", ca, cb);

        cb.SetOnlineStatus(2);
        Wait.Until(() => la.Has($"status {b} 2"), "b online", ca, cb);
        // Someone b does not count as a friend sees him offline, and hears nothing of his changes.
        cs.AddFriends([b]);
        Wait.Until(() => ls.Has($"status {b} 0"), "the stranger answered", cs);
        cb.SetOnlineStatus(1);   // invisible looks offline to friends
        Wait.Until(() => la.Log[^1] == $"status {b} 0", "b invisible", ca, cb);
        cb.SetOnlineStatus(6);
        Wait.Until(() => la.Log[^1] == $"status {b} 6", "b playing", ca, cb);

        // Private messages carry the sender the server authenticated, and reach only the target.
        ca.SendPrivateMessage(b, "INVITE_TO_PLAY_PRIVATE;Ann;500;01234567");
        ca.SendPrivateMessage(never, "nobody hears this");
        Wait.Until(() => lb.Has($"pm {a}: INVITE_TO_PLAY_PRIVATE;Ann;500;01234567"), "invitation delivered", ca, cb);
        Assert.DoesNotContain(la.Log, l => l.StartsWith("pm"));
        // A round trip of the stranger's own comes after any notice of b's changes would have.
        cs.AddFriends([never]);
        Wait.Until(() => ls.Has($"status {never} 0"), "the stranger's second answer", cs);
        Assert.Equal([$"status {b} 0"], ls.Log.Where(l => l.StartsWith($"status {b}")));
        cs.Disconnect();

        // A friend who drops is reported offline; once removed, nothing more is reported.
        cb.Disconnect();
        // The server may see the close before b's own client has taken its end of it.
        Wait.Until(() => la.Log[^1] == $"status {b} 0" && cb.State == ChatState.Disconnected, "b offline after disconnect", ca, cb);
        var (cb2, _) = Connect(b);
        cb2.SetOnlineStatus(2);
        Wait.Until(() => la.Log[^1] == $"status {b} 2", "b back online", ca, cb2);
        ca.RemoveFriends([b]);
        int seen = la.Log.Count;
        // The next status change is ordered after the removal by a round trip of a's own.
        ca.AddFriends([never]);
        Wait.Until(() => la.Log.Count > seen, "re-registration answered", ca, cb2);
        // b's message after his status change arrives after any notice of that change would have.
        cb2.SetOnlineStatus(3);
        cb2.SendPrivateMessage(a, "ping");
        Wait.Until(() => la.Has($"pm {b}: ping"), "b's ping", ca, cb2);
        Assert.DoesNotContain($"status {b} 3", la.Log);
        ca.Disconnect(); cb2.Disconnect();
    }

    [Fact]
    public void A_lost_chat_connection_retries_with_a_doubling_delay_and_a_fresh_token_after_a_refusal()
    {
        var device = new Device(new DeviceOptions { Name = "chat-backoff" });
        var time = new DeviceClockTime(device.Clock);
        var user = server.NewUser("CR");
        server.Tokens.Issue(user);
        var l = new Listener();
        var c = new ChatClient(l, time);
        int refreshes = 0;
        c.RefreshToken = give =>
        {
            // The backend hands out a good token from the sixth refusal on.
            refreshes++;
            give(refreshes >= 6 ? server.Tokens.Issue(user) : null);
        };
        c.Connect(server.Address, ServerFixture.Version, AuthenticationValues.Custom(user, "stale"));

        // Step virtual time in frames; before each frame, let a connection attempt in flight finish.
        void Frame()
        {
            Wait.UntilReceived(() => c.State is not (ChatState.Connecting or ChatState.Authenticating) || c.HasQueued, "attempt settled", c);
            c.Service();
            device.Step(0.25f);
        }
        Wait.Until(() => { Frame(); return c.CanChat || device.Clock.UnscaledTime > 400; }, "connected after refusals");
        Assert.True(c.CanChat);
        // Each gap is the delay plus at most two frames: one to notice the refusal, one to reach the time.
        var gaps = c.Attempts.Zip(c.Attempts.Skip(1), (x, y) => (y - x).TotalSeconds).ToArray();
        double[] expected = [1, 2, 4, 8, 16, 32];
        Assert.Equal(expected.Length, gaps.Length);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i], expected[i] + 0.5);
        Assert.Equal(6, refreshes);
        Assert.Equal(6, l.Log.Count(x => x == "disconnected CustomAuthenticationFailed"));

        // After a success the delay starts again at 1 s, and friends come back on their own.
        var friend = server.NewUser("CF");
        server.Friends.Befriend(friend, user);
        c.AddFriends([friend]);
        Wait.Until(() => { Frame(); return l.Has($"status {friend} 0"); }, "friend's status");
        var (taker, _) = Connect(user);   // a second login of the same player drops this one
        Wait.Until(() => { Frame(); return c.State == ChatState.WaitingToReconnect; }, "dropped");
        var dropped = time.GetUtcNow();
        taker.Disconnect();
        Wait.Until(() => { Frame(); return c.CanChat; }, "reconnected");
        Assert.InRange((c.Attempts[^1] - dropped).TotalSeconds, 0.75, 1.5);
        Assert.Equal(6, refreshes);
        Wait.Until(() => { Frame(); return l.Log.Count(x => x == $"status {friend} 0") == 2; }, "friend registered again");
        var (fc, _) = Connect(friend);
        fc.SetOnlineStatus(2);
        Wait.Until(() => { Frame(); fc.Service(); return l.Has($"status {friend} 2"); }, "friend's change reported after the reconnection");
        fc.Disconnect();
        device.Dispose();
    }

    [Theory]
    [InlineData(64, 60)]
    [InlineData(3, 4)]
    public void The_retry_delay_doubles_from_one_second_and_stops_at_sixty(int failures, int lastDelay)
    {
        // The schedule alone, against a server that is not there: every attempt fails to connect.
        var device = new Device(new DeviceOptions { Name = "chat-schedule" });
        var c = new ChatClient(new Listener(), new DeviceClockTime(device.Clock));
        c.Connect(new Uri("ws://127.0.0.1:1"), ServerFixture.Version, AuthenticationValues.Custom("nobody", "t"));
        while (c.Attempts.Count <= failures)
        {
            Wait.UntilReceived(() => c.State is not (ChatState.Connecting or ChatState.Authenticating) || c.HasQueued, "attempt failed", c);
            c.Service();
            device.Step(0.5f);
        }
        var gaps = c.Attempts.Zip(c.Attempts.Skip(1), (x, y) => (y - x).TotalSeconds).ToArray();
        Assert.InRange(gaps[0], 1, 1.5);
        Assert.InRange(gaps[failures - 1], lastDelay, lastDelay + 0.5);
        Assert.All(gaps, g => Assert.InRange(g, 1, 60.5));
        c.Disconnect();
        device.Dispose();
    }
}
