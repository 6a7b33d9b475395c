/*
 * Forwards two partial hooks of the server class to the realtime extension methods.
 */
using Brinzo.Server.Realtime;

namespace Brinzo.Server;

public static partial class BrinzoServer
{
    static partial void AddRealtime(WebApplicationBuilder builder) => builder.AddBrinzoRealtime();
    static partial void MapRealtime(WebApplication app) => app.MapBrinzoRealtime();
}
