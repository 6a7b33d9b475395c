/*
 * Picks a benchmark by the first argument, passes it the remaining ones and returns its result as
 * the exit code; a missing or unknown name prints the usage and returns 2.
 */
using Brinzo.Bench;

var sub = args.Length > 0 ? args[0] : "";
var rest = args.Skip(1).ToArray();
switch (sub)
{
    case "frame": return FrameBench.Run(rest);
    case "outbox": return OutboxBench.Run(rest);
    // RelayBench starts the two -clients names itself in child processes, so the usage text omits
    // them.
    case "relay" or "relay-clients" or "connections" or "connections-clients": return RelayBench.Run(sub, rest);
    case "art": return ArtBench.Run(rest);
    case "match": return MatchBench.Run(rest);
    case "rules": return RulesBench.Run(rest);
    case "perft": return PerftBench.Run(rest);
    case "backend": return BackendBench.Run(rest);
    case "hostile": return HostileBench.Run(rest);
    case "start": return StartBench.Run(rest);
    case "soak": return SoakBench.Run(rest);
    case "rejoin": return RejoinBench.Run(rest);
    case "history": return HistoryBench.Run(rest);
    default:
        Console.Error.WriteLine("usage: Brinzo.Bench <frame|art|match|rules|perft|outbox|backend|hostile|start|relay|connections|soak|rejoin|history> [options]");
        return 2;
}
