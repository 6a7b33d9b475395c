/*
 * Kills a real server process in the middle of concurrent writes, restarts it on the same database
 * file and checks what survived. A child process is used because an in-process server could not be
 * killed without taking the test down. In both tests, parallel writers note a change only after
 * its reply arrives, and the main flow waits for enough replies, kills the server and joins the
 * writers. The stored state must then match the last acknowledged change or the one in flight. The
 * first test covers plain data writes; the second covers coins, where stored balances must also
 * equal the ledger's sums.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Brinzo.Protocol;

namespace Brinzo.Server.Tests;

public class CrashTests
{
    /// <summary>
    /// Owns the server process and the client that talks to it, so leaving the scope stops both
    /// even when an assertion fails.
    /// </summary>
    private sealed class Child : IAsyncDisposable
    {
        public required Process Process { get; init; }
        public required HttpClient Http { get; init; }
        public ValueTask DisposeAsync()
        {
            Http.Dispose();
            // The tests usually kill the process themselves, so this acts only when one ended
            // early.
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Starts the server and returns once it has printed its address. Port 0 lets the system pick a
    /// free port, so runs do not collide, and the log line is then the one place to learn which
    /// port it was. The sandbox payment provider lets the purchase test confirm orders without a
    /// real payment.
    /// </summary>
    private static async Task<Child> StartChildAsync(string dbPath)
    {
        // Expects the server's build output next to the test assembly.
        var dll = Path.Combine(AppContext.BaseDirectory, "Brinzo.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--db", dbPath, "--Brinzo:PaymentProvider=sandbox" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Keeps reading the error stream, because a full pipe would block the server.
        _ = p.StandardError.ReadToEndAsync();
        // One limit for the whole start, not for each line read.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            string? line;
            // On a timeout no Child exists yet to own the process, so it has to be killed here.
            try { line = await p.StandardOutput.ReadLineAsync(cts.Token); }
            catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("the server process never printed its address within 60 s"); }
            // A null line means the output stream closed. The process gets five seconds to finish
            // so its exit code can be reported, with "?" if it is still running.
            if (line is null) throw new InvalidOperationException($"the server process exited with {p.WaitForExit(5000) switch { true => p.ExitCode.ToString(), _ => "?" }} before listening");
            var m = Regex.Match(line, @"listening on (\S+)");
            if (!m.Success) continue;
            // The output must go on being drained after the address is found, for the same reason
            // as the error stream.
            _ = p.StandardOutput.ReadToEndAsync();
            return new Child { Process = p, Http = new HttpClient { BaseAddress = new Uri(m.Groups[1].Value), Timeout = TimeSpan.FromSeconds(30) } };
        }
    }

    /// <summary>
    /// Creates the account on the first call and finds it again by the same custom id after the
    /// restart, so the second login also depends on the account having survived.
    /// </summary>
    private static async Task<string> LoginAsync(HttpClient http, string customId)
    {
        var r = await http.PostAsJsonAsync(BackendOperations.Prefix + BackendOperations.LoginWithCustomID,
            new LoginWithCustomIDRequest { TitleId = "LB7K2", CustomId = customId, CreateAccount = true }, Wire.Json);
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<LoginResult>(Wire.Json))!.SessionTicket;
    }

    [Fact]
    public async Task Killing_the_server_mid_burst_loses_no_acknowledged_write()
    {
        var dir = Path.Combine(Path.GetTempPath(), "brinzo-crash-" + Guid.NewGuid().ToString("N")[..8]);
        var db = Path.Combine(dir, "server.db");
        const int players = 8;
        var ids = Enumerable.Range(0, players).Select(_ => Guid.NewGuid().ToString()).ToArray();
        // Each writer touches only its own element, and the main flow reads them after joining the
        // writers, so no lock is needed.
        var lastAcked = new int[players];
        try
        {
            await using (var child = await StartChildAsync(db))
            {
                var tickets = await Task.WhenAll(ids.Select(id => LoginAsync(child.Http, id)));
                var acked = 0;
                var writers = Enumerable.Range(0, players).Select(k => Task.Run(async () =>
                {
                    // Each player writes 1, 2, 3 ... in turn, so the stored counter is the last
                    // acknowledged value or the one write that was in flight at the kill.
                    for (int i = 1; ; i++)
                    {
                        using var req = new HttpRequestMessage(HttpMethod.Post, BackendOperations.Prefix + BackendOperations.UpdateUserData)
                        {
                            Content = JsonContent.Create(new UpdateUserDataRequest { Data = new() { ["Counter"] = i.ToString(), ["Slot" + i % 20] = i.ToString() }, Permission = "Public" }, options: Wire.Json),
                        };
                        req.Headers.Add(BackendOperations.TicketHeader, tickets[k]);
                        try
                        {
                            using var resp = await child.Http.SendAsync(req);
                            // A refused write ends this writer without being counted, so what it
                            // noted stays at the last success.
                            if (!resp.IsSuccessStatusCode) return;
                        }
                        catch (HttpRequestException) { return; }
                        catch (TaskCanceledException) { return; }
                        // Must come after the reply. Noted any earlier, a write the kill had cut
                        // off would count as acknowledged and be reported as lost.
                        lastAcked[k] = i;
                        Interlocked.Increment(ref acked);
                    }
                })).ToArray();

                var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                // Waits for 400 replies in total, about 50 a player, so the kill lands while all
                // the writers are likely to be busy.
                while (Volatile.Read(ref acked) < 400)
                {
                    Assert.True(DateTime.UtcNow < until, $"only {acked} writes were acknowledged in 60 s");
                    await Task.Delay(5);
                }
                child.Process.Kill();   // SIGKILL: no shutdown, no flush
                // The old process must be gone before a new one opens the same database file.
                await child.Process.WaitForExitAsync();
                // The broken connections end the endless loops; joining them here makes the
                // counters final.
                await Task.WhenAll(writers);
            }

            await using var again = await StartChildAsync(db);
            for (int k = 0; k < players; k++)
            {
                var ticket = await LoginAsync(again.Http, ids[k]);
                using var req = new HttpRequestMessage(HttpMethod.Post, BackendOperations.Prefix + BackendOperations.GetUserData) { Content = JsonContent.Create(new GetUserDataRequest(), options: Wire.Json) };
                req.Headers.Add(BackendOperations.TicketHeader, ticket);
                using var resp = await again.Http.SendAsync(req);
                var data = (await resp.Content.ReadFromJsonAsync<GetUserDataResult>(Wire.Json))!.Data;
                // With no acknowledged write the comparisons below would prove nothing.
                Assert.True(lastAcked[k] > 0, $"player {k} had no acknowledged write");
                var stored = int.Parse(data["Counter"].Value);
                // With 57 acknowledged, the stored counter may be 57 or 58, as write 58 may have
                // been committed just before the kill. Slot17 must hold "57" in both cases,
                // because write 58 goes to Slot18.
                Assert.True(stored == lastAcked[k] || stored == lastAcked[k] + 1, $"player {k}: acknowledged {lastAcked[k]}, stored {stored}");
                // The write in flight touched another slot, so the acknowledged one is intact too.
                Assert.Equal(lastAcked[k].ToString(), data["Slot" + lastAcked[k] % 20].Value);
            }
        }
        finally
        {
            // The restarted server has been disposed by this point. A file still held, or a folder
            // that was never made, should not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Serializes by the body's runtime type, since its declared type is object. A status outside
    /// 2xx throws HttpRequestException, the same type as a broken connection, so the writers below
    /// stop on either.
    /// </summary>
    private static async Task<T> PostAsync<T>(HttpClient http, string op, object body, string ticket)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, BackendOperations.Prefix + op) { Content = JsonContent.Create(body, body.GetType(), options: Wire.Json) };
        req.Headers.Add(BackendOperations.TicketHeader, ticket);
        using var resp = await http.SendAsync(req);
        resp.EnsureSuccessStatusCode();
        return (await resp.Content.ReadFromJsonAsync<T>(Wire.Json))!;
    }

    [Fact]
    public async Task Killing_the_server_during_payouts_and_purchases_keeps_every_acknowledged_change_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "brinzo-crash-" + Guid.NewGuid().ToString("N")[..8]);
        var dbPath = Path.Combine(dir, "server.db");
        // A writer claims one prize in every three steps, so with 300 changes awaited across all
        // players, 400 prizes each cannot run out.
        const int players = 6, prizes = 400, prize = 100;
        var ids = Enumerable.Range(0, players).Select(_ => Guid.NewGuid().ToString()).ToArray();
        var coins = new long[players];            // the balance of the last acknowledged change
        var inFlight = new long?[players];         // the balance the change in flight would leave
        var orders = Enumerable.Range(0, players).Select(_ => new List<string>()).ToArray();
        try
        {
            string[] playerIds;
            await using (var child = await StartChildAsync(dbPath))
            {
                // Keeps the whole login result, because granting prizes and reading the ledger
                // need the player id as well as the ticket.
                var logins = await Task.WhenAll(ids.Select(async id =>
                {
                    var r = await child.Http.PostAsJsonAsync(BackendOperations.Prefix + BackendOperations.LoginWithCustomID,
                        new LoginWithCustomIDRequest { TitleId = "LB7K2", CustomId = id, CreateAccount = true }, Wire.Json);
                    return (await r.Content.ReadFromJsonAsync<LoginResult>(Wire.Json))!;
                }));
                playerIds = logins.Select(l => l.PlayFabId).ToArray();
                // Placings the referee computed: prizes waiting to be claimed.
                await using (var db = Storage.DbFactory.Create(dbPath))
                    for (int k = 0; k < players; k++)
                    {
                        var player = playerIds[k];
                        // Writes straight to the database file while the server has it open, with
                        // one transaction for each player's grants.
                        await db.WriteAsync(async (c, tx) =>
                        {
                            // The padded number gives each grant its own reference, from
                            // prize:0000 to prize:0399. The amount is passed twice, as a claim
                            // raises both coins and total earnings.
                            for (int i = 0; i < prizes; i++)
                                await Storage.LedgerStore.GrantAsync(c, tx, player, $"prize:{i:D4}", "prize", new Storage.Deltas(prize, 0, prize), i);
                            return 0;
                        });
                    }

                var acked = 0;
                var writers = Enumerable.Range(0, players).Select(k => Task.Run(async () =>
                {
                    var ticket = logins[k].SessionTicket;
                    long earnings = 0;
                    string chats = "";
                    try
                    {
                        var start = await PostAsync<GetUserDataResult>(child.Http, BackendOperations.GetUserData, new GetUserDataRequest(), ticket);
                        // A player with no stored coins is taken to start from the opening 5000.
                        coins[k] = start.Data.TryGetValue("Coins", out var c0) ? long.Parse(c0.Value) : 5000;
                        for (int i = 0; ; i++)
                        {
                            // The three steps add up to +4100, so the chat pack can be paid for in
                            // each round: from 5000 the balance goes to 5100, 4100 and then 9100.
                            switch (i % 3)
                            {
                                case 0: // a prize claimed by the match-end write
                                    // Set before the request leaves, so a kill at any moment finds
                                    // the possible new balance already noted.
                                    inFlight[k] = coins[k] + prize;
                                    var w = await PostAsync<UpdateUserDataResult>(child.Http, BackendOperations.UpdateUserData, new UpdateUserDataRequest
                                    {
                                        Data = new() { ["Coins"] = (coins[k] + prize).ToString(), ["TotalEarnings"] = (earnings + prize).ToString() }, Permission = "Public",
                                    }, ticket);
                                    // A failed assertion is not among the exceptions caught below,
                                    // so it ends this writer and fails the test when the writers
                                    // are joined.
                                    Assert.False(w.ClaimRefused);
                                    coins[k] += prize; earnings += prize;
                                    break;
                                case 1: // a chat pack bought: charge and item in one write
                                    // The charge and the item travel in one request, so after a
                                    // kill the balance is either the old one or exactly 1000 less.
                                    inFlight[k] = coins[k] - 1000;
                                    var b = await PostAsync<UpdateUserDataResult>(child.Http, BackendOperations.UpdateUserData, new UpdateUserDataRequest
                                    {
                                        Data = new() { ["Coins"] = (coins[k] - 1000).ToString(), ["Chats"] = chats + ";'0'" }, Permission = "Public",
                                    }, ticket);
                                    Assert.False(b.ClaimRefused);
                                    coins[k] -= 1000; chats += ";'0'";
                                    break;
                                default: // an order confirmed and credited
                                    var order = await PostAsync<StartPurchaseResult>(child.Http, BackendOperations.StartPurchase, new StartPurchaseRequest { ProductId = "pool_5000_coins" }, ticket);
                                    // Noted only now because starting an order moves no coins. A
                                    // kill during StartPurchase must leave the acknowledged
                                    // balance as it was.
                                    inFlight[k] = coins[k] + 5000;
                                    var conf = await PostAsync<ConfirmPurchaseResult>(child.Http, BackendOperations.ConfirmPurchase, new ConfirmPurchaseRequest { OrderId = order.OrderId }, ticket);
                                    Assert.True(conf.Credited);
                                    // Takes the server's figure and not a local sum, so the next
                                    // absolute balance sent starts from what was really stored.
                                    coins[k] = conf.Coins;
                                    // Only orders with a reply are listed; one cut off by the kill
                                    // may or may not have been credited.
                                    lock (orders[k]) orders[k].Add(order.OrderId);
                                    break;
                            }
                            // Once acknowledged, the new balance is the only valid one. Null
                            // compares unequal to any stored number, so the check below then
                            // accepts coins[k] alone.
                            inFlight[k] = null;
                            Interlocked.Increment(ref acked);
                        }
                    }
                    catch (HttpRequestException) { }
                    catch (TaskCanceledException) { }
                })).ToArray();

                var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                while (Volatile.Read(ref acked) < 300)
                {
                    Assert.True(DateTime.UtcNow < until, $"only {acked} changes were acknowledged in 60 s");
                    await Task.Delay(5);
                }
                child.Process.Kill();   // SIGKILL: no shutdown, no flush
                await child.Process.WaitForExitAsync();
                await Task.WhenAll(writers);
            }

            await using var again = await StartChildAsync(dbPath);
            // A second connection beside the restarted server, since the ledger sums are read from
            // the database itself and not through the API.
            await using var store = Storage.DbFactory.Create(dbPath);
            var sums = (await store.ReadAsync(c => Storage.LedgerStore.SumsAsync(c))).ToDictionary(x => x.Player, x => x.Sum);
            for (int k = 0; k < players; k++)
            {
                var held = await store.ReadAsync(c => Storage.LedgerStore.ReadAsync(c, null, playerIds[k]));
                long stored = Storage.LedgerStore.Num(held, "Coins");
                // With 9100 acknowledged and a prize claim in flight, 9100 and 9200 both pass.
                // Anything else means that a change was lost, applied in part or applied twice.
                Assert.True(stored == coins[k] || stored == inFlight[k], $"player {k}: acknowledged {coins[k]}, in flight {inFlight[k]}, stored {stored}");
                // The balance and the ledger must agree even for the change in flight, which holds
                // only if both are committed together.
                Assert.Equal(stored, sums[playerIds[k]].Coins);
                Assert.Equal(Storage.LedgerStore.Num(held, "TotalEarnings"), sums[playerIds[k]].Earnings);

                // An acknowledged order replayed after the restart adds nothing.
                var ticket = await LoginAsync(again.Http, ids[k]);
                // The latest orders are the ones credited closest to the kill, so they are the
                // likeliest to show a half-saved confirmation.
                foreach (var id in orders[k].TakeLast(3))
                {
                    var replay = await PostAsync<ConfirmPurchaseResult>(again.Http, BackendOperations.ConfirmPurchase, new ConfirmPurchaseRequest { OrderId = id }, ticket);
                    Assert.False(replay.Credited);
                    Assert.Equal(stored, replay.Coins);
                }
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
