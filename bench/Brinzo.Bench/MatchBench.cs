/*
 * Plays four-seat autoplay matches one after another and prints how much game time passes per wall
 * second. A match gets its own host and device, is started inside the device's scope, and is then
 * stepped until the trace's End event sets the handle. Wall time, game time, frames and throws add
 * up over the matches for one result line.
 */
using System.Diagnostics;
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Game.Match;

namespace Brinzo.Bench;

/// <summary>
/// Whole simulated matches on the virtual clock (every seat played by the bot rules), as the
/// simulation mode and the headless tests play them: game time per wall second and cost per frame.
/// </summary>
public static class MatchBench
{
    public static int Run(string[] args)
    {
        // Lazy, so only the word right after --matches is parsed: "--matches 5 Classic" gives 5
        // and Classic never reaches int.Parse. Without the option the count is 3.
        int matches = args.SkipWhile(a => a != "--matches").Skip(1).Select(int.Parse).FirstOrDefault(3);
        var mode = args.Contains("Classic") ? MyGameMode.Classic : args.Contains("Quick") ? MyGameMode.Quick : MyGameMode.Master;
        double wall = 0, game = 0; long frames = 0; int throws = 0;
        for (int m = 0; m < matches; m++)
        {
            var host = new HeadlessHost { FrameTime = 0.05f };
            using var d = host.Add(new Device(new DeviceOptions { Name = "bench", Seed = 100 + m }));
            GameMatchHandle? handle = null;
            using (d.Enter())
            {
                GameSceneRegistry.Register(d);
                MatchTrace.Of(d).Throw += (_, _) => throws++;
                MatchTrace.Of(d).End += () => handle = new GameMatchHandle();
                OfflineMatch.Start(new OfflineMatchOptions { Players = 4, Mode = mode, Autoplay = true });
            }
            // Started after the setup, so creating the device and the match is not in the wall
            // time.
            var sw = Stopwatch.StartNew();
            double start = host.VirtualTime;
            // Six hours of virtual time (21600 s) bound a match whose End event does not come.
            while (handle == null && host.VirtualTime - start < 6 * 3600) { host.Step(); frames++; }
            wall += sw.Elapsed.TotalSeconds;
            game += host.VirtualTime - start;
        }
        string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        Console.WriteLine($"match mode={mode} matches={matches} throws={throws} game_s={F(game)} wall_s={F(wall)} speedup={F(game / wall)} us_per_frame={F(wall * 1e6 / frames)}");
        return 0;
    }

    private sealed class GameMatchHandle { }
}
