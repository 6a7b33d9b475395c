/*
 * Saves a nickname and an avatar on one device by taps and key presses, then checks them on a
 * second device, first in the private room's waiting list and then on the game board.
 * CreatePrivate opens the room and Join enters it by code, so the code must have arrived before
 * Join is called. All searches the board's scene tree for the opponent's panel.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Art;
using Brinzo.Game.Match;
using Brinzo.Game.Scenes;

namespace Brinzo.EndToEnd.Tests;

/// <summary>What one player saves in his profile window is what the other sees in the waiting room and on the board.</summary>
public sealed class ProfileSeenTests
{
    /// <summary>
    /// Walks the tree depth first, parent before children, and yields at most one component per
    /// node; hidden nodes are included.
    /// </summary>
    private static IEnumerable<T> All<T>(Node n) where T : class
    {
        if (n.GetComponent<T>() is { } c) yield return c;
        foreach (var ch in n.Children) foreach (var x in All<T>(ch)) yield return x;
    }

    /// <summary>
    /// The choices are set and the waiting room reset before the request is run, because the room
    /// is made from those choices.
    /// </summary>
    private static void CreatePrivate(OnlineDevice d, int stake)
    {
        using (d.Device.Enter())
        {
            d.Gm.Choice.type = MyGameType.Private; d.Gm.Choice.JoinedByID = false; d.Gm.Choice.payoutCoins = stake; d.Gm.Choice.mode = MyGameMode.Quick;
            d.WaitingRoom.reset();
        }
        d.Run(m => m.CreatePrivateRoom());
    }

    /// <summary>
    /// Differs from CreatePrivate by JoinedByID being true and by setting no stake or mode here.
    /// </summary>
    private static void Join(OnlineDevice d, string code)
    {
        using (d.Device.Enter())
        {
            d.Gm.Choice.type = MyGameType.Private; d.Gm.Choice.JoinedByID = true;
            d.WaitingRoom.reset();
        }
        d.Run(m => m.Matchmaking.JoinPrivateRoom(code));
    }

    [Fact]
    public async Task A_nickname_and_avatar_saved_in_the_profile_window_are_what_the_other_player_sees()
    {
        await using var h = await OnlineHarness.StartAsync();
        var ds = h.Login(2, seed: 900);
        var (a, b) = (ds[0], ds[1]);
        var window = "MenuScene/" + MenuWindowsBuilder.ProfileName + "/Panel/";
        h.Host.Tap(a.Device, "MenuScene/PlayerBar/Avatar");
        h.Step(30);
        h.Host.Tap(a.Device, window + "Grid/Avatar7");
        h.Host.Tap(a.Device, window + "Nickname");
        // Empties the field first, as typing would otherwise add to the old name; twenty presses
        // cover names of up to twenty characters.
        for (int i = 0; i < 20; i++) h.Host.PressKey(a.Device, Key.Backspace);
        h.Host.Type(a.Device, "Racer");
        h.Host.Tap(a.Device, window + "Save");
        h.Until(() => a.Device.Log.Contains("Title Display name updated successfully") && a.Gm.Player.nameMy == "Racer", "the profile was saved", 10);
        h.Step(30);

        CreatePrivate(a, Brinzo.Game.StaticStrings.bidValues[0]);
        h.Until(() => a.WaitingRoom.codeArrived, "the room code arrived", 10);
        Join(b, a.Gm.Choice.privateRoomID!);
        h.Until(() => a.Gm.Room.currentPlayersCount == 2 && b.Gm.Room.currentPlayersCount == 2, "both see two seated", 10);
        // With two seated, the other player is the one opponent, so index 0 is the creator.
        Assert.Equal("Racer", b.Gm.Room.opponentsNames[0]);
        Assert.Same(AvatarArt.Avatar(7), b.Gm.Room.opponentsAvatars[0]);
        a.Run(m => m.StartGame());
        h.Until(() => a.Gm.Room.gameSceneStarted && b.Gm.Room.gameSceneStarted, "both loaded the game scene", 10);
        h.Step(10);
        // Single fails on no match as well as on two, so the name must appear on exactly one
        // panel.
        var panel = Assert.Single(All<PlayerAvatarController>(b.Device.Scenes.Root!), p => p.Name?.Value == "Racer");
        Assert.Same(AvatarArt.Avatar(7), panel.Avatar!.Sprite);
    }
}
