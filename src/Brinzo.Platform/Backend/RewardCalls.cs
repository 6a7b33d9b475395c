/*
 * Adds typed contest and wheel calls to IBackendClient as extension methods. Each pairs its
 * request with the matching BackendOperations entry and passes both callbacks unchanged to the
 * client's Call, so no state or error handling lives here.
 */
using Brinzo.Protocol;

namespace Brinzo.Platform.Backend;

/// <summary>The contest entry and the fortune wheel.</summary>
public static class RewardCalls
{
    public static void JoinContest(this IBackendClient c, JoinContestRequest r, Action<JoinContestResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.JoinContest, r, ok, err);
    public static void GetWheelStatus(this IBackendClient c, GetWheelStatusRequest r, Action<GetWheelStatusResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.GetWheelStatus, r, ok, err);
    public static void SpinWheel(this IBackendClient c, SpinWheelRequest r, Action<SpinWheelResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.SpinWheel, r, ok, err);
}
