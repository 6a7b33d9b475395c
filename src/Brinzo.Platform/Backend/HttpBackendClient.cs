/*
 * Turns a typed call into an HTTP POST and its reply into one callback on the main thread. Call
 * builds the request with the current ticket and starts SendAsync, which works off the main thread
 * and touches only locals until it passes its outcome to the dispatcher. That final step raises
 * Answered, then reports the error, or stores any new session and reports success. Because the
 * ticket and account id change only there and in ClearSession, later calls pick up a login without
 * further work.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Brinzo.Engine;
using Brinzo.Protocol;

namespace Brinzo.Platform.Backend;

/// <summary>
/// The backend client over HTTP: one POST per call to /Client/&lt;operation&gt; with the session
/// ticket in a header. Replies are handed to the device's dispatcher, which counts them as in
/// flight until they land, so a headless host can wait for them before it moves the clock.
/// </summary>
public sealed class HttpBackendClient : IBackendClient, IDisposable
{
    /// <summary>
    /// 4,194,304 bytes. HttpClient buffers the whole body, and a larger one raises
    /// HttpRequestException, which callers see as an unreachable server.
    /// </summary>
    private const int MaxReplyBytes = 4 * 1024 * 1024;
    private readonly HttpClient _http;
    private readonly MainThreadDispatcher _dispatcher;
    /// <summary>
    /// Read while a request is built, so a call already in flight keeps the ticket it started with.
    /// </summary>
    private string? _ticket;

    public Uri BaseAddress { get; }
    public string TitleId { get; set; } = "";
    public string? PlayFabId { get; private set; }
    public bool HasSession => _ticket != null;
    public event Action? SessionChanged;
    public event Action? Answered;

    public HttpBackendClient(Uri baseAddress, MainThreadDispatcher dispatcher, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _dispatcher = dispatcher;
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(15);
        _http.MaxResponseContentBufferSize = MaxReplyBytes;
    }

    public void Call<TRequest, TResult>(string operation, TRequest request, Action<TResult>? onSuccess, Action<BackendError>? onError)
        where TResult : class
    {
        HttpRequestMessage message;
        try
        {
            message = new HttpRequestMessage(HttpMethod.Post, new Uri(BaseAddress, BackendOperations.Prefix.TrimStart('/') + operation))
            {
                Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(request, Wire.Json)),
            };
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (_ticket != null) message.Headers.TryAddWithoutValidation(BackendOperations.TicketHeader, _ticket);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or UriFormatException)
        {
            var bad = new BackendError { Code = BackendErrorCode.InvalidRequest, Error = nameof(BackendErrorCode.InvalidRequest), ErrorMessage = e.Message };
            // Posted rather than invoked, so the caller never gets its callback from inside Call.
            // No operation has begun yet, so Post is used and not Complete.
            _dispatcher.Post(() => onError?.Invoke(bad));
            return;
        }

        // Must be matched by exactly one Complete; SendAsync catches every exception so that it
        // gets there.
        _dispatcher.BeginOperation();
        _ = SendAsync(message, onSuccess, onError);
    }

    private async Task SendAsync<TResult>(HttpRequestMessage message, Action<TResult>? onSuccess, Action<BackendError>? onError) where TResult : class
    {
        TResult? result = null;
        BackendError? error = null;
        try
        {
            using var response = await _http.SendAsync(message).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                result = JsonSerializer.Deserialize<TResult>(body, Wire.Json);
                // A body of JSON null lands here, while a body of zero length throws JsonException
                // and is reported as unreadable.
                if (result == null) error = Malformed(status, "empty reply");
            }
            else
            {
                ErrorResponse? refusal = null;
                // A refusal need not be JSON. A 502 with an HTML page leaves refusal null and
                // becomes "HTTP 502", which still counts as transient through its status.
                try { refusal = JsonSerializer.Deserialize<ErrorResponse>(body, Wire.Json); } catch (JsonException) { }
                error = refusal != null && refusal.ErrorCode != 0
                    ? BackendError.FromResponse(refusal, status)
                    : Malformed(status, $"HTTP {status}");
            }
        }
        catch (JsonException e) { error = Malformed(200, "unreadable reply: " + e.Message); }
        catch (TaskCanceledException) { error = BackendError.Unreachable("The server did not answer in time"); }
        catch (HttpRequestException e) { error = BackendError.Unreachable("Cannot reach the server: " + e.Message); }
        catch (Exception e) { error = BackendError.Unreachable("Request failed: " + e.Message); }
        finally { message.Dispose(); }

        var r = result;
        var err = error;
        _dispatcher.Complete(() =>
        {
            // Malformed replies and refusals count as answers too; only errors with status 0 do
            // not.
            if (err == null || !err.NoAnswer) Answered?.Invoke();
            if (err != null) { onError?.Invoke(err); return; }
            // Runs before onSuccess, so the callback and SessionChanged handlers already see the
            // new ticket.
            TakeSession(r!);
            onSuccess?.Invoke(r!);
        });
    }

    /// <summary>
    /// Status 0 would read as no answer, so it is replaced by 500.
    /// </summary>
    private static BackendError Malformed(int status, string why) => new()
    {
        Code = BackendErrorCode.UnknownError,
        Error = nameof(BackendErrorCode.UnknownError),
        ErrorMessage = why,
        HttpStatus = status == 0 ? 500 : status,
    };

    private void TakeSession(object result)
    {
        (string id, string ticket) = result switch
        {
            LoginResult l => (l.PlayFabId, l.SessionTicket),
            RegisterPlayFabUserResult r => (r.PlayFabId, r.SessionTicket),
            _ => ("", ""),
        };
        // Other results, and a login without a ticket, leave the current session untouched.
        if (ticket.Length == 0) return;
        PlayFabId = id;
        _ticket = ticket;
        SessionChanged?.Invoke();
    }

    public void ClearSession()
    {
        // Without a session there is no change to announce, so repeated calls raise no event.
        if (_ticket == null && PlayFabId == null) return;
        _ticket = null;
        PlayFabId = null;
        SessionChanged?.Invoke();
    }

    public void Dispose() => _http.Dispose();
}
