using Brinzo.Engine;
using Brinzo.Platform.Backend;

namespace Brinzo.Game.Account;

/// <summary>The player data record's write path: each write goes into the logged-in account's
/// queue of unsent writes, which delivers it in order.</summary>
public sealed class BackendUserData : IUserDataBackend
{
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<string> onError)
    {
        var services = BackendServices.Current;
        var account = services?.Client.PlayFabId;
        if (services == null || account == null) { onError("not logged in"); return; }
        services.Outbox.Enqueue(account, data, onSuccess, onError);
    }
}
