/*
 * Plays a player's two sessions through the real window and checks each result twice: in the
 * program's log lines and in the server's database. The test starts a server with its own clock
 * and settings, then drives the program through WindowSession. The first run joins the contest;
 * the second, 25 hours later on the server's clock, takes a free and a paid wheel spin. Each wait
 * uses up log lines until its match, so the waits must follow the order in which the program logs.
 */
using System.Numerics;
using System.Text.Json;
using Brinzo.Server;
using Brinzo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Window.Tests;

/// <summary>A clock the test moves: the server's day passes in an instant.</summary>
public sealed class ServerClock : TimeProvider
{
    /// <summary>
    /// Stands still between the test's own changes, so the server sees no time pass while the
    /// window is slow.
    /// </summary>
    public DateTimeOffset Now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The contest and the fortune wheel in a real window against a real server whose clock the test moves.</summary>
public class RewardWindowTests
{
    // Design-unit positions: the menu's buttons, the contest's join button, the wheel's spin buttons.
    private static readonly Vector2 ContestButton = new(125, 40), WheelButton = new(595, 40), Join = new(360, 810), Spin = new(360, 1035), ContestClose = new(644, 236);
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    /// <summary>The login screen: the stored login goes on by itself, else the player picks the guest login.</summary>
    private static void LogIn(WindowSession w)
    {
        // Only a timeout leads to the guest login; if the program exits, the session throws
        // InvalidOperationException and the test fails here.
        w.WaitFor("START SCRIPT", Wait, "the login screen was built");
        try { w.WaitFor("Load ad menu", TimeSpan.FromSeconds(8), "the stored login led to the menu"); }
        catch (TimeoutException) { w.ClickUntil(MenuPoints.Guest, "Load ad menu", TimeSpan.FromSeconds(15), 3, "the guest login led to the menu"); }
        Thread.Sleep(500);
    }

    [Fact]
    public async Task Join_the_contest_spin_the_free_spin_and_a_paid_spin_and_see_the_badge()
    {
        // Declared before the server and so disposed after it: the session deletes Home, where the
        // server keeps its database.
        using var w = new WindowSession();
        var clock = new ServerClock();
        var titleData = Path.Combine(w.Home, "title-data.json");
        // The later checks rest on these prices: a fee of 2 leaves 1 of 3 gems, which pays for one
        // turn at 1.
        File.WriteAllText(titleData, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["EndYear"] = (DateTime.UtcNow.Year + 1).ToString(), ["EntryFee"] = "2", ["WheelTurnCost"] = "1",
            ["PrizeCoins"] = "50 000 coins", ["PrizeGems"] = "20 gems",
        }));
        await using var server = await BrinzoServer.StartAsync(new BrinzoServerOptions
        {
            Db = Path.Combine(w.Home, "server.db"), Clock = clock, TitleDataFile = titleData, Logging = _ => { },
            Settings = new ServerSettings { PaymentProvider = "sandbox" },
        });
        var db = server.Services.GetRequiredService<IDb>();
        // The query names no player, so it relies on this new database holding a single one. A
        // missing key gives an empty string, which long.Parse rejects.
        async Task<string> Value(string key) => (string?)await db.ReadAsync(c => c.ScalarAsync(null, "SELECT data_value FROM user_data WHERE data_key = @k", ("@k", key))) ?? "";
        // Both starts share these arguments and the same Home, so the second run can find the
        // login stored by the first.
        var args = new[] { "--server", server.Address.AbsoluteUri.TrimEnd('/'), "--profile", "rewards" };

        w.Start(args);
        LogIn(w);
        w.ClickUntil(ContestButton, "Contest window shown: join", TimeSpan.FromSeconds(5), 4, "the contest window opened on its join panel");
        w.Snapshot(w.ArtifactPath("contest-join.png"));
        w.ClickUntil(Join, "You got spooky", TimeSpan.FromSeconds(10), 3, "the join was confirmed");
        w.Snapshot(w.ArtifactPath("contest-joined.png"));
        Assert.Equal("1", await Value("Gems"));       // 3 gems, the fee of 2 taken once
        Assert.Equal("1", await Value("Spooky"));

        // A day and an hour later on the server's clock, the program starts again: still joined,
        // and the badge says a free spin is ready.
        w.StopProgram();
        // Moved while the program is stopped, so the new run meets the later day from its first
        // request.
        clock.Now += TimeSpan.FromHours(25);
        w.Start(args);
        LogIn(w);
        w.WaitFor("Badge shown: Free spin ready", Wait, "the badge showed the free spin at start");
        w.Snapshot(w.ArtifactPath("menu-badge.png"));
        w.ClickUntil(ContestButton, "Contest window shown: joined", TimeSpan.FromSeconds(5), 4, "the contest window showed the joined panel after the restart");
        w.ClickUntil(ContestClose, "Contest window closed", TimeSpan.FromSeconds(5), 4, "the contest window closed");

        w.ClickUntil(WheelButton, "Fortune wheel awake", TimeSpan.FromSeconds(5), 4, "the wheel opened");
        w.WaitFor("Ended Timer", Wait, "the wheel offered the free spin");
        w.ClickUntil(Spin, @"Wheel drew sector (\d+)", TimeSpan.FromSeconds(10), 3, "the free spin was drawn by the server");
        // The pause only times the picture; lines logged meanwhile stay queued for the waits
        // below.
        Thread.Sleep(1500);
        w.Snapshot(w.ArtifactPath("wheel-spin.png"));
        // Accepts 24:00:00 as well as 23:59:59 a second later. It comes before the reward wait,
        // which would swallow this line.
        w.WaitFor(@"Next free spin in 2[34]:\d\d:\d\d", Wait, "the countdown to the next free spin was shown");
        var reward = w.WaitFor(@"Wheel reward \+(\d+) (coins|gems)", Wait, "the wheel stopped and showed the prize");
        // A column name cannot be an SQL parameter, hence the interpolation; the callers pass only
        // fixed names.
        var ledgerSum = async (string column) => Convert.ToInt64(await db.ReadAsync(c => c.ScalarAsync(null, $"SELECT SUM({column}) FROM ledger")));
        Assert.Equal(1L, Convert.ToInt64(await db.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM wheel_spins WHERE free = 1"))));
        Assert.Equal(await ledgerSum("coins"), long.Parse(await Value("Coins")));
        Assert.Equal(await ledgerSum("gems"), long.Parse(await Value("Gems")));
        // A prize of 250 coins must leave 5250. For a gem prize, the ledger comparison above is
        // the check.
        if (reward.Groups[2].Value == "coins") Assert.Equal(5000 + long.Parse(reward.Groups[1].Value), long.Parse(await Value("Coins")));

        // The paid spin, for the one gem left.
        w.ClickUntil(Spin, @"Wheel drew sector (\d+)", TimeSpan.FromSeconds(10), 3, "the paid spin was drawn by the server");
        Thread.Sleep(1000);
        w.Snapshot(w.ArtifactPath("wheel-paid-spin.png"));
        w.WaitFor(@"Wheel reward \+(\d+) (coins|gems)", Wait, "the paid spin stopped");
        Assert.Equal(2L, Convert.ToInt64(await db.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM wheel_spins"))));
        // Two spins costing 1 in total show that the free one was recorded at no cost.
        Assert.Equal(1L, Convert.ToInt64(await db.ReadAsync(c => c.ScalarAsync(null, "SELECT SUM(cost) FROM wheel_spins"))));
        // Either spin may have won gems, so the balance is compared with the ledger and not with a
        // fixed number.
        Assert.Equal(await ledgerSum("gems"), long.Parse(await Value("Gems")));
    }
}
