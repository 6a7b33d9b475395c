using Brinzo.Engine;
using Brinzo.Game.Match;
using Brinzo.Protocol;
using Brinzo.Rules;

namespace Brinzo.Game.Tests.Match;

public class MatchSessionTests
{
    /// <summary>
    /// A match played on the engine alone (random throws and choices, turns that time out, one
    /// participant leaving at his turn) and written down as the room would relay it; a session
    /// fed those messages the way the match controller feeds it must stand where the engine
    /// stands after every one, give every turn to the participant the rules have on turn, and
    /// place the finishers in the rules' order.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, 4, 1, 11)]
    [InlineData(MyGameMode.Master, 4, 3, 12)]
    [InlineData(MyGameMode.Quick, 2, 0, 13)]
    [InlineData(MyGameMode.Quick, 4, 2, 14)]
    public void A_session_driven_by_messages_stands_where_the_engine_alone_stands(MyGameMode mode, int n, int first, int seed)
    {
        var rnd = new Random(seed);
        bool needKill = mode != MyGameMode.Classic;
        var alone = new TurnEngine(mode, n, first, needKill: needKill);
        var ids = Enumerable.Range(0, n).Select(i => "P" + i).ToList();
        var s = new MatchSession(mode, ids, new bool[n], 0, first, needKill);
        s.GiveTurn(s.OnTurn);
        int leaver = n > 2 ? n - 1 : -1, steps = 0;

        void EndTurn(int p)
        {
            // TurnEnded from p, as the match controller takes it.
            s.TimeRanOut(p);
            s.PassFrom(p);
            s.GiveTurn(s.OnTurn);
        }

        while (!alone.IsFinished && steps++ < 20_000)
        {
            int p = alone.Current;
            Assert.Equal(p, s.OnTurn);
            if (p == leaver && steps > 60)
            {
                // His departure takes effect at his turn.
                alone.Depart(p);
                s.Depart(p);
                s.PassFrom(p);
                s.GiveTurn(s.OnTurn);
                leaver = -1;
            }
            else if (rnd.Next(20) == 0)
            {
                alone.BeginTurn(alone.NextParticipant());
                EndTurn(p);
            }
            else
            {
                var thrown = new DiceRolled(rnd.Next(1, 7), p);
                var outcome = alone.ApplyThrow(thrown.Value);
                Assert.True(s.Accepts(thrown, p));
                Assert.Equal(outcome, s.Throw(thrown.Participant, thrown.Value));
                Assert.Equal(alone.PositionHash(), s.Engine.PositionHash());
                if (outcome is ThrowOutcome.Forced or ThrowOutcome.Free)
                {
                    if (rnd.Next(25) == 0)
                    {
                        // His time runs out before he chose.
                        alone.BeginTurn(alone.NextParticipant());
                        EndTurn(p);
                        continue;
                    }
                    int pawn = outcome == ThrowOutcome.Forced ? alone.ForcedPawn : alone.Legal[rnd.Next(alone.Legal.Count)];
                    var moved = new PawnMoved(LudoBoard.IndexOf(pawn), p, thrown.Value);
                    var result = alone.ApplyMove(pawn);
                    Assert.True(s.Accepts(moved, p));
                    Assert.Equal(result, s.Move(LudoBoard.PawnId(moved.Participant, moved.Pawn), new MoveResult()));
                    if (result is MoveOutcome.Placed or MoveOutcome.MatchOver) s.Place(p);
                    if (result == MoveOutcome.AnotherThrow) continue;
                    if (result == MoveOutcome.MatchOver) break;
                }
                EndTurn(p);
            }
            Assert.Equal(alone.PositionHash(), s.Engine.PositionHash());
        }
        Assert.True(alone.IsFinished, "the match never ended");
        Assert.Equal(alone.PositionHash(), s.Engine.PositionHash());
        Assert.Equal(alone.Placings.Take(s.Placings.Count), s.Placings);
    }

    [Fact]
    public void A_finished_session_refuses_every_input()
    {
        var s = new MatchSession(MyGameMode.Quick, new[] { "A", "B" }, new[] { false, true }, 0, 0, needKill: true);
        s.GiveTurn(0);
        int events = 0;
        s.Threw += (_, _, _) => events++;
        s.Moved += (_, _, _) => events++;
        s.Placed += (_, _) => events++;
        s.End();
        ulong before = s.Engine.PositionHash();
        Assert.Null(s.Throw(0, 6));
        Assert.False(s.Accepts(new DiceRolled(6, 0), 0));
        Assert.False(s.Place(1));
        s.TimeRanOut(0);
        s.PassFrom(0);
        s.GiveTurn(1);
        Assert.Equal(0, s.OnTurn);
        Assert.Equal(before, s.Engine.PositionHash());
        Assert.Equal(0, events);
    }

    /// <summary>The fault seen in an unattended match: the other player left and the local seat
    /// (played by the bot rules) won, but its throw, already timed, came behind the finish window.</summary>
    [Fact]
    public void A_departure_that_ends_the_match_stops_the_throw_already_under_way()
    {
        var room = new RoomStandIn { LocalPlayerName = "M" };
        room.Players.AddRange(new[] { "M", "A" });
        using var f = new MatchFixture(room, gm =>
        {
            Device.Current.Global<OfflineMatch.Flags>().Autoplay = true;
            gm.Choice.type = MyGameType.Private; gm.Choice.requiredPlayers = 2; gm.Choice.payoutCoins = 500;
            gm.Room.opponentsIDs = new() { "A", "", "" };
            gm.Room.firstPlayerInGame = 1; // M, after "A" in id order
        });
        var g = f.Gui;
        var after = new List<string>();
        bool over = false;
        using (f.Device.Enter())
        {
            var trace = MatchTrace.Of(f.Device);
            trace.Throw += (p, v) => { if (over) after.Add($"throw {p} {v}"); };
            trace.Move += (p, k) => { if (over) after.Add($"move {p} {k}"); };
            trace.End += () => over = true;
        }
        f.Gm.Room.readyPlayersCount += 1; // A's announcement
        f.Host.RunUntil(() => g.AllPlayersReady, 2, "the first turn was given");
        Assert.Equal(g.myIndex, g.currentPlayerIndex);
        f.Host.RunFor(0.5f); // the local seat's bot delay is running
        room.Leave("A");
        Assert.True(g.FinishWindowActive);
        Assert.True(g.Session!.IsOver);
        int throws = g.Session.Engine.Throws;
        f.Host.RunFor(30);
        Assert.Empty(after);
        Assert.Equal(throws, g.Session.Engine.Throws);
    }
}
