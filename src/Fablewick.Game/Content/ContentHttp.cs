using System.Net;
using System.Net.Http.Headers;

namespace Fablewick.Game.Content;

/// <summary>
/// HTTP for content: one shared client, http(s) and file:// URLs, answers capped in size and
/// requests given up when the server goes silent.
/// </summary>
public static class ContentHttp
{
    /// <summary>A server that sends nothing for this long has failed the request.</summary>
    public static TimeSpan kIDLE_TIMEOUT = TimeSpan.FromSeconds(30);

    public const int kBUFFER = 1 << 18;

    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // Long downloads are fine; silence is caught per read instead.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static bool IsFileUrl(string url) => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>The local path of a file:// URL.</summary>
    public static string LocalPath(string url) => new Uri(url).LocalPath;

    /// <summary>
    /// Sends a request built by <paramref name="build"/> (or GET/read of <paramref name="url"/>) and answers its
    /// body. Errors (unreachable, non-success status, an answer over <paramref name="maxBytes"/>) come back as text.
    /// </summary>
    public static async Task<(string? Error, byte[]? Data)> FetchAsync(string url, long maxBytes,
        Func<HttpRequestMessage>? build = null, Action<float>? progress = null, CancellationToken ct = default)
    {
        try
        {
            if (IsFileUrl(url) && build is null)
            {
                var path = LocalPath(url);
                if (!File.Exists(path)) return ($"{url}: file not found", null);
                var len = new FileInfo(path).Length;
                if (len > maxBytes) return ($"{url}: {len} bytes is more than the {maxBytes} allowed", null);
                var bytes = await File.ReadAllBytesAsync(path, ct).ConfigureAwait(false);
                progress?.Invoke(1);
                return (null, bytes);
            }
            using var req = build?.Invoke() ?? new HttpRequestMessage(HttpMethod.Get, url);
            using var res = await Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode) return ($"{url}: HTTP {(int)res.StatusCode} {res.ReasonPhrase}", null);
            var total = res.Content.Headers.ContentLength;
            if (total > maxBytes) return ($"{url}: {total} bytes is more than the {maxBytes} allowed", null);
            await using var body = await res.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var ms = new MemoryStream(total is > 0 ? (int)total.Value : 4096);
            var buf = new byte[64 * 1024];
            int n;
            while ((n = await ReadIdleAsync(body, buf, ct).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > maxBytes) return ($"{url}: answer is more than the {maxBytes} bytes allowed", null);
                ms.Write(buf, 0, n);
                if (total is > 0) progress?.Invoke((float)ms.Length / total.Value);
            }
            progress?.Invoke(1);
            return (null, ms.ToArray());
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException
                                       or UriFormatException or InvalidOperationException or UnauthorizedAccessException)
        {
            return ($"{url}: {ex.Message}", null);
        }
    }

    /// <summary>One read that fails with a <see cref="TimeoutException"/> when the source stays silent.</summary>
    public static async ValueTask<int> ReadIdleAsync(Stream s, Memory<byte> buffer, CancellationToken ct)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(ct);
        idle.CancelAfter(kIDLE_TIMEOUT);
        try { return await s.ReadAsync(buffer, idle.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new IOException($"no data for {kIDLE_TIMEOUT.TotalSeconds:0} seconds");
        }
    }

    public static RangeHeaderValue RangeFrom(long offset) => new(offset, null);
}
