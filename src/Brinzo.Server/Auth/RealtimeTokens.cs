using Brinzo.Server.Storage;

namespace Brinzo.Server.Auth;

/// <summary>Realtime tokens are issued by GetPhotonAuthenticationToken and stored hashed with the player they belong to.</summary>
internal sealed class RealtimeTokens(AccountStore accounts) : IRealtimeTokens
{
    public async Task<string?> ValidateAsync(string playFabId, string token, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(playFabId) || string.IsNullOrEmpty(token)) return null;
        if (await accounts.RealtimeTokenOwnerAsync(Secrets.Hash(token)) is not { } owner || owner.PlayerId != playFabId) return null;
        return string.IsNullOrEmpty(owner.DisplayName) ? owner.PlayerId : owner.DisplayName;
    }
}
