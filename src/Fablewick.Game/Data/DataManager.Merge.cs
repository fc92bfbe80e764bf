using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Tables;

namespace Fablewick.Game.Data;

public partial class DataManager
{
    /// <summary>
    /// One walk over a server answer. The check walk assigns nothing and throws at the first member of
    /// the wrong form, so an answer is merged whole or not at all; the apply walk then merges it and
    /// queues the notifications, which go out once the record is complete.
    /// </summary>
    sealed class MergePass
    {
        public required bool DryRun;
        public required string Source;
        public readonly List<int> AssetsChanged = new();
        public bool MailChanged;
        public bool? AdRemoved;

        public void Skipped(string where, string key)
        {
            if (DryRun) Log.Warning(Source + ": " + where + " has the key \"" + key + "\", which is not a number; entry skipped");
        }
    }

    /// <summary>
    /// Finds the entries a keyed merge overwrites through a map built once per merge, so a merge costs
    /// time in proportion to the list and the answer, never their product. Removals are marked and
    /// carried out in one sweep by <see cref="Commit"/>, in the order the answer gave them.
    /// </summary>
    sealed class Entries<TKey, T>(List<T> list, Func<T, TKey> key) where TKey : notnull where T : class
    {
        readonly Dictionary<TKey, T> m_Index = Index(list, key);
        // Removal of a key takes every entry with that key present at that step; entries added later stay.
        Dictionary<TKey, int>? m_RemovedAt;
        Dictionary<T, int>? m_AddedAt;
        int m_Step;

        static Dictionary<TKey, T> Index(List<T> list, Func<T, TKey> key)
        {
            var index = new Dictionary<TKey, T>(list.Count);
            foreach (var e in list) index.TryAdd(key(e), e);
            return index;
        }

        public T? Find(TKey k) => m_Index.TryGetValue(k, out var found) ? found : default;

        public void Add(T entry)
        {
            list.Add(entry);
            m_Index.TryAdd(key(entry), entry);
            if (m_RemovedAt is not null) (m_AddedAt ??= new(ReferenceEqualityComparer.Instance))[entry] = ++m_Step;
        }

        public void RemoveAll(TKey k)
        {
            (m_RemovedAt ??= new())[k] = ++m_Step;
            m_Index.Remove(k);
        }

        /// <summary>Overwrites <paramref name="entry"/> with <paramref name="member"/>; a member that changes the
        /// entry's own key moves it in the map, as a search of the list would then find it.</summary>
        public void Overwrite(T entry, JsonObject member, string where, ISet<string>? skip = null, Action<T>? after = null)
        {
            var before = key(entry);
            JsonRecord.Overwrite(entry, member, where, skip);
            after?.Invoke(entry);
            var now = key(entry);
            if (EqualityComparer<TKey>.Default.Equals(before, now)) return;
            if (m_Index.TryGetValue(before, out var held) && ReferenceEquals(held, entry)) m_Index.Remove(before);
            m_Index.TryAdd(now, entry);
        }

        public void Commit()
        {
            if (m_RemovedAt is not { } removed) return;
            list.RemoveAll(e => removed.TryGetValue(key(e), out var at)
                                && (m_AddedAt is null || !m_AddedAt.TryGetValue(e, out var added) || added < at));
        }
    }

    static readonly HashSet<string> s_AnswerSkip = new(StringComparer.Ordinal)
        { "ITEM", "USED_ITEM", "STORY", "SHARE", "MAIL", "PURCHASE", "ERROR", "OBTAIN_ITEM" };

    static readonly HashSet<string> s_StorySkip = new(StringComparer.Ordinal)
        { "GIFT", "FAVOR", "CLEAR", "CRITICAL", "PURCHASE_SELECT", "PURCHASE_STORY", "TEMP_FAVOR", "TEMP_REWARD", "SELECT_REWARD" };

    /// <summary>The most members one keyed collection of an answer may hold; a real record holds far fewer.</summary>
    public const int kMAX_COLLECTION_MEMBERS = 20000;

    /// <summary>Why the last answer was refused, with the place in it; null after a merge that went through.</summary>
    public string? LastRefusal { get; private set; }

    // Runs a merge as check, then apply; a refused merge changes nothing and notifies nothing.
    bool Run(string source, JsonNode? root, Action<MergePass> merge)
    {
        LastRefusal = null;
        try
        {
            merge(new MergePass { DryRun = true, Source = source });
        }
        catch (JsonRecordException e)
        {
            return Refuse(source, e.Message);
        }
        catch (Exception e)
        {
            // Whatever else the check walk tripped over (a text with a broken escape, a repeated member name)
            // refuses the answer too; the walk below finds the place.
            return Refuse(source, (FindUnreadable(root, "") ?? "") + (e.Message.Length > 0 ? " (" + e.Message + ")" : ""));
        }
        var pass = new MergePass { DryRun = false, Source = source };
        try
        {
            merge(pass);
        }
        catch (Exception e)
        {
            // The check walk reads everything the merge reads, so this is a fault of the merge itself.
            Log.Error(source + ": the merge failed after its check passed: " + e);
            LastRefusal = source + ": " + e.Message;
            return false;
        }
        Deliver(pass);
        return true;
    }

    bool Refuse(string source, string reason)
    {
        LastRefusal = source + ": " + reason;
        Log.Warning(LastRefusal + "; nothing merged");
        return false;
    }

    /// <summary>
    /// The first place in <paramref name="node"/> that cannot be read as JSON values (a member name given twice,
    /// a text holding half a surrogate pair), as its path and what is wrong; null when every part reads.
    /// </summary>
    public static string? FindUnreadable(JsonNode? node, string where)
    {
        switch (node)
        {
            case JsonObject obj:
                try { _ = obj.Count; }
                catch (ArgumentException) { return PathText(where) + ": a member name appears twice"; }
                catch (InvalidOperationException e) { return PathText(where) + ": a member name cannot be read (" + e.Message + ")"; }
                foreach (var (key, child) in obj)
                    if (FindUnreadable(child, where.Length == 0 ? key : where + "." + key) is { } found) return found;
                return null;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                    if (FindUnreadable(array[i], where + "[" + i + "]") is { } found) return found;
                return null;
            case JsonValue value:
                if (value.GetValueKind() != System.Text.Json.JsonValueKind.String) return null;
                try { value.GetValue<string>(); }
                catch (InvalidOperationException e) { return PathText(where) + ": the text cannot be read (" + e.Message + ")"; }
                return null;
            default:
                return null;
        }
    }

    static string PathText(string where) => where.Length == 0 ? "the answer" : where;

    void Deliver(MergePass pass)
    {
        if (pass.AdRemoved is { } removed) RaiseAdRemoved(this, removed);
        foreach (var itemCode in pass.AssetsChanged) AssetsChanged?.Invoke(itemCode);
        if (pass.MailChanged) MailChanged?.Invoke();
    }

    /// <summary>
    /// The sign-in record: replaces the user record with the whole answer of the get-all call.
    /// A record of the wrong form leaves the earlier one (or none) in place and answers false.
    /// </summary>
    public bool SetUserData(JsonNode? node, SettingData.kLOGIN_TYPE type)
    {
        LastRefusal = null;
        if (node is not JsonObject obj)
        {
            LastRefusal = "user record: expected an object, got " + JsonRecord.KindOf(node);
            Log.Warning(LastRefusal + "; sign-in record ignored");
            return false;
        }
        // The whole record always carries these; without them it would sign the player in with nothing.
        string[] missing;
        try { missing = s_RecordMembers.Where(m => !obj.ContainsKey(m)).ToArray(); }
        catch (Exception) { missing = []; }   // an unreadable record is refused by the check walk below, with its place
        if (missing.Length > 0)
        {
            LastRefusal = "user record: the sign-in record lacks " + string.Join(", ", missing);
            Log.Warning(LastRefusal + "; sign-in record ignored");
            return false;
        }
        var previous = m_UserData;
        var ok = Run("user record", obj, pass =>
        {
            if (!pass.DryRun)
            {
                // The ads-removed flag is re-derived from the items below.
                pass.AdRemoved = false;
                m_UserData = new UserData();
            }
            JsonRecord.Apply(typeof(UserData), pass.DryRun ? null : m_UserData, obj, "", pass.DryRun, s_AnswerSkip);
            MergeItems(obj["ITEM"], isShowEffect: false, pass);
            MergeUsedItems(obj["USED_ITEM"], pass);
            MergeStory(obj["STORY"], pass);
            MergeShare(obj["SHARE"], pass);
            MergeMail(obj["MAIL"], pass, notify: true, whole: true);
            MergePurchases(obj["PURCHASE"], pass);
            if (pass.DryRun) CheckTableCodes(obj);
        });
        if (!ok)
        {
            m_UserData = previous;
            return false;
        }
        m_SettingData.LOGIN_TYPE = type;
        SaveSettingData();
        return true;
    }

    /// <summary>
    /// Merges a partial user record (the answer of a game call): spent totals, owned totals with the
    /// top-bar notifications, story, shares, mails, then every other member over the record.
    /// </summary>
    public bool ApplyUserData(JsonObject answer, string source)
    {
        if (m_UserData is null)
        {
            LastRefusal = source + ": an answer arrived before the sign-in record";
            Log.Warning(LastRefusal + "; nothing merged");
            return false;
        }
        return Run(source, answer, pass =>
        {
            // The obtained list is read before the merge; its form is part of the answer's.
            CheckKeyedRecords<ItemQtyData>(answer["OBTAIN_ITEM"], "OBTAIN_ITEM", pass);
            MergeUsedItems(answer["USED_ITEM"], pass);
            MergeItems(answer["ITEM"], isShowEffect: true, pass);
            MergeStory(answer["STORY"], pass);
            MergeShare(answer["SHARE"], pass);
            MergeMail(answer["MAIL"], pass, notify: true);
            MergePurchases(answer["PURCHASE"], pass);
            JsonRecord.Apply(typeof(UserData), pass.DryRun ? null : m_UserData, answer, "", pass.DryRun, s_AnswerSkip);
            if (pass.DryRun) CheckTableCodes(answer);
        });
    }

    static readonly string[] s_RecordMembers = ["DT", "ITEM", "STORY"];

    public void ParseToItem(JsonNode? node, bool isShowEffect) => RunOnRecord("ITEM", node, p => MergeItems(node, isShowEffect, p));
    public void ParseToUsedItem(JsonNode? node, bool isShowEffect) => RunOnRecord("USED_ITEM", node, p => MergeUsedItems(node, p));
    public void ParseToStory(JsonNode? node) => RunOnRecord("STORY", node, p => MergeStory(node, p));
    public void ParseToFavor(bool hasKey, JsonNode? node) => RunOnRecord("STORY.FAVOR", node, p => MergeFavor(hasKey, node, p));
    public void ParseToClear(bool hasKey, JsonNode? node) => RunOnRecord("STORY.CLEAR", node, p => MergeClear(hasKey, node, p));
    public void ParseToCritical(bool hasKey, JsonNode? node) => RunOnRecord("STORY.CRITICAL", node, p => MergeCritical(hasKey, node, p));
    public void ParseToGift(bool hasKey, JsonNode? node) => RunOnRecord("STORY.GIFT", node, p => MergeGift(hasKey, node, p));
    public void ParseToPurchaseSelect(JsonNode? node) => RunOnRecord("STORY.PURCHASE_SELECT", node, p => MergeIndexKeys(node, "STORY.PURCHASE_SELECT", s => s.PURCHASE_SELECT, p));
    public void ParseToPurchaseStory(JsonNode? node) => RunOnRecord("STORY.PURCHASE_STORY", node, p => MergeIndexKeys(node, "STORY.PURCHASE_STORY", s => s.PURCHASE_STORY, p));
    public void ParseToShare(JsonNode? node) => RunOnRecord("SHARE", node, p => MergeShare(node, p));
    public void ParseToShare(UserShareData.kTYPE type, JsonNode? node) => RunOnRecord("SHARE", node, p => MergeShareGroup(type, node, "SHARE", p));
    public void ParseToMail(JsonNode? node) => RunOnRecord("MAIL", node, p => MergeMail(node, p, notify: true));

    void RunOnRecord(string source, JsonNode? node, Action<MergePass> merge)
    {
        if (m_UserData is null)
        {
            Log.Warning(source + ": no user record yet; nothing merged");
            return;
        }
        Run(source, node, merge);
    }

    /// <summary>
    /// The items an answer grants, as amounts obtained: each member's new total less what is held now.
    /// Call it before the same answer is merged. None when the answer carries no obtained list.
    /// </summary>
    public Queue<ItemQtyData>? ParseToObtainItem(JsonNode? node)
    {
        if (node is null) return null;
        var queue = new Queue<ItemQtyData>();
        try
        {
            var held = new Dictionary<int, int>();
            foreach (var e in m_UserData?.ITEM ?? []) held.TryAdd(e.ITEM_CODE, e.QTY);
            foreach (var (key, value) in Keyed(node, "OBTAIN_ITEM"))
            {
                if (!JsonRecord.TryKey(key, out int code)) continue;
                var item = JsonRecord.Read<ItemQtyData>(value, "OBTAIN_ITEM." + key);
                item.QTY -= held.GetValueOrDefault(code);
                queue.Enqueue(item);
            }
        }
        catch (JsonRecordException e)
        {
            Log.Warning("OBTAIN_ITEM: " + e.Message + "; no items listed");
            return null;
        }
        catch (Exception e)
        {
            Log.Warning("OBTAIN_ITEM: " + (FindUnreadable(node, "OBTAIN_ITEM") ?? e.Message) + "; no items listed");
            return null;
        }
        return queue;
    }

    // ---- what a record may hold ----

    // An entry keyed by a code carries that code; the record holds no negative amount.
    static void CheckItemEntry(JsonObject member, int key, int carried, string where)
    {
        if (carried != key) throw new JsonRecordException(where + ".ITEM_CODE", "the item code " + carried + " differs from the entry's key");
        CheckNotNegative(member, "QTY", where);
    }

    // A removal drops every mail with the key's id; a member finds the mail with its key's id or adds one.
    static void FollowMailId(Dictionary<long, int> ids, ref Dictionary<long, string>? doubled, long key, JsonObject? member, string where)
    {
        if (member is null)
        {
            ids.Remove(key);
            return;
        }
        var carried = member["MAIL_ID"] is { } v ? JsonRecord.ReadLong(v, where + ".MAIL_ID") : key;
        if (ids.ContainsKey(key))
        {
            if (carried == key) return;
            if (--ids[key] == 0) ids.Remove(key);
        }
        ids[carried] = ids.GetValueOrDefault(carried) + 1;
        if (ids[carried] > 1) (doubled ??= new())[carried] = where + ".MAIL_ID";
    }

    static void CheckKey(JsonObject member, string name, long key, string where)
    {
        if (member[name] is not { } value) return;
        var carried = JsonRecord.ReadLong(value, where + "." + name);
        if (carried != key) throw new JsonRecordException(where + "." + name, carried + " differs from the entry's key");
    }

    static void CheckNotNegative(JsonObject member, string name, string where)
    {
        if (member[name] is { } value && JsonRecord.ReadLong(value, where + "." + name) < 0)
            throw new JsonRecordException(where + "." + name, "a negative amount (" + value.ToJsonString() + ")");
    }

    /// <summary>
    /// The worn costume and the current mission name rows of the tables (0 is none); judged only once the
    /// tables are there. Called after the form check, so the values read.
    /// </summary>
    static void CheckTableCodes(JsonObject answer)
    {
        var tables = TableManager.Instance;
        if (answer["CLOTHES_INDEX"] is { } clothes && tables.m_ListOfItemData.Count > 0)
        {
            var code = JsonRecord.ReadInt(clothes, "CLOTHES_INDEX");
            if (code != Constants.kITEM_DEFAULT_COSTUME && tables.GetItemType(code) != ItemData.kTYPE.Clothes)
                throw new JsonRecordException("CLOTHES_INDEX", code + " is not a costume of the item table");
        }
        if (answer["MISSION"] is JsonObject mission && mission["INDEX"] is { } index && tables.m_ListOfMissionData.Count > 0)
        {
            var code = JsonRecord.ReadInt(index, "MISSION.INDEX");
            if (code != 0 && tables.GetMissionData(code) is null)
                throw new JsonRecordException("MISSION.INDEX", code + " is not a mission of the mission table");
        }
    }

    // ---- the walks ----

    static JsonObject Keyed(JsonNode node, string where)
    {
        var obj = node as JsonObject ?? throw new JsonRecordException(where, "expected an object keyed by number, got " + JsonRecord.KindOf(node));
        if (obj.Count > kMAX_COLLECTION_MEMBERS)
            throw new JsonRecordException(where, "holds " + obj.Count + " members, more than the " + kMAX_COLLECTION_MEMBERS + " a record may hold");
        return obj;
    }

    static void CheckKeyedRecords<T>(JsonNode? node, string where, MergePass pass)
    {
        if (!pass.DryRun || node is null) return;
        foreach (var (key, value) in Keyed(node, where))
        {
            if (!JsonRecord.TryKey(key, out int _)) { pass.Skipped(where, key); continue; }
            JsonRecord.Check(typeof(T), value, where + "." + key);
        }
    }

    void MergeItems(JsonNode? node, bool isShowEffect, MergePass pass)
    {
        if (node is null) return;
        var members = Keyed(node, "ITEM");
        var entries = pass.DryRun ? null : new Entries<int, ItemQtyData>(m_UserData!.ITEM, e => e.ITEM_CODE);
        foreach (var (key, value) in members)
        {
            var where = "ITEM." + key;
            if (!JsonRecord.TryKey(key, out int code)) { pass.Skipped("ITEM", key); continue; }
            if (value is not JsonObject member) throw new JsonRecordException(where, "expected an item, got " + JsonRecord.KindOf(value));
            var carried = member["ITEM_CODE"] is { } c ? JsonRecord.ReadInt(c, where + ".ITEM_CODE") : code;
            if (pass.DryRun)
            {
                JsonRecord.Check<ItemQtyData>(member, where);
                CheckItemEntry(member, code, carried, where);
                continue;
            }
            if (carried == (int)kITEM.AdRemove) pass.AdRemoved = true;
            var entry = entries!.Find(code);
            if (entry is null)
            {
                entry = new ItemQtyData { ITEM_CODE = code };
                entries.Add(entry);
            }
            entries.Overwrite(entry, member, where);
            if (isShowEffect && code is Constants.kITEM_CASH or Constants.kITEM_HINT or Constants.kITEM_TICKET)
                pass.AssetsChanged.Add(code);
        }
    }

    void MergeUsedItems(JsonNode? node, MergePass pass)
    {
        if (node is null) return;
        var members = Keyed(node, "USED_ITEM");
        var entries = pass.DryRun ? null : new Entries<int, ItemQtyData>(m_UserData!.USED_ITEM, e => e.ITEM_CODE);
        foreach (var (key, value) in members)
        {
            var where = "USED_ITEM." + key;
            if (!JsonRecord.TryKey(key, out int code)) { pass.Skipped("USED_ITEM", key); continue; }
            if (value is not JsonObject member) throw new JsonRecordException(where, "expected an item, got " + JsonRecord.KindOf(value));
            if (pass.DryRun)
            {
                JsonRecord.Check<ItemQtyData>(member, where);
                CheckItemEntry(member, code, member["ITEM_CODE"] is { } c ? JsonRecord.ReadInt(c, where + ".ITEM_CODE") : code, where);
                continue;
            }
            var entry = entries!.Find(code);
            if (entry is null)
            {
                entry = new ItemQtyData { ITEM_CODE = code };
                entries.Add(entry);
            }
            entries.Overwrite(entry, member, where);
        }
    }

    void MergeStory(JsonNode? node, MergePass pass)
    {
        if (node is null) return;
        if (node is not JsonObject story) throw new JsonRecordException("STORY", "expected an object, got " + JsonRecord.KindOf(node));
        MergeGift(story.ContainsKey("GIFT"), story["GIFT"], pass);
        MergeFavor(story.ContainsKey("FAVOR"), story["FAVOR"], pass);
        MergeClear(story.ContainsKey("CLEAR"), story["CLEAR"], pass);
        MergeCritical(story.ContainsKey("CRITICAL"), story["CRITICAL"], pass);
        MergeIndexKeys(story["PURCHASE_SELECT"], "STORY.PURCHASE_SELECT", s => s.PURCHASE_SELECT, pass);
        MergeIndexKeys(story["PURCHASE_STORY"], "STORY.PURCHASE_STORY", s => s.PURCHASE_STORY, pass);
        JsonRecord.Apply(typeof(StoryData), pass.DryRun ? null : m_UserData!.STORY, story, "STORY", pass.DryRun, s_StorySkip);
    }

    // A key present with null empties its list; an absent key leaves it alone.
    bool EmptiedOrAbsent<T>(bool hasKey, JsonNode? node, Func<StoryData, List<T>> list, MergePass pass)
    {
        if (node is not null) return false;
        if (hasKey && !pass.DryRun) list(m_UserData!.STORY).Clear();
        return true;
    }

    // The shop rows bought, keyed by shop index; absolute counts.
    void MergePurchases(JsonNode? node, MergePass pass)
    {
        if (node is null) return;
        var members = Keyed(node, "PURCHASE");
        var entries = pass.DryRun ? null : new Entries<int, UserPurchaseData>(m_UserData!.PURCHASE, e => e.INDEX);
        foreach (var (key, value) in members)
        {
            var where = "PURCHASE." + key;
            if (!JsonRecord.TryKey(key, out int index)) { pass.Skipped("PURCHASE", key); continue; }
            if (value is not JsonObject member) throw new JsonRecordException(where, "expected a purchase entry, got " + JsonRecord.KindOf(value));
            if (pass.DryRun)
            {
                JsonRecord.Check<UserPurchaseData>(member, where);
                CheckKey(member, "INDEX", index, where);
                CheckNotNegative(member, "COUNT", where);
                CheckNotNegative(member, "DAY_COUNT", where);
                continue;
            }
            var entry = entries!.Find(index);
            if (entry is null)
            {
                entry = new UserPurchaseData { INDEX = index };
                entries.Add(entry);
            }
            entries.Overwrite(entry, member, where);
        }
    }

    void MergeFavor(bool hasKey, JsonNode? node, MergePass pass)
    {
        if (EmptiedOrAbsent(hasKey, node, s => s.FAVOR, pass)) return;
        var members = Keyed(node!, "STORY.FAVOR");
        var entries = pass.DryRun ? null : new Entries<int, IndexQtyData>(m_UserData!.STORY.FAVOR, e => e.INDEX);
        foreach (var (key, value) in members)
        {
            var where = "STORY.FAVOR." + key;
            if (!JsonRecord.TryKey(key, out int index)) { pass.Skipped("STORY.FAVOR", key); continue; }
            if (value is not JsonObject member) throw new JsonRecordException(where, "expected a favor entry, got " + JsonRecord.KindOf(value));
            if (pass.DryRun) { JsonRecord.Check<IndexQtyData>(member, where); continue; }
            var entry = entries!.Find(index);
            if (entry is null)
            {
                entry = new IndexQtyData { INDEX = index };
                entries.Add(entry);
            }
            entries.Overwrite(entry, member, where);
        }
    }

    void MergeClear(bool hasKey, JsonNode? node, MergePass pass)
    {
        if (EmptiedOrAbsent(hasKey, node, s => s.CLEAR, pass)) return;
        var members = Keyed(node!, "STORY.CLEAR");
        var entries = pass.DryRun ? null : new Entries<int, UserClearData>(m_UserData!.STORY.CLEAR, e => e.INDEX);
        foreach (var (key, value) in members)
        {
            var where = "STORY.CLEAR." + key;
            if (!JsonRecord.TryKey(key, out int index)) { pass.Skipped("STORY.CLEAR", key); continue; }
            if (value is not JsonObject member) throw new JsonRecordException(where, "expected a clear entry, got " + JsonRecord.KindOf(value));
            var selects = member["SELECT"];
            var hasSelects = member.ContainsKey("SELECT");
            if (selects is not null && selects is not JsonObject)
                throw new JsonRecordException(where + ".SELECT", "expected an object keyed by select index, got " + JsonRecord.KindOf(selects));
            if (pass.DryRun)
            {
                JsonRecord.Check(typeof(UserClearData), member, where, s_SelectSkip);
                foreach (var (selectKey, _) in (JsonObject?)selects ?? [])
                    if (selectKey != "DT" && !JsonRecord.TryKey(selectKey, out int _)) pass.Skipped(where + ".SELECT", selectKey);
                continue;
            }
            var entry = entries!.Find(index);
            if (entry is null)
            {
                entry = new UserClearData { INDEX = index };
                entries.Add(entry);
            }
            if (hasSelects)
            {
                entry.SELECT.Clear();
                foreach (var (selectKey, _) in (JsonObject?)selects ?? [])
                    if (JsonRecord.TryKey(selectKey, out int select)) entry.SELECT.Add(select);
            }
            entries.Overwrite(entry, member, where, s_SelectSkip);
        }
    }

    static readonly HashSet<string> s_SelectSkip = new(StringComparer.Ordinal) { "SELECT" };

    void MergeCritical(bool hasKey, JsonNode? node, MergePass pass)
    {
        if (EmptiedOrAbsent(hasKey, node, s => s.CRITICAL, pass)) return;
        var members = Keyed(node!, "STORY.CRITICAL");
        var entries = pass.DryRun ? null : new Entries<int, IndexQtyData>(m_UserData!.STORY.CRITICAL, e => e.INDEX);
        foreach (var (key, value) in members)
        {
            var where = "STORY.CRITICAL." + key;
            if (!JsonRecord.TryKey(key, out int index)) { pass.Skipped("STORY.CRITICAL", key); continue; }
            if (value is null) throw new JsonRecordException(where, "expected true or false, got null");
            var success = JsonRecord.ReadBool(value, where);
            if (pass.DryRun) continue;
            // A critical result is kept as first recorded.
            if (entries!.Find(index) is not null) continue;
            entries.Add(new IndexQtyData { INDEX = index, QTY = success ? 1 : 0 });
        }
    }

    void MergeGift(bool hasKey, JsonNode? node, MergePass pass)
    {
        if (EmptiedOrAbsent(hasKey, node, s => s.GIFT, pass)) return;
        var members = Keyed(node!, "STORY.GIFT");
        var entries = pass.DryRun ? null : new Entries<int, GiftData>(m_UserData!.STORY.GIFT, e => e.CHAR_CODE);
        // The item codes already given, per character entry, looked up instead of searched.
        var given = pass.DryRun ? null : new Dictionary<GiftData, HashSet<int>>(ReferenceEqualityComparer.Instance);
        var total = 0;
        foreach (var (key, value) in members)
        {
            var where = "STORY.GIFT." + key;
            if (!JsonRecord.TryKey(key, out int character)) { pass.Skipped("STORY.GIFT", key); continue; }
            if (value is null) continue;
            var items = Keyed(value, where);
            total += items.Count;
            if (total > kMAX_COLLECTION_MEMBERS)
                throw new JsonRecordException("STORY.GIFT", "holds more than the " + kMAX_COLLECTION_MEMBERS + " gifts a record may hold");
            foreach (var (itemKey, _) in items)
            {
                if (!JsonRecord.TryKey(itemKey, out int itemCode)) { pass.Skipped(where, itemKey); continue; }
                if (pass.DryRun) continue;
                var entry = entries!.Find(character);
                if (entry is null)
                {
                    entry = new GiftData { CHAR_CODE = character };
                    entries.Add(entry);
                }
                if (!given!.TryGetValue(entry, out var codes)) given[entry] = codes = new HashSet<int>(entry.ITEM);
                if (codes.Add(itemCode)) entry.ITEM.Add(itemCode);
            }
        }
    }

    void MergeIndexKeys(JsonNode? node, string where, Func<StoryData, List<IndexTimeData>> list, MergePass pass)
    {
        if (node is null) return;
        var members = Keyed(node, where);
        var entries = pass.DryRun ? null : new Entries<int, IndexTimeData>(list(m_UserData!.STORY), e => e.INDEX);
        foreach (var (key, _) in members)
        {
            if (!JsonRecord.TryKey(key, out int index)) { pass.Skipped(where, key); continue; }
            if (pass.DryRun) continue;
            if (entries!.Find(index) is null) entries.Add(new IndexTimeData { INDEX = index, DT = 0 });
        }
    }

    void MergeShare(JsonNode? node, MergePass pass)
    {
        if (node is null) return;
        if (node is not JsonObject share) throw new JsonRecordException("SHARE", "expected an object, got " + JsonRecord.KindOf(node));
        MergeShareGroup(UserShareData.kTYPE.Clothes, share["CLOTHES"], "SHARE.CLOTHES", pass);
        MergeShareGroup(UserShareData.kTYPE.Illust, share["ILLUST"], "SHARE.ILLUST", pass);
    }

    void MergeShareGroup(UserShareData.kTYPE type, JsonNode? node, string where, MergePass pass)
    {
        if (node is null) return;
        var members = Keyed(node, where);
        var entries = pass.DryRun ? null : new Entries<(UserShareData.kTYPE, int), UserShareData>(m_UserData!.SHARE, e => (e.TYPE, e.INDEX));
        foreach (var (key, value) in members)
        {
            var path = where + "." + key;
            if (!JsonRecord.TryKey(key, out int index)) { pass.Skipped(where, key); continue; }
            if (value is not JsonObject member) throw new JsonRecordException(path, "expected a share entry, got " + JsonRecord.KindOf(value));
            if (pass.DryRun) { JsonRecord.Check<UserShareData>(member, path); continue; }
            var entry = entries!.Find((type, index));
            if (entry is null)
            {
                entry = new UserShareData { TYPE = type, INDEX = index };
                entries.Add(entry);
            }
            entries.Overwrite(entry, member, path, after: e => e.TYPE = type);
        }
    }

    void MergeMail(JsonNode? node, MergePass pass, bool notify, bool whole = false)
    {
        if (node is null) return;
        var members = Keyed(node, "MAIL");
        var entries = pass.DryRun ? null : new Entries<long, MailData>(m_UserData!.MAIL, m => m.MAIL_ID);
        // The check walk follows the ids as the merge will leave them: no two mails may end with one id.
        Dictionary<long, int>? ids = null;
        // Ids held twice on the way, with the member that made it so; a later removal may settle them.
        Dictionary<long, string>? doubled = null;
        if (pass.DryRun)
        {
            ids = new Dictionary<long, int>();
            // A sign-in record replaces the mailbox; an answer merges into the one held.
            if (!whole)
                foreach (var m in m_UserData!.MAIL) ids[m.MAIL_ID] = ids.GetValueOrDefault(m.MAIL_ID) + 1;
        }
        foreach (var (key, value) in members)
        {
            var where = "MAIL." + key;
            // Every key of the mailbox is a mail id; anything else makes the answer unreadable.
            if (!JsonRecord.TryKey(key, out long mailId)) throw new JsonRecordException(where, "the key is not a mail id");
            if (value is not null && value is not JsonObject)
                throw new JsonRecordException(where, "expected a mail or null, got " + JsonRecord.KindOf(value));
            if (pass.DryRun)
            {
                JsonRecord.Check<MailData>(value, where);
                FollowMailId(ids!, ref doubled, mailId, value as JsonObject, where);
                continue;
            }
            if (value is null)
            {
                entries!.RemoveAll(mailId);
                continue;
            }
            var mail = entries!.Find(mailId);
            if (mail is not null)
            {
                entries.Overwrite(mail, (JsonObject)value, where);
                continue;
            }
            mail = JsonRecord.Read<MailData>(value, where);
            if (!((JsonObject)value).ContainsKey("MAIL_ID")) mail.MAIL_ID = mailId;
            entries.Add(mail);
        }
        if (doubled is not null)
            foreach (var (id, where) in doubled)
                if (ids!.GetValueOrDefault(id) > 1)
                    throw new JsonRecordException(where, id + " is the id of another mail");
        entries?.Commit();
        if (notify) pass.MailChanged = true;
    }
}
