using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Rules.Auth;
using Fablewick.Rules.Functions;
using Fablewick.Rules.Model;
using Fablewick.Rules.Storage;
using Fablewick.Tables;

namespace Fablewick.Rules;

/// <summary>
/// What one function call answers: a status (200, or a 4xx for input that never reached the rules) and JSON,
/// held as it was built: an accepted game call's answer as UTF-8 (what the HTTP host sends as it is), the
/// others as text. Either form is made from the other when first asked for.
/// </summary>
public sealed class FunctionResult
{
    string? m_Text;
    byte[]? m_Utf8;

    public FunctionResult(int status, string text) { Status = status; m_Text = text; }

    public FunctionResult(int status, byte[] utf8) { Status = status; m_Utf8 = utf8; }

    public int Status { get; }
    public string Text => m_Text ??= Encoding.UTF8.GetString(m_Utf8!);
    public byte[] Utf8 => m_Utf8 ??= Encoding.UTF8.GetBytes(m_Text!);
    public bool IsSuccess => Status == 200;
    /// <summary>ERROR.CODE of a refused call (0 otherwise), for the metrics.</summary>
    public int RefusalCode { get; init; }
}

public sealed class GameServerOptions
{
    /// <summary>Folder for the database, the settings and the log.</summary>
    public required string DataFolder { get; init; }
    /// <summary>Folder holding Scripts/*.json, the tables the client reads too.</summary>
    public string? ContentFolder { get; init; }
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>Settings to use; by default read (or created) in the data folder.</summary>
    public ServerSettings? Settings { get; init; }
    /// <summary>Storage back-end opened by the caller (who disposes of it); by default <see cref="OpenStore"/> opens one.</summary>
    public IGameStore? Store { get; init; }
    /// <summary>Opens the storage back-end once the settings are read (the server disposes of it); by default the
    /// SQLite file in the data folder.</summary>
    public Func<ServerSettings, IGameStore>? OpenStore { get; init; }
    /// <summary>Where the figures of the calls go; by default nowhere (see <see cref="GameServer.Metrics"/>).</summary>
    public ICallMetrics? Metrics { get; init; }
    /// <summary>The settings file (signing and operator keys); by default server-settings.json in the data folder.
    /// Processes sharing one database name the same file.</summary>
    public string? SettingsFile { get; init; }
    public IEnumerable<IIdentityProvider>? Providers { get; init; }
    /// <summary>Fixes the random draws (missions, random boxes) for tests.</summary>
    public int? RandomSeed { get; init; }
    public bool LogToConsole { get; init; } = true;
    /// <summary>Serves the development stand-in of an ad network ("devAdNetwork"); never on a production server.</summary>
    public bool DevAdNetwork { get; init; }
    /// <summary>
    /// False for a one-off command: the settings file is read but never created, and no log file is written
    /// (the command prints what it did); only the store it names is opened.
    /// </summary>
    public bool KeepsFiles { get; init; } = true;
}

/// <summary>
/// The game server's functions, with no transport of its own: the game calls it in-process on a worker
/// thread and the HTTP host calls the same <see cref="InvokeAsync"/>. Each account call runs in one storage
/// transaction, serialised per account; a refused call stores nothing.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const string kDATABASE_FILE = "fablewick.db";

    static readonly HashSet<string> s_GameFunctions = new() { "user", "story", "shop", "mail", "mission", "storyCheat", "onUpdateUserData", "onRestoreAccountData" };
    static readonly HashSet<string> s_OperatorFunctions = new() { "uploadServerPlatformData", "uploadServerData", "checkServerData", "addNotice", "sendMail", "creditOfferwall", "setVersion" };

    readonly IGameStore m_Store;
    readonly bool m_OwnsStore;
    readonly TimeProvider m_Clock;
    readonly Random m_Random;
    readonly RecordCache m_Records = new();
    int m_InFlight;
    long m_BusyLoggedAt = long.MinValue / 2;
    readonly SemaphoreSlim[] m_AccountLocks = Enumerable.Range(0, 256).Select(_ => new SemaphoreSlim(1, 1)).ToArray();
    /// <summary>How often one call is judged again when its record changed underneath (another process wrote it).</summary>
    const int kATTEMPTS = 12;

    public ServerSettings Settings { get; }
    /// <summary>The tables the rules judge by now: those of the published content version (see <see cref="PublishedTables"/>).</summary>
    public GameTables Tables => TableSource.Current;
    public PublishedTables TableSource { get; }
    public IReadOnlyList<string> TableErrors { get; }
    public AuthService Auth { get; }
    public OperatorService Operator { get; }
    /// <summary>The ad network's callbacks that complete rewarded ad views.</summary>
    public AdNetworkService AdNetwork { get; }
    public ServerLog Log { get; }
    /// <summary>Tries per address and per account (guest accounts, restore codes, analytics), counted in the shared store.</summary>
    public SharedLimits Limits { get; }
    /// <summary>The server's clock.</summary>
    public TimeProvider Clock => m_Clock;
    public IGameStore Store => m_Store;
    /// <summary>Where the figures of the calls go; a host that reports them sets it before it serves.</summary>
    public ICallMetrics Metrics { get; set; }

    GameServer(GameServerOptions o)
    {
        if (o.KeepsFiles) Directory.CreateDirectory(o.DataFolder);
        Log = new ServerLog(o.KeepsFiles ? o.DataFolder : null, o.LogToConsole);
        var settingsFile = o.SettingsFile ?? Path.Combine(o.DataFolder, ServerSettings.kFILE_NAME);
        Settings = o.Settings ?? (o.KeepsFiles ? ServerSettings.LoadOrCreateFile(settingsFile) : ServerSettings.LoadOnly(settingsFile));
        m_Clock = o.Clock;
        m_Random = o.RandomSeed is int seed ? new Random(seed) : new Random();
        m_OwnsStore = o.Store == null;
        m_Store = o.Store ?? o.OpenStore?.Invoke(Settings)
            ?? new SqliteGameStore(Path.Combine(Directory.CreateDirectory(o.DataFolder).FullName, kDATABASE_FILE), Settings.SqliteSynchronous ?? "FULL");
        Metrics = o.Metrics ?? ICallMetrics.None;

        TableSource = new PublishedTables(m_Store, o.ContentFolder, Log.Info);
        TableErrors = TableSource.FolderErrors;
        foreach (var e in TableErrors) Log.Error(e);
        Limits = new SharedLimits(m_Store, m_Clock, Settings);
        Auth = new AuthService(m_Store, m_Clock, Settings, o.Providers ?? IdentityProviderSettings.Load(o.DataFolder, Log.Warn));
        Operator = new OperatorService(m_Store, m_Clock, this);
        AdNetwork = new AdNetworkService(m_Store, m_Clock, this, o.DevAdNetwork);
    }

    /// <summary>Opens the server on a data folder (creating database, schema and settings when missing).</summary>
    public static GameServer Open(GameServerOptions options) => new(options);

    public static GameServer Open(string dataFolder, string? contentFolder, TimeProvider? clock = null, ServerSettings? settings = null)
        => new(new GameServerOptions { DataFolder = dataFolder, ContentFolder = contentFolder, Clock = clock ?? TimeProvider.System, Settings = settings });

    public long Now => m_Clock.NowMs;

    /// <summary>Calls a server function with its one argument (JSON text) and returns its result text, off the caller's thread.</summary>
    public async Task<string> CallAsync(string functionName, string argumentJson, string? bearerToken)
        => (await InvokeAsync(functionName, argumentJson, bearerToken)).Text;

    /// <summary>The same, with the status the HTTP host answers with. Waiting for the account or the store never blocks a thread.</summary>
    /// <param name="onPoolThread">The caller is a worker of the thread pool already (the HTTP host): the call
    /// starts on it at once instead of being queued to another worker first.</param>
    public async Task<FunctionResult> InvokeAsync(string functionName, string? argumentJson, string? bearerToken, bool onPoolThread = false)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!onPoolThread || !Thread.CurrentThread.IsThreadPoolThread) await Task.Yield();
        var (done, call) = Route(functionName, argumentJson, bearerToken);
        FunctionResult result;
        if (call == null) result = done!;
        else if (Interlocked.Increment(ref m_InFlight) > Settings.MaxCallsInFlight && Settings.MaxCallsInFlight > 0)
        {
            // Past this many calls waiting for the store, another one would only wait longer: it is answered busy at once.
            Interlocked.Decrement(ref m_InFlight);
            call.Request.Dispose();
            result = Busy();
        }
        else
        {
            try
            {
            var stripe = Stripe(call.Claims.Uid);
            await stripe.WaitAsync().ConfigureAwait(false);
            try
            {
                result = (await ExecuteAsync(call).ConfigureAwait(false)).Answer(this);
            }
            finally { stripe.Release(); }
            }
            finally
            {
                Interlocked.Decrement(ref m_InFlight);
                call.Request.Dispose();
            }
        }
        Metrics.Observe(functionName, result, started);
        return result;
    }

    static FunctionResult Error(int status, string message)
        => new(status, new JsonObject { ["ERROR"] = new JsonObject { ["CODE"] = status == 401 || status == 403 ? ErrorCodes.kUNAUTHORIZED : ErrorCodes.kBAD_REQUEST, ["MESSAGE"] = message } }.ToJsonString());

    static FunctionResult Refused(int code) => new(200, new JsonObject { ["ERROR"] = new JsonObject { ["CODE"] = code } }.ToJsonString()) { RefusalCode = code };

    /// <summary>ERROR.CODE of a call that could not land because the store stayed busy: nothing changed, try again.</summary>
    public const int kERROR_BUSY = 98;

    /// <summary>The answer when the store stayed too busy: 503 with Retry-After; the client's failure path lets the player try again.</summary>
    static FunctionResult Busy() => new(503, new JsonObject { ["ERROR"] = new JsonObject { ["CODE"] = kERROR_BUSY, ["MESSAGE"] = "the server is busy; nothing changed, try again" } }.ToJsonString()) { RefusalCode = kERROR_BUSY };

    /// <summary>Synchronous form of <see cref="InvokeAsync"/> (blocks while the account or the store is busy).</summary>
    public FunctionResult Invoke(string functionName, string? argumentJson, string? bearerToken)
        => InvokeAsync(functionName, argumentJson, bearerToken).GetAwaiter().GetResult();

    SemaphoreSlim Stripe(string uid) => m_AccountLocks[(uint)StringComparer.Ordinal.GetHashCode(uid) % (uint)m_AccountLocks.Length];

    sealed record PreparedCall(string Function, RequestBody Request, TokenClaims Claims, int ApiType, long Now, long? Offset, bool Review);

    /// <summary>Everything that needs neither the account nor the store: size, shape, credentials. Either an answer or a call to run.</summary>
    (FunctionResult? done, PreparedCall? call) Route(string functionName, string? argumentJson, string? bearerToken)
    {
        try
        {
            argumentJson ??= "";
            if (Encoding.UTF8.GetByteCount(argumentJson) > Settings.MaxRequestBytes)
                return (Error(413, $"the request is larger than {Settings.MaxRequestBytes} bytes"), null);
            // Liveness and clock check: no rules, no storage.
            if (functionName == "ping") return (new(200, new JsonObject { ["DT"] = m_Clock.NowMs }.ToJsonString()), null);
            if (!s_GameFunctions.Contains(functionName) && functionName != "onUpdateActiveDT" && !s_OperatorFunctions.Contains(functionName)
                && functionName is not ("ping" or "onGetServerData" or "onGetNoticeData") && !AdNetworkService.IsNetworkFunction(functionName))
                return (Error(404, $"no server function \"{Clip(functionName)}\""), null);
            // The ad network's callbacks carry their own signature instead of a session.
            if (AdNetworkService.IsNetworkFunction(functionName)) return (AdNetwork.Handle(functionName, ParseObject(argumentJson)), null);
            if (functionName == "onGetServerData") return (new(200, Operator.GetServerData().ToJsonString()), null);
            if (functionName == "onGetNoticeData") return (new(200, Operator.GetNoticeData().ToJsonString()), null);
            if (s_OperatorFunctions.Contains(functionName))
            {
                if (!IsOperator(bearerToken)) return (Error(401, "operator calls need the operator credential"), null);
                return (Operator.Handle(functionName, ParseObject(argumentJson)), null);
            }
            if (!s_GameFunctions.Contains(functionName) && functionName != "onUpdateActiveDT")
                return (Error(404, $"no server function \"{Clip(functionName)}\""), null);
            var claims = Auth.ReadToken(bearerToken);
            if (claims == null) return (Error(401, "missing or invalid session token"), null);
            var request = RequestBody.Parse(argumentJson);
            try
            {
                if (functionName == "onRestoreAccountData" && !SharedLimits.TryTake(Limits.RestoreTries, "uid:" + claims.Uid, out var wait))
                {
                    Metrics.RateLimited("restore");
                    request.Dispose();
                    return (new(429, new JsonObject { ["ERROR"] = new JsonObject { ["CODE"] = ErrorCodes.kLIMIT_REACHED,
                        ["MESSAGE"] = $"too many restore tries for this account; try again in {Math.Ceiling(wait.TotalMinutes)} minute(s)" } }.ToJsonString()) { RefusalCode = ErrorCodes.kLIMIT_REACHED }, null);
                }
                var prepared = Prepare(functionName, request, claims);
                if (prepared.call == null) request.Dispose();
                return prepared;
            }
            catch
            {
                request.Dispose();
                throw;
            }
        }
        catch (BadRequestException e)
        {
            return (Error(e.Status, e.Message), null);
        }
        catch (StoreBusyException)
        {
            return (Busy(), null);
        }
        catch (Exception e)
        {
            Log.Error($"{functionName}: {e.GetType().Name}: {e.Message}");
            return (Internal(), null);
        }
    }

    public static bool IsOperatorFunction(string name) => s_OperatorFunctions.Contains(name);

    static string Clip(string s) => s.Length > 64 ? s[..64] + "…" : s;

    /// <summary>Function names as metrics labels: the known ones, everything else as "other".</summary>
    public static bool IsKnownFunction(string name)
        => s_GameFunctions.Contains(name) || s_OperatorFunctions.Contains(name) || name is "onUpdateActiveDT" or "ping" or "onGetServerData" or "onGetNoticeData"
           || AdNetworkService.IsNetworkFunction(name);

    static FunctionResult Internal() => new(500, new JsonObject { ["ERROR"] = new JsonObject { ["CODE"] = ErrorCodes.kINTERNAL } }.ToJsonString());

    public bool IsOperator(string? credential)
    {
        if (string.IsNullOrEmpty(credential) || string.IsNullOrEmpty(Settings.OperatorKey)) return false;
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(credential));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(Settings.OperatorKey));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    static readonly JsonDocumentOptions s_ParseOptions = new() { MaxDepth = 32 };

    /// <summary>
    /// The request as a JSON object. Every member name and string is checked here, so that a duplicate
    /// member or a string that is not valid Unicode (a lone surrogate escape) is a bad request, not a
    /// failure deep inside a rule.
    /// </summary>
    public static JsonObject ParseObject(string text)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(text, documentOptions: s_ParseOptions); }
        catch (JsonException e) { throw new BadRequestException($"the request is not JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1})"); }
        if (node is not JsonObject o) throw new BadRequestException("the request must be a JSON object");
        Validate(o, 0);
        return o;
    }

    static void Validate(JsonNode? node, int depth)
    {
        switch (node)
        {
            case JsonObject o:
                try
                {
                    foreach (var (key, value) in o)
                    {
                        CheckText(key, "a member name");
                        Validate(value, depth + 1);
                    }
                }
                catch (ArgumentException) { throw new BadRequestException("the request names a member twice"); }
                catch (InvalidOperationException) { throw new BadRequestException("the request holds a member name that is not valid Unicode"); }
                break;
            case JsonArray a:
                foreach (var item in a) Validate(item, depth + 1);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                string s;
                try { s = v.GetValue<string>(); }
                catch (InvalidOperationException) { throw new BadRequestException("the request holds a string that is not valid Unicode"); }
                CheckText(s, "a string");
                break;
        }
    }

    static void CheckText(string s, string what)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // No store keeps a NUL in text (PostgreSQL refuses it), and no member of ours has a use for one.
            if (c == '\0') throw new BadRequestException($"the request holds {what} with a NUL character");
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            throw new BadRequestException($"the request holds {what} that is not valid Unicode");
        }
    }

    /// <summary>The offset from UTC the device sends in LOCAL_DT: rounded to a quarter hour, within ±14 hours (null: none sent).</summary>
    static long? LocalOffset(JsonElement request, long now)
    {
        long local;
        if (!request.TryGetProperty("LOCAL_DT", out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String) { if (!CallContext.TryDigits(v, out local)) throw new BadRequestException("LOCAL_DT must be a string of decimal digits"); }
        else if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out local)) throw new BadRequestException("LOCAL_DT must be a string of decimal digits");
        const long kQUARTER = 15 * 60_000L, kMAX = 14 * 3_600_000L;
        long offset = (long)Math.Round((local - now) / (double)kQUARTER) * kQUARTER;
        return Math.Clamp(offset, -kMAX, kMAX);
    }

    /// <summary>Largest change of the kept offset accepted at once, and how long after a change the next one waits.</summary>
    public const long kOFFSET_STEP_MS = 3 * 3_600_000L, kOFFSET_COOLDOWN_MS = 24 * 3_600_000L;

    /// <summary>
    /// The offset every daily limit is judged by: the one kept with the account. The device's offset is taken
    /// when none is kept yet; later, a change is taken only when it is at most three hours and the last change is
    /// a day old (travel, daylight saving). Any other offset the device sends is ignored, so choosing the
    /// offset cannot open a second day.
    /// </summary>
    static long KeptOffset(UserState user, long? sent, long now)
    {
        var server = user.Server;
        if (server.LocalOffsetMs is not long kept)
        {
            server.LocalOffsetMs = sent ?? 0;
            server.OffsetChangedDT = now;
            return server.LocalOffsetMs.Value;
        }
        if (sent is long s && s != kept && Math.Abs(s - kept) <= kOFFSET_STEP_MS && now - server.OffsetChangedDT >= kOFFSET_COOLDOWN_MS)
        {
            server.LocalOffsetMs = s;
            server.OffsetChangedDT = now;
            return s;
        }
        return kept;
    }

    int Draw(int n)
    {
        lock (m_Random) return m_Random.Next(n);
    }

    bool IsReview() => Operator.IsReview();

    /// <summary>A call's end: a fixed answer, or (after a commit) the answer built outside the store's lock.</summary>
    sealed class Outcome(FunctionResult? result, bool commit)
    {
        public bool Commit => commit;
        /// <summary>The record to store as UTF-8 JSON (null: nothing changes), in a pooled array (<see cref="WriteArray"/>).</summary>
        public ReadOnlyMemory<byte>? Write { get; init; }
        public byte[]? WriteArray { get; init; }
        /// <summary>The judged record the write holds (kept as this process's copy once it lands).</summary>
        public UserState? User { get; init; }
        /// <summary>The account and its record are removed.</summary>
        public bool Drop { get; init; }
        /// <summary>An accepted call's answer is built from the record before it (null: the whole record) and the one written.</summary>
        public CallContext? Context { get; init; }
        public ReadOnlyMemory<byte>? Before { get; init; }
        /// <summary>A pooled array that only the answer still reads (the copy this call's write replaced): returned once it is built.</summary>
        public byte[]? ReturnAfterAnswer { get; set; }
        /// <summary>Whether the write's array went on as this process's copy (else it is returned with the answer).</summary>
        public bool WriteKept { get; set; }

        public FunctionResult Answer(GameServer server)
        {
            try { return result ?? server.BuildAnswer(Before, Write!.Value, User!, Context!); }
            finally
            {
                if (ReturnAfterAnswer != null) ArrayPool<byte>.Shared.Return(ReturnAfterAnswer);
                if (WriteArray != null && !WriteKept) ArrayPool<byte>.Shared.Return(WriteArray);
                ReturnAfterAnswer = null;
                WriteKept = true;
            }
        }
    }

    /// <summary>Returns the pooled array of a copy taken out of the cache, when no answer is left to read it.</summary>
    static void Release(RecordCache.Entry? taken)
    {
        if (taken?.Pooled != null) ArrayPool<byte>.Shared.Return(taken.Pooled);
    }

    (FunctionResult? done, PreparedCall? call) Prepare(string function, RequestBody body, TokenClaims claims)
    {
        var request = body.Root;
        bool isEnvelope = function != "onUpdateActiveDT";
        if (!request.TryGetProperty("UUID", out var u) || u.ValueKind != JsonValueKind.String)
            throw new BadRequestException("member UUID must be a string");
        int apiType = 0;
        if (isEnvelope)
        {
            if (!request.TryGetProperty("API_TYPE", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out apiType))
                throw new BadRequestException("member API_TYPE must be a 32-bit integer");
        }
        // The account acted on is the token's; an envelope naming another account is refused.
        if (!u.ValueEquals(claims.Uid))
            return (new(403, new JsonObject { ["ERROR"] = new JsonObject { ["CODE"] = ErrorCodes.kUNAUTHORIZED, ["MESSAGE"] = "UUID is not the signed-in account" } }.ToJsonString()), null);
        long now = m_Clock.NowMs;
        return (null, new PreparedCall(function, body, claims, apiType, now, LocalOffset(request, now), IsReview()));
    }

    /// <summary>
    /// Runs one account call. The record is read and judged beside other calls; only the write is
    /// serialised, and it lands only if the record is still the version that was judged (otherwise the
    /// call is judged again). Calls that touch other accounts run whole inside one write transaction.
    /// When the record keeps changing (many processes writing one account) the call is answered as busy:
    /// nothing of it landed and the client may send it again. The state of a call waiting for the store is
    /// kept in a pooled box rather than a new one per call.
    /// </summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    async ValueTask<Outcome> ExecuteAsync(PreparedCall p)
    {
        try
        {
            if (p.Function is "onRestoreAccountData" or "storyCheat")
            {
                Release(m_Records.Drop(p.Claims.Uid));
                return await m_Store.InTransactionAsync(tx => ExecuteLocked(p, tx), o => o.Commit).ConfigureAwait(false);
            }
            var uid = p.Claims.Uid;
            for (int attempt = 1; attempt <= kATTEMPTS; attempt++)
            {
                var cached = m_Records.Get(uid);
                // This process wrote the account's record last (the common case): the call is judged on that copy
                // at once and its one write checks that nothing changed since (version, session, mails to
                // everyone). One statement per call; only when something did change is the record read again.
                // A copy that holds back a mail to everyone (its mailbox was full) is read afresh, so the mail gets its chance.
                bool trusted = attempt == 1 && cached?.Account != null && cached.User.Server.LastGlobalMail >= cached.NewestMail && TrustCopies();
                AccountRecord? account;
                UserState? user;
                ReadOnlyMemory<byte>? bytes;
                long version, newestMail;
                IReadOnlyList<GlobalMailRecord> mails = Array.Empty<GlobalMailRecord>();
                if (trusted) (account, user, bytes, version, newestMail) = (cached!.Account, cached.User, cached.Utf8, cached.Version, cached.NewestMail);
                else
                {
                    var read = await m_Store.ReadCallAsync(uid, cached?.Version ?? 0).ConfigureAwait(false);
                    bool copy = read.Data == null && cached != null && read.Version == cached.Version;
                    Metrics.RecordCopy(copy);
                    if (copy) (user, bytes) = (cached!.User, cached.Utf8);
                    else if (read.Data == null) (user, bytes) = (null, null);
                    else (user, bytes) = (ReadState(read.Data), Encoding.UTF8.GetBytes(read.Data));
                    (account, version, newestMail) = (read.Account, read.Version, read.NewestGlobalMail);
                    var last = user?.Server.LastGlobalMail ?? 0;
                    if (read.NewestGlobalMail > last) mails = await m_Store.ReadAsync(tx => tx.GetGlobalMailsAfter(last)).ConfigureAwait(false);
                }
                Outcome outcome;
                try { outcome = Judge(p, account, bytes, user, mails, null); }
                catch { m_Records.Drop(uid); throw; }
                if (outcome.Write == null)
                {
                    // The rules may have changed the copy before refusing: it is read afresh next time. A refusal
                    // judged on the copy alone is confirmed on the stored record before it is answered.
                    Release(m_Records.Drop(uid));
                    if (trusted) continue;
                    return outcome;
                }
                var write = outcome.Write.Value;
                bool written;
                try
                {
                    written = await m_Store.WriteCallAsync(uid, p.Claims.Session, write, p.Now, version,
                        trusted ? newestMail : long.MaxValue).ConfigureAwait(false);
                }
                catch { m_Records.Drop(uid); throw; }
                if (trusted) CopyTrusted(written);
                if (written)
                {
                    // The copy replaced is what the answer is built from: its array goes back once the answer is made.
                    var replaced = m_Records.Keep(uid, version + 1, outcome.User!, write, account, Math.Max(newestMail, outcome.User!.Server.LastGlobalMail), outcome.WriteArray);
                    outcome.WriteKept = true;
                    outcome.ReturnAfterAnswer = replaced?.Pooled;
                    if (trusted) Metrics.RecordCopy(true);
                    return outcome;
                }
                // Neither the judged copy nor the write is read again.
                Release(m_Records.Drop(uid));
                if (outcome.WriteArray != null) ArrayPool<byte>.Shared.Return(outcome.WriteArray);
                if (trusted) continue;
                Metrics.StoreRetry(m_Store.Kind);
                // Another process wrote the record: back off a little before judging it again.
                if (attempt > 2) await Task.Delay(Random.Shared.Next(1, 2 * attempt)).ConfigureAwait(false);
            }
            Log.Warn($"{p.Function}/{p.ApiType}: the record kept changing while it was judged; answered busy");
            return new(Busy(), false);
        }
        catch (StoreBusyException e)
        {
            // Once a second at most: a database outage would otherwise write a line per call.
            long now = Environment.TickCount64;
            long last = Interlocked.Read(ref m_BusyLoggedAt);
            if (now - last >= 1000 && Interlocked.CompareExchange(ref m_BusyLoggedAt, now, last) == last)
                Log.Warn($"{p.Function}/{p.ApiType}: {e.Message}; calls are answered busy");
            return new(Busy(), false);
        }
        catch (Exception e)
        {
            Log.Error($"{p.Function}/{p.ApiType}: {e.GetType().Name}: {ServerLog.Clean(e.Message)}");
            return new(Internal(), false);
        }
    }

    // How often a write judged on this process's copy landed lately. Behind a balancer that sends each player's
    // calls to one process it nearly always does; behind one that spreads every call, the copy is mostly stale,
    // and a write that misses costs a round trip more than reading first. Below one landing in two the process
    // reads first, trying a copy again on one call in sixteen to notice when that changes.
    int m_CopyScore;
    int m_CopyProbe;

    bool TrustCopies() => Volatile.Read(ref m_CopyScore) >= 0 || (Interlocked.Increment(ref m_CopyProbe) & 15) == 0;

    void CopyTrusted(bool landed)
    {
        int score, next;
        do
        {
            score = Volatile.Read(ref m_CopyScore);
            next = Math.Clamp(score + (landed ? 1 : -1), -32, 32);
        } while (Interlocked.CompareExchange(ref m_CopyScore, next, score) != score);
    }

    Outcome ExecuteLocked(PreparedCall p, IStoreTransaction tx)
    {
        var account = tx.GetAccount(p.Claims.Uid);
        var data = tx.GetUserData(p.Claims.Uid);
        var user = data == null ? null : ReadState(data);
        var outcome = Judge(p, account, data == null ? null : Encoding.UTF8.GetBytes(data), user, tx.GetGlobalMailsAfter(user?.Server.LastGlobalMail ?? 0), tx);
        if (outcome.Drop) tx.DeleteAccount(p.Claims.Uid);
        else if (outcome.Write is { } write) tx.PutUserData(p.Claims.Uid, Encoding.UTF8.GetString(write.Span), p.Now);
        return outcome;
    }

    // Written by this server only, with every member present, so no completion pass is needed.
    public static UserState ReadState(string json) => JsonSerializer.Deserialize(json, StateJsonContext.Default.UserState) ?? new UserState();
    public static string WriteState(UserState user) => JsonSerializer.Serialize(user, StateJsonContext.Default.UserState);
    public static byte[] WriteStateUtf8(UserState user) => JsonSerializer.SerializeToUtf8Bytes(user, StateJsonContext.Default.UserState);

    [ThreadStatic] static ArrayBufferWriter<byte>? t_StateBuffer;
    [ThreadStatic] static Utf8JsonWriter? t_StateWriter;

    /// <summary>The record as UTF-8 JSON in an array of the shared pool (the bytes written are its start).</summary>
    static (byte[] array, int length) WriteStatePooled(UserState user)
    {
        var buffer = t_StateBuffer ??= new ArrayBufferWriter<byte>(8192);
        buffer.ResetWrittenCount();
        var w = t_StateWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true });
        w.Reset(buffer);
        JsonSerializer.Serialize(w, user, StateJsonContext.Default.UserState);
        w.Flush();
        var array = ArrayPool<byte>.Shared.Rent(buffer.WrittenCount);
        buffer.WrittenSpan.CopyTo(array);
        return (array, buffer.WrittenCount);
    }

    /// <summary>Applies the rules to a copy of the record. Refusals store nothing; an accepted call names the record to write.</summary>
    Outcome Judge(PreparedCall p, AccountRecord? account, ReadOnlyMemory<byte>? before, UserState? stored, IReadOnlyList<GlobalMailRecord> globalMails, IStoreTransaction? tx)
    {
        var (function, apiType, request, claims, now) = (p.Function, p.ApiType, p.Request, p.Claims, p.Now);
        switch (AuthService.SessionOf(account, claims))
        {
            case SessionState.SignedInElsewhere: return new(Refused(Codes.kERROR_DUPLICATE_ACCESS), false);
            case SessionState.Valid: break;
            default: return new(Error(401, "the session has ended"), false);
        }
        bool getAll = function == "user" && apiType == Codes.kAPI_TYPE_USER_GET_ALL;
        UserState user;
        if (stored != null) user = stored;
        else if (getAll || (function == "storyCheat" && apiType == Codes.kAPI_TYPE_CHEAT_DROP_ACCOUNT))
        {
            user = new UserState { CRDT = now, DT = now };
            user.Server.LastGlobalMail = globalMails.LastOrDefault()?.Id ?? 0;
            globalMails = Array.Empty<GlobalMailRecord>();
        }
        else return new(Refused(ErrorCodes.kNOT_FOUND), false);

        var c = new CallContext
        {
            Function = function, Body = request.Root, ApiType = apiType, Uid = claims.Uid, User = user, Tables = Tables,
            Settings = Settings, Store = tx, Now = now, LocalOffsetMs = KeptOffset(user, p.Offset, now), Draw = Draw, IsReview = p.Review,
        };
        try
        {
            DeliverGlobalMails(c, globalMails);
            ShopFunctions.RollDay(c);
            switch (function)
            {
                case "user": UserFunctions.Handle(c); break;
                case "story": StoryFunctions.Handle(c); break;
                case "shop": ShopFunctions.Handle(c); break;
                case "mail": MailFunctions.Handle(c); break;
                case "mission": MissionFunctions.Handle(c); break;
                case "storyCheat": CheatFunctions.Handle(c); break;
                case "onUpdateUserData": MailFunctions.ClientUpdate(c); break;
                case "onRestoreAccountData": AccountFunctions.Restore(c); break;
                case "onUpdateActiveDT": AccountFunctions.ActiveTime(c); break;
            }
        }
        catch (RefusedException e)
        {
            return new(Refused(e.Code), false);
        }
        catch (AnswerException e)
        {
            return new(new(200, e.Answer.ToJsonString()), false);
        }
        catch (BadRequestException e)
        {
            return new(Error(e.Status, e.Message), false);
        }
        catch (OverflowException)
        {
            return new(Refused(ErrorCodes.kLIMIT_REACHED), false);
        }

        if (c.DropAccount) return new(new(200, "{}"), true) { Drop = true };
        user = c.User;
        user.DT = now;
        var (array, length) = WriteStatePooled(user);
        var write = new ReadOnlyMemory<byte>(array, 0, length);
        if (c.AnswerExtraOnly) return new(new(200, c.Extra.ToJsonString()), true) { Write = write, WriteArray = array, User = user };
        return new(null, true) { Write = write, WriteArray = array, User = user, Context = c, Before = getAll ? null : before };
    }

    /// <summary>The answer of an accepted call: what changed since the stored record (everything for a first record) plus the call's own members.</summary>
    FunctionResult BuildAnswer(ReadOnlyMemory<byte>? before, ReadOnlyMemory<byte> after, UserState user, CallContext c)
    {
        var utf8 = ChangeAnswer.Build(before, after.Span, user, c);
        if (s_CheckAnswers)
        {
            var expected = FullAnswer(before == null ? null : ReadState(Encoding.UTF8.GetString(before.Value.Span)), user, c);
            if (!JsonNode.DeepEquals(JsonNode.Parse(utf8), expected))
            {
                Log.Error($"{c.Function}/{c.ApiType}: the answer built from the changes differs: {Encoding.UTF8.GetString(utf8)} against {expected.ToJsonString()}");
                return Internal();
            }
        }
        return new(200, utf8);
    }

    /// <summary>Set FABLEWICK_SERVER_CHECK_ANSWERS=1 to have every answer compared with the one built from whole records (tests do).</summary>
    static readonly bool s_CheckAnswers = Environment.GetEnvironmentVariable("FABLEWICK_SERVER_CHECK_ANSWERS") == "1";

    /// <summary>The answer built from whole records: what changed since <paramref name="before"/> (everything for a first record) plus the call's own members.</summary>
    static JsonObject FullAnswer(UserState? before, UserState user, CallContext c)
    {
        var after = WireForm.Full(user);
        var answer = before == null ? after : WireForm.Diff(WireForm.Full(before), after);
        if (c.Obtained.Count > 0)
        {
            var obtained = new JsonObject();
            foreach (var code in c.Obtained)
            {
                var entry = user.ITEM.First(i => i.ITEM_CODE == code);
                obtained[code.ToString(CultureInfo.InvariantCulture)] = WireForm.Item(entry);
            }
            answer["OBTAIN_ITEM"] = obtained;
        }
        if (c.SelectReward != null)
        {
            if (answer["STORY"] is not JsonObject story) answer["STORY"] = story = new JsonObject();
            story["SELECT_REWARD"] = c.SelectReward.DeepClone();
        }
        if (c.HasExtra) foreach (var (k, v) in c.Extra) answer[k] = v?.DeepClone();
        return answer;
    }

    /// <summary>Mails sent to everyone reach each account that existed when they were sent, once.</summary>
    static void DeliverGlobalMails(CallContext c, IReadOnlyList<GlobalMailRecord> fresh)
    {
        foreach (var g in fresh)
        {
            if (g.Created >= c.User.CRDT)
            {
                // A full mailbox of untaken rewards holds the mail back until the player takes some (never dropped).
                if (!c.MakeRoomForMail()) return;
                var mail = JsonSerializer.Deserialize(g.Json, StateJsonContext.Default.MailState);
                if (mail != null) c.AddMail(TableReader.Complete(mail));
            }
            c.User.Server.LastGlobalMail = g.Id;
        }
    }

    public void Dispose()
    {
        if (m_OwnsStore) m_Store.Dispose();
        Log.Dispose();
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(UserState))]
[System.Text.Json.Serialization.JsonSerializable(typeof(MailState))]
internal sealed partial class StateJsonContext : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>Ends a call with a fixed answer and stores nothing (the restore results other than success).</summary>
public sealed class AnswerException : Exception
{
    public JsonObject Answer { get; }
    public AnswerException(JsonObject answer) : base("answer") { Answer = answer; }
}
