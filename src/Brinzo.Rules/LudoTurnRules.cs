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
        if (movable.Count == 2 && board.InJoint(last))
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
/// Plays whole matches of bots on the rules alone, turn by turn exactly as the turn controller
/// does, with no clock: for tests that need many complete matches, and the rules benchmark.
/// </summary>
public static class BotMatchRunner
{
    public static SimulatedMatch Play(LudoBoard board, Func<int> throwDie, int firstPlayer = 0, int maxThrows = 100_000, Action<LudoBoard>? afterMove = null, bool liftStalemate = true)
    {
        var result = new SimulatedMatch();
        var movable = new List<int>(4);
        var move = new MoveResult();
        int need = LudoTurnRules.PawnsToFinish(board.Mode);
        int playing = 0;
        for (int p = 0; p < board.Players; p++) if (board.Playing[p]) playing++;
        int current = firstPlayer;
        while (playing >= 2 && result.Throws < maxThrows)
        {
            int sixes = 0;
            bool again = true;
            while (again && result.Throws < maxThrows)
            {
                again = false;
                int value = throwDie();
                result.Throws++;
                if (!LudoTurnRules.CountThrow(ref sixes, value, out bool extra)) break;
                LudoTurnRules.Movable(board, current, value, movable);
                var choice = LudoTurnRules.Decide(board, movable, out int pawn);
                if (choice == MoveChoice.None)
                {
                    if (liftStalemate && board.NeedKill && board.IsStalemate()) { board.LiftCaptureRule(); result.CaptureRuleLifted = true; }
                    break;
                }
                if (choice == MoveChoice.Free) pawn = board.ChooseBotPawn(movable, value);
                board.Move(pawn, value, move);
                result.Moves++;
                afterMove?.Invoke(board);
                if (move.Captured.Count > 0) { extra = true; result.Captures++; }
                if (move.ArrivedHome > 0)
                {
                    if (board.FinishedPawns(current) >= need)
                    {
                        board.Playing[current] = false;
                        result.Placings.Add(current);
                        playing--;
                        break;
                    }
                    extra = true;
                }
                again = extra;
            }
            if (playing < 2) break;
            do current = (current + 1) % board.Players; while (!board.Playing[current]);
        }
        if (playing < 2)
        {
            result.Ended = true;
            for (int p = 0; p < board.Players; p++) if (board.Playing[p]) result.Placings.Add(p);
        }
        result.FinalHash = board.Hash();
        return result;
    }
}
