using Fablewick.Rules;
using Fablewick.Rules.Auth;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fablewick.Server.Http;

/// <summary>
/// The account routes beside the functions: GET /auth/providers, POST /auth/topics, POST /analytics/events,
/// and the restore function behind its limit on wrong codes (a literal route, so it wins over /functions/{name}).
/// </summary>
public static class AccountRoutes
{
    const int kMAX_BATCH_BYTES = 256 * 1024;

    static string? Bearer(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
    }

    static async Task<string?> Body(HttpContext http, int limit)
    {
        using var reader = new StreamReader(http.Request.Body);
        var buffer = new char[limit + 1];
        int read = 0, n;
        while (read <= limit && (n = await reader.ReadAsync(buffer.AsMemory(read, limit + 1 - read))) > 0) read += n;
        return read > limit ? null : new string(buffer, 0, read);
    }

    static Task Write(HttpContext http, int status, string json)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(json);
    }

    public static void Map(WebApplication app, GameServer server)
    {
        var extras = AccountExtras.For(server);
        app.MapGet("/auth/providers", (HttpContext http) => Write(http, 200, extras.ProviderConfigsJson().ToJsonString()));
        app.MapPost("/auth/topics", async (HttpContext http) =>
        {
            var body = await Body(http, server.Settings.MaxRequestBytes);
            var (status, answer) = body == null ? (413, new System.Text.Json.Nodes.JsonObject { ["error"] = "too large" }) : extras.SetTopics(Bearer(http), body);
            await Write(http, status, answer.ToJsonString());
        });
        app.MapPost("/analytics/events", async (HttpContext http) =>
        {
            var body = await Body(http, kMAX_BATCH_BYTES);
            var (status, answer) = body == null ? (413, new System.Text.Json.Nodes.JsonObject { ["error"] = "too large" }) : extras.CollectEvents(Bearer(http), body);
            await Write(http, status, answer.ToJsonString());
        });
        app.MapPost("/functions/onRestoreAccountData", async (HttpContext http) =>
        {
            // The host's limit on restore tries per address holds here as on every other function route.
            var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            if (!server.Limits.TryTake("restore:" + address, server.Settings.RestoreTriesPerHour, out var wait))
            {
                ServerMetrics.RateLimited("restore");
                http.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Write(http, 429, new System.Text.Json.Nodes.JsonObject
                {
                    ["error"] = $"too many restore tries from this address; try again in {Math.Ceiling(wait.TotalMinutes)} minute(s)",
                    ["ERROR"] = new System.Text.Json.Nodes.JsonObject { ["CODE"] = Tables.ErrorCodes.kLIMIT_REACHED },
                }.ToJsonString());
                return;
            }
            var body = await Body(http, server.Settings.MaxRequestBytes);
            if (body == null) { await Write(http, 413, "{\"error\":\"too large\"}"); return; }
            var result = await extras.RestoreAsync(body, Bearer(http), http.Connection.RemoteIpAddress?.ToString());
            await Write(http, result.Status, result.Text);
        });
    }
}
