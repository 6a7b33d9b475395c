using Brinzo.Protocol;
using Brinzo.Server.Auth;

namespace Brinzo.Server.Realtime;

/// <summary>
/// The check both services make of a connection's first message: a served application version,
/// the custom authentication kind, and the backend's realtime token for the named player.
/// </summary>
internal static class RealtimeAuth
{
    public readonly record struct Outcome(string? UserId, RealtimeErrorCode Code, string Message);

    public static async Task<Outcome> CheckAsync(IRealtimeTokens tokens, RealtimeOptions options,
        string? appVersion, string? authType, Dictionary<string, string>? parameters, string? userId, CancellationToken ct)
    {
        if (appVersion == null || Array.IndexOf(options.AppVersions, appVersion) < 0)
            return new(null, RealtimeErrorCode.InvalidAppVersion, "Application version not served");
        if (!string.Equals(authType, RealtimeOps.AuthTypeCustom, StringComparison.Ordinal) || parameters == null
            || !parameters.TryGetValue(RealtimeOps.UsernameParameter, out var username)
            || !parameters.TryGetValue(RealtimeOps.TokenParameter, out var token)
            || string.IsNullOrEmpty(username) || username.Length > ChatOps.MaxIdLength || string.IsNullOrEmpty(token) || token.Length > 1024)
            return new(null, RealtimeErrorCode.CustomAuthenticationFailed, "Authentication parameters missing");
        // The user id is the name others see; it may not differ from the player the token is for.
        if (!string.IsNullOrEmpty(userId) && !string.Equals(userId, username, StringComparison.Ordinal))
            return new(null, RealtimeErrorCode.CustomAuthenticationFailed, "User id does not match the username");
        string? name;
        try { name = await tokens.ValidateAsync(username, token, ct).ConfigureAwait(false); }
        catch (OperationCanceledException) { throw; }
        catch (Exception) { return new(null, RealtimeErrorCode.CustomAuthenticationFailed, "Token check unavailable"); }
        return name == null
            ? new(null, RealtimeErrorCode.CustomAuthenticationFailed, "Token refused")
            : new(username, RealtimeErrorCode.Ok, "");
    }
}
