using System.Net;
using Brinzo.Server.Auth;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Brinzo.Server;

/// <summary>
/// /metrics in the Prometheus text format: this server's own figures, the ASP.NET Core request
/// and Kestrel connection figures and the silo's. The figures hold no player data, but they show
/// how busy the service is: loopback callers read them, others only with the metrics token.
/// </summary>
internal static class MetricsEndpoint
{
    public const string Path = "/metrics";

    public static void Add(WebApplicationBuilder builder)
    {
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("brinzo-server"))
            .WithMetrics(m => m
                .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", OrleansMeter)
                .AddView(SiloFigure)
                .AddPrometheusExporter());
    }

    private const string OrleansMeter = "Microsoft.Orleans";

    /// <summary>
    /// The silo's instruments come without descriptions, and a few in milliseconds or megabytes:
    /// a view can name and describe a stream but not rescale it, so those few are left out (the
    /// server's own call durations and grain count stand in for them) and the rest are described.
    /// </summary>
    private static MetricStreamConfiguration? SiloFigure(System.Diagnostics.Metrics.Instrument instrument)
    {
        if (instrument.Meter.Name != OrleansMeter) return null;
        if (instrument.Unit is { Length: > 0 } unit && unit is not ("s" or "By") && !unit.StartsWith('{')) return MetricStreamConfiguration.Drop;
        if (!string.IsNullOrEmpty(instrument.Description)) return null;
        return new MetricStreamConfiguration { Description = "Orleans silo figure " + instrument.Name };
    }

    public static void Map(WebApplication app)
    {
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        var workingSet = app.Services.GetService<Orleans.Runtime.IActivationWorkingSet>();
        if (workingSet != null) metrics.GrainCounter = () => workingSet.Count;
        var settings = app.Services.GetRequiredService<ServerSettings>();
        // Routing serves the exporter at /metrics/ and in any case too: the whole segment is guarded.
        app.UseWhen(ctx => ctx.Request.Path.StartsWithSegments(Path, StringComparison.OrdinalIgnoreCase), branch => branch.Use(async (ctx, next) =>
        {
            if (!MayRead(ctx, settings.MetricsToken))
            {
                ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
                await ctx.Response.WriteAsync("The metrics are read from this machine or with the metrics token.\n");
                return;
            }
            await next();
        }));
        app.MapPrometheusScrapingEndpoint(Path);
    }

    internal static bool MayRead(HttpContext ctx, string? token)
    {
        if (ctx.Connection.RemoteIpAddress is { } a && IPAddress.IsLoopback(a)) return true;
        if (string.IsNullOrEmpty(token)) return false;
        var header = ctx.Request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        return header.StartsWith(bearer, StringComparison.Ordinal) && Secrets.SameText(header[bearer.Length..], token);
    }
}
