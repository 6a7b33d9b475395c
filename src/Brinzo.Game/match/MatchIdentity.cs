using Brinzo.Game.Online;

namespace Brinzo.Game.Match;

/// <summary>Who the local player is in a match.</summary>
public static class MatchIdentity
{
    /// <summary>Stands for the local player before any login, so an offline match has an id to
    /// sort, seat and recognise him by. It never contains the bot marker.</summary>
    public const string OfflineLocalId = "LocalPlayer";

    /// <summary>The local player's backend id, which is also his realtime name; the fixed local
    /// id while he has none.</summary>
    public static string LocalPlayerId() =>
        Realtime.Client.LocalPlayerName is { Length: > 0 } n ? n
        : Brinzo.Game.Account.PlayFabManager.Instance?.PlayFabId is { Length: > 0 } id ? id
        : OfflineLocalId;
}
