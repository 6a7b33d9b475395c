using Brinzo.Engine;

namespace Brinzo.Platform.Backend;

/// <summary>
/// Downloads other players' pictures. An address taken from another player's data is fetched
/// only when it points at an allowed origin and path (by default the server's own picture
/// endpoint), within a time and size limit; the result is decoded here, never handed on raw.
/// </summary>
public sealed class PictureFetcher : IDisposable
{
    private readonly HttpClient _http;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly List<Uri> _allowed = new();

    public int MaxBytes { get; init; } = 512 * 1024;
    public int MaxSide { get; init; } = 1024;

    /// <param name="allowed">address prefixes a picture may come from (scheme, host, port and path start)</param>
    public PictureFetcher(MainThreadDispatcher dispatcher, IEnumerable<Uri> allowed, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _dispatcher = dispatcher;
        _allowed.AddRange(allowed);
        _http = handler == null ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) : new HttpClient(handler);
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(5);
    }

    /// <summary>Whether the address lies under one of the allowed prefixes.</summary>
    public bool IsAllowed(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (!string.IsNullOrEmpty(u.UserInfo)) return false;
        foreach (var a in _allowed)
        {
            if (!string.Equals(a.Scheme, u.Scheme, StringComparison.OrdinalIgnoreCase)) continue;
            if (!string.Equals(a.Host, u.Host, StringComparison.OrdinalIgnoreCase) || a.Port != u.Port) continue;
            if (u.AbsolutePath.StartsWith(a.AbsolutePath, StringComparison.Ordinal) && !u.AbsolutePath.Contains("..", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Fetches and decodes a picture; done gets null when it is not allowed, too large,
    /// too slow or not a picture. done runs on the main thread.</summary>
    public void Fetch(string? address, Action<PixelImage?> done)
    {
        if (!IsAllowed(address)) { _dispatcher.Post(() => done(null)); return; }
        _dispatcher.BeginOperation();
        _ = FetchAsync(new Uri(address!), done);
    }

    private async Task FetchAsync(Uri uri, Action<PixelImage?> done)
    {
        PixelImage? image = null;
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (response.IsSuccessStatusCode && (response.Content.Headers.ContentLength ?? 0) <= MaxBytes)
            {
                await using var s = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                var buffer = new MemoryStream();
                var chunk = new byte[16384];
                int n;
                while ((n = await s.ReadAsync(chunk).ConfigureAwait(false)) > 0)
                {
                    if (buffer.Length + n > MaxBytes) { buffer = null; break; }
                    buffer.Write(chunk, 0, n);
                }
                if (buffer != null) image = PngDecoder.TryDecode(buffer.ToArray(), MaxSide);
            }
        }
        catch (Exception) { image = null; }
        var result = image;
        _dispatcher.Complete(() => done(result));
    }

    public void Dispose() => _http.Dispose();
}
