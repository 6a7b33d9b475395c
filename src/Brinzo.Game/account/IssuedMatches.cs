using Brinzo.Engine;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;

namespace Brinzo.Game.Account;

/// <summary>Matches against bots the server issues: it charges the stake when it issues one and
/// pays the placing its replay of the local player's choices reaches. The balances it answers
/// with become the local copy; the device writes no coins of such a match itself.</summary>
public sealed class IssuedMatches : AccountService
{
    public IssuedMatches(PlayFabManager manager) : base(manager) { }

    /// <summary>A finish whose answer never came, kept until a later login sends it again, so a
    /// lost connection at the end of a match does not lose its prize.</summary>
    public const string PendingFinishPref = "PendingOfflineFinish";

    /// <summary>Whether matches against bots can be issued: logged in with the server's record.</summary>
    public bool CanIssueMatches => Services?.Client != null && PlayFabId.Length > 0 && LocalPlayer.Instance().myPlayerData is { data: not null, practice: false };

    public void StartOfflineMatch(MyGameMode mode, int players, int stake, Action<StartOfflineMatchResult> issued, Action<BackendError> failed)
    {
        if (!WithClient(out var client, failed)) return;
        var account = PlayFabId;
        M.LoginFlow.WithFreshSession(f => client.StartOfflineMatch(new StartOfflineMatchRequest { Mode = mode.ToString(), Players = players, Stake = stake }, r =>
        {
            if (account != PlayFabId) return;
            Log.Info($"Offline match issued: {mode}, {players} players, stake {r.Stake}");
            M.Economy.TakeBalances(r.Coins, r.Gems);
            issued(r);
        }, f), e =>
        {
            Log.Warning("Offline match not issued: " + e.ErrorMessage);
            failed(e);
        });
    }

    /// <summary>Sends the local player's choices of an issued match; the server replays them and
    /// pays the placing once. Kept for the next login when no answer comes.</summary>
    public void FinishOfflineMatch(string matchId, IReadOnlyList<string> choices, Action<FinishOfflineMatchResult>? finished = null, Action<BackendError>? failed = null)
    {
        var account = PlayFabId;
        Device.Prefs.SetString(PendingFinishPref, string.Join('\n', new[] { account, matchId }.Concat(choices)));
        Device.Prefs.Save();
        if (!WithClient(out var client, failed)) return;
        var request = new FinishOfflineMatchRequest { MatchId = matchId, Choices = choices.ToList() };
        M.LoginFlow.WithFreshSession(f => client.FinishOfflineMatch(request, r =>
        {
            ForgetPendingFinish(matchId);
            if (account != PlayFabId) return;
            Log.Info(r.Accepted ? $"Offline match confirmed: place {r.Place}, prize {r.Prize}" : "Offline match refused: " + r.Reason);
            M.Economy.TakeServerEconomy(account, r.ServerData);
            if (r.Accepted && r.Place == 1 && r.Paid) M.Statistics.ReportFirstPlace();
            finished?.Invoke(r);
        }, f), e =>
        {
            // The server did not take it (unknown match): nothing to send again.
            if (e.Code == BackendErrorCode.MatchNotFound) ForgetPendingFinish(matchId);
            Log.Warning("Offline match finish not sent: " + e.ErrorMessage);
            failed?.Invoke(e);
        });
    }

    private void ForgetPendingFinish(string matchId)
    {
        var lines = Device.Prefs.GetString(PendingFinishPref, "").Split('\n');
        if (lines.Length < 2 || lines[1] != matchId) return;
        Device.Prefs.DeleteKey(PendingFinishPref);
        Device.Prefs.Save();
    }

    /// <summary>After a login: the finish of a match of this account that never got its answer.</summary>
    internal void SendPendingFinish()
    {
        var lines = Device.Prefs.GetString(PendingFinishPref, "").Split('\n');
        if (lines.Length < 2 || lines[0] != PlayFabId) return;
        Log.Info("Sending the finish of an earlier match");
        FinishOfflineMatch(lines[1], lines.Skip(2).ToList());
    }
}
