using System.Globalization;
using Brinzo.Engine;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;

namespace Brinzo.Game.Account;

/// <summary>The wins statistic (read, raised and posted one at a time), the contest's title
/// data and the wins board.</summary>
public sealed class Statistics : AccountService
{
    public Statistics(PlayFabManager manager) : base(manager) { }

    public const string WinsStatistic = "Wins";

    // The statistic is posted as an absolute value; until the stored one is known, raises wait
    // here so a post cannot replace a higher stored value with a small one.
    private bool _winsKnown;
    private int _winsWaiting;

    /// <summary>Adds val to the player's wins and posts the total.</summary>
    public void UpdateWins(int val)
    {
        if (!_winsKnown) { _winsWaiting += val; return; }
        var localPlayer = LocalPlayer.Instance();
        localPlayer.Wins += val;
        if (localPlayer.Wins < 0) localPlayer.Wins = 0;
        Log.Info("Wins: " + localPlayer.Wins.ToString(CultureInfo.InvariantCulture));
        PostWins();
    }

    // One post in flight at a time: two posts racing could leave the older total on the server.
    private bool _winsPosting;
    private bool _winsPostAgain;

    private void PostWins()
    {
        if (_winsPosting) { _winsPostAgain = true; return; }
        if (!WithClient(out var client, e => Log.Error(e.ErrorMessage))) return;
        int value = LocalPlayer.Instance().Wins;
        _winsPosting = true;
        void Next()
        {
            _winsPosting = false;
            if (_winsPostAgain) { _winsPostAgain = false; PostWins(); }
        }
        client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest { Statistics = new() { new StatisticUpdate { StatisticName = WinsStatistic, Value = value } } },
            _ => { Log.Info("User statistics updated " + value.ToString(CultureInfo.InvariantCulture)); Next(); },
            e =>
            {
                Log.Error(e.ErrorMessage);
                Next();
                // The server counts the wins from its placings; its count is the one to show.
                if (e.Code == BackendErrorCode.WinsNotEarned) GetWins();
            });
    }

    /// <summary>Called by the match when the local player takes first place: a player who has
    /// joined the seasonal contest gets a win on its board; the others stay off it.</summary>
    public void ReportFirstPlace()
    {
        if (LocalPlayer.Instance().Spooky == 1) UpdateWins(1);
    }

    /// <summary>Reads the player's own wins into the global state.</summary>
    public void GetWins()
    {
        if (!WithClient(out var client, e => Log.Error(e.ErrorMessage))) return;
        client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { PlayFabId = PlayFabId, StatisticName = WinsStatistic, MaxResultsCount = 1 }, r =>
        {
            var localPlayer = LocalPlayer.Instance();
            localPlayer.Wins = 0;
            foreach (var entry in r.Leaderboard)
            {
                if (entry.PlayFabId.Length > 0 && entry.PlayFabId != PlayFabId) continue;
                localPlayer.Wins = entry.StatValue;
                Log.Info("Wins: " + entry.StatValue.ToString(CultureInfo.InvariantCulture));
            }
            _winsKnown = true;
            if (_winsWaiting != 0)
            {
                int waiting = _winsWaiting;
                _winsWaiting = 0;
                UpdateWins(waiting);
            }
        }, e => Log.Error(e.ErrorMessage));
    }

    /// <summary>Reads the contest configuration from the title data.</summary>
    public void GetSpookyData()
    {
        if (!WithClient(out var client)) return;
        client.GetTitleData(new GetTitleDataRequest(), r =>
        {
            if (r.Data.Count == 0) return;
            static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
            // A value that is not a number stops here; the keys before it stay replaced.
            if (r.Data.TryGetValue(RewardTables.EndYearKey, out var y)) { if (!Int(y, out var v)) return; StaticStrings.EndYear = v; }
            if (r.Data.TryGetValue("EndMonth", out var m)) { if (!Int(m, out var v)) return; StaticStrings.EndMonth = v; }
            if (r.Data.TryGetValue("EndDate", out var d)) { if (!Int(d, out var v)) return; StaticStrings.EndDate = v; }
            if (r.Data.TryGetValue("EntryFee", out var f)) { if (!Int(f, out var v)) return; StaticStrings.EntryFee = v; }
            if (r.Data.TryGetValue("PrizeCoins", out var pc)) StaticStrings.PrizeCoins = pc;
            if (r.Data.TryGetValue("PrizeGems", out var pg)) StaticStrings.PrizeGems = pg;
        }, e => Log.Error("Got error getting titleData:" + e.ErrorMessage));
    }

    /// <summary>The first count players of the wins board, for the leaderboard window.</summary>
    public void GetLeaderboard(int count, Action<List<PlayerLeaderboardEntry>> onSuccess, Action<BackendError>? onError = null)
    {
        void Failed(BackendError e) { Log.Error(e.ErrorMessage); onError?.Invoke(e); }
        if (!WithClient(out var client, Failed)) return;
        client.GetLeaderboard(new GetLeaderboardRequest { StatisticName = WinsStatistic, StartPosition = 0, MaxResultsCount = count },
            r => onSuccess(r.Leaderboard), Failed);
    }
}
