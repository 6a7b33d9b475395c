/*
 * Drives the settings window by taps and checks that a switch, its stored preference and its
 * effect on sound, music and vibration agree. Start builds a device on the shared temporary
 * folder, lets a test write preferences first, installs the game and opens the window. Tests then
 * tap switches by scene path, read them back through Shown and compare the numbers stored under
 * Keys. A restart is played by disposing the device and calling Start again, so the folder must
 * live until the test class is disposed.
 */
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Match;
using Brinzo.Game.Menu;
using Brinzo.Game.Scenes;

namespace Brinzo.Game.Tests.Menu;

/// <summary>The settings window on a headless device whose preferences live in a folder, so a
/// second device on the same folder is the program started again.</summary>
public sealed class SettingsWindowTests : IDisposable
{
    private const string Scene = "SettingsTest";
    private const string W = Scene + "/" + MenuWindowsBuilder.SettingsName + "/Panel/";
    private readonly string _folder = Directory.CreateTempSubdirectory("brinzo-settings-").FullName;
    private static readonly string[] Switches = { "Sounds", "Music", "Vibrations", "Notifications", "FriendsRequests", "PrivateRoomRequests" };
    /// <summary>
    /// Runs parallel to Switches: the same index names a switch and its preference. Sounds and
    /// Music must stay the first two, because the restart test picks them with Take(2).
    /// </summary>
    private static readonly string[] Keys = { StaticStrings.SoundsKey, MusicManager.MusicKey, StaticStrings.VibrationsKey, StaticStrings.NotificationsKey, StaticStrings.FriendsRequestesKey, StaticStrings.PrivateRoomKey };

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>Starts the program's device on the folder (its start-up applies sound and music)
    /// with a scene holding the settings window, opened.</summary>
    private (HeadlessHost host, Device d) Start(Action<Prefs>? before = null)
    {
        var host = new HeadlessHost();
        var d = host.Add(new Device(new DeviceOptions { Seed = 3, ConfigDir = _folder, DataDir = _folder }));
        using (d.Enter())
        {
            // Runs before Install, so the start-up already reads the values a test has put in.
            before?.Invoke(d.Prefs);
            GameApp.Install(d);
            d.Scenes.Register(Scene, root => MenuWindowsBuilder.BuildSettings(root));
            d.Scenes.Register(GameScenes.GameScene, root => GameSceneBuilder.Build(root));
            d.LoadScene(Scene);
        }
        host.Step(2);
        d.Scenes.Find(Scene + "/" + MenuWindowsBuilder.SettingsName)!.SetActive(true);
        host.Step(2);
        // The music is made on a worker thread at start; wait for it where it is to play.
        if (d.Prefs.GetInt(MusicManager.MusicKey) == 1) host.RunUntil(() => d.Audio.Music != null, 30, "the music started");
        return (host, d);
    }

    private static bool[] Shown(Device d) => Switches.Select(s => d.Scenes.Find(W + s + "/Switch")!.GetComponent<Toggle>()!.isOn).ToArray();

    [Fact]
    public void A_fresh_start_shows_every_switch_on_and_each_change_is_stored_applied_and_kept_after_a_restart()
    {
        var (host, d) = Start();
        Assert.All(Shown(d), Assert.True);
        Assert.Equal(1, d.Prefs.GetInt(MusicManager.MusicKey)); // created on the first start
        Assert.Same(Sounds.MenuMusic, d.Audio.Music);

        // The fresh switches are on, so one tap turns each of them off.
        foreach (var s in Switches) host.Tap(d, W + s + "/Switch");
        Assert.All(Shown(d), Assert.False);
        // Off is 1 for all but music, whose 1 means on.
        Assert.Equal(new[] { 1, 0, 1, 1, 1, 1 }, Keys.Select(k => d.Prefs.GetInt(k, -1)));
        Assert.Equal(0f, d.Audio.MasterVolume);
        Assert.Null(d.Audio.Music);
        Assert.True(d.Log.Contains("Clear notifications!"));
        // The first device is closed before the second opens the same folder; what the second one
        // shows can then only come from the stored preferences.
        d.Dispose();

        (host, d) = Start();
        Assert.All(Shown(d), Assert.False);
        Assert.Equal(0f, d.Audio.MasterVolume);
        Assert.Null(d.Audio.Music);
        host.Tap(d, W + "Sounds/Switch");
        host.Tap(d, W + "Music/Switch");
        host.RunUntil(() => d.Audio.Music != null, 30, "the music started again");
        Assert.Equal(1f, d.Audio.MasterVolume);
        Assert.Same(Sounds.MenuMusic, d.Audio.Music);
        // Both are on again, yet the numbers differ: sounds on is 0, music on is 1.
        Assert.Equal(new[] { 0, 1 }, Keys.Take(2).Select(k => d.Prefs.GetInt(k, -1)));
        d.Dispose();
    }

    [Fact]
    public void Only_an_exact_one_switches_off_and_a_music_value_of_two_neither_plays_nor_stops()
    {
        // With the music value at 2, Start skips its wait for the music, which applies only to 1.
        // The switch still shows on while no music plays.
        var (_, d) = Start(p => { foreach (var k in Keys) p.SetInt(k, 2); });
        Assert.All(Shown(d), Assert.True);
        Assert.Null(d.Audio.Music);
        d.Dispose();
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_vibration_switch_decides_whether_the_players_turn_shakes_the_window(bool leaveOn, int shakes)
    {
        var (host, d) = Start();
        // The window opens with vibrations on, so a single tap gives the off case.
        if (!leaveOn) host.Tap(d, W + "Vibrations/Switch");
        using (d.Enter()) OfflineMatch.Start(new OfflineMatchOptions { Players = 2, First = 0, Stake = StaticStrings.bidValues[0] });
        // Either line ends the wait, so both cases stop at the same moment of the turn, and the
        // host's counter then tells them apart.
        host.RunUntil(() => d.Log.Contains("Vibrate") || d.Log.Contains("Vibrations OFF"), 30, "the local player's throw was enabled");
        Assert.Equal(shakes, ((HeadlessServices)d.Host).Vibrations);
        d.Dispose();
    }
}
