/*
 * Checks the board components by calling them as a match would and reading back pawns, dice, host
 * counters and raised events. A test creates a LudoTable, starts a turn with SetTurn or feeds an
 * event to Host.Receive, then lets virtual time pass with Run and asserts on both sides of a
 * deadline. Some tests place pawns straight on the engine's board to reach a rare position
 * quickly. The last tests link two tables through their relays and compare board hashes to show
 * that both devices hold the same game.
 */
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Ludo;

namespace Brinzo.Game.Tests;

/// <summary>The board components on a headless device: taps, dice, bots, events, layout, lockstep.</summary>
public class LudoTurnTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Delivers waiting events before each frame and records the board after it. The small
    /// allowance absorbs float error in the running sum, so 0.3 seconds gives 18 frames and not a
    /// nineteenth.
    /// </summary>
    private static void Run(LudoTable t, float seconds)
    {
        for (float s = 0; s < seconds - 1e-4f; s += Frame) { t.Deliver(); t.Device.Step(Frame); t.RecordHash(); }
    }

    /// <summary>
    /// Falls back to the fixed duration when the first roll clip has no length, so waits match the
    /// die either way.
    /// </summary>
    private static float RollLength => DiceArt.RollClip(0).Length > 0 ? DiceArt.RollClip(0).Length : DiceArt.RollDuration;

    /// <summary>
    /// True if a pawn of this participant can be tapped or shows its highlight; checking both
    /// catches a pawn left half switched off.
    /// </summary>
    private static bool Highlighted(LudoTable t, int participant) =>
        Enumerable.Range(0, 4).Any(k => t.Pawn(participant, k).GetComponent<Button>()!.Interactable || t.Pawn(participant, k).highlight!.ActiveSelf);

    [Fact]
    public void A_tap_on_a_highlighted_pawn_announces_and_moves_it_and_a_six_throws_again()
    {
        var t = LudoTable.Create("tap", 1, MyGameMode.Classic, new[] { "A", "B_BOT" }, 0);
        t.Do(() => t.Host.SetTurn());
        var die = t.DieOf(0);
        Assert.True(die.button!.Interactable);
        Assert.True(die.arrowObject!.ActiveSelf);
        Assert.Equal(1, t.Host.turnSounds);
        Assert.Equal(1, ((HeadlessServices)t.Device.Host).Vibrations);

        // Hands the value in directly, skipping the random throw. With the whole yard full, a six
        // lets any of the four pawns out, so the player has to choose and nothing is announced
        // yet.
        t.Do(() => t.Ludo.HighlightPawnsToMove(0, 6));
        Assert.All(Enumerable.Range(0, 4), k => Assert.True(t.Pawn(0, k).highlight!.ActiveSelf));
        Assert.Empty(t.Host.raised);

        t.Do(() => t.Pawn(0, 2).GetComponent<Button>()!.Click());
        // Event 51 carries pawn, participant and steps, here pawn 2 of participant 0 with a six.
        Assert.Equal(((byte)51, (object?)"2;0;6"), t.Host.raised.Single());
        Assert.False(Highlighted(t, 0));
        Run(t, 0.3f);
        // A six brings a pawn from the yard (-1) onto path square 0; it does not walk six squares.
        Assert.Equal(0, t.Pawn(0, 2).currentPosition);
        Assert.Equal(t.Paths[0][0].Position, t.Pawn(0, 2).Node.Position);
        Assert.True(die.button.Interactable);          // the six gives another throw ...
        Assert.Equal(1, t.Ludo.SixStepsCount);         // ... within the same turn
        Assert.Equal(0, t.Host.finishTurns);

        // A fresh turn must clear both the count of sixes and the mark that the die was thrown, or
        // they would carry over from the turn before.
        t.Do(() => { t.GameManagerOf().Match.diceShot = true; t.Ludo.setMyTurn(); });
        Assert.Equal(0, t.Ludo.SixStepsCount);
        Assert.False(t.GameManagerOf().Match.diceShot);
    }

    [Fact]
    public void A_single_movable_pawn_moves_without_a_tap_and_is_announced()
    {
        var t = LudoTable.Create("forced", 1, MyGameMode.Classic, new[] { "A", "B_BOT" }, 0);
        t.Do(() =>
        {
            t.Host.SetTurn();
            var b = t.Ludo.EnsureBoard()!;
            // Pawns 0 to 2 are put on 56, the home square, which leaves pawn 3 in the yard as the
            // only one a six can move.
            for (int k = 0; k < 3; k++) b.Place(LudoBoard.PawnId(0, k), 56);
            t.Ludo.HighlightPawnsToMove(0, 6);
        });
        Assert.Equal(((byte)51, (object?)"3;0;6"), t.Host.raised.Single());
        Assert.True(t.GameManagerOf().Match.diceShot);
    }

    [Theory]
    [InlineData(2, 6, false)]   // the third six in a row: shown, nothing moves
    [InlineData(0, 3, true)]    // everything in the yard and no six
    public void A_throw_without_a_move_ends_the_turn_one_second_later(int sixesBefore, int value, bool pausesTimer)
    {
        var t = LudoTable.Create("nomove", 1, MyGameMode.Classic, new[] { "A", "B_BOT" }, 0);
        // Without rotation the count of finished turns can be read with no next turn starting
        // behind it.
        t.Host.rotate = false;
        t.Do(() =>
        {
            t.Host.SetTurn();
            var e = t.Ludo.Engine!;
            // Restarts the same participant's turn with the given number of sixes already thrown,
            // so 2 makes the next six the third.
            e.BeginTurn(e.Current, sixesBefore);
            t.Ludo.HighlightPawnsToMove(0, value);
        });
        Assert.False(Highlighted(t, 0));
        Assert.False(t.Ludo.nextShotPossible);
        Assert.Equal(pausesTimer ? 1 : 0, t.Host.pauses);
        Assert.Equal(pausesTimer, t.Device.Log.Contains("game controller call finish turn"));
        // The two runs reach 0.95 and then 1.05 seconds, one on each side of the one-second wait.
        Run(t, 0.95f);
        Assert.Equal(0, t.Host.finishTurns);
        Run(t, 0.1f);
        Assert.Equal(1, t.Host.finishTurns);
        Assert.Empty(t.Host.raised);
    }

    [Fact]
    public void A_bot_walks_the_script_as_every_device_does()
    {
        // From counter 0: wait delay 1, throw value 2, with a choice wait delay 2, counter ends at 2.
        var values = new List<int> { 1, 1, 6, 1, 1 };
        var delays = new List<float> { 0.5f, 1.0f, 1.5f, 0.5f, 0.5f };
        // The local player is participant 1, so the bot in seat 0 is driven here with nobody
        // tapping. Index 1 of the delays gives 1.0 seconds before the throw, index 2 of the values
        // gives the six, and index 2 of the delays gives 1.5 seconds for the choice.
        var t = LudoTable.Create("bot", 1, MyGameMode.Classic, new[] { "A_BOT", "Z" }, 1, values, delays);
        t.Host.rotate = false;
        t.Do(() => t.Host.SetTurn());
        Assert.Equal(1, t.Ludo.botCounter);
        Run(t, 0.95f);
        Assert.False(t.Device.Log.Contains("Roll Dice bot"));
        Run(t, 0.1f);
        Assert.True(t.Device.Log.Contains("Roll Dice bot"));
        Assert.Equal(6, t.DieOf(0).steps);
        // Time now stands at 2.45 seconds plus the roll. The move is due at 1.0 + roll + 1.5, so
        // the pawn is still in the yard here and has left it after the next 0.2 seconds.
        Run(t, RollLength + 1.4f);
        Assert.Equal(-1, t.Pawn(0, 0).currentPosition);
        Assert.False(Highlighted(t, 0));               // a bot's pawns are never offered to a tap
        Run(t, 0.2f);
        Assert.Equal(0, t.Pawn(0, 0).currentPosition); // equal scores: the first in the array
        Assert.Equal(2, t.Ludo.botCounter);
        Assert.Empty(t.Host.raised);                   // bots are never announced
    }

    [Fact]
    public void Board_events_replay_a_remote_players_roll_and_move()
    {
        var t = LudoTable.Create("replay", 1, MyGameMode.Classic, new[] { "A", "B" }, 0, first: 1, setup: gm => gm.Room.opponentsDices[1] = 4);
        // Event 50 carries the value first and then the participant: a six thrown by participant
        // 1.
        t.Do(() => t.Host.Receive(50, "6;1"));
        var die = t.DieOf(1);
        Assert.Equal(1, t.Host.pauses);
        Assert.True(die.diceAnim!.ActiveSelf);
        Run(t, RollLength + 0.05f);
        // The face comes from set 4, the dice chosen for this opponent in the setup, and shows the
        // six from the event.
        Assert.Same(DiceArt.Face(4, 6), die.diceValueObject!.GetComponent<Image>()!.Sprite);
        Assert.False(Highlighted(t, 1));
        Assert.False(Highlighted(t, 0));

        var before = t.Ludo.Board!.Hash();
        // Four events that must leave the board alone: an unknown code, a pawn number that does
        // not exist, a pawn that is not a number, and content that is not text.
        t.Do(() =>
        {
            t.Host.Receive(99, "1;1");
            t.Host.Receive(51, "9;1;6");
            t.Host.Receive(51, "x;1;6");
            t.Host.Receive(51, 17);
        });
        Assert.Equal(before, t.Ludo.Board.Hash());

        int restarts = t.Host.restarts;
        t.Do(() => t.Host.Receive(51, "0;1;6"));
        Run(t, 0.3f);
        Assert.Equal(0, t.Pawn(1, 0).currentPosition);
        // In a game for two the opponent sits on side 2, so participant 1 starts on the first
        // square of that path.
        Assert.Equal(t.Paths[2][0].Position, t.Pawn(1, 0).Node.Position);
        Assert.Equal(restarts + 1, t.Host.restarts);   // the remote device decides what follows
        Assert.Equal(0, t.Host.finishTurns);

        // Event 52 names the participant first and then the pawn, the other way round from event
        // 51. It sends pawn 0 of participant 1 back to the yard.
        t.Do(() => t.Host.Receive(52, "1;0"));
        Run(t, 0.3f);
        Assert.Equal(-1, t.Pawn(1, 0).currentPosition);
        Assert.Equal(t.Pawn(1, 0).initPosition, t.Pawn(1, 0).Node.Position);
    }

    [Fact]
    public void Only_the_local_players_die_can_be_thrown()
    {
        var t = LudoTable.Create("dice", 1, MyGameMode.Classic, new[] { "A", "B" }, 0);
        t.Do(() => t.DieOf(1).RollDice());
        Assert.Empty(t.Host.raised);
        Assert.False(t.DieOf(1).diceAnim!.ActiveSelf);
        t.Do(() => t.DieOf(0).RollDice());
        var (code, content) = t.Host.raised.Single();
        Assert.Equal(50, code);
        Assert.Equal($"{t.DieOf(0).steps};0", content);
    }

    /// <summary>
    /// A stored 1 means vibration is off; a missing preference counts as on, the same as 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void Vibration_follows_the_preference(int? pref, int vibrations)
    {
        var t = LudoTable.Create("vib", 1, MyGameMode.Classic, new[] { "A", "B" }, 0);
        if (pref is { } v) t.Device.Prefs.SetInt(StaticStrings.VibrationsKey, v);
        t.Do(() => t.DieOf(0).EnableShot());
        Assert.Equal(vibrations, ((HeadlessServices)t.Device.Host).Vibrations);
        Assert.True(t.Device.Log.Contains(vibrations == 1 ? "Vibrate" : "Vibrations OFF"));
    }

    /// <summary>
    /// The spacing is 20 / n around the centre of the square: three pawns stand 6.667 apart and
    /// five stand 4 apart. The scale drops by 0.05 for each pawn beyond the first, so five give 1 -
    /// 4 * 0.05 = 0.80.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f }, 1.00f)]
    [InlineData(2, new[] { -5f, 5f }, 0.95f)]
    [InlineData(3, new[] { -6.667f, 0f, 6.667f }, 0.90f)]
    [InlineData(4, new[] { -7.5f, -2.5f, 2.5f, 7.5f }, 0.85f)]
    [InlineData(5, new[] { -8f, -4f, 0f, 4f, 8f }, 0.80f)]
    public void Pawns_sharing_a_square_spread_and_shrink(int n, float[] offsets, float factor)
    {
        var t = LudoTable.Create("layout", 1, MyGameMode.Classic, new[] { "A", "B" }, 0);
        var sq = t.Paths[0][5].GetComponent<LudoPathObjectController>()!;
        // The local player has four pawns, so the fifth is taken from the opponent and brings a
        // second colour onto the square.
        var pawns = Enumerable.Range(0, n).Select(i => t.Pawn(i < 4 ? 0 : 1, i % 4)).ToList();
        t.Do(() =>
        {
            foreach (var p in pawns) sq.AddPawn(p);
            pawns[0].RepositionPawns(n, 5);
        });
        var c = t.Paths[0][5].Position;
        // The local player's pawns keep their order of arrival; another colour's come first.
        var order = pawns.Where(p => p.playerIndex != 0).Reverse().Concat(pawns.Where(p => p.playerIndex == 0)).ToList();
        for (int k = 0; k < n; k++)
        {
            Assert.Equal(c.X + offsets[k], order[k].Node.Position.X, 2);
            Assert.Equal(c.Y, order[k].Node.Position.Y, 3);
            Assert.Equal(factor * order[k].initScale.X, order[k].Node.Scale.X, 3);
        }
    }

    [Fact]
    public void The_local_players_pawns_lie_right_and_the_last_arrived_on_top()
    {
        // Runs for either local seat, since the order depends on who is looking and not on the
        // participant number. Paths[0] is the local player's side in both cases.
        foreach (var local in new[] { 0, 1 })
        {
            var t = LudoTable.Create("mine" + local, 1, MyGameMode.Classic, new[] { "A", "B" }, local);
            var sq = t.Paths[0][5].GetComponent<LudoPathObjectController>()!;
            var mine1 = t.Pawn(local, 0); var other = t.Pawn(1 - local, 0); var mine2 = t.Pawn(local, 1);
            t.Do(() =>
            {
                sq.AddPawn(mine1); sq.AddPawn(other); sq.AddPawn(mine2);
                mine1.RepositionPawns(3, 5);
            });
            Assert.True(other.Node.Position.X < mine1.Node.Position.X);
            Assert.True(mine1.Node.Position.X < mine2.Node.Position.X);
            // A higher sibling index is drawn later, so the last arrival covers the earlier one.
            Assert.True(mine2.Node.SiblingIndex > mine1.Node.SiblingIndex);
            sq.RemovePawn(t.Pawn(local, 3)); // not on the square: nothing changes
            Assert.Equal(3, sq.pawns.Count);
        }
    }

    [Fact]
    public void A_capture_sends_the_victim_home_unlocks_the_home_stretch_and_throws_again()
    {
        // Master mode starts with the home stretch closed until a capture, which is what this test
        // opens.
        var t = LudoTable.Create("capture", 1, MyGameMode.Master, new[] { "A", "B" }, 0);
        var lockMark = new Node("Lock");
        t.Do(() =>
        {
            t.GameManagerOf().Match.playerObjects![0].homeLockObjects = lockMark;
            var b = t.Ludo.EnsureBoard()!;
            b.Place(LudoBoard.PawnId(0, 0), 10);
            b.Place(LudoBoard.PawnId(1, 0), 40); // participant 0's square 14
            t.Host.SetTurn();
            t.Ludo.HighlightPawnsToMove(0, 4);    // only one pawn can move: it goes at once
        });
        Assert.Equal(((byte)51, (object?)"0;0;4"), t.Host.raised.Single());
        // The engine's position changes at once, but the victim's node only gets back to its yard
        // slot later, so the two are checked at different times.
        Assert.Equal(-1, t.Pawn(1, 0).currentPosition); // decided when the move starts
        // Allows 0.13 seconds for each of the four squares and a little over.
        Run(t, 4 * 0.13f + 0.05f);
        Assert.True(t.Ludo.nextShotPossible);
        Assert.True(t.GameManagerOf().Match.playerObjects![0].canEnterHome);
        Assert.False(lockMark.ActiveSelf);
        Assert.True(t.DieOf(0).button!.Interactable);    // the capture gives another throw
        Run(t, 0.3f);
        Assert.Equal(t.Pawn(1, 0).initPosition, t.Pawn(1, 0).Node.Position);
        Assert.Equal(0, t.Host.finishTurns);
    }

    [Fact]
    public void A_stuck_board_lifts_the_capture_rule_on_both_devices_at_a_remote_throw()
    {
        var ids = new[] { "A", "B" };
        var t1 = LudoTable.Create("one", 1, MyGameMode.Quick, ids, 0, first: 1);
        var t2 = LudoTable.Create("two", 2, MyGameMode.Quick, ids, 1, first: 1);
        t1.Host.relay = (c, x) => t2.Inbox.Enqueue((c, x));
        t2.Host.relay = (c, x) => t1.Inbox.Enqueue((c, x));
        foreach (var t in new[] { t1, t2 })
            t.Do(() =>
            {
                var b = t.Ludo.EnsureBoard()!;
                // Square 50 is the last on the ring. With no capture made the way to 51 is closed,
                // so no pawn on either side can move whatever is thrown.
                for (int p = 0; p < 2; p++) for (int k = 0; k < 4; k++) b.Place(LudoBoard.PawnId(p, k), 50);
                t.Host.SetTurn();
            });
        t2.AutoPlayLocal(); // B throws; nothing can move with any throw, no capture was made
        // 45 frames are 0.75 seconds, enough for the throw to reach the other device and lift the
        // rule, but short of the one-second wait that ends the turn.
        for (int f = 0; f < 45; f++) foreach (var t in new[] { t1, t2 }) { t.Deliver(); t.Device.Step(Frame); }
        foreach (var t in new[] { t1, t2 })
        {
            Assert.True(t.Ludo.Board!.CanEnterHome.All(c => c), t.Device.Name);
            Assert.True(t.GameManagerOf().Match.playerObjects!.All(p => p.canEnterHome));
            Assert.True(t.Device.Log.Contains("capture rule is lifted"));
        }
        Assert.Equal(t1.Ludo.Board!.Hash(), t2.Ludo.Board!.Hash());
        for (int f = 0; f < 60; f++) foreach (var t in new[] { t1, t2 }) { t.Deliver(); t.Device.Step(Frame); }
        Assert.Equal(1, t2.Host.finishTurns);              // that turn still ends as usual
        Assert.Equal(0, t1.Host.currentPlayerIndex);       // and the turn passed on both
        Assert.True(t1.DieOf(0).button!.Interactable);
    }

    [Theory]
    [InlineData(MyGameMode.Master, 42)]
    [InlineData(MyGameMode.Quick, 7)]
    public void Two_devices_with_two_humans_and_two_bots_stay_in_lockstep_to_the_end(MyGameMode mode, int seed)
    {
        var rng = new Random(seed);
        var values = Enumerable.Range(0, 100).Select(_ => rng.Next(1, 7)).ToList();
        var delays = Enumerable.Range(0, 100).Select(_ => 0.1f + (float)rng.NextDouble() * 0.2f).ToList();
        var ids = new[] { "A", "B", "C_BOT", "D_BOT" };
        // The tables get different seeds but equal copies of the bot script. A person's throw can
        // then match on both only by travelling as an event, and neither table can alter the
        // other's lists.
        var t1 = LudoTable.Create("one", seed, mode, ids, 0, values.ToList(), delays.ToList());
        var t2 = LudoTable.Create("two", seed + 1000, mode, ids, 1, values.ToList(), delays.ToList());
        t1.Host.relay = (c, x) => t2.Inbox.Enqueue((c, x));
        t2.Host.relay = (c, x) => t1.Inbox.Enqueue((c, x));
        // No event announces the first turn, so both tables have to start it themselves.
        t1.Do(() => t1.Host.SetTurn());
        t2.Do(() => t2.Host.SetTurn());
        int frames = 0;
        while (!(t1.Host.matchOver && t2.Host.matchOver))
        {
            // 30 frames a second for 60 * 60 seconds makes 108,000 frames; a match that stalls
            // fails here instead of looping for ever.
            if (++frames > 30 * 60 * 60) Assert.Fail($"{mode}: no end within an hour of game time ({t1.Hashes.Count} boards on one, {t2.Hashes.Count} on two)");
            foreach (var t in new[] { t1, t2 })
            {
                t.Deliver();
                t.AutoPlayLocal();
                t.Device.Step(1f / 30f);
                t.RecordHash();
            }
        }
        Assert.Equal(t1.Host.placings, t2.Host.placings);
        Assert.Equal(t1.Hashes, t2.Hashes);
        // Keeps the comparison above from passing on two empty or very short lists.
        Assert.True(t1.Hashes.Count > 20);
    }
}
