using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Match;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;

namespace Brinzo.Game.Online;

/// <summary>
/// The way back to an online match after the realtime connection dropped in it: the room holds
/// the seat for <see cref="HoldSeconds"/>, the reconnecting window counts them down, the device
/// connects again (at once, then after 1, 2, 4 ... s), joins the same room and takes the room's
/// position. A leave asked for (the Leave button, the quit question) never comes here: it leaves
/// the room before the connection goes. A game started again after a crash hears of its live
/// match when it authenticates (<see cref="LiveRoom"/>) and the first screen offers the way back.
/// </summary>
public sealed class MatchReturn : IRealtimeCallbacks
{
    /// <summary>What a room holds a dropped seat for when it does not say (the server's default).</summary>
    public const float HoldSeconds = 60f;
    /// <summary>The hold of the room this device is in, as the room says it.</summary>
    public float Hold { get; private set; } = HoldSeconds;
    public const string SecondsText = "Your seat is held: {0} s";
    public const string BackToMatchText = "Back to your match";

    private readonly PlayFabManager _m;
    private string? _lastRoom;
    private bool _firstTry;

    public MatchReturn(PlayFabManager manager) => _m = manager;

    /// <summary>The room to go back to while the seat is held; null when there is none.</summary>
    public string? Room { get; private set; }
    /// <summary>A join of <see cref="Room"/> was sent and the room's position is awaited.</summary>
    public bool Rejoining { get; private set; }
    /// <summary>A game started again goes back: the match is set up from the room, and the room's
    /// position waits in <see cref="Pending"/> until the board is up.</summary>
    public bool Resuming { get; private set; }
    public RoomPosition? Pending { get; set; }
    /// <summary>The device clock's unscaled time the hold ends at.</summary>
    public double Deadline { get; private set; }
    /// <summary>The live match the server named at authentication (a game started again); null none.</summary>
    public string? LiveRoom { get; private set; }
    /// <summary>When the device lost the connection and when it had the match's board back (unscaled seconds).</summary>
    public double DroppedAt { get; private set; }
    public event Action? Returned;

    private Device Device => _m.Device;
    private RoomClient RoomClient => _m.Realtime.Room!;
    public int SecondsLeft => Room == null ? 0 : (int)Math.Max(0, Math.Ceiling(Deadline - Device.Clock.UnscaledTime));

    /// <summary>The first try of a new drop goes at once; the back-off takes the later ones.</summary>
    public bool TakeFirstTry()
    {
        if (!_firstTry) return false;
        _firstTry = false;
        return true;
    }

    private static bool InOnlineMatch()
    {
        var d = Device.Current;
        if (d.Scenes.ActiveScene != GameScenes.GameScene || MatchChoice.Instance().offlineMode) return false;
        return d.Scenes.Find("GameGui")?.GetComponent<GameGUIController>() is { FinishWindowActive: false, AllPlayersReady: true };
    }

    void IRealtimeCallbacks.OnJoinedRoom()
    {
        _lastRoom = RoomClient.Inner.CurrentRoom?.Name;
        Hold = RoomClient.Inner.CurrentRoom?.CustomProperties.TryGetValue(RoomKeys.SeatHold, out var sh) == true && sh is int s && s > 0 ? s : HoldSeconds;
        LiveRoom = null;
        if (!Rejoining) return;
        _m.Log.Info("Joined the match's room again: " + _lastRoom);
    }

    void IRealtimeCallbacks.OnLeftRoom() => _lastRoom = null;

    /// <summary>The realtime connection dropped (told before the other listeners hear of it).</summary>
    public void Dropped(DisconnectCause cause)
    {
        if (Room != null) { Rejoining = false; return; } // a try that failed; the back-off tries again
        if (cause is DisconnectCause.DisconnectByClientLogic or DisconnectCause.RoomLost or DisconnectCause.InvalidAppVersion) return;
        if (_lastRoom == null || !InOnlineMatch()) return;
        Room = _lastRoom;
        Deadline = Device.Clock.UnscaledTime + Hold;
        DroppedAt = Device.Clock.UnscaledTime;
        _firstTry = true;
        _m.Log.Info("The connection dropped in the match; its seat is held for " + Hold.ToString(CultureInfo.InvariantCulture) + " s");
        ShowWindow();
    }

    void IRealtimeCallbacks.OnConnectedToMaster()
    {
        if (Room == null || Rejoining) return;
        if (RoomClient.JoinRoom(Room)) Rejoining = true;
    }

    void IRealtimeCallbacks.OnJoinRoomFailed(short code, string message)
    {
        if (!Rejoining) return;
        _m.Log.Warning("The match's room did not take this device back: " + message);
        GiveUp();
    }

    /// <summary>Set by the server's answer to the authentication; the first screen shows the way back.</summary>
    public void Named(string? room) => LiveRoom = string.IsNullOrEmpty(room) || Room != null || RoomClient.InRoom ? null : room;

    /// <summary>"Back to your match" on the first screen: the device joins the room, then sets the match up from it.</summary>
    public bool GoBack()
    {
        if (LiveRoom == null || !RoomClient.InRoom && RoomClient.Inner.State != ClientState.ConnectedToMaster) return false;
        Room = LiveRoom;
        LiveRoom = null;
        Resuming = true;
        Pending = null;
        Deadline = Device.Clock.UnscaledTime + HoldSeconds;
        DroppedAt = Device.Clock.UnscaledTime;
        ShowWindow();
        if (!RoomClient.JoinRoom(Room)) { GiveUp(); return false; }
        Rejoining = true;
        return true;
    }

    /// <summary>The game took the room's position: the match goes on.</summary>
    public void Back()
    {
        if (Room == null) return;
        _m.Log.Info($"Back in the match after {Device.Clock.UnscaledTime - DroppedAt:0.0} s");
        Room = null;
        Rejoining = Resuming = false;
        Pending = null;
        MenuWidgets.Instance().reconnectingWindow?.SetActive(false);
        Returned?.Invoke();
    }

    /// <summary>Once a frame: the seconds left, and the end of the hold.</summary>
    public void Service()
    {
        if (Room == null) return;
        if (SecondsLeft <= 0) { _m.Log.Warning("The seat's hold ran out before the device was back"); GiveUp(); return; }
        ShowWindow();
    }

    private void ShowWindow()
    {
        var w = MenuWidgets.Instance();
        if (w.reconnectingWindow is not { } window) return;
        window.SetActive(true);
        window.SetAsLastSibling();
        window.Parent?.SetAsLastSibling();
        if (window.Find("Panel/Seconds")?.GetComponent<Text>() is { } t)
            t.Value = string.Format(CultureInfo.InvariantCulture, SecondsText, SecondsLeft);
    }

    private void GiveUp()
    {
        Room = null;
        Rejoining = Resuming = false;
        Pending = null;
        MenuWidgets.Instance().reconnectingWindow?.SetActive(false);
        SharedComponents.Instance().connectionLost?.showDialog(Menu.ConnectionLostController.LostText);
    }
}
