/*
 * Drives a real test backend over HTTP and realtime connections, then reads the text it serves at
 * "metrics" and checks counters, format and access. The first two tests produce traffic, poll the
 * scrape until its figures appear, and then assert on that one text. Series finds a value in the
 * text by metric name and labels, and ConnectAsync and Until bring realtime clients to a known
 * state. The last two tests cover who may read the metrics, once through a running server and once
 * by calling the access check directly.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Brinzo.Platform.Realtime;
using Brinzo.Protocol;
using Brinzo.Server.Tests.Fixtures;
using Microsoft.AspNetCore.Http;

namespace Brinzo.Server.Tests;

public class MetricsTests
{
    [Fact]
    public async Task Metrics_count_logins_connections_rooms_events_and_latencies_of_this_node_without_player_data()
    {
        // The node name must stay the one Series adds to its wanted labels; under another name
        // each lookup would return null.
        await using var b = await TestBackend.StartAsync("sqlite", new ServerSettings { NodeName = "node-m" }.WithRaisedLimits());
        var ann = await b.GuestAsync();
        var bob = await b.GuestAsync();
        (await b.CallAsync(BackendOperations.LoginWithCustomID, new LoginWithCustomIDRequest { TitleId = "WRONG", CustomId = "x", CreateAccount = true }))
            .IsError(BackendErrorCode.InvalidTitleId, 400);
        // A made-up operation name must not become a label of its own.
        await b.CallAsync("Probe" + ann.PlayFabId, new { });

        var a = await ConnectAsync(b, ann);
        var c = await ConnectAsync(b, bob);
        Assert.True(a.CreateRoom("metrics-room", new RoomOptions { MaxPlayers = 2 }));
        await Until(() => a.InRoom, "the room created", a);
        Assert.True(c.JoinRoom("metrics-room"));
        await Until(() => c.InRoom && a.CurrentRoom!.PlayerCount == 2, "both in the room", a, c);
        int received = 0;
        c.AddEventHandler((_, _, _) => received++);
        // Only the second client counts what arrives, so three raised events must give exactly
        // three received and three relayed.
        for (int i = 0; i < 3; i++) Assert.True(a.RaiseEvent(100, i));
        await Until(() => received == 3, "three events relayed", a, c);

        // A call's figures are recorded as its answer goes out: the scrape waits until the last login shows.
        var text = await b.Http.GetStringAsync("metrics");
        // Captures the variable text, not its value, so each new scrape assigned in the loop below
        // is what the next call examines. A series that is not there yet reads as null, which
        // equals no number and keeps the loop going.
        bool Settled() =>
            Series(text, "brinzo_request_duration_seconds_count{operation=\"GetPhotonAuthenticationToken\",status=\"200\"}") == 2
            && Series(text, "brinzo_logins_total{kind=\"LoginWithCustomID\",outcome=\"ok\"}") == 2
            && Series(text, "brinzo_logins_total{kind=\"LoginWithCustomID\",outcome=\"refused\"}") == 1
            && Series(text, "brinzo_request_duration_seconds_count{operation=\"unknown\",status=\"404\"}") == 1;
        // Running out of time does not throw here. The loop just ends, and the assertions below
        // then fail on the particular series that is missing or wrong.
        for (var end = DateTime.UtcNow.AddSeconds(300); !Settled() && DateTime.UtcNow < end; await Task.Delay(20))
            text = await b.Http.GetStringAsync("metrics");
        // Tells a missing series from one that reads 0 and puts the whole scrape into the failure
        // message.
        double Value(string series) => Series(text, series) ?? throw new Xunit.Sdk.XunitException($"no {series} in\n{text}");
        Assert.Equal(2, Value("brinzo_connections{service=\"realtime\"}"));
        Assert.Equal(0, Value("brinzo_connections{service=\"chat\"}"));
        // The empty braces are needed even without labels to ask for, because Series cuts the name
        // off at the brace.
        Assert.Equal(1, Value("brinzo_rooms{}"));
        Assert.Equal(3, Value("brinzo_events_relayed_total{}"));
        Assert.Equal(2, Value("brinzo_logins_total{kind=\"LoginWithCustomID\",outcome=\"ok\"}"));
        Assert.Equal(1, Value("brinzo_logins_total{kind=\"LoginWithCustomID\",outcome=\"refused\"}"));
        Assert.Equal(2, Value("brinzo_request_duration_seconds_count{operation=\"LoginWithCustomID\",status=\"200\"}"));
        Assert.Equal(1, Value("brinzo_request_duration_seconds_count{operation=\"unknown\",status=\"404\"}"));
        // A lower bound, so further database writes during the test do not break it.
        Assert.True(Value("brinzo_db_duration_seconds_count{kind=\"write\"}") >= 2);
        Assert.True(Value("brinzo_grains_active{}") >= 1, "the room's grain is active");
        // The made-up operation name above contained the first player's id, so this also fails if
        // that name got into a label.
        foreach (var secret in new[] { ann.PlayFabId, bob.PlayFabId, ann.SessionTicket, "metrics-room" })
            Assert.DoesNotContain(secret, text);

        a.Disconnect();
        c.Disconnect();
    }

    [Fact]
    public async Task The_exposition_passes_promtool_with_help_texts_and_base_units()
    {
        await using var b = await TestBackend.StartAsync("sqlite", new ServerSettings { NodeName = "node-p" }.WithRaisedLimits());
        var ann = await b.GuestAsync();
        var a = await ConnectAsync(b, ann);
        await b.CallAsync(BackendOperations.GetUserData, new GetUserDataRequest(), ann.SessionTicket);
        var text = await b.Http.GetStringAsync("metrics");
        // Waits only for the request figures to appear, so that the text checked below contains
        // them. The wait ends without an error on timeout.
        for (var end = DateTime.UtcNow.AddSeconds(300); !text.Contains("brinzo_request_duration_") && DateTime.UtcNow < end; await Task.Delay(20))
            text = await b.Http.GetStringAsync("metrics");

        var check = new System.Diagnostics.ProcessStartInfo("promtool", "check metrics") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        // Looks for the tool before starting it, so a machine without it fails with a message that
        // says what to install.
        using var promtool = File.Exists("/usr/bin/promtool") || Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "promtool")))
            ? System.Diagnostics.Process.Start(check)!
            : throw new Xunit.Sdk.XunitException("promtool is not installed (Debian package prometheus)");
        await promtool.StandardInput.WriteAsync(text);
        // Closing the input marks the end of the text. Without it promtool would go on waiting for
        // more, and the reads below would not finish.
        promtool.StandardInput.Close();
        var said = await promtool.StandardOutput.ReadToEndAsync() + await promtool.StandardError.ReadToEndAsync();
        await promtool.WaitForExitAsync();
        // Silence is required as well as exit code 0, so a mere remark from the tool fails the
        // test too.
        Assert.True(promtool.ExitCode == 0 && said.Trim().Length == 0, $"promtool (Debian package prometheus) found problems:\n{said}");
        Assert.DoesNotContain("_milliseconds", text);
        // Orleans' own figures must be in the same scrape, next to the server's.
        Assert.Contains("orleans_catalog_activations", text);
        a.Disconnect();
    }

    /// <summary>The value of a series of node "node-m" whose labels include the given ones.</summary>
    private static double? Series(string text, string series)
    {
        // Splits the request into name and labels: "brinzo_rooms{}" gives the name "brinzo_rooms"
        // and no label but the node's. The argument must contain a brace, or the slice below
        // throws.
        int brace = series.IndexOf('{');
        var name = series[..brace];
        var wanted = Regex.Matches(series[brace..], "[a-z_]+=\"[^\"]*\"").Select(m => m.Value).Append("node=\"node-m\"").ToList();
        foreach (var line in text.Split('\n'))
        {
            // Takes lines of the form name, labels in braces, value. Help and type lines start
            // with "#" and do not match, nor does a series without braces.
            var m = Regex.Match(line, @"^([a-z_]+)\{([^}]*)\} (\S+)");
            if (!m.Success || m.Groups[1].Value != name) continue;
            // A set, so label order does not matter and a line may carry more labels than were
            // asked for. The first line that fits wins, so a loose request can hit one of several
            // series.
            var labels = Regex.Matches(m.Groups[2].Value, "[a-z_]+=\"[^\"]*\"").Select(x => x.Value).ToHashSet();
            if (wanted.All(labels.Contains)) return double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        }
        // Null means no such series, which callers keep apart from a value of 0.
        return null;
    }

    [Fact]
    public async Task Metrics_under_any_spelling_of_the_path_are_closed_to_callers_from_elsewhere_without_the_token()
    {
        // The server on this machine's own network address: a caller there is not loopback.
        var address = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(u => u.Address)
            .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        // Fails instead of passing unnoticed, since over loopback the refusal could not be tested.
        Assert.True(address != null, "this machine has no network address besides loopback");
        var dir = Directory.CreateTempSubdirectory("brinzo-test-").FullName;
        // CheckAsync is a function of its own so that its server is disposed before the cleanup
        // runs. Pooled SQLite connections can still hold the database file open, hence the pools
        // are cleared before the directory is deleted.
        try { await CheckAsync(); }
        finally { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); Directory.Delete(dir, true); }

        async Task CheckAsync()
        {
            // Port 0 lets the system pick a free port; the client below takes the real one from
            // the server's Address.
            await using var server = await BrinzoServer.StartAsync(new BrinzoServerOptions
            {
                Urls = $"http://{address}:0", Db = Path.Combine(dir, "server.db"), Settings = new ServerSettings { MetricsToken = "scrape-token" }, Logging = _ => { },
            });
            using var http = new HttpClient { BaseAddress = server.Address };
            foreach (var path in new[] { "metrics", "metrics/", "METRICS/", "Metrics", "metrics/x" })
            {
                using (var stranger = await http.GetAsync(path))
                    Assert.True(stranger.StatusCode == HttpStatusCode.Forbidden, $"{path}: {(int)stranger.StatusCode} {await stranger.Content.ReadAsStringAsync()}");
                using var scrape = new HttpRequestMessage(HttpMethod.Get, path);
                scrape.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "scrape-token");
                using var scraper = await http.SendAsync(scrape);
                // The longer path must be refused without the token like the others, but nothing
                // is asked of its answer with the token.
                if (path != "metrics/x") Assert.Contains("# HELP", await scraper.Content.ReadAsStringAsync());
            }
        }
    }

    [Theory]
    [InlineData("127.0.0.1", null, null, true)]
    [InlineData("::1", null, null, true)]
    [InlineData("203.0.113.9", null, null, false)]
    [InlineData("203.0.113.9", "scrape-token", null, false)]
    [InlineData("203.0.113.9", "scrape-token", "Bearer wrong", false)]
    [InlineData("203.0.113.9", "scrape-token", "scrape-token", false)]
    [InlineData("203.0.113.9", "scrape-token", "Bearer scrape-token", true)]
    public void Metrics_are_read_from_this_machine_or_with_the_token(string from, string? token, string? authorization, bool allowed)
    {
        // A bare context allows any remote address to be set, which a real connection from this
        // machine could not show.
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(from);
        // With null the header stays absent, which is a different case from a wrong value.
        if (authorization != null) ctx.Request.Headers.Authorization = authorization;
        Assert.Equal(allowed, MetricsEndpoint.MayRead(ctx, token));
    }

    /// <summary>
    /// Trades the player's session ticket for a realtime token and returns once the client is on
    /// the master server. The caller must go on servicing the client, through Until, and disconnect
    /// it.
    /// </summary>
    internal static async Task<RealtimeClient> ConnectAsync(TestBackend b, LoginResult who)
    {
        var token = (await b.CallAsync(BackendOperations.GetPhotonAuthenticationToken, new GetPhotonAuthenticationTokenRequest { PhotonApplicationId = "app" }, who.SessionTicket))
            .As<GetPhotonAuthenticationTokenResult>().PhotonCustomAuthenticationToken;
        var client = new RealtimeClient();
        client.Connect(b.Server.Address, new Brinzo.Server.Realtime.RealtimeOptions().AppVersions[0], AuthenticationValues.Custom(who.PlayFabId, token));
        await Until(() => client.State == ClientState.ConnectedToMaster, "connected", client);
        return client;
    }

    // Real sockets and a real silo: waits on what the clients received, never on the test's clock.
    internal static async Task Until(Func<bool> done, string what, params RealtimeClient[] clients)
    {
        var end = DateTime.UtcNow.AddSeconds(300);
        while (true)
        {
            // Each client whose progress the condition depends on must be passed in, as the tests
            // service them nowhere else. Servicing comes before the check, so the condition sees
            // what has just arrived.
            foreach (var c in clients) c.Service();
            if (done()) return;
            if (DateTime.UtcNow > end) throw new TimeoutException("Never happened: " + what);
            await Task.Delay(10);
        }
    }
}
