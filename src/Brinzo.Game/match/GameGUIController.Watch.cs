using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Ludo;

namespace Brinzo.Game.Match;

/// <summary>
/// A friend's match watched on this device: every participant is someone else, the board is seen
/// from the friend's seat, and it moves only by the room's events, starting from the room's
/// position. No die, pawn, timer or chat of this device plays any part, and nothing goes out.
/// </summary>
public sealed partial class GameGUIController
{
    public static string WatchingText(string name) => "Watching " + name;

    /// <summary>The eye and the count of those watching, on the top bar.</summary>
    public Node? watchersBadge;
    public Text? watchersText;

    private WatchSession? _watch;
    private bool _watchPositioned;

    /// <summary>This device watches the match and plays no part in it.</summary>
    public bool Watching => _watch != null;

    private static WatchSession? WatchedMatch() => PlayFabManager.Instance?.Watch is { Active: true } w ? w : null;

    private void SetUpWatching(WatchSession w)
    {
        var choice = MatchChoice.Instance();
        var assembling = RoomAssembly.Instance();
        var match = MatchInPlay.Instance();
        colorRotation = Device.Random.Range(0, 4);
        ApplyColors(colorRotation);
        myId = MatchIdentity.LocalPlayerId();
        youBadge?.SetActive(false);
        ChatButton?.SetActive(false);
        playerObjects = w.Participants.Select(id =>
        {
            int slot = assembling.opponentsIDs.IndexOf(id);
            return new PlayerObject(slot >= 0 ? assembling.opponentsNames[slot] : "", id, slot >= 0 ? assembling.opponentsAvatars[slot] : null);
        }).ToList();
        SeatPlayers(choice, assembling, match);
        avatars = playerObjects.Select(p => p.avatar).ToList();
        names = playerObjects.Select(p => p.name).ToList();
        ShowPrizeBadges();
        foreach (var p in playerObjects)
        {
            p.homeLockObjects?.SetActive(match.needToKillOpponentToEnterHome);
            // The friend's seat is drawn where the player's own is, but its die and ring are his.
            if (Dice(p) is { } die) { die.isMyDice = false; die.SetOpponentSkin(0); }
            if (p.timer?.GetComponent<UpdatePlayerTimer>() is { } ring) ring.myTimer = false;
        }
        foreach (var p in playerObjects.Where(p => !p.isBot)) ShowProfile(p);
        MarkAbsentPlayers();
        AllPlayersReady = true;
        preparingOverlay?.SetActive(false);
        ShowTurnBanner();
        Log.Info($"Watching {w.FriendName} ({w.FriendId}) from seat {myIndex}");
        // The room's position comes first; the turn is given from it.
        w.Attach(_onEvent);
    }

    /// <summary>A player's name and picture, from his public record.</summary>
    private void ShowProfile(PlayerObject p)
    {
        if (PlayFabManager.Instance is not { } manager) return;
        manager.Friends.ReadProfile(p.id, profile =>
        {
            if (Destroyed || profile == null) return;
            p.name = profile.Name;
            var panel = Panel(p);
            if (panel?.Name != null && !panel.finished) panel.Name.Value = p.name;
            if (p == playerObjects[myIndex]) ShowTurnBanner();
            void Show(Sprite? pic)
            {
                if (pic == null || Destroyed) return;
                p.avatar = pic;
                if (panel?.Avatar != null) panel.Avatar.Sprite = pic;
            }
            if (profile.PictureUrl is { } url) manager.Friends.FetchPicture(url, Show);
            else Show(Art.AvatarArt.Avatar(profile.AvatarIndex));
        });
    }

    /// <summary>The first position a watcher takes holds every event relayed before it.</summary>
    private void FirstWatchedPosition(Brinzo.Protocol.RoomPosition pos)
    {
        if (_watch == null || _watchPositioned) return;
        _watchPositioned = true;
        for (int i = 0; i < pos.Relayed.Length; i++) _received[i] = pos.Relayed[i];
    }

    private void ShowWatchersCount()
    {
        if (watchersBadge == null || _client == null) return;
        int n = _client.Watchers;
        watchersBadge.SetActive(n > 0);
        if (n > 0 && watchersText != null) watchersText.Value = n.ToString(CultureInfo.InvariantCulture);
    }
}
