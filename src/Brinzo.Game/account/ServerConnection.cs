using Brinzo.Engine;
using Brinzo.Platform.Backend;

namespace Brinzo.Game.Account;

/// <summary>Finds the game server. It may take seconds (a server process is started on this
/// machine), so it runs away from the device's main thread.</summary>
public interface IGameServerLocator
{
    /// <summary>The server's address once it answers; throws when there is none to be had.</summary>
    Task<Uri> LocateAsync();
}

/// <summary>
/// The way to the game server while the first screen is already up: the splash waits on it, and
/// once the server is found its backend services and the online services manager are made on
/// the main thread. A failure leaves it ready to be tried again.
/// </summary>
public sealed class ServerConnection
{
    public enum Phase { Idle, Connecting, Connected, Failed }

    private readonly Device _device;
    private readonly IGameServerLocator _locator;

    public Phase State { get; private set; }
    public Uri? Address { get; private set; }
    /// <summary>Why the last try failed.</summary>
    public string? Failure { get; private set; }
    /// <summary>Raised on the main thread whenever <see cref="State"/> changes.</summary>
    public event Action? Changed;

    private ServerConnection(Device device, IGameServerLocator locator)
    {
        _device = device;
        _locator = locator;
    }

    public static ServerConnection Install(Device device, IGameServerLocator locator)
    {
        var c = new ServerConnection(device, locator);
        device.SetGlobal(c);
        return c;
    }

    public static ServerConnection? Of(Device device) => device.TryGlobal<ServerConnection>(out var c) ? c : null;

    public bool Pending => State != Phase.Connected;

    /// <summary>Starts looking for the server unless a look is on or it was found.</summary>
    public void Begin()
    {
        if (State is Phase.Connecting or Phase.Connected) return;
        State = Phase.Connecting;
        Failure = null;
        _device.Log.Info("Connecting to the game server");
        Changed?.Invoke();
        var dispatcher = _device.Dispatcher;
        // Counted in flight: a headless host lets the answer land before it moves the clock.
        dispatcher.BeginOperation();
        Task.Run(_locator.LocateAsync).ContinueWith(t => dispatcher.Complete(() => Land(t)), TaskScheduler.Default);
    }

    /// <summary>
    /// Looks for the server again once the connection to it was lost: the shared server of this
    /// machine may have ended and another taken its place, or this look starts one, as at start.
    /// At a new address the device gets fresh backend services, the online services manager
    /// follows it, and the player is logged in there again; <paramref name="landed"/> runs on the
    /// main thread either way (false when no server could be had).
    /// </summary>
    public void LookAgain(Action<bool> landed)
    {
        if (State != Phase.Connected || _lookingAgain) return;
        _lookingAgain = true;
        _device.Log.Info("Looking for the game server again");
        var dispatcher = _device.Dispatcher;
        dispatcher.BeginOperation();
        Task.Run(_locator.LocateAsync).ContinueWith(t => dispatcher.Complete(() =>
        {
            _lookingAgain = false;
            if (!t.IsCompletedSuccessfully)
            {
                Failure = t.Exception?.GetBaseException().Message ?? "the search was cancelled";
                _device.Log.Error("The game server could not be found again: " + Failure);
                landed(false);
                return;
            }
            var address = t.Result;
            if (address != Address)
            {
                // The old services save their unsent writes first; the new ones deliver them.
                var old = BackendServices.Current;
                old?.Dispose();
                BackendServices.Install(_device, address);
                Address = address;
                _device.Log.Info("Connected to the game server at " + address);
                PlayFabManager.Instance?.MoveToServer(address, old);
                Changed?.Invoke();
            }
            landed(true);
        }), TaskScheduler.Default);
    }

    private bool _lookingAgain;

    private void Land(Task<Uri> t)
    {
        if (t.IsCompletedSuccessfully)
        {
            var address = t.Result;
            BackendServices.Install(_device, address);
            // The same server carries the realtime rooms and the chat.
            PlayFabManager.Create(_device).Realtime.EnableOnline(address);
            Address = address;
            State = Phase.Connected;
            _device.Log.Info("Connected to the game server at " + address);
        }
        else
        {
            var e = t.Exception?.GetBaseException();
            Failure = e?.Message ?? "the search was cancelled";
            State = Phase.Failed;
            _device.Log.Error("The game server could not be started: " + Failure);
        }
        Changed?.Invoke();
    }
}
