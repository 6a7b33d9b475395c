using Brinzo.Platform.Backend;
using Brinzo.Protocol;

namespace Brinzo.Game.Account;

/// <summary>The player's finished online matches, as the server keeps them, a page at a time.</summary>
public sealed class MatchHistory : AccountService
{
    public MatchHistory(PlayFabManager manager) : base(manager) { }

    /// <summary>Whether the server's history can be asked for: logged in to it.</summary>
    public bool Available => Services?.Client != null && PlayFabId.Length > 0;

    public string PlayerId => PlayFabId;

    public void GetPage(string? cursor, int size, Action<GetMatchHistoryResult> ok, Action<BackendError> failed)
    {
        if (!WithClient(out var client, failed)) return;
        var account = PlayFabId;
        M.LoginFlow.WithFreshSession(f => client.GetMatchHistory(new GetMatchHistoryRequest { Cursor = cursor, PageSize = size }, r =>
        {
            if (account != PlayFabId) return;
            ok(r);
        }, f), e =>
        {
            Log.Warning("Match history not loaded: " + e.ErrorMessage);
            failed(e);
        });
    }
}
