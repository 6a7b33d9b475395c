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

public sealed class SocialInvitationsResult
{
    /// <summary>Profiles that invited the caller and are waiting for an answer.</summary>
    public List<SocialProfile> Pending { get; set; } = new();
}
