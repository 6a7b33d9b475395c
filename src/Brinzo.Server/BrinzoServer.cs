using System.Text.Json;
using Brinzo.Server.Api;
using Brinzo.Server.Auth;
using Brinzo.Server.Realtime;
using Brinzo.Server.Social;
using Brinzo.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Brinzo.Server;

public sealed class BrinzoServerOptions
{
    /// <summary>Where to listen; port 0 picks a free one (see <see cref="BrinzoServerHandle.Address"/>).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";
    /// <summary>A SQLite file path, or a PostgreSQL connection string.</summary>
    public string Db { get; set; } = "brinzo-server.db";
    public ServerSettings Settings { get; set; } = new();
    /// <summary>A JSON object of title data keys and text values loaded into the database at start.</summary>
    public string? TitleDataFile { get; set; }
    /// <summary>The clock of expiries and rate windows; the system clock unless a test sets one.</summary>
    public TimeProvider? Clock { get; set; }
    /// <summary>Replaces the default logging (console, framework messages from warnings up).</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }
    public string[] Args { get; set; } = [];
    /// <summary>Who takes the money for coin and gem orders; unset, the one <see cref="ServerSettings.PaymentProvider"/> names.</summary>
    public Economy.IPaymentProvider? Payments { get; set; }
    /// <summary>Read <see cref="Settings"/> from the "Brinzo" configuration section (appsettings.json,
    /// Brinzo__Name environment variables, --Brinzo:Name=value arguments) over the given values.</summary>
    public bool BindSettings { get; set; }
    /// <summary>The process's stop signal (SIGTERM, Ctrl+C) drains the node before it stops; for the
    /// server as a program of its own, not for a host that embeds it.</summary>
    public bool DrainOnStopSignal { get; set; }
}

/// <summary>A running server. Disposing it stops it and closes its database.</summary>
public sealed class BrinzoServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    internal BrinzoServerHandle(WebApplication app, Uri address) { _app = app; Address = address; }

    /// <summary>The bound base address, e.g. http://127.0.0.1:41234/.</summary>
    public Uri Address { get; }
    public IServiceProvider Services => _app.Services;
    public ServerActivity Activity => _app.Services.GetRequiredService<ServerActivity>();
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);
    /// <summary>This node's name, as <c>operator drain</c> takes it.</summary>
    public string NodeName => _app.Services.GetRequiredService<NodeDrain>().Name;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        var db = _app.Services.GetRequiredService<IDb>();
        // The rooms are gone with the silo: the staked matches they held end here, stakes given back.
        try { await _app.Services.GetRequiredService<Economy.LostMatches>().RefundNodeAsync(_app.Services.GetRequiredService<ServerNode>().Id); }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            _app.Services.GetRequiredService<ILogger<BrinzoServerHandle>>().LogWarning("Stakes of this node's open matches not given back at stop: {Error}; the next start does", e.Message);
        }
        await _app.DisposeAsync();
        await db.DisposeAsync();
    }
}

public static class BrinzoServer
{
    /// <summary>Starts the backend (HTTP API, social identity, reset page) and returns once it listens.</summary>
    public static async Task<BrinzoServerHandle> StartAsync(BrinzoServerOptions options, CancellationToken ct = default)
    {
        // A free port is picked before it is bound, so another process can take it in between
        // (many servers start at once in a test run); a fresh pick then succeeds.
        for (int attempt = 1; ; attempt++)
        {
            try { return await StartOnceAsync(options, ct); }
            catch (Exception e) when (attempt < 5 && IsAddressInUse(e)) { }
        }
    }

    private static bool IsAddressInUse(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is Microsoft.AspNetCore.Connections.AddressInUseException
                || e is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }) return true;
        return false;
    }

    private static async Task<BrinzoServerHandle> StartOnceAsync(BrinzoServerOptions options, CancellationToken ct)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = options.Args,
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(BrinzoServer).Assembly.GetName().Name,
        });
        builder.WebHost.UseUrls(options.Urls);
        if (options.BindSettings) builder.Configuration.GetSection("Brinzo").Bind(options.Settings);
        if (options.Settings.Smtp.Problem() is { } smtpProblem) throw new InvalidOperationException("Mail server settings: " + smtpProblem);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = Math.Max(1 << 20, options.Settings.MaxRequestBytes + 1L);
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.AddServerHeader = false;
        });
        builder.Logging.ClearProviders();
        if (options.Logging is { } configure) configure(builder.Logging);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // Framework request logs carry query strings (the reset link holds a token), so they stay quiet.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The in-process silo and its retry library narrate every placement at information level.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);

        var db = DbFactory.Create(options.Db);
        try
        {
            await Schema.MigrateAsync(db);
            if (options.TitleDataFile is { } file) await Operator.LoadTitleDataAsync(db, file);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }

        var s = builder.Services;
        s.AddSingleton<ServerMetrics>();
        s.AddSingleton<IDb>(sp => new TimedDb(db, sp.GetRequiredService<ServerMetrics>()));
        s.AddSingleton(options.Settings);
        s.AddSingleton(options.Clock ?? TimeProvider.System);
        s.AddSingleton<RateLimiter>();
        s.AddSingleton<SharedLimits>();
        s.AddSingleton<ISharedBudgets>(sp => sp.GetRequiredService<SharedLimits>());
        s.AddSingleton<AccountStore>();
        s.AddSingleton<PlayerDataStore>();
        s.AddSingleton<FriendStore>();
        s.AddSingleton<Chat.IFriendships, Chat.StoredFriendships>();
        s.AddSingleton<SocialStore>();
        s.AddSingleton<PublicAddress>();
        s.AddHostedService<Pruner>();
        s.AddSingleton<OutboxStore>();
        s.AddHostedService<Mail.RecoveryMailSender>();
        s.AddSingleton<EconomyStore>();
        s.AddSingleton<MatchLedger>();
        s.AddSingleton<MatchHistoryStore>();
        s.AddSingleton<RewardStore>();
        s.AddSingleton<SocialIdentity>();
        s.AddSingleton(options.Payments ?? Economy.PaymentProviders.FromSetting(options.Settings.PaymentProvider));
        s.AddSingleton<ClientApi>();
        s.AddSingleton<OperatorStore>();
        s.AddSingleton<Operations.OperatorConsole>();
        s.AddSingleton<IRealtimeTokens, RealtimeTokens>();

        s.AddSingleton<ServerNode>();
        s.AddSingleton<Economy.LostMatches>();
        bool cluster = DbFactory.IsPostgres(options.Db);
        builder.AddBrinzoRealtime(cluster ? options.Db : null);
        // A cluster names its live nodes from its membership; alone, this node is the only one.
        if (cluster) s.TryAddSingleton<Economy.IAliveNodes, Economy.MembershipAliveNodes>();
        else s.TryAddSingleton<Economy.IAliveNodes, Economy.SoleNode>();
        MetricsEndpoint.Add(builder);

        s.AddSingleton<NodeDrain>();
        s.AddHostedService(sp => sp.GetRequiredService<NodeDrain>());
        if (options.DrainOnStopSignal) s.AddSingleton<IHostLifetime, DrainOnSignalLifetime>();

        s.AddSingleton<ServerActivity>();
        var app = builder.Build();
        var activity = app.Services.GetRequiredService<ServerActivity>();
        app.Use((ctx, next) => activity.Track(ctx, next));
        ClientApi.Map(app);
        SocialIdentity.Map(app);
        SignInPage.Map(app);
        ResetPage.Map(app);
        Operations.OperatorConsole.Map(app);
        // A draining node says so, for the load balancer to send it no new players.
        app.MapGet("/health", (RealtimeNode node) => node.Draining ? Results.Text("draining", statusCode: StatusCodes.Status503ServiceUnavailable) : Results.Text("ok"));
        MetricsEndpoint.Map(app);
        app.MapBrinzoRealtime();

        try
        {
            // Matches whose room died with an earlier run (a crash, a kill) are given back before anyone plays.
            var alive = await app.Services.GetRequiredService<Economy.IAliveNodes>().AliveAsync(ct);
            await app.Services.GetRequiredService<Economy.LostMatches>().RefundAllButAsync(alive, ct);
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            await db.DisposeAsync();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BrinzoServerHandle(app, new Uri(bound.Replace("://[::]", "://localhost").Replace("://0.0.0.0", "://127.0.0.1").TrimEnd('/') + "/"));
    }
}
