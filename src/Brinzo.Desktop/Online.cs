using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Platform.Backend;

namespace Brinzo.Desktop;

/// <summary>Connects the program's device to the game server and logs in at start.</summary>
public static class Online
{
    public const string ServerVariable = "BRINZO_SERVER";

    /// <summary>The server to use, started here when none is configured or recorded; null
    /// (and offline play) when it cannot be started.</summary>
    public static LocalServer? Connect(Device device, HostOptions host)
    {
        var configured = host.Server ?? (Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } v ? v : null);
        if (configured != null && !IsAcceptableServer(configured))
        {
            device.Log.Error($"{ServerVariable} must be an https address (http only on this machine); playing offline");
            return null;
        }
        var (_, shared) = DesktopProgram.Folders(null);
        try
        {
            var server = LocalServer.ConnectAsync(configured, shared, device.Log.Info).GetAwaiter().GetResult();
            var services = BackendServices.Install(device, server.Address);
            // A write made in the last frame is saved even when the program ends right after it.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => services.Outbox.SaveDirty();
            return server;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException or System.Net.Sockets.SocketException)
        {
            device.Log.Error("The game server could not be started: " + e.Message);
            return null;
        }
    }

    /// <summary>Looks for the server behind the window's splash (see <see cref="ServerConnection"/>);
    /// null (and offline play) when the configured address is not one to use.</summary>
    public static LocalServerLocator? ConnectLater(Device device, HostOptions host)
    {
        var configured = host.Server ?? (Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } v ? v : null);
        if (configured != null && !IsAcceptableServer(configured))
        {
            device.Log.Error($"{ServerVariable} must be an https address (http only on this machine); playing offline");
            return null;
        }
        var (_, shared) = DesktopProgram.Folders(null);
        var locator = new LocalServerLocator(configured, shared, device.Log.Info);
        var connection = ServerConnection.Install(device, locator);
        connection.Changed += () =>
        {
            if (connection.State != ServerConnection.Phase.Connected || !device.TryGlobal<BackendServices>(out var services)) return;
            // A write made in the last frame is saved even when the program ends right after it.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => services!.Outbox.SaveDirty();
            device.Log.Info("Game server found " + DesktopProgram.SinceStart() + " ms after start");
        };
        connection.Begin();
        return locator;
    }

    /// <summary>Passwords and tickets travel to the server, so a server elsewhere must be https;
    /// plain http is only for this machine's own.</summary>
    public static bool IsAcceptableServer(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback));

    /// <summary>Creates the online services manager. The login splash logs in by the stored kind
    /// or asks; an unattended run logs in at once (as a guest on a first start).</summary>
    public static PlayFabManager LogIn(Device device, Uri server, bool loginNow)
    {
        var manager = PlayFabManager.Create(device);
        using (device.Enter())
        {
            // The same server carries the realtime rooms and the chat.
            manager.Realtime.EnableOnline(server);
            if (loginNow && !manager.LoginFlow.LoginByStoredType()) manager.Login();
        }
        return manager;
    }
}

/// <summary>The program's way to its server: the configured one, else the shared one of this
/// machine (started when none runs). The server found is kept to be closed with the program.</summary>
public sealed class LocalServerLocator(string? configured, string sharedDataDir, Action<string> log) : IGameServerLocator, IAsyncDisposable
{
    private volatile LocalServer? _server;
    public LocalServer? Server => _server;

    public async Task<Uri> LocateAsync()
    {
        var server = await LocalServer.ConnectAsync(configured, sharedDataDir, log);
        var old = _server;
        _server = server;
        // Looked for again after a loss: the server found before is given up, unless it is the same.
        if (old != null && old.Address != server.Address) await old.DisposeAsync();
        return server.Address;
    }

    public ValueTask DisposeAsync() => _server?.DisposeAsync() ?? ValueTask.CompletedTask;
}
