/*
 * Ties backend operation names to their request and result types, passing both callbacks unchanged
 * to the client's Call, so its main-thread delivery holds here too.
 */
using Brinzo.Protocol;

namespace Brinzo.Platform.Backend;

/// <summary>Matches against bots the server issues and replays.</summary>
public static class OfflineMatchCalls
{
    public static void StartOfflineMatch(this IBackendClient c, StartOfflineMatchRequest r, Action<StartOfflineMatchResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.StartOfflineMatch, r, ok, err);
    /// <summary>
    /// Nothing is thrown on failure: err runs instead of ok, and BackendError.NoAnswer tells an
    /// unreachable server from a refusal.
    /// </summary>
    public static void FinishOfflineMatch(this IBackendClient c, FinishOfflineMatchRequest r, Action<FinishOfflineMatchResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.FinishOfflineMatch, r, ok, err);
}

/// <summary>The player's finished online matches.</summary>
public static class MatchHistoryCalls
{
    public static void GetMatchHistory(this IBackendClient c, GetMatchHistoryRequest r, Action<GetMatchHistoryResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.GetMatchHistory, r, ok, err);
}
