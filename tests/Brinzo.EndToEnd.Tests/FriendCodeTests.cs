/*
 * Takes two logged-in devices through the friend code feature by taps. CodeOf reads and copies
 * each player's code in the profile window; then B alone enters codes through Add, which waits for
 * the notice each one brings. The codes run from refused to accepted, and the last repeats one
 * that has just succeeded.
 */
using Brinzo.Engine;
using Brinzo.Game.Scenes;
using static Brinzo.EndToEnd.Tests.FriendsWindow;

namespace Brinzo.EndToEnd.Tests;

public sealed class FriendCodeTests
{
    private const string Profile = "MenuScene/" + MenuWindowsBuilder.ProfileName + "/Panel/FriendCode/";

    [Fact]
    public async Task The_profile_shows_and_copies_the_friend_code_and_the_friends_window_adds_its_player_by_it_saying_what_came_of_each_code()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 2100);
        var (a, b) = (ds[0], ds[1]);

        string CodeOf(OnlineDevice d)
        {
            h.Host.Tap(d.Device, "MenuScene/PlayerBar/Avatar");
            // The code reaches the label some time after the window opens; the hyphen, as in
            // K7WQ-2M9P, tells it from what stood there before.
            h.Until(() => Label(d, Profile + "Code").Contains('-'), d.Device.Name + "'s friend code arrived", 10);
            var shown = Label(d, Profile + "Code");
            h.Host.Tap(d.Device, Profile + "Copy");
            Assert.Equal("Copied", Label(d, Profile + "Copy/Label"));
            Assert.Equal(shown, d.Device.Host.Clipboard);
            h.Host.Tap(d.Device, "MenuScene/" + MenuWindowsBuilder.ProfileName + "/Panel/Close");
            return shown;
        }
        var codeA = CodeOf(a);
        var codeB = CodeOf(b);
        Assert.NotEqual(codeA, codeB);

        h.Host.Tap(b.Device, "MenuScene/Menu/Friends");
        h.Until(() => Shown(b, Friends + "AddByCode"), "B's friends window opened", 10);
        var field = b.Device.Scenes.Find(Friends + "AddByCode/Code")!.GetComponent<InputField>()!;
        void Add(string typed, string notice)
        {
            using (b.Device.Enter()) field.text = typed;
            h.Host.Tap(b.Device, Friends + "AddByCode/Add");
            // Successive codes expect different notices, so one left over from the code before
            // cannot end this wait early.
            h.Until(() => Label(b, Friends + "Notice") == notice, $"the code {typed} came to \"{notice}\"", 10);
        }
        Add("K7WQ", "A friend code is 8 letters and digits, like K7WQ-2M9P.");
        // Well formed, so it gets past the refusal given to the four-character K7WQ and is
        // answered as an unknown code.
        Add("ZZZZ-ZZZZ", "No player has this friend code.");
        Add(codeB, "That is your own friend code.");
        // Typed in lower case to show that a code is matched whatever its case.
        Add(codeA.ToLowerInvariant(), "Friend added: they are on your list.");
        h.Until(() => Shown(b, FirstEntry + "FriendName"), "A's entry showed with his name", 10);
        Assert.Equal(a.Gm.Player.nameMy, Label(b, FirstEntry + "FriendName"));
        Assert.Contains(a.Manager.PlayFabId, b.Gm.Friends.friendsIDForStatus);
        Add(codeA, "Already on your friends list.");
    }
}
