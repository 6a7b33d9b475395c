namespace Brinzo.Rules;

/// <summary>The rule modes: Classic, Master (joints and captures needed) and Quick (one pawn home).</summary>
public enum MyGameMode { Classic = 0, Master = 1, Quick = 2 }
