using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Match;

namespace Brinzo.Desktop;

/// <summary>
/// The simulation: an offline match in which every seat, the local one included, is played by
/// the bot rules from the bot script. It prints each throw, each move started and the placings.
/// </summary>
public sealed class AutoplaySession
{
    /// <summary>Game time a match may take before the simulation gives up on it.</summary>
    public const float MatchTimeLimit = 6 * 3600f;
    public const float FrameTime = 0.05f;
    private const float ShowFinishFor = 1.5f;

    private readonly Device _device;
    private readonly HostOptions _options;
    private readonly string? _script;
    private readonly TextWriter _out;
    private readonly string? _endShot;
    private double _endedAt = -1;
    private double _startedAt;
    private bool _captured;

    public int ExitCode { get; private set; }
    public bool Ended => _endedAt >= 0;

    public AutoplaySession(Device device, HostOptions options, string? script, TextWriter output, string? endScreenshot)
    {
        _device = device; _options = options; _script = script; _out = output; _endShot = endScreenshot;
    }

    public void Start()
    {
        using var _ = _device.Enter();
        var o = new OfflineMatchOptions
        {
            Players = _options.Players,
            Mode = _options.Mode,
            BotScript = _script,
            First = _options.First,
            Autoplay = true,
        };
        OfflineMatch.Start(o);
        var assembling = RoomAssembly.Instance();
        _out.WriteLine($"players {_options.Players} first {assembling.firstPlayerInGame} mode {_options.Mode}");
        var trace = MatchTrace.Of(_device);
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        trace.Throw += (p, v) => _out.WriteLine($"throw {I(p)} {I(v)}");
        trace.Move += (p, i) => _out.WriteLine($"move {I(p)} {I(i)}");
        trace.Place += (r, p) => _out.WriteLine($"place {I(r)} {I(p)}");
        trace.End += () => _endedAt = _device.Clock.TimeAsDouble;
        _startedAt = _device.Clock.TimeAsDouble;
    }

    /// <summary>Called after every frame; true once the finish window has been shown for a moment.</summary>
    public bool Poll()
    {
        double now = _device.Clock.TimeAsDouble;
        if (!Ended)
        {
            if (now - _startedAt > MatchTimeLimit)
            {
                Console.Error.WriteLine("error: the match did not end within the time limit");
                ExitCode = 1;
                return true;
            }
            return false;
        }
        if (now - _endedAt < ShowFinishFor) return false;
        if (_endShot != null && !_captured)
        {
            _device.Host.CaptureScreen(_endShot);
            _captured = true;
            return false;
        }
        _out.Flush();
        return true;
    }
}
