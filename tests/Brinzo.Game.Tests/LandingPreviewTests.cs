using Brinzo.Rules;

namespace Brinzo.Game.Tests;

/// <summary>The landing preview of pawn 0 (participant 0 of four) for positions in each mode.</summary>
public class LandingPreviewTests
{
    /// <summary>
    /// Others as "pawn@square" on the track (pawn = participant * 4 + index), joints as "a+b" of two
    /// of them on one square; expected landing square (-1: the pawn may not move), captured pawns and
    /// the pawns that threaten the landing square. Protected track squares: 0, 8, 13, 21, 26, 34, 39, 47.
    /// </summary>
    [Theory]
    // Classic: a capture on the landing square, and the pawn five behind it threatens.
    [InlineData(MyGameMode.Classic, 10, 4, "4@14 8@9", "", false, 14, "4", "8")]
    // A start square is protected: nothing captured, nothing to fear.
    [InlineData(MyGameMode.Classic, 10, 3, "4@13 8@9", "", false, 13, "", "")]
    // Six behind is within one throw; seven is not.
    [InlineData(MyGameMode.Classic, 10, 2, "8@5 12@6", "", false, 12, "", "12")]
    // Two of one colour together are not captured where joints do not exist.
    [InlineData(MyGameMode.Classic, 10, 4, "4@14 5@14", "", false, 14, "", "")]
    // Leaving the yard needs a six; its start square is safe from the pawn two behind.
    [InlineData(MyGameMode.Classic, -1, 6, "12@50", "", false, 0, "", "")]
    [InlineData(MyGameMode.Classic, -1, 5, "", "", false, -1, "", "")]
    // Quick: no way into the home stretch before a capture; after one, nobody can follow there.
    [InlineData(MyGameMode.Quick, 48, 4, "8@46", "", false, -1, "", "")]
    [InlineData(MyGameMode.Quick, 48, 4, "8@46", "", true, 53, "", "")]
    [InlineData(MyGameMode.Quick, 10, 4, "4@14 8@9", "", false, 14, "4", "8")]
    // Master: a joint between the threat and the landing square blocks it (the mover's own here).
    [InlineData(MyGameMode.Master, 10, 2, "8@7 1@9 2@9", "1+2", false, 12, "", "")]
    [InlineData(MyGameMode.Master, 10, 2, "8@7", "", false, 12, "", "8")]
    // Landing on one's own pawn makes a joint: a single pawn two behind cannot take it, a joint three behind can (a six moves it three).
    [InlineData(MyGameMode.Master, 10, 2, "1@12 8@10 12@9 13@9", "12+13", false, 12, "", "12 13")]
    // A single pawn may not land on an opponent's joint.
    [InlineData(MyGameMode.Master, 10, 2, "8@12 9@12", "8+9", false, -1, "", "")]
    public void Preview_shows_the_landing_square_the_capture_and_the_risk(MyGameMode mode, int moverPath, int steps, string others, string joints, bool mayEnterHome, int square, string captured, string threats)
    {
        var board = new LudoBoard(mode, 4);
        board.Place(0, moverPath);
        foreach (var o in others.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (pawn, sq) = (int.Parse(o.Split('@')[0]), int.Parse(o.Split('@')[1]));
            int owner = LudoBoard.OwnerOf(pawn);
            // Square numbers count from participant 0's start, 13 squares a seat.
            int path = ((sq - 13 * owner) % 52 + 52) % 52;
            board.Place(pawn, path <= 50 ? path : throw new ArgumentException($"{o}: not on that participant's track"));
        }
        foreach (var j in joints.Split(' ', StringSplitOptions.RemoveEmptyEntries)) board.Bind(int.Parse(j.Split('+')[0]), int.Parse(j.Split('+')[1]));
        if (mayEnterHome) board.CanEnterHome[0] = true;
        var before = board.Hash();

        var landing = new LandingPreview(board).Of(board, 0, steps);

        Assert.Equal(before, board.Hash());
        if (square < 0) { Assert.Null(landing); return; }
        Assert.NotNull(landing);
        Assert.Equal(square, landing!.Square);
        Assert.Equal(Ids(captured), landing.Captured.Order());
        Assert.Equal(Ids(threats), landing.Threats.Order());
    }

    private static IEnumerable<int> Ids(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).Order();
}
