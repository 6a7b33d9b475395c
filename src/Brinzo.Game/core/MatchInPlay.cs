namespace Brinzo.Game;

/// <summary>The match being played: its participants, whose turn it is and the board game controller.</summary>
public sealed class MatchInPlay
{
    /// <summary>The current device's match in play.</summary>
    public static MatchInPlay Instance() => GameManager.Instance().Match;

    public List<PlayerObject>? playerObjects;
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public bool needToKillOpponentToEnterHome;
    public IMiniGame? miniGame;
    public bool diceShot;
    public float playerTime = 20.0f;
}
