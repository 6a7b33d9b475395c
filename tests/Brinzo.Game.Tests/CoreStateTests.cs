/*
 * Checks the game's shared state and settings: the per-device manager, player objects, stake
 * tables, contest values and the settings file. GameManager.Instance() and the contest values on
 * StaticStrings look global but resolve against the device whose Enter() scope is open, so those
 * tests open a scope before touching them. Objects obtained inside a scope can still be read after
 * it closes. The settings test needs no device and works on a temporary directory instead.
 */
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;

namespace Brinzo.Game.Tests;

public class CoreStateTests
{
    private static Device NewDevice(string name = "dev", int seed = 1) => new(new DeviceOptions { Name = name, Seed = seed });

    [Fact]
    public void The_manager_is_one_object_per_device_starting_with_its_initial_values()
    {
        var a = NewDevice("a");
        var b = NewDevice("b");
        GameManager ga, gb;
        // Both lookups run inside one scope, so they must give the same object; the second
        // device's lookup needs its own scope.
        using (a.Enter()) { ga = GameManager.Instance(); Assert.Same(ga, GameManager.Instance()); }
        using (b.Enter()) gb = GameManager.Instance();
        Assert.NotSame(ga, gb);
        Assert.Equal(1, ga.Room.readyPlayersCount);
        Assert.Equal(20.0f, ga.Match.playerTime);

        // Writes through one manager after both scopes have closed; the other must still hold its
        // initial mode.
        ga.Choice.mode = MyGameMode.Master;
        Assert.Equal(MyGameMode.Classic, gb.Choice.mode);
    }

    [Fact]
    public void Reset_gives_fresh_slots_and_keeps_the_last_match_settings()
    {
        using var _ = NewDevice().Enter();
        var gm = GameManager.Instance();
        gm.Choice.type = MyGameType.FourPlayer;
        gm.Choice.mode = MyGameMode.Quick;
        gm.Choice.payoutCoins = 2000;
        gm.Room.readyPlayersCount = 4;
        gm.Room.opponentsIDs[1] = "_BOT1";
        gm.Room.opponentsDices[2] = 7;
        // Keeps a reference from before the reset, to tell a replaced list from one cleared in
        // place: clearing would also wipe "_BOT1" for this holder.
        var heldByAnOldScene = gm.Room.opponentsIDs;

        gm.resetAllData();

        Assert.Equal(new[] { "", "", "" }, gm.Room.opponentsIDs);
        Assert.Equal(new[] { 0, 0, 0 }, gm.Room.opponentsDices);
        Assert.Equal(3, gm.Room.opponentsNames.Count);
        Assert.Equal(new Sprite?[] { null, null, null }, gm.Room.opponentsAvatars);
        Assert.Equal(1, gm.Room.readyPlayersCount);
        Assert.NotSame(heldByAnOldScene, gm.Room.opponentsIDs);
        Assert.Equal("_BOT1", heldByAnOldScene[1]); // the old list stays with whoever holds it
        Assert.Equal((MyGameType.FourPlayer, MyGameMode.Quick, 2000), (gm.Choice.type, gm.Choice.mode, gm.Choice.payoutCoins));
    }

    [Fact]
    public void Bot_participants_get_statistics_in_the_stated_ranges()
    {
        using var _ = NewDevice(seed: 42).Enter();
        // Repeats the draw because the statistics are random within a range; the ids cycle through
        // _BOT0, _BOT1 and _BOT2.
        for (int i = 0; i < 300; i++)
        {
            var bot = new PlayerObject("Bot", "_BOT" + (i % 3), null);
            Assert.True(bot.isBot);
            var d = bot.data!;
            Assert.InRange(d.GetPlayedGamesCount(), 500, 999);
            // Coins come in whole hundreds, from 100 to 999,900.
            long coins = d.GetCoins();
            Assert.InRange(coins, 100, 100L * 9999);
            Assert.Equal(0, coins % 100);
        }
    }

    [Fact]
    public void A_human_participant_has_no_record_until_the_backend_answers()
    {
        using var _ = NewDevice().Enter();
        var gm = GameManager.Instance();
        var asked = new List<string>();
        // Must be set before the PlayerObject is built, since construction triggers the request.
        // This stub only notes the id and supplies no record, so data stays null.
        gm.Player.playerRecordLoader = (p, id) => asked.Add(id);
        var human = new PlayerObject("Ana", "A1B2C3", null);
        Assert.False(human.isBot);
        Assert.Null(human.data);
        Assert.Equal(new[] { "A1B2C3" }, asked);
    }

    [Fact]
    public void Stake_labels_match_the_stake_values_entry_by_entry()
    {
        // Equal lengths are checked first because the loop indexes both arrays by the same
        // position.
        Assert.Equal(StaticStrings.bidValues.Length, StaticStrings.bidValuesStrings.Length);
        for (int i = 0; i < StaticStrings.bidValues.Length; i++)
            Assert.Equal(Label(StaticStrings.bidValues[i]), StaticStrings.bidValuesStrings[i]);
        Assert.Equal(("10k", 10000), (StaticStrings.bidValuesStrings[4], StaticStrings.bidValues[4]));
        Assert.Equal(("5M", 5000000), (StaticStrings.bidValuesStrings[9], StaticStrings.bidValues[9]));

        // Rebuilds the expected label by integer division: 5000000 gives "5M", 10000 gives "10k",
        // and anything below 10000 stays in plain digits.
        static string Label(int v) => v >= 1000000 ? (v / 1000000).ToString(CultureInfo.InvariantCulture) + "M"
            : v >= 10000 ? (v / 1000).ToString(CultureInfo.InvariantCulture) + "k" : v.ToString(CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Contest_values_default_without_title_data_and_stay_per_device()
    {
        var a = NewDevice("a");
        var b = NewDevice("b");
        using (a.Enter())
        {
            Assert.Equal((10, 31, 10), (StaticStrings.EndMonth, StaticStrings.EndDate, StaticStrings.EntryFee));
            Assert.Equal(("", ""), (StaticStrings.PrizeCoins, StaticStrings.PrizeGems));
            // Changes the fee on the first device only; the second must still read the default of
            // 10.
            StaticStrings.EntryFee = 25;
        }
        using (b.Enter()) Assert.Equal(10, StaticStrings.EntryFee);
    }

    [Fact]
    public void Deployment_settings_come_from_a_file_and_fall_back_to_defaults()
    {
        var dir = Path.Combine(Path.GetTempPath(), "brinzo-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Names a single setting, so the others must keep the defaults of a new GameSettings.
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName), "{ \"PlayFabTitleID\": \"X9\" }");
            var s = GameSettings.Load(dir);
            Assert.Equal("X9", s.PlayFabTitleID);
            Assert.Equal(new GameSettings().PhotonAppID, s.PhotonAppID);

            // Malformed JSON must not throw: Load returns defaults and reports exactly one warning
            // through the callback.
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName), "{ broken");
            var warnings = new List<string>();
            Assert.Equal(new GameSettings().PlayFabTitleID, GameSettings.Load(dir, warnings.Add).PlayFabTitleID);
            Assert.Single(warnings);
        }
        finally { Directory.Delete(dir, true); }
    }
}
