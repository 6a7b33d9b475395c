using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Account;

namespace Brinzo.EndToEnd.Tests;

/// <summary>The login splash and the menu against the real server, by taps.</summary>
public sealed class LoginSplashTests
{
    [Fact]
    public async Task A_kind_it_cannot_use_asks_switching_user_keeps_the_guest_and_quick_game_takes_a_table_stake()
    {
        await using var h = await OnlineHarness.StartAsync();
        var d = h.AddDevice("p0", 400);
        var dev = d.Device;
        PlayFabManager Pm() { using (dev.Enter()) return PlayFabManager.Instance!; }
        bool Shown(string path) => dev.Scenes.Find(path)?.ActiveInHierarchy == true;
        bool InMenu() => dev.Scenes.ActiveScene == GameScenes.MenuScene && d.Gm.logged && Pm().isInLobby;

        // A stored social login this program cannot make logs nobody in: the login screen asks.
        dev.Prefs.SetString(PlayFabManager.LoggedTypeKey, "Facebook");
        using (dev.Enter()) dev.LoadScene(GameScenes.LoginSplash);
        h.Step(3);
        Assert.True(Shown("LoginSplash/LoginScreen"));
        Assert.False(d.Gm.logged);
        Assert.Equal("+5 000", dev.Scenes.Find("LoginSplash/LoginScreen/Panel/Guest/Bonus/Coins")!.GetComponent<Text>()!.Value);

        h.Host.Tap(dev, "LoginSplash/LoginScreen/Panel/Guest");
        Assert.Equal(GameScenes.LoginSplash, dev.Scenes.ActiveScene); // no menu before the record
        h.Until(InMenu, "the menu after the guest's record arrived", 30);
        var id = Pm().PlayFabId;
        Assert.Equal(5000, d.Gm.myPlayerData.GetCoins());
        Assert.False(d.Gm.myPlayerData.practice);

        // Quick game after whatever the global state held: the table's stake, the player count's type.
        d.Gm.payoutCoins = 15000000;
        d.Gm.type = MyGameType.Private;
        h.Host.Tap(dev, "MenuScene/Menu/QuickGame");
        Assert.Equal(StaticStrings.bidValues[0], d.Gm.payoutCoins);
        Assert.Equal(MyGameType.TwoPlayer, d.Gm.type);
        Assert.True(Shown("MenuScene/MatchPlayers"));
        h.Host.Tap(dev, "MenuScene/MatchPlayers/CancelSearch");
        h.Until(() => !Shown("MenuScene/MatchPlayers"), "the waiting room closed after cancelling", 10);

        // Switching user warns a guest, keeps his identifier and forgets only the login kind.
        h.Host.Tap(dev, "MenuScene/Menu/Bottom/SwitchUser");
        Assert.True(Shown("MenuScene/SwitchUserDialog"));
        h.Host.Tap(dev, "MenuScene/SwitchUserDialog/Panel/Switch");
        h.Until(() => Shown("LoginSplash/LoginScreen"), "the login screen after switching user", 10);
        Assert.True(dev.Secrets.HasKey(PlayFabManager.UniqueIdentifierKey));
        Assert.False(dev.Prefs.HasKey(PlayFabManager.LoggedTypeKey));

        h.Host.Tap(dev, "LoginSplash/LoginScreen/Panel/Guest");
        h.Until(InMenu, "the menu again after the second guest login", 30);
        Assert.Equal(id, Pm().PlayFabId);
        Assert.Equal(5000, d.Gm.myPlayerData.GetCoins());
    }
}
