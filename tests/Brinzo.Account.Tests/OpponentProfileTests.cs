/*
 * Checks how a device turns another player's stored record into what the table shows, and what it
 * falls back to when values are missing or malformed. The tests share one server and one logged-in
 * device through a class fixture, because they differ just in the record of the other player. Each
 * case makes a new player, seeds his record on the server and lets the device request it.
 * Opponents are read back from the room's slot arrays, while a participant's numbers are read from
 * the data object of a PlayerObject.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Account;
using Brinzo.Game.Art;
using Brinzo.Protocol;

namespace Brinzo.Account.Tests;

/// <summary>One server and one logged-in device shared by the cases of a table.</summary>
public sealed class LoggedInFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;
    public TestDevice Device { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        Device = new TestDevice(Server);
        Device.LoginAndLoad(m => m.Login());
    }

    public async Task DisposeAsync()
    {
        // The device goes first, so it is not left running against a server that has already
        // stopped.
        Device.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>Another player whose public record holds exactly these values.</summary>
    public async Task<string> PlayerWith(Dictionary<string, string?> record)
    {
        // A new random identifier gives a new account on each call, so no case sees values seeded
        // by another. An empty record is not seeded, which leaves the account as login made it.
        var login = await Server.GuestAsync(Guid.NewGuid().ToString("D"));
        if (record.Count > 0) await Server.SeedAsync(login.PlayFabId, record);
        return login.PlayFabId;
    }
}

public sealed class OpponentProfileTests : IClassFixture<LoggedInFixture>
{
    private readonly LoggedInFixture _f;
    public OpponentProfileTests(LoggedInFixture f) { _f = f; }

    /// <summary>
    /// Marks where the player's own picture address belongs. The address contains his account id,
    /// which does not exist yet when the table of cases is built.
    /// </summary>
    private const string Picture = "{picture}";

    /// <summary>
    /// A value that does not parse or lies out of range falls back to 0 by itself and leaves the
    /// others alone: "AvatarIndex=99;EquippedDice=12" still reports "Ana", with avatar 0 and dice
    /// 0. A missing name becomes "Guest857643". For the "fb" avatar, a picture is expected from the
    /// player's own picture address; another host, another route, a path that climbs out with ".."
    /// and plain text all end at avatar 0.
    /// </summary>
    public static TheoryData<string, string, string, int> Records => new()
    {
        // record (key=value;...), expected name, expected avatar ("picture" for a downloaded one), expected dice
        { "LoggedType=Guest;PlayerName=Ana;AvatarIndex=4;EquippedDice=7", "Ana", "4", 7 },
        { "LoggedType=Guest;PlayerName=Ana", "Ana", "0", 0 },
        { "LoggedType=Guest;PlayerName=Ana;AvatarIndex=x;EquippedDice=seven", "Ana", "0", 0 },
        { "LoggedType=Guest;PlayerName=Ana;AvatarIndex=99;EquippedDice=12", "Ana", "0", 0 },
        { "LoggedType=Guest;PlayerName=Ana;AvatarIndex=-1;EquippedDice=-3", "Ana", "0", 0 },
        { "LoggedType=Guest;PlayerName=Ana;AvatarIndex= 3;EquippedDice=2.5", "Ana", "0", 0 },
        { "AvatarIndex=2;EquippedDice=1", "Guest857643", "2", 1 },
        { "LoggedType=Guest;AvatarIndex=5", "Guest857643", "5", 0 },
        { "LoggedType=Facebook;AvatarIndex=fb", "Guest857643", "0", 0 },
        { "LoggedType=Facebook;PlayerName=Fb;AvatarIndex=fb;EquippedDice=5;PlayerAvatarUrl=" + Picture, "Fb", "picture", 0 },
        { "LoggedType=Facebook;PlayerName=Fb;AvatarIndex=fb;PlayerAvatarUrl=http://198.51.100.7/Social/Picture/x", "Fb", "0", 0 },
        { "LoggedType=Facebook;PlayerName=Fb;AvatarIndex=fb;PlayerAvatarUrl={server}Client/GetTitleData", "Fb", "0", 0 },
        { "LoggedType=Facebook;PlayerName=Fb;AvatarIndex=fb;PlayerAvatarUrl={server}Social/Picture/../../Client/GetTitleData", "Fb", "0", 0 },
        { "LoggedType=Facebook;PlayerName=Fb;AvatarIndex=fb;PlayerAvatarUrl=not a url", "Fb", "0", 0 },
        { "", "Guest857643", "0", 0 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public async Task Every_opponent_is_reported_with_fallbacks_for_what_his_record_lacks(string record, string name, string avatar, int dice)
    {
        var server = _f.Server.Address.AbsoluteUri;
        var map = new Dictionary<string, string?>();
        foreach (var pair in record.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first equals sign, so a value may itself contain one.
            var eq = pair.IndexOf('=');
            // The server's address ends with a slash, so "{server}Client/GetTitleData" becomes a
            // complete address on the running server.
            map[pair[..eq]] = pair[(eq + 1)..].Replace("{server}", server);
        }
        // A picture address points at the server's picture of the player himself.
        var login = await _f.Server.GuestAsync(Guid.NewGuid().ToString("D"));
        // The id is escaped because it becomes a path segment of the address.
        var own = server + "Social/Picture/" + Uri.EscapeDataString(login.PlayFabId);
        // The marker is replaced when it is the whole value. An empty map is not seeded, so the
        // last row tests an account with nothing added to it.
        if (map.Count > 0) await _f.Server.SeedAsync(login.PlayFabId, map.ToDictionary(kv => kv.Key, kv => kv.Value == Picture ? own : kv.Value));
        var id = login.PlayFabId;
        // The cases reuse slot 1 on the shared device, so a report has to overwrite the name,
        // avatar and dice left there by the case before.
        Assert.Equal(name, await Report(1, id));
        AssertSlot(1, avatar, dice);
    }

    [Fact]
    public async Task A_record_that_cannot_be_read_still_reports_the_player()
    {
        // No account has this id, so the read fails on the server. The player must still be
        // reported with the fallback values, or the wait in Report would run out.
        var name = await Report(2, "no-such-player-" + Guid.NewGuid().ToString("N"));
        Assert.Equal("Guest857643", name);
        AssertSlot(2, "0", 0);
        Assert.Contains(_f.Device.LogTexts(), l => l.StartsWith("Get user data error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Puts the id into the room's slot, asks for the record and steps the device until the report
    /// for that slot and id arrives. The name is then read from the room, where the device has
    /// stored it.
    /// </summary>
    private Task<string> Report(int slot, string id)
    {
        var d = _f.Device;
        var gm = d.Gm;
        gm.Room.opponentsIDs[slot] = id;
        bool reported = false;
        // Both slot and id are compared, because the device is shared and a report for another
        // player must not end this wait.
        void Handler(int s, string who) { if (s == slot && who == id) reported = true; }
        // Subscribed before the request, so a quick report is not missed, and removed afterwards
        // because the device outlives the test.
        d.Manager.Opponents.OpponentReported += Handler;
        d.Run(m => m.Opponents.RequestOpponentRecord(slot, id));
        d.Until(() => reported, $"the opponent in slot {slot} was reported");
        d.Manager.Opponents.OpponentReported -= Handler;
        return Task.FromResult(gm.Room.opponentsNames[slot]);
    }

    /// <summary>
    /// A downloaded picture is recognised by its sprite type and a width above zero. A built-in
    /// avatar is compared by name with the art for that index, so "4" expects the sprite that
    /// AvatarArt gives for 4.
    /// </summary>
    private void AssertSlot(int slot, string avatar, int dice)
    {
        var gm = _f.Device.Gm;
        Assert.Equal(dice, gm.Room.opponentsDices[slot]);
        var sprite = gm.Room.opponentsAvatars[slot];
        Assert.NotNull(sprite);
        if (avatar == "picture")
        {
            var image = Assert.IsType<ImageSprite>(sprite);
            Assert.True(image.Image.Width > 0);
        }
        else Assert.Equal(AvatarArt.Avatar(int.Parse(avatar)).Name, sprite!.Name);
    }

    [Theory]
    [InlineData("GamesPlayed=12;TwoPlayerWins=3;FourPlayerWins=1;TotalEarnings=9000;Coins=700;Gems=2", 12, 3, 9000, 700)]
    [InlineData("GamesPlayed=abc;TwoPlayerWins=;Coins=1e5", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    public async Task A_participants_record_reads_zero_for_numbers_it_lacks(string record, int games, int twoWins, long earnings, long coins)
    {
        // Splitting into at most two parts keeps an empty value: "TwoPlayerWins=" gives the key
        // with an empty string, which must read as 0 just like a missing key. "abc" and "1e5" must
        // read as 0 as well.
        var map = record.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => (string?)p[1]);
        var id = await _f.PlayerWith(map);
        var d = _f.Device;
        PlayerObject player = null!;
        d.Run(_ => player = new PlayerObject("x", id, null));
        // The record is fetched after the object is constructed, so data stays null until the
        // reply has been handled by the stepped device.
        d.Until(() => player.data != null, "the participant's record arrived");
        var data = player.data!;
        Assert.Equal(games, data.GetPlayedGamesCount());
        Assert.Equal(twoWins, data.GetTwoPlayerWins());
        Assert.Equal(earnings, data.GetTotalEarnings());
        Assert.Equal(coins, data.GetCoins());
    }
}
