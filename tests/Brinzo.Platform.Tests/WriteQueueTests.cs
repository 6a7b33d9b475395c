/*
 * Tests the outbox that holds writes of the player's record until the server takes them. Most
 * tests log in, flush so that the queue starts empty, then stop the server, move its clock or send
 * a bad value, and make further writes. They compare the local balance, the pending count for the
 * account and the record read back from the server. A new guest starts with 5000 coins and 3 gems,
 * and the expected totals build on that.
 */
namespace Brinzo.Platform.Tests;

/// <summary>Writes of the player's record survive a server that is away, in order, per account.</summary>
public sealed class WriteQueueTests : IAsyncLifetime
{
    /// <summary>
    /// Each test runs on its own server, so stopping it or moving its clock does not disturb the
    /// others.
    /// </summary>
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Logs in afresh with the device's guest identifier, so it returns the guest's record even
    /// while the device is on an email account, and does not depend on the device's own ticket.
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
        for (int i = 1; i <= 5; i++)
        {
            d.Run(m => m.addCoinsRequest(100));
            // Half a second between the writes spreads them over many frames, so they do not all
            // arrive at the outbox together.
            d.Host.RunFor(0.5f);
        }
        d.Run(m => m.UpdateBoughtDicesPacks(4));
        // The local record moves at once, 5000 + 5 * 100 = 5500, although the server has received
        // none of it.
        Assert.Equal(5500, d.Gm.myPlayerData.GetCoins());
        Assert.True(d.Services.Outbox.PendingCount(account) > 0);
        Assert.Contains(d.LogTexts(), l => l.StartsWith("Data write waits to be sent again", StringComparison.Ordinal));

        await _server.StartAgainAsync();
        d.Until(() => d.Services.Outbox.PendingCount(account) == 0, "the waiting writes were sent after the server returned", 60);
        var stored = await StoredOfGuest(d);
        Assert.Equal("5500", stored["Coins"]);
        Assert.Equal(";'0';'4'", stored["BoughtDices"]);
    }

    [Fact]
    public async Task Many_writes_in_one_frame_end_with_the_newest_balance()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        // Twenty additions of 250 and twenty deductions of 100 give 5000 + 5000 - 2000 = 8000. An
        // older balance arriving last would leave a different number.
        d.Run(m => { for (int i = 0; i < 40; i++) m.addCoinsRequest(i % 2 == 0 ? 250 : -100); });
        d.Flush();
        Assert.Equal("8000", (await StoredOfGuest(d))["Coins"]);
    }

    [Fact]
    public async Task Writes_left_on_disk_are_sent_at_the_next_login_before_the_record_is_read()
    {
        string root;
        using (var d = new TestDevice(_server))
        {
            // The second device opens the same root, and so finds both the guest's identifier and
            // the waiting write.
            root = d.Root;
            d.LoginAndLoad(m => m.Login());
            d.Flush();
            await _server.StopAsync();
            d.Run(m => m.addCoinsRequest(-1500));
            d.Host.RunFor(1);
            Assert.Equal(1, d.Services.Outbox.PendingCount(d.Manager.PlayFabId));
        }

        await _server.StartAgainAsync();
        using (var d = new TestDevice(_server, root))
        {
            d.LoginAndLoad(m => m.Login());
            // 5000 - 1500 = 3500. Had the record been read before the waiting write was sent, the
            // old 5000 would show here.
            Assert.Equal(3500, d.Gm.myPlayerData.GetCoins());
            Assert.Equal(0, d.Services.Outbox.PendingCount(d.Manager.PlayFabId));
            Assert.Equal("3500", (await StoredOfGuest(d))["Coins"]);
        }
    }

    /// <summary>
    /// Two accounts take turns on one device root. The guest's write stays queued under the guest's
    /// id while the email account is logged in, and goes out only when the guest returns.
    /// </summary>
    [Fact]
    public async Task A_queue_is_never_sent_under_another_accounts_ticket()
    {
        const string email = "other.account@proseware.com", password = "secret-pw-1";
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
            await _server.StopAsync();
            d.Run(m => m.addCoinsRequest(777));
            d.Host.RunFor(1);
        }
        // Started only after the device is disposed, so the guest's write cannot go out early and
        // must wait on disk.
        await _server.StartAgainAsync();

        using (var d = new TestDevice(_server, root))
        {
            d.LoginAndLoad(m => m.LoginWithEmailAccount(email, password));
            d.Flush();
            // Leaves the outbox five more seconds in which it could wrongly send the guest's write
            // under the email account's ticket.
            d.Host.RunFor(5);
            Assert.NotEqual(guestAccount, d.Manager.PlayFabId);
            Assert.Equal(5000, d.Gm.myPlayerData.GetCoins());
            Assert.Equal(1, d.Services.Outbox.PendingCount(guestAccount));
            var other = await _server.CallAsync<Protocol.LoginResult>(Protocol.BackendOperations.LoginWithEmailAddress,
                new Protocol.LoginWithEmailAddressRequest { TitleId = "LB7K2", Email = email, Password = password });
            Assert.Equal("5000", (await _server.RecordAsync(other.SessionTicket))["Coins"]);
            // The device is on the email account, but this reads the guest's record: still 5000,
            // because the 777 are waiting.
            Assert.Equal("5000", (await StoredOfGuest(d))["Coins"]);

            // Back on the guest account, its own write goes.
            d.LoginAndLoad(m => m.Login());
            Assert.Equal(guestAccount, d.Manager.PlayFabId);
            Assert.Equal(5777, d.Gm.myPlayerData.GetCoins());
            Assert.Equal("5777", (await StoredOfGuest(d))["Coins"]);
        }
    }

    [Fact]
    public async Task An_expired_ticket_leads_to_a_fresh_login_and_the_write_goes()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        d.Flush();
        // Moves the server's clock past the ticket's life, so the next write is turned away until
        // the device has logged in again. The 5 gems must survive that: 3 + 5 = 8.
        _server.Clock.Now += TimeSpan.FromHours(25);
        d.Run(m => m.addGemsRequest(5));
        d.Flush();
        Assert.Contains(d.LogTexts(), l => l.StartsWith("Data write waits for a fresh login", StringComparison.Ordinal));
        Assert.Equal("8", (await StoredOfGuest(d))["Gems"]);
    }

    [Fact]
    public async Task A_write_refused_for_good_is_dropped_and_does_not_block_the_next()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        d.Flush();
        // A value of 20000 characters is more than the server accepts. The two frames stepped
        // afterwards let this write leave before the coins are queued, so the two are not merged.
        d.Run(_ => d.Gm.myPlayerData.UpdateUserData(new() { ["PlayerName"] = new string('x', 20000) }));
        d.Host.Step(2);
        d.Run(m => m.addCoinsRequest(1));
        d.Flush();
        Assert.Contains(d.LogTexts(), l => l.StartsWith("Data write refused and dropped", StringComparison.Ordinal));
        Assert.Contains(d.LogTexts(), l => l.StartsWith("Data updated error ", StringComparison.Ordinal));
        Assert.Equal("5001", (await StoredOfGuest(d))["Coins"]);

        // Merged with a good write while waiting, a bad value costs only itself.
        await _server.StopAsync();
        // With the server down these three changes wait together. The outbox must still deliver
        // the good ones, coins 5001 + 10 = 5011 and dice 2, when the Emoji value is refused.
        d.Run(m => { m.addCoinsRequest(10); d.Gm.myPlayerData.UpdateUserData(new() { ["Emoji"] = new string('y', 20000) }); m.UpdateEquippedDice(2); });
        d.Host.RunFor(1);
        await _server.StartAgainAsync();
        d.Until(() => d.Services.Outbox.PendingCount(d.Manager.PlayFabId) == 0, "the merged writes were sent after the server returned", 60);
        var stored = await StoredOfGuest(d);
        Assert.Equal("5011", stored["Coins"]);
        Assert.Equal("2", stored["EquippedDice"]);
        Assert.Equal("", stored["Emoji"]);
    }
}
