using Brinzo.Platform.Backend;
using Brinzo.Protocol;
using static Brinzo.Game.Account.PlayFabManager;

namespace Brinzo.Game.Account;

/// <summary>The local player's data record (its read at login, its writes, the first-login
/// values, the display name) and the reading of other participants' records.</summary>
public sealed class PlayerRecords : AccountService
{
    public PlayerRecords(PlayFabManager manager) : base(manager) { }

    /// <summary>The local player's record was read at login.</summary>
    public event Action? PlayerDataLoaded;

    // ---- record operations ------------------------------------------------------------------

    public void addCoinsRequest(long count) =>
        SendUserData(new() { [MyPlayerData.CoinsKey] = S(LocalPlayer.Instance().myPlayerData.GetCoins() + count) });

    public void addGemsRequest(int count) =>
        SendUserData(new() { [MyPlayerData.GemsKey] = S(LocalPlayer.Instance().myPlayerData.GetGems() + count) });

    public void UpdateBoughtDicesPacks(int index) =>
        SendUserData(new() { [BoughtDicesKey] = LocalPlayer.Instance().myPlayerData.GetBoughtDices() + ";'" + S(index) + "'" });

    public void UpdateBoughtEmojis(int index) =>
        SendUserData(new() { [MyPlayerData.EmojiKey] = LocalPlayer.Instance().myPlayerData.GetEmoji() + ";'" + S(index) + "'" });

    public void updateBoughtChats(int index)
    {
        var record = LocalPlayer.Instance().myPlayerData;
        // A record without the list (an older account) starts an empty one rather than failing.
        var list = record.data != null && record.data.TryGetValue(MyPlayerData.ChatsKey, out var c) ? c : "";
        SendUserData(new() { [MyPlayerData.ChatsKey] = list + ";'" + S(index) + "'" });
    }

    public void UpdateEquippedDice(int index) =>
        SendUserData(new() { [EquippedDiceKey] = S(index) });

    public string GetLastFortuneTime() => LocalPlayer.Instance().myPlayerData.GetLastFortuneTime();

    /// <summary>Sends the first-login values of a new account.</summary>
    public void setInitNewAccountData(bool fb)
    {
        var backend = LocalPlayer.Instance().userDataBackend;
        if (backend == null) { Log.Info("Data updated on this device only (offline)"); return; }
        var log = Log;
        backend.UpdateUserData(MyPlayerData.InitialUserData(fb),
            () => log.Info("Data updated successfull "),
            e => log.Error("Data updated error " + e));
    }

    /// <summary>Reads the local player's record. Writes still waiting from an earlier session
    /// go first, so the record read reflects them.</summary>
    public void getPlayerDataRequest()
    {
        Log.Info("Get player data request!!");
        if (Services is not { } s) { Log.Error("Data updated error No backend is configured"); return; }
        var id = PlayFabId;
        s.Outbox.WhenFlushed(id, _ => s.Client.GetUserData(new GetUserDataRequest { PlayFabId = id }, r =>
        {
            if (M.Destroyed || id != PlayFabId) return;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var kv in r.Data) map[kv.Key] = kv.Value.Value;
            // Writes that could not be delivered yet are still the player's latest values.
            foreach (var kv in s.Outbox.PendingValues(id)) map[kv.Key] = kv.Value;
            var localPlayer = LocalPlayer.Instance();
            localPlayer.myPlayerData = new MyPlayerData(map, true);
            localPlayer.logged = true;
            M.LoginFlow.loginPending = false;
            Log.Info("Get player data request finish!!");
            localPlayer.Spooky = map.TryGetValue(MyPlayerData.SpookyKey, out var sp) && sp == "1" ? 1 : 0;
            M.Statistics.GetWins();
            M.Statistics.GetSpookyData();
            UpdateDisplayName();
            PlayerDataLoaded?.Invoke();
            M.StartCoroutine(M.LoginFlow.LoadMenuWhenConnected());
        }, e =>
        {
            Log.Error("Data updated error " + e.ErrorMessage);
            // No menu and no match without the server's record: the dialog's Retry reads it again.
            if (M.Destroyed || id != PlayFabId || LocalPlayer.Instance().logged) return;
            M.LoginFlow.FailLogin(e.ErrorMessage);
            M.ShowConnectionLost();
        }));
    }

    public void UpdateDisplayName() => SetDisplayName(LocalPlayer.Instance().nameMy ?? "");

    /// <summary>A new nickname: the backend display name first (the leaderboard shows it), then
    /// the record's "PlayerName". The device shows the new name once both are stored.</summary>
    public void ChangeNickname(string name, Action? onDone = null, Action<string>? onError = null)
    {
        if (!WithClient(out var client, e => onError?.Invoke(e.ErrorMessage))) return;
        var backend = LocalPlayer.Instance().userDataBackend;
        client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, _ =>
        {
            if (backend == null) { onError?.Invoke("no backend"); return; }
            backend.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = name }, () =>
            {
                Log.Info("Data updated successfull ");
                Log.Info("Title Display name updated successfully");
                var localPlayer = LocalPlayer.Instance();
                if (localPlayer.myPlayerData.data != null) localPlayer.myPlayerData.data[MyPlayerData.PlayerName] = name;
                localPlayer.nameMy = name;
                onDone?.Invoke();
            }, e => { Log.Error("Data updated error " + e); onError?.Invoke(e); });
        }, e =>
        {
            Log.Error("Title Display name updated error: " + e.Error);
            onError?.Invoke(e.ErrorMessage);
        });
    }

    internal void SetDisplayName(string name)
    {
        if (!WithClient(out var client)) return;
        client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name },
            _ => Log.Info("Title Display name updated successfully"),
            e => Log.Error("Title Display name updated error: " + e.Error));
    }

    /// <summary>Reads another participant's record into his PlayerObject. Numeric values that are
    /// missing or not numbers read 0, and a failed read leaves a record of zeros, so his info
    /// window always has something to show.</summary>
    public void getPlayerDataRequest(PlayerObject player, string id)
    {
        Log.Info("Get player data request: " + id);
        if (!WithClient(out var client)) { player.data = new MyPlayerData(OpponentProfile.SafeRecord(null), false); return; }
        client.GetUserData(new GetUserDataRequest { PlayFabId = id }, r =>
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var kv in r.Data) map[kv.Key] = kv.Value.Value;
            player.data = new MyPlayerData(OpponentProfile.SafeRecord(map), false);
        }, e =>
        {
            Log.Error("Data updated error " + e.ErrorMessage);
            player.data = new MyPlayerData(OpponentProfile.SafeRecord(null), false);
        });
    }
}
