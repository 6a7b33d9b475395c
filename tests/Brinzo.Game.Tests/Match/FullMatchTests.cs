/*
 * Plays complete matches on autoplay and checks how they end, what is recorded and whether they
 * can be repeated. Play builds the fixture, notes throws, moves and places from MatchTrace as text
 * lines, and runs the clock until the finish window shows. The tests then inspect that window,
 * leave it or start again from it, or compare the lines of one run with another run, a replay or
 * the bare TurnEngine. A recorded move ends with the board's hash, so equal lines mean equal
 * positions as well as equal moves.
 */
using Brinzo.Engine;
using Brinzo.Game.Match;
using Brinzo.Game.Online;

namespace Brinzo.Game.Tests.Match;

/// <summary>Whole matches on the virtual clock, every seat played by the bot rules.</summary>
public class FullMatchTests
{
    /// <summary>
    /// Six hours of virtual time, the limit after which RunUntil gives up on a match.
    /// </summary>
    private const float MatchLimit = 6 * 3600f;

    private sealed class Recording
    {
        public readonly List<string> Lines = new();
    }

    /// <summary>
    /// Returns with the match finished and the fixture still open; the caller must dispose it. With
    /// no script or first player given, those are left to the match setup.
    /// </summary>
    private static (MatchFixture f, Recording rec) Play(int players, MyGameMode mode, int seed, string? script = null, int? first = null, string? dataDir = null)
    {
        var rec = new Recording();
        var f = new MatchFixture(new OfflineMatchOptions { Players = players, Mode = mode, Autoplay = true, BotScript = script, First = first, Stake = 500 }, seed, d =>
        {
            var t = MatchTrace.Of(d);
            t.Throw += (p, v) => rec.Lines.Add($"throw {p} {v}");
            t.Move += (p, i) =>
            {
                var board = GameManagerHash(d);
                // The hash is the fourth word of the line, and the comparison with the bot runner
                // picks it out by that position.
                rec.Lines.Add($"move {p} {i} {board:x16}");
            };
            t.Place += (r, p) => rec.Lines.Add($"place {r} {p}");
        }, dataDir);
        // Steps of 0.05 seconds, 20 to the second, keep the number of frames in a whole match
        // down.
        f.Host.FrameTime = 0.05f;
        f.Host.RunUntil(() => f.Gui.FinishWindowActive, MatchLimit, $"a {players}-player {mode} match reached the finish window");
        return (f, rec);
    }

    /// <summary>
    /// Enters the device first because MatchInPlay.Instance() depends on the current one. Gives 0
    /// when there is no board.
    /// </summary>
    private static ulong GameManagerHash(Device d)
    {
        using var _ = d.Enter();
        var lc = MatchInPlay.Instance().miniGame as Brinzo.Game.Ludo.LudoGameController;
        return lc?.Board?.Hash() ?? 0;
    }

    [Fact]
    public void Play_again_on_the_finish_window_starts_the_next_match_with_the_same_settings()
    {
        var (f, _) = Play(2, MyGameMode.Quick, seed: 21);
        using (f)
        {
            long coins = f.Gm.Player.myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey);
            var first = f.Gui;
            f.Host.Tap(f.Device, "GameScene/FinishWindow/Window/Panel/PlayAgain");
            f.Host.Step(3);
            Assert.NotSame(first, f.Gui);
            Assert.False(f.Gui.FinishWindowActive);
            Assert.Equal(2, f.Gui.playerObjects.Count);
            Assert.Equal(MyGameMode.Quick, f.Gm.Choice.mode);
            // A practice match costs no stake, so starting another leaves the coins as they were.
            Assert.Equal(coins, f.Gm.Player.myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey));
        }
    }

    [Theory]
    [InlineData("", new string[0])]
    [InlineData("Ann left the match.", new[] { "Ann" })]
    [InlineData("Ann and Zed left the match.", new[] { "Ann", "Zed" })]
    [InlineData("Ann, Bo and Zed left the match.", new[] { "Ann", "Bo", "Zed" })]
    public void The_finish_window_names_who_left(string text, string[] departed) =>
        Assert.Equal(text, GameFinishWindowController.Reason(departed));

    [Theory]
    [InlineData(4, MyGameMode.Classic)]
    [InlineData(4, MyGameMode.Quick)]
    [InlineData(4, MyGameMode.Master)]
    [InlineData(2, MyGameMode.Classic)]
    [InlineData(2, MyGameMode.Master)]
    public void Bots_play_a_whole_match_to_the_finish_window(int players, MyGameMode mode)
    {
        // A directory of its own keeps the match record apart from other runs, so exactly one
        // practice file can be expected below.
        var data = Directory.CreateTempSubdirectory("brinzo-practice-").FullName;
        var (f, rec) = Play(players, mode, seed: 21, dataDir: data);
        using (f)
        try
        {
            var g = f.Gui;
            Assert.Equal(players, g.playersFinished.Count);
            // The count above and this set together show that each participant finished exactly
            // once.
            Assert.Equal(Enumerable.Range(0, players).ToHashSet(), g.playersFinished.Select(p => g.playerObjects.IndexOf(p)).ToHashSet());
            // The first seven characters, such as "place 1", leave out the player, so this checks
            // that places were given in order from 1 without gaps.
            Assert.Equal(Enumerable.Range(1, players).Select(r => $"place {r}"), rec.Lines.Where(l => l.StartsWith("place")).Select(l => l[..7]));
            Assert.True(g.GameFinishWindow!.GetComponent<GameFinishWindowController>()!.IsShown);
            Assert.Contains(rec.Lines, l => l.StartsWith("move"));
            // The winner's pawns are home: all four, or one in Quick.
            var winner = g.playersFinished[0];
            Assert.Equal(mode == MyGameMode.Quick ? 1 : 4, winner.finishedPawns);
            // Against bots nothing is staked or won, whatever the place.
            Assert.Equal(5000, f.Coins);
            var fw = g.GameFinishWindow.GetComponent<GameFinishWindowController>()!;
            Assert.Equal(GameFinishWindowController.PracticeLine, fw.practiceText!.Value);
            Assert.All(fw.PrizeMainObjects, p => Assert.False(p!.ActiveSelf));
            // The device kept the match: played again from its record it ends on this board, with
            // these placings, and each player's luck is what the finish window said.
            var kept = MatchRecords.Read(Assert.Single(MatchRecords.PracticeFiles(f.Device)))!;
            var replay = MatchRecords.Replay(kept)!;
            Assert.True(replay.Whole);
            var board = g.Session!.Engine.Board;
            // Compares pawn by pawn, so a failure points to a wrong position and not merely to a
            // different hash.
            Assert.All(Enumerable.Range(0, board.PawnCount), id => Assert.Equal(board.Position(id), replay.Engine.Board.Position(id)));
            Assert.Equal(g.playersFinished.Select(p => g.playerObjects.IndexOf(p)), kept.Placings);
            Assert.Equal(g.Session.Luck, replay.Luck);
            Assert.Equal(GameFinishWindowController.LuckLine(replay.Luck[g.playerObjects.IndexOf(g.playersFinished[0])]), fw.LuckTexts[0]!.Value);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void The_finish_window_leads_back_to_the_first_screen()
    {
        var (f, _) = Play(2, MyGameMode.Quick, seed: 5);
        using (f)
        {
            // A missing counter reads as 1, so the expected value after the match holds on a new
            // device too.
            int before = f.Device.Prefs.GetInt("GamesPlayed", 1);
            f.Host.Tap(f.Device, "GameScene/FinishWindow/Window/Panel/LeaveButton");
            f.Host.Step(2);
            Assert.Equal(GameScenes.MenuScene, f.Device.Scenes.ActiveScene);
            Assert.Equal(before + 1, f.Device.Prefs.GetInt("GamesPlayed", 1));
            Assert.False(f.Gm.Room.gameSceneStarted);
            // The next match from the menu's offline tables starts afresh.
            f.Host.Tap(f.Device, "MenuScene/Menu/PlayOffline");
            f.Host.Tap(f.Device, "MenuScene/Tables/Table0");
            f.Host.Step(2);
            Assert.Equal(GameScenes.GameScene, f.Device.Scenes.ActiveScene);
        }
    }

    [Fact]
    public void Two_devices_with_the_same_script_and_seed_play_the_same_match()
    {
        using var gen = new Device(new DeviceOptions { Seed = 99 });
        string script;
        // The script is generated once, on a separate device, and given to both matches, so
        // drawing it does not use up random numbers in either.
        using (gen.Enter()) script = BotSeats.generateBotMoves(gen.Random, 20f);
        var (a, ra) = Play(4, MyGameMode.Master, seed: 8, script: script, first: 1);
        var (b, rb) = Play(4, MyGameMode.Master, seed: 8, script: script, first: 1);
        using (a) using (b)
        {
            // Makes sure a real match was recorded before the two lists are compared.
            Assert.True(ra.Lines.Count > 50);
            Assert.Equal(ra.Lines, rb.Lines);
            Assert.Equal(GameManagerHash(a.Device), GameManagerHash(b.Device));
        }
    }

    [Theory]
    [InlineData(2, MyGameMode.Classic)] [InlineData(2, MyGameMode.Quick)] [InlineData(2, MyGameMode.Master)]
    [InlineData(4, MyGameMode.Classic)] [InlineData(4, MyGameMode.Quick)] [InlineData(4, MyGameMode.Master)]
    public void The_bot_runner_and_the_game_scene_reach_the_same_positions(int players, MyGameMode mode)
    {
        using var gen = new Device(new DeviceOptions { Seed = 40 + players });
        string script;
        using (gen.Enter()) script = BotSeats.generateBotMoves(gen.Random, 20f);
        // Only the dice values are kept; the runner has no clock, so the script's delays do not
        // matter to it.
        Assert.True(Brinzo.Protocol.BotScriptText.TryParse(script, out var values, out _, out _));
        var (f, rec) = Play(players, mode, seed: 3, script: script, first: 1);
        using (f)
        {
            var scene = rec.Lines.Where(l => l.StartsWith("move")).Select(l => l.Split(' ')[3]).ToList();
            // The last argument is the starting participant and has to equal the first: 1 given to
            // the scene, or the two would walk the script with different players.
            var engine = new TurnEngine(mode, players, 1);
            var runner = new List<string>();
            new BotScriptWalk(values).Play(engine, 100_000, e => runner.Add(e.Board.Hash().ToString("x16")));
            // Shows that the runner stopped because the match was over and not because it reached
            // the limit of 100,000.
            Assert.True(engine.IsFinished);
            Assert.True(scene.Count > 20);
            Assert.Equal(runner, scene);
        }
    }
}
