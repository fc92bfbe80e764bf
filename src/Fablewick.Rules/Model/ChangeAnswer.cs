/*
 * Walks the stored record after a call with a forward JSON reader, looks each member up in the
 * record before it, and streams the differences to a writer kept per thread. Build drives the
 * walk: most members are compared as raw bytes and copied, while items, mails, shares and story
 * collections go to writers that index both lists through Elements and match them by key.
 * Purchases, granted items and the call's extra members follow once the walk is done. The
 * UserState passed in must hold the same data as the after bytes, because some story elements and
 * the granted items are read from the object instead of the JSON.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Rules.Functions;
using Fablewick.Tables;

namespace Fablewick.Rules.Model;

/// <summary>
/// Builds a call's answer from what the call changed, without building whole record trees: the stored
/// record before the call and the one written after it (both UTF-8 JSON of <see cref="UserState"/>) are
/// compared member by member, and element by element inside the keyed collections; only what differs is
/// written, in the client's form (the same form <see cref="WireForm"/> gives). Elements whose stored form is
/// the client's form (items, mails, shares, small records) are copied as they are.
/// </summary>
public static class ChangeAnswer
{
    /// <summary>
    /// Kept per thread so that calls reuse the memory without locking. Build runs synchronously
    /// from reset to copy, so one thread never has two answers under way in this buffer.
    /// </summary>
    [ThreadStatic] static ArrayBufferWriter<byte>? t_Buffer;
    [ThreadStatic] static Utf8JsonWriter? t_Writer;

    /// <summary>Byte range of one member's value (or one array element) inside a JSON text.</summary>
    readonly record struct Range(int Start, int Length)
    {
        /// <summary>
        /// Start counts from the beginning of the span that was scanned, so a range must be applied
        /// to that same span; a range found inside a nested value is meaningless against the whole
        /// record.
        /// </summary>
        public ReadOnlySpan<byte> Of(ReadOnlySpan<byte> json) => json.Slice(Start, Length);
    }

    /// <summary>
    /// Key is long.MinValue when the element has no readable number under the key member, so such
    /// elements compare as equal keys.
    /// </summary>
    readonly record struct Keyed(long Key, Range Range);

    /// <summary>
    /// The answer of an accepted call. With <paramref name="before"/> null the whole record is written
    /// (the first record, the get-all call), empty collections as empty objects.
    /// </summary>
    public static byte[] Build(ReadOnlyMemory<byte>? before, ReadOnlySpan<byte> after, UserState user, CallContext c)
    {
        // With no earlier record the old side is an empty span, every lookup in it gives null, and
        // so each member counts as changed.
        bool full = before == null;
        var buffer = t_Buffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        // Validation is off, so the writer does not complain about unbalanced objects; each start
        // written below has to be paired with its end by the code itself.
        var w = t_Writer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true });
        // The reused writer still carries its depth and any unflushed bytes, for instance after a
        // call that threw midway. Reset clears these before the new object starts.
        w.Reset(buffer);
        w.WriteStartObject();
        bool storyWritten = false;
        var b = full ? ReadOnlySpan<byte>.Empty : before!.Value.Span;
        var a = after;
        var afterReader = new Utf8JsonReader(a);
        afterReader.Read();
        while (afterReader.Read() && afterReader.TokenType == JsonTokenType.PropertyName)
        {
            // Taken before the reader moves on to the value. The span points into the record's
            // bytes, not into the reader, so it stays valid after the next Read.
            var name = afterReader.ValueSpan;
            afterReader.Read();
            var value = ValueRange(ref afterReader);
            // The server's own part is not copied to the client; only its purchase rows reach the
            // answer, through WritePurchases.
            if (name.SequenceEqual("Server"u8)) continue;
            // A member that the call supplies itself is written from c.Extra near the end, so
            // skipping the stored one keeps the name from appearing twice.
            if (c.HasExtra && c.Extra.ContainsKey(Encoding.UTF8.GetString(name))) continue;
            var old = Member(b, name);
            // Equality is by bytes: 1 against 1.0, or the same members in another order, would
            // count as a change. Both records therefore need to be serialized in the same way.
            bool same = !full && old is Range o && o.Of(b).SequenceEqual(value.Of(a));
            if (name.SequenceEqual("STORY"u8))
            {
                // An unchanged STORY must still be opened when the call has a reward to report,
                // since SELECT_REWARD is sent inside it.
                if (same && c.SelectReward == null) continue;
                w.WritePropertyName(name);
                WriteStory(w, same || full ? default : old!.Value.Of(b), value.Of(a), user.STORY, c.SelectReward, same, full);
                storyWritten = true;
                continue;
            }
            if (same) continue;
            var oldSpan = old is Range r ? r.Of(b) : ReadOnlySpan<byte>.Empty;
            // An item that is gone from the list is simply not mentioned, whereas a mail that is
            // gone is sent as null: removing mail 7 gives "7":null.
            if (name.SequenceEqual("ITEM"u8) || name.SequenceEqual("USED_ITEM"u8))
                WriteKeyedRaw(w, name, oldSpan, value.Of(a), "ITEM_CODE"u8, nullForRemoved: false, full);
            else if (name.SequenceEqual("MAIL"u8))
                WriteKeyedRaw(w, name, oldSpan, value.Of(a), "MAIL_ID"u8, nullForRemoved: true, full);
            else if (name.SequenceEqual("SHARE"u8))
                WriteShare(w, oldSpan, value.Of(a), full);
            else
            {
                w.WritePropertyName(name);
                w.WriteRawValue(value.Of(a), skipInputValidation: true);
            }
        }
        // PURCHASE is no top-level member of the stored record, so the loop above cannot meet it
        // and it is derived here from both records.
        WritePurchases(w, b, a, full);
        // Covers a record whose STORY never reached WriteStory in the loop, so that the reward is
        // still sent, in a STORY object of its own.
        if (!storyWritten && c.SelectReward != null)
        {
            w.WritePropertyName("STORY"u8);
            w.WriteStartObject();
            w.WritePropertyName("SELECT_REWARD"u8);
            c.SelectReward.WriteTo(w);
            w.WriteEndObject();
        }
        if (c.Obtained.Count > 0)
        {
            w.WritePropertyName("OBTAIN_ITEM"u8);
            w.WriteStartObject();
            foreach (var code in c.Obtained)
            {
                // QTY is the quantity the record now holds, not the amount granted: with 3 held
                // and 2 granted, 5 is sent. A granted code without an entry in user.ITEM throws,
                // and no answer is returned.
                ItemQtyData? entry = null;
                foreach (var i in user.ITEM) if (i.ITEM_CODE == code) { entry = i; break; }
                if (entry == null) throw new InvalidOperationException($"item {code} was granted but is not in the record");
                WriteKey(w, code);
                w.WriteStartObject();
                w.WriteNumber("ITEM_CODE"u8, entry.ITEM_CODE);
                w.WriteNumber("QTY"u8, entry.QTY);
                w.WriteNumber("DT"u8, entry.DT);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        if (c.HasExtra)
        foreach (var (k, v) in c.Extra)
        {
            w.WritePropertyName(k);
            if (v == null) w.WriteNullValue();
            else v.WriteTo(w);
        }
        w.WriteEndObject();
        // The writer holds back bytes until it is flushed, so WrittenSpan would be incomplete
        // without this. The result is copied because the next call on this thread overwrites the
        // buffer.
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    // The shop rows bought live in the server's part of the record; the client sees them as PURCHASE.
    static void WritePurchases(Utf8JsonWriter w, ReadOnlySpan<byte> before, ReadOnlySpan<byte> after, bool full)
    {
        // Rows are compared by their four parsed numbers, not by bytes, so a member left out and
        // one stored as 0 count as equal.
        var nowList = PurchasesOf(after);
        var oldList = full ? ReadOnlySpan<byte>.Empty : PurchasesOf(before);
        var news = Elements(nowList, "INDEX"u8, out int newCount);
        var olds = Elements(oldList, "INDEX"u8, out int oldCount);
        try
        {
            bool open = false;
            for (int i = 0; i < newCount; i++)
            {
                var p = Purchase.Of(news[i].Range.Of(nowList));
                if (!full)
                {
                    bool seen = false;
                    // A row is skipped only if an identical one existed before. When COUNT goes
                    // from 1 to 2 under the same INDEX no old row equals it, and the whole row is
                    // sent again.
                    for (int j = 0; j < oldCount && !seen; j++) seen = Purchase.Of(olds[j].Range.Of(oldList)) == p;
                    if (seen) continue;
                }
                if (!open) { w.WritePropertyName("PURCHASE"u8); w.WriteStartObject(); open = true; }
                WriteKey(w, p.Index);
                w.WriteStartObject();
                w.WriteNumber("INDEX"u8, p.Index);
                w.WriteNumber("COUNT"u8, p.Count);
                w.WriteNumber("DAY_COUNT"u8, p.DayCount);
                w.WriteNumber("LAST_DT"u8, p.LastDt);
                w.WriteEndObject();
            }
            // A full answer without purchases still carries an empty PURCHASE object; otherwise
            // the member is left out when no row is new.
            if (full && !open) { w.WritePropertyName("PURCHASE"u8); w.WriteStartObject(); open = true; }
            if (open) w.WriteEndObject();
        }
        finally
        {
            ArrayPool<Keyed>.Shared.Return(olds);
            ArrayPool<Keyed>.Shared.Return(news);
        }
    }

    /// <summary>One stored purchase row, read straight from its JSON (a member missing reads as 0).</summary>
    readonly record struct Purchase(long Index, long Count, long DayCount, long LastDt)
    {
        public static Purchase Of(ReadOnlySpan<byte> element)
            => new(Or0(NumberOf(element, "INDEX"u8)), Or0(NumberOf(element, "COUNT"u8)), Or0(NumberOf(element, "DAY_COUNT"u8)), Or0(NumberOf(element, "LAST_DT"u8)));

        /// <summary>
        /// NumberOf signals a missing number with long.MinValue, which must not leak into the
        /// answer.
        /// </summary>
        static long Or0(long n) => n == long.MinValue ? 0 : n;
    }

    /// <summary>The stored list of purchase rows (Server.Purchases), empty when there is none.</summary>
    static ReadOnlySpan<byte> PurchasesOf(ReadOnlySpan<byte> json)
    {
        if (json.IsEmpty || Member(json, "Server"u8) is not Range server) return ReadOnlySpan<byte>.Empty;
        var serverJson = server.Of(json);
        // This range is relative to serverJson, so it is sliced from that span and not from the
        // whole record.
        if (Member(serverJson, "Purchases"u8) is not Range list) return ReadOnlySpan<byte>.Empty;
        return list.Of(serverJson);
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, so the next
    /// Read gives the following member or element. In {"A":12} the number starts at 5 and 7 bytes
    /// are consumed, giving Range(5, 2). The reader is passed by ref because the caller has to see
    /// the skip over a nested value.
    /// </summary>
    static Range ValueRange(ref Utf8JsonReader r)
    {
        int start = (int)r.TokenStartIndex;
        if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) r.Skip();
        return new Range(start, (int)r.BytesConsumed - start);
    }

    /// <summary>The value of a top-level member of the object <paramref name="json"/>.</summary>
    static Range? Member(ReadOnlySpan<byte> json, ReadOnlySpan<byte> name)
    {
        if (json.IsEmpty) return null;
        var r = new Utf8JsonReader(json);
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            // The name has to be compared before the next Read replaces it with the value.
            // ValueRange then steps over nested values, so names deeper down are never matched.
            bool match = r.ValueTextEquals(name);
            r.Read();
            var range = ValueRange(ref r);
            if (match) return range;
        }
        return null;
    }

    /// <summary>
    /// Gives long.MinValue when the member is missing or does not start as an integer, such as a
    /// quoted string. The count of parsed bytes is ignored, so 12.5 would read as 12.
    /// </summary>
    static long NumberOf(ReadOnlySpan<byte> element, ReadOnlySpan<byte> name)
    {
        var m = Member(element, name);
        if (m is not Range r) return long.MinValue;
        return Utf8Parser.TryParse(r.Of(element), out long n, out _) ? n : long.MinValue;
    }

    /// <summary>The elements of a JSON array with the number member <paramref name="key"/> of each.</summary>
    static Keyed[] Elements(ReadOnlySpan<byte> array, ReadOnlySpan<byte> key, out int count)
    {
        // The array comes from the shared pool, even for empty input, and the caller must return
        // it. It may be longer than asked for and hold leftovers of earlier use, so only the first
        // count entries are valid.
        count = 0;
        var list = ArrayPool<Keyed>.Shared.Rent(16);
        if (array.IsEmpty) return list;
        var r = new Utf8JsonReader(array);
        if (!r.Read() || r.TokenType != JsonTokenType.StartArray) return list;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            var range = ValueRange(ref r);
            if (count == list.Length)
            {
                // Doubles the space when the list is full and copies the entries before the old
                // array goes back to the pool, after which it must not be touched. Order is kept,
                // which the rule that the last duplicate wins depends on.
                var bigger = ArrayPool<Keyed>.Shared.Rent(list.Length * 2);
                list.AsSpan(0, count).CopyTo(bigger);
                ArrayPool<Keyed>.Shared.Return(list);
                list = bigger;
            }
            list[count++] = new Keyed(NumberOf(range.Of(array), key), range);
        }
        return list;
    }

    /// <summary>
    /// Gives the index of the match or -1. Callers also use it to detect duplicates: for keys 5, 7,
    /// 5 the result for 5 is 2, so the element at 0 is known to be shadowed. It is a linear scan
    /// run for each element, so the cost grows with the product of the list lengths.
    /// </summary>
    static int Find(Keyed[] list, int count, long key)
    {
        // The last element with the key wins, as in the full form's map.
        for (int i = count - 1; i >= 0; i--) if (list[i].Key == key) return i;
        return -1;
    }

    static void WriteKey(Utf8JsonWriter w, long key)
    {
        // The longest long, long.MinValue, takes 20 characters, so 24 bytes always suffice and the
        // result of TryFormat needs no check.
        Span<byte> digits = stackalloc byte[24];
        Utf8Formatter.TryFormat(key, digits, out int n);
        w.WritePropertyName(digits[..n]);
    }

    /// <summary>A keyed collection whose stored elements are already in the client's form: changed and new elements, null for removed ones.</summary>
    static void WriteKeyedRaw(Utf8JsonWriter w, ReadOnlySpan<byte> name, ReadOnlySpan<byte> before, ReadOnlySpan<byte> after, ReadOnlySpan<byte> key, bool nullForRemoved, bool full)
    {
        var olds = Elements(before, key, out int oldCount);
        var news = Elements(after, key, out int newCount);
        try
        {
            // The object is opened at the first element to write, so a list that differs only in
            // order, or only by removals that are not reported, adds nothing to the answer.
            bool open = false;
            if (full) { w.WritePropertyName(name); w.WriteStartObject(); open = true; }
            // The writer and the name are handed in as parameters because a local function cannot
            // capture a span; only the open flag is shared with the method.
            void Open(Utf8JsonWriter w, ReadOnlySpan<byte> name)
            {
                if (open) return;
                w.WritePropertyName(name);
                w.WriteStartObject();
                open = true;
            }
            for (int i = 0; i < newCount; i++)
            {
                var e = news[i];
                if (Find(news, newCount, e.Key) != i) continue;     // an earlier duplicate, shadowed
                int j = Find(olds, oldCount, e.Key);
                if (j >= 0 && olds[j].Range.Of(before).SequenceEqual(e.Range.Of(after))) continue;
                Open(w, name);
                WriteKey(w, e.Key);
                w.WriteRawValue(e.Range.Of(after), skipInputValidation: true);
            }
            if (nullForRemoved)
                for (int j = 0; j < oldCount; j++)
                {
                    // Only the last of several old duplicates passes, so a key is named once: old
                    // keys 1, 2, 2 and new key 1 give a single "2":null.
                    if (Find(olds, oldCount, olds[j].Key) != j || Find(news, newCount, olds[j].Key) >= 0) continue;
                    Open(w, name);
                    WriteKey(w, olds[j].Key);
                    w.WriteNullValue();
                }
            if (open) w.WriteEndObject();
        }
        finally
        {
            ArrayPool<Keyed>.Shared.Return(olds);
            ArrayPool<Keyed>.Shared.Return(news);
        }
    }

    /// <summary>SHARE: the stored list split by TYPE into CLOTHES (0) and ILLUST (others), keyed by INDEX.</summary>
    static void WriteShare(Utf8JsonWriter w, ReadOnlySpan<byte> before, ReadOnlySpan<byte> after, bool full)
    {
        var olds = Elements(before, "INDEX"u8, out int oldCount);
        var news = Elements(after, "INDEX"u8, out int newCount);
        try
        {
            bool open = false;
            if (full) { w.WritePropertyName("SHARE"u8); w.WriteStartObject(); open = true; }
            // Each group is a nested object that must be written in one piece, so the list is
            // walked once per group instead of switching between them.
            foreach (bool clothes in new[] { true, false })
            {
                bool group = false;
                if (full) { w.WritePropertyName(clothes ? "CLOTHES"u8 : "ILLUST"u8); w.WriteStartObject(); group = true; }
                for (int i = 0; i < newCount; i++)
                {
                    var e = news[i];
                    // An element without a TYPE reads as long.MinValue, which is not 0, and so
                    // falls under ILLUST.
                    if ((NumberOf(e.Range.Of(after), "TYPE"u8) == 0) != clothes) continue;
                    int last = LastOfGroup(news, newCount, after, e.Key, clothes);
                    if (last != i) continue;
                    int j = LastOfGroup(olds, oldCount, before, e.Key, clothes);
                    // The old element is looked up within the same group. If TYPE of INDEX 4
                    // changes from 0 to 1, no old ILLUST entry matches and it is sent there as
                    // new; its leaving CLOTHES is not reported.
                    if (j >= 0 && olds[j].Range.Of(before).SequenceEqual(e.Range.Of(after))) continue;
                    if (!open) { w.WritePropertyName("SHARE"u8); w.WriteStartObject(); open = true; }
                    if (!group) { w.WritePropertyName(clothes ? "CLOTHES"u8 : "ILLUST"u8); w.WriteStartObject(); group = true; }
                    WriteKey(w, e.Key);
                    w.WriteRawValue(e.Range.Of(after), skipInputValidation: true);
                }
                if (group) w.WriteEndObject();
            }
            if (open) w.WriteEndObject();
        }
        finally
        {
            ArrayPool<Keyed>.Shared.Return(olds);
            ArrayPool<Keyed>.Shared.Return(news);
        }
    }

    /// <summary>
    /// Works like Find, but the group is part of the identity: INDEX 4 with TYPE 0 and INDEX 4 with
    /// TYPE 1 are separate entries and neither shadows the other.
    /// </summary>
    static int LastOfGroup(Keyed[] list, int count, ReadOnlySpan<byte> json, long key, bool clothes)
    {
        for (int i = count - 1; i >= 0; i--)
            if (list[i].Key == key && (NumberOf(list[i].Range.Of(json), "TYPE"u8) == 0) == clothes) return i;
        return -1;
    }

    /// <summary>STORY: plain members whole; the keyed collections element by element, each in the client's form.</summary>
    static void WriteStory(Utf8JsonWriter w, ReadOnlySpan<byte> before, ReadOnlySpan<byte> after, StoryState story, JsonArray? selectReward, bool unchanged, bool full)
    {
        // The caller has already written the STORY name, so an object must follow in every case.
        // When nothing stored changed, it holds SELECT_REWARD alone.
        w.WriteStartObject();
        if (!unchanged)
        {
            var r = new Utf8JsonReader(after);
            r.Read();
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var name = r.ValueSpan;
                r.Read();
                var value = ValueRange(ref r);
                var old = full ? null : Member(before, name);
                var oldSpan = old is Range o ? o.Of(before) : ReadOnlySpan<byte>.Empty;
                // A member with no old value is written even if it is empty; one with identical
                // bytes is skipped before any of its elements are indexed.
                if (old != null && oldSpan.SequenceEqual(value.Of(after))) continue;
                if (name.SequenceEqual("CLEAR"u8)) WriteStoryKeyed(w, name, oldSpan, value.Of(after), "INDEX"u8, story, StoryKind.Clear, full);
                else if (name.SequenceEqual("CRITICAL"u8)) WriteStoryKeyed(w, name, oldSpan, value.Of(after), "INDEX"u8, story, StoryKind.Critical, full);
                else if (name.SequenceEqual("PURCHASE_SELECT"u8)) WriteStoryKeyed(w, name, oldSpan, value.Of(after), "INDEX"u8, story, StoryKind.PurchaseSelect, full);
                else if (name.SequenceEqual("PURCHASE_STORY"u8)) WriteStoryKeyed(w, name, oldSpan, value.Of(after), "INDEX"u8, story, StoryKind.PurchaseStory, full);
                else if (name.SequenceEqual("FAVOR"u8)) WriteStoryKeyed(w, name, oldSpan, value.Of(after), "INDEX"u8, story, StoryKind.Favor, full);
                else if (name.SequenceEqual("GIFT"u8)) WriteStoryKeyed(w, name, oldSpan, value.Of(after), "CHAR_CODE"u8, story, StoryKind.Gift, full);
                else
                {
                    w.WritePropertyName(name);
                    w.WriteRawValue(value.Of(after), skipInputValidation: true);
                }
            }
        }
        // The reward comes from the call and not from the stored record, so it takes no part in
        // the comparison.
        if (selectReward != null)
        {
            w.WritePropertyName("SELECT_REWARD"u8);
            selectReward.WriteTo(w);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Selects the form in which WriteStoryElement writes an element; for Critical it also loosens
    /// the comparison in WriteStoryKeyed.
    /// </summary>
    enum StoryKind { Clear, Critical, PurchaseSelect, PurchaseStory, Favor, Gift }

    /// <summary>
    /// A keyed story collection: changed and new elements in the client's form. Removed elements are not
    /// named, except that a collection emptied whole is sent as null (the client clears it).
    /// </summary>
    static void WriteStoryKeyed(Utf8JsonWriter w, ReadOnlySpan<byte> name, ReadOnlySpan<byte> before, ReadOnlySpan<byte> after, ReadOnlySpan<byte> key, StoryState story, StoryKind kind, bool full)
    {
        var olds = Elements(before, key, out int oldCount);
        var news = Elements(after, key, out int newCount);
        try
        {
            // Going from three elements to none sends null, but going from three to two says
            // nothing of the one removed. A full answer goes on instead and writes an empty
            // object. The early return still passes through finally, so the arrays go back to the
            // pool.
            if (newCount == 0 && !full)
            {
                if (oldCount > 0) { w.WritePropertyName(name); w.WriteNullValue(); }
                return;
            }
            bool open = false;
            if (full) { w.WritePropertyName(name); w.WriteStartObject(); open = true; }
            for (int i = 0; i < newCount; i++)
            {
                var e = news[i];
                if (Find(news, newCount, e.Key) != i) continue;
                int j = Find(olds, oldCount, e.Key);
                // For a critical entry, QTY going from 1 to 3 changes the bytes but not the flag
                // and sends nothing, while 3 to 0 sends false. Elements with no old counterpart
                // are always written.
                if (j >= 0)
                {
                    var was = olds[j].Range.Of(before);
                    var now = e.Range.Of(after);
                    if (was.SequenceEqual(now)) continue;
                    // A critical entry is sent as a flag: only a change of the flag is a change.
                    if (kind == StoryKind.Critical && (NumberOf(was, "QTY"u8) != 0) == (NumberOf(now, "QTY"u8) != 0)) continue;
                }
                if (!open) { w.WritePropertyName(name); w.WriteStartObject(); open = true; }
                WriteKey(w, e.Key);
                WriteStoryElement(w, story, kind, e.Key, e.Range.Of(after));
            }
            if (open) w.WriteEndObject();
        }
        finally
        {
            ArrayPool<Keyed>.Shared.Return(olds);
            ArrayPool<Keyed>.Shared.Return(news);
        }
    }

    /// <summary>
    /// Clear and Gift need their inner lists, so they are read from the story object; the other
    /// kinds are taken from the stored bytes. Last picks the same duplicate as Find and throws if
    /// the object has no element with that key.
    /// </summary>
    static void WriteStoryElement(Utf8JsonWriter w, StoryState story, StoryKind kind, long key, ReadOnlySpan<byte> stored)
    {
        switch (kind)
        {
            case StoryKind.Clear:
            {
                var c = story.CLEAR.Last(x => x.INDEX == key);
                w.WriteStartObject();
                w.WriteNumber("INDEX"u8, c.INDEX);
                w.WriteNumber("ROUND"u8, c.ROUND);
                w.WriteNumber("DT"u8, c.DT);
                w.WritePropertyName("SELECT"u8);
                w.WriteStartObject();
                // The entry's DT is formatted once and repeated as a string under each selection,
                // although DT itself is written as a number just above.
                Span<byte> dt = stackalloc byte[24];
                Utf8Formatter.TryFormat(c.DT, dt, out int n);
                for (int i = 0; i < c.SELECT.Count; i++)
                {
                    // Keeps only the last of equal selections so that no name is repeated: SELECT
                    // 3, 4, 3 with DT 1700 becomes {"4":"1700","3":"1700"}.
                    if (c.SELECT.LastIndexOf(c.SELECT[i]) != i) continue;
                    WriteKey(w, c.SELECT[i]);
                    w.WriteStringValue(dt[..n]);
                }
                w.WriteEndObject();
                w.WriteEndObject();
                break;
            }
            case StoryKind.Critical:
                w.WriteBooleanValue(NumberOf(stored, "QTY"u8) != 0);
                break;
            case StoryKind.PurchaseSelect:
            case StoryKind.PurchaseStory:
                // The whole element shrinks to its DT, so a purchase is sent as a key and a
                // number.
                w.WriteNumberValue(NumberOf(stored, "DT"u8));
                break;
            case StoryKind.Favor:
                w.WriteRawValue(stored, skipInputValidation: true);
                break;
            case StoryKind.Gift:
            {
                var g = story.GIFT.Last(x => x.CHAR_CODE == key);
                w.WriteStartObject();
                for (int i = 0; i < g.ITEM.Count; i++)
                {
                    // Repeated items collapse into one, and the value is 1 however often the item
                    // occurs: 10, 10, 12 becomes {"10":1,"12":1}.
                    if (g.ITEM.LastIndexOf(g.ITEM[i]) != i) continue;
                    WriteKey(w, g.ITEM[i]);
                    w.WriteNumberValue(1);
                }
                w.WriteEndObject();
                break;
            }
        }
    }
}
