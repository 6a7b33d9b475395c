/*
 * Gives each backend operation a typed extension method on IBackendClient, so the compiler checks
 * that the request and both callbacks belong together. Every method only forwards to Call with its
 * matching BackendOperations entry: c.GetShop(r, ok, err) becomes
 * c.Call(BackendOperations.GetShop, r, ok, err). Nothing is returned, so a caller learns the
 * outcome only through ok or err, and code that depends on the result belongs inside those
 * callbacks. The class holds no state and enforces no order between operations.
 */
using Brinzo.Protocol;

namespace Brinzo.Platform.Backend;

/// <summary>The backend's operations with their request and result types.</summary>
public static class BackendCalls
{
    public static void LoginWithCustomID(this IBackendClient c, LoginWithCustomIDRequest r, Action<LoginResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.LoginWithCustomID, r, ok, err);
    /// <summary>
    /// Takes the same LoginResult callback as the custom-ID and Facebook logins, so one success
    /// handler can serve all three.
    /// </summary>
    public static void LoginWithEmailAddress(this IBackendClient c, LoginWithEmailAddressRequest r, Action<LoginResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.LoginWithEmailAddress, r, ok, err);
    /// <summary>
    /// Registration answers with its own result type, so a handler written for LoginResult does not
    /// fit here.
    /// </summary>
    public static void RegisterPlayFabUser(this IBackendClient c, RegisterPlayFabUserRequest r, Action<RegisterPlayFabUserResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.RegisterPlayFabUser, r, ok, err);
    public static void SendAccountRecoveryEmail(this IBackendClient c, SendAccountRecoveryEmailRequest r, Action<EmptyResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.SendAccountRecoveryEmail, r, ok, err);
    public static void LoginWithFacebook(this IBackendClient c, LoginWithFacebookRequest r, Action<LoginResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.LoginWithFacebook, r, ok, err);
    public static void LinkFacebookAccount(this IBackendClient c, LinkFacebookAccountRequest r, Action<EmptyResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.LinkFacebookAccount, r, ok, err);
    /// <summary>
    /// Both callbacks may be null here, unlike in the other methods, so a caller can revoke a token
    /// without waiting for the outcome.
    /// </summary>
    public static void RevokeDeviceLoginToken(this IBackendClient c, RevokeDeviceLoginTokenRequest r, Action<EmptyResult>? ok, Action<BackendError>? err) =>
        c.Call(BackendOperations.RevokeDeviceLoginToken, r, ok, err);
    public static void GetUserData(this IBackendClient c, GetUserDataRequest r, Action<GetUserDataResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.GetUserData, r, ok, err);
    public static void UpdateUserData(this IBackendClient c, UpdateUserDataRequest r, Action<UpdateUserDataResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.UpdateUserData, r, ok, err);
    public static void UpdateUserTitleDisplayName(this IBackendClient c, UpdateUserTitleDisplayNameRequest r, Action<UpdateUserTitleDisplayNameResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.UpdateUserTitleDisplayName, r, ok, err);
    public static void UpdatePlayerStatistics(this IBackendClient c, UpdatePlayerStatisticsRequest r, Action<EmptyResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.UpdatePlayerStatistics, r, ok, err);
    public static void GetLeaderboard(this IBackendClient c, GetLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.GetLeaderboard, r, ok, err);
    /// <summary>
    /// Shares GetLeaderboardResult with GetLeaderboard but needs its own request type, so the same
    /// handler can display either list.
    /// </summary>
    public static void GetLeaderboardAroundPlayer(this IBackendClient c, GetLeaderboardAroundPlayerRequest r, Action<GetLeaderboardResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.GetLeaderboardAroundPlayer, r, ok, err);
    public static void GetTitleData(this IBackendClient c, GetTitleDataRequest r, Action<GetTitleDataResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.GetTitleData, r, ok, err);
    public static void GetPhotonAuthenticationToken(this IBackendClient c, GetPhotonAuthenticationTokenRequest r, Action<GetPhotonAuthenticationTokenResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.GetPhotonAuthenticationToken, r, ok, err);
    public static void GetShop(this IBackendClient c, GetShopRequest r, Action<GetShopResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.GetShop, r, ok, err);
    /// <summary>
    /// Starting and confirming a purchase are two separate calls. Nothing here links them, so the
    /// caller must carry whatever the confirmation needs from one to the other.
    /// </summary>
    public static void StartPurchase(this IBackendClient c, StartPurchaseRequest r, Action<StartPurchaseResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.StartPurchase, r, ok, err);
    public static void ConfirmPurchase(this IBackendClient c, ConfirmPurchaseRequest r, Action<ConfirmPurchaseResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.ConfirmPurchase, r, ok, err);
    public static void GetHouseOffer(this IBackendClient c, GetHouseOfferRequest r, Action<GetHouseOfferResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.GetHouseOffer, r, ok, err);
    /// <summary>
    /// Asking for an offer does not claim it. The claim is its own operation, with its own request
    /// and result, and runs only when the caller makes it.
    /// </summary>
    public static void ClaimHouseOffer(this IBackendClient c, ClaimHouseOfferRequest r, Action<ClaimHouseOfferResult> ok, Action<BackendError> err) =>
        c.Call(BackendOperations.ClaimHouseOffer, r, ok, err);
}
