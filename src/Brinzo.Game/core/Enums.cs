namespace Brinzo.Game;

/// <summary>Holder beside the shared enumerations; it has no members of its own.</summary>
public sealed class Enums { }

public enum MyGameType { TwoPlayer = 0, FourPlayer = 1, Private = 2 }
