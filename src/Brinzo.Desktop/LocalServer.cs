using System.ComponentModel;
using Brinzo.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brinzo.Desktop;

/// <summary>
/// Finds the backend for this copy of the game: the configured address; else the shared server
/// of this machine recorded by whichever copy started it, when it still answers; else a new
/// shared server process (<see cref="SharedServer"/>) started now, which outlives this copy while
/// others use it. Only if that process cannot start does a server run inside this copy.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    public const string AddressFileName = "server-address.txt";
    public const string LockFileName = "server.lock";
    /// <summary>How long a copy waits for the shared server it started to answer.</summary>
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    public Uri Address { get; }
    /// <summary>The server this copy runs inside itself; null when it uses the shared one.</summary>
    public BrinzoServerHandle? Handle { get; }
    /// <summary>The shared server process this copy started; null when it found one running.</summary>
    public int? StartedProcessId { get; private init; }
    private readonly string? _addressFile;
    private volatile bool _stopRequested;
    private readonly CancellationTokenSource? _keepAlive;

    /// <summary>The in-process server took a stop signal (SIGTERM, Ctrl+C) for the whole program.</summary>
    public bool StopRequested => _stopRequested;

    private LocalServer(Uri address, BrinzoServerHandle? handle, string? addressFile, bool shared = false)
    {
        Address = address;
        Handle = handle;
        _addressFile = addressFile;
        if (shared)
        {
            // The shared server ends when nobody has been connected for its idle time; a copy
            // that sits at its login screen (no connection yet) is still using it.
            _keepAlive = new CancellationTokenSource();
            _ = KeepAliveAsync(address, TimeSpan.FromSeconds(Math.Max(0.5, SharedServer.IdleSeconds / 3)), _keepAlive.Token);
        }
        // The server's host keeps the process alive on a stop signal; the game must end too.
        handle?.Services.GetService<IHostApplicationLifetime>()?.ApplicationStopping.Register(() => _stopRequested = true);
    }

    public static async Task<LocalServer> ConnectAsync(string? configured, string sharedDataDir, Action<string> log)
    {
        if (configured != null) return new LocalServer(new Uri(configured), null, null);
        Directory.CreateDirectory(sharedDataDir);
        var file = Path.Combine(sharedDataDir, AddressFileName);
        // One copy at a time looks and starts: two copies starting together share one server.
        using var gate = await LockAsync(Path.Combine(sharedDataDir, LockFileName));
        if (ReadRecorded(file) is { } recorded)
        {
            if (await AnswersAsync(recorded)) { log("Using the shared game server at " + recorded); return new LocalServer(recorded, null, null, shared: true); }
            log("The recorded server at " + recorded + " does not answer; starting a new one");
            try { File.Delete(file); } catch (IOException) { }
        }

        if (await StartSharedAsync(sharedDataDir, file, log) is { } shared) return shared;

        Directory.CreateDirectory(SharedServer.ServerDir(sharedDataDir));
        var handle = await BrinzoServer.StartAsync(new BrinzoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Settings = new ServerSettings { PaymentProvider = Brinzo.Server.Economy.PaymentProviders.Sandbox },
                Db = Path.Combine(SharedServer.ServerDir(sharedDataDir), "brinzo-server.db"),
            Logging = b => b.SetMinimumLevel(LogLevel.Warning),
        });
        await WriteAddress(file, handle.Address);
        log("Started the game server inside this copy at " + handle.Address);
        return new LocalServer(handle.Address, handle, file);
    }

    private static async Task<LocalServer?> StartSharedAsync(string sharedDataDir, string file, Action<string> log)
    {
        System.Diagnostics.Process process;
        try { process = SharedServer.Launch(sharedDataDir, SharedServer.IdleSeconds); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log("The shared game server could not be started (" + e.Message + "); running one inside this copy");
            return null;
        }
        using (process)
        {
            var deadline = DateTime.UtcNow + StartTimeout;
            while (DateTime.UtcNow < deadline && !(process.HasExited && process.ExitCode != 0))
            {
                if (ReadRecorded(file) is { } address && await AnswersAsync(address))
                {
                    int? pid = int.TryParse(ReadText(SharedServer.PidFile(sharedDataDir)), out var p) ? p : null;
                    log($"Started the shared game server at {address} (process {pid})");
                    return new LocalServer(address, null, null, shared: true) { StartedProcessId = pid };
                }
                await Task.Delay(100);
            }
            log(process.HasExited
                ? $"The shared game server ended at start (exit code {process.ExitCode}; see its server.log); running one inside this copy"
                : "The shared game server did not answer in time; running one inside this copy");
            try { if (!process.HasExited) process.Kill(); } catch (InvalidOperationException) { }
            return null;
        }
    }

    private static async Task<FileStream> LockAsync(string path)
    {
        var deadline = DateTime.UtcNow + StartTimeout + TimeSpan.FromSeconds(10);
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < deadline) { await Task.Delay(100); }
        }
    }

    internal static async Task WriteAddress(string file, Uri address)
    {
        var tmp = file + ".tmp";
        await File.WriteAllTextAsync(tmp, address.AbsoluteUri);
        File.Move(tmp, file, overwrite: true);
    }

    /// <summary>Removes the recorded address if it still names this server (another may have recorded its own since).</summary>
    internal static void ForgetAddress(string file, Uri address)
    {
        try { if (ReadRecorded(file) == address) File.Delete(file); } catch (IOException) { }
    }

    private static string ReadText(string file)
    {
        try { return File.ReadAllText(file).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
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

    private static async Task KeepAliveAsync(Uri server, TimeSpan every, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(every, stop);
                await AnswersAsync(server);
            }
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        if (_keepAlive != null) { await _keepAlive.CancelAsync(); _keepAlive.Dispose(); }
        if (Handle == null) return;
        if (_addressFile != null) ForgetAddress(_addressFile, Address);
        await Handle.DisposeAsync();
    }
}
