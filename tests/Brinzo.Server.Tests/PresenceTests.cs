/*
 * Connects three players to the chat service of a real backend and checks which of them hear the
 * owner's status as his friend list changes. ChatAsync logs a player in and pairs the client with
 * a Statuses listener that writes down each update. The test then alternates friend-list calls on
 * the backend with status changes, and Until services the clients until the expected line has
 * arrived.
 */
using Brinzo.Platform;
using Brinzo.Platform.Chat;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;
using Brinzo.Server.Tests.Fixtures;

namespace Brinzo.Server.Tests;

/// <summary>Whose status the chat service shows to whom, from the friend lists in the database.</summary>
public class PresenceTests
{
    private sealed class Statuses : IChatClientListener
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// An update without a message leaves the line ending in a space, so offline reads as the
        /// id followed by "0 ". The comparisons below depend on that space.
        /// </summary>
        public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) => Lines.Add($"{user} {status} {message}");
    }

    private static async Task<(ChatClient Client, Statuses Seen)> ChatAsync(TestBackend b, LoginResult who)
    {
        var token = (await b.CallAsync(BackendOperations.GetPhotonAuthenticationToken, new GetPhotonAuthenticationTokenRequest { PhotonApplicationId = "app" }, who.SessionTicket))
            .As<GetPhotonAuthenticationTokenResult>().PhotonCustomAuthenticationToken;
        var seen = new Statuses();
        var client = new ChatClient(seen);
        client.Connect(b.Server.Address, new Brinzo.Server.Realtime.RealtimeOptions().AppVersions[0], AuthenticationValues.Custom(who.PlayFabId, token));
        await Until(() => client.CanChat, "chat connected", client);
        return (client, seen);
    }

    /// <summary>
    /// Takes chat clients as well as realtime ones. Nothing arrives at a client that is not passed
    /// in, so the test hands over all three each time.
    /// </summary>
    private static async Task Until(Func<bool> done, string what, params IServicedClient[] clients)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            foreach (var c in clients) c.Service();
            if (done()) return;
            if (DateTime.UtcNow > end) throw new TimeoutException("Never happened: " + what);
            await Task.Delay(10);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task A_status_and_its_text_reach_only_those_the_player_counts_as_friends_from_the_moment_he_takes_them_on_till_he_drops_them(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind, new ServerSettings().WithRaisedLimits());
        var (owner, friend, stranger) = (await b.GuestAsync(), await b.GuestAsync(), await b.GuestAsync());
        (await b.CallAsync(BackendOperations.AddFriend, new AddFriendRequest { FriendPlayFabId = friend.PlayFabId }, owner.SessionTicket)).As<AddFriendResult>();
        // The stranger putting the owner on his own list makes him no friend of the owner's.
        (await b.CallAsync(BackendOperations.AddFriend, new AddFriendRequest { FriendPlayFabId = owner.PlayFabId }, stranger.SessionTicket)).As<AddFriendResult>();

        var (o, _) = await ChatAsync(b, owner);
        // Set before the others connect, so their first answer must come from the status the
        // service holds, not from a change they witness.
        Assert.True(o.SetOnlineStatus(2, "in the menu"));
        var (f, fs) = await ChatAsync(b, friend);
        var (s, ss) = await ChatAsync(b, stranger);
        // This only asks the chat service for the owner's status. Whether it is shown depends on
        // the owner's own list, set through the backend above.
        f.AddFriends([owner.PlayFabId]);
        s.AddFriends([owner.PlayFabId]);
        await Until(() => fs.Lines.Contains($"{owner.PlayFabId} 2 in the menu") && ss.Lines.Contains($"{owner.PlayFabId} 0 "), "both answered", o, f, s);
        o.SetOnlineStatus(6, "playing");
        await Until(() => fs.Lines.Contains($"{owner.PlayFabId} 6 playing"), "the friend sees the change and its text", o, f, s);

        // Dropped from the owner's list, the friend sees him go offline and hears nothing more.
        (await b.CallAsync(BackendOperations.RemoveFriend, new RemoveFriendRequest { FriendPlayFabId = friend.PlayFabId }, owner.SessionTicket)).As<EmptyResult>();
        await Until(() => fs.Lines[^1] == $"{owner.PlayFabId} 0 ", "the former friend told he is offline", o, f, s);
        // Marks where the friend's record stood when he was dropped; lines about the owner after
        // this point would be a leak.
        int dropped = fs.Lines.Count;
        o.SetOnlineStatus(2, "back in the menu");
        // Round trips of their own come after any notice of that change would have.
        f.AddFriends([stranger.PlayFabId]);
        s.AddFriends([friend.PlayFabId]);
        // These two never took each other on, so each is answered with offline. The answers serve
        // as a marker that earlier notices have had their chance to arrive.
        await Until(() => fs.Lines.Contains($"{stranger.PlayFabId} 0 ") && ss.Lines.Contains($"{friend.PlayFabId} 0 "), "second answers", o, f, s);
        Assert.DoesNotContain(fs.Lines.Skip(dropped), l => l.StartsWith(owner.PlayFabId));
        // Exactly one line in the whole test so far: the first answer. Neither the status changes
        // nor the friend's removal may reach the stranger.
        Assert.Equal([$"{owner.PlayFabId} 0 "], ss.Lines.Where(l => l.StartsWith(owner.PlayFabId)));

        // Taken on again (or first taken on after he registered the owner), he is told at once.
        (await b.CallAsync(BackendOperations.AddFriend, new AddFriendRequest { FriendPlayFabId = friend.PlayFabId }, owner.SessionTicket)).As<AddFriendResult>();
        // The owner does not set his status again; the service itself must send the current one
        // when the friend is added.
        await Until(() => fs.Lines[^1] == $"{owner.PlayFabId} 2 back in the menu", "the friend told again", o, f, s);
        foreach (var c in new[] { o, f, s }) c.Disconnect();
    }
}
