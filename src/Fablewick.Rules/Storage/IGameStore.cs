namespace Fablewick.Rules.Storage;

public sealed record AccountRecord(
    string Uid, long Created, bool IsAnonymous, string? Session, string? RestoredTo, string? RestoreHash);

public sealed record IdentityRecord(string Provider, string Subject, string Uid);

public sealed record GlobalMailRecord(long Id, long Created, string Json);

public sealed record NoticeRecord(long Id, string Language, string Json);

/// <summary>The reads of one game call (see <see cref="IGameStore.ReadCallAsync"/>); Data is null when the record is absent or was not re-read.</summary>
public sealed record CallRead(AccountRecord? Account, string? Data, long Version, long NewestGlobalMail);

/// <summary>
/// The operations every storage back-end offers. All reads and writes happen inside
/// <see cref="IGameStore.InTransaction{T}"/>: one transaction that either commits whole or leaves nothing behind.
/// </summary>
public interface IStoreTransaction
{
    AccountRecord? GetAccount(string uid);
    void InsertAccount(AccountRecord account);
    void UpdateAccount(AccountRecord account);
    void DeleteAccount(string uid);
    AccountRecord? FindByRestoreHash(string hash);

    IdentityRecord? FindIdentity(string provider, string subject);
    IReadOnlyList<IdentityRecord> GetIdentities(string uid);
    void InsertIdentity(IdentityRecord identity);
    void MoveIdentities(string fromUid, string toUid);

    string? GetUserData(string uid);
    /// <summary>The record with its version (0 when there is none); the version grows with every write.</summary>
    (string? data, long version) GetUserDataVersioned(string uid);
    /// <summary>Writes the record only if its version is still <paramref name="expectedVersion"/> (0: only if there is none yet).</summary>
    bool PutUserDataIf(string uid, string json, long updated, long expectedVersion);
    void PutUserData(string uid, string json, long updated);
    /// <summary>The version of the record alone (0 when there is none): enough to tell whether a copy read earlier is still current.</summary>
    long GetUserDataVersion(string uid);
    /// <summary><see cref="PutUserDataIf"/> with the record as UTF-8 JSON (kept as text all the same).</summary>
    bool PutUserDataUtf8If(string uid, byte[] utf8Json, long updated, long expectedVersion);
    void DeleteUserData(string uid);

    IReadOnlyList<GlobalMailRecord> GetGlobalMailsAfter(long id);
    /// <summary>The id of the newest mail to everyone (0 when there is none).</summary>
    long GetNewestGlobalMail();
    long InsertGlobalMail(long created, string json);

    IReadOnlyList<NoticeRecord> GetNotices();
    long InsertNotice(string language, string json);
    void DeleteNotice(long id);

    string? GetSetting(string key);
    void PutSetting(string key, string value);
    /// <summary>Keeps the setting only if its key is new; false when it existed (also when another process kept it first).</summary>
    bool InsertSettingOnce(string key, string value);
    /// <summary>Adds <paramref name="amount"/> to a counter (0 when new) unless the sum would pass <paramref name="limit"/>: the new sum, or null.</summary>
    long? AddToCounter(string key, long amount, long limit);
    /// <summary>Removes the settings whose key matches the LIKE <paramref name="pattern"/> and whose value, a number, is below <paramref name="below"/>.</summary>
    int DeleteSettingsBelow(string pattern, long below);
    /// <summary>The settings whose key matches the LIKE <paramref name="pattern"/>, by key.</summary>
    IReadOnlyList<(string Key, string Value)> GetSettingsLike(string pattern);

    IReadOnlyList<string> ListAccountIds(int limit, string? after);
    long CountAccounts();
}

/// <summary>A storage back-end: the embedded SQLite store by default; a shared database for larger deployments.</summary>
public interface IGameStore : IDisposable
{
    /// <summary>"sqlite" or "postgres": for logs and metrics.</summary>
    string Kind { get; }

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction. An exception rolls everything back;
    /// <paramref name="commit"/> returning false rolls back as well (a refused call).
    /// </summary>
    T InTransaction<T>(Func<IStoreTransaction, T> work, Func<T, bool>? commit = null);

    /// <summary>Runs <paramref name="work"/> in a read-only transaction (it must not write); reads may run side by side.</summary>
    T Read<T>(Func<IStoreTransaction, T> work);

    /// <summary>
    /// The same as <see cref="InTransaction{T}"/>, waiting for the store without holding a thread. A store may
    /// run the work of several callers in one commit (each in its own savepoint, so one caller's failure or
    /// refusal leaves the others' work standing); <paramref name="work"/> must therefore not wait on other calls.
    /// </summary>
    Task<T> InTransactionAsync<T>(Func<IStoreTransaction, T> work, Func<T, bool>? commit = null);

    /// <summary>The same as <see cref="Read{T}"/>, waiting for a connection without holding a thread.</summary>
    Task<T> ReadAsync<T>(Func<IStoreTransaction, T> work);

    /// <summary>
    /// What a game call reads before it is judged, in as few round trips as the store can: the account, the
    /// record with its version (the record text is left out when the version is still
    /// <paramref name="knownVersion"/>, a copy the caller holds), and the id of the newest mail to everyone.
    /// </summary>
    Task<CallRead> ReadCallAsync(string uid, long knownVersion);

    /// <summary>
    /// A game call's write, in one statement: the record lands only if it is still at <paramref name="expectedVersion"/>,
    /// the account's current sign-in session is still <paramref name="session"/>, and no mail to everyone is newer
    /// than <paramref name="newestMailSeen"/> (long.MaxValue: not checked). False when any of them changed.
    /// </summary>
    Task<bool> WriteCallAsync(string uid, string session, ReadOnlyMemory<byte> utf8Json, long updated, long expectedVersion, long newestMailSeen = long.MaxValue);

    /// <summary>Statements sent to the database (round trips) so far, for the figures; 0 where there is no network between.</summary>
    long RoundTrips => 0;

    /// <summary>Bytes the store occupies on disk (for capacity figures).</summary>
    long SizeOnDisk();
}

/// <summary>The store stayed too busy for a call to land within its retries; nothing of the call was kept.</summary>
public sealed class StoreBusyException(string message, Exception? inner = null) : Exception(message, inner);
