using Brinzo.Bench;

var sub = args.Length > 0 ? args[0] : "";
var rest = args.Skip(1).ToArray();
switch (sub)
{
    case "frame": return FrameBench.Run(rest);
    case "art": return ArtBench.Run(rest);
    case "backend": return BackendBench.Run(rest);
    default:
        Console.Error.WriteLine("usage: Brinzo.Bench <frame|art|rules|backend|relay|connections> [options]");
        return 2;
}
