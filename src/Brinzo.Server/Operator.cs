using System.Text.Json;
using Brinzo.Server.Storage;

namespace Brinzo.Server;

/// <summary>Operator commands run against the database without starting the server.</summary>
public static class Operator
{
    public const string Usage = """
        Brinzo.Server [--urls URL] [--db PATH|CONNECTION] [--title-data FILE.json]   run the server
                      [--Brinzo:SETTING=VALUE ...]                               e.g. --Brinzo:LoginsPerMinute=600
        Brinzo.Server outbox [--db ...] [--limit N]                                  print the newest mails of the outbox
        Brinzo.Server title-data list [--db ...]                                     print the title data
        Brinzo.Server title-data set KEY VALUE [--db ...]                            set one title data key
        Brinzo.Server title-data remove KEY [--db ...]                               remove one title data key
        Brinzo.Server title-data load FILE.json [--db ...]                           set every key of a JSON object
        """;

    public static async Task<int> RunAsync(string command, List<string> rest, string database, int limit, TextWriter output)
    {
        await using var db = DbFactory.Create(database);
        await Schema.MigrateAsync(db);
        switch (command, rest.Count > 0 ? rest[0] : "")
        {
            case ("outbox", _):
                var mails = await new AccountStore(db, new ServerSettings(), TimeProvider.System).NewestMailsAsync(limit);
                foreach (var m in mails)
                    output.WriteLine($"--- mail {m.Id} at {DateTimeOffset.FromUnixTimeMilliseconds(m.At):u}\nTo: {m.To}\nSubject: {m.Subject}\n\n{m.Body}");
                if (mails.Count == 0) output.WriteLine("The outbox is empty.");
                return 0;
            case ("title-data", "list"):
                foreach (var (k, v) in await ReadTitleDataAsync(db)) output.WriteLine($"{k}={v}");
                return 0;
            case ("title-data", "set") when rest.Count == 3:
                await SetTitleDataAsync(db, new Dictionary<string, string> { [rest[1]] = rest[2] });
                return 0;
            case ("title-data", "remove") when rest.Count == 2:
                await TitleData(db).RemoveTitleDataAsync(rest[1]);
                return 0;
            case ("title-data", "load") when rest.Count == 2:
                await LoadTitleDataAsync(db, rest[1]);
                return 0;
            default:
                output.WriteLine(Usage);
                return 2;
        }
    }

    private static PlayerDataStore TitleData(IDb db) => new(db, TimeProvider.System);

    public static Task<List<(string Key, string Value)>> ReadTitleDataAsync(IDb db) => TitleData(db).TitleDataAsync();

    public static async Task LoadTitleDataAsync(IDb db, string file)
    {
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(await File.ReadAllTextAsync(file))
            ?? throw new InvalidDataException($"{file} holds no JSON object");
        await SetTitleDataAsync(db, values);
    }

    public static Task SetTitleDataAsync(IDb db, IReadOnlyDictionary<string, string> values) => TitleData(db).SetTitleDataAsync(values);
}
