namespace Brinzo.Server.Auth;

/// <summary>Checks a realtime token against the player it was issued to.</summary>
/// <remarks>Returns the player's display name (or the id when he has none) when the token was
/// issued to that player and has not expired; otherwise null.</remarks>
public interface IRealtimeTokens { Task<string?> ValidateAsync(string playFabId, string token, CancellationToken ct = default); }
