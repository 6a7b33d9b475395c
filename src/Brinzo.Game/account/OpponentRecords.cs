using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;

namespace Brinzo.Game.Account;

/// <summary>The public records of the players seen in the room, filling their slots.</summary>
public sealed class OpponentRecords : AccountService
{
    public OpponentRecords(PlayFabManager manager) : base(manager) { }

    /// <summary>Reads the public record of a player seen in the room and fills his slot. The
    /// player is always reported to the waiting room: a failed read or a damaged record gets the
    /// fallbacks (name, avatar 0, dice 0), so the room never waits for a slot forever.</summary>
    public void RequestOpponentRecord(int slot, string id)
    {
        if (!WithClient(out var client, e => OnOpponentRecordError(slot, id, e))) return;
        client.GetUserData(new GetUserDataRequest { PlayFabId = id }, r =>
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var kv in r.Data) map[kv.Key] = kv.Value.Value;
            FillOpponent(slot, id, map);
        }, e => OnOpponentRecordError(slot, id, e));
    }

    private void OnOpponentRecordError(int slot, string id, BackendError e)
    {
        Log.Error("Get user data error: " + e.ErrorMessage);
        FillOpponent(slot, id, null);
    }

    private void FillOpponent(int slot, string id, Dictionary<string, string>? record)
    {
        var assembling = RoomAssembly.Instance();
        if (slot < 0 || slot >= assembling.opponentsNames.Count) return;
        if (record == null || !record.ContainsKey(MyPlayerData.LoggedTypeKey)
            || (record[MyPlayerData.LoggedTypeKey] != "Facebook" && !record.ContainsKey(MyPlayerData.PlayerName)))
            Log.Warning("ERROR");   // an incomplete record: shown with fallbacks rather than left out
        var profile = OpponentProfile.FromRecord(record);
        assembling.opponentsNames[slot] = profile.Name;
        assembling.opponentsDices[slot] = profile.Dice;
        if (profile.PictureUrl != null && Services is { } s)
        {
            var names = assembling.opponentsNames;
            s.Pictures.Fetch(profile.PictureUrl, image =>
            {
                // The room may have been reset meanwhile; fill the lists the slot belonged to.
                if (names == assembling.opponentsNames)
                    assembling.opponentsAvatars[slot] = image != null ? AvatarArt.Round("opponent" + slot, image) : AvatarArt.Avatar(0);
                Log.Info("GET OPPONENT Equipped Dice: " + profile.Dice);
                Report(slot, id);
            });
            return;
        }
        Log.Info("GET OPPONENT DATA: " + profile.AvatarIndex);
        assembling.opponentsAvatars[slot] = AvatarArt.Avatar(profile.AvatarIndex);
        Log.Info("GET OPPONENT Equipped Dice: " + profile.Dice);
        Report(slot, id);
    }

    private void Report(int slot, string id)
    {
        if (SharedComponents.Instance().controlAvatars is IWaitingRoom room) room.PlayerJoined(slot, id);
        OpponentReported?.Invoke(slot, id);
    }

    /// <summary>An opponent's slot was filled and reported.</summary>
    public event Action<int, string>? OpponentReported;

    internal void ReportOpponent(int slot, string id) => OpponentReported?.Invoke(slot, id);
}
