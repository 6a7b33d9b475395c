/*
 * Tests how the game starts, from the login splash to the menu. The first test uses a device the
 * harness has already connected and goes through guest login, quick game and switching user. The
 * other two use StartingDevice, whose server address comes from a LateServer, so the test decides
 * when each look for the server ends and whether it succeeds. They follow the splash through a
 * failed look, then a retry or offline play, to the login that the answer makes possible.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Account;
using Brinzo.Game.Menu;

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
        // Instance is read inside Enter so that it is looked up for this device.
        PlayFabManager Pm() { using (dev.Enter()) return PlayFabManager.Instance!; }
        bool Shown(string path) => dev.Scenes.Find(path)?.ActiveInHierarchy == true;
        // Pm() comes last on purpose: until the scene and the login are right, && stops before it,
        // so a manager that does not exist yet is not dereferenced.
        bool InMenu() => dev.Scenes.ActiveScene == GameScenes.MenuScene && d.Gm.Player.logged && Pm().isInLobby;

        // A stored social login this program cannot make logs nobody in: the login screen asks.
        dev.Prefs.SetString(PlayFabManager.LoggedTypeKey, "Facebook");
        using (dev.Enter()) dev.LoadScene(GameScenes.LoginSplash);
        h.Step(3);
        Assert.True(Shown("LoginSplash/LoginScreen"));
        Assert.False(d.Gm.Player.logged);
        Assert.Equal("+5 000", dev.Scenes.Find("LoginSplash/LoginScreen/Panel/Guest/Bonus/Coins")!.GetComponent<Text>()!.Value);

        h.Host.Tap(dev, "LoginSplash/LoginScreen/Panel/Guest");
        Assert.Equal(GameScenes.LoginSplash, dev.Scenes.ActiveScene); // no menu before the record
        h.Until(InMenu, "the menu after the guest's record arrived", 30);
        var id = Pm().PlayFabId;
        Assert.Equal(5000, d.Gm.Player.myPlayerData.GetCoins());
        Assert.False(d.Gm.Player.myPlayerData.practice);

        // Quick game after whatever the global state held: the table's stake, the player count's type.
        d.Gm.Choice.payoutCoins = 15000000;
        d.Gm.Choice.type = MyGameType.Private;
        h.Host.Tap(dev, "MenuScene/Menu/QuickGame");
        Assert.Equal(StaticStrings.bidValues[0], d.Gm.Choice.payoutCoins);
        Assert.Equal(MyGameType.TwoPlayer, d.Gm.Choice.type);
        Assert.True(Shown("MenuScene/MatchPlayers"));
        h.Host.Tap(dev, "MenuScene/MatchPlayers/CancelSearch");
        // The cancelled search must have closed its waiting room before the menu underneath is
        // tapped again.
        h.Until(() => !Shown("MenuScene/MatchPlayers"), "the waiting room closed after cancelling", 10);

        // Switching user warns a guest, keeps his identifier and forgets only the login kind.
        h.Host.Tap(dev, "MenuScene/Menu/Bottom/SwitchUser");
        Assert.True(Shown("MenuScene/SwitchUserDialog"));
        h.Host.Tap(dev, "MenuScene/SwitchUserDialog/Panel/Switch");
        h.Until(() => Shown("LoginSplash/LoginScreen"), "the login screen after switching user", 10);
        // The identifier is kept in Secrets and the login kind in Prefs, so one can be forgotten
        // without the other.
        Assert.True(dev.Secrets.HasKey(PlayFabManager.UniqueIdentifierKey));
        Assert.False(dev.Prefs.HasKey(PlayFabManager.LoggedTypeKey));

        h.Host.Tap(dev, "LoginSplash/LoginScreen/Panel/Guest");
        h.Until(InMenu, "the menu again after the second guest login", 30);
        // The same identifier shows that the guest returned to his old account. The unchanged 5000
        // coins show neither a second starting bonus nor a stake lost to the cancelled quick game.
        Assert.Equal(id, Pm().PlayFabId);
        Assert.Equal(5000, d.Gm.Player.myPlayerData.GetCoins());
    }

    /// <summary>A server found only when the test answers: each look waits for its own answer.</summary>
    private sealed class LateServer : IGameServerLocator
    {
        private readonly TaskCompletionSource<Uri>[] _answers;
        private int _looks;
        /// <summary>
        /// Continuations run asynchronously, so SetResult or SetException in the test returns
        /// without running the game's waiting code inside that call.
        /// </summary>
        public LateServer(int looks) => _answers = Enumerable.Range(0, looks).Select(_ => new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        /// <summary>
        /// Read with Volatile because LocateAsync may count a look on another thread than the
        /// test's.
        /// </summary>
        public int Looks => Volatile.Read(ref _looks);
        public TaskCompletionSource<Uri> Answer(int look) => _answers[look];
        /// <summary>
        /// Increment returns the new count, so the first look gets 1 - 1 = 0, the first answer. A
        /// look beyond the number given to the constructor throws for its index, so an unexpected
        /// extra search does not go unnoticed.
        /// </summary>
        public Task<Uri> LocateAsync() => _answers[Interlocked.Increment(ref _looks) - 1].Task;
    }

    /// <summary>A program's device as it starts: the game installed, the server still being looked for.</summary>
    private static Device StartingDevice(OnlineHarness h, LateServer server, string storedKind)
    {
        var root = Path.Combine(h.Folder, "late");
        var dev = new Device(new DeviceOptions { Name = "late", Seed = 7, ConfigDir = Path.Combine(root, "config"), DataDir = Path.Combine(root, "data") });
        // The stored kind decides what follows the server's answer: "Guest" logs in by itself,
        // while an empty one leads to the login screen.
        dev.Prefs.SetString(PlayFabManager.LoggedTypeKey, storedKind);
        h.Host.Add(dev);
        // The realtime connection of a manager made late is waited for like the harness's own.
        h.Host.SettleChecks.Add(() => !dev.TryGlobal<GameManager>(out var gm) || gm!.Components.playfabManager is not PlayFabManager { Realtime.Room.ReplyPending: true });
        // The search begins before the game is installed, so the splash comes up with a look
        // already open.
        using (dev.Enter()) ServerConnection.Install(dev, server).Begin();
        GameApp.Install(dev);
        return dev;
    }

    [Fact]
    public async Task The_splash_is_up_before_the_server_answers_a_failed_look_offers_retry_and_the_stored_login_follows_the_answer()
    {
        await using var h = await OnlineHarness.StartAsync();
        var server = new LateServer(2);
        using var dev = StartingDevice(h, server, "Guest");
        var gm = dev.Global<GameManager>();
        string Said(string path) => dev.Scenes.Find(path)!.GetComponent<Text>()!.Value;
        bool Shown(string path) => dev.Scenes.Find(path)?.ActiveInHierarchy == true;
        var lost = gm.Components.connectionLost!;
        // While a look is open every frame waits for it; these frames need not.
        h.Host.SettleTimeout = TimeSpan.FromMilliseconds(100);

        h.Step(3);
        Assert.True(Shown("LoginSplash/Splash"));
        Assert.Equal(StartScriptController.ConnectingText, Said("LoginSplash/Splash/Status"));
        // There is no manager while the address is unknown, so the splash must work without one.
        Assert.Null(gm.Components.playfabManager);
        Assert.False(Shown("LoginSplash/LoginScreen"));

        server.Answer(0).SetException(new IOException("the game server process ended at start"));
        // The first look has ended, so frames may again wait the longer time for real work to
        // settle.
        h.Host.SettleTimeout = TimeSpan.FromSeconds(2);
        h.Until(() => lost.IsShown, "the no-server dialog after the failed look", 10);
        Assert.Equal(ConnectionLostController.NoServerText, lost.Reason);
        Assert.Null(gm.Components.playfabManager);

        h.Host.Tap(dev, "ConnectionLost/Canvas/Panel/Retry");
        // Retry has opened the second look, which stays unanswered for now, so the short limit is
        // needed again.
        h.Host.SettleTimeout = TimeSpan.FromMilliseconds(100);
        h.Step(2);
        // Retry must start exactly one new look: the count goes from 1 to 2.
        Assert.Equal(2, server.Looks);
        Assert.False(lost.IsShown);
        Assert.True(Shown("LoginSplash/Splash"));
        Assert.Equal(StartScriptController.ConnectingText, Said("LoginSplash/Splash/Status"));
        Assert.False(gm.Player.logged);

        server.Answer(1).SetResult(h.Address);
        h.Host.SettleTimeout = TimeSpan.FromSeconds(2);
        // Nothing is tapped after the answer; the stored guest kind has to carry the login through
        // to the menu.
        h.Until(() => dev.Scenes.ActiveScene == GameScenes.MenuScene && gm.Player.logged, "the stored guest login through the splash once the server answered", 30);
        Assert.Equal(5000, gm.Player.myPlayerData.GetCoins());
        Assert.False(gm.Player.myPlayerData.practice);
        Assert.False(lost.IsShown);
    }

    [Fact]
    public async Task Play_offline_in_the_no_server_dialog_is_a_practice_menu_and_a_first_start_asks_once_the_server_answers()
    {
        await using var h = await OnlineHarness.StartAsync();
        var server = new LateServer(2);
        using var dev = StartingDevice(h, server, "");
        var gm = dev.Global<GameManager>();
        // Fails the first look before any frame has been stepped, so here the short settle limit
        // is not needed.
        server.Answer(0).SetException(new TimeoutException("the game server did not answer in time"));
        h.Until(() => gm.Components.connectionLost!.IsShown, "the no-server dialog", 10);

        h.Host.Tap(dev, "ConnectionLost/Canvas/Panel/PlayOffline");
        h.Until(() => gm.Components.initMenuScript != null, "the practice menu", 10);
        Assert.False(gm.Player.logged);
        // ActiveSelf looks at the button's own switch, so the check cannot pass merely because a
        // parent is hidden.
        Assert.False(dev.Scenes.Find("MenuScene/Menu/QuickGame")!.ActiveSelf);

        // Switching user goes back to the splash, which offers the search again.
        h.Host.Tap(dev, "MenuScene/Menu/Bottom/SwitchUser");
        h.Until(() => dev.Scenes.ActiveScene == GameScenes.LoginSplash && gm.Components.connectionLost!.IsShown, "the no-server dialog on the splash after switching user", 10);
        // The answer is set before Retry asks for it, so the second look receives a task that is
        // already complete.
        server.Answer(1).SetResult(h.Address);
        h.Host.Tap(dev, "ConnectionLost/Canvas/Panel/Retry");
        h.Until(() => dev.Scenes.Find("LoginSplash/LoginScreen")?.ActiveInHierarchy == true, "the login screen once the server answered", 10);
        // Going back to the splash only showed the dialog again: had it searched by itself, Retry
        // would have been a third look.
        Assert.Equal(2, server.Looks);
        // The manager comes into being with the server's answer, even though nobody has logged in
        // yet.
        Assert.NotNull(gm.Components.playfabManager);
    }
}
