using System.Net;
using System.Net.Sockets;
using Brinzo.Server.Auth;
using Brinzo.Server.Chat;
using Microsoft.Extensions.Options;
using Orleans.Configuration;

namespace Brinzo.Server.Realtime;

public static class RealtimeHosting
{
    /// <summary>
    /// The realtime and chat services: an Orleans silo inside this process (rooms, the lobby and
    /// presence are grains) and this server's connection table. Needs an <see cref="IRealtimeTokens"/>.
    /// With a PostgreSQL connection string the silo joins the cluster of every node on that
    /// database (membership in its tables); without, it is one node on loopback.
    /// </summary>
    public static WebApplicationBuilder AddBrinzoRealtime(this WebApplicationBuilder builder, string? clusterDb = null)
    {
        var section = builder.Configuration.GetSection("Realtime");
        builder.Services.Configure<RealtimeOptions>(section);
        var options = section.Get<RealtimeOptions>() ?? new RealtimeOptions();
        builder.UseOrleans(silo =>
        {
            if (clusterDb == null)
            {
                // One node on loopback with no client gateway: the web server is the only caller.
                silo.UseLocalhostClustering(siloPort: options.SiloPort > 0 ? options.SiloPort : FreePort(IPAddress.Loopback), gatewayPort: 0);
                return;
            }
            var advertised = IPAddress.Parse(options.AdvertisedAddress);
            bool loopback = IPAddress.IsLoopback(advertised);
            silo.UseAdoNetClustering(o => { o.Invariant = "Npgsql"; o.ConnectionString = clusterDb; });
            silo.Configure<ClusterOptions>(o => { o.ClusterId = options.ClusterId; o.ServiceId = options.ServiceId; });
            silo.ConfigureEndpoints(advertised, options.SiloPort > 0 ? options.SiloPort : FreePort(loopback ? advertised : IPAddress.Any),
                options.GatewayPort, listenOnAnyHostAddress: !loopback);
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(options.ProbeTimeoutSeconds);
                o.NumMissedProbesLimit = options.MissedProbesLimit;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(options.TableRefreshSeconds);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(options.IAmAliveSeconds);
                o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(options.DeathVoteExpirationSeconds);
            });
        });
        if (clusterDb != null) builder.Services.AddSingleton(new ClusterDatabase(clusterDb));
        builder.Services.AddSingleton<RealtimeNode>();
        builder.Services.AddSingleton<RoomRegistry>();
        builder.Services.AddSingleton<ClusterRooms>();
        builder.Services.AddSingleton<RealtimeEndpoints>();
        builder.Services.AddHostedService<LostNodeWatch>();
        return builder;
    }

    /// <summary>Maps the realtime service at /realtime and the chat service at /chat.</summary>
    public static WebApplication MapBrinzoRealtime(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<IOptions<RealtimeOptions>>().Value;
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(options.KeepAliveSeconds) });
        var endpoints = app.Services.GetRequiredService<RealtimeEndpoints>();
        app.Map(Protocol.RealtimeOps.RealtimePath, endpoints.RealtimeAsync);
        app.Map(Protocol.RealtimeOps.ChatPath, endpoints.ChatAsync);
        return app;
    }

    private static int FreePort(IPAddress on)
    {
        using var l = new TcpListener(on, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>Present when this server is a node of a cluster on that database.</summary>
internal sealed record ClusterDatabase(string ConnectionString);

internal sealed class RealtimeEndpoints
{
    private readonly RealtimeNode _node;
    private readonly IGrainFactory _grains;
    private readonly IServiceProvider _services;
    private readonly RealtimeOptions _options;
    private readonly ILogger _log;
    private readonly ConnectionTable _realtimeUsers = new();
    private readonly ConnectionTable _chatUsers = new();
    private readonly TokenBuckets _budgets;
    private readonly ISharedBudgets _shared;
    private readonly IFriendships _friendships;

    public RealtimeEndpoints(RealtimeNode node, IGrainFactory grains, IServiceProvider services,
        IOptions<RealtimeOptions> options, ILogger<RealtimeEndpoints> log)
    {
        _node = node; _grains = grains; _services = services; _options = options.Value; _log = log;
        _budgets = new TokenBuckets(services.GetService<TimeProvider>() ?? TimeProvider.System);
        // With a database the budgets of the whole service come from it; alone, this process holds them.
        _shared = services.GetService<ISharedBudgets>() ?? new LocalBudgets(new TokenBuckets(services.GetService<TimeProvider>() ?? TimeProvider.System));
        _friendships = services.GetService<IFriendships>() ?? new NoFriendships();
    }

    /// <summary>Budgets of players and addresses now held (each entry is dropped once its budget is full again).</summary>
    internal int BudgetEntries => _budgets.Count;

    private ConnectionContext Context(HttpContext ctx, System.Net.WebSockets.WebSocket ws) => new(
        new WsPeer(_node.NextConnectionId(), ws, _options.SendQueueBytes, _log), _node, _grains, Tokens, _options, _budgets, _shared,
        AddressKey.Of(ctx.Connection.RemoteIpAddress), _log);

    private IRealtimeTokens Tokens => _services.GetRequiredService<IRealtimeTokens>();

    public async Task RealtimeAsync(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest) { ctx.Response.StatusCode = StatusCodes.Status400BadRequest; return; }
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        using var counted = _services.GetService<ServerMetrics>()?.Connected(chat: false);
        await new RealtimeConnection(Context(ctx, ws), _realtimeUsers).RunAsync();
    }

    public async Task ChatAsync(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest) { ctx.Response.StatusCode = StatusCodes.Status400BadRequest; return; }
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        using var counted = _services.GetService<ServerMetrics>()?.Connected(chat: true);
        await new ChatConnection(Context(ctx, ws), _chatUsers, _friendships).RunAsync();
    }
}
