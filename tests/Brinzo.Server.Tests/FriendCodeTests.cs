/*
 * Checks friend codes through the public operations on both databases, in one scenario whose steps
 * build on each other. Ann's code is read and compared across sessions, Bob adds her by typing it,
 * and Carol then guesses until she is refused. Carol is a fresh player because the limit is
 * counted per player, and the manual clock ends her wait.
 */
using Brinzo.Protocol;
using Brinzo.Server.Tests.Fixtures;

namespace Brinzo.Server.Tests;

public class FriendCodeTests
{
    private static async Task<string> CodeAsync(TestBackend b, string ticket) =>
        (await b.CallAsync(BackendOperations.GetFriendCode, new GetFriendCodeRequest(), ticket)).As<GetFriendCodeResult>().FriendCode;

    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task A_friend_code_stays_the_players_adds_him_as_typed_and_is_looked_up_slowly(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var ann = await b.GuestAsync("ann-device");
        var bob = await b.GuestAsync();
        var code = await CodeAsync(b, ann.SessionTicket);
        // The tripled braces yield a regex count: a Length of 8 would give {8}. The alphabet goes
        // unescaped into a character class, so it must hold no character special there.
        Assert.Matches($"^[{FriendCodes.Alphabet}]{{{FriendCodes.Length}}}$", code);
        // Stable: the same in a new session; another player's is his own.
        Assert.Equal(code, await CodeAsync(b, (await b.GuestAsync("ann-device")).SessionTicket));
        Assert.NotEqual(code, await CodeAsync(b, bob.SessionTicket));

        // Typed as shown, in any case: the same request as by id, which names the friend.
        var typed = FriendCodes.Display(code).ToLowerInvariant();
        var added = (await b.CallAsync(BackendOperations.AddFriend, new AddFriendRequest { FriendCode = typed }, bob.SessionTicket)).As<AddFriendResult>();
        Assert.True(added.Created);
        Assert.Equal(ann.PlayFabId, added.FriendPlayFabId);
        var list = (await b.CallAsync(BackendOperations.GetFriendsList, new GetFriendsListRequest(), bob.SessionTicket)).As<GetFriendsListResult>();
        Assert.Equal(ann.PlayFabId, Assert.Single(list.Friends).FriendPlayFabId);
        (await b.CallAsync(BackendOperations.AddFriend, new AddFriendRequest { FriendCode = code }, ann.SessionTicket)).IsError(BackendErrorCode.CannotBefriendSelf, 400);

        // Trying codes out: a few a minute per player, then refused whatever the code.
        var carol = await b.GuestAsync();
        // The default is read although the server runs with raised limits, so this holds only
        // while WithRaisedLimits leaves this setting alone.
        int limit = new ServerSettings().FriendCodesPerMinute;
        // Wrong codes must count towards the limit. The guesses differ by sliding a window of four
        // letters along the alphabet.
        for (int i = 0; i < limit; i++)
            (await b.CallAsync(BackendOperations.AddFriend, new AddFriendRequest { FriendCode = "ZZZZ" + FriendCodes.Alphabet.Substring(i % 20, 4) }, carol.SessionTicket))
                .IsError(BackendErrorCode.AccountNotFound, 404);
        (await b.CallAsync(BackendOperations.AddFriend, new AddFriendRequest { FriendCode = code }, carol.SessionTicket)).IsError(BackendErrorCode.TooManyRequests, 429);
        // Just over a minute, so the code refused a moment ago is now accepted.
        b.Clock.Advance(TimeSpan.FromMinutes(1.1));
        Assert.True((await b.CallAsync(BackendOperations.AddFriend, new AddFriendRequest { FriendCode = code }, carol.SessionTicket)).As<AddFriendResult>().Created);
    }
}
