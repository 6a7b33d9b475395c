/*
 * Sends requests the server has to refuse and checks both the refusal and that nothing was stored.
 * The table-driven test seeds two guests, takes a snapshot of the database, posts one bad body and
 * compares a second snapshot with the first. The rate limit test fills two separate limits and
 * moves the backend's clock past the window instead of waiting. The streamed-body class covers
 * what the table cannot express: a GET request and a body with no announced length. Each test
 * starts its own backend, so no state passes between them.
 */
using System.Net.Http.Headers;
using System.Text;
using Brinzo.Protocol;
using Brinzo.Server.Tests.Fixtures;

namespace Brinzo.Server.Tests;

public class BadInputTests
{
    /// <summary>
    /// Rows name a kind of ticket because real tickets exist only once the test has logged in; the
    /// test turns the kind into a ticket string.
    /// </summary>
    public enum TicketUse { Own, None, Wrong, Expired }

    /// <summary>
    /// The expected code shows how far a request got before it was refused. A value of 20,000
    /// digits passes the body limit and fails on the data limit (400), while 70,000 digits fail on
    /// the body itself (413). In the same way "ABC'; --" is refused for its shape (400), but
    /// "ZZZZ-ZZZZ" has a valid shape and fails only at the lookup (404).
    /// </summary>
    public static TheoryData<string, string, string, TicketUse, BackendErrorCode, int> Cases => new()
    {
        // case name, operation, body ({other} is another player's id), ticket, expected code, status
        { "malformed JSON", BackendOperations.UpdateUserData, """{"Data": {"Coins": "1"}""", TicketUse.Own, BackendErrorCode.InvalidRequest, 400 },
        { "body not an object", BackendOperations.UpdateUserData, """["Coins"]""", TicketUse.Own, BackendErrorCode.InvalidRequest, 400 },
        { "wrong field type", BackendOperations.UpdateUserData, """{"Data": {"Coins": 1}}""", TicketUse.Own, BackendErrorCode.InvalidRequest, 400 },
        { "unknown operation", "DeleteEverything", "{}", TicketUse.Own, BackendErrorCode.UnknownOperation, 404 },
        { "missing data", BackendOperations.UpdateUserData, "{}", TicketUse.Own, BackendErrorCode.InvalidParams, 400 },
        { "bad permission", BackendOperations.UpdateUserData, """{"Data": {"Coins": "1"}, "Permission": "Everyone"}""", TicketUse.Own, BackendErrorCode.InvalidParams, 400 },
        { "missing custom id", BackendOperations.LoginWithCustomID, """{"TitleId": "LB7K2", "CreateAccount": true}""", TicketUse.None, BackendErrorCode.InvalidParams, 400 },
        { "missing title", BackendOperations.LoginWithCustomID, """{"CustomId": "x", "CreateAccount": true}""", TicketUse.None, BackendErrorCode.InvalidParams, 400 },
        { "missing friend id", BackendOperations.AddFriend, "{}", TicketUse.Own, BackendErrorCode.InvalidParams, 400 },
        { "friend code of another shape", BackendOperations.AddFriend, """{"FriendCode": "ABC'; --"}""", TicketUse.Own, BackendErrorCode.InvalidParams, 400 },
        { "friend code beside an id", BackendOperations.AddFriend, """{"FriendCode": "ABCD-EFGH", "FriendPlayFabId": "{other}"}""", TicketUse.Own, BackendErrorCode.InvalidParams, 400 },
        { "friend code nobody has", BackendOperations.AddFriend, """{"FriendCode": "ZZZZ-ZZZZ"}""", TicketUse.Own, BackendErrorCode.AccountNotFound, 404 },
        { "missing statistic name", BackendOperations.GetLeaderboard, "{}", TicketUse.Own, BackendErrorCode.InvalidParams, 400 },
        { "too many results", BackendOperations.GetLeaderboard, """{"StatisticName": "Wins", "MaxResultsCount": 1000}""", TicketUse.Own, BackendErrorCode.InvalidParams, 400 },
        { "oversized body", BackendOperations.UpdateUserData, "{\"Data\": {\"Coins\": \"" + new string('9', 70_000) + "\"}}", TicketUse.Own, BackendErrorCode.RequestTooLarge, 413 },
        { "oversized value", BackendOperations.UpdateUserData, "{\"Data\": {\"Coins\": \"" + new string('9', 20_000) + "\"}}", TicketUse.Own, BackendErrorCode.DataLimitExceeded, 400 },
        { "no ticket", BackendOperations.UpdateUserData, """{"Data": {"Coins": "1"}}""", TicketUse.None, BackendErrorCode.NotAuthenticated, 401 },
        { "wrong ticket", BackendOperations.UpdateUserData, """{"Data": {"Coins": "1"}}""", TicketUse.Wrong, BackendErrorCode.InvalidSessionTicket, 401 },
        { "expired ticket", BackendOperations.UpdateUserData, """{"Data": {"Coins": "1"}}""", TicketUse.Expired, BackendErrorCode.ExpiredSessionTicket, 401 },
        { "other player's data", BackendOperations.UpdateUserData, """{"PlayFabId": "{other}", "Data": {"Coins": "1"}}""", TicketUse.Own, BackendErrorCode.NotAuthorized, 403 },
        { "other player's statistics", BackendOperations.UpdatePlayerStatistics, """{"PlayFabId": "{other}", "Statistics": [{"StatisticName": "Wins", "Value": 1}]}""", TicketUse.Own, BackendErrorCode.NotAuthorized, 403 },
        { "read of unknown player", BackendOperations.GetUserData, """{"PlayFabId": "FFFFFFFFFFFFFFFF"}""", TicketUse.Own, BackendErrorCode.AccountNotFound, 404 },
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task Each_bad_request_gets_its_code_and_changes_nothing(string name, string operation, string body, TicketUse ticketUse, BackendErrorCode code, int status)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var me = await b.GuestAsync();
        var other = await b.GuestAsync();
        // The two balances differ from each other and from the "1" in the bodies, so a write that
        // slipped through to either player would change the snapshot.
        await b.WriteAsync(me.SessionTicket, new() { ["Coins"] = "5000" });
        await b.WriteAsync(other.SessionTicket, new() { ["Coins"] = "7000" });
        // Taken after the logins and seed writes, so the bad request is the one thing that can
        // make the second snapshot differ.
        var snapshot = await Snapshot(b);

        // The clock moves only after the login, since the ticket has to be issued first and then
        // outlive the default session lifetime by a minute.
        if (ticketUse == TicketUse.Expired) b.Clock.Advance(new ServerSettings().SessionLifetime + TimeSpan.FromMinutes(1));
        // A wrong ticket keeps the length of a real one and differs in its last two characters, so
        // it gets past a check of shape. An expired ticket is the player's own; the clock alone
        // makes it stale. None becomes null.
        var ticket = ticketUse switch { TicketUse.Own or TicketUse.Expired => me.SessionTicket, TicketUse.Wrong => me.SessionTicket[..^2] + "xx", _ => null };
        // The body goes out as raw text, because a serializer could not produce the malformed
        // rows.
        var content = new StringContent(body.Replace("{other}", other.PlayFabId), Encoding.UTF8);
        // Replaces the text/plain type that StringContent sets by default, so the refusal comes
        // from the body and not from its media type.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var reply = await b.PostRawAsync(BackendOperations.Prefix + operation, content, ticket);

        reply.IsError(code, status);
        // Covers both players, so a write that landed on the wrong account fails here too.
        Assert.Equal(snapshot, await Snapshot(b));
        // Uses the parameter, which otherwise serves only to label the row in the test output.
        Assert.NotNull(name);
    }

    /// <summary>
    /// Flattens four tables into one list of strings such as "&lt;id&gt;:Coins=5000". The
    /// data_version rows reveal a write that stored the same value again, and ORDER BY 1 fixes the
    /// order so that two lists can be compared directly.
    /// </summary>
    private static Task<List<string>> Snapshot(TestBackend b) =>
        b.Db.ReadAsync(c => Storage.Sql.QueryAsync(c, null,
            "SELECT player_id || ':' || data_key || '=' || data_value FROM user_data UNION ALL SELECT 'v:' || id || ':' || data_version FROM players " +
            "UNION ALL SELECT 'f:' || player_id || friend_id FROM friends UNION ALL SELECT 's:' || player_id || stat_name FROM statistics ORDER BY 1",
            r => r.GetString(0)));

    [Fact]
    public async Task Logins_beyond_the_limit_get_429_until_the_window_passes()
    {
        // Small limits keep the loops short: three logins and five reads use them up, so the
        // fourth login and the sixth call are the ones refused.
        await using var b = await TestBackend.StartAsync("sqlite", new ServerSettings { LoginsPerMinute = 3, CallsPerMinutePerTicket = 5 });
        var id = Guid.NewGuid().ToString();
        LoginResult? last = null;
        for (int i = 0; i < 3; i++) last = await b.GuestAsync(id);
        var refused = await b.CallAsync(BackendOperations.LoginWithCustomID, new LoginWithCustomIDRequest { TitleId = TestBackend.Title, CustomId = id, CreateAccount = true });
        refused.IsError(BackendErrorCode.TooManyRequests, 429);
        // The wait is at least one second, so a client does not retry at once, and at most the
        // one-minute window.
        Assert.InRange(refused.Error!.RetryAfterSeconds!.Value, 1, 60);

        // Calls with one ticket have their own limit.
        for (int i = 0; i < 5; i++) await b.ReadAsync(last!.SessionTicket);
        (await b.CallAsync(BackendOperations.GetUserData, new GetUserDataRequest(), last!.SessionTicket)).IsError(BackendErrorCode.TooManyRequests, 429);

        // One second past the minute, which reopens both limits. The old ticket then works again,
        // so going over the limit did not end its session.
        b.Clock.Advance(TimeSpan.FromSeconds(61));
        await b.GuestAsync(id);
        await b.ReadAsync(last.SessionTicket);
    }
}

/// <summary>
/// Requests that a check of the Content-Length header or of the JSON text alone would not catch.
/// </summary>
public class StreamedBodyTests
{
    /// <summary>A body sent in chunks, with no length announced up front.</summary>
    private sealed class Chunked(int bytes) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            // The opening and closing pieces make the whole body valid JSON, so the refusal can
            // only come from its size.
            await stream.WriteAsync(Encoding.UTF8.GetBytes("{\"Data\": {\"Coins\": \""));
            var chunk = Encoding.UTF8.GetBytes(new string('9', 4096));
            // Sends whole chunks until the count is reached, so the size rounds up: 200,000
            // becomes 49 chunks of 4096, or 200,704 digits.
            for (int sent = 0; sent < bytes; sent += chunk.Length) await stream.WriteAsync(chunk);
            await stream.WriteAsync(Encoding.UTF8.GetBytes("\"}}"));
        }
        /// <summary>
        /// Returning false makes HttpClient leave out Content-Length, so the server learns the size
        /// only by reading.
        /// </summary>
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
    }

    [Fact]
    public async Task An_operation_called_with_GET_is_refused_with_a_message()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        // Without its leading slash the path is resolved against the client's base address.
        using var resp = await b.Http.GetAsync(BackendOperations.Prefix.TrimStart('/') + BackendOperations.GetTitleData);
        // Wrapped in a Reply so the same check proves that the refusal carries the API's own error
        // body and not a bare status.
        new Reply(resp.StatusCode, await resp.Content.ReadAsStringAsync()).IsError(BackendErrorCode.InvalidRequest, 400);
    }

    [Fact]
    public async Task An_oversized_body_without_a_length_is_cut_off_with_413()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var me = await b.GuestAsync();
        (await b.PostRawAsync(BackendOperations.Prefix + BackendOperations.UpdateUserData, new Chunked(200_000), me.SessionTicket))
            .IsError(BackendErrorCode.RequestTooLarge, 413);
        // A new guest has no data, so an empty result shows that no part of the cut-off body was
        // stored.
        Assert.Empty((await b.ReadAsync(me.SessionTicket)).Data);
    }
}
