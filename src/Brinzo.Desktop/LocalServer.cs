using Brinzo.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brinzo.Desktop;

/// <summary>
/// Finds the backend for this copy of the game: the configured address; else the server another
/// copy on this machine started and recorded, when it still answers; else a new one started
/// here, in-process, on a free loopback port with its database in the user's data folder.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    public const string AddressFileName = "server-address.txt";
    public Uri Address { get; }
    /// <summary>The server this copy runs itself; null when it uses another's.</summary>
    public BrinzoServerHandle? Handle { get; }
    private readonly string? _addressFile;
    private volatile bool _stopRequested;

    /// <summary>The in-process server took a stop signal (SIGTERM, Ctrl+C) for the whole program.</summary>
    public bool StopRequested => _stopRequested;

    private LocalServer(Uri address, BrinzoServerHandle? handle, string? addressFile)
    {
        Address = address;
        Handle = handle;
        _addressFile = addressFile;
        // The server's host keeps the process alive on a stop signal; the game must end too.
        handle?.Services.GetService<IHostApplicationLifetime>()?.ApplicationStopping.Register(() => _stopRequested = true);
    }

    public static async Task<LocalServer> ConnectAsync(string? configured, string sharedDataDir, Action<string> log)
    {
        if (configured != null) return new LocalServer(new Uri(configured), null, null);
        var file = Path.Combine(sharedDataDir, AddressFileName);
        if (ReadRecorded(file) is { } recorded)
        {
            if (await AnswersAsync(recorded)) { log("Using the server of another copy at " + recorded); return new LocalServer(recorded, null, null); }
            log("The recorded server at " + recorded + " does not answer; starting a new one");
            try { File.Delete(file); } catch (IOException) { }
        }

        Directory.CreateDirectory(Path.Combine(sharedDataDir, "server"));
        var handle = await BrinzoServer.StartAsync(new BrinzoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Db = Path.Combine(sharedDataDir, "server", "brinzo-server.db"),
            Logging = b => b.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole(o => o.SingleLine = true),
        });
        var tmp = file + ".tmp";
        await File.WriteAllTextAsync(tmp, handle.Address.AbsoluteUri);
        File.Move(tmp, file, overwrite: true);
        log("Started the game server at " + handle.Address);
        return new LocalServer(handle.Address, handle, file);
    }

    /// <summary>Only a loopback address is taken from the file: it is this machine's own server.</summary>
    private static Uri? ReadRecorded(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            return Uri.TryCreate(File.ReadAllText(file).Trim(), UriKind.Absolute, out var u) && u.IsLoopback && u.Scheme == Uri.UriSchemeHttp ? u : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static async Task<bool> AnswersAsync(Uri server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try { return (await http.GetStringAsync(new Uri(server, "health"))).Trim() == "ok"; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
    }

    public async ValueTask DisposeAsync()
    {
        if (Handle == null) return;
        // Leave no address behind that nobody will answer (unless another copy recorded its own since).
        try { if (_addressFile != null && ReadRecorded(_addressFile) == Address) File.Delete(_addressFile); } catch (IOException) { }
        await Handle.DisposeAsync();
    }
}
