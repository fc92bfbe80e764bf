using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Rules.Auth;
using Fablewick.Rules.Functions;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace Fablewick.Server.Http;

/// <summary>
/// A piece of the HTTP host that brings routes of its own (sign-in providers, collectors, callbacks).
/// <see cref="MapPlayers"/> adds routes to the players' listener, <see cref="MapOperators"/> to the
/// operators' one; <see cref="Configure"/> may add services before either is built.
/// </summary>
public interface IHttpModule
{
    /// <summary>
    /// Create calls this on each listener it builds, so a module passed to both Build and
    /// BuildOperator is configured twice, each time with a different builder. The empty default
    /// bodies let a module implement only the methods it needs.
    /// </summary>
    void Configure(WebApplicationBuilder builder) { }
    void MapPlayers(IEndpointRouteBuilder routes, GameServer server) { }
    void MapOperators(IEndpointRouteBuilder routes, GameServer server) { }
}

/// <summary>
/// The network host of the same functions: sign-in routes under /auth and every game function as
/// POST /functions/{name} with the session token as a bearer credential, on the players' listener.
/// The operator functions and /metrics are served on a listener of their own (loopback by default).
/// </summary>
public static class HttpHost
{
    /// <summary>
    /// The second argument makes decoding throw on invalid bytes instead of putting replacement
    /// characters in their place. A lone 0xFF byte therefore becomes a 400 answer and not altered
    /// text.
    /// </summary>
    static readonly UTF8Encoding s_StrictUtf8 = new(false, true);

    /// <summary>The players' listener.</summary>
    public static WebApplication Build(GameServer server, IEnumerable<string> urls, params IHttpModule[] modules)
    {
        // The application is returned built but not started; running and disposing of it is up to
        // the caller.
        var app = Create(server, urls, modules);
        MapPlayers(app, server);
        foreach (var m in modules) m.MapPlayers(app, server);
        return app;
    }

    /// <summary>The operators' listener: the operator functions (with the operator credential), /metrics and /health.</summary>
    public static WebApplication BuildOperator(GameServer server, IEnumerable<string> urls, params IHttpModule[] modules)
    {
        var app = Create(server, urls, modules);
        MapOperators(app, server);
        foreach (var m in modules) m.MapOperators(app, server);
        return app;
    }

    static WebApplication Create(GameServer server, IEnumerable<string> urls, IHttpModule[] modules)
    {
        ServerMetrics.Attach(server);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        // The host's own warnings go to the server's log: the same escaping, the same owner-only file.
        builder.Logging.AddProvider(new SharedProvider(server.Log.Provider));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A malformed request is answered 400 by the host itself; it is not a failure worth a stack trace.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Critical);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Diagnostics", LogLevel.Critical);
        builder.WebHost.UseUrls(urls.ToArray());
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = server.Settings.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        foreach (var m in modules) m.Configure(builder);
        var app = builder.Build();
        app.Use(async (http, next) =>
        {
            // Whatever a handler fails with, the caller gets JSON and the log one clean line.
            try { await next(http); }
            catch (BadHttpRequestException e)
            {
                if (!http.Response.HasStarted) await WriteError(http, e.StatusCode == 413 ? 413 : 400, "the request body could not be read: " + ServerLog.Value(e.Message));
            }
            catch (Exception e) when (e is IOException or OperationCanceledException && http.RequestAborted.IsCancellationRequested) { }
            catch (IOException) when (http.Request.ContentLength == null && http.Request.Headers.TransferEncoding.Count > 0 && !http.Response.HasStarted)
            {
                // The same for a route that reads its body by other means.
                await WriteError(http, 400, "the request body could not be read: a chunk size is out of range");
            }
            catch (Exception e)
            {
                server.Log.Error($"{http.Request.Path}: {e.GetType().Name}: {e.Message}");
                if (!http.Response.HasStarted) await WriteJson(http, 500, new JsonObject { ["ERROR"] = new JsonObject { ["CODE"] = Tables.ErrorCodes.kINTERNAL } }.ToJsonString());
            }
        });
        return app;
    }

    /// <summary>The server's provider, left open when the host is disposed (the server closes it).</summary>
    sealed class SharedProvider(ILoggerProvider inner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);
        public void Dispose() { }
    }

    /// <summary>
    /// Gives the token after "Bearer ", or null when the header is missing or has another scheme.
    /// Null is passed on as it is, so the called method decides what a request without a token may
    /// do.
    /// </summary>
    public static string? Bearer(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
    }

    /// <summary>Reads the body as strict UTF-8 text within the size limit; null (and an answer already written) when it is not.</summary>
    public static async Task<string?> ReadBody(HttpContext http, int limit)
    {
        // A body of announced length is read into a pooled buffer; a chunked one grows a stream.
        if (http.Request.ContentLength is long announced && announced <= limit)
        {
            int length = (int)announced;
            var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
            try
            {
                int read;
                try { read = await http.Request.Body.ReadAtLeastAsync(rented.AsMemory(0, length), length, throwOnEndOfStream: false); }
                catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
                {
                    await WriteError(http, 413, $"the request is larger than {limit} bytes");
                    return null;
                }
                catch (BadHttpRequestException e)
                {
                    await WriteError(http, 400, "the request body could not be read: " + ServerLog.Value(e.Message));
                    return null;
                }
                try { return s_StrictUtf8.GetString(rented, 0, read); }
                catch (DecoderFallbackException)
                {
                    await WriteError(http, 400, "the request is not UTF-8 text");
                    return null;
                }
            }
            finally { System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
        }
        using var buffer = new MemoryStream();
        try
        {
            await http.Request.Body.CopyToAsync(buffer);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await WriteError(http, 413, $"the request is larger than {limit} bytes");
            return null;
        }
        catch (BadHttpRequestException e)
        {
            // A malformed chunked body, a body cut short.
            await WriteError(http, 400, "the request body could not be read: " + ServerLog.Value(e.Message));
            return null;
        }
        catch (IOException) when (!http.RequestAborted.IsCancellationRequested)
        {
            // A chunk size that does not fit in 64 bits: the host's reader gives up on it with an I/O error, not a 400.
            await WriteError(http, 400, "the request body could not be read: a chunk size is out of range");
            return null;
        }
        if (buffer.Length > limit)
        {
            await WriteError(http, 413, $"the request is larger than {limit} bytes");
            return null;
        }
        try
        {
            return s_StrictUtf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            await WriteError(http, 400, "the request is not UTF-8 text");
            return null;
        }
    }

    /// <summary>
    /// Plain-text errors go under a lower-case "error"; coded game errors go under "ERROR" with a
    /// "CODE". Clients can meet both in one answer, as in WriteLimited.
    /// </summary>
    public static Task WriteError(HttpContext http, int status, string message)
        => WriteJson(http, status, new JsonObject { ["error"] = message }.ToJsonString());

    public static Task WriteJson(HttpContext http, int status, string json)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        // A 503 from whatever source tells the client to retry after one second.
        if (status == 503) http.Response.Headers.RetryAfter = "1";
        return http.Response.WriteAsync(json);
    }

    /// <summary>A function's answer, sent as the UTF-8 it was built as.</summary>
    public static Task WriteResult(HttpContext http, FunctionResult result)
    {
        http.Response.StatusCode = result.Status;
        http.Response.Headers.ContentType = s_JsonType;
        if (result.Status == 503) http.Response.Headers.RetryAfter = "1";
        var utf8 = result.Utf8;
        http.Response.ContentLength = utf8.Length;
        return http.Response.Body.WriteAsync(utf8, 0, utf8.Length);
    }

    static readonly Microsoft.Extensions.Primitives.StringValues s_JsonType = "application/json; charset=utf-8";

    public static Task WriteLimited(HttpContext http, TimeSpan retryAfter, string what)
    {
        http.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return WriteJson(http, 429, new JsonObject
        {
            ["error"] = $"too many {what} from this address; try again in {Math.Ceiling(retryAfter.TotalMinutes)} minute(s)",
            ["ERROR"] = new JsonObject { ["CODE"] = Tables.ErrorCodes.kLIMIT_REACHED },
        }.ToJsonString());
    }

    static Task WriteAuth(HttpContext http, AuthResult r)
    {
        // A failed result is written with its own status and carries no account fields. On success
        // the optional fields are left out when null, and isAnonymous appears only together with
        // the provider list.
        if (!r.Ok) return WriteError(http, r.Status, r.Error ?? "refused");
        var o = new JsonObject { ["uid"] = r.Uid };
        if (r.Token != null) o["token"] = r.Token;
        if (r.RestoreCode != null) o["code"] = r.RestoreCode;
        if (r.Providers != null)
        {
            o["isAnonymous"] = r.IsAnonymous;
            o["providers"] = new JsonArray(r.Providers.Select(p => (JsonNode)JsonValue.Create(p)!).ToArray());
        }
        return WriteJson(http, 200, o.ToJsonString());
    }

    /// <summary>{"provider": id, "credential": text} from the body, or null after answering 400.</summary>
    static async Task<(string provider, string credential, string? nonce)?> ReadCredential(HttpContext http, GameServer server)
    {
        var body = await ReadBody(http, server.Settings.MaxRequestBytes);
        if (body == null) return null;
        JsonObject o;
        try { o = GameServer.ParseObject(body); }
        catch (BadRequestException e) { await WriteError(http, 400, e.Message); return null; }
        if (o["provider"] is not JsonValue p || !p.TryGetValue(out string? provider) || o["credential"] is not JsonValue c || !c.TryGetValue(out string? credential))
        {
            await WriteError(http, 400, "the body must hold \"provider\" and \"credential\" strings");
            return null;
        }
        // An ID token comes with the nonce of the sign-in request it answers.
        string? nonce = o["nonce"] is JsonValue n && n.TryGetValue(out string? ns) ? ns : null;
        return (provider, credential, nonce);
    }

    /// <summary>The caller's address for the rate limits (the balancer's own address when there is one in front).</summary>
    public static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    static void MapPlayers(WebApplication app, GameServer server)
    {
        var auth = server.Auth;
        app.MapPost("/auth/anonymous", async (HttpContext http) =>
        {
            if (!SharedLimits.TryTake(server.Limits.Guests, Address(http), out var wait))
            {
                ServerMetrics.RateLimited("anonymous");
                await WriteLimited(http, wait, "new guest accounts");
                return;
            }
            await WriteAuth(http, await auth.SignInAnonymousAsync());
        });
        app.MapPost("/auth/provider", async (HttpContext http) =>
        {
            if (await ReadCredential(http, server) is { } c) await WriteAuth(http, await auth.SignInWithProviderAsync(c.provider, c.credential, c.nonce));
        });
        app.MapPost("/auth/link", async (HttpContext http) =>
        {
            if (await ReadCredential(http, server) is { } c) await WriteAuth(http, await auth.LinkAsync(Bearer(http), c.provider, c.credential, c.nonce));
        });
        app.MapPost("/auth/signout", async (HttpContext http) => await WriteAuth(http, await auth.SignOutAsync(Bearer(http))));
        app.MapGet("/auth/user", async (HttpContext http) => await WriteAuth(http, await auth.GetUserAsync(Bearer(http))));
        app.MapPost("/auth/refresh", async (HttpContext http) => await WriteAuth(http, await auth.RefreshAsync(Bearer(http))));
        app.MapPost("/auth/restore-code", async (HttpContext http) => await WriteAuth(http, await auth.IssueRestoreCodeAsync(Bearer(http))));

        app.MapPost("/functions/{name}", async (HttpContext http, string name) =>
        {
            if (GameServer.IsOperatorFunction(name))
            {
                await WriteJson(http, 404, new JsonObject { ["ERROR"] = new JsonObject { ["CODE"] = Tables.ErrorCodes.kBAD_REQUEST, ["MESSAGE"] = "operator functions are served on the operator listener" } }.ToJsonString());
                return;
            }
            if (name == "onRestoreAccountData" && !SharedLimits.TryTake(server.Limits.RestoreTries, "ip:" + Address(http), out var wait))
            {
                ServerMetrics.RateLimited("restore");
                await WriteLimited(http, wait, "restore tries");
                return;
            }
            var body = await ReadBody(http, server.Settings.MaxRequestBytes);
            if (body == null) return;
            var result = await server.InvokeAsync(name, body, Bearer(http), onPoolThread: true);
            await WriteResult(http, result);
        });
        app.MapGet("/health", () => Results.Text("ok"));
        AccountRoutes.Map(app, server);
    }

    static void MapOperators(WebApplication app, GameServer server)
    {
        app.MapPost("/functions/{name}", async (HttpContext http, string name) =>
        {
            var body = await ReadBody(http, server.Settings.MaxRequestBytes);
            if (body == null) return;
            var result = await server.InvokeAsync(name, body, Bearer(http), onPoolThread: true);
            await WriteResult(http, result);
        });
        app.MapMetrics("/metrics");
        app.MapGet("/health", () => Results.Text("ok"));
    }
}
