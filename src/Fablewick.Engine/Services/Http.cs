/*
 * Runs HTTP and file requests on the thread pool and hands the results back on the main thread.
 * Start records the request in s_InFlight and launches Work, which fills in the result fields and
 * queues the request in s_Done. Poll, called once a frame, takes requests off that queue and
 * completes them, which sets IsDone and raises Completed. Until then the public properties hide
 * whatever the worker has already written, so callers see no half-finished result.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.Services;

/// <summary>An HTTP (or file://) request running on the thread pool. Its result becomes visible on the
/// main thread at the start of a frame; a routine can <c>yield return</c> it.</summary>
public sealed class HttpRequest : IYieldInstruction
{
    internal volatile bool m_WorkerDone;
    /// <summary>
    /// Written by the worker thread and read through properties that check IsDone, so the main
    /// thread sees them only after Poll.
    /// </summary>
    internal string? m_Error;
    internal int m_Status;
    internal byte[]? m_Bytes;
    internal Dictionary<string, string>? m_Headers;
    string? m_Text;

    public string Url { get; }
    public string Method { get; }
    public bool IsDone { get; private set; }
    /// <summary>Null on success (status 2xx, or a readable file).</summary>
    public string? Error => IsDone ? m_Error : null;
    /// <summary>
    /// Stays 0 after completion if no response arrived, as with a bad URL or a failed connection.
    /// </summary>
    public int StatusCode => IsDone ? m_Status : 0;
    public byte[] Bytes => IsDone ? m_Bytes ?? Array.Empty<byte>() : Array.Empty<byte>();
    public string Text => m_Text ??= IsDone && m_Bytes != null ? Encoding.UTF8.GetString(m_Bytes) : "";
    /// <summary>
    /// There is no partial progress: the value jumps from 0 to 1 on completion.
    /// </summary>
    public float Progress => IsDone ? 1f : 0f;
    public bool KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when the request completes (success or failure).</summary>
    public event Action<HttpRequest>? Completed;

    internal HttpRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    internal void CompleteOnMainThread()
    {
        // Set before the event so that handlers can read the result. A handler added after this
        // point is not called.
        IsDone = true;
        // An exception in a handler is logged here so that Poll can go on to the other finished
        // requests.
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"HTTP completion handler for {Url}"); }
    }
}

public static class Http
{
    static readonly HttpClient s_Client = new() { Timeout = TimeSpan.FromSeconds(30) };
    static readonly ConcurrentQueue<HttpRequest> s_Done = new();
    /// <summary>
    /// A plain list without a lock: Start, Poll and WaitAll use it, so they must be called on the
    /// main thread. Workers touch only s_Done.
    /// </summary>
    static readonly List<HttpRequest> s_InFlight = new();

    public static TimeSpan Timeout { get => s_Client.Timeout; }

    public static HttpRequest Get(string url) => Start(url, "GET", null, null, null);
    public static HttpRequest GetBytes(string url) => Start(url, "GET", null, null, null);
    public static HttpRequest Post(string url, string body, string contentType = "application/json") =>
        Start(url, "POST", Encoding.UTF8.GetBytes(body), contentType, null);
    public static HttpRequest Post(string url, byte[] body, string contentType) => Start(url, "POST", body, contentType, null);

    public static HttpRequest Send(string url, string method, byte[]? body, string? contentType, IReadOnlyDictionary<string, string>? headers) =>
        Start(url, method, body, contentType, headers);

    static HttpRequest Start(string url, string method, byte[]? body, string? contentType, IReadOnlyDictionary<string, string>? headers)
    {
        var req = new HttpRequest(url, method);
        // Added before the task starts, so WaitAll counts the request from the beginning.
        s_InFlight.Add(req);
        _ = Task.Run(() => Work(req, body, contentType, headers));
        return req;
    }

    /// <summary>
    /// Every failure ends up in m_Error instead of being thrown, because nobody awaits this task
    /// and the request must still reach the queue.
    /// </summary>
    static async Task Work(HttpRequest req, byte[]? body, string? contentType, IReadOnlyDictionary<string, string>? headers)
    {
        try
        {
            if (!Uri.TryCreate(req.Url, UriKind.Absolute, out var uri))
            {
                req.m_Error = $"not an absolute URL: {req.Url}";
            }
            else if (uri.IsFile)
            {
                try
                {
                    req.m_Bytes = await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
                    // File reads borrow HTTP codes: 200 for success, 404 for a read failure,
                    // including denied access.
                    req.m_Status = 200;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    req.m_Status = 404;
                    req.m_Error = e.Message;
                }
            }
            else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                req.m_Error = $"unsupported URL scheme '{uri.Scheme}'";
            }
            else
            {
                using var msg = new HttpRequestMessage(new HttpMethod(req.Method), uri);
                if (body != null)
                {
                    msg.Content = new ByteArrayContent(body);
                    if (contentType != null)
                        msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
                }
                if (headers != null)
                    foreach (var kv in headers)
                        msg.Headers.TryAddWithoutValidation(kv.Key, kv.Value);
                using var resp = await s_Client.SendAsync(msg).ConfigureAwait(false);
                req.m_Status = (int)resp.StatusCode;
                req.m_Bytes = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                // Names match in any case, and repeated values are joined as "a, b".
                var h = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var kv in resp.Headers) h[kv.Key] = string.Join(", ", kv.Value);
                foreach (var kv in resp.Content.Headers) h[kv.Key] = string.Join(", ", kv.Value);
                req.m_Headers = h;
                // The body and headers are already stored, so a caller can read an error page
                // along with the message.
                if (!resp.IsSuccessStatusCode)
                    req.m_Error = $"HTTP {req.m_Status} {resp.ReasonPhrase}";
            }
        }
        catch (Exception e)
        {
            // HttpClient reports its timeout as a TaskCanceledException, whose own message would
            // tell a player little.
            req.m_Error = e is TaskCanceledException ? "timed out" : e.Message;
        }
        req.m_WorkerDone = true;
        // Must come last: once queued, the request may be published at once, so its fields must be
        // complete.
        s_Done.Enqueue(req);
    }

    /// <summary>Publishes finished requests; called by the frame loop on the main thread.</summary>
    internal static void Poll()
    {
        while (s_Done.TryDequeue(out var req))
        {
            s_InFlight.Remove(req);
            req.CompleteOnMainThread();
        }
    }

    /// <summary>Waits (blocking) until every started request finished and publishes them; for tests and shutdown.</summary>
    public static bool WaitAll(TimeSpan timeout)
    {
        // Polls on the calling thread, so completion handlers run inside this call, and a request
        // started by one of them is waited for too. On timeout it returns false and the remaining
        // requests go on running.
        var until = DateTime.UtcNow + timeout;
        while (s_InFlight.Count > 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
            Poll();
        }
        return s_InFlight.Count == 0;
    }
}
