/*
 * Tests friendship between players who meet in a match, through the harness's devices and the real
 * screens. One test asks a bot and expects an answer without any request. The other is a single
 * long story in which each stage needs the one before: A and B become friends in a match, return
 * to the menu, meet again in a private room by a challenge, and part when A removes B. Actions are
 * taps or calls run on a device, and h.Until steps the harness until the other side has caught up.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Match;
using Brinzo.Game.Menu;
using static Brinzo.EndToEnd.Tests.FriendsWindow;

namespace Brinzo.EndToEnd.Tests;

public sealed class FriendsTests
{
    [Fact]
    public async Task Add_friend_on_a_bot_says_no_request_was_sent()
    {
        await using var h = await OnlineHarness.StartAsync();
        var d = h.Login(1, seed: 1550)[0];
        OnlineHarness.Choose(d, MyGameMode.Quick, MyGameType.TwoPlayer, StaticStrings.bidValues[0]);
        d.Run(m => m.JoinRoomAndStartGame());
        // The request is made from the opponent's picture on the match screen, so the match must
        // have begun before the taps below.
        h.Until(() => d.Gui is { AllPlayersReady: true }, "the match against the room's bot began", 60);
        h.Host.Tap(d.Device, "Player2/Main/Avatar");
        h.Host.Tap(d.Device, "PlayerInfo/Window/Panel/AddFriend");
        Assert.True(Shown(d, "AddedFriend"));
        Assert.Equal(GameGUIController.FriendBotText, Label(d, "AddedFriend/Panel/Text"));
        // The dialog alone would not show that nothing was stored, so the friends list is checked
        // as well.
        Assert.Empty(d.Gm.Friends.friendsIDForStatus);
    }

    [Fact]
    public async Task A_friend_added_in_a_match_is_seen_online_challenged_and_joins_the_private_room()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 1500);
        var (a, b) = (ds[0], ds[1]);
        // B's online status and the invitation further down both depend on chat, so neither client
        // may still be connecting when the story starts.
        h.Until(() => ds.All(d => d.Manager.chatClient is { CanChat: true }), "both chat clients connected", 20);
        // The try covers the whole story, so that a failure at any stage writes out the logs of
        // both devices before the exception goes on to the test runner.
        try
        {
            // In a match, A asks B to be friends from B's picture.
            foreach (var d in ds)
            {
                // Both devices choose the same mode, type and stake, so that they can be matched
                // with each other; the choice has to be made before JoinRoomAndStartGame uses it.
                OnlineHarness.Choose(d, MyGameMode.Classic, MyGameType.TwoPlayer, StaticStrings.bidValues[0]);
                d.Run(m => m.JoinRoomAndStartGame());
                // Gives the first device's join some steps to get under way before the second one
                // looks for a room.
                h.Step(5);
            }
            h.Until(() => ds.All(d => d.Gui is { AllPlayersReady: true }), "both devices gave the first turn", 60);
            h.Host.Tap(a.Device, "Player2/Main/Avatar");
            Assert.True(Shown(a, "PlayerInfo/Window/Panel/AddFriend"));
            Assert.False(Shown(a, "PlayerInfo/Window/Panel/AlreadyFriends"));
            h.Host.Tap(a.Device, "PlayerInfo/Window/Panel/AddFriend");
            h.Until(() => Shown(b, "FriendRequestDialog"), "B was asked", 10);
            Assert.True(Shown(a, "AddedFriend"));
            Assert.Equal(GameGUIController.FriendRequestSentText, Label(a, "AddedFriend/Panel/Text"));
            Assert.Equal(a.Gm.Player.nameMy + " want to add you to Friends", Label(b, "FriendRequestDialog/Panel/Text"));
            h.Host.Tap(b.Device, "FriendRequestDialog/Panel/Accept");
            h.Until(() => Shown(b, "AddedFriend"), "B's answer was acknowledged", 10);
            // Accepting must enter the friendship on both sides, so each list is checked for the
            // other player's identifier.
            Assert.Contains(b.Manager.PlayFabId, a.Gm.Friends.friendsIDForStatus);
            Assert.Contains(a.Manager.PlayFabId, b.Gm.Friends.friendsIDForStatus);
            h.Host.Tap(a.Device, "AddedFriend/Panel/Ok");
            // Asked again, the window knows they are friends.
            h.Host.Tap(a.Device, "Player2/Main/Avatar");
            Assert.False(Shown(a, "PlayerInfo/Window/Panel/AddFriend"));
            Assert.True(Shown(a, "PlayerInfo/Window/Panel/AlreadyFriends"));

            foreach (var d in ds) d.Run(_ => d.Gui!.LeaveGame(true));
            // Find also returns inactive nodes, so this waits for the friends window to exist in
            // the menu, not for it to be open.
            h.Until(() => ds.All(d => d.Online && d.Device.Scenes.Find(Friends) != null), "both are back on the first screen", 20);

            // A's friends window: B by name, online.
            h.Host.Tap(a.Device, "MenuScene/Menu/Friends");
            h.Until(() => Shown(a, FirstEntry + "FriendName"), "B's name arrived", 10);
            Assert.Equal(b.Gm.Player.nameMy, Label(a, FirstEntry + "FriendName"));
            Assert.Equal("Online", Label(a, FirstEntry + "StatusText"));
            var filter = a.Device.Scenes.Find(Friends + "Filter")!.GetComponent<InputField>()!;
            // No step follows before the assertion, so the filter has to act as soon as its text
            // changes.
            using (a.Device.Enter()) filter.text = "no such name";
            Assert.False(Shown(a, FirstEntry + "FriendName"));
            // The first four letters in upper case show that part of a name is enough and that
            // case does not matter. The range throws if the name is shorter than four characters.
            using (a.Device.Enter()) filter.text = b.Gm.Player.nameMy![..4].ToUpperInvariant();
            Assert.True(Shown(a, FirstEntry + "FriendName"));

            // A challenge before any room exists creates the private room first.
            h.Host.Tap(a.Device, FirstEntry + "InviteFriendButton");
            Assert.False(Shown(a, "MenuScene/Friends/FriendsWindow"));
            Assert.Equal("Private Room", Label(a, "GameConfigurationWindow/Panel/Title"));
            h.Host.Tap(a.Device, "GameConfigurationWindow/Panel/Start");
            h.Until(() => b.Manager.Chat.pendingInvitation != null, "the invitation arrived once the room had its code", 20);
            var code = a.Gm.Choice.privateRoomID!;
            Assert.Equal(code, b.Manager.Chat.pendingInvitation!.RoomCode);
            Assert.Equal(a.Gm.Player.nameMy + " invite you to private room.", Label(b, "InvitationDialog/Panel/Text"));
            // The creator's free seats offer the friends list.
            Assert.True(Shown(a, "MatchPlayers/Invite1"));
            h.Host.Tap(b.Device, "InvitationDialog/Panel/Accept");
            // The two conditions read different devices: B must be in the room with A's code, and
            // A must have counted him. Only then can A's seats be checked.
            h.Until(() => b.Room.Inner.CurrentRoom?.Name == code && a.Gm.Room.currentPlayersCount == 2, "B sat down in A's private room", 20);
            // B's arrival takes away the first invite button; the second stays and is used below
            // to open the friends list.
            Assert.False(Shown(a, "MatchPlayers/Invite0"));
            h.Host.Tap(a.Device, "MatchPlayers/Invite1");
            h.Until(() => Shown(a, FirstEntry + "FriendName"), "the friends list opened over the waiting room", 10);
            h.Host.Tap(a.Device, Friends + "Close");

            // B goes offline; A's list says so. Then A removes him after the question.
            b.Run(m => m.chatClient!.Disconnect());
            // The list was closed before B disconnected and is opened again here, then watched
            // until his status changes.
            h.Host.Tap(a.Device, "MatchPlayers/Invite1");
            h.Until(() => Shown(a, FirstEntry + "FriendName") && Label(a, FirstEntry + "StatusText") == "Offline", "B shown offline", 10);
            // A challenge that cannot arrive says why and leaves the list open: B offline, then A's own chat gone.
            int invitesBefore = a.Device.Log.Snapshot().Select(x => x.Text).Count(l => l.StartsWith("Send invitation to: ", StringComparison.Ordinal));
            h.Host.Tap(a.Device, FirstEntry + "InviteFriendButton");
            Assert.Equal(b.Gm.Player.nameMy + " is offline: the challenge was not sent.", Label(a, Friends + "Notice"));
            Assert.True(Shown(a, FirstEntry + "FriendName"));
            a.Run(m => m.chatClient!.Disconnect());
            // The pattern holds for a null client as well as for one that can no longer chat.
            h.Until(() => a.Manager.chatClient is not { CanChat: true }, "A's chat disconnected", 10);
            h.Host.Tap(a.Device, FirstEntry + "InviteFriendButton");
            Assert.Equal(FacebookFriendsMenu.NotConnectedText, Label(a, Friends + "Notice"));
            Assert.Equal(invitesBefore, a.Device.Log.Snapshot().Select(x => x.Text).Count(l => l.StartsWith("Send invitation to: ", StringComparison.Ordinal)));
            h.Host.Tap(a.Device, FirstEntry + "DeleteFriend");
            Assert.Equal("Remove " + b.Gm.Player.nameMy + " from your friends?", Label(a, "MenuScene/Friends/RemoveFriendDialog/Panel/Text"));
            h.Host.Tap(a.Device, "MenuScene/Friends/RemoveFriendDialog/Panel/Remove");
            h.Until(() => !a.Gm.Friends.friendsIDForStatus.Contains(b.Manager.PlayFabId), "the friend was removed", 10);
            Assert.False(Shown(a, FirstEntry + "FriendName"));
            h.Host.Tap(a.Device, Friends + "Close");
            // Opening the window again makes it load the list anew, which shows that the removal
            // lasted and did not merely hide the entry.
            h.Host.Tap(a.Device, "MatchPlayers/Invite1");
            h.Until(() => Label(a, Friends + "List/Empty").Length > 0, "the reloaded list is empty", 10);
        }
        catch { OnlineHarness.DumpLogs(ds); throw; }
    }
}
