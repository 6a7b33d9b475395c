using Brinzo.Engine;
using Brinzo.Game.Ludo;

namespace Brinzo.Game.Online;

/// <summary>
/// Plays the local seat of an online match unattended, as a player would: it throws when the
/// die is offered and picks the highlighted pawn the bot rules score best. Throws and moves
/// therefore go to the other devices as a human's.
/// </summary>
public sealed class OnlineAutoplay : Component
{
    /// <summary>Seconds between being offered the die or a choice and acting on it.</summary>
    public float thinkTime = 0.6f;
    private float _waited;

    protected override void Update()
    {
        var match = MatchInPlay.Instance();
        if (match.miniGame is not LudoGameController lc || match.playerObjects is not { } players) return;
        if (match.currentPlayer is not { isBot: false } cur || match.myPlayerIndex >= players.Count || players[match.myPlayerIndex] != cur) { _waited = 0; return; }
        var die = cur.dice?.GetComponent<GameDiceController>();
        bool offered = false;
        foreach (var node in cur.pawns)
            if (node?.GetComponent<LudoPawnController>() is { button.Interactable: true }) offered = true;
        // The highlighted pawns are the engine's legal ones: the bots' choice among them.
        var best = offered && lc.Engine is { Phase: TurnPhase.AwaitMove } e ? lc.PawnById(e.Board.ChooseBotPawn(e.Legal, e.LastThrow)) : null;
        bool dieOffered = die?.button is { Interactable: true };
        if (best == null && !dieOffered) { _waited = 0; return; }
        _waited += Time.DeltaTime;
        if (_waited < thinkTime) return;
        _waited = 0;
        if (best != null) best.MakeMove();
        else die!.RollDice();
    }
}
