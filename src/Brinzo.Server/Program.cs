/*
 * Reads the command line, then either runs one operator command or starts the server and waits for
 * it to shut down. Words that belong to no option collect in a list, and a single such word is
 * enough to choose the operator path, whose result becomes the exit code.
 */
using Brinzo.Server;

var rest = new List<string>();
var settingArgs = new List<string>();
string db = "brinzo-server.db", urls = "http://127.0.0.1:5080";
string? titleData = null;
int limit = 20;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop does not read it again as a word. When none follows, i
    // has not moved and the message names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--db": db = Next(); break;
        case "--urls": urls = Next(); break;
        case "--title-data": titleData = Next(); break;
        case "--limit": limit = int.Parse(Next()); break;
        case "--help" or "-h": Console.WriteLine(Operator.Usage); return 0;
        // Configuration keys such as --Brinzo:LoginsPerMinute=600 go to the host's configuration.
        case var a when a.StartsWith("--") && a.Contains(':'):
            // Joins a separate value: "--Brinzo:X 5" becomes "--Brinzo:X=5".
            settingArgs.Add(a.Contains('=') ? a : $"{a}={Next()}");
            break;
        default: rest.Add(args[i]); break;
    }
}

if (rest.Count > 0) return await Operator.RunAsync(rest[0], rest.Skip(1).ToList(), db, limit, Console.Out, Console.In);

await using var server = await BrinzoServer.StartAsync(new BrinzoServerOptions
{
    Urls = urls, Db = db, TitleDataFile = titleData, Args = settingArgs.ToArray(), BindSettings = true, DrainOnStopSignal = true,
});
// The first line names the bound address; tests and scripts that pass port 0 read it.
Console.WriteLine($"Brinzo server listening on {server.Address} (database: {(Brinzo.Server.Storage.DbFactory.IsPostgres(db) ? "PostgreSQL" : db)}; node {server.NodeName})");
Console.Out.Flush();
await server.WaitForShutdownAsync();
return 0;
