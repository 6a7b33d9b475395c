using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brinzo.Protocol;

/// <summary>Names of the backend operations; each is served at POST /Client/&lt;name&gt;. A success is the
/// operation's result object with status 200; a refusal is an <see cref="ErrorResponse"/> with the status
/// <see cref="BackendErrors.HttpStatus"/> gives its code.</summary>
public static class BackendOperations
{
    public const string LoginWithCustomID = nameof(LoginWithCustomID);
    public const string LoginWithEmailAddress = nameof(LoginWithEmailAddress);
    public const string RegisterPlayFabUser = nameof(RegisterPlayFabUser);
    public const string SendAccountRecoveryEmail = nameof(SendAccountRecoveryEmail);
    public const string LoginWithFacebook = nameof(LoginWithFacebook);
    public const string LinkFacebookAccount = nameof(LinkFacebookAccount);
    public const string RevokeDeviceLoginToken = nameof(RevokeDeviceLoginToken);
    public const string GetUserData = nameof(GetUserData);
    public const string UpdateUserData = nameof(UpdateUserData);
    public const string UpdateUserTitleDisplayName = nameof(UpdateUserTitleDisplayName);
    public const string UpdatePlayerStatistics = nameof(UpdatePlayerStatistics);
    public const string GetLeaderboard = nameof(GetLeaderboard);
    public const string GetLeaderboardAroundPlayer = nameof(GetLeaderboardAroundPlayer);
    public const string GetTitleData = nameof(GetTitleData);
    public const string GetFriendsList = nameof(GetFriendsList);
    public const string AddFriend = nameof(AddFriend);
    public const string GetFriendCode = nameof(GetFriendCode);
    public const string RemoveFriend = nameof(RemoveFriend);
    public const string GetPhotonAuthenticationToken = nameof(GetPhotonAuthenticationToken);
    public const string GetShop = nameof(GetShop);
    public const string StartPurchase = nameof(StartPurchase);
    public const string ConfirmPurchase = nameof(ConfirmPurchase);
    public const string GetHouseOffer = nameof(GetHouseOffer);
    public const string ClaimHouseOffer = nameof(ClaimHouseOffer);
    public const string JoinContest = nameof(JoinContest);
    public const string GetWheelStatus = nameof(GetWheelStatus);
    public const string SpinWheel = nameof(SpinWheel);
    public const string GetMatchHistory = nameof(GetMatchHistory);

    public const string TicketHeader = "X-Authorization";
    /// <summary>
    /// Ends in a slash so that an operation name can be appended directly: "/Client/" +
    /// "GetUserData" gives "/Client/GetUserData".
    /// </summary>
    public const string Prefix = "/Client/";
}

/// <summary>Error code names the server answers with, and the HTTP status each goes with.</summary>
public enum BackendErrorCode
{
    Success = 0,
    UnknownError = 1,
    ServiceUnavailable = 2,
    ConnectionError = 3,
    InvalidRequest = 1000,
    InvalidParams = 1001,
    UnknownOperation = 1002,
    RequestTooLarge = 1003,
    TooManyRequests = 1004,
    NotAuthenticated = 1010,
    InvalidSessionTicket = 1011,
    ExpiredSessionTicket = 1012,
    NotAuthorized = 1013,
    InvalidTitleId = 1014,
    AccountNotFound = 1020,
    InvalidEmailOrPassword = 1021,
    InvalidEmailAddress = 1022,
    InvalidPassword = 1023,
    InvalidUsername = 1024,
    EmailAddressNotAvailable = 1025,
    InvalidDeviceLoginToken = 1026,
    InvalidSocialToken = 1030,
    LinkedAccountAlreadyClaimed = 1031,
    AccountAlreadyLinked = 1032,
    DataLimitExceeded = 1040,
    InvalidStatistic = 1041,
    FriendNotFound = 1050,
    CannotBefriendSelf = 1051,
    InvalidResetToken = 1060,
    OrderNotFound = 1070,
    PaymentRefused = 1071,
    OfferNotReady = 1072,
    ShopClosed = 1073,
    NotEnoughGems = 1080,
    ContestOver = 1081,
    AlreadyJoined = 1082,
    FreeSpinNotReady = 1083,
    SpinAlreadyClaimed = 1084,
    WinsNotEarned = 1085,
    NotEnoughCoins = 1086,
}

public static class BackendErrors
{
    public static int HttpStatus(BackendErrorCode code) => code switch
    {
        BackendErrorCode.Success => 200,
        BackendErrorCode.InvalidRequest or BackendErrorCode.InvalidParams or BackendErrorCode.InvalidTitleId
            or BackendErrorCode.InvalidEmailAddress or BackendErrorCode.InvalidPassword or BackendErrorCode.InvalidUsername
            or BackendErrorCode.DataLimitExceeded or BackendErrorCode.InvalidStatistic or BackendErrorCode.CannotBefriendSelf
            or BackendErrorCode.InvalidResetToken => 400,
        BackendErrorCode.NotAuthenticated or BackendErrorCode.InvalidSessionTicket or BackendErrorCode.ExpiredSessionTicket
            or BackendErrorCode.InvalidEmailOrPassword or BackendErrorCode.InvalidSocialToken
            or BackendErrorCode.InvalidDeviceLoginToken => 401,
        BackendErrorCode.NotAuthorized => 403,
        BackendErrorCode.AccountNotFound or BackendErrorCode.UnknownOperation or BackendErrorCode.FriendNotFound
            or BackendErrorCode.OrderNotFound => 404,
        BackendErrorCode.EmailAddressNotAvailable or BackendErrorCode.LinkedAccountAlreadyClaimed
            or BackendErrorCode.AccountAlreadyLinked or BackendErrorCode.PaymentRefused or BackendErrorCode.OfferNotReady or BackendErrorCode.ShopClosed
            or BackendErrorCode.NotEnoughGems or BackendErrorCode.NotEnoughCoins or BackendErrorCode.ContestOver
            or BackendErrorCode.AlreadyJoined or BackendErrorCode.FreeSpinNotReady or BackendErrorCode.SpinAlreadyClaimed
            or BackendErrorCode.WinsNotEarned => 409,
        BackendErrorCode.RequestTooLarge => 413,
        BackendErrorCode.TooManyRequests => 429,
        BackendErrorCode.ServiceUnavailable => 503,
        _ => 500,
    };
}

/// <summary>The body of every refused call.</summary>
public sealed class ErrorResponse
{
    public int Code { get; set; }
    /// <summary>The error code's name, e.g. "InvalidParams".</summary>
    public string Error { get; set; } = "";
    /// <summary>
    /// An int instead of the enum, so a number this build has no member for still deserialises and
    /// can be shown or logged.
    /// </summary>
    public int ErrorCode { get; set; }
    /// <summary>
    /// ProviderSocialNetwork passes this text on to its callers as the reason a post, friend list
    /// or invite link failed.
    /// </summary>
    public string ErrorMessage { get; set; } = "";
    /// <summary>Per field, what is wrong with it.</summary>
    public Dictionary<string, List<string>>? ErrorDetails { get; set; }
    /// <summary>Seconds to wait before trying again (429 only).</summary>
    public int? RetryAfterSeconds { get; set; }
}

/// <summary>
/// Both sides must use these options for bodies to match. Null properties are left out when
/// writing, but false and 0 are still sent: a LoginWithCustomIDRequest with only CustomId "abc"
/// becomes {"CustomId":"abc","CreateAccount":false}. When reading, an absent field keeps the
/// property's initial value, a name in different case counts as unknown, and a number in quotes
/// raises JsonException. The serializer locks the options at first use, so later changes to them
/// throw.
/// </summary>
public static class Wire
{
    /// <summary>Field names exactly as the types spell them; unknown fields are ignored.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.Strict,
    };
}

// ---- requests and results -------------------------------------------------------------------

public sealed class LoginWithCustomIDRequest
{
    public string? TitleId { get; set; }
    public string? CustomId { get; set; }
    public bool CreateAccount { get; set; }
}

/// <summary>
/// Both credentials are nullable and nothing here stops a caller from filling in both or neither;
/// the receiver has to decide which one it uses.
/// </summary>
public sealed class LoginWithEmailAddressRequest
{
    public string? TitleId { get; set; }
    public string? Email { get; set; }
    /// <summary>The password typed by the player; or leave empty and send <see cref="DeviceLoginToken"/>.</summary>
    public string? Password { get; set; }
    /// <summary>The token this device got at its last e-mail login, standing in for the password.</summary>
    public string? DeviceLoginToken { get; set; }
}

public sealed class RegisterPlayFabUserRequest
{
    public string? TitleId { get; set; }
    public string? Email { get; set; }
    public string? Password { get; set; }
    public string? Username { get; set; }
    public string? DisplayName { get; set; }
    /// <summary>
    /// Not nullable, so a request that omits the field reads as false and cannot be told from one
    /// that sends false.
    /// </summary>
    public bool RequireBothUsernameAndEmail { get; set; }
}

public sealed class LoginWithFacebookRequest
{
    public string? TitleId { get; set; }
    public string? AccessToken { get; set; }
    public bool CreateAccount { get; set; }
}

public sealed class LoginResult
{
    public string PlayFabId { get; set; } = "";
    public string SessionTicket { get; set; } = "";
    public bool NewlyCreated { get; set; }
    /// <summary>E-mail logins and registrations only: a revocable token for the next login from this device.</summary>
    public string? DeviceLoginToken { get; set; }
    public long SessionExpiresUnixMs { get; set; }
}

/// <summary>
/// Close to LoginResult but without NewlyCreated, so code handling both must copy the ticket and
/// expiry from each type separately.
/// </summary>
public sealed class RegisterPlayFabUserResult
{
    public string PlayFabId { get; set; } = "";
    public string SessionTicket { get; set; } = "";
    public string? Username { get; set; }
    public string? DeviceLoginToken { get; set; }
    public long SessionExpiresUnixMs { get; set; }
}

public sealed class SendAccountRecoveryEmailRequest
{
    public string? TitleId { get; set; }
    public string? Email { get; set; }
}

public sealed class RevokeDeviceLoginTokenRequest
{
    public string? DeviceLoginToken { get; set; }
}

public sealed class LinkFacebookAccountRequest
{
    public string? AccessToken { get; set; }
    /// <summary>Move the identity off another account that holds it. That account may be left with no way in.</summary>
    public bool ForceLink { get; set; }
}

/// <summary>
/// Serialises to {}, so an operation with nothing to report still answers with a valid JSON object.
/// </summary>
public sealed class EmptyResult { }

public sealed class GetUserDataRequest
{
    /// <summary>Whose data; empty reads the caller's own.</summary>
    public string? PlayFabId { get; set; }
    public List<string>? Keys { get; set; }
}

public sealed class UserDataRecord
{
    public string Value { get; set; } = "";
    /// <summary>
    /// Written as ISO 8601 text. The zone suffix depends on the value's Kind: Utc adds "Z",
    /// Unspecified adds nothing, so set the Kind before sending.
    /// </summary>
    public DateTime LastUpdated { get; set; }
    /// <summary>
    /// Starts as Private so that a record arriving without this field is treated as the more closed
    /// of the two settings.
    /// </summary>
    public string Permission { get; set; } = UserDataPermission.Private;
}

/// <summary>Keys of the player's data record that the server reads as well as stores.</summary>
public static class RecordKeys
{
    /// <summary>The nickname others see in matches; held to the display-name rule.</summary>
    public const string PlayerName = "PlayerName";
}

/// <summary>
/// Plain strings, not an enum, because the word itself travels in the JSON; comparisons must match
/// the case exactly.
/// </summary>
public static class UserDataPermission
{
    public const string Public = "Public";
    public const string Private = "Private";
}

public sealed class GetUserDataResult
{
    public string PlayFabId { get; set; } = "";
    public Dictionary<string, UserDataRecord> Data { get; set; } = new();
    public long DataVersion { get; set; }
}

/// <summary>
/// Wire.Json drops null properties but not null dictionary values, so Data = { "a": null } really
/// reaches the receiver as a removal of "a".
/// </summary>
public sealed class UpdateUserDataRequest
{
    /// <summary>Only the caller's own id is accepted here; writes to another player are refused.</summary>
    public string? PlayFabId { get; set; }
    /// <summary>Key to new value; a null value removes the key.</summary>
    public Dictionary<string, string?>? Data { get; set; }
    public List<string>? KeysToRemove { get; set; }
    /// <summary>
    /// Unlike the record's own Permission this has no default, so null means that the caller stated
    /// none.
    /// </summary>
    public string? Permission { get; set; }
}

public sealed class UpdateUserDataResult
{
    public long DataVersion { get; set; }
    /// <summary>The economy keys of the write did not match what the server knows and were not
    /// stored; <see cref="ServerData"/> holds the server's values, which the client takes.</summary>
    public bool ClaimRefused { get; set; }
    /// <summary>
    /// Bare values without the timestamp and permission of UserDataRecord; null, and so absent from
    /// the JSON, when there is nothing to hand back.
    /// </summary>
    public Dictionary<string, string>? ServerData { get; set; }
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string DisplayName { get; set; } = "";
}

public sealed class StatisticUpdate
{
    public string? StatisticName { get; set; }
    /// <summary>
    /// A JSON number outside the int range fails deserialisation of the whole request; it is not
    /// clamped.
    /// </summary>
    public int Value { get; set; }
}

public sealed class UpdatePlayerStatisticsRequest
{
    public string? PlayFabId { get; set; }
    public List<StatisticUpdate>? Statistics { get; set; }
}

public sealed class GetLeaderboardRequest
{
    public string? StatisticName { get; set; }
    public int StartPosition { get; set; }
    public int? MaxResultsCount { get; set; }
}

/// <summary>
/// Takes a player where GetLeaderboardRequest takes a start position; both answers fit
/// GetLeaderboardResult.
/// </summary>
public sealed class GetLeaderboardAroundPlayerRequest
{
    public string? PlayFabId { get; set; }
    public string? StatisticName { get; set; }
    public int? MaxResultsCount { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public string PlayFabId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public int StatValue { get; set; }
    public int Position { get; set; }
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; set; } = new();
}

public sealed class GetTitleDataRequest
{
    public List<string>? Keys { get; set; }
}

public sealed class GetTitleDataResult
{
    /// <summary>
    /// Values are strings even when they hold structured data, so a reader has to parse those a
    /// second time.
    /// </summary>
    public Dictionary<string, string> Data { get; set; } = new();
}

public sealed class GetFriendsListRequest
{
    public bool IncludeFacebookFriends { get; set; }
}

public sealed class FacebookInfo
{
    public string FacebookId { get; set; } = "";
    public string FullName { get; set; } = "";
}

public sealed class FriendInfo
{
    public string FriendPlayFabId { get; set; } = "";
    public string TitleDisplayName { get; set; } = "";
    /// <summary>
    /// Null when the friend comes without a linked identity, so check it before reading FacebookId
    /// or FullName.
    /// </summary>
    public FacebookInfo? FacebookInfo { get; set; }
}

public sealed class GetFriendsListResult
{
    public List<FriendInfo> Friends { get; set; } = new();
}

/// <summary>Names the friend by his id or by the friend code he gave (one of the two).</summary>
public sealed class AddFriendRequest
{
    public string? FriendPlayFabId { get; set; }
    public string? FriendCode { get; set; }
}

public sealed class AddFriendResult
{
    public bool Created { get; set; }
    public string FriendPlayFabId { get; set; } = "";
}

public sealed class GetFriendCodeRequest { }

public sealed class GetFriendCodeResult
{
    public string FriendCode { get; set; } = "";
}

/// <summary>A player's friend code: eight letters and digits that cannot be mistaken for each
/// other, given to friends so they can add him; it says nothing about his account.</summary>
public static class FriendCodes
{
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int Length = 8;

    /// <summary>The code as typed (any case, spaces and dashes between), or null when it cannot be one.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed == null || typed.Length > 32) return null;
        var chars = typed.Where(c => c is not (' ' or '-')).Select(char.ToUpperInvariant).ToArray();
        return chars.Length == Length && chars.All(c => Alphabet.Contains(c)) ? new string(chars) : null;
    }

    /// <summary>"K7WQ-2M9P": the code as shown, in two halves.</summary>
    public static string Display(string code) => code.Length == Length ? code[..4] + "-" + code[4..] : code;
}

public sealed class RemoveFriendRequest
{
    public string? FriendPlayFabId { get; set; }
}

public sealed class GetPhotonAuthenticationTokenRequest
{
    public string? PhotonApplicationId { get; set; }
}

public sealed class GetPhotonAuthenticationTokenResult
{
    public string PhotonCustomAuthenticationToken { get; set; } = "";
}
