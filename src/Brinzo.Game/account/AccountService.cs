using System.Globalization;
using Brinzo.Engine;
using Brinzo.Platform.Backend;

namespace Brinzo.Game.Account;

/// <summary>One job of the online services manager. Its timed work and routines run on the
/// manager's component, so they end with it and cancelling by name cancels them there.</summary>
public abstract class AccountService
{
    protected readonly PlayFabManager M;

    protected AccountService(PlayFabManager manager) => M = manager;

    protected Device Device => M.Device;
    protected Log Log => M.Log;
    protected string PlayFabId => M.PlayFabId;
    protected static BackendServices? Services => BackendServices.Current;

    /// <summary>Runs a call when a backend is configured; otherwise reports the error at once.</summary>
    protected static bool WithClient(out IBackendClient client, Action<BackendError>? onMissing = null)
    {
        client = Services?.Client!;
        if (client != null) return true;
        onMissing?.Invoke(BackendError.Unreachable("No backend is configured"));
        return false;
    }

    protected static void SendUserData(Dictionary<string, string> values) => LocalPlayer.Instance().myPlayerData.UpdateUserData(values);

    protected static string S(long v) => v.ToString(CultureInfo.InvariantCulture);
}
