/*
 * Runs one operator command against the database and returns its exit code: 0 when done, 1 when
 * the operator to remove was not found, 2 when the input was refused or the command not
 * understood. RunAsync opens the database, brings its schema up to date, then picks a branch by
 * the command and the word after it. Each branch builds the store it needs over that one
 * connection object and writes its result to the given writer. The title data branches go through
 * the public helpers below, which take an already open database and so can be called without
 * RunAsync.
 */
using System.Text.Json;
using Brinzo.Server.Storage;

namespace Brinzo.Server;

/// <summary>Operator commands run against the database without starting the server.</summary>
public static class Operator
{
    /// <summary>
    /// Printed for --help and for any command no case accepts. The raw string drops the indentation
    /// of its closing quotes from each line, so a line that starts further left does not compile.
    /// </summary>
    public const string Usage = """
        Brinzo.Server [--urls URL] [--db PATH|CONNECTION] [--title-data FILE.json]   run the server
                      [--Brinzo:SETTING=VALUE ...]                               e.g. --Brinzo:LoginsPerMinute=600
        Brinzo.Server outbox [--db ...] [--limit N]                                  print the newest mails of the outbox
        Brinzo.Server title-data list [--db ...]                                     print the title data
        Brinzo.Server title-data set KEY VALUE [--db ...]                            set one title data key
        Brinzo.Server title-data remove KEY [--db ...]                               remove one title data key
        Brinzo.Server title-data load FILE.json [--db ...]                           set every key of a JSON object
        Brinzo.Server operator add NAME [--db ...]                                   add a console operator (or give one a new
                                                                                     password): the password is read from standard input
        Brinzo.Server operator remove NAME [--db ...]                                remove a console operator
        Brinzo.Server operator list [--db ...]                                       print the console operators
        Brinzo.Server operator drain NODE [--db ...]                                 drain the node of that name (its first line and
                                                                                     /metrics name it): no new rooms, then it stops
        """;

    /// <summary>Operator passwords guard every account: longer than a player's.</summary>
    public const int MinOperatorPasswordLength = 12;

    /// <summary>
    /// The rest list leaves out the command itself: "title-data set K V" arrives as "title-data"
    /// with the three words set, K and V, which is why the counts below include the subcommand.
    /// </summary>
    public static async Task<int> RunAsync(string command, List<string> rest, string database, int limit, TextWriter output, TextReader? input = null)
    {
        await using var db = DbFactory.Create(database);
        // Runs ahead of the switch, because the stores used there expect the current tables, even
        // in a database that no server has opened yet.
        await Schema.MigrateAsync(db);
        // With nothing after the command the second word is empty, so a bare "title-data" matches
        // no case and gets the usage text.
        switch (command, rest.Count > 0 ? rest[0] : "")
        {
            case ("outbox", _):
                var mails = await new OutboxStore(db, TimeProvider.System).NewestAsync(limit);
                foreach (var m in mails)
                    output.WriteLine($"--- mail {m.Id} at {DateTimeOffset.FromUnixTimeMilliseconds(m.At):u} ({MailStateText(m)})\nTo: {m.To}\nSubject: {m.Subject}\n\n{m.Body}");
                if (mails.Count == 0) output.WriteLine("The outbox is empty.");
                return 0;
            case ("title-data", "list"):
                foreach (var (k, v) in await ReadTitleDataAsync(db)) output.WriteLine($"{k}={v}");
                return 0;
            // The count guards send a wrong number of words to the default case. A value with
            // unquoted spaces, such as K a b, makes four words and prints the usage instead of
            // storing part of the value.
            case ("title-data", "set") when rest.Count == 3:
                await SetTitleDataAsync(db, new Dictionary<string, string> { [rest[1]] = rest[2] });
                return 0;
            case ("title-data", "remove") when rest.Count == 2:
                await TitleData(db).RemoveTitleDataAsync(rest[1]);
                return 0;
            case ("title-data", "load") when rest.Count == 2:
                await LoadTitleDataAsync(db, rest[1]);
                return 0;
            case ("operator", "add") when rest.Count == 2:
            {
                // Read from standard input, so the password stays out of the shell's history and the process list.
                var password = (input ?? TextReader.Null).ReadLine() ?? "";
                // Missing input was turned into an empty string above, so it is refused here by
                // its length and nothing is stored.
                if (password.Length < MinOperatorPasswordLength || password.Length > 1024)
                {
                    output.WriteLine($"An operator password has {MinOperatorPasswordLength} to 1024 characters; give it on standard input.");
                    return 2;
                }
                // Trimmed before the check, so a name of blanks only counts as length 0 and is
                // refused.
                var name = rest[1].Trim();
                if (name.Length is 0 or > 64 || name.Any(char.IsControl))
                {
                    output.WriteLine("An operator name has 1 to 64 characters.");
                    return 2;
                }
                // Read from a newly built settings object: --Brinzo: options on the command line
                // are not passed to this command.
                var iterations = new ServerSettings().PasswordIterations;
                var added = await new OperatorStore(db, TimeProvider.System).SetOperatorAsync(name, Auth.Passwords.Hash(password, iterations));
                // True means the name was new; false means it existed and its password was
                // replaced.
                output.WriteLine(added ? $"Operator {name} added." : $"Operator {name} has a new password; their console sessions ended.");
                return 0;
            }
            case ("operator", "remove") when rest.Count == 2:
                var removed = await new OperatorStore(db, TimeProvider.System).RemoveOperatorAsync(rest[1]);
                output.WriteLine(removed ? $"Operator {rest[1]} removed." : $"No operator is called {rest[1]}.");
                // Exit code 1 lets a script tell an unknown name from a removal that happened.
                return removed ? 0 : 1;
            case ("operator", "drain") when rest.Count == 2:
                // The request goes through the database, stamped with the current time in Unix
                // milliseconds; the command itself does not wait for the matches to end.
                await Realtime.NodeDrain.RequestAsync(db, rest[1], DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                output.WriteLine($"Node {rest[1]} was asked to drain: it takes no new rooms and stops once its matches have ended.");
                return 0;
            case ("operator", "list"):
                foreach (var n in await new OperatorStore(db, TimeProvider.System).OperatorNamesAsync()) output.WriteLine(n);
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
        // The file must be one flat object with string values: a number such as {"a": 5} throws
        // during parsing, before anything is written. The JSON literal null parses to null and
        // gets the exception below.
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(await File.ReadAllTextAsync(file))
            ?? throw new InvalidDataException($"{file} holds no JSON object");
        await SetTitleDataAsync(db, values);
    }

    public static Task SetTitleDataAsync(IDb db, IReadOnlyDictionary<string, string> values) => TitleData(db).SetTitleDataAsync(values);

    /// <summary>How a mail's sending went, in a few words.</summary>
    public static string MailStateText(OutboxMail m)
    {
        // The text is in UTC without saying so: 0 gives 1970-01-01 00:00:00.
        static string At(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        string tries = m.Attempts == 1 ? "1 attempt" : $"{m.Attempts} attempts";
        // The order matters: the last two arms take every state other than sent or failed, and
        // zero attempts must be caught first, since there is no last error to show yet. A sent
        // mail must have SentMs set, or reading its value throws.
        return m.State switch
        {
            MailState.Sent => $"sent at {At(m.SentMs!.Value)} after {tries}",
            MailState.Failed => $"failed after {tries}: {m.LastError}",
            _ when m.Attempts == 0 => "pending",
            _ => $"pending, {tries} so far, next at {At(m.NextAttemptMs)}; last error: {m.LastError}",
        };
    }
}
