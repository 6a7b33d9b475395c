/*
 * Dispatches backend calls over HTTP. The constructor fills a table from operation name to request
 * type, ticket need, address limit and handler, and Map routes POSTs to HandleAsync, which times
 * and counts the call around RunAsync. RunAsync reads the body, checks the ticket, takes the
 * address limit, parses the request, runs the handler and writes its result, in that order. A
 * handler refuses by throwing ApiException, which RunAsync turns into an ErrorResponse, so it can
 * return or throw without touching the response. Handlers live in the partial class and share its
 * stores, settings and small check helpers.
 */
using System.Text.Json;
using Brinzo.Protocol;
using Brinzo.Server.Auth;
using Brinzo.Server.Social;
using Brinzo.Server.Storage;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Brinzo.Server.Api;

/// <summary>One call in progress: who makes it and where it came from.</summary>
internal sealed class Call(HttpContext http)
{
    public HttpContext Http { get; } = http;
    /// <summary>
    /// Stays empty for an operation that needs no ticket. AuthenticateAsync sets it only after the
    /// session has passed its checks, so a handler registered without a ticket must not use it as
    /// an identity.
    /// </summary>
    public string PlayerId { get; set; } = "";
    /// <summary>The remote address as per-address limits count it (IPv6 by its /64).</summary>
    public string Address => AddressKey.Of(Http.Connection.RemoteIpAddress);
}

/// <summary>
/// The HTTP JSON API: POST /Client/&lt;Operation&gt; with the request as the body. A success is
/// the operation's result object with status 200; a refusal is an <see cref="ErrorResponse"/>
/// with the status its code goes with.
/// </summary>
internal sealed partial class ClientApi
{
    /// <summary>
    /// None skips the address check in RunAsync. A member's name is also the prefix of its shared
    /// counter's key, so renaming one starts a new count.
    /// </summary>
    private enum Limit { None, Login, Registration, RecoveryMail }

    /// <summary>
    /// Run takes the request as a plain object so that handlers of different request types fit one
    /// table; RequestType tells Parse which type to build.
    /// </summary>
    private sealed record Operation(bool NeedsTicket, Limit AddressLimit, Type RequestType, Func<Call, object, Task<object>> Run);

    private readonly AccountStore _accounts;
    private readonly PlayerDataStore _data;
    private readonly FriendStore _friends;
    private readonly ServerSettings _settings;
    private readonly TimeProvider _clock;
    private readonly RateLimiter _limiter;
    private readonly SharedLimits _shared;
    private readonly SocialIdentity _social;
    private readonly ILogger<ClientApi> _log;
    /// <summary>
    /// Ordinal comparison makes operation names case-sensitive: a name in other casing is answered
    /// as unknown.
    /// </summary>
    private readonly Dictionary<string, Operation> _ops = new(StringComparer.Ordinal);

    private readonly PublicAddress _public;
    private readonly ServerMetrics _metrics;

    private readonly EconomyStore _economy;
    private readonly RewardStore _rewards;
    private readonly Economy.IPaymentProvider _payments;
    private readonly MatchHistoryStore _history;

    public ClientApi(AccountStore accounts, PlayerDataStore data, FriendStore friends, EconomyStore economy, RewardStore rewards, Economy.IPaymentProvider payments, MatchHistoryStore history,
        ServerSettings settings, TimeProvider clock, RateLimiter limiter, SharedLimits shared, SocialIdentity social, PublicAddress publicAddress, ServerMetrics metrics, ILogger<ClientApi> log)
    {
        _metrics = metrics;
        _accounts = accounts; _data = data; _friends = friends; _economy = economy; _rewards = rewards; _payments = payments; _history = history;
        _settings = settings; _clock = clock; _limiter = limiter; _shared = shared; _social = social; _public = publicAddress; _log = log;
        // Login, registration and recovery calls come from callers who may hold no ticket yet, so
        // they are limited by address. The calls that need a ticket are limited per ticket in
        // AuthenticateAsync instead.
        Add<LoginWithCustomIDRequest>(BackendOperations.LoginWithCustomID, false, Limit.Login, LoginWithCustomID);
        Add<LoginWithEmailAddressRequest>(BackendOperations.LoginWithEmailAddress, false, Limit.Login, LoginWithEmailAddress);
        Add<RegisterPlayFabUserRequest>(BackendOperations.RegisterPlayFabUser, false, Limit.Registration, RegisterPlayFabUser);
        Add<SendAccountRecoveryEmailRequest>(BackendOperations.SendAccountRecoveryEmail, false, Limit.RecoveryMail, SendAccountRecoveryEmail);
        Add<LoginWithFacebookRequest>(BackendOperations.LoginWithFacebook, false, Limit.Login, LoginWithFacebook);
        Add<LinkFacebookAccountRequest>(BackendOperations.LinkFacebookAccount, true, Limit.None, LinkFacebookAccount);
        Add<RevokeDeviceLoginTokenRequest>(BackendOperations.RevokeDeviceLoginToken, true, Limit.None, RevokeDeviceLoginToken);
        Add<GetUserDataRequest>(BackendOperations.GetUserData, true, Limit.None, GetUserData);
        Add<UpdateUserDataRequest>(BackendOperations.UpdateUserData, true, Limit.None, UpdateUserData);
        Add<UpdateUserTitleDisplayNameRequest>(BackendOperations.UpdateUserTitleDisplayName, true, Limit.None, UpdateUserTitleDisplayName);
        Add<UpdatePlayerStatisticsRequest>(BackendOperations.UpdatePlayerStatistics, true, Limit.None, UpdatePlayerStatistics);
        Add<GetLeaderboardRequest>(BackendOperations.GetLeaderboard, true, Limit.None, GetLeaderboard);
        Add<GetLeaderboardAroundPlayerRequest>(BackendOperations.GetLeaderboardAroundPlayer, true, Limit.None, GetLeaderboardAroundPlayer);
        Add<GetTitleDataRequest>(BackendOperations.GetTitleData, true, Limit.None, GetTitleData);
        Add<GetFriendsListRequest>(BackendOperations.GetFriendsList, true, Limit.None, GetFriendsList);
        Add<AddFriendRequest>(BackendOperations.AddFriend, true, Limit.None, AddFriend);
        Add<GetFriendCodeRequest>(BackendOperations.GetFriendCode, true, Limit.None, GetFriendCode);
        Add<RemoveFriendRequest>(BackendOperations.RemoveFriend, true, Limit.None, RemoveFriend);
        Add<GetPhotonAuthenticationTokenRequest>(BackendOperations.GetPhotonAuthenticationToken, true, Limit.None, GetPhotonAuthenticationToken);
        Add<JoinContestRequest>(BackendOperations.JoinContest, true, Limit.None, JoinContest);
        Add<GetWheelStatusRequest>(BackendOperations.GetWheelStatus, true, Limit.None, GetWheelStatus);
        Add<SpinWheelRequest>(BackendOperations.SpinWheel, true, Limit.None, SpinWheel);
        Add<GetMatchHistoryRequest>(BackendOperations.GetMatchHistory, true, Limit.None, GetMatchHistory);
        Add<GetShopRequest>(BackendOperations.GetShop, false, Limit.None, GetShop);
        Add<StartPurchaseRequest>(BackendOperations.StartPurchase, true, Limit.None, StartPurchase);
        Add<ConfirmPurchaseRequest>(BackendOperations.ConfirmPurchase, true, Limit.None, ConfirmPurchase);
        Add<GetHouseOfferRequest>(BackendOperations.GetHouseOffer, true, Limit.None, GetHouseOffer);
        Add<ClaimHouseOfferRequest>(BackendOperations.ClaimHouseOffer, true, Limit.None, ClaimHouseOffer);
    }

    /// <summary>
    /// The cast holds because Parse builds the request from the same TRequest that is stored here
    /// as RequestType. Registering a name twice replaces the first entry without an error.
    /// </summary>
    private void Add<TRequest>(string name, bool needsTicket, Limit limit, Func<Call, TRequest, Task<object>> run) where TRequest : class =>
        _ops[name] = new Operation(needsTicket, limit, typeof(TRequest), (call, request) => run(call, (TRequest)request));

    /// <summary>
    /// Unix milliseconds, the unit of the ExpiresMs it is compared with.
    /// </summary>
    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private string PublicBaseUrl() => _public.BaseUrl;

    public static void Map(WebApplication app)
    {
        app.MapPost(BackendOperations.Prefix + "{operation}", (HttpContext http, string operation, ClientApi api) => api.HandleAsync(http, operation));
        // Other verbs get the same JSON error shape as a refused call, instead of the framework's
        // bare 405 answer.
        app.MapMethods(BackendOperations.Prefix + "{operation}", ["GET", "PUT", "DELETE", "PATCH"], (HttpContext http) =>
            WriteErrorAsync(http, new ApiException(BackendErrorCode.InvalidRequest, "Backend operations are called with POST")));
    }

    /// <summary>
    /// Wraps RunAsync so that refused and failed calls are measured too. The status code is read in
    /// the finally block, after RunAsync has set it, and for operations under the login limit it
    /// alone decides whether the login counts as a success.
    /// </summary>
    public async Task HandleAsync(HttpContext http, string operation)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Only names of this server's operations become labels: a caller cannot grow the series.
        var known = _ops.TryGetValue(operation, out var found);
        try { await RunAsync(http, operation, found); }
        finally
        {
            _metrics.Request(known ? operation : "unknown", http.Response.StatusCode, ServerMetrics.Ms(started));
            if (found is { AddressLimit: Limit.Login }) _metrics.Login(operation, http.Response.StatusCode == 200);
        }
    }

    private async Task RunAsync(HttpContext http, string operation, Operation? op)
    {
        try
        {
            if (op == null)
                throw new ApiException(BackendErrorCode.UnknownOperation, $"Unknown operation \"{Clip(operation)}\"");
            var call = new Call(http);
            // The body is read before the ticket or a limit is looked at, so an oversized one is
            // refused first, whoever sends it. The address limit is taken before parsing, so a
            // malformed login also uses up one attempt.
            var body = await ReadBodyAsync(http);
            if (op.NeedsTicket) await AuthenticateAsync(call);
            if (op.AddressLimit != Limit.None) await TakeAddressLimitAsync(call, op.AddressLimit);
            var request = Parse(body, op.RequestType);
            var result = await op.Run(call, request);
            http.Response.StatusCode = 200;
            http.Response.ContentType = "application/json";
            // The result is declared as object, so its runtime type is passed to have the
            // properties of the real result class written.
            await JsonSerializer.SerializeAsync(http.Response.Body, result, result.GetType(), Wire.Json);
        }
        catch (ApiException e)
        {
            await WriteErrorAsync(http, e);
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            // The filter leaves out callers who have disconnected, since nobody is there to read
            // an answer. The exception's text goes only to the log; the client gets a fixed
            // message.
            _log.LogError(e, "{Operation} failed", Clip(operation));
            await WriteErrorAsync(http, new ApiException(BackendErrorCode.UnknownError, "The server failed to handle the request"));
        }
    }

    /// <summary>
    /// Bounds the caller's text before it enters a message or the log: 64 characters pass whole, a
    /// 65th is cut off.
    /// </summary>
    private static string Clip(string s) => s.Length <= 64 ? s : s[..64];

    /// <summary>
    /// Returns the whole body, at most MaxRequestBytes long; exactly that size passes. The declared
    /// length allows an early refusal, but it is null for a chunked request, so the loop counts the
    /// bytes that really arrive.
    /// </summary>
    private async Task<byte[]> ReadBodyAsync(HttpContext http)
    {
        var max = _settings.MaxRequestBytes;
        if (http.Request.ContentLength > max) throw TooLarge(max);
        var sizeFeature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The web server's own cap is put one byte above this one, so the loop can see the excess
        // byte and refuse it itself. Once reading has begun the feature is read-only, and setting
        // it would throw.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = max + 1L;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                // Checked before the write, so the buffer holds no more than max bytes: with max
                // 10000 and 8192 held, a chunk of 1809 is refused.
                if (buffer.Length + n > max) throw TooLarge(max);
                buffer.Write(chunk, 0, n);
            }
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (e.StatusCode == 413) { throw TooLarge(max); }
        return buffer.ToArray();
    }

    private static ApiException TooLarge(int max) => new(BackendErrorCode.RequestTooLarge, $"The request body is larger than {max} bytes");

    private static object Parse(byte[] body, Type type)
    {
        // An empty body counts as an empty object, so an operation without required fields can be
        // called with none; missing fields are left for the handler to refuse.
        if (body.Length == 0) body = "{}"u8.ToArray();
        try
        {
            // Parsed once just to look at the root, so that an array, a number or null gets a
            // plain message. The ApiException thrown here is no JsonException and passes the
            // handler below.
            using (var doc = JsonDocument.Parse(body))
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new ApiException(BackendErrorCode.InvalidRequest, "The request body must be a JSON object");
            return JsonSerializer.Deserialize(body, type, Wire.Json)
                ?? throw new ApiException(BackendErrorCode.InvalidRequest, "The request body must be a JSON object");
        }
        catch (JsonException e)
        {
            // The path of a bad field looks like $.PageSize and becomes PageSize. A path of just
            // $, or none, names no field, so the message then speaks of the whole body.
            var where = e.Path is { Length: > 1 } path ? path.TrimStart('$', '.') : null;
            var message = where is null ? "The request body is not valid JSON" : $"The request field {where} has the wrong type or is not valid JSON";
            throw new ApiException(BackendErrorCode.InvalidRequest, message,
                where is null ? null : new() { [where] = new() { "wrong type" } });
        }
    }

    private async Task AuthenticateAsync(Call call)
    {
        var ticket = call.Http.Request.Headers[BackendOperations.TicketHeader].ToString();
        if (string.IsNullOrEmpty(ticket))
            throw new ApiException(BackendErrorCode.NotAuthenticated, $"This operation needs a session ticket in the {BackendOperations.TicketHeader} header");
        // The store and the limiter are both given this hash, so the ticket itself goes into
        // neither.
        var hash = Secrets.Hash(ticket);
        var session = await _accounts.SessionAsync(hash)
            ?? throw new ApiException(BackendErrorCode.InvalidSessionTicket, "The session ticket is not valid");
        // A session ends at its expiry millisecond, not after it: ExpiresMs equal to Now is
        // refused.
        if (session.ExpiresMs <= Now) throw new ApiException(BackendErrorCode.ExpiredSessionTicket, "The session ticket has expired; log in again");
        // Taken only once the session has proved valid, so made-up tickets use no counters. The
        // budget belongs to the ticket, so a player with two tickets has two. A non-null result is
        // the wait in seconds.
        if (_limiter.Take("ticket:" + hash, _settings.CallsPerMinutePerTicket) is { } wait)
            throw TooMany(wait, "calls with this session ticket");
        call.PlayerId = session.PlayerId;
    }

    // Counted in the database: guessing passwords from one address gets one budget, whichever
    // node each attempt lands on.
    private async Task TakeAddressLimitAsync(Call call, Limit limit)
    {
        // The last arm stands for RecoveryMail. None would land there too, which is why RunAsync
        // skips the call for it.
        var (perMinute, what) = limit switch
        {
            Limit.Login => (_settings.LoginsPerMinute, "logins"),
            Limit.Registration => (_settings.RegistrationsPerMinute, "registrations"),
            _ => (_settings.RecoveryMailsPerMinute, "recovery mails"),
        };
        // The limit's name starts the key, so the three kinds count apart, while the login
        // operations share one count per address.
        if (await _shared.TakeAsync($"{limit}:{call.Address}", perMinute) is { } wait) throw TooMany(wait, what + " from this address");
    }

    internal static ApiException TooMany(int wait, string what) =>
        new(BackendErrorCode.TooManyRequests, $"Too many {what}; try again in {wait} s", retryAfterSeconds: wait);

    internal static async Task WriteErrorAsync(HttpContext http, ApiException e)
    {
        // Once bytes have gone out the status can no longer change, and a second JSON body would
        // be appended to the first, so the answer is left as it is.
        if (http.Response.HasStarted) return;
        var status = BackendErrors.HttpStatus(e.Code);
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json";
        if (e.RetryAfterSeconds is { } wait) http.Response.Headers.RetryAfter = wait.ToString();
        // Code carries the HTTP status, ErrorCode the backend code's number and Error its name, so
        // renaming or renumbering an enum member changes what clients receive.
        var body = new ErrorResponse
        {
            Code = status,
            Error = e.Code.ToString(),
            ErrorCode = (int)e.Code,
            ErrorMessage = e.Message,
            ErrorDetails = e.Details,
            RetryAfterSeconds = e.RetryAfterSeconds,
        };
        await JsonSerializer.SerializeAsync(http.Response.Body, body, Wire.Json);
    }

    /// <summary>
    /// Tells a missing title from a wrong one by the error code; the comparison is exact, case
    /// included.
    /// </summary>
    private void CheckTitle(string? titleId)
    {
        if (string.IsNullOrEmpty(titleId)) throw ApiException.Missing("TitleId");
        if (titleId != _settings.TitleId) throw ApiException.Field(BackendErrorCode.InvalidTitleId, "TitleId", "is not this server's title");
    }

    /// <summary>
    /// Returns the value as sent: blanks around it are kept and count towards the length. Blanks
    /// alone count as missing, and a value of exactly maxLength passes.
    /// </summary>
    private static string Required(string? value, string field, int maxLength = 256)
    {
        if (string.IsNullOrWhiteSpace(value)) throw ApiException.Missing(field);
        if (value.Length > maxLength) throw ApiException.Field(BackendErrorCode.InvalidParams, field, $"is longer than {maxLength} characters");
        return value;
    }

    /// <summary>A write names its target only to say "myself"; any other id is refused.</summary>
    private static void OwnOnly(Call call, string? playFabId)
    {
        if (!string.IsNullOrEmpty(playFabId) && playFabId != call.PlayerId)
            throw new ApiException(BackendErrorCode.NotAuthorized, "A player can change only his own account");
    }
}
