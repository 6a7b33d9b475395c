/*
 * Runs the menu on a headless device with no server and checks offline tables, balance labels,
 * number formats, the rating prompt and screenshots. MenuDevice starts the app at the splash scene
 * and steps it until the menu is up; tests then tap nodes by path, or enter the device to read and
 * change game state. Time moves only when the host is stepped or run, so a test must step after an
 * action before it looks at a scene change.
 */
using Brinzo.Engine;
using Brinzo.Game.Menu;
using Brinzo.Game.Scenes;

namespace Brinzo.Game.Tests.Menu;

/// <summary>A device showing the menu with no server: offline practice.</summary>
internal sealed class MenuDevice : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Device Device { get; }
    public GameSceneParts? Parts;
    public int GameScenesBuilt;

    /// <summary>
    /// The before callback runs inside the device's scope, after the scenes are registered but
    /// ahead of the splash. Preferences set there are thus in place when the menu first starts.
    /// </summary>
    public MenuDevice(int seed = 2, Action? before = null)
    {
        Device = Host.Add(new Device(new DeviceOptions { Seed = seed }));
        using (Device.Enter())
        {
            GameSceneRegistry.Register(Device);
            // Registered after the standard scenes so that this builder is the one used for the
            // game scene. It counts the builds and keeps the parts, which lets a test see a match
            // loaded twice.
            Device.Scenes.Register(GameScenes.GameScene, root => { GameScenesBuilt++; Parts = GameSceneBuilder.Build(root); });
            before?.Invoke();
            Device.LoadScene(GameScenes.LoginSplash);
        }
        Host.Step(3);
    }

    public GameManager Gm => Device.Global<GameManager>();
    public void Tap(string path) => Host.Tap(Device, "MenuScene/" + path);
    public Node? Find(string path) => Device.Scenes.Find("MenuScene/" + path);
    /// <summary>
    /// A missing node counts as not shown, since null compared with true is false. A mistyped path
    /// therefore passes an Assert.False.
    /// </summary>
    public bool Shown(string path) => Find(path)?.ActiveInHierarchy == true;
    public string Text(string path) => Find(path)!.GetComponent<Text>()!.Value;
    /// <summary>
    /// Game code that reads the current device must run inside its scope. Checks that yield nothing
    /// return 0 to fit the Func.
    /// </summary>
    public T Run<T>(Func<T> f) { using (Device.Enter()) return f(); }
    public void Dispose() => Device.Dispose();
}

public class MenuTests
{
    [Fact]
    public void Without_a_server_the_splash_opens_a_practice_menu_whose_matches_send_nothing()
    {
        using var m = new MenuDevice();
        Assert.Equal(GameScenes.MenuScene, m.Device.Scenes.ActiveScene);
        Assert.True(m.Shown("Menu/Practice"));
        foreach (var online in new[] { "Menu/QuickGame", "Menu/TwoPlayers", "Menu/FourPlayers", "Menu/PrivateRoom" }) Assert.False(m.Shown(online), online);
        Assert.True(m.Gm.Player.myPlayerData.practice);
        Assert.Equal("5K", m.Text("PlayerBar/Coins/Value"));

        m.Tap("Menu/PlayOffline");
        Assert.True(m.Shown("Tables"));
        Assert.False(m.Shown("Menu"));
        m.Tap("Tables/Modes/Master");
        m.Tap("Tables/Table1"); // 2 players for 1 000
        m.Host.Step(3);
        Assert.Equal(GameScenes.GameScene, m.Device.Scenes.ActiveScene);
        m.Run(() =>
        {
            Assert.Equal(MyGameMode.Master, m.Gm.Choice.mode);
            Assert.Equal(1000, m.Gm.Choice.payoutCoins);
            Assert.Equal(2, m.Parts!.Gui.playerObjects.Count);
            // The chosen table has a payout of 1000, yet the balance still reads the starting
            // 5000: practice takes no stake.
            Assert.Equal(5000, m.Gm.Player.myPlayerData.GetCoins());
            return 0;
        });
        Assert.DoesNotContain(m.Device.Log.Lines, l => l.Text.Contains("Practice record changed on this device only", StringComparison.Ordinal));
        Assert.DoesNotContain(m.Device.Log.Lines, l => l.Text.Contains("Data updated error", StringComparison.Ordinal));
    }

    [Fact]
    public void An_offline_table_stakes_nothing_so_it_opens_beyond_the_coins_and_a_second_press_loads_the_match_once()
    {
        using var m = new MenuDevice();
        // Sets the record's value directly, one coin short of the 1 000 fee, without going through
        // a write to the backend.
        m.Run(() => { m.Gm.Player.myPlayerData.data![MyPlayerData.CoinsKey] = "999"; return 0; });
        m.Tap("Menu/PlayOffline");
        Assert.Equal(SelectedTabluButtonClicked.PracticeStake, m.Text("Tables/Table1/Fee"));
        // Escape goes back from the tables to the menu page.
        m.Host.PressKey(m.Device, Key.Escape);
        Assert.True(m.Shown("Menu"));
        // Going back must also clear the offline choice, not only switch the page, or a later
        // match would start with it still set.
        Assert.False(m.Gm.Choice.offlineMode);
        m.Tap("Menu/PlayOffline");
        // Two presses within one frame, before the scene changes; table 1's fee of 1 000 is above the coins.
        var table = m.Find("Tables/Table1")!.GetComponent<SelectedTabluButtonClicked>()!;
        // Both calls are made with no host step between them, so the second arrives while the menu
        // scene is still active. A single build of the game scene shows that it was ignored.
        m.Run(() => { table.startGame(); table.startGame(); return 0; });
        m.Host.Step(3);
        Assert.Equal(GameScenes.GameScene, m.Device.Scenes.ActiveScene);
        Assert.Equal(1, m.GameScenesBuilt);
        m.Run(() => { Assert.Equal(999, m.Gm.Player.myPlayerData.GetCoins()); return 0; });
    }

    [Fact]
    public void Balance_labels_follow_the_record_within_a_fifth_of_a_second()
    {
        using var m = new MenuDevice();
        m.Run(() => { m.Gm.Player.myPlayerData.data![MyPlayerData.CoinsKey] = "1500"; m.Gm.Player.myPlayerData.data[MyPlayerData.GemsKey] = "7"; return 0; });
        // No time has passed on the host since the record changed, so the label still shows the
        // old balance. It follows after the next 0.25 seconds, which is longer than the fifth of a
        // second between refreshes.
        Assert.Equal("5K", m.Text("PlayerBar/Coins/Value"));
        m.Host.RunFor(0.25f);
        Assert.Equal("1.5K", m.Text("PlayerBar/Coins/Value"));
        Assert.Equal("07", m.Text("PlayerBar/Gems/Value"));
        m.Run(() => { m.Gm.Player.myPlayerData.data![MyPlayerData.CoinsKey] = "0"; return 0; });
        m.Host.RunFor(0.25f);
        Assert.Equal("0", m.Text("PlayerBar/Coins/Value"));
    }

    /// <summary>
    /// One decimal at most is kept and a zero decimal is dropped: 1500 gives 1.5K, while 1050 gives
    /// 1K and not 1.1K. Negative numbers take their suffix by size, so -2000 gives -2K.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1K")]
    [InlineData(1500f, "1.5K")]
    [InlineData(1050f, "1K")]
    [InlineData(123000f, "123K")]
    [InlineData(1000000f, "1M")]
    [InlineData(5000000f, "5M")]
    [InlineData(2500000000f, "2.5B")]
    [InlineData(-2000f, "-2K")]
    public void Numbers_are_abbreviated_with_K_M_and_B(float n, string text) =>
        Assert.Equal(text, AbbrevationUtility.AbbreviateNumber(n));

    /// <summary>
    /// Numbers below ten are padded to two digits, but zero stays a single "0"; thousands are
    /// parted by a blank.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(5, "05")]
    [InlineData(1500, "1 500")]
    public void Gems_read_with_two_digits_and_blanks(int gems, string text) => Assert.Equal(text, AbbrevationUtility.Gems(gems));

    [Fact]
    public void Whole_amounts_have_one_format() =>
        Assert.Equal(new[] { "500", "5 000", "2 250 000" }, new long[] { 500, 5000, 2250000 }.Select(AbbrevationUtility.FormatNumber));

    /// <summary>
    /// Null stands for a device where the counter was never stored, and asking must not create it.
    /// At 8 the prompt shows and the counter moves to 9, so the same match count does not prompt
    /// again; at 7 nothing changes.
    /// </summary>
    [Theory]
    [InlineData(null, false, null)]
    [InlineData(7, false, 7)]
    [InlineData(8, true, 9)]
    [InlineData(16, true, 17)]
    public void The_rate_window_shows_every_eighth_match(int? played, bool shown, int? after)
    {
        using var m = new MenuDevice(before: () => { if (played is { } p) Device.Current.Prefs.SetInt(InitMenuScript.RateWindowKey, p); });
        // The prompt needs a confirmed record: call it as the logged-in menu does.
        m.Run(() => { ((InitMenuScript)m.Gm.Components.initMenuScript!).RatePrompt(); return 0; });
        m.Host.Step(1);
        Assert.Equal(shown, m.Shown("RateWindow"));
        // HasKey is asked first because GetInt alone could not tell a missing key from a stored
        // number.
        Assert.Equal(after, m.Device.Prefs.HasKey(InitMenuScript.RateWindowKey) ? m.Device.Prefs.GetInt(InitMenuScript.RateWindowKey) : null);
    }

    [Fact]
    public void Rate_never_quits_and_stops_the_prompt_and_without_an_address_rate_and_privacy_say_so_and_open_nothing()
    {
        using var m = new MenuDevice(before: () => Device.Current.Prefs.SetInt(InitMenuScript.RateWindowKey, 8));
        var menu = m.Run(() => (InitMenuScript)m.Gm.Components.initMenuScript!);
        m.Run(() => { menu.RatePrompt(); return 0; });
        m.Host.Step(1);
        m.Tap("RateWindow/Panel/Rate");
        var host = (HeadlessServices)m.Device.Host;
        Assert.False(m.Device.QuitRequested);
        Assert.False(m.Shown("RateWindow"));
        Assert.Equal(1, m.Device.Prefs.GetInt(InitMenuScript.GameRatedKey));
        Assert.Equal("The rate page has no address yet.", m.Text("Notice"));
        // 16 is a multiple of eight and would show the prompt, as the theory above proves, so its
        // absence here comes from the rated flag stored by the first tap.
        m.Run(() => { m.Device.Prefs.SetInt(InitMenuScript.RateWindowKey, 16); menu.RatePrompt(); return 0; });
        Assert.False(m.Shown("RateWindow"));
        m.Tap("Menu/Bottom/Privacy");
        Assert.Equal("The privacy page has no address yet.", m.Text("Notice"));
        // Checked last so that it covers both the rate and the privacy tap.
        Assert.Empty(host.OpenedUrls);
    }

    [Fact]
    public void The_test_screenshot_goes_to_the_pictures_folder_and_says_where()
    {
        using var m = new MenuDevice();
        m.Host.PressKey(m.Device, Key.F12);
        // Single also fails when one key press takes two captures.
        var shot = ((HeadlessServices)m.Device.Host).Captures.Single();
        Assert.StartsWith(InitMenuScript.PicturesFolder(), shot, StringComparison.Ordinal);
        Assert.Equal("Screenshot saved to " + shot, m.Text("Notice"));
    }
}
