using Fablewick.Rules.Storage;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Npgsql;

namespace Fablewick.Server.Storage;

/// <summary>
/// The shared store for deployments with several server processes: one PostgreSQL database, reached through
/// a connection pool. The schema is created and migrated on open (the table schema_version holds its
/// version; an advisory lock keeps two processes starting together from migrating at once).
/// Player records are kept as text: the server reads and writes them whole.
/// A write transaction locks the rows it reads (SELECT … FOR UPDATE), so a read-modify-write of one account
/// is serialised across every process; the game calls' versioned writes need no lock beyond their own row.
/// A transaction that meets a serialisation failure or a deadlock is run again, up to a few times.
/// </summary>
public sealed class PostgresGameStore : IGameStore
{
    /// <summary>
    /// Migrate runs its step only when the stored version is lower, so a higher number here needs
    /// its own `version &lt; n` step for databases that already hold 1.
    /// </summary>
    const int kSCHEMA_VERSION = 1;
    /// <summary>
    /// Counts the first try too: attempts 1 to 7 may be followed by a wait and another try, and a
    /// retryable failure of attempt 8 becomes a StoreBusyException.
    /// </summary>
    const int kATTEMPTS = 8;
    // Any fixed number: the migration's advisory lock.
    const long kMIGRATION_LOCK = 0x46_61_62_6C_65_77_69_63;

    /// <summary>
    /// Owns the connection pool. Borrowed connections go back to it when their using scope ends.
    /// </summary>
    readonly NpgsqlDataSource m_Source;

    /// <summary>Transactions run again after a serialisation failure or a deadlock.</summary>
    public static long Retries;
    /// <summary>
    /// Raised on the thread that is about to retry, before its wait. It is static like Retries, so
    /// handlers hear of the retries of all stores in the process, and a handler that throws ends
    /// the call being retried.
    /// </summary>
    public static event Action? Retried;

    public string Kind => "postgres";

    public PostgresGameStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Statements used more than twice are prepared once per pooled connection.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 32;
        if (builder.MaxPoolSize == 100) builder.MaxPoolSize = 64;
        // A call waits this long for a pooled connection before it is answered busy (the default 15 s is
        // longer than any player waits).
        if (builder.Timeout == 15) builder.Timeout = 3;
        builder.ApplicationName ??= "fablewick-server";
        // The server sets no session state, so a connection going back to the pool needs no reset statements
        // (they would cost the database work on every call).
        builder.NoResetOnClose = true;
        m_Source = NpgsqlDataSource.Create(builder.ConnectionString);
        Migrate();
    }

    /// <summary>
    /// Runs whole in one transaction: a failing step rolls back the tables and the version row
    /// together, as CREATE TABLE is transactional in PostgreSQL.
    /// </summary>
    void Migrate()
    {
        using var c = m_Source.OpenConnection();
        using var tx = c.BeginTransaction();
        // Comes before the version is read. A second process waits here until the first commits,
        // then reads version 1 and skips the step. The lock ends with the transaction, so nothing
        // has to release it.
        Exec(c, tx, $"SELECT pg_advisory_xact_lock({kMIGRATION_LOCK})");
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)");
        long version;
        // An empty table, as on the very first start, gives 0 and so leads into the first step.
        using (var cmd = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", c, tx))
            version = Convert.ToInt64(cmd.ExecuteScalar());
        if (version > kSCHEMA_VERSION)
            throw new InvalidOperationException($"database schema {version} is newer than this server ({kSCHEMA_VERSION})");
        if (version < 1)
        {
            // No foreign keys are declared, so DeleteAccount has to clear the dependent rows
            // itself. The "C" collation orders uids by their bytes whatever the database's locale,
            // which gives ListAccountIds one fixed order. users.version starts at 1, which leaves
            // 0 free to mean that no row exists.
            Exec(c, tx, """
                CREATE TABLE accounts (
                    uid text COLLATE "C" PRIMARY KEY,
                    created bigint NOT NULL,
                    is_anonymous boolean NOT NULL,
                    session text,
                    restored_to text,
                    restore_hash text UNIQUE);
                CREATE TABLE identities (
                    provider text NOT NULL,
                    subject text NOT NULL,
                    uid text COLLATE "C" NOT NULL,
                    seq bigserial,
                    PRIMARY KEY (provider, subject));
                CREATE INDEX identities_uid ON identities(uid);
                CREATE TABLE users (
                    uid text COLLATE "C" PRIMARY KEY,
                    data text NOT NULL,
                    updated bigint NOT NULL,
                    version bigint NOT NULL DEFAULT 1);
                CREATE TABLE global_mails (
                    id bigserial PRIMARY KEY,
                    created bigint NOT NULL,
                    data text NOT NULL);
                CREATE TABLE notices (
                    id bigserial PRIMARY KEY,
                    language text NOT NULL,
                    data text NOT NULL);
                CREATE TABLE settings (
                    key text PRIMARY KEY,
                    value text NOT NULL);
                """);
        }
        // Replaces whatever rows are there, so the table holds one row after a start, whether or
        // not a step ran.
        Exec(c, tx, "DELETE FROM schema_version");
        Exec(c, tx, $"INSERT INTO schema_version (version) VALUES ({kSCHEMA_VERSION})");
        tx.Commit();
    }

    /// <summary>
    /// Sends the text as it is, without parameters, so it suits only statements built from
    /// constants.
    /// </summary>
    static void Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c, tx);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Opens a pooled connection; a pool that stays exhausted is the store being busy (nothing was done yet).</summary>
    async ValueTask<NpgsqlConnection> OpenAsync()
    {
        // A StoreBusyException tells the caller that no statement ran. Other failures, such as a
        // refused password, pass through unchanged.
        try { return await m_Source.OpenConnectionAsync().ConfigureAwait(false); }
        catch (NpgsqlException e) when (e.InnerException is TimeoutException || e.Message.Contains("pool has been exhausted", StringComparison.Ordinal))
        { throw new StoreBusyException("no database connection came free in time", e); }
        // Not reachable, starting up or shutting down: no statement ran, so nothing of the call was done.
        catch (NpgsqlException e) when (e.InnerException is System.Net.Sockets.SocketException
                                        || e is PostgresException { SqlState: PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown })
        { throw new StoreBusyException("the database cannot be reached", e); }
    }

    /// <summary>
    /// Both states mean that PostgreSQL has given the transaction up, so running it again repeats
    /// nothing. The `or` belongs to the pattern on SqlState, so both codes are tested on a
    /// PostgresException only.
    /// </summary>
    static bool IsRetryable(Exception e) => e is PostgresException p && p.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;

    /// <summary>
    /// Called just before the wait of a retry, not for the last failed attempt.
    /// </summary>
    static void CountRetry()
    {
        Interlocked.Increment(ref Retries);
        Retried?.Invoke();
    }

    /// <summary>
    /// The delegate may run up to eight times, each time with a new Tx, so it must not leave
    /// effects outside the database that a second run would double. Exceptions that are not
    /// retryable leave at once, after the rollback.
    /// </summary>
    public T InTransaction<T>(Func<IStoreTransaction, T> work, Func<T, bool>? commit = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            using var c = m_Source.OpenConnection();
            try { return RunWrite(c, work, commit); }
            catch (Exception e) when (IsRetryable(e))
            {
                if (attempt >= kATTEMPTS) throw new StoreBusyException("the database kept refusing the transaction", e);
                CountRetry();
                // The random wait, whose range grows with the attempts, keeps two colliding
                // transactions from meeting again in step: 1 to 3 ms after the first attempt, 1 to
                // 27 ms after the seventh (the upper bound is exclusive).
                Thread.Sleep(Random.Shared.Next(1, 4 * attempt));
            }
        }
    }

    /// <summary>
    /// Follows the rules of InTransaction, but opening goes through OpenAsync and the wait holds no
    /// thread. The delegate and its statements still run synchronously.
    /// </summary>
    public async Task<T> InTransactionAsync<T>(Func<IStoreTransaction, T> work, Func<T, bool>? commit = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            await using var c = await OpenAsync().ConfigureAwait(false);
            try { return RunWrite(c, work, commit); }
            catch (Exception e) when (IsRetryable(e))
            {
                if (attempt >= kATTEMPTS) throw new StoreBusyException("the database kept refusing the transaction", e);
                CountRetry();
                await Task.Delay(Random.Shared.Next(1, 4 * attempt)).ConfigureAwait(false);
            }
        }
    }

    static T RunWrite<T>(NpgsqlConnection c, Func<IStoreTransaction, T> work, Func<T, bool>? commit)
    {
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.ReadCommitted);
        T result;
        try { result = work(new Tx(c, tx, forUpdate: true)); }
        catch
        {
            tx.Rollback();
            throw;
        }
        CountTrip();
        if (commit == null || commit(result)) tx.Commit();
        else tx.Rollback();
        return result;
    }

    // Reads need no transaction of their own: each statement sees committed data, and the game calls'
    // writes check the version they judged.
    public T Read<T>(Func<IStoreTransaction, T> work)
    {
        using var c = m_Source.OpenConnection();
        // With no transaction around them, two reads in one delegate can see different states if
        // another commit falls between them. This Tx takes no row locks either.
        return work(new Tx(c, null, forUpdate: false));
    }

    /// <summary>
    /// Only the wait for a connection is asynchronous; the delegate blocks its thread while its
    /// statements run.
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<IStoreTransaction, T> work)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return work(new Tx(c, null, forUpdate: false));
    }

    // The game calls' own reads and writes: one round trip each in the common case, awaited without holding a thread.

    public async Task<CallRead> ReadCallAsync(string uid, long knownVersion)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var batch = new NpgsqlBatch(c)
        {
            BatchCommands =
            {
                Command(StoreSql.kACCOUNT, uid),
                Command("SELECT version, CASE WHEN version = $2 THEN NULL ELSE data END FROM users WHERE uid = $1", uid, knownVersion),
                Command(StoreSql.kNEWEST_GLOBAL_MAIL),
            },
        };
        CountTrip();
        await using var r = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        AccountRecord? account = await r.ReadAsync().ConfigureAwait(false) ? Tx.ReadAccount(r) : null;
        await r.NextResultAsync().ConfigureAwait(false);
        long version = 0;
        string? data = null;
        if (await r.ReadAsync().ConfigureAwait(false))
        {
            version = r.GetInt64(0);
            data = r.IsDBNull(1) ? null : r.GetString(1);
        }
        await r.NextResultAsync().ConfigureAwait(false);
        await r.ReadAsync().ConfigureAwait(false);
        long newest = r.GetInt64(0);
        return new CallRead(account, data, version, newest);
    }

    // Group commit: the game calls' writes of different accounts that wait at the same time go to the database as
    // one statement (an UPDATE over arrays of the rows: one round trip, one transaction, one sync of the journal,
    // answering only the ids of the rows it wrote). Each row lands only if its version, session and mails to
    // everyone are as judged. A statement the database refused was rolled back whole, and its writes are run one
    // by one; a failure after it was sent leaves their outcome unknown and is reported to every caller in it.

    sealed record PendingWrite(string Uid, string Session, ReadOnlyMemory<byte> Json, long Updated, long Expected, long MailSeen)
    {
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// At most four batches of at most 64 writes are under way at a time, so the loops hold no more
    /// than four connections of the pool.
    /// </summary>
    const int kMAX_BATCH = 64, kWRITERS = 4;
    /// <summary>
    /// Unbounded, so queueing does not wait. The channel object is also the lock under which the
    /// loops are started.
    /// </summary>
    readonly System.Threading.Channels.Channel<PendingWrite> m_Writes = System.Threading.Channels.Channel.CreateUnbounded<PendingWrite>();
    /// <summary>
    /// Null until the first game write; a store that takes none starts no loops.
    /// </summary>
    Task[]? m_Writers;

    /// <summary>Batches written, and writes they held (for the metrics).</summary>
    public long Batches, BatchedWrites;
    static long s_RoundTrips;

    /// <summary>Statements (and commits) sent by every store of this process.</summary>
    public long RoundTrips => Interlocked.Read(ref s_RoundTrips);

    static void CountTrip() => Interlocked.Increment(ref s_RoundTrips);

    public Task<bool> WriteCallAsync(string uid, string session, ReadOnlyMemory<byte> utf8Json, long updated, long expectedVersion, long newestMailSeen = long.MaxValue)
    {
        if (m_Writers == null)
            lock (m_Writes)
                m_Writers ??= Enumerable.Range(0, kWRITERS).Select(_ => Task.Run(WriterLoop)).ToArray();
        var w = new PendingWrite(uid, session, utf8Json, updated, expectedVersion, newestMailSeen);
        if (!m_Writes.Writer.TryWrite(w)) throw new ObjectDisposedException(nameof(PostgresGameStore));
        return w.Done.Task;
    }

    /// <summary>
    /// The versioned writes of a group, rows in account order (so two processes' groups take their row locks
    /// alike); it answers the place in the arrays of each row it wrote.
    /// </summary>
    const string kUPDATE_GROUP = """
        UPDATE users AS u SET data = convert_from(w.data, 'UTF8'), updated = w.updated, version = u.version + 1
        FROM (SELECT * FROM unnest($1::text[], $2::bytea[], $3::bigint[], $4::bigint[], $5::text[], $6::bigint[]) WITH ORDINALITY AS t(uid, data, updated, expected, session, mail, i)
              ORDER BY uid COLLATE "C") AS w
        WHERE u.uid = w.uid COLLATE "C" AND u.version = w.expected
          AND EXISTS (SELECT 1 FROM accounts a WHERE a.uid = w.uid COLLATE "C" AND a.session = w.session AND a.restored_to IS NULL)
          AND (SELECT COALESCE(MAX(id), 0) FROM global_mails) <= w.mail
        RETURNING w.i
        """;

    /// <summary>
    /// One writer's reusable statement: its command and parameters, and the arrays of each group size it has
    /// sent (a group's values are copied into them), so a group costs the database's round trip and little else.
    /// </summary>
    sealed class GroupStatement
    {
        public readonly NpgsqlCommand Command = new(kUPDATE_GROUP);
        readonly Columns?[] m_BySize = new Columns?[kMAX_BATCH + 1];
        public readonly bool[] Written = new bool[kMAX_BATCH];

        sealed class Columns(int n)
        {
            public readonly string[] Uid = new string[n], Session = new string[n];
            public readonly ReadOnlyMemory<byte>[] Data = new ReadOnlyMemory<byte>[n];
            public readonly long[] Updated = new long[n], Expected = new long[n], Mail = new long[n];
        }

        public GroupStatement()
        {
            foreach (var type in new[] { NpgsqlTypes.NpgsqlDbType.Text, NpgsqlTypes.NpgsqlDbType.Bytea, NpgsqlTypes.NpgsqlDbType.Bigint,
                                         NpgsqlTypes.NpgsqlDbType.Bigint, NpgsqlTypes.NpgsqlDbType.Text, NpgsqlTypes.NpgsqlDbType.Bigint })
                Command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Array | type });
        }

        /// <summary>Puts the group's values in the parameters.</summary>
        public void Fill(List<PendingWrite> updates)
        {
            int n = updates.Count;
            var c = m_BySize[n] ??= new Columns(n);
            for (int i = 0; i < n; i++)
            {
                var w = updates[i];
                (c.Uid[i], c.Data[i], c.Updated[i], c.Expected[i], c.Session[i], c.Mail[i]) = (w.Uid, w.Json, w.Updated, w.Expected, w.Session, w.MailSeen);
                Written[i] = false;
            }
            var p = Command.Parameters;
            (p[0].Value, p[1].Value, p[2].Value, p[3].Value, p[4].Value, p[5].Value) = (c.Uid, c.Data, c.Updated, c.Expected, c.Session, c.Mail);
        }

        /// <summary>Lets go of the group's records once it is sent (their arrays go back to the pool).</summary>
        public void Clear(int n)
        {
            if (m_BySize[n] is not { } c) return;
            Array.Clear(c.Data);
            Array.Clear(c.Uid);
            Array.Clear(c.Session);
            Command.Connection = null;
        }
    }

    async Task WriterLoop()
    {
        var reader = m_Writes.Reader;
        var group = new List<PendingWrite>(kMAX_BATCH);
        var updates = new List<PendingWrite>(kMAX_BATCH);
        var statement = new GroupStatement();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            updates.Clear();
            while (group.Count < kMAX_BATCH && reader.TryRead(out var w)) group.Add(w);
            if (group.Count == 0) continue;
            foreach (var w in group)
            {
                // A first record is an insert of its own (rare: once per account).
                if (w.Expected == 0) await Complete(w, () => WriteOneAsync(w)).ConfigureAwait(false);
                else updates.Add(w);
            }
            if (updates.Count == 0) continue;
            bool sent = false;
            try
            {
                await using var c = await OpenAsync().ConfigureAwait(false);
                var cmd = statement.Command;
                cmd.Connection = c;
                statement.Fill(updates);
                sent = true;
                CountTrip();
                var written = statement.Written;
                try
                {
                    await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
                        while (await r.ReadAsync().ConfigureAwait(false))
                        {
                            long i = r.GetInt64(0) - 1;
                            if (i >= 0 && i < updates.Count) written[i] = true;
                        }
                }
                finally { statement.Clear(updates.Count); }
                Interlocked.Increment(ref Batches);
                Interlocked.Add(ref BatchedWrites, updates.Count);
                for (int i = 0; i < updates.Count; i++) updates[i].Done.TrySetResult(written[i]);
            }
            catch (Exception e) when (!sent || e is PostgresException)
            {
                // Refused whole (or never sent): each write on its own, so one bad write cannot hold back the others.
                if (updates.Count == 1 && e is not PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected })
                { updates[0].Done.TrySetException(e); continue; }
                foreach (var w in updates) await Complete(w, () => WriteOneAsync(w)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                foreach (var w in updates) w.Done.TrySetException(e);
            }
        }
    }

    /// <summary>
    /// Carries the outcome of `run`, a value or an exception, into the write's task and does not
    /// throw itself.
    /// </summary>
    static async Task Complete(PendingWrite w, Func<Task<bool>> run)
    {
        try { w.Done.TrySetResult(await run().ConfigureAwait(false)); }
        catch (Exception e) { w.Done.TrySetException(e); }
    }

    static string WriteSql(long expectedVersion)
    {
        const string kSESSION = "EXISTS (SELECT 1 FROM accounts WHERE uid = $1 AND session = $5 AND restored_to IS NULL)";
        return expectedVersion == 0
            ? $"INSERT INTO users (uid, data, updated) SELECT $1, convert_from($2, 'UTF8'), $3 WHERE $4 = 0 AND {kSESSION} ON CONFLICT (uid) DO NOTHING"
            : $"UPDATE users SET data = convert_from($2, 'UTF8'), updated = $3, version = version + 1 WHERE uid = $1 AND version = $4 AND {kSESSION} "
              + "AND (SELECT COALESCE(MAX(id), 0) FROM global_mails) <= $6";
    }

    async Task<bool> WriteOneAsync(PendingWrite w)
    {
        // One statement: the session check and the versioned write land together or not at all.
        var sql = WriteSql(w.Expected);
        var args = w.Expected == 0 ? new object[] { w.Uid, w.Json, w.Updated, w.Expected, w.Session } : new object[] { w.Uid, w.Json, w.Updated, w.Expected, w.Session, w.MailSeen };
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using var c = await OpenAsync().ConfigureAwait(false);
                await using var cmd = new NpgsqlCommand(sql, c);
                foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
                CountTrip();
                return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
            }
            catch (Exception e) when (IsRetryable(e))
            {
                if (attempt >= kATTEMPTS) throw new StoreBusyException("the database kept refusing the write", e);
                CountRetry();
                await Task.Delay(Random.Shared.Next(1, 4 * attempt)).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Unnamed parameters are matched to $1, $2 and so on by their order, and the numbering starts
    /// anew in each command of a batch. Unlike Tx.Cmd this does not turn null into DBNull, so
    /// callers pass real values only.
    /// </summary>
    static NpgsqlBatchCommand Command(string sql, params object[] args)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        return cmd;
    }

    /// <summary>
    /// The cast holds because Read hands its own Tx to the delegate.
    /// </summary>
    public long SizeOnDisk() => Read(tx => ((Tx)tx).DatabaseSize());

    /// <summary>
    /// Completing the channel refuses new writes while the loops drain what is queued. The pool is
    /// closed after them because they need its connections. The wait ends after ten seconds even if
    /// a loop is still busy.
    /// </summary>
    public void Dispose()
    {
        m_Writes.Writer.TryComplete();
        if (m_Writers != null) Task.WaitAll(m_Writers, TimeSpan.FromSeconds(10));
        m_Source.Dispose();
    }

    sealed class Tx(NpgsqlConnection c, NpgsqlTransaction? tx, bool forUpdate) : IStoreTransaction
    {
        readonly string m_Lock = forUpdate ? " FOR UPDATE" : "";

        NpgsqlCommand Cmd(string sql, params object?[] args)
        {
            CountTrip();
            var cmd = new NpgsqlCommand(sql, c, tx);
            foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a ?? DBNull.Value });
            return cmd;
        }

        public static AccountRecord ReadAccount(NpgsqlDataReader r) => new(
            r.GetString(0), r.GetInt64(1), r.GetBoolean(2),
            r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5));

        public long DatabaseSize()
        {
            using var cmd = Cmd("SELECT pg_database_size(current_database())");
            return Convert.ToInt64(cmd.ExecuteScalar());
        }

        public AccountRecord? GetAccount(string uid)
        {
            using var cmd = Cmd(StoreSql.kACCOUNT + m_Lock, uid);
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadAccount(r) : null;
        }

        public AccountRecord? FindByRestoreHash(string hash)
        {
            using var cmd = Cmd(StoreSql.kACCOUNT_BY_RESTORE_HASH + m_Lock, hash);
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadAccount(r) : null;
        }

        public void InsertAccount(AccountRecord a)
        {
            using var cmd = Cmd(StoreSql.kINSERT_ACCOUNT,
                a.Uid, a.Created, a.IsAnonymous, a.Session, a.RestoredTo, a.RestoreHash);
            cmd.ExecuteNonQuery();
        }

        public void UpdateAccount(AccountRecord a)
        {
            using var cmd = Cmd(StoreSql.kUPDATE_ACCOUNT,
                a.Uid, a.IsAnonymous, a.Session, a.RestoredTo, a.RestoreHash);
            cmd.ExecuteNonQuery();
        }

        public void DeleteAccount(string uid)
        {
            using (var a = Cmd(StoreSql.kDELETE_ACCOUNT, uid)) a.ExecuteNonQuery();
            using (var i = Cmd(StoreSql.kDELETE_IDENTITIES, uid)) i.ExecuteNonQuery();
            DeleteUserData(uid);
        }

        public IdentityRecord? FindIdentity(string provider, string subject)
        {
            using var cmd = Cmd(StoreSql.kIDENTITY + m_Lock, provider, subject);
            using var r = cmd.ExecuteReader();
            return r.Read() ? new IdentityRecord(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
        }

        public IReadOnlyList<IdentityRecord> GetIdentities(string uid)
        {
            using var cmd = Cmd("SELECT provider, subject, uid FROM identities WHERE uid = $1 ORDER BY seq", uid);
            using var r = cmd.ExecuteReader();
            var list = new List<IdentityRecord>();
            while (r.Read()) list.Add(new IdentityRecord(r.GetString(0), r.GetString(1), r.GetString(2)));
            return list;
        }

        public void InsertIdentity(IdentityRecord i)
        {
            using var cmd = Cmd(StoreSql.kINSERT_IDENTITY, i.Provider, i.Subject, i.Uid);
            cmd.ExecuteNonQuery();
        }

        public void MoveIdentities(string fromUid, string toUid)
        {
            using var cmd = Cmd(StoreSql.kMOVE_IDENTITIES, fromUid, toUid);
            cmd.ExecuteNonQuery();
        }

        public string? GetUserData(string uid)
        {
            using var cmd = Cmd(StoreSql.kUSER_DATA + m_Lock, uid);
            return cmd.ExecuteScalar() as string;
        }

        public void PutUserData(string uid, string json, long updated)
        {
            using var cmd = Cmd("INSERT INTO users (uid, data, updated) VALUES ($1, $2, $3) ON CONFLICT (uid) DO UPDATE SET data = excluded.data, updated = excluded.updated, version = users.version + 1",
                uid, json, updated);
            cmd.ExecuteNonQuery();
        }

        public (string? data, long version) GetUserDataVersioned(string uid)
        {
            using var cmd = Cmd(StoreSql.kUSER_DATA_VERSIONED + m_Lock, uid);
            using var r = cmd.ExecuteReader();
            return r.Read() ? (r.GetString(0), r.GetInt64(1)) : (null, 0);
        }

        public bool PutUserDataIf(string uid, string json, long updated, long expectedVersion)
        {
            if (expectedVersion == 0)
            {
                using var insert = Cmd(StoreSql.kINSERT_FIRST_USER_DATA, uid, json, updated);
                return insert.ExecuteNonQuery() == 1;
            }
            // Under read committed a concurrent writer's row is re-checked against the version: at most one lands.
            using var cmd = Cmd(StoreSql.kUPDATE_USER_DATA_IF, uid, json, updated, expectedVersion);
            return cmd.ExecuteNonQuery() == 1;
        }

        public long GetUserDataVersion(string uid)
        {
            using var cmd = Cmd(StoreSql.kUSER_DATA_VERSION, uid);
            return cmd.ExecuteScalar() is long v ? v : 0;
        }

        public bool PutUserDataUtf8If(string uid, byte[] utf8Json, long updated, long expectedVersion)
        {
            if (expectedVersion == 0)
            {
                using var insert = Cmd("INSERT INTO users (uid, data, updated) VALUES ($1, convert_from($2, 'UTF8'), $3) ON CONFLICT (uid) DO NOTHING", uid, utf8Json, updated);
                return insert.ExecuteNonQuery() == 1;
            }
            using var cmd = Cmd("UPDATE users SET data = convert_from($2, 'UTF8'), updated = $3, version = version + 1 WHERE uid = $1 AND version = $4",
                uid, utf8Json, updated, expectedVersion);
            return cmd.ExecuteNonQuery() == 1;
        }

        public void DeleteUserData(string uid)
        {
            using var cmd = Cmd(StoreSql.kDELETE_USER_DATA, uid);
            cmd.ExecuteNonQuery();
        }

        public IReadOnlyList<GlobalMailRecord> GetGlobalMailsAfter(long id)
        {
            using var cmd = Cmd(StoreSql.kGLOBAL_MAILS_AFTER, id);
            using var r = cmd.ExecuteReader();
            var list = new List<GlobalMailRecord>();
            while (r.Read()) list.Add(new GlobalMailRecord(r.GetInt64(0), r.GetInt64(1), r.GetString(2)));
            return list;
        }

        public long GetNewestGlobalMail()
        {
            using var cmd = Cmd(StoreSql.kNEWEST_GLOBAL_MAIL);
            return Convert.ToInt64(cmd.ExecuteScalar());
        }

        public long InsertGlobalMail(long created, string json)
        {
            // Mails to everyone are numbered in commit order: a reader never sees a later id before an earlier one lands.
            using (var l = Cmd("LOCK TABLE global_mails IN EXCLUSIVE MODE")) l.ExecuteNonQuery();
            using var cmd = Cmd(StoreSql.kINSERT_GLOBAL_MAIL, created, json);
            return Convert.ToInt64(cmd.ExecuteScalar());
        }

        public IReadOnlyList<NoticeRecord> GetNotices()
        {
            using var cmd = Cmd(StoreSql.kNOTICES);
            using var r = cmd.ExecuteReader();
            var list = new List<NoticeRecord>();
            while (r.Read()) list.Add(new NoticeRecord(r.GetInt64(0), r.GetString(1), r.GetString(2)));
            return list;
        }

        public long InsertNotice(string language, string json)
        {
            using var cmd = Cmd(StoreSql.kINSERT_NOTICE, language, json);
            return Convert.ToInt64(cmd.ExecuteScalar());
        }

        public void DeleteNotice(long id)
        {
            using var cmd = Cmd(StoreSql.kDELETE_NOTICE, id);
            cmd.ExecuteNonQuery();
        }

        public string? GetSetting(string key)
        {
            using var cmd = Cmd(StoreSql.kSETTING, key);
            return cmd.ExecuteScalar() as string;
        }

        public void PutSetting(string key, string value)
        {
            using var cmd = Cmd(StoreSql.kPUT_SETTING, key, value);
            cmd.ExecuteNonQuery();
        }

        public bool InsertSettingOnce(string key, string value)
        {
            using var cmd = Cmd(StoreSql.kINSERT_SETTING_ONCE, key, value);
            return cmd.ExecuteNonQuery() == 1;
        }

        public long? AddToCounter(string key, long amount, long limit)
        {
            if (amount > limit) return null;
            using var cmd = Cmd(StoreSql.kADD_TO_COUNTER, key, amount, limit);
            return cmd.ExecuteScalar() is long sum ? sum : null;
        }

        public int DeleteSettingsBelow(string pattern, long below)
        {
            using var cmd = Cmd(StoreSql.kDELETE_SETTINGS_BELOW, pattern, below);
            return cmd.ExecuteNonQuery();
        }

        public IReadOnlyList<(string Key, string Value)> GetSettingsLike(string pattern)
        {
            using var cmd = Cmd(StoreSql.kSETTINGS_LIKE, pattern);
            using var r = cmd.ExecuteReader();
            var list = new List<(string, string)>();
            while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
            return list;
        }

        public IReadOnlyList<string> ListAccountIds(int limit, string? after)
        {
            using var cmd = Cmd(StoreSql.kACCOUNTS_AFTER, after ?? "", (long)limit);
            using var r = cmd.ExecuteReader();
            var list = new List<string>();
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        }

        public long CountAccounts()
        {
            using var cmd = Cmd(StoreSql.kCOUNT_ACCOUNTS);
            return Convert.ToInt64(cmd.ExecuteScalar());
        }
    }
}
