/*
 * Starts a server over a fresh database, logs in twelve guests, fills the history and then times
 * requests for it. Run parses the match count and blocks on RunAsync, whose local functions Guest,
 * Keep and Page share the HTTP client, the store and the kept counter. Logins and pages travel
 * over HTTP, while matches are written directly through the server's own services. The rows must
 * all be in place before the first Page call, as the three medians are compared with each other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Brinzo.Protocol;
using Brinzo.Server;
using Brinzo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Bench;

/// <summary>
/// A player's history page from the real server on loopback (SQLite): the first page and the
/// last page of a player with many matches, against the first page of a player with few, in one
/// database that holds every player's rows. The ratio stays near 1 while the page is an indexed
/// read; a scan of the table would grow it with the rows.
/// </summary>
public static class HistoryBench
{
    public static int Run(string[] args)
    {
        // The first argument is the busy player's match count; absent or not an integer, it falls
        // back to 1000.
        int many = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 1000;
        return RunAsync(many).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Every record shares this one list of 18 steps, so the size of a match does not vary between
    /// players.
    /// </summary>
    private static readonly List<string> Steps = new() { "t 6", "m 0", "t 6", "m 0", "t 5", "m 0", "t 6", "m 4", "t 1", "m 4", "t 6", "m 0", "t 6", "m 0", "t 4", "m 0", "t 3", "m 0" };

    private static async Task<int> RunAsync(int many)
    {
        var folder = Path.Combine(Path.GetTempPath(), "brinzo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        await using var server = await BrinzoServer.StartAsync(new BrinzoServerOptions
        {
            Db = Path.Combine(folder, "server.db"), Settings = new ServerSettings().WithRaisedLimits(), Logging = _ => { },
        });
        using var http = new HttpClient { BaseAddress = server.Address };
        // A fresh custom id with CreateAccount set gives each call its own account, so no two
        // guests share a history.
        async Task<LoginResult> Guest() => JsonSerializer.Deserialize<LoginResult>(await (await http.PostAsJsonAsync("Client/" + BackendOperations.LoginWithCustomID,
            new LoginWithCustomIDRequest { TitleId = "LB7K2", CustomId = Guid.NewGuid().ToString("D"), CreateAccount = true }, Wire.Json)).Content.ReadAsStringAsync(), Wire.Json)!;
        var busy = await Guest();
        var light = await Guest();
        var others = new List<LoginResult>();
        for (int i = 0; i < 10; i++) others.Add(await Guest());
        var db = server.Services.GetRequiredService<IDb>();
        var store = server.Services.GetRequiredService<MatchHistoryStore>();
        var sw = Stopwatch.StartNew();
        int kept = 0;
        async Task Keep(string a, string b)
        {
            // The id takes the counter before the increment and FinishedUnixMs below takes it
            // after: the first match is b0000000 at 1000001, the next b0000001 at 1000002. The
            // cursor further down relies on this pairing.
            var id = "b" + kept++.ToString("D7", CultureInfo.InvariantCulture);
            await db.WriteAsync((c, tx) => c.ExecAsync(tx, "INSERT INTO matches (id, kind, game_type, mode, stake, participants, setup, created_ms) VALUES (@id, 'online', 0, 0, 500, 2, '', 0)", ("@id", id)));
            await store.KeepAsync(new MatchRecord
            {
                MatchId = id, Mode = "Classic", Participants = 2, FinishedUnixMs = 1_000_000 + kept, Steps = Steps, Placings = new() { 0, 1 },
                Players = new() { new RecordedPlayer { Id = a }, new RecordedPlayer { Id = b } },
            });
        }
        for (int i = 0; i < many; i++) await Keep(busy.PlayFabId, others[i % others.Count].PlayFabId);
        for (int i = 0; i < 20; i++) await Keep(light.PlayFabId, others[i % others.Count].PlayFabId);
        // These rows belong to neither measured player and only fill the table; i and i + 1 modulo
        // ten never pick the same guest. By default it ends at 1000 + 20 + 3000 = 4020 matches.
        for (int i = 0; i < many * 3; i++) await Keep(others[i % others.Count].PlayFabId, others[(i + 1) % others.Count].PlayFabId);
        Console.WriteLine($"history kept {kept} matches in {sw.Elapsed.TotalSeconds:0.0} s");

        async Task<(double P50, string? Next)> Page(LoginResult who, string? cursor)
        {
            var times = new List<double>();
            string? next = null;
            for (int i = 0; i < 60; i++)
            {
                // A request message can be sent only once, so each pass builds its own.
                using var msg = new HttpRequestMessage(HttpMethod.Post, "Client/" + BackendOperations.GetMatchHistory)
                { Content = JsonContent.Create(new GetMatchHistoryRequest { Cursor = cursor, PageSize = 10 }, options: Wire.Json) };
                msg.Headers.Add(BackendOperations.TicketHeader, who.SessionTicket);
                var t = Stopwatch.GetTimestamp();
                using var r = await http.SendAsync(msg);
                var page = JsonSerializer.Deserialize<GetMatchHistoryResult>(await r.Content.ReadAsStringAsync(), Wire.Json)!;
                // The first 10 of the 60 passes warm up; the other 50 are timed up to the parsed
                // body, and times[25] is the median.
                if (i >= 10) times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                next = page.NextCursor;
            }
            times.Sort();
            return (times[times.Count / 2], next);
        }
        var baseline = await Page(light, null);
        var first = await Page(busy, null);
        // The cursor of a page near the end, as a player paging back reaches it.
        string cursor = $"{1_000_000 + 25}:b{24:D7}";
        // The cursor names match number 24, finished at 1000025, which is the busy player's as
        // long as many is at least 25.
        var deep = await Page(busy, cursor);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"history page p50_ms: few={baseline.P50:0.00} (20 matches) many_first={first.P50:0.00} many_deep={deep.P50:0.00} ({many} matches, {kept} in the table) ratio_first={first.P50 / baseline.P50:0.00} ratio_deep={deep.P50 / baseline.P50:0.00}"));
        return 0;
    }
}
