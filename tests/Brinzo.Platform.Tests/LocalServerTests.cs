/*
 * Checks how the desktop client finds its server. LocalServer.ConnectAsync either starts one on
 * this machine or joins the one whose address is recorded in a shared folder, and
 * Online.IsAcceptableServer decides which configured addresses may be used. The first test takes
 * one shared folder through four connections and sets up the address file between them.
 */
using Brinzo.Desktop;

namespace Brinzo.Platform.Tests;

public sealed class LocalServerTests
{
    [Fact]
    public async Task A_second_copy_uses_the_recorded_server_and_a_dead_address_is_replaced()
    {
        // The fresh GUID keeps runs from finding each other's address file.
        var shared = Path.Combine(Path.GetTempPath(), "brinzo-client-tests", "shared-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(shared, LocalServer.AddressFileName);
        try
        {
            // Handle is set for the connection that started the server and null for one that
            // joined it. When the block ends, second is disposed before first, and closing the
            // owner must remove the address file.
            await using (var first = await LocalServer.ConnectAsync(null, shared, _ => { }))
            {
                Assert.NotNull(first.Handle);
                Assert.True(first.Address.IsLoopback);
                Assert.Equal(first.Address.AbsoluteUri, File.ReadAllText(file));
                Assert.True(File.Exists(Path.Combine(shared, "server", "brinzo-server.db")));

                await using var second = await LocalServer.ConnectAsync(null, shared, _ => { });
                Assert.Null(second.Handle);
                Assert.Equal(first.Address, second.Address);
            }
            Assert.False(File.Exists(file));

            // Nothing is expected to listen on loopback port 1, so the recorded address is dead
            // and a new server must start.
            File.WriteAllText(file, "http://127.0.0.1:1/");
            var logs = new List<string>();
            await using (var third = await LocalServer.ConnectAsync(null, shared, logs.Add))
            {
                Assert.NotNull(third.Handle);
                Assert.NotEqual(1, third.Address.Port);
                Assert.Contains(logs, l => l.Contains("does not answer", StringComparison.Ordinal));
            }

            // An address pointing off this machine is never taken from the file.
            File.WriteAllText(file, "http://198.51.100.7:8080/");
            await using (var fourth = await LocalServer.ConnectAsync(null, shared, _ => { }))
                Assert.NotNull(fourth.Handle);
        }
        finally
        {
            try { Directory.Delete(shared, true); } catch (IOException) { }
        }
    }
}

public sealed class ServerAddressRuleTests
{
    /// <summary>
    /// In these rows https passes for a remote host, http only for loopback, and null or unparsable
    /// text gives false instead of throwing.
    /// </summary>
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
