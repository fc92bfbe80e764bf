/*
 * Merges JSON server answers into the user record in m_UserData. The public methods pass a merge
 * delegate to Run, which calls it twice: first with a dry-run MergePass that checks forms and
 * throws on a bad one, then with a pass that writes and queues notifications for Deliver to send.
 * The Merge methods serve both walks, so they must test DryRun before they touch the record.
 * Entries in keyed lists are matched by number, then overwritten in place or added.
 * ParseToObtainItem stands apart: it only reads.
 */
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Tables;

namespace Fablewick;

public partial class DataManager
{
    /// <summary>
    /// One walk over a server answer. The check walk assigns nothing and throws at the first member of
    /// the wrong form, so an answer is merged whole or not at all; the apply walk then merges it and
    /// queues the notifications, which go out once the record is complete.
    /// </summary>
    sealed class MergePass
    {
        /// <summary>
        /// The same merge code runs with true, then with false. Whatever can throw on the answer's
        /// form has to be reached while this is true, because Run catches the exception only in
        /// that walk.
        /// </summary>
        public required bool DryRun;
        public required string Source;
        /// <summary>
        /// Sent in the order they were added, with repeats kept.
        /// </summary>
        public readonly List<(string Layer, int Notify)> Notifications = new();
        /// <summary>
        /// Null raises nothing. SetUserData starts it at false, so a sign-in always reports the
        /// state; a partial answer leaves it null unless it carries the ad-removal item.
        /// </summary>
        public bool? AdRemoved;

        public void Skipped(string where, string key)
        {
            // Both walks meet the same bad key; logging it only in the check walk gives one
            // warning instead of two.
            if (DryRun) Log.Warning(Source + ": " + where + " has the key \"" + key + "\", which is not a number; entry skipped");
        }
    }

    /// <summary>
    /// Finds the entries a keyed merge overwrites. A whole record (hundreds of members) is merged through
    /// a map; a partial answer's few members through a plain search of the list.
    /// </summary>
    sealed class Entries<TKey, T>(List<T> list, Func<T, TKey> key, int members) where TKey : notnull
    {
        /// <summary>
        /// Compared with the number of incoming members, not with the length of the list: 15
        /// members scan the list once each, while 16 pay for building the map first.
        /// </summary>
        const int kINDEX_FROM = 16;
        readonly Dictionary<TKey, T>? m_Index = members >= kINDEX_FROM ? Index(list, key) : null;

        static Dictionary<TKey, T> Index(List<T> list, Func<T, TKey> key)
        {
            var index = new Dictionary<TKey, T>(list.Count);
            // TryAdd keeps the first of several entries with the same key, which is also the one
            // the plain search returns, so both ways of finding agree.
            foreach (var e in list) index.TryAdd(key(e), e);
            return index;
        }

        /// <summary>
        /// Answers null when no entry has the key; the merge methods then create one and pass it to
        /// Add.
        /// </summary>
        public T? Find(TKey k)
        {
            if (m_Index is not null) return m_Index.TryGetValue(k, out var found) ? found : default;
            foreach (var e in list)
                if (EqualityComparer<TKey>.Default.Equals(key(e), k)) return e;
            return default;
        }

        public void Add(T entry)
        {
            // The list and the map must change together, so that a later member with the same key
            // finds this entry instead of adding a second. The key is read here, so it has to be
            // set on the entry before the call.
            list.Add(entry);
            m_Index?.TryAdd(key(entry), entry);
        }

        public void RemoveAll(TKey k)
        {
            // The list may hold several entries with this key although the map knows only the
            // first, so all of them are taken out of the list.
            list.RemoveAll(e => EqualityComparer<TKey>.Default.Equals(key(e), k));
            m_Index?.Remove(k);
        }
    }

    /// <summary>
    /// Names the generic JsonRecord.Apply must leave alone. ITEM, USED_ITEM, STORY, SHARE and MAIL
    /// have their own merge methods, and OBTAIN_ITEM is only read, by ParseToObtainItem. A member
    /// given its own merge method belongs here too.
    /// </summary>
    static readonly HashSet<string> s_AnswerSkip = new(StringComparer.Ordinal)
        { "ITEM", "USED_ITEM", "STORY", "SHARE", "MAIL", "ERROR", "OBTAIN_ITEM" };

    /// <summary>
    /// The first six are merged by the methods MergeStory calls; the two TEMP_ names and
    /// SELECT_REWARD are passed over and not merged from there.
    /// </summary>
    static readonly HashSet<string> s_StorySkip = new(StringComparer.Ordinal)
        { "GIFT", "FAVOR", "CLEAR", "CRITICAL", "PURCHASE_SELECT", "PURCHASE_STORY", "TEMP_FAVOR", "TEMP_REWARD", "SELECT_REWARD" };

    static readonly HashSet<string> s_ShareSkip = new(StringComparer.Ordinal) { "CLOTHES", "ILLUST" };

    // Runs a merge as check, then apply; a refused merge changes nothing and notifies nothing.
    bool Run(string source, Action<MergePass> merge)
    {
        try
        {
            // Nothing has been written when this walk throws, so a refusal needs no undoing.
            merge(new MergePass { DryRun = true, Source = source });
        }
        catch (JsonRecordException e)
        {
            Log.Warning(source + ": " + e.Message + "; nothing merged");
            return false;
        }
        // A fresh pass starts with no notifications, so those queued during the check walk are
        // dropped and each is sent once.
        var pass = new MergePass { DryRun = false, Source = source };
        merge(pass);
        Deliver(pass);
        return true;
    }

    void Deliver(MergePass pass)
    {
        if (pass.AdRemoved is { } removed) RaiseAdRemoved(this, removed);
        foreach (var (layer, notify) in pass.Notifications) LayerNotify.Send(layer, notify);
    }

    /// <summary>
    /// The sign-in record: replaces the user record with the whole answer of the get-all call.
    /// A record of the wrong form leaves the earlier one (or none) in place and answers false.
    /// </summary>
    public bool SetUserData(JsonNode? node, SettingData.kLOGIN_TYPE type)
    {
        // A null node fails this test as well, so a missing answer is refused like one of the
        // wrong kind.
        if (node is not JsonObject obj)
        {
            Log.Warning("user record: expected an object, got " + JsonRecord.KindOf(node) + "; sign-in record ignored");
            return false;
        }
        var previous = m_UserData;
        var ok = Run("user record", pass =>
        {
            if (!pass.DryRun)
            {
                // The ads-removed flag is re-derived from the items below.
                pass.AdRemoved = false;
                // The merges below read m_UserData again and so fill the new record. Whatever the
                // earlier record held and this answer lacks is gone, unlike in ApplyUserData,
                // which keeps it.
                m_UserData = new UserData();
            }
            JsonRecord.Apply(typeof(UserData), pass.DryRun ? null : m_UserData, obj, "", pass.DryRun, s_AnswerSkip);
            // With isShowEffect false no top-bar notification is queued at sign-in; the mail
            // notification further down still can be.
            MergeItems(obj["ITEM"], isShowEffect: false, pass);
            MergeUsedItems(obj["USED_ITEM"], pass);
            MergeStory(obj["STORY"], pass);
            MergeShare(obj["SHARE"], pass);
            MergeMail(obj["MAIL"], pass, notify: true);
        });
        if (!ok)
        {
            m_UserData = previous;
            return false;
        }
        // Reached only after a successful merge, so a refused record leaves the saved login type
        // as it was. Run has already sent the notifications by now, so their receivers still see
        // the earlier type.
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
        // A partial answer holds only some members, so it needs an existing record to be laid
        // over.
        if (m_UserData is null)
        {
            Log.Warning(source + ": an answer arrived before the sign-in record; nothing merged");
            return false;
        }
        return Run(source, pass =>
        {
            // The obtained list is read before the merge; its form is part of the answer's.
            CheckKeyedRecords<ItemQtyData>(answer["OBTAIN_ITEM"], "OBTAIN_ITEM", pass);
            MergeUsedItems(answer["USED_ITEM"], pass);
            MergeItems(answer["ITEM"], isShowEffect: true, pass);
            MergeStory(answer["STORY"], pass);
            MergeShare(answer["SHARE"], pass);
            MergeMail(answer["MAIL"], pass, notify: true);
            // The skip set keeps this generic walk away from the members merged above.
            JsonRecord.Apply(typeof(UserData), pass.DryRun ? null : m_UserData, answer, "", pass.DryRun, s_AnswerSkip);
        });
    }

    /// <summary>
    /// These methods each merge one part of an answer; the node is that member's value, not the
    /// whole answer. ITEM, for example, expects the object keyed by item code.
    /// </summary>
    public void ParseToItem(JsonNode? node, bool isShowEffect) => RunOnRecord("ITEM", p => MergeItems(node, isShowEffect, p));
    public void ParseToUsedItem(JsonNode? node, bool isShowEffect) => RunOnRecord("USED_ITEM", p => MergeUsedItems(node, p));
    public void ParseToStory(JsonNode? node) => RunOnRecord("STORY", p => MergeStory(node, p));
    /// <summary>
    /// hasKey separates an absent key from one present with null, since the node is null in both
    /// cases. True with a null node empties the list; false with a null node leaves it alone.
    /// </summary>
    public void ParseToFavor(bool hasKey, JsonNode? node) => RunOnRecord("STORY.FAVOR", p => MergeFavor(hasKey, node, p));
    public void ParseToClear(bool hasKey, JsonNode? node) => RunOnRecord("STORY.CLEAR", p => MergeClear(hasKey, node, p));
    public void ParseToCritical(bool hasKey, JsonNode? node) => RunOnRecord("STORY.CRITICAL", p => MergeCritical(hasKey, node, p));
    public void ParseToGift(bool hasKey, JsonNode? node) => RunOnRecord("STORY.GIFT", p => MergeGift(hasKey, node, p));
    public void ParseToPurchaseSelect(JsonNode? node) => RunOnRecord("STORY.PURCHASE_SELECT", p => MergeIndexKeys(node, "STORY.PURCHASE_SELECT", s => s.PURCHASE_SELECT, p));
    public void ParseToPurchaseStory(JsonNode? node) => RunOnRecord("STORY.PURCHASE_STORY", p => MergeIndexKeys(node, "STORY.PURCHASE_STORY", s => s.PURCHASE_STORY, p));
    public void ParseToShare(JsonNode? node) => RunOnRecord("SHARE", p => MergeShare(node, p));
    /// <summary>
    /// The node holds one group's entries keyed by index, so the caller has to say which type they
    /// belong to.
    /// </summary>
    public void ParseToShare(UserShareData.kTYPE type, JsonNode? node) => RunOnRecord("SHARE", p => MergeShareGroup(type, node, "SHARE", p));
    public void ParseToMail(JsonNode? node) => RunOnRecord("MAIL", p => MergeMail(node, p, notify: true));

    /// <summary>
    /// The result of Run is dropped here: callers learn of a refused merge only through the log.
    /// </summary>
    void RunOnRecord(string source, Action<MergePass> merge)
    {
        if (m_UserData is null)
        {
            Log.Warning(source + ": no user record yet; nothing merged");
            return;
        }
        Run(source, merge);
    }

    /// <summary>
    /// The items an answer grants, as amounts obtained: each member's new total less what is held now.
    /// Call it before the same answer is merged. None when the answer carries no obtained list.
    /// </summary>
    public Queue<ItemQtyData>? ParseToObtainItem(JsonNode? node)
    {
        // Null means no obtained list, or one of the wrong form; an empty queue means a readable
        // list without any numbered entry.
        if (node is null) return null;
        var queue = new Queue<ItemQtyData>();
        try
        {
            foreach (var (key, value) in Keyed(node, "OBTAIN_ITEM"))
            {
                if (!JsonRecord.TryKey(key, out int code)) continue;
                var item = JsonRecord.Read<ItemQtyData>(value, "OBTAIN_ITEM." + key);
                // The answer carries totals, so with 300 held and a QTY of 350 the queued item
                // says 50. Had the same total been merged first, the difference would be 0.
                item.QTY -= GetItemQty(code);
                queue.Enqueue(item);
            }
        }
        catch (JsonRecordException e)
        {
            Log.Warning("OBTAIN_ITEM: " + e.Message + "; no items listed");
            return null;
        }
        return queue;
    }

    // ---- the walks ----

    static JsonObject Keyed(JsonNode node, string where) =>
        node as JsonObject ?? throw new JsonRecordException(where, "expected an object keyed by number, got " + JsonRecord.KindOf(node));

    /// <summary>
    /// Serves a list that is checked but not merged: its form can refuse the whole answer, and in
    /// the apply walk the method returns at once.
    /// </summary>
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
        // Built only in the apply walk, because during the check of a first sign-in m_UserData is
        // still null.
        var entries = pass.DryRun ? null : new Entries<int, ItemQtyData>(m_UserData!.ITEM, e => e.ITEM_CODE, members.Count);
        foreach (var (key, value) in members)
        {
            var where = "ITEM." + key;
            // A key that is not a number costs only its own entry, whereas a value of the wrong
            // kind, tested next, refuses the whole answer.
            if (!JsonRecord.TryKey(key, out int code)) { pass.Skipped("ITEM", key); continue; }
            if (value is not JsonObject member) throw new JsonRecordException(where, "expected an item, got " + JsonRecord.KindOf(value));
            // A code inside the member takes precedence over the key, but only for the ad-removal
            // test below; the entry is found by the key. It is read before the DryRun test so that
            // an unreadable code is refused in the check walk.
            var carried = member["ITEM_CODE"] is { } c ? JsonRecord.ReadInt(c, where + ".ITEM_CODE") : code;
            if (pass.DryRun)
            {
                JsonRecord.Check<ItemQtyData>(member, where);
                continue;
            }
            if (carried == (int)kITEM.AdRemove) pass.AdRemoved = true;
            var entry = entries!.Find(code);
            if (entry is null)
            {
                // The code comes from the key, so an item sent without ITEM_CODE still has one,
                // and Add can index it.
                entry = new ItemQtyData { ITEM_CODE = code };
                entries.Add(entry);
            }
            JsonRecord.Overwrite(entry, member, where);
            if (!isShowEffect) continue;
            // Only three codes have a top-bar notification. kITEM_CASH, for example, queues
            // UpdateCash for the top bar, while any other code gives null and queues nothing.
            var notify = code switch
            {
                Constants.kITEM_CASH => UITopBarNotify.UpdateCash,
                Constants.kITEM_HINT => UITopBarNotify.UpdateHint,
                Constants.kITEM_TICKET => UITopBarNotify.UpdateTicket,
                _ => (int?)null,
            };
            if (notify is { } n) pass.Notifications.Add((LayerNotify.kTOP_BAR, n));
        }
    }

    /// <summary>
    /// Works like MergeItems but raises no ad flag and queues no notification. The answer's values
    /// overwrite the stored entry and are not added to it.
    /// </summary>
    void MergeUsedItems(JsonNode? node, MergePass pass)
    {
        if (node is null) return;
        var members = Keyed(node, "USED_ITEM");
        var entries = pass.DryRun ? null : new Entries<int, ItemQtyData>(m_UserData!.USED_ITEM, e => e.ITEM_CODE, members.Count);
        foreach (var (key, value) in members)
        {
            var where = "USED_ITEM." + key;
            if (!JsonRecord.TryKey(key, out int code)) { pass.Skipped("USED_ITEM", key); continue; }
            if (value is not JsonObject member) throw new JsonRecordException(where, "expected an item, got " + JsonRecord.KindOf(value));
            if (pass.DryRun) { JsonRecord.Check<ItemQtyData>(member, where); continue; }
            var entry = entries!.Find(code);
            if (entry is null)
            {
                entry = new ItemQtyData { ITEM_CODE = code };
                entries.Add(entry);
            }
            JsonRecord.Overwrite(entry, member, where);
        }
    }

    void MergeStory(JsonNode? node, MergePass pass)
    {
        if (node is null) return;
        if (node is not JsonObject story) throw new JsonRecordException("STORY", "expected an object, got " + JsonRecord.KindOf(node));
        // ContainsKey is passed along because the indexer gives null both for an absent key and
        // for a null value, and the two are treated differently.
        MergeGift(story.ContainsKey("GIFT"), story["GIFT"], pass);
        MergeFavor(story.ContainsKey("FAVOR"), story["FAVOR"], pass);
        MergeClear(story.ContainsKey("CLEAR"), story["CLEAR"], pass);
        MergeCritical(story.ContainsKey("CRITICAL"), story["CRITICAL"], pass);
        MergeIndexKeys(story["PURCHASE_SELECT"], "STORY.PURCHASE_SELECT", s => s.PURCHASE_SELECT, pass);
        MergeIndexKeys(story["PURCHASE_STORY"], "STORY.PURCHASE_STORY", s => s.PURCHASE_STORY, pass);
        // The remaining story members are laid over the story record by the generic walk.
        JsonRecord.Apply(typeof(StoryData), pass.DryRun ? null : m_UserData!.STORY, story, "STORY", pass.DryRun, s_StorySkip);
    }

    // A key present with null empties its list; an absent key leaves it alone.
    bool EmptiedOrAbsent<T>(bool hasKey, JsonNode? node, Func<StoryData, List<T>> list, MergePass pass)
    {
        // False means there are entries to walk; that is why callers may use node! after this
        // call.
        if (node is not null) return false;
        if (hasKey && !pass.DryRun) list(m_UserData!.STORY).Clear();
        return true;
    }

    void MergeFavor(bool hasKey, JsonNode? node, MergePass pass)
    {
        if (EmptiedOrAbsent(hasKey, node, s => s.FAVOR, pass)) return;
        foreach (var (key, value) in Keyed(node!, "STORY.FAVOR"))
        {
            var where = "STORY.FAVOR." + key;
            if (!JsonRecord.TryKey(key, out int index)) { pass.Skipped("STORY.FAVOR", key); continue; }
            if (value is not JsonObject member) throw new JsonRecordException(where, "expected a favor entry, got " + JsonRecord.KindOf(value));
            if (pass.DryRun) { JsonRecord.Check<IndexQtyData>(member, where); continue; }
            var list = m_UserData!.STORY.FAVOR;
            // Searched anew for each member, so an entry added earlier in this walk is found too.
            var entry = list.Find(e => e.INDEX == index);
            if (entry is null)
            {
                // INDEX is set from the key, since the member itself need not carry it.
                entry = new IndexQtyData { INDEX = index };
                list.Add(entry);
            }
            JsonRecord.Overwrite(entry, member, where);
        }
    }

    /// <summary>
    /// Merges clear entries keyed by index. In a member's SELECT object the keys are what counts:
    /// {"3": ..., "5": ..., "DT": ...} leaves 3 and 5 in the entry's SELECT. The other fields are
    /// overwritten generically.
    /// </summary>
    void MergeClear(bool hasKey, JsonNode? node, MergePass pass)
    {
        if (EmptiedOrAbsent(hasKey, node, s => s.CLEAR, pass)) return;
        var members = Keyed(node!, "STORY.CLEAR");
        var entries = pass.DryRun ? null : new Entries<int, UserClearData>(m_UserData!.STORY.CLEAR, e => e.INDEX, members.Count);
        foreach (var (key, value) in members)
        {
            var where = "STORY.CLEAR." + key;
            if (!JsonRecord.TryKey(key, out int index)) { pass.Skipped("STORY.CLEAR", key); continue; }
            if (value is not JsonObject member) throw new JsonRecordException(where, "expected a clear entry, got " + JsonRecord.KindOf(value));
            var selects = member["SELECT"];
            var hasSelects = member.ContainsKey("SELECT");
            // Tested here because s_SelectSkip hides SELECT from the generic check; without it a
            // wrong kind would fail only at the cast in the apply walk.
            if (selects is not null && selects is not JsonObject)
                throw new JsonRecordException(where + ".SELECT", "expected an object keyed by select index, got " + JsonRecord.KindOf(selects));
            if (pass.DryRun)
            {
                JsonRecord.Check(typeof(UserClearData), member, where, s_SelectSkip);
                // DT is an expected key among the numbers and is passed over without a warning. A
                // null SELECT walks an empty collection.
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
            // SELECT is replaced as a whole: an object leaves just its own numbers, null leaves
            // none, and an absent key keeps the earlier ones.
            if (hasSelects)
            {
                entry.SELECT.Clear();
                foreach (var (selectKey, _) in (JsonObject?)selects ?? [])
                    if (JsonRecord.TryKey(selectKey, out int select)) entry.SELECT.Add(select);
            }
            JsonRecord.Overwrite(entry, member, where, s_SelectSkip);
        }
    }

    /// <summary>
    /// MergeClear turns the SELECT object into numbers itself, so the generic check and overwrite
    /// must not handle it.
    /// </summary>
    static readonly HashSet<string> s_SelectSkip = new(StringComparer.Ordinal) { "SELECT" };

    void MergeCritical(bool hasKey, JsonNode? node, MergePass pass)
    {
        if (EmptiedOrAbsent(hasKey, node, s => s.CRITICAL, pass)) return;
        foreach (var (key, value) in Keyed(node!, "STORY.CRITICAL"))
        {
            var where = "STORY.CRITICAL." + key;
            if (!JsonRecord.TryKey(key, out int index)) { pass.Skipped("STORY.CRITICAL", key); continue; }
            if (value is null) throw new JsonRecordException(where, "expected true or false, got null");
            // Read before the DryRun test, so a value that is not a boolean is refused while
            // nothing has been written.
            var success = JsonRecord.ReadBool(value, where);
            if (pass.DryRun) continue;
            var list = m_UserData!.STORY.CRITICAL;
            // A critical result is kept as first recorded.
            if (list.Exists(e => e.INDEX == index)) continue;
            // True is stored as QTY 1 and false as 0. If index 12 was recorded as 1, a later false
            // for 12 leaves it at 1.
            list.Add(new IndexQtyData { INDEX = index, QTY = success ? 1 : 0 });
        }
    }

    /// <summary>
    /// Gifts are keyed twice, by character and then by item code; the inner values are ignored. The
    /// merge only adds: for character 3 already holding 101, {"3": {"101": 1, "102": 1}} adds just
    /// 102. Only a null for the whole GIFT key empties the list.
    /// </summary>
    void MergeGift(bool hasKey, JsonNode? node, MergePass pass)
    {
        if (EmptiedOrAbsent(hasKey, node, s => s.GIFT, pass)) return;
        foreach (var (key, value) in Keyed(node!, "STORY.GIFT"))
        {
            var where = "STORY.GIFT." + key;
            if (!JsonRecord.TryKey(key, out int character)) { pass.Skipped("STORY.GIFT", key); continue; }
            // Null for one character skips that character and keeps the gifts already recorded.
            if (value is null) continue;
            var items = Keyed(value, where);
            foreach (var (itemKey, _) in items)
            {
                if (!JsonRecord.TryKey(itemKey, out int itemCode)) { pass.Skipped(where, itemKey); continue; }
                if (pass.DryRun) continue;
                var list = m_UserData!.STORY.GIFT;
                // Looked up inside the item loop, so a character whose object has no numbered item
                // gets no entry.
                var entry = list.Find(e => e.CHAR_CODE == character);
                if (entry is null)
                {
                    entry = new GiftData { CHAR_CODE = character };
                    list.Add(entry);
                }
                if (!entry.ITEM.Contains(itemCode)) entry.ITEM.Add(itemCode);
            }
        }
    }

    /// <summary>
    /// Only the keys matter here, and their values are not read. Null and an absent key both leave
    /// the list alone, unlike the lists that go through EmptiedOrAbsent.
    /// </summary>
    void MergeIndexKeys(JsonNode? node, string where, Func<StoryData, List<IndexTimeData>> list, MergePass pass)
    {
        if (node is null) return;
        foreach (var (key, _) in Keyed(node, where))
        {
            if (!JsonRecord.TryKey(key, out int index)) { pass.Skipped(where, key); continue; }
            if (pass.DryRun) continue;
            var target = list(m_UserData!.STORY);
            // An index already present keeps its entry and its DT; a new one starts with DT 0.
            if (!target.Exists(e => e.INDEX == index)) target.Add(new IndexTimeData { INDEX = index, DT = 0 });
        }
    }

    void MergeShare(JsonNode? node, MergePass pass)
    {
        if (node is null) return;
        if (node is not JsonObject share) throw new JsonRecordException("SHARE", "expected an object, got " + JsonRecord.KindOf(node));
        // Both groups end up in the one SHARE list, where TYPE tells them apart.
        MergeShareGroup(UserShareData.kTYPE.Clothes, share["CLOTHES"], "SHARE.CLOTHES", pass);
        MergeShareGroup(UserShareData.kTYPE.Illust, share["ILLUST"], "SHARE.ILLUST", pass);
    }

    void MergeShareGroup(UserShareData.kTYPE type, JsonNode? node, string where, MergePass pass)
    {
        if (node is null) return;
        foreach (var (key, value) in Keyed(node, where))
        {
            var path = where + "." + key;
            if (!JsonRecord.TryKey(key, out int index)) { pass.Skipped(where, key); continue; }
            if (value is not JsonObject member) throw new JsonRecordException(path, "expected a share entry, got " + JsonRecord.KindOf(value));
            if (pass.DryRun) { JsonRecord.Check<UserShareData>(member, path); continue; }
            var list = m_UserData!.SHARE;
            // The index alone is not enough: clothes 4 and illust 4 are separate entries of the
            // same list.
            var entry = list.Find(e => e.TYPE == type && e.INDEX == index);
            if (entry is null)
            {
                entry = new UserShareData { TYPE = type, INDEX = index };
                list.Add(entry);
            }
            JsonRecord.Overwrite(entry, member, path);
            // Set again in case the member carried a TYPE of its own; otherwise the next merge of
            // this group could miss the entry and add a second one.
            entry.TYPE = type;
        }
    }

    void MergeMail(JsonNode? node, MergePass pass, bool notify)
    {
        if (node is null) return;
        var members = Keyed(node, "MAIL");
        var entries = pass.DryRun ? null : new Entries<long, MailData>(m_UserData!.MAIL, m => m.MAIL_ID, members.Count);
        foreach (var (key, value) in members)
        {
            var where = "MAIL." + key;
            // Every key of the mailbox is a mail id; anything else makes the answer unreadable.
            if (!JsonRecord.TryKey(key, out long mailId)) throw new JsonRecordException(where, "the key is not a mail id");
            if (value is not null && value is not JsonObject)
                throw new JsonRecordException(where, "expected a mail or null, got " + JsonRecord.KindOf(value));
            if (pass.DryRun) { JsonRecord.Check<MailData>(value, where); continue; }
            if (value is null)
            {
                // Null for a mail id is the order to delete that mail; an id missing from the
                // answer leaves its mail in place.
                entries!.RemoveAll(mailId);
                continue;
            }
            var mail = entries!.Find(mailId);
            if (mail is not null)
            {
                JsonRecord.Overwrite(mail, (JsonObject)value, where);
                continue;
            }
            mail = JsonRecord.Read<MailData>(value, where);
            // The key supplies the id when the member has none. This must come before Add, which
            // indexes the mail by MAIL_ID.
            if (!((JsonObject)value).ContainsKey("MAIL_ID")) mail.MAIL_ID = mailId;
            entries.Add(mail);
        }
        // Queued for any MAIL object, even an empty one or one that only deletes, so the receiver
        // has to look for new mail itself.
        if (notify) pass.Notifications.Add((LayerNotify.kLOBBY_NAV, UILobbyNavNotify.CheckNewMail));
    }
}
