namespace Brinzo.Game;

/// <summary>Holder beside the shared enumerations; it has no members of its own.</summary>
public sealed class Enums { }

public enum MyGameType { TwoPlayer = 0, FourPlayer = 1, Private = 2 }

/// <summary>Match-level network event codes. ReadyToPlay is declared first with the highest code.</summary>
public enum EnumPhoton
{
    ReadyToPlay = 179,
    BeginPrivateGame = 171,
    NextPlayerTurn = 172,
    StartWithBots = 173,
    StartGame = 174,
    SendChatMessage = 175,
    SendChatEmojiMessage = 176,
    AddFriend = 177,
    FinishedGame = 178,
}

/// <summary>Board-level event codes of the Ludo game.</summary>
public enum EnumGame { DiceRoll = 50, PawnMove = 51, PawnRemove = 52 }
