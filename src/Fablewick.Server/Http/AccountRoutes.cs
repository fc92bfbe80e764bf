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
            var body = await HttpHost.ReadBody(http, server.Settings.MaxRequestBytes);
            if (body == null) return;
            var (status, answer) = extras.SetTopics(HttpHost.Bearer(http), body);
            await Write(http, status, answer.ToJsonString());
        });
        app.MapPost("/analytics/events", async (HttpContext http) =>
        {
            // A batch may be larger than a function call's argument.
            if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = kMAX_BATCH_BYTES;
            var body = await HttpHost.ReadBody(http, kMAX_BATCH_BYTES);
            if (body == null) return;
            var (status, answer) = extras.CollectEvents(HttpHost.Bearer(http), body);
            if (status == 429 && answer["RETRY_AFTER_MS"] is System.Text.Json.Nodes.JsonValue ms)
                http.Response.Headers.RetryAfter = Math.Max(1, (ms.GetValue<long>() + 999) / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Write(http, status, answer.ToJsonString());
        });
        app.MapPost("/functions/onRestoreAccountData", async (HttpContext http) =>
        {
            // The host's limit on restore tries per address holds here as on every other function route.
            if (!SharedLimits.TryTake(server.Limits.RestoreTries, "ip:" + HttpHost.Address(http), out var wait))
            {
                ServerMetrics.RateLimited("restore");
                await HttpHost.WriteLimited(http, wait, "restore tries");
                return;
            }
            var body = await HttpHost.ReadBody(http, server.Settings.MaxRequestBytes);
            if (body == null) return;
            var result = await extras.RestoreAsync(body, HttpHost.Bearer(http), http.Connection.RemoteIpAddress?.ToString());
            await Write(http, result.Status, result.Text);
        });
    }
}
