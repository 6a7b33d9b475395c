namespace Brinzo.Rules;

/// <summary>How the pawn of a throw is picked.</summary>
public enum MoveChoice
{
    /// <summary>No pawn may move: the turn ends.</summary>
    None,
    /// <summary>One pawn, or only the two pawns of one joint: it moves at once.</summary>
    Forced,
    /// <summary>Several: the player taps one, a bot takes the best score after its delay.</summary>
    Free,
}

/// <summary>The turn-level rules shared by the turn controller and the headless match runner.</summary>
public static class LudoTurnRules
{
    public const int SixesForfeit = 3;

    /// <summary>Counts sixes in a row. Returns false when this throw is the forfeited third six;
    /// extraThrow tells whether a six grants another throw after its move.</summary>
    public static bool CountThrow(ref int sixStepsCount, int value, out bool extraThrow)
    {
        if (value == 6)
        {
            sixStepsCount++;
            extraThrow = sixStepsCount < SixesForfeit;
            return sixStepsCount < SixesForfeit;
        }
        sixStepsCount = 0;
        extraThrow = false;
        return true;
    }

    /// <summary>Fills movable with the player's pawns that may move, in pawn-array order.</summary>
    public static void Movable(LudoBoard board, int player, int steps, List<int> movable)
    {
        movable.Clear();
        for (int k = 0; k < LudoBoard.PawnsPerPlayer; k++)
        {
            int p = LudoBoard.PawnId(player, k);
            if (board.CanMove(p, steps)) movable.Add(p);
        }
    }

    /// <summary>The choice table: which pawn moves without a choice (for a lone joint, the pawn
    /// that is not its main pawn, the one the move is started on).</summary>
    public static MoveChoice Decide(LudoBoard board, IReadOnlyList<int> movable, out int forced)
    {
        forced = -1;
        if (movable.Count == 0) return MoveChoice.None;
        int last = movable[^1];
        if (movable.Count == 2 && board.InJoint(last) && board.Partner(last) == movable[0])
        {
            forced = board.IsMainInJoint(last) ? board.Partner(last) : last;
            return MoveChoice.Forced;
        }
        if (movable.Count == 1) { forced = movable[0]; return MoveChoice.Forced; }
        return MoveChoice.Free;
    }

    /// <summary>Pawns a participant needs home to finish: one in Quick, four otherwise.</summary>
    public static int PawnsToFinish(MyGameMode mode) => mode == MyGameMode.Quick ? 1 : LudoBoard.PawnsPerPlayer;
}

/// <summary>The outcome of a headless match.</summary>
public sealed class SimulatedMatch
{
    public readonly List<int> Placings = new();
    public int Throws;
    public int Moves;
    public int Captures;
    public bool CaptureRuleLifted;
    public bool Ended;
    public ulong FinalHash;
}

/// <summary>
/// Plays whole matches of bots on the turn engine with no clock, each free choice by the bots'
/// score: for tests that need many complete matches, the rules benchmark and the server's replay.
/// </summary>
public static class BotMatchRunner
{
    public static SimulatedMatch Play(LudoBoard board, Func<int> throwDie, int firstPlayer = 0, int maxThrows = 100_000, Action<LudoBoard>? afterMove = null, bool liftStalemate = true)
    {
        var e = new TurnEngine(board, firstPlayer, liftStalemate);
        var result = new SimulatedMatch();
        while (!e.IsFinished && e.Throws < maxThrows)
        {
            var thrown = e.ApplyThrow(throwDie());
            if (thrown is ThrowOutcome.ThirdSix or ThrowOutcome.NoMove) continue;
            int pawn = thrown == ThrowOutcome.Forced ? e.ForcedPawn : board.ChooseBotPawn(e.Legal, e.LastThrow);
            e.ApplyMove(pawn);
            afterMove?.Invoke(board);
            if (e.LastMove.Captured.Count > 0) result.Captures++;
        }
        result.Throws = e.Throws;
        result.Moves = e.Moves;
        result.CaptureRuleLifted = e.CaptureRuleLifted;
        result.Ended = e.IsFinished;
        if (e.IsFinished) result.Placings.AddRange(e.Placings);
        result.FinalHash = board.Hash();
        return result;
    }
}
