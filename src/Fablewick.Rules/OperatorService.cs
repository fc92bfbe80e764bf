/*
 * Checks and stores what operators set, and answers the reads made of it. Platform records and
 * server tables are kept as JSON text in the store's settings, and notices and mails to everyone
 * as entries of their own, while a mail or credit for one account is written into that account's
 * record. Handle unpacks the arguments of a named function and passes them to the public methods,
 * which hold most checks on the values, and a refused value raises BadRequestException before the
 * write. The cached review flag is the state that calls share: storing a platform record clears
 * it, and after new records or tables the table source is refreshed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Rules.Functions;
using Fablewick.Rules.Model;
using Fablewick.Rules.Storage;
using Fablewick.Tables;

namespace Fablewick.Rules;

/// <summary>
/// The operators' side: the platform version record, notices, mails with rewards, offerwall credits and
/// uploaded server tables. Reached through the operator functions (with the operator credential) and the
/// command line (which acts on the data folder directly).
/// </summary>
public sealed class OperatorService
{
    /// <summary>
    /// Platform names are compared in upper case, and the states below exactly as written, so
    /// "release" is refused.
    /// </summary>
    static readonly string[] s_Platforms = { "AOS", "IOS" };
    static readonly string[] s_States = { "Release", "Review", "Test" };

    readonly IGameStore m_Store;
    readonly TimeProvider m_Clock;
    readonly GameServer m_Server;
    (long at, bool review) m_ReviewCache = (long.MinValue, false);

    internal OperatorService(IGameStore store, TimeProvider clock, GameServer server)
    {
        m_Store = store;
        m_Clock = clock;
        m_Server = server;
    }

    /// <summary>
    /// The setting's key takes the name as given; SetPlatformRecord writes under the upper-case
    /// name, so a reader has to pass that form.
    /// </summary>
    internal static string PlatformKey(string platform) => "platform." + platform;

    /// <summary>The record a fresh server answers until an operator sets one: this build, content version 1.</summary>
    public static JsonObject DefaultPlatformRecord() => new()
    {
        ["ESSENTIAL_VERSION"] = 0,
        ["REVIEW_VERSION"] = 0,
        ["URL"] = "",
        ["VERSION"] = new JsonObject
        {
            ["1.0." + Codes.kVERSION] = new JsonObject { ["BUNDLE_VERSION"] = 1, ["SERVER_VERSION"] = 1, ["STATE"] = "Release", ["VERSION_CODE"] = Codes.kVERSION },
        },
    };

    /// <summary>
    /// Each call gives a new tree, which the caller may edit or attach to an answer. The default is
    /// returned without being stored, and the cast holds because SetPlatformRecord stores only
    /// objects.
    /// </summary>
    public JsonObject GetPlatformRecord(string platform)
    {
        var text = m_Store.Read(tx => tx.GetSetting(PlatformKey(platform)));
        return text == null ? DefaultPlatformRecord() : (JsonObject)JsonNode.Parse(text)!;
    }

    /// <summary>The answer of "onGetServerData": the server time and both platform records.</summary>
    public JsonObject GetServerData()
    {
        var answer = new JsonObject { ["DT"] = m_Clock.NowMs };
        foreach (var p in s_Platforms) answer[p] = GetPlatformRecord(p);
        return answer;
    }

    /// <summary>
    /// Review mode for this build, read at most once a second. Once known, a stale value is answered while
    /// one call looks again off the call path, so calls never queue behind that read.
    /// </summary>
    public bool IsReview()
    {
        // The tick count only moves forward, so a change of the system clock can neither freeze
        // the cached value nor age it early.
        long now = Environment.TickCount64;
        var cache = m_ReviewCache;
        // The test for long.MinValue has to come first: subtracting it from the current tick
        // overflows, and the wrapped negative age would pass for less than 1000.
        if (cache.at != long.MinValue && now - cache.at < 1000) return cache.review;
        // Nothing is known yet, at the start or after a platform record was stored, so this call
        // waits for the read itself.
        if (cache.at == long.MinValue) return ReadReview(now);
        // The read waits for the store on a thread of its own, never on one of the pool's workers that serve calls.
        if (Interlocked.CompareExchange(ref m_ReviewReading, 1, 0) == 0)
            _ = Task.Factory.StartNew(() =>
            {
                // A failed read leaves the old time in the cache, so a later call finds it stale
                // and tries again. The finally clause opens the gate after success and failure
                // alike; without it one failure would end refreshing for good.
                try { ReadReview(Environment.TickCount64); }
                catch (Exception e) when (e is not OutOfMemoryException) { }
                finally { Volatile.Write(ref m_ReviewReading, 0); }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return cache.review;
    }

    /// <summary>
    /// Gate for the background read: 0 when idle, 1 while one runs. The exchange in IsReview lets a
    /// single caller move it from 0 to 1, and the others go on with the stale value.
    /// </summary>
    int m_ReviewReading;

    /// <summary>
    /// Review mode holds when REVIEW_VERSION of the AOS record equals this build's version code; a
    /// missing or non-integer member counts as no review. The caller's tick was taken before the
    /// read, so the value's age includes the time spent reading.
    /// </summary>
    bool ReadReview(long now)
    {
        bool review = GetPlatformRecord("AOS")["REVIEW_VERSION"] is JsonValue v && v.TryGetValue(out int r) && r == Codes.kVERSION;
        m_ReviewCache = (now, review);
        return review;
    }

    /// <summary>Checks the layout of a platform record and stores it.</summary>
    public void SetPlatformRecord(string platform, JsonObject record)
    {
        // Done before both the check and the key, so "aos" and "AOS" write the same setting.
        platform = platform.ToUpperInvariant();
        if (!s_Platforms.Contains(platform)) throw new BadRequestException($"platform \"{platform}\" is neither AOS nor IOS");
        // Both members are required: a missing one reads as null and fails the type test, just as
        // the text "7" or the number 1.5 does.
        foreach (var key in new[] { "ESSENTIAL_VERSION", "REVIEW_VERSION" })
            if (record[key] is not JsonValue v || !v.TryGetValue(out int _)) throw new BadRequestException($"{platform}.{key} must be an integer");
        // URL may be left out, but an explicit null counts as present and is refused.
        if (record.ContainsKey("URL") && (record["URL"] is not JsonValue url || !url.TryGetValue(out string? _)))
            throw new BadRequestException($"{platform}.URL must be a string");
        if (record["VERSION"] is not JsonObject versions) throw new BadRequestException($"{platform}.VERSION must be an object of version entries");
        // An empty VERSION object passes; each entry that is there needs its three integers, while
        // STATE may be absent.
        foreach (var (name, entry) in versions)
        {
            if (entry is not JsonObject e) throw new BadRequestException($"{platform}.VERSION.{name} must be an object");
            foreach (var key in new[] { "VERSION_CODE", "SERVER_VERSION", "BUNDLE_VERSION" })
                if (e[key] is not JsonValue v || !v.TryGetValue(out int _)) throw new BadRequestException($"{platform}.VERSION.{name}.{key} must be an integer");
            if (e.ContainsKey("STATE") && (e["STATE"] is not JsonValue s || !s.TryGetValue(out string? state) || !s_States.Contains(state)))
                throw new BadRequestException($"{platform}.VERSION.{name}.STATE must be one of Release, Review, Test");
        }
        var text = record.ToJsonString();
        m_Store.InTransaction(tx => { tx.PutSetting(PlatformKey(platform), text); return 0; });
        // Cleared after the commit, so that the next IsReview reads the new record at once and
        // does not first answer the old flag.
        m_ReviewCache = (long.MinValue, false);
        m_Server.TableSource.Refresh();
    }

    /// <summary>Sets the essential and review versions and adds (or replaces) one version entry.</summary>
    public JsonObject SetVersion(string platform, int? essential, int? review, string? url, string? versionName, int versionCode, int serverVersion, int bundleVersion, string state)
    {
        // Starts from the stored record, or from the default on a fresh server, so arguments left
        // null keep the present values. With only review set to 7, the URL and the version entries
        // stay as they were.
        var record = GetPlatformRecord(platform.ToUpperInvariant());
        if (essential is int e) record["ESSENTIAL_VERSION"] = e;
        if (review is int r) record["REVIEW_VERSION"] = r;
        if (url != null) record["URL"] = url;
        // Without a version name the version codes and the state are ignored.
        if (versionName != null)
        {
            if (record["VERSION"] is not JsonObject versions) record["VERSION"] = versions = new JsonObject();
            versions[versionName] = new JsonObject { ["BUNDLE_VERSION"] = bundleVersion, ["SERVER_VERSION"] = serverVersion, ["STATE"] = state, ["VERSION_CODE"] = versionCode };
        }
        // The layout and the state are checked here, after the edits; a bad state throws and
        // leaves the stored record unchanged, since the edits were made on a parsed copy.
        SetPlatformRecord(platform, record);
        return record;
    }

    /// <summary>The answer of "onGetNoticeData": per language code, the notices keyed by id.</summary>
    public JsonObject GetNoticeData()
    {
        var answer = new JsonObject();
        foreach (var n in m_Store.Read(tx => tx.GetNotices()))
        {
            // The first notice of a language creates its object, and later ones with the same code
            // join it; a language without notices has no member.
            if (answer[n.Language] is not JsonObject list) answer[n.Language] = list = new JsonObject();
            list[n.Id.ToString(CultureInfo.InvariantCulture)] = JsonNode.Parse(n.Json);
        }
        return answer;
    }

    static readonly string[] s_NoticeStrings = { "APP_EVENT", "AOS_URL", "IOS_URL", "PLATFORM", "IMAGE_PATH" };

    /// <summary>
    /// Copies the known members into a new object, so what is stored has a fixed layout: unknown
    /// members are dropped, and missing ones become "" or 0. Returns the id the store gave the
    /// notice, which DeleteNotice takes.
    /// </summary>
    public long AddNotice(string language, JsonObject notice)
    {
        if (string.IsNullOrWhiteSpace(language) || language.Length > 32) throw new BadRequestException("a notice needs a language code");
        var clean = new JsonObject();
        foreach (var key in s_NoticeStrings)
        {
            var v = notice[key];
            // A missing member and a JSON null both pass and get the default; another type is
            // refused, which is why GetValue on the next line cannot fail.
            if (v != null && (v is not JsonValue s || !s.TryGetValue(out string? _))) throw new BadRequestException($"notice {key} must be a string");
            clean[key] = v?.GetValue<string>() ?? "";
        }
        foreach (var key in new[] { "STDT", "EDDT" })
        {
            var v = notice[key];
            if (v != null && (v is not JsonValue n || !n.TryGetValue(out long _))) throw new BadRequestException($"notice {key} must be epoch milliseconds");
            clean[key] = v?.GetValue<long>() ?? 0;
        }
        var order = notice["ORDER_BY_ASC"];
        if (order != null && (order is not JsonValue o || !o.TryGetValue(out int _))) throw new BadRequestException("notice ORDER_BY_ASC must be an integer");
        clean["ORDER_BY_ASC"] = order?.GetValue<int>() ?? 0;
        var text = clean.ToJsonString();
        return m_Store.InTransaction(tx => tx.InsertNotice(language, text));
    }

    /// <summary>
    /// The 0 is there only because InTransaction expects a result from its callback.
    /// </summary>
    public void DeleteNotice(long id) => m_Store.InTransaction(tx => { tx.DeleteNotice(id); return 0; });

    /// <summary>A mail written by an operator, checked before it is sent.</summary>
    public static MailState MakeMail(string language, string title, string message, string openUrl, IEnumerable<ItemQtyData> rewards, long stdt, long eddt, GameTables tables)
    {
        // Taken into a list because the rewards are walked twice, and a lazy sequence would run
        // twice.
        var list = rewards.ToList();
        foreach (var r in list)
        {
            if (r.QTY <= 0) throw new BadRequestException($"reward {r.ITEM_CODE} needs a positive quantity");
            // With no item table loaded the code check is skipped, as otherwise every reward would
            // be refused.
            if (tables.Items.Count > 0 && tables.GetItemData(r.ITEM_CODE) == null) throw new BadRequestException($"reward {r.ITEM_CODE} is not in the item table");
        }
        // An eddt of 0 means no end and is accepted with any start; for other values, 100 to 100
        // passes and 100 to 99 does not.
        if (eddt != 0 && eddt < stdt) throw new BadRequestException("the mail window ends before it starts");
        // MAIL_ID stays 0 here, because the number depends on the receiving account. The rewards
        // are copied as code and quantity, so the mail does not share objects with the caller's
        // list.
        return new MailState
        {
            TYPE = MailState.kTYPE_OPERATOR,
            STDT = stdt,
            EDDT = eddt,
            LOCALIZATION = { new MailLocalization { LANGUAGE = language, TITLE = title, MESSAGE = message, OPEN_URL = openUrl } },
            REWARD = list.Select(r => new ItemQtyData(r.ITEM_CODE, r.QTY)).ToList(),
        };
    }

    /// <summary>Sends a mail to one account (null: every account existing now). Returns how many accounts it reached or will reach.</summary>
    public long SendMail(string? uid, MailState mail)
    {
        long now = m_Clock.NowMs;
        if (uid == null)
        {
            // A mail to everyone is stored once and no account record is touched here. The count
            // is taken in the same transaction, so it stands for the accounts at the moment of
            // sending.
            var text = JsonSerializer.Serialize(mail, StateJsonContext.Default.MailState);
            return m_Store.InTransaction(tx => { tx.InsertGlobalMail(now, text); return tx.CountAccounts(); });
        }
        // Reading, changing and writing the record share one transaction. Both refusals are thrown
        // before PutUserData, so a missing record or a full mailbox leaves the account's record as
        // it was.
        return m_Store.InTransaction(tx =>
        {
            var json = tx.GetUserData(uid) ?? throw new BadRequestException($"account {uid} has no record yet");
            var user = GameServer.ReadState(json);
            if (!Functions.CallContext.MakeRoom(user, m_Server.Settings.MailboxCap))
                throw new BadRequestException($"the mailbox of {uid} is full of rewards not yet taken; the mail was not sent", 409);
            // Numbers run per account, from 1 on: the first mail gets 1 and leaves NextMailId at
            // 2. WireForm keys mails by this number, so a repeated one would hide a mail from the
            // client. The caller's mail object is changed by this.
            mail.MAIL_ID = user.Server.NextMailId++;
            user.MAIL.Add(mail);
            tx.PutUserData(uid, GameServer.WriteState(user), now);
            return 1L;
        });
    }

    /// <summary>Credits offerwall currency the provider reported for an account; the client's claim collects it.</summary>
    /// <summary>Largest single credit, and the most an account may have waiting to be claimed.</summary>
    public const int kMAX_OFFERWALL_CREDIT = 1_000_000, kMAX_OFFERWALL_PENDING = 100_000_000;

    public void CreditOfferwall(string uid, int amount)
    {
        // Refused before the store is touched; zero and negative amounts fail here, so a credit
        // can only raise the balance.
        if (amount <= 0 || amount > kMAX_OFFERWALL_CREDIT) throw new BadRequestException($"the credit must be between 1 and {kMAX_OFFERWALL_CREDIT}");
        m_Store.InTransaction(tx =>
        {
            var json = tx.GetUserData(uid) ?? throw new BadRequestException($"account {uid} has no record yet");
            var user = GameServer.ReadState(json);
            // Summed as long so that a large stored balance cannot overflow int before the
            // comparison. With 99,500,000 waiting, a credit of 500,000 reaches the limit exactly
            // and passes, while 500,001 is refused whole, not cut down.
            if ((long)user.Server.OfferwallPending + amount > kMAX_OFFERWALL_PENDING)
                throw new BadRequestException($"account {uid} would have more than {kMAX_OFFERWALL_PENDING} offerwall currency waiting");
            user.Server.OfferwallPending += amount;
            tx.PutUserData(uid, GameServer.WriteState(user), m_Clock.NowMs);
            return 0;
        });
    }

    /// <summary>
    /// There is no default: a missing member, a null, a fraction and a number written as text all
    /// raise the same error.
    /// </summary>
    static int IntOf(JsonObject o, string key)
        => o[key] is JsonValue v && v.TryGetValue(out int n) ? n : throw new BadRequestException($"member {key} must be an integer");

    /// <summary>
    /// A missing member gives 0, which MailState reads as no start or no end; a member that is
    /// present must be a number from 0 up, so null is refused.
    /// </summary>
    static long LongOf(JsonObject o, string key)
    {
        if (!o.ContainsKey(key)) return 0;
        return o[key] is JsonValue v && v.TryGetValue(out long n) && n >= 0 ? n : throw new BadRequestException($"member {key} must be epoch milliseconds");
    }

    /// <summary>
    /// The fallback serves a missing member only. One that is present with null or another type is
    /// refused even when a fallback is given.
    /// </summary>
    static string StrOf(JsonObject o, string key, string? fallback = null)
    {
        if (fallback != null && !o.ContainsKey(key)) return fallback;
        return o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : throw new BadRequestException($"member {key} must be a string");
    }

    /// <summary>
    /// Keeps the server tables of one content version. Every table must read cleanly (the rules would
    /// otherwise judge by an empty table); the version's stamp changes so that every process reloads it.
    /// </summary>
    public void UploadTables(int version, IReadOnlyDictionary<string, string> texts)
    {
        if (version <= 0) throw new BadRequestException("SERVER_VERSION must be a positive integer");
        if (texts.Count == 0) throw new BadRequestException("no tables to upload");
        var errors = new List<string>();
        // This first pass proves that each text is JSON with an array at its root, so that the
        // error can name the table at fault.
        foreach (var (name, text) in texts)
        {
            try { if (JsonNode.Parse(text) is not JsonArray) throw new BadRequestException($"TABLE.{name} must be a JSON array"); }
            catch (JsonException e) { throw new BadRequestException($"TABLE.{name}: {e.Message}"); }
        }
        // Called only for the errors it adds to the list; the tables it builds are not used, and
        // one error is enough to stop the upload.
        PublishedTables.FromTexts(texts, errors);
        if (errors.Count > 0) throw new BadRequestException("the tables do not read: " + string.Join("; ", errors.Take(5)));
        var doc = JsonSerializer.Serialize(texts);
        // The random part keeps two uploads within the same millisecond from getting equal stamps,
        // which would hide the second from a reader that compares stamps.
        var stamp = m_Clock.NowMs.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        // Tables and stamp are written together, as a new stamp beside old tables would make a
        // process reload the old ones and take them for current.
        m_Store.InTransaction(tx =>
        {
            tx.PutSetting(PublishedTables.TablesKey(version), doc);
            tx.PutSetting(PublishedTables.StampKey(version), stamp);
            return 0;
        });
        m_Server.TableSource.Refresh();
    }

    /// <summary>The operator functions reachable with the operator credential.</summary>
    internal FunctionResult Handle(string function, JsonObject a)
    {
        var ok = new JsonObject { ["RESULT"] = 1 };
        switch (function)
        {
            case "uploadServerPlatformData":
            {
                JsonObject data;
                // DATA is a text that itself holds JSON, unlike in setVersion, where it is the
                // object. The text "null" parses but gives no object and is refused as well.
                try { data = JsonNode.Parse(StrOf(a, "DATA")) as JsonObject ?? throw new BadRequestException("DATA must hold a JSON object"); }
                catch (JsonException) { throw new BadRequestException("DATA is not JSON"); }
                SetPlatformRecord(StrOf(a, "PLATFORM"), data);
                return new(200, ok.ToJsonString());
            }
            case "uploadServerData":
            {
                int version = IntOf(a, "SERVER_VERSION");
                if (a["TABLE"] is not JsonObject tables) throw new BadRequestException("TABLE must be an object of table texts");
                var texts = new Dictionary<string, string>();
                foreach (var (name, value) in tables)
                {
                    // Each table arrives as a text, not as an array, and is handed on unparsed;
                    // UploadTables does the parsing.
                    if (value is not JsonValue v || !v.TryGetValue(out string? text)) throw new BadRequestException($"TABLE.{name} must be a JSON text");
                    texts[name] = text;
                }
                UploadTables(version, texts);
                return new(200, ok.ToJsonString());
            }
            case "checkServerData":
            {
                int version = IntOf(a, "SERVER_VERSION");
                var doc = m_Store.Read(tx => tx.GetSetting(PublishedTables.TablesKey(version)));
                var table = new JsonObject();
                // A version without stored tables is answered with status 200 and an empty TABLE.
                if (doc != null)
                    foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, string>>(doc)!) table[k] = v;
                return new(200, new JsonObject { ["SERVER_VERSION"] = version, ["TABLE"] = table }.ToJsonString());
            }
            case "setVersion":
            {
                // Replaces the whole record with DATA, whereas the SetVersion method edits the
                // stored one. Without PLATFORM it acts on AOS.
                SetPlatformRecord(StrOf(a, "PLATFORM", "AOS"), a["DATA"] as JsonObject ?? throw new BadRequestException("DATA must be a version record object"));
                return new(200, ok.ToJsonString());
            }
            case "addNotice":
            {
                long id = AddNotice(StrOf(a, "LANGUAGE"), a["NOTICE"] as JsonObject ?? throw new BadRequestException("NOTICE must be an object"));
                return new(200, new JsonObject { ["RESULT"] = 1, ["ID"] = id }.ToJsonString());
            }
            case "sendMail":
            {
                // Every member is checked: a mail never goes out half-read, and never to everyone by mistake.
                var rewards = new List<ItemQtyData>();
                // Leaving REWARD out gives a mail without rewards, but a REWARD that is null or
                // not an array is refused.
                if (a.ContainsKey("REWARD"))
                {
                    if (a["REWARD"] is not JsonArray list) throw new BadRequestException("REWARD must be an array of {ITEM_CODE, QTY}");
                    foreach (var r in list)
                    {
                        if (r is not JsonObject ro) throw new BadRequestException("each REWARD entry must be an object {ITEM_CODE, QTY}");
                        rewards.Add(new ItemQtyData(IntOf(ro, "ITEM_CODE"), IntOf(ro, "QTY")));
                    }
                }
                long stdt = LongOf(a, "STDT"), eddt = LongOf(a, "EDDT");
                var mail = MakeMail(StrOf(a, "LANGUAGE", "ENGLISH"), StrOf(a, "TITLE", ""), StrOf(a, "MESSAGE", ""), StrOf(a, "OPEN_URL", ""), rewards, stdt, eddt, m_Server.Tables);
                // Only the JSON value true counts; 1 or the text "true" leaves it false.
                bool all = a["ALL"] is JsonValue av && av.TryGetValue(out bool b) && b;
                string? target = null;
                if (a.ContainsKey("UUID"))
                {
                    if (a["UUID"] is not JsonValue u || !u.TryGetValue(out target) || string.IsNullOrEmpty(target))
                        throw new BadRequestException("UUID must be the account id as a string");
                }
                // Both sides are equal in the two wrong cases: ALL together with a UUID (true and
                // true), and neither of them (false and false). Past this line a null target can
                // only mean that every account was asked for.
                if (all == (target != null)) throw new BadRequestException("name one account (UUID) or ask for every account (\"ALL\": true)");
                long reached = SendMail(target, mail);
                return new(200, new JsonObject { ["RESULT"] = 1, ["ACCOUNTS"] = reached }.ToJsonString());
            }
            case "creditOfferwall":
            {
                // REWARD is the amount as an integer here, not the array that sendMail takes.
                CreditOfferwall(StrOf(a, "UUID"), IntOf(a, "REWARD"));
                return new(200, ok.ToJsonString());
            }
        }
        throw new BadRequestException($"no operator function \"{function}\"");
    }
}
