/*
 * Starts a game server in the test's process before each test and removes it with its database
 * afterwards. Derived tests pass Server.Address to the programs they start, reach into
 * Server.Services to prepare data, and use Call to act as another player.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Brinzo.Protocol;
using Brinzo.Server;

namespace Brinzo.Window.Tests;

/// <summary>A real game server on loopback with a SQLite file of its own, for tests whose
/// programs log in to it; <see cref="Call{T}"/> speaks to it as another player's device would.</summary>
public abstract class LoopbackServerTest : IAsyncLifetime
{
    protected static readonly HttpClient Http = new();
    private readonly string _db = Path.Combine(Path.GetTempPath(), "brinzo-window-" + Guid.NewGuid().ToString("N") + ".db");
    protected BrinzoServerHandle Server { get; private set; } = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only from Server.Address
    /// after the start.
    /// </summary>
    public async Task InitializeAsync() => Server = await BrinzoServer.StartAsync(new BrinzoServerOptions
    {
        Urls = "http://127.0.0.1:0",
        Db = _db,
        Settings = new ServerSettings { PasswordIterations = 1000, PaymentProvider = "sandbox" }.WithRaisedLimits(),
        Logging = _ => { },
    });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        // SQLite may leave the -wal and -shm files beside the database; File.Delete accepts a
        // missing one. The server is disposed first so that it no longer holds them.
        foreach (var f in new[] { _db, _db + "-wal", _db + "-shm" }) File.Delete(f);
    }

    protected async Task<T> Call<T>(string op, object request, string? ticket = null)
    {
        // The runtime type is passed because request is declared as object.
        using var msg = new HttpRequestMessage(HttpMethod.Post, new Uri(Server.Address, "Client/" + op)) { Content = JsonContent.Create(request, request.GetType(), options: Wire.Json) };
        if (ticket != null) msg.Headers.Add(BackendOperations.TicketHeader, ticket);
        using var r = await Http.SendAsync(msg);
        var body = await r.Content.ReadAsStringAsync();
        Assert.True(r.IsSuccessStatusCode, op + ": " + body);
        return JsonSerializer.Deserialize<T>(body, Wire.Json)!;
    }
}
