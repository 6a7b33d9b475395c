using Brinzo.Engine;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;

namespace Brinzo.Game.Account;

/// <summary>The contest entry and the fortune wheel. The server charges and pays them; its
/// balances become the local copy, which the device never writes back as its own change.</summary>
public sealed class Rewards : AccountService
{
    public Rewards(PlayFabManager manager) : base(manager) { }

    /// <summary>The server told the seconds until the next free spin (a status read or a spin).</summary>
    public event Action<long>? FreeSpinWaitKnown;

    private void TakeRewardBalances(long? coins, int? gems)
    {
        var values = new Dictionary<string, string>();
        if (coins is { } c) values[MyPlayerData.CoinsKey] = S(c);
        if (gems is { } g) values[MyPlayerData.GemsKey] = S(g);
        M.Economy.TakeServerEconomy(PlayFabId, values);
    }

    /// <summary>Joins this season's contest: the server takes the fee and records the entry together.</summary>
    public void JoinContest(Action<JoinContestResult> joined, Action<BackendError> failed)
    {
        if (!WithClient(out var client, failed)) return;
        var account = PlayFabId;
        M.LoginFlow.WithFreshSession(f => client.JoinContest(new JoinContestRequest(), r =>
        {
            if (account != PlayFabId) return;
            TakeRewardBalances(null, r.Gems);
            var data = LocalPlayer.Instance().myPlayerData.data;
            if (data != null) data[MyPlayerData.SpookyKey] = "1";
            LocalPlayer.Instance().Spooky = 1;
            joined(r);
        }, f), failed);
    }

    /// <summary>Asks the server when the next free spin is and what a paid spin costs.</summary>
    public void GetWheelStatus(Action<GetWheelStatusResult>? answered = null, Action<BackendError>? failed = null)
    {
        if (!WithClient(out var client, failed)) return;
        var account = PlayFabId;
        M.LoginFlow.WithFreshSession(f => client.GetWheelStatus(new GetWheelStatusRequest(), r =>
        {
            if (account != PlayFabId) return;
            FreeSpinWaitKnown?.Invoke(r.SecondsToFreeSpin);
            answered?.Invoke(r);
        }, f), e =>
        {
            Log.Warning("Wheel status unavailable: " + e.ErrorMessage);
            failed?.Invoke(e);
        });
    }

    /// <summary>Spins on the server: it draws the sector and applies the cost and the prize at once.
    /// With <paramref name="holdBalances"/> the new balances wait
    /// for the caller's <see cref="TakeSpinBalances"/> (the wheel shows them when it stops).</summary>
    public void SpinWheel(bool free, Action<SpinWheelResult> spun, Action<BackendError> failed, bool holdBalances = false)
    {
        if (!WithClient(out var client, failed)) return;
        var account = PlayFabId;
        var request = new SpinWheelRequest { Free = free, SpinId = Guid.NewGuid().ToString("N") };
        // A retry after a fresh login sends the same spin id, so it cannot become a second spin.
        M.LoginFlow.WithFreshSession(f => client.SpinWheel(request, r =>
        {
            if (account != PlayFabId) return;
            if (!holdBalances) TakeRewardBalances(r.Coins, r.Gems);
            var data = LocalPlayer.Instance().myPlayerData.data;
            if (free && data != null) data[MyPlayerData.FortuneWheelLastFreeKey] = r.LastFreeSpinTicks;
            Device.Prefs.SetString(FortuneWheelLastFreeTicksPref, r.LastFreeSpinTicks);
            FreeSpinWaitKnown?.Invoke(r.SecondsToFreeSpin);
            spun(r);
        }, f), failed);
    }

    /// <summary>The balances a held spin result carries become the local ones.</summary>
    public void TakeSpinBalances(SpinWheelResult r) => TakeRewardBalances(r.Coins, r.Gems);

    public const string FortuneWheelLastFreeTicksPref = "LastFreeTurnTimeTicks";
}
