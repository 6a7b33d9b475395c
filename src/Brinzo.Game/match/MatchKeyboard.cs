using Brinzo.Engine;

namespace Brinzo.Game.Match;

/// <summary>
/// The local player's turn by keyboard: space throws the die; 1-4 choose a highlighted pawn at
/// once, the arrow keys step through the highlighted pawns and enter moves the one selected.
/// It presses the same buttons a click would, so both paths behave alike.
/// </summary>
public sealed class MatchKeyboard : Component
{
    public GameGUIController? gui;
    /// <summary>Pawn index (0..3) the arrow keys have selected, or -1.</summary>
    public int selected = -1;
    /// <summary>Shown over the pawn the arrow keys have selected (a sibling of the pawns).</summary>
    public Node? marker;
    private int _offered;
    private bool _dieWasReady;

    protected override void Update()
    {
        Step();
        var pawn = selected >= 0 && gui != null && gui.playerObjects.Count > 0 ? gui.playerObjects[gui.TurnSeat].pawns[selected] : null;
        if (marker == null) return;
        marker.SetActive(pawn != null);
        if (pawn != null)
        {
            marker.Position = pawn.Position;
            marker.SetAsLastSibling();
        }
    }

    private void Step()
    {
        if (gui == null || gui.playerObjects.Count == 0 || gui.FinishWindowActive) return;
        var input = Device.Input;
        var me = gui.playerObjects[gui.TurnSeat];
        bool dieReady = me.dice?.GetComponent<Button>() is { CanInteract: true };
        // Where the die is, in design units: with several people on one screen it is not always the same.
        if (dieReady && !_dieWasReady && me.dice is { } d) Log.Info($"Your die is ready @{d.WorldCenter.X:0},{d.WorldCenter.Y:0}");
        _dieWasReady = dieReady;
        if (input.WasPressed(Key.Space) && me.dice?.GetComponent<Button>() is { CanInteract: true } die)
        {
            input.Consume(Key.Space);
            die.Click();
            return;
        }
        var movable = new List<int>(4);
        for (int k = 0; k < me.pawns.Length; k++)
            if (me.pawns[k]?.GetComponent<Button>() is { CanInteract: true }) movable.Add(k);
        if (movable.Count == 0) { selected = -1; _offered = 0; return; }
        int offered = movable.Aggregate(0, (m, k) => m | 1 << k);
        if (offered != _offered)
        {
            _offered = offered;
            // Where each choosable pawn is, in design units: lets a driver outside the program click it.
            Log.Info("Choose a pawn: " + string.Join(" ", movable.Select(k =>
            {
                var c = me.pawns[k]!.WorldCenter;
                return $"{k + 1}@{c.X:0},{c.Y:0}";
            })));
        }
        Key[] digits = { Key.D1, Key.D2, Key.D3, Key.D4 };
        for (int k = 0; k < 4; k++)
            if (input.WasPressed(digits[k]) && movable.Contains(k)) { input.Consume(digits[k]); Choose(me, k); return; }
        int step = input.WasPressed(Key.Right) || input.WasPressed(Key.Down) ? 1 : input.WasPressed(Key.Left) || input.WasPressed(Key.Up) ? -1 : 0;
        if (step != 0)
        {
            int at = movable.IndexOf(selected);
            at = at < 0 ? (step > 0 ? 0 : movable.Count - 1) : ((at + step) % movable.Count + movable.Count) % movable.Count;
            selected = movable[at];
        }
        if (!movable.Contains(selected)) selected = -1;
        if (input.WasPressed(Key.Enter) && selected >= 0) { input.Consume(Key.Enter); Choose(me, selected); }
    }

    private void Choose(PlayerObject me, int k)
    {
        selected = -1;
        me.pawns[k]?.GetComponent<Button>()?.Click();
    }
}
