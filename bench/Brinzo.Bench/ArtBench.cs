using System.Diagnostics;
using Brinzo.Engine;
using Brinzo.Game.Art;

namespace Brinzo.Bench;

/// <summary>
/// Time to paint the baked pictures in software, per group: what a scene pays the first time it
/// shows them (or what the warm-up thread spends). Each group is painted once to warm up the code,
/// then --runs times; the figures are the median run.
/// </summary>
public static class ArtBench
{
    public static int Run(string[] args)
    {
        int runs = 5;
        int i = Array.IndexOf(args, "--runs");
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0) runs = r;
        var cols = BoardArt.SeatColors(0);
        var groups = new (string, Sprite[])[]
        {
            ("board", new[] { BoardArt.Board(cols) }),
            ("pawns+joints", cols.SelectMany(c => new[] { PawnArt.Pawn(c), PawnArt.Joint(c) }).ToArray()),
            ("dice faces (12 skins)", Enumerable.Range(0, DiceArt.SkinCount).SelectMany(DiceArt.Faces).ToArray()),
            ("roll frames (12 skins)", Enumerable.Range(0, DiceArt.SkinCount).SelectMany(s => Enumerable.Range(0, DiceArt.RollFrameCount).Select(f => DiceArt.RollFrame(s, f))).ToArray()),
            ("avatars", AvatarArt.All),
            ("emoji", EmojiArt.All),
            ("one match (board, pawns, 4 skins)", ArtWarmup.Match(cols, new[] { 0, 3, 7, 11 }).ToArray()),
        };
        Console.WriteLine($"art bake, median of {runs} runs");
        foreach (var (name, sprites) in groups)
        {
            var baked = sprites.OfType<BakedSprite>().ToArray();
            foreach (var s in baked) s.PaintFresh();
            var times = new List<double>();
            for (int k = 0; k < runs; k++)
            {
                var sw = Stopwatch.StartNew();
                foreach (var s in baked) s.PaintFresh();
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            double med = times[times.Count / 2];
            Console.WriteLine($"{name,-36} {baked.Length,4} pictures {med,9:F1} ms  {med / baked.Length,7:F2} ms each");
        }
        // The program's icon and the menu music are made on the first start of a window.
        Time("app icon 256 + window icon 64", () => { AppIcon.Image(256); AppIcon.Image(64); });
        // The music is made once per process and cached: one measurement, code warm from the sounds above.
        foreach (var snd in Sounds.All) _ = snd.Samples;
        var music = Stopwatch.StartNew();
        var loop = Sounds.MenuMusic;
        Console.WriteLine($"{"menu music (" + loop.Duration.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s loop), once",-36} {music.Elapsed.TotalMilliseconds,9:F1} ms");
        return 0;

        void Time(string name, Action a)
        {
            a();
            var times = new List<double>();
            for (int k = 0; k < runs; k++) { var sw = Stopwatch.StartNew(); a(); times.Add(sw.Elapsed.TotalMilliseconds); }
            times.Sort();
            Console.WriteLine($"{name,-36} {times[times.Count / 2],9:F1} ms");
        }
    }
}
