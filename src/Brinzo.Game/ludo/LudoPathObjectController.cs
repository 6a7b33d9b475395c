using Brinzo.Engine;

namespace Brinzo.Game.Ludo;

/// <summary>
/// One square marker of the board. Its list holds the pawns drawn on it, in order of arrival; a
/// square on several colours' routes is one object in all of them. The rules keep their own
/// copy of the lists (<see cref="LudoBoard"/>); this one follows the pictures, so it changes when
/// a hop ends rather than when a move is decided.
/// </summary>
public sealed class LudoPathObjectController : Component
{
    public readonly List<LudoPawnController> pawns = new();
    public bool isProtectedPlace;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        // Squares are markers only; the board picture shows them.
        var img = GetComponent<Image>();
        if (img != null) img.Enabled = false;
    }

    public void AddPawn(LudoPawnController pawn) => pawns.Add(pawn);

    public void RemovePawn(LudoPawnController pawn) => pawns.Remove(pawn);
}
