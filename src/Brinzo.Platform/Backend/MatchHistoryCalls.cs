/*
 * Sends the match history request through the client's Call, which returns at once; ok or err runs
 * later.
 */
using Brinzo.Protocol;

namespace Brinzo.Platform.Backend;

/// <summary>The player's finished online matches.</summary>
public static class MatchHistoryCalls
{
    public static void GetMatchHistory(this IBackendClient c, GetMatchHistoryRequest r, Action<GetMatchHistoryResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.GetMatchHistory, r, ok, err);
}
