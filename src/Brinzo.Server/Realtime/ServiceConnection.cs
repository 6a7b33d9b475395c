using Brinzo.Protocol;
using Brinzo.Server.Auth;

namespace Brinzo.Server.Realtime;

/// <summary>
/// What the realtime and chat connections have in common, written once because it is the
/// security path: the first message must authenticate within the time allowed, the player's
/// earlier connection is replaced, and on the way out the service's own clean-up runs before the
/// player's slot is released and the socket is closed down.
/// </summary>
/// <summary>What a connection is given by the endpoint that accepted it.</summary>
internal sealed record ConnectionContext(WsPeer Peer, RealtimeNode Node, IGrainFactory Grains, IRealtimeTokens Tokens,
    RealtimeOptions Options, TokenBuckets Budgets, ISharedBudgets Shared, string Address, ILogger Log);

internal abstract class ServiceConnection
{
    protected const int SmallBuffer = 512;

    /// <summary>The fields of a first message that authentication reads; null when it is no auth message.</summary>
    protected readonly record struct AuthRequest(string? AppVersion, string? AuthType, Dictionary<string, string>? Parameters, string? UserId);

    private readonly IRealtimeTokens _tokens;
    private readonly ConnectionTable _users;
    protected readonly WsPeer Peer;
    protected readonly RealtimeNode Node;
    protected readonly IGrainFactory Grains;
    protected readonly RealtimeOptions Options;
    protected readonly ILogger Log;
    /// <summary>Per-player and per-address budgets, shared by every connection of this server.</summary>
    protected readonly TokenBuckets Budgets;
    /// <summary>Budgets every node of the service shares (guesses of private rooms' codes).</summary>
    protected readonly ISharedBudgets Shared;
    /// <summary>The remote address as per-address limits count it.</summary>
    protected readonly string Address;

    /// <summary>The authenticated player; empty until authentication succeeded.</summary>
    protected string UserId { get; private set; } = "";
    protected string AppVersion { get; private set; } = "";

    protected ServiceConnection(ConnectionContext context, ConnectionTable users)
    {
        Peer = context.Peer; Node = context.Node; Grains = context.Grains; _tokens = context.Tokens; Options = context.Options;
        Log = context.Log; Budgets = context.Budgets; Shared = context.Shared; Address = context.Address; _users = users;
    }

    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>Counts a handled message by its kind, for the log line at close (a few kinds per service).</summary>
    protected void Count(string kind, int n = 1)
    {
        if (kind.Length > 32) kind = "other";
        if (!_counts.ContainsKey(kind) && _counts.Count >= 32) kind = "other";
        _counts[kind] = _counts.GetValueOrDefault(kind) + n;
    }

    /// <summary>Takes one unit of the player's budget of a kind; the key is built once per connection by the caller.</summary>
    protected bool Allow(string key, Rate rate) => Budgets.TryTake(key, rate);

    /// <summary>"Realtime" or "Chat", for the log.</summary>
    protected abstract string Service { get; }
    protected abstract int MaxAuthMessage { get; }
    protected abstract AuthRequest? ReadAuth(byte[] text);
    /// <summary>The answer to authentication: AuthOk with the user id, or AuthFailed with the code and reason.</summary>
    protected abstract byte[] AuthReply(RealtimeErrorCode code, string message, string userId);
    /// <summary>Whether this connection is the player's one of its service, replacing the one before
    /// (a realtime connection made for one room's match is not); read after <see cref="ReadAuth"/>.</summary>
    protected virtual bool ClaimsSlot => true;
    /// <summary>Runs after the player's slot is claimed and before he hears that he is in.</summary>
    protected virtual Task OnAuthenticatedAsync() => Task.CompletedTask;
    /// <summary>Reads and handles messages until the socket closes.</summary>
    protected abstract Task ServeAsync(byte[] buffer);
    /// <summary>Undoes what the player's stay left in grains (rooms, presence); only after authentication.</summary>
    protected abstract Task CloseDownAsync();

    public async Task RunAsync()
    {
        var buffer = new byte[SmallBuffer];
        Node.Add(Peer);
        var sending = Peer.SendLoopAsync();
        try
        {
            if (await AuthenticateAsync(buffer)) await ServeAsync(buffer);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.LogWarning("{Service} connection {Id} failed: {Error}", Service, Peer.Id, e.Message);
        }
        finally
        {
            if (UserId.Length > 0)
            {
                try { await CloseDownAsync(); }
                catch (Exception e) { Log.LogWarning("{Service} clean-up of connection {Id} failed: {Error}", Service, Peer.Id, e.Message); }
                _users.Release(UserId, Peer);
                if (Node.Clustered && ClaimsSlot)
                {
                    try { await Grains.GetGrain<IPlayerSessionGrain>(SessionKey).Release(Node.NodeId, Peer.Id); }
                    catch (Exception e) { Log.LogWarning("{Service} session of {User} was not released: {Error}", Service, UserId, e.Message); }
                }
                // What an honest client sends is what the budgets are set against.
                if (Log.IsEnabled(LogLevel.Debug))
                    Log.LogDebug("{Service} connection {Id} of {User} closed ({Reason}): {Counts}", Service, Peer.Id, UserId,
                        Peer.CloseReason ?? "ended", string.Join(" ", _counts.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => $"{c.Key}={c.Value}")));
            }
            Node.Remove(Peer);
            await Peer.FinishAsync(sending);
        }
    }

    private async Task<bool> AuthenticateAsync(byte[] buffer)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Options.AuthTimeoutSeconds));
        using var reg = timeout.Token.Register(() => Peer.Abort("authentication timed out"));
        var r = await Peer.ReceiveAsync(buffer, MaxAuthMessage);
        if (r == null) return false;
        if ((r.Value.Binary ? null : ReadAuth(r.Value.Data)) is not { } auth)
        {
            Refuse(RealtimeErrorCode.OperationNotAllowedInCurrentState, "Authenticate first");
            return false;
        }
        var outcome = await RealtimeAuth.CheckAsync(_tokens, Options, auth.AppVersion, auth.AuthType, auth.Parameters, auth.UserId, timeout.Token);
        if (outcome.UserId == null)
        {
            Log.LogInformation("{Service} connection {Id} refused: {Reason}", Service, Peer.Id, outcome.Message);
            Refuse(outcome.Code, outcome.Message);
            return false;
        }
        UserId = outcome.UserId;
        AppVersion = auth.AppVersion!;
        if (ClaimsSlot) _users.Claim(UserId, Peer);
        if (Node.Clustered && ClaimsSlot)
        {
            // A connection he left on another node goes too; a grain that does not answer must not
            // keep him out, so a failure here only costs the replacement.
            try { await Grains.GetGrain<IPlayerSessionGrain>(SessionKey).Claim(Node.RefOf(Peer)); }
            catch (Exception e) { Log.LogWarning("{Service} session of {User} was not claimed in the cluster: {Error}", Service, UserId, e.Message); }
        }
        await OnAuthenticatedAsync();
        Peer.SendText(AuthReply(RealtimeErrorCode.Ok, "", UserId));
        return true;
    }

    private string SessionKey => Service + "/" + UserId;

    private void Refuse(RealtimeErrorCode code, string message) => Peer.SendTextAndClose(AuthReply(code, message, ""), message);
}
