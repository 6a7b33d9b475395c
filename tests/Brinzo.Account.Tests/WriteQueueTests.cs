/*
 * Checks the queue that holds a device's record writes until the server has taken them. The tests
 * stop and restart the server, reopen a device on the same folder, switch accounts or move the
 * server's clock, and then compare the device's value, the number of pending writes and the stored
 * record. Most of them write a running total of games played. A total replaces the one before it,
 * so a write that is lost, repeated out of order or sent to the wrong account shows up as a wrong
 * number.
 */
namespace Brinzo.Account.Tests;

/// <summary>Writes of the player's record survive a server that is away, in order, per account.</summary>
public sealed class WriteQueueTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    // The queue's cases count games played: a key the server stores as sent. Coins changed at will
    // are refused by the server's ledger, which has its own tests.
    private static void AddGames(TestDevice d, int n) =>
        d.Gm.Player.myPlayerData.UpdateUserData(new() { ["GamesPlayed"] = (d.Gm.Player.myPlayerData.GetPlayedGamesCount() + n).ToString() });

    /// <summary>
    /// Logs in with the guest identifier kept on the device, so it reads the guest's record even
    /// while the device is logged into another account.
    /// </summary>
    private async Task<Dictionary<string, string>> StoredOfGuest(TestDevice d) =>
        await _server.RecordAsync((await _server.GuestAsync(d.Device.Secrets.GetString("unique_identifier"))).SessionTicket);

    [Fact]
    public async Task Writes_made_while_the_server_is_down_are_sent_in_order_when_it_returns()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        d.Flush();
        var account = d.Manager.PlayFabId;

        await _server.StopAsync();
        // The totals 100, 200, 300, 400 and 500 are written one after another. If an older one
        // were sent last, the server would end with less than 500.
        for (int i = 1; i <= 5; i++)
        {
            d.Run(_ => AddGames(d, 100));
            // Half a second between writes lets sending be tried and fail, so later writes join a
            // queue that is already waiting.
            d.Host.RunFor(0.5f);
        }
        // A purchase made offline goes through the same queue and must arrive along with the
        // totals.
        d.Run(m => m.Economy.BuyPack("BoughtDices", 4));
        Assert.Equal(500, d.Gm.Player.myPlayerData.GetPlayedGamesCount());
        Assert.True(d.Services.Outbox.PendingCount(account) > 0);
        Assert.Contains(d.LogTexts(), l => l.StartsWith("Data write waits to be sent again", StringComparison.Ordinal));

        await _server.StartAgainAsync();
        // The queue sends again on its own after a wait, so the limit is generous and nothing here
        // pushes it.
        d.Until(() => d.Services.Outbox.PendingCount(account) == 0, "the waiting writes were sent after the server returned", 60);
        var stored = await StoredOfGuest(d);
        Assert.Equal("500", stored["GamesPlayed"]);
        Assert.Equal(";'0';'4'", stored["BoughtDices"]);
    }

    [Fact]
    public async Task Many_writes_in_one_frame_end_with_the_newest_balance()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        // Twenty raises of 250 and twenty cuts of 100 give 5000 - 2000 = 3000. The total just
        // before the last write is 3100, so an outdated write landing last would be noticed.
        d.Run(_ => { for (int i = 0; i < 40; i++) AddGames(d, i % 2 == 0 ? 250 : -100); });
        d.Flush();
        Assert.Equal("3000", (await StoredOfGuest(d))["GamesPlayed"]);
    }

    [Fact]
    public async Task Writes_left_on_disk_are_sent_at_the_next_login_before_the_record_is_read()
    {
        string root;
        using (var d = new TestDevice(_server))
        {
            // The folder is remembered because the second device opens it again and finds both the
            // guest's identifier and the unsent write there.
            root = d.Root;
            d.LoginAndLoad(m => m.Login());
            d.Flush();
            await _server.StopAsync();
            d.Run(_ => AddGames(d, 15));
            d.Host.RunFor(1);
            // Exactly one write is waiting when the device is closed, so the next login has
            // something to send.
            Assert.Equal(1, d.Services.Outbox.PendingCount(d.Manager.PlayFabId));
        }

        await _server.StartAgainAsync();
        using (var d = new TestDevice(_server, root))
        {
            d.LoginAndLoad(m => m.Login());
            // The device shows 15 right after loading. Had the record been read before the queue
            // was sent, it would show the server's old count.
            Assert.Equal(15, d.Gm.Player.myPlayerData.GetPlayedGamesCount());
            Assert.Equal(0, d.Services.Outbox.PendingCount(d.Manager.PlayFabId));
            Assert.Equal("15", (await StoredOfGuest(d))["GamesPlayed"]);
        }
    }

    [Fact]
    public async Task A_queue_is_never_sent_under_another_accounts_ticket()
    {
        const string email = "other.account@proseware.com", password = "secret-pw-1";
        // The second account is registered from a device with its own folder, so it leaves nothing
        // in the folder used below.
        using (var reg = new TestDevice(_server))
        {
            reg.LoginAndLoad(m => m.RegisterNewAccountWithID(email, password, "Other"));
            reg.Flush();
        }

        string root, guestAccount;
        using (var d = new TestDevice(_server))
        {
            root = d.Root;
            d.LoginAndLoad(m => m.Login());
            d.Flush();
            guestAccount = d.Manager.PlayFabId;
            // With the server stopped, the guest's 777 can go nowhere and stays in his queue on
            // disk.
            await _server.StopAsync();
            d.Run(_ => AddGames(d, 777));
            d.Host.RunFor(1);
        }
        await _server.StartAgainAsync();

        using (var d = new TestDevice(_server, root))
        {
            // The same folder is now used under another account while the guest's write is still
            // in it.
            d.LoginAndLoad(m => m.LoginWithEmailAccount(email, password));
            d.Flush();
            // Five more seconds give a wrongly sent write the chance to go out before the checks.
            d.Host.RunFor(5);
            Assert.NotEqual(guestAccount, d.Manager.PlayFabId);
            Assert.Equal(0, d.Gm.Player.myPlayerData.GetPlayedGamesCount());
            // The write is neither sent nor thrown away: it is still counted under the guest's id
            // while the other account is in use.
            Assert.Equal(1, d.Services.Outbox.PendingCount(guestAccount));
            // A separate login gives the test a ticket for the other account, so that record can
            // be checked on the server and not just on the device.
            var other = await _server.CallAsync<Protocol.LoginResult>(Protocol.BackendOperations.LoginWithEmailAddress,
                new Protocol.LoginWithEmailAddressRequest { TitleId = "LB7K2", Email = email, Password = password });
            Assert.Equal("0", (await _server.RecordAsync(other.SessionTicket))["GamesPlayed"]);
            Assert.Equal("0", (await StoredOfGuest(d))["GamesPlayed"]);

            // Back on the guest account, its own write goes.
            d.LoginAndLoad(m => m.Login());
            // The identifier in the folder still leads to the first guest, so his queue and his
            // ticket belong together again.
            Assert.Equal(guestAccount, d.Manager.PlayFabId);
            Assert.Equal(777, d.Gm.Player.myPlayerData.GetPlayedGamesCount());
            Assert.Equal("777", (await StoredOfGuest(d))["GamesPlayed"]);
        }
    }

    [Fact]
    public async Task An_expired_ticket_leads_to_a_fresh_login_and_the_write_goes()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        d.Flush();
        // Moving the server's clock by 25 hours makes the ticket from the login expire without
        // waiting.
        _server.Clock.Now += TimeSpan.FromHours(25);
        d.Run(_ => AddGames(d, 5));
        d.Flush();
        // The log line shows that the write met the expired ticket and was kept for a new login,
        // not merely sent late.
        Assert.Contains(d.LogTexts(), l => l.StartsWith("Data write waits for a fresh login", StringComparison.Ordinal));
        Assert.Equal("5", (await StoredOfGuest(d))["GamesPlayed"]);
    }

    [Fact]
    public async Task A_write_refused_for_good_is_dropped_and_does_not_block_the_next()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        d.Flush();
        // A value of 20000 characters is refused for good, unlike a write that fails because the
        // server is away and is worth repeating.
        d.Run(_ => d.Gm.Player.myPlayerData.UpdateUserData(new() { ["PlayerName"] = new string('x', 20000) }));
        // Stepping lets the bad write go out by itself; the good one is queued afterwards, and so
        // tests that the refusal does not hold up the queue.
        d.Host.Step(2);
        d.Run(_ => AddGames(d, 1));
        d.Flush();
        Assert.Contains(d.LogTexts(), l => l.StartsWith("Data write refused and dropped", StringComparison.Ordinal));
        Assert.Contains(d.LogTexts(), l => l.StartsWith("Data updated error ", StringComparison.Ordinal));
        Assert.Equal("1", (await StoredOfGuest(d))["GamesPlayed"]);

        // Merged with a good write while waiting, a bad value costs only itself.
        await _server.StopAsync();
        // Three writes are made while the server is away, with the bad value between two good
        // ones. After the restart, games must be 1 + 10 = 11 and the avatar 2, while Emoji stays
        // empty.
        d.Run(m => { AddGames(d, 10); d.Gm.Player.myPlayerData.UpdateUserData(new() { ["Emoji"] = new string('y', 20000) }); d.Gm.Player.myPlayerData.UpdateUserData(new() { ["AvatarIndex"] = "2" }); });
        d.Host.RunFor(1);
        await _server.StartAgainAsync();
        d.Until(() => d.Services.Outbox.PendingCount(d.Manager.PlayFabId) == 0, "the merged writes were sent after the server returned", 60);
        var stored = await StoredOfGuest(d);
        Assert.Equal("11", stored["GamesPlayed"]);
        Assert.Equal("2", stored["AvatarIndex"]);
        Assert.Equal("", stored["Emoji"]);
    }
}
