using System.Diagnostics;
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Ludo;
using Brinzo.Game.Match;

namespace Brinzo.Bench;

/// <summary>
/// Speed of the Ludo rules: whole bot matches per second and legality + move-score evaluations per
/// second. Matches run in the real game scene on a headless device with the virtual clock when
/// the match controller drives the board game; the pure rules core is always measured as well.
/// </summary>
public static class RulesBench
{
    private static readonly MyGameMode[] Modes = { MyGameMode.Classic, MyGameMode.Master, MyGameMode.Quick };

    public static int Run(string[] args)
    {
        double seconds = 2.0;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);

        var (coreMatches, coreThrows) = CoreMatches(seconds);
        var coreEvals = CoreEvals(seconds);
        string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

        bool wired = typeof(ILudoMatchHost).IsAssignableFrom(typeof(GameGUIController));
        if (wired)
        {
            var (sceneMatches, sceneEvals, gameSecondsPerMatch) = SceneMatches(seconds);
            Console.WriteLine($"rules matches_per_s={F(sceneMatches)} evals_per_s={F(sceneEvals)}");
            Console.WriteLine($"  scene: whole 4-player bot matches in the game scene, headless, virtual clock ({F(gameSecondsPerMatch)} s of game time each); evals = the scene board's CanMove + MoveScore for each pawn, with the trace log on");
        }
        else
        {
            Console.WriteLine($"rules matches_per_s={F(coreMatches)} evals_per_s={F(coreEvals)}");
            Console.WriteLine("  the match controller does not drive the board game in this build: figures are of the pure rules core");
        }
        Console.WriteLine($"  core: matches_per_s={F(coreMatches)} ({F(coreThrows)} throws/match) evals_per_s={F(coreEvals)} (LudoBoard.CanMove + MoveScore)");
        return 0;
    }

    /// <summary>4-player matches of the rules core driven by the bots' choice, all three modes in turn.</summary>
    private static (double perSecond, double throwsPerMatch) CoreMatches(double seconds)
    {
        for (int w = 0; w < 200; w++) Play(w);
        var sw = Stopwatch.StartNew();
        int matches = 0;
        long throws = 0;
        while (sw.Elapsed.TotalSeconds < seconds) throws += Play(1000 + matches++);
        return (matches / sw.Elapsed.TotalSeconds, throws / (double)matches);

        static int Play(int seed)
        {
            var rng = new Random(seed);
            var r = BotMatchRunner.Play(new LudoBoard(Modes[seed % 3], 4), () => rng.Next(1, 7));
            if (!r.Ended) throw new InvalidOperationException($"match {seed} did not end");
            return r.Throws;
        }
    }

    /// <summary>Legality and score of every pawn for every throw, on the boards of real matches.</summary>
    private static double CoreEvals(double seconds)
    {
        long evals = 0;
        double spent = 0;
        int sink = 0;
        var sw = new Stopwatch();
        for (int seed = 0; spent < seconds; seed++)
        {
            var rng = new Random(seed);
            BotMatchRunner.Play(new LudoBoard(Modes[seed % 3], 4), () => rng.Next(1, 7), afterMove: b =>
            {
                sw.Restart();
                for (int p = 0; p < b.PawnCount; p++)
                    for (int s = 1; s <= 6; s++)
                        if (b.CanMove(p, s)) sink += b.MoveScore(p, s);
                sw.Stop();
                evals += b.PawnCount * 6;
                spent += sw.Elapsed.TotalSeconds;
            });
        }
        GC.KeepAlive(sink);
        return evals / spent;
    }

    /// <summary>Offline autoplay matches in the game scene, every seat a bot, stepped as fast as it goes.</summary>
    private static (double matchesPerSecond, double evalsPerSecond, double gameSeconds) SceneMatches(double seconds)
    {
        var sw = Stopwatch.StartNew();
        int matches = 0;
        double gameTime = 0;
        long evals = 0;
        double evalSpent = 0;
        while (sw.Elapsed.TotalSeconds < seconds || matches == 0)
        {
            using var device = new Device(new DeviceOptions { Name = "bench", Seed = 7 + matches });
            using var _ = device.Enter();
            GameSceneRegistry.Register(device);
            OfflineMatch.Start(new OfflineMatchOptions { Players = 4, Mode = Modes[matches % 3], Autoplay = true, First = 0 });
            GameGUIController? gui = null;
            const float dt = 0.05f;
            double start = device.Clock.TimeAsDouble;
            while (true)
            {
                device.Step(dt);
                gui ??= device.Scenes.Root?.GetComponentInChildren<GameGUIController>();
                if (gui is { FinishWindowActive: true }) break;
                if (device.Clock.TimeAsDouble - start > 6 * 3600) throw new InvalidOperationException("a scene match did not end in six hours of game time");
            }
            gameTime += device.Clock.TimeAsDouble - start;
            matches++;

            // The named operations on this scene's pawns, after the match (the board is still bound).
            var pawns = gui.playerObjects.SelectMany(p => p.pawns).Select(n => n?.GetComponent<LudoPawnController>()).Where(p => p != null).ToList();
            var board = pawns[0]!.ludoController!.Board!;
            Action<string> trace = device.Log.Info;
            var esw = Stopwatch.StartNew();
            int sink = 0;
            for (int rep = 0; rep < 200; rep++)
                for (int id = 0; id < board.PawnCount; id++)
                    for (int s = 1; s <= 6; s++)
                        if (board.CanMove(id, s, trace)) sink += board.MoveScore(id, s);
            esw.Stop();
            GC.KeepAlive(sink);
            evals += 200L * board.PawnCount * 6;
            evalSpent += esw.Elapsed.TotalSeconds;
        }
        double matchTime = sw.Elapsed.TotalSeconds - evalSpent;
        return (matches / matchTime, evalSpent > 0 ? evals / evalSpent : 0, gameTime / matches);
    }
}
