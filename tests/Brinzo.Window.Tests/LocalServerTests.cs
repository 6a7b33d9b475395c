using System.Diagnostics;
using Brinzo.Desktop;

namespace Brinzo.Window.Tests;

public sealed class LocalServerTests
{
    private static bool Running(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    private static async Task<bool> ExitsWithin(int pid, TimeSpan timeout)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            using var cts = new CancellationTokenSource(timeout);
            await p.WaitForExitAsync(cts.Token);
            return true;
        }
        catch (ArgumentException) { return true; }
        catch (OperationCanceledException) { return false; }
    }

    private static void Kill(int? pid)
    {
        if (pid is not { } id) return;
        try { using var p = Process.GetProcessById(id); p.Kill(); p.WaitForExit(10_000); }
        catch (ArgumentException) { }
        catch (InvalidOperationException) { }
    }

    [Fact]
    public async Task Copies_share_one_server_process_that_outlives_its_starter_ends_when_idle_and_a_dead_address_is_replaced()
    {
        var shared = Path.Combine(Path.GetTempPath(), "brinzo-client-tests", "shared-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(shared, LocalServer.AddressFileName);
        var started = new List<int>();
        // Copies ping every third of the idle time: 6 s leaves room for a stalled ping on a loaded
        // machine (3 s once let a starved ping's gap end the server under the copies holding it).
        Environment.SetEnvironmentVariable(SharedServer.IdleVariable, "6");
        try
        {
            Uri address;
            int pid;
            await using (var first = await LocalServer.ConnectAsync(null, shared, _ => { }))
            {
                Assert.Null(first.Handle);
                pid = first.StartedProcessId!.Value;
                started.Add(pid);
                address = first.Address;
                Assert.True(address.IsLoopback);
                Assert.Equal(address.AbsoluteUri, File.ReadAllText(file));
                Assert.Equal(pid.ToString(), File.ReadAllText(SharedServer.PidFile(shared)));
                Assert.True(File.Exists(Path.Combine(shared, "server", "brinzo-server.db")));

                await using var second = await LocalServer.ConnectAsync(null, shared, _ => { });
                Assert.Null(second.StartedProcessId);
                Assert.Equal(address, second.Address);

                // Copies that hold it but have no connection yet (a login screen) keep it past its idle time.
                await Task.Delay(TimeSpan.FromSeconds(8));
                Assert.True(Running(pid), "the server outlived its idle time while copies held it");
            }
            // The copy that started it is gone; the server is not. With nobody connected it ends by itself.
            using (var http = new HttpClient())
                Assert.Equal("ok", await http.GetStringAsync(new Uri(address, "health")));
            Assert.True(await ExitsWithin(pid, TimeSpan.FromSeconds(60)), "the idle server ended");
            Assert.False(File.Exists(file));
            Assert.False(File.Exists(SharedServer.PidFile(shared)));

            File.WriteAllText(file, "http://127.0.0.1:1/");
            var logs = new List<string>();
            await using (var third = await LocalServer.ConnectAsync(null, shared, logs.Add))
            {
                started.Add(third.StartedProcessId!.Value);
                Assert.NotEqual(1, third.Address.Port);
                Assert.Contains(logs, l => l.Contains("does not answer", StringComparison.Ordinal));
            }
            Kill(started[^1]);

            // An address pointing off this machine is never taken from the file.
            File.WriteAllText(file, "http://198.51.100.7:8080/");
            await using (var fourth = await LocalServer.ConnectAsync(null, shared, _ => { }))
                started.Add(fourth.StartedProcessId!.Value);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SharedServer.IdleVariable, null);
            foreach (var p in started) Kill(p);
            try { Directory.Delete(shared, true); } catch (IOException) { }
        }
    }
}

public sealed class ServerAddressRuleTests
{
    [Theory]
    [InlineData("https://ludo.example.com/", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("http://localhost:5000/", true)]
    [InlineData("http://ludo.example.com/", false)]   // passwords would travel in the clear
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("not an address", false)]
    [InlineData(null, false)]
    public void A_configured_server_elsewhere_must_be_https(string? address, bool ok) =>
        Assert.Equal(ok, Online.IsAcceptableServer(address));
}
