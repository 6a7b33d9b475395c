using Brinzo.Engine;
using Brinzo.Protocol;

namespace Brinzo.Platform.Backend;

/// <summary>The backend services of one device: the client, the queue of unsent data writes and
/// the picture fetcher. Installed once by the program (or a test) before the game logs in.</summary>
public sealed class BackendServices : IDisposable
{
    public IBackendClient Client { get; }
    public UserDataOutbox Outbox { get; }
    public PictureFetcher Pictures { get; }
    /// <summary>The social network the player signs in to; the server's own provider by default.</summary>
    public Brinzo.Platform.Social.ISocialNetwork? Social { get; set; }

    public BackendServices(IBackendClient client, UserDataOutbox outbox, PictureFetcher pictures)
    {
        Client = client;
        Outbox = outbox;
        Pictures = pictures;
    }

    /// <summary>The current device's services, or null when none were installed (offline).</summary>
    public static BackendServices? Current => Device.CurrentOrNull is { } d && d.TryGlobal<BackendServices>(out var s) ? s : null;

    /// <summary>Connects a device to the server at the address. Pictures of other players are
    /// fetched only from the server's own picture endpoint and the extra prefixes given.</summary>
    public static BackendServices Install(Device device, Uri server, IEnumerable<Uri>? extraPictureOrigins = null)
    {
        var client = new HttpBackendClient(server, device.Dispatcher);
        var outbox = new UserDataOutbox(device, client, device.DataDir == null ? null : Path.Combine(device.DataDir, "outbox"));
        var allowed = new List<Uri> { new(client.BaseAddress, SocialRoutes.Picture.TrimStart('/')) };
        if (extraPictureOrigins != null) allowed.AddRange(extraPictureOrigins);
        var services = new BackendServices(client, outbox, new PictureFetcher(device.Dispatcher, allowed))
        {
            Social = new Brinzo.Platform.Social.ProviderSocialNetwork(client.BaseAddress, device.Dispatcher, device.Log, Brinzo.Platform.Social.SystemBrowser.FromEnvironment()),
        };
        device.SetGlobal(services);
        return services;
    }

    public void Dispose()
    {
        Outbox.SaveDirty();
        (Client as IDisposable)?.Dispose();
        Pictures.Dispose();
        (Social as IDisposable)?.Dispose();
    }
}
