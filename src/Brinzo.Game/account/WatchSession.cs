using Brinzo.Engine;
using Brinzo.Game.Online;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;

namespace Brinzo.Game.Account;

/// <summary>
/// Watching a friend's match: the room takes this device without a seat, sends the match's
/// players and properties, then its position and every event after it. The game scene plays the
/// match from those events alone; this device sends the match nothing.
/// </summary>
public sealed class WatchSession : AccountService, IRealtimeCallbacks
{
    public WatchSession(PlayFabManager manager) : base(manager) { }

    public const string NotConnectedText = "Not connected to the game server: try again in a moment.";
    public const string BusyText = "Leave your room before watching a match.";

    /// <summary>The game scene shows a watched match.</summary>
    public bool Active { get; private set; }
    /// <summary>The friend whose match is watched, and his name as the friends window shows it.</summary>
    public string FriendId { get; private set; } = "";
    public string FriendName { get; private set; } = "";
    /// <summary>The match's participants, humans and the room's bots, as every device orders them.</summary>
    public List<string> Participants { get; } = new();

    private Action<string>? _failed;
    private bool _asked;
    private RealtimeEventHandler? _target;
    private readonly List<(MatchMessage Message, int Sender)> _early = new();

    private RoomClient? Room => M.Realtime.Room;

    /// <summary>Asks the room of the friend's match to take this device as a watcher; failed gets
    /// the server's reason (the match ended, is private, has all the watchers it takes).</summary>
    public void Watch(string friendId, string friendName, Action<string> failed)
    {
        if (Room is not { } room || !M.isInMaster) { failed(NotConnectedText); return; }
        if (room.InRoom) { failed(BusyText); return; }
        if (!room.WatchRoom(friendId)) { failed(NotConnectedText); return; }
        FriendId = friendId;
        FriendName = friendName;
        _failed = failed;
        _asked = true;
        Log.Info("Asked to watch the match of " + friendId);
    }

    void IRealtimeCallbacks.OnWatchRoomFailed(short code, string message)
    {
        if (!_asked) return;
        _asked = false;
        Log.Info("Watching refused: " + message);
        _failed?.Invoke(message);
    }

    void IRealtimeCallbacks.OnWatchingRoom()
    {
        if (!_asked || Room?.Inner.CurrentRoom is not { } room) return;
        _asked = false;
        Prepare(room);
        Active = true;
        _early.Clear();
        _target = null;
        Log.Info($"Watching the match of {FriendId}: {string.Join(", ", Participants)}");
        Device.LoadScene(GameScenes.GameScene);
    }

    /// <summary>The match's choice and participants from the room's properties, as its players set them up.</summary>
    private void Prepare(RealtimeRoom room)
    {
        var choice = MatchChoice.Instance();
        var assembling = RoomAssembly.Instance();
        var props = room.CustomProperties;
        var humans = room.Players.Values.Select(p => p.UserId).Where(id => !BotSeats.IsBotId(id)).Distinct().ToList();
        int participants = humans.Count;
        choice.offlineMode = false;
        choice.JoinedByID = false;
        if (props.TryGetValue(RoomKeys.Mode, out var m) && m is string filter)
        {
            foreach (var mode in Enum.GetValues<MyGameMode>())
                if (filter.StartsWith(mode.ToString(), StringComparison.Ordinal)) choice.mode = mode;
            bool four = filter.Contains("FourPlayer", StringComparison.Ordinal);
            choice.type = four ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
            choice.requiredPlayers = four ? 4 : 2;
            participants = Math.Max(participants, choice.requiredPlayers);
        }
        else
        {
            choice.type = MyGameType.Private;
            if (props.TryGetValue(RoomKeys.PrivateMode, out var md) && md is string name && Enum.TryParse<MyGameMode>(name, out var pm)) choice.mode = pm;
            choice.requiredPlayers = participants;
        }
        // A random room's filter ends in its stake ("QuickTwoPlayer500"); a private room names it.
        choice.payoutCoins = props.TryGetValue(RoomKeys.Stake, out var pc) && pc is int stake ? stake
            : props.TryGetValue(RoomKeys.Mode, out var f2) && f2 is string text && int.TryParse(new string(text.Reverse().TakeWhile(char.IsAsciiDigit).Reverse().ToArray()),
                System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var filtered) ? filtered : 0;
        GameManager.Instance().resetAllData();
        assembling.gameSceneStarted = true;
        assembling.firstPlayerInGame = props.TryGetValue(RoomKeys.FirstPlayer, out var fp) && fp is int f ? f : 0;
        if (props.TryGetValue(RoomKeys.Script, out var bt)) BotSeats.extractBotMoves(bt as string);
        Participants.Clear();
        Participants.AddRange(humans);
        // The bots take the slots the players' devices give them: after the other humans.
        var seats = props.TryGetValue(RoomKeys.BotSeats, out var bs) ? bs as string : null;
        for (int slot = humans.Count - 1; Participants.Count < participants && slot < assembling.opponentsIDs.Count; slot++)
            Participants.Add(BotSeats.SeatBot(slot, seats));
        // This device deals no dice and checks none: it saw only part of the match's throws.
        Match.MatchDice.Of(Device).Begin(null);
    }

    /// <summary>The game scene takes the room's events from here on, those that came before it first.</summary>
    public void Attach(RealtimeEventHandler handler)
    {
        _target = handler;
        var early = _early.ToArray();
        _early.Clear();
        foreach (var (message, sender) in early) handler(message, sender);
    }

    /// <summary>The game scene is gone: what comes now is held for nobody.</summary>
    public void Detach(RealtimeEventHandler handler)
    {
        if (_target == handler) _target = (_, _) => { };
    }

    public void OnEvent(MatchMessage message, int sender)
    {
        if (!Active || Room is not { Watching: true }) return;
        if (_target != null) _target(message, sender);
        else _early.Add((message, sender));
    }

    /// <summary>Back to the menu: the room lets the watcher go, and the match does not hear of it.</summary>
    public void Leave()
    {
        End();
        Room?.LeaveRoom();
    }

    private void End()
    {
        Active = false;
        _target = null;
        _early.Clear();
    }

    void IRealtimeCallbacks.OnLeftRoom() => End();
    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause) { _asked = false; End(); }
}
