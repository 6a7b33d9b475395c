/*
 * Checks guest accounts: how the first start creates one, how later starts find it again, and how
 * a manager is replaced when the user switches. A device keeps the guest identifier in its
 * secrets, and the server maps it to an account, so tests reuse a root folder or plant an
 * identifier to reach the same account. What the server stored is read through a separate login
 * with that identifier. The tests also cover the thread on which replies arrive and a login while
 * the server is down.
 */
using System.Text.RegularExpressions;
using Brinzo.Game;
using Brinzo.Protocol;

namespace Brinzo.Account.Tests;

public sealed class GuestLoginTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task First_start_creates_the_guest_and_a_second_start_finds_the_same_account()
    {
        string root, id, playFabId, name;
        using (var d = new TestDevice(_server))
        {
            root = d.Root;
            d.LoginAndLoad(m => m.Login());
            d.Flush();
            id = d.Device.Secrets.GetString("unique_identifier");
            // The identifier is a GUID in its lower-case form with hyphens.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
            Assert.Equal("Guest", d.Device.Prefs.GetString("LoggedType"));
            playFabId = d.Manager.PlayFabId;

            var record = d.Gm.Player.myPlayerData;
            name = record.GetPlayerName();
            // The six digits run from 0 to 8, so Guest120845 matches and a name with a 9 does not.
            Assert.Matches("^Guest[0-8]{6}$", name);
            Assert.Equal(name, d.Gm.Player.nameMy);
            Assert.Equal(5000, record.GetCoins());
            Assert.Equal(3, record.GetGems());
            Assert.Equal(";'0'", record.GetBoughtDices());
            Assert.Equal(0, record.GetEquippedDice());
            Assert.Equal(0, record.GetPlayedGamesCount());
            Assert.Equal("Guest", record.data!["LoggedType"]);
            Assert.Equal("1", record.data["TitleFirstLogin"]);
            Assert.True(d.Gm.Player.logged);
            Assert.Contains("(new account)", d.LogTexts());

            // The identifier is the guest's only credential: never in the log, nor in the plain prefs file.
            Assert.DoesNotContain(d.LogTexts(), l => l.Contains(id, StringComparison.Ordinal));
            Assert.DoesNotContain(id, File.ReadAllText(Path.Combine(root, "config", "prefs.json")));
            var secrets = Path.Combine(root, "config", "secrets.json");
            // Finding the identifier here gives weight to the two checks above: it is the value
            // really in use, and it is kept in this file alone of the two.
            Assert.Contains(id, File.ReadAllText(secrets));
            // Only the file's owner may read and write it. Windows is left out because .NET does
            // not support Unix file modes there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secrets));
        }

        // What the server holds, read with the account's own ticket.
        var ticket = (await _server.GuestAsync(id)).SessionTicket;
        var stored = await _server.RecordAsync(ticket);
        Assert.Equal("5000", stored["Coins"]);
        Assert.Equal(name, stored["PlayerName"]);

        // Opens the same root after the first device was disposed, so the identifier comes from
        // the stored secrets.
        using (var again = new TestDevice(_server, root))
        {
            again.LoginAndLoad(m => m.Login());
            Assert.Equal(playFabId, again.Manager.PlayFabId);
            Assert.Equal(name, again.Gm.Player.myPlayerData.GetPlayerName());
            var log = again.LogTexts();
            Assert.Contains("(existing account)", log);
            // Setting the initial data again would put an existing player back to the starting
            // values.
            Assert.DoesNotContain("First login for this title. Set initial data", log);
        }
    }

    [Fact]
    public async Task An_account_that_never_played_this_title_gets_the_first_login_values_once()
    {
        var id = Guid.NewGuid().ToString("D");
        var bare = await _server.GuestAsync(id);
        // Shows the starting point: logging in through the server alone leaves the record empty,
        // so the values found later were sent by the device.
        Assert.Empty(await _server.RecordAsync(bare.SessionTicket));

        using var d = new TestDevice(_server);
        // Planted before the login, so the device takes this account instead of making up a new
        // identifier.
        d.Device.Secrets.SetString("unique_identifier", id);
        d.LoginAndLoad(m => m.Login());
        // The values are sent as a result of the login, so the test waits for the log line first;
        // a flush made too early could have nothing to send.
        d.Until(() => d.LogTexts().Contains("First login for this title. Set initial data"), "the first-login values were sent");
        d.Flush();
        var stored = await _server.RecordAsync(bare.SessionTicket);
        Assert.Equal("5000", stored["Coins"]);
        Assert.Equal("1", stored["TitleFirstLogin"]);
        Assert.Equal(bare.PlayFabId, d.Manager.PlayFabId);
    }

    [Fact]
    public async Task Replies_arrive_on_the_main_thread_and_a_server_that_is_down_shows_connection_lost()
    {
        using var d = new TestDevice(_server);
        // Managed thread ids are positive, so -1 means that no reply has come. The comparison is
        // made before the first await, after which the method may go on in another thread.
        int mainThread = Environment.CurrentManagedThreadId, replyThread = -1;
        // Sent without logging in, so the call is refused for want of a ticket and only the
        // failure callback records its thread.
        d.Client.Call<GetTitleDataRequest, GetTitleDataResult>(BackendOperations.GetTitleData, new(), _ => { }, e => replyThread = Environment.CurrentManagedThreadId);
        d.Until(() => replyThread != -1, "the refusal of a call without a ticket arrived");
        Assert.Equal(mainThread, replyThread);

        // The device is already built and knows the server, so the login fails on the connection
        // and not on its input. DisposeAsync still runs on the stopped server afterwards.
        await _server.StopAsync();
        d.Run(m => m.Login());
        d.Until(() => d.ConnectionLostShown == 1, "the connection-lost dialog was shown");
        Assert.Contains(d.LogTexts(), l => l.StartsWith("Error logging in player with custom ID:", StringComparison.Ordinal));
        Assert.False(d.Gm.Player.logged);
    }
}

public sealed class SwitchUserTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Switching ends the session but keeps the stored login, which is why the second manager can
    /// reach the same account with no input.
    /// </summary>
    [Fact]
    public void Switching_user_tears_the_manager_down_and_a_new_one_logs_in_again_by_the_stored_kind()
    {
        using var d = new TestDevice(_server);
        d.LoginAndLoad(m => m.Login());
        var account = d.Manager.PlayFabId;
        d.Run(m => m.switchUser());
        // The teardown is checked after one host step, not straight after the call.
        d.Host.Step();
        Assert.True(d.Manager.Destroyed);
        Assert.False(d.Gm.Player.logged);
        Assert.Null(d.Client.PlayFabId);

        // Built on the same device, so it finds the Guest kind and the identifier that the first
        // manager stored.
        var again = Brinzo.Game.Account.PlayFabManager.Create(d.Device);
        bool loaded = false;
        again.Records.PlayerDataLoaded += () => loaded = true;
        // The device is entered only for the call that starts the login and is left before the
        // wait, which drives the host itself.
        using (d.Device.Enter()) Assert.True(again.LoginFlow.LoginByStoredType());
        d.Until(() => loaded, "the new manager logged in and read the record");
        Assert.Equal(account, again.PlayFabId);
    }
}
