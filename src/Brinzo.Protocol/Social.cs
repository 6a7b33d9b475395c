using System.Text.Json.Serialization;

namespace Brinzo.Protocol;

/// <summary>The server's own social identity provider (profiles, friends, invitations, access
/// tokens), served under /Social/ with the access token as a bearer token.</summary>
public static class SocialRoutes
{
    public const string SignUp = "/Social/SignUp";
    public const string Me = "/Social/Me";
    public const string Friends = "/Social/Friends";
    /// <summary>Friends who have no game account yet.</summary>
    public const string InvitableFriends = "/Social/InvitableFriends";
    public const string Invitations = "/Social/Invitations";
    public const string AcceptInvitation = "/Social/Invitations/Accept";
    /// <summary>POST: an invite link for one invitable friend (<see cref="SocialInvitationRequest"/>).</summary>
    public const string InviteLinks = "/Social/InviteLinks";
    /// <summary>GET /Social/Invite/{token}: the page an invite link opens.</summary>
    public const string Invite = "/Social/Invite/";
    /// <summary>POST: a link posted to the caller's feed.</summary>
    public const string Feed = "/Social/Feed";
    /// <summary>GET /Social/Picture/{userId}: the profile picture, a PNG made by the server.</summary>
    public const string Picture = "/Social/Picture/";
}

public sealed class SocialSignUpRequest
{
    public string? Name { get; set; }
}

public sealed class SocialSession
{
    public string UserId { get; set; } = "";
    public string AccessToken { get; set; } = "";
    public long ExpiresUnixMs { get; set; }
}

public sealed class SocialProfile
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string PictureUrl { get; set; } = "";
}

public sealed class SocialFriendsResult
{
    public List<SocialProfile> Friends { get; set; } = new();
}

public sealed class SocialInvitationRequest
{
    public string? UserId { get; set; }
}

public sealed class SocialInviteLinkResult
{
    /// <summary>Carries only an opaque token; the server keeps who invited whom.</summary>
    public string Url { get; set; } = "";
}

public sealed class SocialInvitationsResult
{
    /// <summary>Profiles that invited the caller and are waiting for an answer.</summary>
    public List<SocialProfile> Pending { get; set; } = new();
}

/// <summary>Sign-in of native programs to the provider: authorization code with PKCE (S256) and a
/// loopback redirect. The provider's page asks for the name and password and for consent.</summary>
public static class SocialSignInRoutes
{
    /// <summary>GET: the sign-in page, with response_type=code, client_id, redirect_uri, state,
    /// code_challenge and code_challenge_method=S256 in the query.</summary>
    public const string Authorize = "/Social/Authorize";
    public const string SignIn = "/Social/Authorize/SignIn";
    public const string SignUp = "/Social/Authorize/SignUp";
    public const string Consent = "/Social/Authorize/Consent";
    /// <summary>POST, form-encoded: grant_type=authorization_code, code, redirect_uri, client_id, code_verifier.</summary>
    public const string Token = "/Social/Token";
    /// <summary>GET: the authorization server metadata (RFC 8414) of the provider, whose issuer is the server's address.</summary>
    public const string Metadata = "/.well-known/oauth-authorization-server";
    /// <summary>The one program registered with the provider.</summary>
    public const string DesktopClientId = "ludo-brinzo-desktop";
}

/// <summary>The token endpoint's answer, success or error, in the names OAuth gives them; a member
/// without a value is left out, as OAuth has no null members.</summary>
public sealed class SocialTokenResponse
{
    [JsonPropertyName("access_token"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? AccessToken { get; set; }
    [JsonPropertyName("token_type"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? TokenType { get; set; }
    [JsonPropertyName("expires_in"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? ExpiresIn { get; set; }
    [JsonPropertyName("error"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Error { get; set; }
    [JsonPropertyName("error_description"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? ErrorDescription { get; set; }
}

/// <summary>The provider's authorization server metadata (RFC 8414), served at <see cref="SocialSignInRoutes.Metadata"/>.</summary>
public sealed class SocialServerMetadata
{
    [JsonPropertyName("issuer")] public string Issuer { get; set; } = "";
    [JsonPropertyName("authorization_endpoint")] public string AuthorizationEndpoint { get; set; } = "";
    [JsonPropertyName("token_endpoint")] public string TokenEndpoint { get; set; } = "";
    [JsonPropertyName("response_types_supported")] public string[] ResponseTypesSupported { get; set; } = [];
    [JsonPropertyName("response_modes_supported")] public string[] ResponseModesSupported { get; set; } = [];
    [JsonPropertyName("grant_types_supported")] public string[] GrantTypesSupported { get; set; } = [];
    [JsonPropertyName("token_endpoint_auth_methods_supported")] public string[] TokenEndpointAuthMethodsSupported { get; set; } = [];
    [JsonPropertyName("code_challenge_methods_supported")] public string[] CodeChallengeMethodsSupported { get; set; } = [];
}

public sealed class SocialPostRequest
{
    public string? Url { get; set; }
    public string? Title { get; set; }
    public string? Description { get; set; }
}

public sealed class SocialPostResult
{
    public string PostId { get; set; } = "";
    /// <summary>Coins the game granted the poster's account for the post (0 when it has none, or
    /// the profile is linked to no game account); the account's next write claims them.</summary>
    public long RewardCoins { get; set; }
}
