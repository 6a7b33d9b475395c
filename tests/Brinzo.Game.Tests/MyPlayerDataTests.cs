/*
 * Checks how a player's record takes writes: the local copy changes at once, the same values go to
 * the backend, and the reply is logged. Setup enters a device and plugs in a Sink, which records
 * each write and answers success or failure on the spot. The last test leaves the backend out to
 * show the offline path.
 */
using System.Globalization;
using Brinzo.Engine;

namespace Brinzo.Game.Tests;

public class MyPlayerDataTests
{
    private sealed class Sink : IUserDataBackend
    {
        public readonly List<Dictionary<string, string>> Sent = new();
        public string? Fail;
        public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<string> onError)
        {
            // Stores a copy, so a caller that reuses its map cannot alter what was recorded as
            // sent.
            Sent.Add(new Dictionary<string, string>(data));
            // Answers before the call returns, so the log line can be checked right after the
            // write without stepping a host.
            if (Fail != null) onError(Fail); else onSuccess();
        }
    }

    /// <summary>
    /// Returns the scope still entered, and the caller must dispose of it. The tests nest it inside
    /// the device, so the scope is left before the device goes.
    /// </summary>
    private static (Device, Device.Scope, Sink) Setup()
    {
        var d = new Device(new DeviceOptions { Name = "data", Seed = 1 });
        var scope = d.Enter();
        var sink = new Sink();
        LocalPlayer.Instance().userDataBackend = sink;
        return (d, scope, sink);
    }

    /// <summary>A new e-mail account's record: no gems and no dice keys.</summary>
    private static MyPlayerData EmailRecord() => new(MyPlayerData.InitialUserData(false), false);

    [Fact]
    public void Keys_missing_from_the_record_are_added_so_credits_build_on_each_other()
    {
        var (d, scope, sink) = Setup();
        using (d) using (scope)
        {
            var r = EmailRecord();
            Assert.Equal(0, r.GetGems());
            // Each credit reads the balance left by the one before: 0+5=5, 5+3=8, 8+2=10. If the
            // missing gems key were not added on the first write, each sum would start again from
            // 0 and the sink would see 5, 3, 2.
            foreach (var credit in new[] { 5, 3, 2 })
                r.UpdateUserData(new() { [MyPlayerData.GemsKey] = (r.GetGems() + credit).ToString(CultureInfo.InvariantCulture) });
            Assert.Equal(10, r.GetGems());
            Assert.Equal(new[] { "5", "8", "10" }, sink.Sent.Select(m => m[MyPlayerData.GemsKey]));

            r.UpdateUserData(new() { [MyPlayerData.EquippedDiceKey] = "3", [MyPlayerData.SpookyKey] = "1" });
            Assert.Equal(3, r.GetEquippedDice());
            Assert.Equal("1", r.data![MyPlayerData.SpookyKey]);
        }
    }

    [Fact]
    public void Total_earnings_are_64_bit_past_the_32_bit_range()
    {
        var (d, scope, sink) = Setup();
        using (d) using (scope)
        {
            var r = EmailRecord();
            // Held as a long so the sum is 64-bit as well. 143 wins make 2 145 000 000, still
            // below int.MaxValue (2 147 483 647); the 144th goes past it.
            long prize = 15_000_000;
            for (int win = 0; win < 150; win++) // 150 top wins: 2.25e9, past int.MaxValue
                r.UpdateUserData(new() { [MyPlayerData.TotalEarningsKey] = (r.GetTotalEarnings() + prize).ToString(CultureInfo.InvariantCulture) });
            Assert.Equal(150 * prize, r.GetTotalEarnings());
            Assert.True(r.GetTotalEarnings() > int.MaxValue);
            Assert.Equal("2250000000", sink.Sent[^1][MyPlayerData.TotalEarningsKey]);
        }
    }

    [Theory]
    [InlineData(null, "Data updated successfull ", LogLevel.Info)]
    [InlineData("backend down", "Data updated error backend down", LogLevel.Error)]
    public void The_write_changes_the_local_copy_at_once_and_logs_the_reply(string? failure, string line, LogLevel level)
    {
        var (d, scope, sink) = Setup();
        using (d) using (scope)
        {
            sink.Fail = failure;
            var r = EmailRecord();
            var values = new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "700" };
            r.UpdateUserData(values);
            values[MyPlayerData.CoinsKey] = "1"; // the caller's map is not the one sent
            Assert.Equal(700, r.GetCoins());     // a failed send keeps the new local value
            Assert.Equal("700", sink.Sent.Single()[MyPlayerData.CoinsKey]);
            Assert.True(d.Log.Contains(line, level));
        }
    }

    [Fact]
    public void Without_a_backend_the_write_stays_on_the_device_and_is_logged_as_such()
    {
        // Built without Setup, so no backend is plugged in and the write takes the device-only
        // path.
        using var d = new Device(new DeviceOptions { Name = "nobackend", Seed = 1 });
        using var _ = d.Enter();
        var r = EmailRecord();
        r.UpdateUserData(new() { [MyPlayerData.CoinsKey] = "42" });
        Assert.Equal(42, r.GetCoins());
        Assert.True(d.Log.Contains("Data updated on this device only (offline)", LogLevel.Info));
        Assert.False(d.Log.Contains("Data updated error"));

        // A player object made without a record must accept a write without throwing, and it goes
        // on reporting -1 played games.
        var placeholder = new MyPlayerData();
        placeholder.UpdateUserData(new() { [MyPlayerData.CoinsKey] = "1" });
        Assert.Equal(-1, placeholder.GetPlayedGamesCount());
    }
}
