using Brinzo.Protocol;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Match;
using Brinzo.Game.Online;
using Brinzo.Game.Scenes;

namespace Brinzo.Game.Tests.Match;

/// <summary>A headless device playing one offline match in the real game scene.</summary>
public sealed class MatchFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Device Device { get; }
    public GameSceneParts Parts = null!;
    public GameGUIController Gui => Parts.Gui;
    public GameManager Gm { get; }

    /// <param name="dataDir">the device's data folder, for what it keeps of the match; none without it</param>
    public MatchFixture(OfflineMatchOptions options, int seed = 1, Action<Device>? beforeStart = null, string? dataDir = null)
    {
        Device = Host.Add(new Device(new DeviceOptions { Name = "d" + seed, Seed = seed, DataDir = dataDir }));
        using var _ = Device.Enter();
        GameSceneRegistry.Register(Device);
        Device.Scenes.Register(GameScenes.GameScene, root => Parts = GameSceneBuilder.Build(root));
        beforeStart?.Invoke(Device);
        Gm = GameManager.Instance();
        OfflineMatch.Start(options);
        Host.Step(2);
    }

    /// <summary>A match as a room would start it: the test fills the slots and the room.</summary>
    public MatchFixture(RoomStandIn room, Action<GameManager> seat, int seed = 1)
    {
        Device = Host.Add(new Device(new DeviceOptions { Name = "d" + seed, Seed = seed }));
        using var _ = Device.Enter();
        Device.Scenes.Register(GameScenes.GameScene, root => Parts = GameSceneBuilder.Build(root));
        Realtime.Client = room;
        room.Device = Device;
        Gm = GameManager.Instance();
        OfflineMatch.EnsureLocalPlayer(Gm.Player);
        Gm.Room.GameScene = GameScenes.GameScene;
        seat(Gm);
        Device.LoadScene(GameScenes.GameScene);
        Host.Step(2);
    }

    public int Coins => (int)Gm.Player.myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey);

    public void Dispose() => Device.Dispose();
}

/// <summary>A room that exists only in the test: its players and departures are the test's. Like
/// the real room it numbers its players (actor = order first seen + 1; the first player is the
/// master) and stamps each event with its sender's actor number.</summary>
public sealed class RoomStandIn : IRealtimeClient
{
    private readonly List<RealtimeEventHandler> _handlers = new();
    public bool InRoom => true;
    public string? LocalPlayerName { get; set; }
    public List<string> Players { get; } = new();
    public IReadOnlyList<string> PlayerNamesInRoom => Players;
    public float BackgroundTimeout { get; set; }
    public List<(byte code, object? content)> Sent { get; } = new();
    public event Action<string>? PlayerLeftRoom;
    public void RaiseEvent(MatchMessage message) => Sent.Add((message.Code, message.Content));
    public void AddEventHandler(RealtimeEventHandler handler) => _handlers.Add(handler);
    public void RemoveEventHandler(RealtimeEventHandler handler) => _handlers.Remove(handler);
    public void LeaveRoom() { }
    /// <summary>The device whose main thread callbacks arrive on.</summary>
    public Device? Device { get; set; }
    private readonly List<string> _seen = new();
    private int ActorOf(string name)
    {
        foreach (var p in Players) if (!_seen.Contains(p)) _seen.Add(p);
        if (!_seen.Contains(name)) _seen.Add(name);
        return _seen.IndexOf(name) + 1;
    }
    public int LocalActorNumber => LocalPlayerName == null ? -1 : ActorOf(LocalPlayerName);
    public int MasterActorNumber => Players.Count > 0 ? ActorOf(Players[0]) : -1;
    public bool IsMasterClient => LocalActorNumber == MasterActorNumber;
    public string? PlayerNameOf(int actor) => actor >= 1 && actor <= _seen.Count ? _seen[actor - 1] : null;
    /// <summary>An event sent by the named player.</summary>
    public void Deliver(byte code, object? content, string from)
    {
        using var _ = Device!.Enter();
        int actor = ActorOf(from);
        // Decoded once as it arrives, as the room's client does: what does not parse reaches nobody.
        if (MatchMessage.Decode(code, content) is not { } m) return;
        foreach (var h in _handlers.ToArray()) h(m, actor);
    }
    /// <summary>An event the room itself sends (sender 0): its throws, its turn ends.</summary>
    public void DeliverFromRoom(MatchMessage m)
    {
        using var _ = Device!.Enter();
        foreach (var h in _handlers.ToArray()) h(m, MatchMessage.RoomSender);
    }

    public void Leave(string name)
    {
        using var _ = Device!.Enter();
        Players.Remove(name);
        PlayerLeftRoom?.Invoke(name);
    }
}
