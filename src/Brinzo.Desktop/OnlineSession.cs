using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Account;
using Brinzo.Game.Match;
using Brinzo.Game.Menu;
using Brinzo.Game.Online;

namespace Brinzo.Desktop;

/// <summary>
/// An unattended online match (--autoplay --online): once logged in and in the lobby it finds a
/// random room, or creates a private one and prints its code, or joins one by code; the local
/// seat is played by the bot rules and its throws and moves are sent as a human's.
/// </summary>
public sealed class OnlineSession
{
    /// <summary>Game time the whole session may take.</summary>
    public const float TimeLimit = 6 * 3600f;
    private readonly Device _device;
    private readonly PlayFabManager _manager;
    private readonly HostOptions _o;
    private readonly TextWriter _out;
    private readonly string? _endShot;
    private bool _started, _printedCode, _privateStarted, _captured;
    private int _movesWatched;
    /// <summary>Moves a watcher sees before his window is captured mid-match.</summary>
    public const int WatchedMoves = 4;
    private double _endedAt = -1;
    public int ExitCode { get; private set; }

    public OnlineSession(Device device, PlayFabManager manager, HostOptions o, TextWriter output, string? endShot)
    {
        _device = device; _manager = manager; _o = o; _out = output; _endShot = endShot;
        using var _ = device.Enter();
        manager.Node.AddComponent<OnlineAutoplay>();
        var trace = MatchTrace.Of(device);
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        trace.Throw += (p, v) => _out.WriteLine($"throw {I(p)} {I(v)}");
        trace.Move += (p, i) => { _out.WriteLine($"move {I(p)} {I(i)}"); _movesWatched++; };
        trace.Place += (r, p) => _out.WriteLine($"place {I(r)} {I(p)}");
        trace.End += () => _endedAt = device.Clock.UnscaledTime;
        manager.Realtime.Return.Returned += () => { _out.WriteLine("back in match"); _out.Flush(); };
    }

    private bool _heldSeen;

    /// <summary>After every frame; true once the match is over and its finish window captured.</summary>
    public bool Poll()
    {
        using var _ = _device.Enter();
        var shared = SharedComponents.Instance();
        var localPlayer = LocalPlayer.Instance();
        var choice = MatchChoice.Instance();
        var assembling = RoomAssembly.Instance();
        if (_device.Clock.UnscaledTime > TimeLimit)
        {
            Console.Error.WriteLine("error: the online match did not end within the time limit");
            ExitCode = 1;
            return true;
        }
        // Nobody is there to press Retry: a lost or missing server ends the run as a failure.
        if (shared.connectionLost is { IsShown: true } lost)
        {
            Console.Error.WriteLine("error: " + lost.Reason);
            ExitCode = 1;
            return true;
        }
        if (!_started && localPlayer.logged && _manager.isInLobby && shared.controlAvatars is ControlAvatars wr)
        {
            _started = true;
            _out.WriteLine("player " + _manager.PlayFabId);
            if (_o.Watch != null)
            {
                _manager.Watch.Watch(_o.Watch, _o.Watch, why => { Console.Error.WriteLine("error: could not watch: " + why); ExitCode = 1; _endedAt = 0; });
                _out.WriteLine("watch " + _o.Watch);
                _out.Flush();
                return false;
            }
            choice.mode = _o.Mode;
            choice.payoutCoins = _o.Stake;
            choice.JoinedByID = _o.Join != null;
            choice.type = _o.CreatePrivate || _o.Join != null ? MyGameType.Private : _o.Players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
            if (_o.CreatePrivate) { wr.reset(); _manager.CreatePrivateRoom(); }
            else if (_o.Join != null) { wr.reset(); _manager.Matchmaking.JoinPrivateRoom(_o.Join); }
            else if (!_manager.Matchmaking.StartRandomGame(_o.Players, _o.Stake))
            {
                Console.Error.WriteLine("error: not enough coins for the stake " + _o.Stake.ToString(CultureInfo.InvariantCulture));
                ExitCode = 1;
                return true;
            }
            _out.WriteLine($"online {choice.type} mode {choice.mode} stake {choice.payoutCoins.ToString(CultureInfo.InvariantCulture)}");
        }
        // A dropped connection in the match: the seat waits while the game reconnects.
        bool held = _manager.Realtime.Return.Room != null;
        if (held && !_heldSeen) { _out.WriteLine("seat held " + _manager.Realtime.Return.SecondsLeft.ToString(CultureInfo.InvariantCulture)); _out.Flush(); }
        _heldSeen = held;
        if (_o.CreatePrivate && !_printedCode && shared.controlAvatars is ControlAvatars { codeArrived: true })
        {
            _printedCode = true;
            _out.WriteLine("room " + choice.privateRoomID);
            _out.Flush();
        }
        // The creator of a private room presses start once somebody has sat down.
        if (_o.CreatePrivate && !_privateStarted && !assembling.gameSceneStarted && assembling.currentPlayersCount >= 2 && shared.controlAvatars is ControlAvatars w)
        {
            _privateStarted = true;
            w.StartGamePrivate();
        }
        if (shared.controlAvatars is ControlAvatars { lastJoinFailure: { } why } && !assembling.gameSceneStarted)
        {
            Console.Error.WriteLine("error: could not join: " + why);
            ExitCode = 1;
            return true;
        }
        if (ExitCode != 0) return true;
        // A watcher's window is kept mid-match, with the board moving under the banner.
        if (_o.Watch != null && !_manager.Watch.Active) _movesWatched = 0;
        if (_o.Watch != null && _movesWatched >= WatchedMoves && _endedAt < 0)
        {
            if (_endShot != null && !_captured) { _device.Host.CaptureScreen(_endShot); _captured = true; return false; }
            _out.WriteLine("watched " + _movesWatched.ToString(CultureInfo.InvariantCulture) + " moves");
            _out.Flush();
            return true;
        }
        if (_endedAt < 0 || _device.Clock.UnscaledTime - _endedAt < 1.5) return false;
        if (_endShot != null && !_captured) { _device.Host.CaptureScreen(_endShot); _captured = true; return false; }
        _out.Flush();
        return true;
    }
}
