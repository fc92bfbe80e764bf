using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Server.Auth;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Fablewick.Server.Http;

/// <summary>
/// The network host of the same functions: sign-in routes under /auth and every server function as
/// POST /functions/{name} with the session token as a bearer credential.
/// </summary>
public static class HttpHost
{
    static readonly UTF8Encoding s_StrictUtf8 = new(false, true);

    public static WebApplication Build(GameServer server, IEnumerable<string> urls)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls(urls.ToArray());
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = server.Settings.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        Map(app, server);
        return app;
    }

    static string? Bearer(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
    }

    /// <summary>Reads the body as strict UTF-8 text within the size limit; null (and an answer already written) when it is not.</summary>
    static async Task<string?> ReadBody(HttpContext http, int limit)
    {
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

    static Task WriteError(HttpContext http, int status, string message)
        => WriteJson(http, status, new JsonObject { ["error"] = message }.ToJsonString());

    static Task WriteJson(HttpContext http, int status, string json)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(json);
    }

    static Task WriteAuth(HttpContext http, AuthResult r)
    {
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
        catch (Functions.BadRequestException e) { await WriteError(http, 400, e.Message); return null; }
        if (o["provider"] is not JsonValue p || !p.TryGetValue(out string? provider) || o["credential"] is not JsonValue c || !c.TryGetValue(out string? credential))
        {
            await WriteError(http, 400, "the body must hold \"provider\" and \"credential\" strings");
            return null;
        }
        // An ID token comes with the nonce of the sign-in request it answers.
        string? nonce = o["nonce"] is JsonValue n && n.TryGetValue(out string? ns) ? ns : null;
        return (provider, credential, nonce);
    }

    static void Map(WebApplication app, GameServer server)
    {
        var auth = server.Auth;
        app.MapPost("/auth/anonymous", (HttpContext http) => WriteAuth(http, auth.SignInAnonymous()));
        app.MapPost("/auth/provider", async (HttpContext http) =>
        {
            if (await ReadCredential(http, server) is { } c) await WriteAuth(http, auth.SignInWithProvider(c.provider, c.credential, c.nonce));
        });
        app.MapPost("/auth/link", async (HttpContext http) =>
        {
            if (await ReadCredential(http, server) is { } c) await WriteAuth(http, auth.Link(Bearer(http), c.provider, c.credential, c.nonce));
        });
        app.MapPost("/auth/signout", (HttpContext http) => WriteAuth(http, auth.SignOut(Bearer(http))));
        app.MapGet("/auth/user", (HttpContext http) => WriteAuth(http, auth.GetUser(Bearer(http))));
        app.MapPost("/auth/refresh", (HttpContext http) => WriteAuth(http, auth.Refresh(Bearer(http))));
        app.MapPost("/auth/restore-code", (HttpContext http) => WriteAuth(http, auth.IssueRestoreCode(Bearer(http))));

        app.MapPost("/functions/{name}", async (HttpContext http, string name) =>
        {
            var body = await ReadBody(http, server.Settings.MaxRequestBytes);
            if (body == null) return;
            var result = await server.InvokeAsync(name, body, Bearer(http));
            await WriteJson(http, result.Status, result.Text);
        });
        app.MapGet("/health", () => Results.Text("ok"));
        AccountRoutes.Map(app, server);
    }
}
