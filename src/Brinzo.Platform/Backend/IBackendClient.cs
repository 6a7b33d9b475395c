namespace Brinzo.Platform.Backend;

/// <summary>
/// The game backend as the game sees it. Calls return at once; exactly one of the two callbacks
/// runs later on the device's main thread, from its per-frame step. Nothing is thrown.
/// </summary>
public interface IBackendClient
{
    /// <summary>Address of the server, e.g. http://127.0.0.1:5123/.</summary>
    Uri BaseAddress { get; }
    string TitleId { get; set; }
    /// <summary>The account whose session ticket the client holds; null before a login.</summary>
    string? PlayFabId { get; }
    bool HasSession { get; }
    /// <summary>Raised on the main thread after a login changed the account or ticket, or a logout.</summary>
    event Action? SessionChanged;
    /// <summary>Raised on the main thread whenever the server answered anything (success or refusal).</summary>
    event Action? Answered;

    /// <summary>Calls an operation. A login result (<c>LoginResult</c>, <c>RegisterPlayFabUserResult</c>) takes over its session before onSuccess runs.</summary>
    void Call<TRequest, TResult>(string operation, TRequest request, Action<TResult>? onSuccess, Action<BackendError>? onError)
        where TResult : class;

    /// <summary>Forgets the session ticket (account switch).</summary>
    void ClearSession();
}
