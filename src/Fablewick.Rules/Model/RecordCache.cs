using System.Collections.Concurrent;

namespace Fablewick.Rules.Model;

/// <summary>
/// This process's copy of the records it wrote last, with their version: a call on such an account reads
/// only the version and, when nobody wrote since, judges the copy instead of reading and parsing the record
/// again. A copy is used by one call at a time (calls of one account are serialised in the process) and is
/// dropped whenever a call did not land. Bounded: past its size the oldest half goes.
/// A copy's bytes may live in an array of the shared pool: whoever takes a copy out (by <see cref="Drop"/> or by
/// replacing it with <see cref="Keep"/>) gets it back and may return the array once nothing reads it any more;
/// a copy let go by the bound is left to the collector.
/// </summary>
public sealed class RecordCache(int capacity = 20_000)
{
    public sealed record Entry(long Version, UserState User, ReadOnlyMemory<byte> Utf8, long Stamp)
    {
        /// <summary>The pooled array <see cref="Utf8"/> lies in (null: a plain array).</summary>
        public byte[]? Pooled { get; init; }
        /// <summary>The account as it was read for the call that wrote this copy (its session is checked again by every write).</summary>
        public Storage.AccountRecord? Account { get; init; }
        /// <summary>The newest mail to everyone when the copy was judged (a write on the copy checks that none came since).</summary>
        public long NewestMail { get; init; }
    }

    readonly ConcurrentDictionary<string, Entry> m_Entries = new(StringComparer.Ordinal);
    long m_Stamp;

    public Entry? Get(string uid) => m_Entries.TryGetValue(uid, out var e) ? e : null;

    /// <summary>Forgets the account's copy; the copy taken out (null: there was none).</summary>
    public Entry? Drop(string uid) => m_Entries.TryRemove(uid, out var e) ? e : null;

    /// <summary>Keeps a new copy of the account's record; the copy it replaces (null: there was none).</summary>
    public Entry? Keep(string uid, long version, UserState user, ReadOnlyMemory<byte> utf8, Storage.AccountRecord? account = null, long newestMail = 0, byte[]? pooled = null)
    {
        var entry = new Entry(version, user, utf8, Interlocked.Increment(ref m_Stamp)) { Account = account, NewestMail = newestMail, Pooled = pooled };
        // Calls of one account are serialised, so nobody else puts a copy of it between the two steps.
        m_Entries.TryRemove(uid, out var replaced);
        m_Entries[uid] = entry;
        if (m_Entries.Count > capacity) Trim();
        return replaced;
    }

    void Trim()
    {
        lock (m_Entries)
        {
            if (m_Entries.Count <= capacity) return;
            long cut = Interlocked.Read(ref m_Stamp) - capacity / 2;
            foreach (var (uid, e) in m_Entries)
                if (e.Stamp < cut) m_Entries.TryRemove(uid, out _);
        }
    }
}
