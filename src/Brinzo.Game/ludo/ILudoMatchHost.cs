namespace Brinzo.Game.Ludo;

/// <summary>
/// What the board game needs from the match controller on the "GameGui" object: whose turn it is,
/// the match in play, the turn timer, ending the turn, finishing, the your-turn sound and the
/// room's event channel.
/// </summary>
public interface ILudoMatchHost
{
    int GetCurrentPlayerIndex();
    void PauseTimers();
    void restartTimer();
    void SendFinishTurn();
    /// <summary>The participant on turn has brought home the pawns his mode needs.</summary>
    void FinishedGame();
    void PlayMyTurnSound();
    /// <summary>The match in play, which owns the turn; null before the set-up.</summary>
    Match.MatchSession? Session { get; }
    /// <summary>Sends a board event (dice roll, pawn move) to the other devices of the room.</summary>
    void RaiseEvent(Brinzo.Protocol.MatchMessage message);
}
