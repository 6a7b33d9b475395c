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
            manager.EnableOnline(server);
            if (loginNow && !manager.LoginByStoredType()) manager.Login();
        }
        return manager;
    }
}
