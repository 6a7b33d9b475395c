using Brinzo.Engine;
using Brinzo.Game.Art;

namespace Brinzo.Game.Ludo;

/// <summary>
/// Puts the board game's components on a built game scene: a square controller on every square
/// marker, a pawn controller on every pawn, a die controller on every seat's die and the turn
/// controller on "GameSpecific". Pawns are expected to have "Top", "TopMultiple" and "Highlight"
/// children, dice "Face", "Anim", "Shadow" and "Arrow".
/// </summary>
public static class LudoBoardInstaller
{
    /// <param name="paths">Per screen seat 0..3, the 57 squares of that seat's route.</param>
    /// <param name="pawns">Per screen seat, its four pawns.</param>
    /// <param name="dice">Per screen seat, its die; seat 0 is the local player's.</param>
    public static LudoGameController Attach(Node gameSpecific, Node? gameGui, Node? board, Node[][] paths, Node[][] pawns, Node[] dice)
    {
        for (int s = 0; s < 4; s++)
            for (int i = 0; i < paths[s].Length; i++)
            {
                var sq = paths[s][i];
                if (sq.GetComponent<LudoPathObjectController>() != null) continue;
                sq.AddComponent(new LudoPathObjectController { isProtectedPlace = IsProtected(s, i) });
            }

        var lc = gameSpecific.GetComponent<LudoGameController>() ?? gameSpecific.AddComponent(new LudoGameController
        {
            GameGui = gameGui,
            gameBoard = board,
            Pawns1 = pawns[0], Pawns2 = pawns[1], Pawns3 = pawns[2], Pawns4 = pawns[3],
            dice = dice.Cast<Node?>().ToArray(),
        });

        for (int s = 0; s < 4; s++)
            for (int k = 0; k < pawns[s].Length; k++)
            {
                var p = pawns[s][k];
                if (p.GetComponent<Button>() == null) p.AddComponent(new Button { Interactable = false, Focusable = false });
                p.AddComponent(new LudoPawnController
                {
                    path = paths[s],
                    index = k,
                    pawnTop = p.Find("Top"),
                    pawnTopMultiple = p.Find("TopMultiple"),
                    highlight = p.Find("Highlight"),
                    killedPawnSound = Sounds.Capture,
                    inHomeSound = Sounds.PawnHome,
                    sound = new[] { Sounds.PawnStep },
                    ludoController = lc,
                });
            }

        for (int s = 0; s < 4; s++)
        {
            var d = dice[s];
            if (d.GetComponent<Button>() == null) d.AddComponent(new Button { Interactable = false, Focusable = false });
            d.AddComponent(new GameDiceController
            {
                isMyDice = s == 0,
                index = Math.Max(0, s - 1),
                diceValueObject = d.Find("Face"),
                diceAnim = d.Find("Anim"),
                notInteractable = d.Find("Shadow"),
                arrowObject = d.Find("Arrow"),
                LudoController = gameSpecific,
                controller = lc,
                rollSound = d.AddComponent(new AudioSource { Clip = Sounds.DiceRoll }),
            });
        }
        return lc;
    }

    /// <summary>Start squares, the star squares and the home square are safe.</summary>
    public static bool IsProtected(int seat, int pathIndex)
    {
        if (pathIndex == BoardGeometry.PathLength - 1) return true;
        if (pathIndex > LudoBoard.HomeStretchStart - 1) return false;
        int ring = BoardGeometry.RingIndexOf(seat, pathIndex);
        return BoardGeometry.IsStartRingIndex(ring) || BoardGeometry.IsStarRingIndex(ring);
    }
}
