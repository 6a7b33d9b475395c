using Brinzo.Engine;
using Brinzo.Game.Match;
using Brinzo.Rules;

namespace Brinzo.Game.Ludo;

/// <summary>
/// While the player on this device chooses a pawn, the one he points at (mouse over it, or
/// selected with the arrow keys) shows where it would land: a ghost on the landing square, a ring
/// on each pawn it would capture, and a warning mark when an opponent's pawn one throw behind could
/// take it there. The rules answer all three; bots' and remote players' turns offer no choice here,
/// so they show nothing.
/// </summary>
public sealed class LandingPreviewView : Component
{
    public LudoGameController? ludo;
    public GameGUIController? gui;
    public MatchKeyboard? keys;
    /// <summary>A pawn-sized node among the pawns with a "Top" child showing the picture.</summary>
    public Node? ghost;
    public Image? ghostTop;
    /// <summary>Rings for captured pawns (a joint gives two).</summary>
    public Node?[] captureRings = Array.Empty<Node?>();
    /// <summary>Beside the ghost when the landing square is within one throw of an opponent.</summary>
    public Node? riskMark;

    private bool _off;
    private LandingPreview? _preview;
    private LudoBoard? _for;
    private (int pawn, int steps, ulong hash) _shown = (-1, 0, 0);
    private Landing? _landing;

    protected override void Start()
    {
        _off = Device.Prefs.GetInt(StaticStrings.LandingPreviewKey) == 1;
        if (_off) Log.Info("Landing preview off");
        Hide();
    }

    protected override void Update()
    {
        var pawn = _off ? null : Pointed();
        var board = ludo?.Board;
        if (pawn == null || board == null) { Hide(); return; }
        int steps = ludo!.steps;
        var key = (pawn.boardId, steps, board.Hash());
        if (key != _shown)
        {
            if (!ReferenceEquals(_for, board)) { _preview = new LandingPreview(board); _for = board; }
            _landing = _preview!.Of(board, pawn.boardId, steps);
            _shown = key;
            if (_landing != null)
                Log.Info($"Preview: pawn {pawn.index + 1} lands on {_landing.PathIndex}, captures {_landing.Captured.Count}, "
                    + (_landing.AtRisk ? $"at risk from {_landing.Threats.Count}" : "safe"));
        }
        if (_landing == null) { Hide(); return; }
        Show(pawn, _landing);
    }

    /// <summary>The local player's choosable pawn under the arrow keys' selection, else under the mouse.</summary>
    private LudoPawnController? Pointed()
    {
        if (gui == null || gui.playerObjects.Count == 0 || gui.FinishWindowActive || gui.TurnSeat >= gui.playerObjects.Count) return null;
        var me = gui.playerObjects[gui.TurnSeat];
        if (me.isBot) return null;
        LudoPawnController? Choosable(Node? n) => n != null && n.GetComponent<Button>() is { CanInteract: true } ? n.GetComponent<LudoPawnController>() : null;
        if (keys is { selected: >= 0 and < 4 } k && Choosable(me.pawns[k.selected]) is { } byKey) return byKey;
        var mouse = Device.Input.MousePosition;
        foreach (var n in me.pawns)
            if (Choosable(n) is { } pc && n!.ContainsScreenPoint(mouse)) return pc;
        return null;
    }

    private void Show(LudoPawnController pawn, Landing landing)
    {
        if (ghost == null) return;
        var at = landing.PathIndex < pawn.path.Length && pawn.path[landing.PathIndex] is { } sq ? sq.Position : pawn.Node.Position;
        ghost.Position = at;
        if (ghostTop != null && pawn.pawnTop?.GetComponent<Image>() is { } top) ghostTop.Sprite = top.Sprite;
        ghost.SetActive(true);
        ghost.SetAsLastSibling();
        for (int i = 0; i < captureRings.Length; i++)
        {
            var ring = captureRings[i];
            if (ring == null) continue;
            var victim = i < landing.Captured.Count ? ludo!.PawnById(landing.Captured[i]) : null;
            ring.SetActive(victim != null);
            if (victim == null) continue;
            ring.Position = victim.Node.Position;
            ring.SetAsLastSibling();
        }
        if (riskMark != null)
        {
            riskMark.SetActive(landing.AtRisk);
            if (landing.AtRisk) { riskMark.Position = at + new System.Numerics.Vector2(24, -52); riskMark.SetAsLastSibling(); }
        }
    }

    private void Hide()
    {
        ghost?.SetActive(false);
        foreach (var r in captureRings) r?.SetActive(false);
        riskMark?.SetActive(false);
    }
}
