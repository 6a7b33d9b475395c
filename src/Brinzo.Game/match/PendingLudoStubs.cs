using Brinzo.Engine;

namespace Brinzo.Game.Ludo;

// Stand-ins until the board components land from the rules branch; deleted at that merge.
public sealed class LudoPawnController : Component
{
    public int playerIndex;
    public int index;
    public int currentPosition = -1;
    public void GoToInitPosition(bool callEnd) { currentPosition = -1; }
}

public sealed class GameDiceController : Component
{
    public void EnableDiceShadow() { }
    public void DisableDiceShadow() { }
}
