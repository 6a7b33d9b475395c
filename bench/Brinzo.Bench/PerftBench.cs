/*
 * Reads its options, replays a bot script to reach a starting position, and times a count of the
 * positions below it. The engine has to be played forward before Perft is built from it, and only
 * Count is inside the stopwatch. Bad options or a refused script return 2 before any engine
 * exists.
 */
using System.Diagnostics;
using System.Globalization;
using Brinzo.Game.Online;

namespace Brinzo.Bench;

/// <summary>
/// perft --players N --mode M --first K --bot-script FILE --after T --depth D: from the bot-only
/// match of the script (participant K first) after T throws, counts the positions of every throw
/// and every legal choice down to D throws.
/// </summary>
public static class PerftBench
{
    public static int Run(string[] args)
    {
        int players = 4, first = 0, after = 0, depth = 3;
        var mode = MyGameMode.Classic;
        string? scriptFile = null;
        // Options come as name and value pairs, so names stand at even positions; a number that
        // does not parse throws instead of reaching the usage text.
        for (int i = 0; i < args.Length - 1; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--players": players = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--mode": mode = Enum.Parse<MyGameMode>(v, ignoreCase: true); break;
                case "--first": first = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--bot-script": scriptFile = v; break;
                case "--after": after = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--depth": depth = int.Parse(v, CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        // The first participant is zero-based: with 3 players, 0 to 2 pass and 3 is refused. Zero
        // for after is valid and counts from the opening position.
        if (players is not (2 or 3 or 4) || first < 0 || first >= players || after < 0 || depth < 1)
        {
            Console.Error.WriteLine("usage: perft --players 2|3|4 --mode Classic|Quick|Master --first K --bot-script FILE --after T --depth D");
            return 2;
        }
        if (scriptFile == null) { Console.Error.WriteLine("perft needs --bot-script FILE"); return 2; }
        if (!Brinzo.Protocol.BotScriptText.TryParse(File.ReadAllText(scriptFile), out var values, out _, out var error))
        {
            Console.Error.WriteLine("bot script refused: " + error);
            return 2;
        }

        var root = new TurnEngine(mode, players, first);
        new BotScriptWalk(values).Play(root, after);
        var perft = new Perft(root, depth);
        var sw = Stopwatch.StartNew();
        var nodes = perft.Count(root, depth);
        sw.Stop();
        // The result is indexed by depth; entry 0 is not printed.
        for (int d = 1; d <= depth; d++)
            Console.WriteLine($"perft depth={d} nodes={nodes[d].ToString(CultureInfo.InvariantCulture)}");
        long total = nodes[depth];
        // Only the deepest level counts towards the rate: 50000 positions there in 0.5 s print as
        // nps=100000. The floor keeps a run too short to measure from dividing by zero.
        double nps = total / Math.Max(sw.Elapsed.TotalSeconds, 1e-9);
        Console.WriteLine($"perft nodes={total.ToString(CultureInfo.InvariantCulture)} nps={nps.ToString("0", CultureInfo.InvariantCulture)}");
        return 0;
    }
}
