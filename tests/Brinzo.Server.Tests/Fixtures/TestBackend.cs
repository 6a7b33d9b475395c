/*
 * Runs a server for a test in its own process and drives it over HTTP. StartAsync picks a SQLite
 * path or a new PostgreSQL database, starts the server on a ManualClock and wraps both;
 * SecondNodeAsync starts another server on the same database and clock. The call helpers serialize
 * a request, send it through the shared HttpClient and return a Reply, which the test then turns
 * into a typed result with As or checks as a refusal with IsError. Since a refusal comes back as
 * data, a test sees it only by calling one of these.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brinzo.Protocol;
using Brinzo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Server.Tests.Fixtures;

/// <summary>The answer to one call: status, the error when refused, the raw body.</summary>
public sealed record Reply(HttpStatusCode Status, string Body)
{
    /// <summary>
    /// Null for status 200, otherwise the body parsed anew at each read; an error body that is not
    /// JSON makes this throw.
    /// </summary>
    public ErrorResponse? Error => (int)Status == 200 ? null : JsonSerializer.Deserialize<ErrorResponse>(Body, Wire.Json);
    public T As<T>()
    {
        Assert.True((int)Status == 200, $"expected success, got {(int)Status}: {Body}");
        return JsonSerializer.Deserialize<T>(Body, Wire.Json)!;
    }
    /// <summary>
    /// The status is compared first, so that a mismatch reports the whole body before any parsing.
    /// The name and the number in the body must then both agree with the same enum member.
    /// </summary>
    public void IsError(BackendErrorCode code, int status)
    {
        Assert.True((int)Status == status, $"expected {status} {code}, got {(int)Status}: {Body}");
        Assert.Equal(code.ToString(), Error!.Error);
        Assert.Equal((int)code, Error.ErrorCode);
        Assert.False(string.IsNullOrWhiteSpace(Error.ErrorMessage));
    }
}

/// <summary>The real server on a loopback port with a fresh SQLite file or PostgreSQL database.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string Title = "LB7K2";
    public BrinzoServerHandle Server { get; }
    public HttpClient Http { get; }
    public ManualClock Clock { get; }
    public string Database { get; }
    /// <summary>
    /// Set only on the instance that chose a temporary SQLite directory. It is null for PostgreSQL
    /// and for second nodes, which keeps DisposeAsync from deleting a database another instance
    /// still uses.
    /// </summary>
    private readonly string? _dir;

    private TestBackend(BrinzoServerHandle server, ManualClock clock, string database, string? dir)
    {
        Server = server; Clock = clock; Database = database; _dir = dir;
        Http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
    }

    public IDb Db => Server.Services.GetRequiredService<IDb>();

    /// <summary>Rate limits are raised unless the test sets its own settings; the hash cost stays at the default.</summary>
    public static async Task<TestBackend> StartAsync(string kind, ServerSettings? settings = null)
    {
        string? dir = null;
        string database;
        if (kind == "postgres") database = PostgresCluster.Shared.NewDatabase();
        else
        {
            // Only the path is chosen here; this method does not create the directory. The eight
            // random hex digits keep tests running side by side out of each other's files.
            dir = Path.Combine(Path.GetTempPath(), "brinzo-test-" + Guid.NewGuid().ToString("N")[..8]);
            database = Path.Combine(dir, "server.db");
        }
        var clock = new ManualClock();
        settings ??= new ServerSettings().WithRaisedLimits();
        // Orders are the sandbox's unless a test says otherwise ("none": a closed shop).
        settings.PaymentProvider ??= Economy.PaymentProviders.Sandbox;
        var server = await BrinzoServer.StartAsync(new BrinzoServerOptions
        {
            Db = database,
            Settings = settings,
            Clock = clock,
            Logging = _ => { },
        });
        return new TestBackend(server, clock, database, dir);
    }

    /// <summary>Another server on this one's database and clock, as a second node of the service
    /// would be; its disposal leaves the database to this one.</summary>
    public async Task<TestBackend> SecondNodeAsync(ServerSettings settings)
    {
        settings.PaymentProvider ??= Economy.PaymentProviders.Sandbox;
        var server = await BrinzoServer.StartAsync(new BrinzoServerOptions { Db = Database, Settings = settings, Clock = Clock, Logging = _ => { } });
        return new TestBackend(server, Clock, Database, null);
    }

    public async Task<Reply> PostRawAsync(string path, HttpContent content, string? ticket = null)
    {
        // Without its leading slash the path is resolved relative to BaseAddress. Disposing the
        // request disposes the content too, so a caller cannot send the same content twice.
        using var req = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = content };
        if (ticket is not null) req.Headers.Add(BackendOperations.TicketHeader, ticket);
        using var resp = await Http.SendAsync(req);
        return new Reply(resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    public Task<Reply> CallAsync(string operation, object request, string? ticket = null) =>
        PostRawAsync(BackendOperations.Prefix + operation,
            new StringContent(JsonSerializer.Serialize(request, request.GetType(), Wire.Json), Encoding.UTF8, "application/json"), ticket);

    /// <summary>
    /// Without an id a random one is used, giving a new player; passing the same id again logs in
    /// to the same account under a new session.
    /// </summary>
    public async Task<LoginResult> GuestAsync(string? customId = null) =>
        (await CallAsync(BackendOperations.LoginWithCustomID,
            new LoginWithCustomIDRequest { TitleId = Title, CustomId = customId ?? Guid.NewGuid().ToString(), CreateAccount = true })).As<LoginResult>();

    public async Task<long> WriteAsync(string ticket, Dictionary<string, string?> data, string permission = UserDataPermission.Public) =>
        (await CallAsync(BackendOperations.UpdateUserData, new UpdateUserDataRequest { Data = data, Permission = permission }, ticket))
        .As<UpdateUserDataResult>().DataVersion;

    public async Task<GetUserDataResult> ReadAsync(string ticket, string? playFabId = null) =>
        (await CallAsync(BackendOperations.GetUserData, new GetUserDataRequest { PlayFabId = playFabId }, ticket)).As<GetUserDataResult>();

    public async Task<SocialSession> SocialSignUpAsync(string name)
    {
        var r = await PostRawAsync(SocialRoutes.SignUp, JsonContent(new SocialSignUpRequest { Name = name }));
        return r.As<SocialSession>();
    }

    public async Task<Reply> SocialAsync(HttpMethod method, string path, string token, object? body = null)
    {
        using var req = new HttpRequestMessage(method, path.TrimStart('/'));
        // The token goes on the request and not on the shared client, so one test can act as
        // several people in turn.
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) req.Content = JsonContent(body);
        using var resp = await Http.SendAsync(req);
        return new Reply(resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    public static StringContent JsonContent(object body) =>
        new(JsonSerializer.Serialize(body, body.GetType(), Wire.Json), Encoding.UTF8, "application/json");

    public async ValueTask DisposeAsync()
    {
        // The order matters: the client goes first, then the server, which may hold the SQLite
        // file open, and the directory last. A directory that still cannot be deleted for an
        // IOException is left behind without failing the test.
        Http.Dispose();
        await Server.DisposeAsync();
        if (_dir is not null) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

public static class Kinds
{
    /// <summary>
    /// These strings reach StartAsync as its kind, where only the exact text "postgres" selects
    /// PostgreSQL and anything else gives SQLite.
    /// </summary>
    public static TheoryData<string> Both => new() { "sqlite", "postgres" };
}
