/*
 * Plays the contest and wheel windows through taps on a headless device logged in to a test
 * server, then checks the outcome on window nodes, in the player's data on the device and in the
 * server's record. Start builds a device on a folder: a second Start on that folder continues the
 * same account, which is how restarts are tested. Two clocks are in play: the host's frames move
 * the device's time, while server.Clock is moved by hand. Tests therefore wait with Until for what
 * the server answers, and call Flush before they read the server's record.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Menu;
using Brinzo.Platform.Notifications;
using Brinzo.Protocol;

namespace Brinzo.Menu.Tests;

/// <summary>Records what the desktop would have shown.</summary>
public sealed class RecordingNotifier : ISystemNotifier
{
    /// <summary>
    /// Title and message are joined by one space, so a test compares a notification as one string.
    /// Comparing the whole list also catches one that is shown twice.
    /// </summary>
    public List<string> Shown { get; } = new();
    public int Cleared;
    public bool Show(string title, string message) { Shown.Add(title + " " + message); return true; }
    public void ClearAll() => Cleared++;
}

/// <summary>The contest and wheel windows of the menu, clicked on headless devices against the real server.</summary>
public sealed class RewardWindowTests
{
    /// <summary>
    /// EndYear is next year by the machine's clock, so it lies ahead whenever the tests run. The
    /// fee of 2 and the turn cost of 1 both fit into the 3 gems of a new guest; raising them would
    /// turn the paid paths into refusals.
    /// </summary>
    private static readonly Dictionary<string, string> TitleData = new()
    {
        ["EndYear"] = (DateTime.UtcNow.Year + 1).ToString(), ["EntryFee"] = "2", ["WheelTurnCost"] = "1", ["PrizeCoins"] = "50 000 coins",
    };

    /// <summary>A copy of the game with its menu, logged in; the same root is the same device restarted.</summary>
    private static TestDevice Start(TestServer server, string root)
    {
        var d = new TestDevice(server, root);
        // The install needs the device's Enter scope and comes before the login, because the tests
        // look up menu nodes as soon as Start returns.
        using (d.Device.Enter()) GameApp.Install(d.Device);
        d.LoginAndLoad(m => m.Login());
        d.Flush();
        return d;
    }

    /// <summary>
    /// Takes a path below MenuScene, whereas Host.Tap wants the full path with the scene's name. A
    /// missing node fails with its path in the message instead of a null reference.
    /// </summary>
    private static Node Find(TestDevice d, string path) => d.Device.Scenes.Find("MenuScene/" + path) ?? throw new InvalidOperationException("no node " + path);
    private static string TextOf(TestDevice d, string path) => Find(d, path).GetComponent<Text>()!.Value;

    [Fact]
    public async Task Joining_in_the_window_takes_the_fee_once_and_stays_joined_after_a_restart()
    {
        await using var server = await TestServer.StartAsync(TitleData);
        var root = Path.Combine(server.Folder, "device");
        // The block disposes the first device before the second one opens the same folder further
        // down.
        using (var d = Start(server, root))
        {
            d.Host.Tap(d.Device, "MenuScene/" + Game.Scenes.RewardWindowsBuilder.ContestButton);
            d.Host.Step(3);
            Assert.True(Find(d, "ContestWindow/Panel/JoinPanel").ActiveInHierarchy);
            Assert.Equal("Fee: 2", TextOf(d, "ContestWindow/Panel/JoinPanel/Fee"));
            Assert.Equal("50 000 coins", TextOf(d, "ContestWindow/Panel/Prizes/Coins"));
            Assert.StartsWith("Remaining: ", TextOf(d, "ContestWindow/Panel/Timer/Text"));
            d.Host.Tap(d.Device, "MenuScene/ContestWindow/Panel/JoinPanel/Join");
            // The join is confirmed by the server's answer, so the test waits for the log line
            // before it looks at the panels and the balance.
            d.Until(() => d.LogTexts().Contains("You got spooky"), "the join was confirmed");
            d.Host.Step(3);
            Assert.False(Find(d, "ContestWindow/Panel/JoinPanel").ActiveInHierarchy);
            Assert.True(Find(d, "ContestWindow/Panel/JoinedPanel").ActiveInHierarchy);
            // A new guest's 3 gems less the fee of 2 leave 1. The same 1 is expected in the
            // server's record and again after the restart, so a second charge would show at either
            // place.
            Assert.Equal(1, d.Gm.Player.myPlayerData.GetGems());
            Assert.Equal(1, d.Gm.Player.Spooky);
        }
        var ticket = (await server.GuestAsync(Secret(root))).SessionTicket;
        Assert.Equal("1", (await server.RecordAsync(ticket))["Gems"]);

        using (var again = Start(server, root))
        {
            Assert.Equal(1, again.Gm.Player.Spooky);
            again.Host.Tap(again.Device, "MenuScene/" + Game.Scenes.RewardWindowsBuilder.ContestButton);
            again.Host.Step(3);
            Assert.True(Find(again, "ContestWindow/Panel/JoinedPanel").ActiveInHierarchy);
            Assert.False(Find(again, "ContestWindow/Panel/JoinPanel").ActiveInHierarchy);
            Assert.Equal(1, again.Gm.Player.myPlayerData.GetGems());
        }
    }

    private static string Secret(string root)
    {
        // Opens the device's own config and data folders just to read the stored guest identifier,
        // with which GuestAsync signs in to the same account. The wheel test calls this while its
        // game still runs on the folder, so keep it to reading.
        using var d = new Device(new DeviceOptions { ConfigDir = Path.Combine(root, "config"), DataDir = Path.Combine(root, "data") });
        return d.Secrets.GetString("unique_identifier");
    }

    [Fact]
    public async Task The_free_spin_turns_to_the_drawn_sector_pays_once_and_counts_down_then_a_paid_spin()
    {
        await using var server = await TestServer.StartAsync(TitleData);
        var root = Path.Combine(server.Folder, "device");
        using (var first = Start(server, root))
        {
            first.Host.Step(5);
            Assert.False(Find(first, "WheelButton/Badge").ActiveSelf);   // a new account waits its first day
        }
        // 25 hours covers the one-day wait with an hour to spare. The first device is already
        // closed, so the next one finds the spin ready when it starts instead of counting down to
        // it.
        server.Clock.Now += TimeSpan.FromHours(25);

        using var d = Start(server, root);
        d.Until(() => Find(d, "WheelButton/Badge").ActiveSelf, "the badge showed a free spin ready at start");
        Assert.Contains("Free spin ready", d.LogTexts());
        d.Host.Tap(d.Device, "MenuScene/" + Game.Scenes.RewardWindowsBuilder.WheelButton);
        d.Host.Step(5);
        var wheel = Find(d, "WheelWindow").GetComponent<FortuneWheelManager>()!;
        // The sector is drawn during the test, so the balances are noted first and the expected
        // ones are worked out from the prize afterwards.
        long coins = d.Gm.Player.myPlayerData.GetCoins(); int gems = d.Gm.Player.myPlayerData.GetGems();
        d.Host.Tap(d.Device, "MenuScene/WheelWindow/Panel/FreeSpin");
        d.Until(() => wheel.IsSpinning, "the wheel began to turn");
        d.Host.RunFor(2);
        var circle = Find(d, "WheelWindow/Panel/Circle");
        Assert.True(wheel.IsSpinning && circle.Rotation > 360, "mid-spin the wheel has turned more than once");
        d.Until(() => !wheel.IsSpinning, "the wheel stopped", 10);
        var prize = RewardTables.WheelSectors[wheel.FinalSector];
        // Whole turns drop out through the remainder, so only the resting angle counts, to three
        // decimals. FinalSector indexes WheelSectors as it is but goes to SectorAngle plus one:
        // final sector 0 is compared with SectorAngle(1).
        Assert.Equal(wheel.SectorAngle(wheel.FinalSector + 1) % 360, circle.Rotation % 360, 3);
        Assert.Contains($"Wheel reward +{prize.Amount} {(prize.Gems ? "gems" : "coins")}", d.LogTexts());
        // A prize is either gems or coins, so one balance grows by the amount and the other must
        // stay as it was. The free spin itself costs nothing.
        Assert.Equal(coins + (prize.Gems ? 0 : prize.Amount), d.Gm.Player.myPlayerData.GetCoins());
        Assert.Equal(gems + (prize.Gems ? prize.Amount : 0), d.Gm.Player.myPlayerData.GetGems());
        d.Host.Step(3);
        // A new wait of a day has just begun: the label may still read 24:00:00 or already
        // 23:59:58, so the pattern accepts both hours.
        Assert.Matches(@"^2[34]:\d\d:\d\d$", TextOf(d, "WheelWindow/Panel/TimeToFreeTurn/Time"));
        Assert.False(Find(d, "WheelButton/Badge").ActiveSelf);
        Assert.False(Find(d, "WheelWindow/Panel/FreeSpin").ActiveSelf);

        // The record on the server holds the prize once.
        d.Flush();
        var ticket = (await server.GuestAsync(Secret(root))).SessionTicket;
        var record = await server.RecordAsync(ticket);
        Assert.Equal(d.Gm.Player.myPlayerData.GetCoins().ToString(), record["Coins"]);

        // A paid spin: one gem here, the prize added by the server with it.
        gems = d.Gm.Player.myPlayerData.GetGems(); coins = d.Gm.Player.myPlayerData.GetCoins();
        d.Host.Tap(d.Device, "MenuScene/WheelWindow/Panel/PaidSpin");
        d.Until(() => wheel.IsSpinning, "the paid spin began");
        // While it turns: the counter's change wears a gem, and the balances wait for the stop.
        Assert.Same(Game.Art.UiArt.Gem, Find(d, "WheelWindow/Panel/CounterIcon").GetComponent<Image>()!.Sprite);
        Assert.Equal("-1", TextOf(d, "WheelWindow/Panel/Delta"));
        // Compares both balances as a pair while the wheel turns. Showing the charge or the prize
        // early would give the result away before the stop.
        Assert.Equal((gems, coins), (d.Gm.Player.myPlayerData.GetGems(), d.Gm.Player.myPlayerData.GetCoins()));
        d.Until(() => !wheel.IsSpinning, "the paid spin stopped", 10);
        prize = RewardTables.WheelSectors[wheel.FinalSector];
        // The turn costs 1 gem, and a gem prize is added on top: from 3 gems, a coin prize leaves
        // 2.
        Assert.Equal(gems - 1 + (prize.Gems ? prize.Amount : 0), d.Gm.Player.myPlayerData.GetGems());
        Assert.Equal(coins + (prize.Gems ? 0 : prize.Amount), d.Gm.Player.myPlayerData.GetCoins());
    }

    [Fact]
    public async Task A_paid_spin_without_the_gems_says_so_in_gems_and_leads_to_the_gem_shop()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string> { ["WheelTurnCost"] = "300" });
        using var d = Start(server, Path.Combine(server.Folder, "device"));
        d.Host.Tap(d.Device, "MenuScene/" + Game.Scenes.RewardWindowsBuilder.WheelButton);
        // The cost comes from the server, so the tap has to wait for it; otherwise the dialog's
        // text could be built from another cost than 300.
        d.Until(() => Find(d, "WheelWindow").GetComponent<FortuneWheelManager>()!.TurnCost == 300, "the server told the cost");
        d.Host.Step(3);
        Assert.True(Find(d, "WheelWindow/Panel/PaidSpin").ActiveInHierarchy);
        d.Host.Tap(d.Device, "MenuScene/WheelWindow/Panel/PaidSpin");
        Assert.True(Find(d, "NotEnoughGemsDialog").ActiveInHierarchy);
        Assert.Equal(NotEnoughGems.Text(300, 3), TextOf(d, "NotEnoughGemsDialog/Panel/Text"));
        Assert.False(Find(d, "WheelWindow").GetComponent<FortuneWheelManager>()!.IsSpinning);
        d.Host.Tap(d.Device, "MenuScene/NotEnoughGemsDialog/Panel/Shop");
        d.Until(() => Find(d, "Store/Frame/CoinsPage").ActiveInHierarchy, "the store opened at the gem packs");
        // The refused spin and the way to the shop leave the guest's 3 gems untouched.
        Assert.Equal(3, d.Gm.Player.myPlayerData.GetGems());
    }

    [Theory]
    [InlineData(true, 0, true)]    // in the background, notifications on: a desktop notification
    [InlineData(true, 1, false)]   // switched off in the settings: none
    [InlineData(false, 0, false)]  // in front: the badge says it, no notification
    public async Task A_spin_that_becomes_ready_in_the_background_is_announced_as_the_settings_allow(bool background, int switchedOff, bool expected)
    {
        await using var server = await TestServer.StartAsync(TitleData);
        using var d = Start(server, Path.Combine(server.Folder, "device"));
        var notifier = new RecordingNotifier();
        RewardReminders reminders = null!;
        using (d.Device.Enter())
        {
            reminders = RewardReminders.Current!;
            // The recorder is put in place before the device goes to the background and time
            // passes, so the announcement reaches it and not the desktop.
            reminders.Notifier = notifier;
            // The stored value is inverted: 0 leaves notifications on and 1 switches them off.
            d.Device.Prefs.SetInt(StaticStrings.NotificationsKey, switchedOff);
        }
        ((HeadlessServices)d.Device.Host).InBackground = background;
        // The wait must be known before the clocks move. If the day passed first, the spin could
        // be ready at the first reading, and there would be no change from waiting to ready to
        // announce.
        d.Until(() => reminders.SecondsToFreeSpin is > 0, "the wait was read from the server");

        // A day passes on both clocks.
        server.Clock.Now += TimeSpan.FromHours(24);
        // At 60 seconds a frame a day takes 1,440 frames; at 1/60 second it would take over five
        // million. The limit of 25 hours leaves one to spare, and the normal frame time is
        // restored afterwards.
        d.Host.FrameTime = 60;
        d.Until(() => reminders.FreeSpinReady, "the free spin became ready", 25 * 3600);
        d.Host.FrameTime = 1f / 60;
        d.Host.Step(3);
        Assert.Equal(expected ? new[] { "Free Spin: Get your FREE fortune spin!" } : Array.Empty<string>(), notifier.Shown);

        // A switch of user removes what was shown.
        d.Run(m => m.switchUser());
        d.Host.Step(2);
        // Holds in all three cases, also where nothing was shown: the switch clears without asking
        // whether there is something to remove.
        Assert.True(notifier.Cleared > 0);
    }
}
