using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Rules.Analytics;
using Fablewick.Tables;

namespace Fablewick.Rules.Auth;

/// <summary>
/// The account services beside the game functions: the providers' public client configuration, the
/// account's push topics, the analytics collector and the rate limit on restore codes. One per server;
/// the HTTP host and the in-process client both go through it.
/// </summary>
public sealed class AccountExtras
{
    /// <summary>RESULT of a restore refused because of too many wrong codes; RETRY_AFTER_MS says how long to wait.</summary>
    public const int kERROR_USER_EXPORT_LIMITED = 104;
    public const int kMAX_TOPICS = 8;
    const string kTOPICS = "push/topics/";

    static readonly ConditionalWeakTable<GameServer, AccountExtras> s_Instances = new();

    readonly GameServer m_Server;

    AccountExtras(GameServer server)
    {
        m_Server = server;
        Analytics = new AnalyticsCollector(server.Store, () => server.Now, server.Limits.AnalyticsBytes);
        RestoreLimiter = new RestoreAttemptLimiter(server.Store, server.Clock);
    }

    public static AccountExtras For(GameServer server) => s_Instances.GetValue(server, s => new AccountExtras(s));

    public AnalyticsCollector Analytics { get; }

    public RestoreAttemptLimiter RestoreLimiter { get; }

    public IReadOnlyList<ProviderClientConfig> ProviderConfigs() =>
        m_Server.Auth.Providers.OfType<OidcIdentityProvider>().Select(p => p.Client).ToList();

    public JsonObject ProviderConfigsJson() => new()
    {
        ["providers"] = new JsonArray(ProviderConfigs().Select(c => (JsonNode)new JsonObject
        {
            ["provider"] = c.Provider, ["authority"] = c.Authority, ["clientId"] = c.ClientId, ["scope"] = c.Scope,
        }).ToArray()),
    };

    static (int, JsonObject) Error(int status, string message) => (status, new JsonObject { ["error"] = message });

    (string? uid, (int, JsonObject)? refusal) Account(string? token)
    {
        var state = m_Server.Auth.Check(token, out var claims);
        return state == SessionState.Valid ? (claims!.Uid, null) : (null, Error(state == SessionState.SignedInElsewhere ? 409 : 401, "missing or invalid session token"));
    }

    /// <summary>The body through the same strict reader as every function call (a duplicate member, a lone surrogate: null).</summary>
    static JsonObject? Parse(string? body, out string? why)
    {
        why = null;
        try { return GameServer.ParseObject(body ?? ""); }
        catch (Functions.BadRequestException e) { why = e.Message; return null; }
    }

    /// <summary>Replaces the account's push topics with {"topics": [..]} (language names); answers the stored list.</summary>
    public (int Status, JsonObject Body) SetTopics(string? token, string? body)
    {
        var (uid, refusal) = Account(token);
        if (refusal is { } r) return r;
        var o = Parse(body, out var why);
        if (o == null) return Error(400, why!);
        if (o["topics"] is not JsonArray list || list.Count > kMAX_TOPICS)
            return Error(400, $"the body must hold \"topics\": a list of at most {kMAX_TOPICS} names");
        var topics = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var t in list)
        {
            if (t is not JsonValue v || !v.TryGetValue(out string? name) || name.Length is 0 or > 32 || !name.All(char.IsAsciiLetterOrDigit))
                return Error(400, "a topic is 1 to 32 letters or digits");
            topics.Add(name);
        }
        var stored = new JsonArray(topics.Select(t => (JsonNode)JsonValue.Create(t)!).ToArray());
        m_Server.Store.InTransaction(tx => { tx.PutSetting(kTOPICS + uid, stored.ToJsonString()); return 0; });
        return (200, new JsonObject { ["topics"] = stored.DeepClone() });
    }

    /// <summary>The push topics an account is subscribed to (for the sender of pushes and for tests).</summary>
    public IReadOnlyList<string> GetTopics(string uid)
    {
        var text = m_Server.Store.Read(tx => tx.GetSetting(kTOPICS + uid));
        try { return text != null && JsonNode.Parse(text) is JsonArray a ? a.Select(x => x!.GetValue<string>()).ToList() : []; }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return []; }
    }

    /// <summary>Stores a batch of the account's analytics events; answers {"STORED": n}.</summary>
    public (int Status, JsonObject Body) CollectEvents(string? token, string? body)
    {
        var (uid, refusal) = Account(token);
        if (refusal is { } r) return r;
        if (Parse(body, out var why) is not { } batch) return Error(400, why!);
        try
        {
            return (200, new JsonObject { ["STORED"] = Analytics.Collect(uid!, batch) });
        }
        catch (AnalyticsCollector.BadBatchException e) { return Error(400, e.Message); }
        catch (AnalyticsCollector.OverLimitException e)
        {
            return (429, new JsonObject
            {
                ["error"] = $"this account has stored its analytics for this hour; try again in {Math.Ceiling(e.RetryAfter.TotalMinutes)} minute(s)",
                ["RETRY_AFTER_MS"] = (long)e.RetryAfter.TotalMilliseconds,
            });
        }
    }

    /// <summary>
    /// "onRestoreAccountData" behind the limit on wrong codes, per account and per address (when known):
    /// a limited try answers RESULT 104 with RETRY_AFTER_MS and reaches no rule.
    /// </summary>
    public async Task<FunctionResult> RestoreAsync(string? body, string? token, string? address)
    {
        var uid = m_Server.Auth.ReadToken(token)?.Uid;
        var keys = new List<string>(2);
        if (uid != null) keys.Add("uid:" + uid);
        if (!string.IsNullOrEmpty(address)) keys.Add("ip:" + address);
        long wait = keys.Count == 0 ? 0 : keys.Max(k => RestoreLimiter.RetryAfter(k));
        if (wait > 0)
        {
            m_Server.Log.Refused($"restore: too many wrong codes from {(uid != null ? "an account" : "an address")}; refused for {wait / 1000} s");
            return new FunctionResult(200, new JsonObject { ["RESULT"] = kERROR_USER_EXPORT_LIMITED, ["RETRY_AFTER_MS"] = wait }.ToJsonString());
        }
        var result = await m_Server.InvokeAsync("onRestoreAccountData", body, token);
        if (result.IsSuccess && ResultOf(result.Text) == Codes.kERROR_USER_EXPORT_NULL)
            foreach (var k in keys) RestoreLimiter.RecordFailure(k);
        return result;
    }

    static int? ResultOf(string text)
    {
        try { return JsonNode.Parse(text) is JsonObject o && o["RESULT"] is JsonValue v && v.TryGetValue(out int n) ? n : null; }
        catch (JsonException) { return null; }
    }
}
