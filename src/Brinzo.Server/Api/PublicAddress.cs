using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Brinzo.Server.Api;

/// <summary>
/// The base of every absolute address the server hands out (links in mails, pictures): the
/// configured public address, else the bound one. Never the request's Host header, which the
/// caller chooses.
/// </summary>
public sealed class PublicAddress(ServerSettings settings, IServer server)
{
    public string BaseUrl
    {
        get
        {
            if (!string.IsNullOrEmpty(settings.PublicBaseUrl)) return settings.PublicBaseUrl.TrimEnd('/');
            var bound = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1";
            return bound.Replace("://[::]", "://localhost").Replace("://0.0.0.0", "://127.0.0.1").Replace("://+", "://localhost").Replace("://*", "://localhost").TrimEnd('/');
        }
    }
}
