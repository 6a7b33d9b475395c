/*
 * Starts a server three times on one database to check what a restart keeps and what stops it. The
 * first start makes a player, the second must find that player and then records a schema version
 * one above the code's own, and the third must throw. Run depends on this order, since each start
 * reads what the one before left behind.
 */
using Brinzo.Server.Storage;
using Brinzo.Server.Tests.Fixtures;

namespace Brinzo.Server.Tests;

public class SchemaTests
{
    [Theory, MemberData(nameof(Kinds.Both), MemberType = typeof(Kinds))]
    public async Task A_restart_keeps_the_data_and_a_database_from_a_newer_server_is_refused(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "brinzo-schema-" + Guid.NewGuid().ToString("N")[..8]);
        var database = kind == "postgres" ? PostgresCluster.Shared.NewDatabase() : Path.Combine(dir, "server.db");
        // The test never creates dir itself, which is why the cleanup asks whether it exists.
        try { await Run(database); }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    private static async Task Run(string database)
    {
        string playFabId;
        // The block disposes this server before the next one opens the same database.
        await using (var first = await BrinzoServer.StartAsync(new BrinzoServerOptions { Db = database, Logging = _ => { } }))
        {
            using var http = new HttpClient { BaseAddress = first.Address };
            var reply = await http.PostAsync("Client/LoginWithCustomID", TestBackend.JsonContent(new Protocol.LoginWithCustomIDRequest { TitleId = TestBackend.Title, CustomId = "same device", CreateAccount = true }));
            playFabId = System.Text.Json.JsonSerializer.Deserialize<Protocol.LoginResult>(await reply.Content.ReadAsStringAsync(), Protocol.Wire.Json)!.PlayFabId;
        }
        await using (var again = await BrinzoServer.StartAsync(new BrinzoServerOptions { Db = database, Logging = _ => { } }))
        {
            var db = again.Services.GetService(typeof(IDb)) as IDb;
            Assert.Equal((long)Schema.Version, Convert.ToInt64(await db!.ReadAsync(c => c.ScalarAsync(null, "SELECT MAX(version) FROM schema_version"))));
            // A count of 1 shows that the second start did not record version 1 again.
            Assert.Equal(1L, Convert.ToInt64(await db.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM schema_version WHERE version = 1"))));
            Assert.Equal(playFabId, await db.ReadAsync(c => c.ScalarAsync(null, "SELECT id FROM players")));
            // MAX(version) now exceeds Schema.Version by one, the smallest step that makes the
            // database newer.
            await db.WriteAsync((c, tx) => c.ExecAsync(tx, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", (long)Schema.Version + 1)));
        }
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => BrinzoServer.StartAsync(new BrinzoServerOptions { Db = database, Logging = _ => { } }));
        Assert.Contains("newer than this server", refused.Message);
    }
}
