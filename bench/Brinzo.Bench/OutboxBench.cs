/*
 * Runs a server and one headless device in this process, logs a guest in, and times three ways of
 * sending the same number of coin writes. The direct run calls the backend client itself; the
 * other two go through the manager's addCoinsRequest and the outbox. The host is stepped by this
 * code, so each stretch ends with RunUntil waiting for its writes to be settled before the
 * stopwatch is read. The stretches must stay in sequence, as they share one account, one stopwatch
 * and one running request counter.
 */
using System.Diagnostics;
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Account;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;
using Brinzo.Server;

namespace Brinzo.Bench;

/// <summary>
/// What the ordered queue of data writes costs against the real server on loopback. Baseline:
/// the same number of writes sent straight from the client, all at once and unordered. Then the
/// queue fed one write per frame (as a game makes them) and all in one frame (merged).
/// </summary>
public static class OutboxBench
{
    public static int Run(string[] args)
    {
        int writes = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 300;
        var folder = Path.Combine(Path.GetTempPath(), "brinzo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = BrinzoServer.StartAsync(new BrinzoServerOptions
        {
            Db = Path.Combine(folder, "server.db"),
            Settings = new ServerSettings().WithRaisedLimits(),
            Logging = _ => { },
        }).GetAwaiter().GetResult();
        // Everything after the server's start sits in this try, so a wait that throws still stops
        // the server and removes the folder.
        try
        {
            var device = new Device(new DeviceOptions { Name = "bench", Seed = 1, ConfigDir = Path.Combine(folder, "config"), DataDir = Path.Combine(folder, "data") });
            var host = new HeadlessHost();
            host.Add(device);
            var services = BackendServices.Install(device, server.Address);
            var manager = PlayFabManager.Create(device);
            bool loaded = false;
            // Subscribed before Login, so that the load cannot complete unnoticed.
            manager.Records.PlayerDataLoaded += () => loaded = true;
            var sw = Stopwatch.StartNew();
            using (device.Enter()) manager.Login();
            host.RunUntil(() => loaded, 60, "login");
            Console.WriteLine($"guest login to record loaded: {sw.Elapsed.TotalMilliseconds:0.0} ms (first start, new account)");

            // Baseline: straight from the client, every write in flight at once.
            int acked = 0;
            sw.Restart();
            // Success and failure both count as acknowledged, so a refused write cannot leave the
            // wait below hanging.
            for (int i = 0; i < writes; i++)
                services.Client.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["Coins"] = (5000 + i).ToString(CultureInfo.InvariantCulture) }, Permission = UserDataPermission.Public },
                    _ => acked++, _ => acked++);
            host.RunUntil(() => acked == writes, 600, "direct writes acknowledged");
            double direct = sw.Elapsed.TotalMilliseconds;

            // RequestsSent is a running total that already includes earlier traffic; only the
            // difference belongs to this stretch.
            int before = services.Outbox.RequestsSent;
            sw.Restart();
            for (int i = 0; i < writes; i++)
            {
                using (device.Enter()) manager.addCoinsRequest(1);
                // One step after each write gives the queue a frame of its own for it; without the
                // step this would be the burst below.
                host.Step();
            }
            host.RunUntil(() => services.Outbox.PendingCount(manager.PlayFabId) == 0, 600, "queued writes acknowledged");
            double perFrame = sw.Elapsed.TotalMilliseconds;
            int perFrameRequests = services.Outbox.RequestsSent - before;

            before = services.Outbox.RequestsSent;
            sw.Restart();
            // No host step runs between these calls, so the whole batch is waiting when the next
            // frame comes.
            using (device.Enter()) for (int i = 0; i < writes; i++) manager.addCoinsRequest(1);
            host.RunUntil(() => services.Outbox.PendingCount(manager.PlayFabId) == 0, 600, "burst acknowledged");
            double burst = sw.Elapsed.TotalMilliseconds;
            int burstRequests = services.Outbox.RequestsSent - before;

            Console.WriteLine($"{writes} writes, direct (unordered, all in flight): {direct:0.0} ms, {direct / writes:0.000} ms/write");
            Console.WriteLine($"{writes} writes, queue, one per frame:          {perFrame:0.0} ms, {perFrame / writes:0.000} ms/write, {perFrameRequests} requests, ratio {perFrame / direct:0.00}x");
            Console.WriteLine($"{writes} writes, queue, one frame (merged):     {burst:0.0} ms, {burstRequests} requests, ratio {burst / direct:0.00}x");
            // Each queued stretch adds one coin per write, so 300 writes should give 5000 + 2 *
            // 300 = 5600; the direct writes are left out of the sum. The figure is printed for the
            // reader and does not change the exit code.
            using (device.Enter())
                Console.WriteLine($"final balance {LocalPlayer.Instance().myPlayerData.GetCoins()} (expected {5000 + 2 * writes})");
            services.Dispose();
            device.Dispose();
            return 0;
        }
        finally
        {
            // The server is stopped first, since its database file lies in the folder deleted
            // next; a file still in use leaves the folder behind without failing the bench.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
