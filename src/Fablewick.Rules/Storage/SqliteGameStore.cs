/*
 * Stores accounts, player records, mails, notices and settings in SQLite and gives callers
 * transactions over them. Writes are wrapped as Pending items and queued; the writer thread drains
 * the queue into groups, runs a group inside one transaction and completes the callers' tasks
 * after the commit. Reads bypass the queue: they borrow a connection from a bag, limited by a
 * semaphore, and see a snapshot beside the writer. A third party, the checkpoint thread, moves the
 * journal into the database file on its own connection. The constructor migrates the schema before
 * it prepares statements and starts threads, and Dispose drains the queue before it closes
 * connections.
 */
using Microsoft.Data.Sqlite;

namespace Fablewick.Rules.Storage;

/// <summary>
/// The embedded store: one SQLite file in the data folder, WAL journal, schema created and
/// migrated on open (PRAGMA user_version holds the schema version). SQLite takes one writer at a
/// time, so one thread owns the write connection with its prepared statements and commits the queued
/// work of many callers together (one journal sync for the group); other processes (the operator
/// commands) wait on the file lock. Every commit is synced (synchronous=FULL): an answered call survives
/// a power loss.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    /// <summary>
    /// Migrate refuses a database with a higher number and stamps this one at its end. Raising it
    /// therefore needs a matching step in Migrate, or old databases would carry the new number
    /// without the new schema.
    /// </summary>
    const int kSCHEMA_VERSION = 1;

    readonly string m_ConnectionString;
    readonly string m_Path;
    /// <summary>
    /// Used by the constructor until the threads start, then by the writer thread, and by Dispose
    /// after that thread has ended. Work reaches it through the queue, so it needs no lock.
    /// </summary>
    readonly Conn m_Writer;
    /// <summary>
    /// Idle reader connections. A read takes one out and puts it back in a finally block, so a
    /// connection in use is not in the bag.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentBag<Conn> m_Readers = new();
    /// <summary>
    /// The reader connections opened so far, idle or in use, kept so that Dispose can close them.
    /// Guarded by a lock on the list itself.
    /// </summary>
    readonly List<Conn> m_AllReaders = new();

    /// <summary>One connection with its prepared commands; used by one transaction at a time.</summary>
    sealed class Conn(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection { get; } = connection;
        readonly Dictionary<string, SqliteCommand> m_Commands = new();

        /// <summary>
        /// Finds or makes the command for this exact SQL text. Values must travel as parameters:
        /// text with values written into it would add a new entry for each value. The same text
        /// gives the same command object, so a reader on it has to be closed before the text runs
        /// again on this connection. The transaction is set on each use because the command
        /// outlives the transaction it last ran in.
        /// </summary>
        public SqliteCommand Command(string sql, SqliteTransaction? tx)
        {
            if (!m_Commands.TryGetValue(sql, out var cmd))
            {
                cmd = Connection.CreateCommand();
                cmd.CommandText = sql;
                m_Commands[sql] = cmd;
            }
            cmd.Transaction = tx;
            return cmd;
        }

        public void Dispose()
        {
            foreach (var c in m_Commands.Values) c.Dispose();
            Connection.Dispose();
        }
    }

    readonly string m_Synchronous;

    /// <param name="synchronous">FULL (the default: a commit is on disk before its callers are answered) or NORMAL.</param>
    public SqliteGameStore(string databasePath, string synchronous = "FULL")
    {
        m_Synchronous = synchronous.ToUpperInvariant() is "FULL" or "NORMAL" or "EXTRA" ? synchronous.ToUpperInvariant()
            : throw new InvalidOperationException($"SqliteSynchronous must be FULL, NORMAL or EXTRA, not \"{synchronous}\"");
        // Made absolute once, since reader connections are opened much later and must reach the
        // same file even if the working directory has changed.
        m_Path = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(m_Path)!);
        // Player records are for the server alone; SQLite gives its journal files the same mode.
        if (!File.Exists(m_Path) && !OperatingSystem.IsWindows())
            using (new FileStream(m_Path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite })) { }
        // Pooling is off because this class keeps its own connections; disposing one then really
        // closes it. The timeout of 30 seconds matches the busy_timeout of 30000 ms set in Open.
        m_ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = m_Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        // The first open and the migration happen before a reader or a thread exists, so later
        // connections find the tables in place.
        m_Writer = new Conn(Open());
        Migrate(m_Writer.Connection);
        using (var cmd = m_Writer.Connection.CreateCommand())
        {
            // Checkpoints run on their own thread (below), never inside a commit.
            cmd.CommandText = "PRAGMA wal_autocheckpoint=0;";
            cmd.ExecuteNonQuery();
        }
        // Comes after Migrate: preparing the write statements fails when the tables they name do
        // not exist yet.
        m_WriterStatements = new RawStatements(m_Writer.Connection);
        StartThreads();
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(m_ConnectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // WAL mode is recorded in the database file, but the other three settings belong to a
        // connection and must be repeated for each one opened. A connection that finds the file
        // locked waits up to 30 seconds before it fails.
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=" + m_Synchronous + "; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>
    /// Brings the schema up to kSCHEMA_VERSION. A new file reports version 0 and gets the tables,
    /// version 1 skips that step, and version 2 is refused, as this code cannot know what it holds.
    /// Tables and version number commit together, so a crash halfway leaves the database as it was.
    /// </summary>
    static void Migrate(SqliteConnection c)
    {
        long version;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA user_version;";
            version = (long)cmd.ExecuteScalar()!;
        }
        if (version > kSCHEMA_VERSION)
            throw new InvalidOperationException($"database schema {version} is newer than this server ({kSCHEMA_VERSION})");
        using var tx = c.BeginTransaction();
        if (version < 1)
        {
            // Versions of a player record start at 1 through the column default, which leaves 0
            // free to mean "no record yet" in the versioned reads and writes. The UNIQUE on
            // restore_hash still allows many accounts without one, because SQLite treats NULLs as
            // distinct.
            Exec(c, tx, """
                CREATE TABLE accounts (
                    uid TEXT PRIMARY KEY,
                    created INTEGER NOT NULL,
                    is_anonymous INTEGER NOT NULL,
                    session TEXT,
                    restored_to TEXT,
                    restore_hash TEXT UNIQUE);
                CREATE TABLE identities (
                    provider TEXT NOT NULL,
                    subject TEXT NOT NULL,
                    uid TEXT NOT NULL,
                    PRIMARY KEY (provider, subject));
                CREATE INDEX identities_uid ON identities(uid);
                CREATE TABLE users (
                    uid TEXT PRIMARY KEY,
                    data TEXT NOT NULL,
                    updated INTEGER NOT NULL,
                    version INTEGER NOT NULL DEFAULT 1);
                CREATE TABLE global_mails (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    created INTEGER NOT NULL,
                    data TEXT NOT NULL);
                CREATE TABLE notices (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    language TEXT NOT NULL,
                    data TEXT NOT NULL);
                CREATE TABLE settings (
                    key TEXT PRIMARY KEY,
                    value TEXT NOT NULL);
                """);
        }
        Exec(c, tx, $"PRAGMA user_version = {kSCHEMA_VERSION};");
        tx.Commit();
    }

    static void Exec(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // Each reader connection keeps its own page cache, so their number is bounded.
    readonly SemaphoreSlim m_ReaderSlots = new(Math.Max(4, Environment.ProcessorCount), Math.Max(4, Environment.ProcessorCount));

    /// <summary>
    /// Blocks the calling thread until a slot is free. With 2 processors four reads may run at
    /// once, with 16 sixteen. The work should not start another read on the store: that would wait
    /// for a second slot while holding the first.
    /// </summary>
    public T Read<T>(Func<IStoreTransaction, T> work)
    {
        m_ReaderSlots.Wait();
        try { return ReadOn(work); }
        finally { m_ReaderSlots.Release(); }
    }

    /// <summary>
    /// Waiting for the slot is the asynchronous part. The work itself runs synchronously, and on
    /// the caller's own thread when a slot is free at once.
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<IStoreTransaction, T> work)
    {
        await m_ReaderSlots.WaitAsync().ConfigureAwait(false);
        try { return ReadOn(work); }
        finally { m_ReaderSlots.Release(); }
    }

    /// <summary>
    /// Expects the caller to hold a reader slot. The connection goes back into the bag before the
    /// slot is released, so the next holder can find it there instead of opening another.
    /// </summary>
    T ReadOn<T>(Func<IStoreTransaction, T> work)
    {
        // WAL lets readers run beside the writer, each on its own connection.
        if (!m_Readers.TryTake(out var conn))
        {
            conn = new Conn(Open());
            lock (m_AllReaders) m_AllReaders.Add(conn);
        }
        try
        {
            // Deferred: no lock is taken at the start, and the first read fixes the snapshot that
            // the later reads of this work share. If the work throws, the transaction is disposed
            // and rolled back before the connection returns to the bag.
            using var tx = conn.Connection.BeginTransaction(deferred: true);
            var result = work(new Tx(conn, tx));
            tx.Commit();
            return result;
        }
        finally { m_Readers.Add(conn); }
    }

    // --- the writer: one thread owns the write connection and commits queued work in groups ---

    /// <summary>One caller's work waiting for the writer.</summary>
    abstract class Pending
    {
        /// <summary>The work is one statement (atomic by itself): no savepoint needed around it.</summary>
        public bool SingleStatement { get; init; }
        /// <summary>Runs the work; false when it is to be rolled back (refused or failed).</summary>
        public abstract bool Run(IStoreTransaction tx);
        /// <summary>
        /// Called after the group's transaction has ended well, so a caller does not hear of a
        /// success that is not yet committed. An item gets either this or Fail, not both.
        /// </summary>
        public abstract void Complete();
        /// <summary>
        /// Called when the group's transaction as a whole failed; the item's own result or error is
        /// then dropped in favour of this exception.
        /// </summary>
        public abstract void Fail(Exception e);
    }

    sealed class Pending<T>(Func<IStoreTransaction, T> work, Func<T, bool>? commit) : Pending
    {
        /// <summary>
        /// Continuations run elsewhere, not inside Complete. Otherwise a caller's code would run on
        /// the writer thread, and if it started another transaction and waited for it, it would
        /// wait for the very thread it occupies.
        /// </summary>
        readonly TaskCompletionSource<T> m_Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? m_Result;
        Exception? m_Error;
        public Task<T> Task => m_Done.Task;

        /// <summary>
        /// Exceptions from the work or from the commit test are kept for Complete instead of being
        /// thrown on: in RunGroup they would roll back the whole group, where false undoes this
        /// caller's writes alone.
        /// </summary>
        public override bool Run(IStoreTransaction tx)
        {
            try
            {
                m_Result = work(tx);
                return commit == null || commit(m_Result);
            }
            catch (Exception e)
            {
                m_Error = e;
                return false;
            }
        }

        /// <summary>
        /// A refused call ends here with its result, not with an exception: the commit test
        /// returned false, the writes were undone, and the caller still learns from the value why.
        /// </summary>
        public override void Complete()
        {
            if (m_Error != null) m_Done.TrySetException(m_Error);
            else m_Done.TrySetResult(m_Result!);
        }

        public override void Fail(Exception e) => m_Done.TrySetException(e);
    }

    /// <summary>Most callers whose work shares one commit (one sync of the journal).</summary>
    const int kMAX_GROUP = 256;

    /// <summary>
    /// Unbounded, so adding work does not wait and fails only once Dispose has closed the queue.
    /// How many calls may queue up has to be limited by the callers.
    /// </summary>
    readonly System.Threading.Channels.Channel<Pending> m_Queue = System.Threading.Channels.Channel.CreateUnbounded<Pending>(
        new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Spin count 0: an idle writer blocks at once instead of burning processor time.
    /// </summary>
    readonly ManualResetEventSlim m_Work = new(false, 0);
    Thread? m_WriterThread;

    /// <summary>
    /// The item is written before the event is set, and WriterLoop resets the event before it looks
    /// at the queue. An item that arrives after the look therefore ends the wait, and no wake-up is
    /// lost. After Dispose this throws straight to the caller, not through the task.
    /// </summary>
    void Enqueue(Pending pending)
    {
        if (!m_Queue.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(SqliteGameStore));
        m_Work.Set();
    }
    Thread? m_CheckpointThread;
    /// <summary>
    /// Stops the checkpoint thread. The writer is not tied to it: it ends when the queue is closed
    /// and empty.
    /// </summary>
    readonly CancellationTokenSource m_Stop = new();

    /// <summary>Commits, commits that held more than one caller's work, and callers served (for the metrics).</summary>
    public long Commits, GroupCommits, GroupedCalls;

    void StartThreads()
    {
        // Background threads do not keep the process alive, so it is the Join in Dispose that lets
        // queued work reach the disk on shutdown.
        m_WriterThread = new Thread(WriterLoop) { IsBackground = true, Name = "sqlite-writer" };
        m_WriterThread.Start();
        m_CheckpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "sqlite-checkpoint" };
        m_CheckpointThread.Start();
    }

    /// <summary>
    /// Holds the thread until the group is committed. Calling it from inside another call's work
    /// would deadlock, because that work is running on the writer thread. GetResult rethrows the
    /// work's own exception, not an AggregateException.
    /// </summary>
    public T InTransaction<T>(Func<IStoreTransaction, T> work, Func<T, bool>? commit = null)
        => InTransactionAsync(work, commit).GetAwaiter().GetResult();

    public Task<T> InTransactionAsync<T>(Func<IStoreTransaction, T> work, Func<T, bool>? commit = null)
    {
        var pending = new Pending<T>(work, commit);
        Enqueue(pending);
        return pending.Task;
    }

    /// <summary>
    /// Takes whatever is queued without waiting for more: a lone call is committed at once, and
    /// calls that arrive during a commit form the next group. With 300 waiting, the first commit
    /// takes 256 and the second 44.
    /// </summary>
    void WriterLoop()
    {
        var reader = m_Queue.Reader;
        var group = new List<Pending>(kMAX_GROUP);
        while (true)
        {
            // The writer sleeps on an event of its own rather than on the queue's awaitable, whose every wait
            // would make a task.
            m_Work.Reset();
            if (!reader.TryPeek(out _))
            {
                // Completion is reached when the queue is closed and its last item has been read,
                // so work accepted before Dispose is still run.
                if (reader.Completion.IsCompleted) break;
                m_Work.Wait();
                continue;
            }
            group.Clear();
            while (group.Count < kMAX_GROUP && reader.TryRead(out var p)) group.Add(p);
            if (group.Count == 0) continue;
            RunGroup(group);
        }
    }

    /// <summary>
    /// Runs a group in one transaction and then answers its callers. With three callers of whom the
    /// second is refused, the second's savepoint is rolled back, the other two are committed
    /// together, and the counters grow by 1 (Commits), 1 (GroupCommits) and 3 (GroupedCalls).
    /// </summary>
    void RunGroup(List<Pending> group)
    {
        var conn = m_Writer;
        var raw = m_WriterStatements!;
        try
        {
            // IMMEDIATE takes the write lock up front, so a read-modify-write never races another writer,
            // including the operator commands running in a second process. The transaction is begun and
            // ended by the writer's own prepared statements (the connection's transaction object would
            // prepare them anew each time), so the group's commands run outside any transaction object.
            raw.Run(raw.Begin);
            try
            {
                // The transaction object is null because BEGIN was run by hand; passing the raw
                // statements is what makes WriteCall's update path available.
                var view = new Tx(conn, null, raw);
                if (group.Count == 1)
                {
                    // A lone caller owns the whole transaction, so it is committed or rolled back
                    // directly and the savepoint statements are saved.
                    if (group[0].Run(view)) raw.Run(raw.Commit);
                    else raw.Run(raw.Rollback);
                }
                else
                {
                    // Each caller in its own savepoint: a refusal or failure undoes only its own writes.
                    for (int i = 0; i < group.Count; i++)
                    {
                        // The return value can be ignored: SQLite undoes a failed statement's own
                        // changes, a refused one changed no row, and the item keeps its error for
                        // Complete.
                        if (group[i].SingleStatement) { group[i].Run(view); continue; }
                        raw.Run(raw.Savepoint);
                        // ROLLBACK TO undoes the writes but leaves the savepoint open. The RELEASE
                        // below closes it in both cases, so the next caller's savepoint of the
                        // same name does not nest inside it.
                        if (!group[i].Run(view)) raw.Run(raw.RollbackTo);
                        raw.Run(raw.Release);
                    }
                    raw.Run(raw.Commit);
                    Interlocked.Increment(ref GroupCommits);
                }
            }
            catch
            {
                // Some errors, such as a full disk, make SQLite end the transaction by itself, and
                // a ROLLBACK would then be an error too. Autocommit 0 means it is still open and
                // must be closed, or the next BEGIN would fail. A failing rollback is swallowed so
                // that the first exception is the one passed on.
                if (SQLitePCL.raw.sqlite3_get_autocommit(conn.Connection.Handle) == 0)
                    try { raw.Run(raw.Rollback); } catch (SqliteException) { }
                throw;
            }
            // Counted once the transaction has ended without an exception, which includes a lone
            // call that was rolled back.
            Interlocked.Add(ref GroupedCalls, group.Count);
            Interlocked.Increment(ref Commits);
        }
        catch (Exception e)
        {
            // The commit itself failed (disk full, the file locked for too long): nobody's work landed.
            foreach (var p in group) p.Fail(e);
            return;
        }
        // Runs after COMMIT has returned. Callers whose own work threw get that exception here,
        // although the rest of the group was kept.
        foreach (var p in group) p.Complete();
    }

    RawStatements? m_WriterStatements;

    /// <summary>
    /// The writer's statements that run on every commit, prepared once on the write connection and run
    /// straight through the engine's own interface: binding a value and stepping allocate nothing.
    /// </summary>
    sealed class RawStatements : IDisposable
    {
        readonly SQLitePCL.sqlite3 m_Db;
        /// <summary>
        /// The three savepoint statements share the fixed name "call", which lets them be prepared
        /// once; callers of a group use it one after another.
        /// </summary>
        public readonly SQLitePCL.sqlite3_stmt Begin, Commit, Rollback, Savepoint, RollbackTo, Release, WriteChecked, Write;

        public RawStatements(SqliteConnection connection)
        {
            m_Db = connection.Handle!;
            Begin = Prepare("BEGIN IMMEDIATE");
            Commit = Prepare("COMMIT");
            Rollback = Prepare("ROLLBACK");
            Savepoint = Prepare("SAVEPOINT call");
            RollbackTo = Prepare("ROLLBACK TO call");
            Release = Prepare("RELEASE call");
            WriteChecked = Prepare(kWRITE_CHECKED);
            Write = Prepare(kWRITE);
        }

        /// <summary>
        /// A statement that does not compile throws here, so a mismatch with the schema shows when
        /// the store is opened and not at the first game call.
        /// </summary>
        SQLitePCL.sqlite3_stmt Prepare(string sql)
        {
            int rc = SQLitePCL.raw.sqlite3_prepare_v2(m_Db, sql, out var stmt);
            SqliteException.ThrowExceptionForRC(rc, m_Db);
            return stmt;
        }

        /// <summary>Runs a statement without a result to its end; the number of rows it changed.</summary>
        public int Run(SQLitePCL.sqlite3_stmt stmt)
        {
            try
            {
                // A locked database makes this step wait for the connection's busy_timeout before
                // it returns an error code.
                int rc = SQLitePCL.raw.sqlite3_step(stmt);
                if (rc != SQLitePCL.raw.SQLITE_DONE && rc != SQLitePCL.raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, m_Db);
                // SQLite reports the rows of the latest INSERT, UPDATE or DELETE, so the number
                // means something after the two write statements but not after BEGIN, COMMIT or
                // the savepoint statements.
                return SQLitePCL.raw.sqlite3_changes(m_Db);
            }
            finally
            {
                // Done on failure too: a statement must be reset before it can be bound and run
                // again, and clearing the bindings leaves no value of this call for the next.
                SQLitePCL.raw.sqlite3_reset(stmt);
                SQLitePCL.raw.sqlite3_clear_bindings(stmt);
            }
        }

        public void Text(SQLitePCL.sqlite3_stmt stmt, int index, string value)
        {
            // Ids and sessions are short ASCII; longer text takes the engine's own conversion.
            Span<byte> utf8 = stackalloc byte[256];
            // A UTF-16 char needs at most 3 bytes of UTF-8, so 64 chars take at most 192 and fit
            // the 256-byte buffer. From 65 chars on, n is -1 and the string overload is used.
            int n = value.Length <= 64 ? System.Text.Encoding.UTF8.GetBytes(value, utf8) : -1;
            int rc = n >= 0 ? SQLitePCL.raw.sqlite3_bind_text(stmt, index, utf8[..n]) : SQLitePCL.raw.sqlite3_bind_text(stmt, index, value);
            SqliteException.ThrowExceptionForRC(rc, m_Db);
        }

        public void Blob(SQLitePCL.sqlite3_stmt stmt, int index, ReadOnlySpan<byte> value)
            => SqliteException.ThrowExceptionForRC(SQLitePCL.raw.sqlite3_bind_blob(stmt, index, value), m_Db);

        public void Int64(SQLitePCL.sqlite3_stmt stmt, int index, long value)
            => SqliteException.ThrowExceptionForRC(SQLitePCL.raw.sqlite3_bind_int64(stmt, index, value), m_Db);

        public void Dispose()
        {
            foreach (var stmt in new[] { Begin, Commit, Rollback, Savepoint, RollbackTo, Release, WriteChecked, Write }) stmt.Dispose();
        }
    }

    // The game call's write: the record replaced only if its version, the account's session (and, for a write
    // judged on this process's copy, the newest mail to everyone) are what the judgement assumed.
    const string kSESSION_HOLDS = "EXISTS (SELECT 1 FROM accounts WHERE uid = ?1 AND session = ?5 AND restored_to IS NULL)";
    /// <summary>
    /// Parameter numbers must agree with the binding order in WriteCall. If the stored version is 7
    /// and 7 is expected, the row changes and becomes version 8; a second write that also expects 7
    /// then changes no row. An account whose restored_to is set matches nothing.
    /// </summary>
    const string kWRITE = $"UPDATE users SET data = CAST(?2 AS TEXT), updated = ?3, version = version + 1 WHERE uid = ?1 AND version = ?4 AND {kSESSION_HOLDS}";
    /// <summary>
    /// Adds the mail test as ?6. With 12 as the newest mail seen, the write passes while 12 is the
    /// highest id and is refused once 13 exists. An empty mail table counts as 0.
    /// </summary>
    const string kWRITE_CHECKED = $"{kWRITE} AND (SELECT COALESCE(MAX(id), 0) FROM global_mails) <= ?6";

    /// <summary>
    /// Checkpoints copy the journal back into the database file on their own connection, beside the writer,
    /// so a commit never waits for one.
    /// </summary>
    void CheckpointLoop()
    {
        SqliteConnection? c = null;
        try
        {
            c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            // The wait doubles as the timer: it returns false after 250 ms, which runs a
            // checkpoint, and true once m_Stop is cancelled, which ends the loop.
            while (!m_Stop.Token.WaitHandle.WaitOne(250))
            {
                // PASSIVE copies what it can without waiting for readers or the writer. What is
                // left over, or a failed attempt, is taken up again in the next round.
                try { cmd.ExecuteNonQuery(); }
                catch (SqliteException) { }
            }
        }
        catch (Exception e) when (e is SqliteException or ObjectDisposedException) { }
        finally { c?.Dispose(); }
    }

    public string Kind => "sqlite";

    // The game calls' own read and write, one statement each.

    const string kREAD_CALL = "SELECT a.uid, a.created, a.is_anonymous, a.session, a.restored_to, a.restore_hash, u.version, "
        + "CASE WHEN u.version = $k THEN NULL ELSE u.data END, (SELECT COALESCE(MAX(id), 0) FROM global_mails) "
        + "FROM accounts a LEFT JOIN users u ON u.uid = a.uid WHERE a.uid = $u";

    /// <summary>
    /// Reads account, record and newest mail id with one statement. If the caller knows version 5
    /// and 5 is stored, Data is null and Version is 5, so its copy is still current; if 6 is
    /// stored, the text comes along. Passing 0 fetches the text of an existing record, since stored
    /// versions start at 1.
    /// </summary>
    public async Task<CallRead> ReadCallAsync(string uid, long knownVersion)
    {
        await m_ReaderSlots.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!m_Readers.TryTake(out var conn))
            {
                conn = new Conn(Open());
                lock (m_AllReaders) m_AllReaders.Add(conn);
            }
            try
            {
                // One statement reads one snapshot: no transaction of its own is needed.
                var cmd = conn.Command(kREAD_CALL, null);
                SetParameters(cmd, new (string, object?)[] { ("$u", uid), ("$k", knownVersion) });
                using var r = cmd.ExecuteReader();
                if (!r.Read())
                {
                    r.Close();
                    // Without an account the mail id is reported as 0 too, whatever mails exist.
                    return new CallRead(null, null, 0, 0);
                }
                var account = new AccountRecord(r.GetString(0), r.GetInt64(1), r.GetInt64(2) != 0,
                    r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5));
                // The LEFT JOIN yields NULLs for an account that has no record yet, which becomes
                // version 0 with null data.
                long version = r.IsDBNull(6) ? 0 : r.GetInt64(6);
                string? data = r.IsDBNull(7) ? null : r.GetString(7);
                return new CallRead(account, data, version, r.GetInt64(8));
            }
            finally { m_Readers.Add(conn); }
        }
        finally { m_ReaderSlots.Release(); }
    }

    /// <summary>
    /// The JSON bytes are not copied here but read when the writer reaches the item, so the caller
    /// must leave the buffer unchanged until the task completes.
    /// </summary>
    public Task<bool> WriteCallAsync(string uid, string session, ReadOnlyMemory<byte> utf8Json, long updated, long expectedVersion, long newestMailSeen = long.MaxValue)
    {
        // One statement: the session check and the versioned write land together or not at all, so the
        // work needs no savepoint of its own inside a group.
        var pending = new PendingWriteCall(uid, session, utf8Json, updated, expectedVersion, newestMailSeen) { SingleStatement = true };
        Enqueue(pending);
        return pending.Task;
    }

    /// <summary>A game call's write waiting for the writer (its values held as they are, no closure).</summary>
    sealed class PendingWriteCall(string uid, string session, ReadOnlyMemory<byte> utf8Json, long updated, long expectedVersion, long newestMailSeen) : Pending
    {
        readonly TaskCompletionSource<bool> m_Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        bool m_Written;
        Exception? m_Error;
        public Task<bool> Task => m_Done.Task;

        public override bool Run(IStoreTransaction tx)
        {
            // WriteCall is not part of IStoreTransaction, hence the cast. A write that matched no
            // row is not an error: Run still returns true, and the caller gets false through
            // Complete.
            try { m_Written = ((Tx)tx).WriteCall(uid, session, utf8Json, updated, expectedVersion, newestMailSeen); }
            catch (Exception e) { m_Error = e; }
            return m_Error == null;
        }

        public override void Complete()
        {
            if (m_Error != null) m_Done.TrySetException(m_Error);
            else m_Done.TrySetResult(m_Written);
        }

        public override void Fail(Exception e) => m_Done.TrySetException(e);
    }

    public long SizeOnDisk()
    {
        // An empty transaction as a barrier: the queue is served in order, so work queued earlier
        // has ended when this returns.
        InTransaction(_ => 0);
        using (var c = Open())
        using (var cmd = c.CreateCommand())
        {
            // TRUNCATE empties the journal file after copying it back, so the same data is not
            // counted twice. If that cannot be finished, the journal is counted at the size it
            // has.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            try { cmd.ExecuteNonQuery(); } catch (SqliteException) { }
        }
        long size = 0;
        foreach (var f in new[] { m_Path, m_Path + "-wal" })
            if (File.Exists(f)) size += new FileInfo(f).Length;
        return size;
    }

    /// <summary>
    /// The order matters. Closing the queue refuses new work, setting the event wakes a sleeping
    /// writer, and the Join waits until accepted work is answered. Statements are released before
    /// the connection they were prepared on. Reads do not pass through the queue and are not waited
    /// for, so callers must have finished theirs.
    /// </summary>
    public void Dispose()
    {
        m_Queue.Writer.TryComplete();
        m_Work.Set();
        m_WriterThread?.Join();
        m_Stop.Cancel();
        m_CheckpointThread?.Join();
        m_WriterStatements?.Dispose();
        m_Writer.Dispose();
        lock (m_AllReaders) foreach (var r in m_AllReaders) r.Dispose();
    }

    /// <summary>
    /// The view of the database that a caller's work receives. It is valid during that work alone:
    /// afterwards its connection serves other callers.
    /// </summary>
    sealed class Tx : IStoreTransaction
    {
        readonly Conn m_Conn;
        readonly SqliteTransaction? m_Tx;
        readonly RawStatements? m_Raw;

        /// <param name="tx">The reader's transaction; null on the writer, whose transaction its own statements begin and end.</param>
        public Tx(Conn conn, SqliteTransaction? tx, RawStatements? raw = null) { m_Conn = conn; m_Tx = tx; m_Raw = raw; }

        // Commands are the store's own, kept prepared; the "using" of callers only marks their scope.
        CommandScope Cmd(string sql, params (string, object?)[] args)
        {
            var cmd = m_Conn.Command(sql, m_Tx);
            SetParameters(cmd, args);
            return new CommandScope(cmd);
        }

        /// <summary>
        /// Names for up to six values, as InsertAccount needs. A statement with a seventh value
        /// needs another entry here, or Sql runs past the end of the array.
        /// </summary>
        static readonly string[] s_Positions = { "$1", "$2", "$3", "$4", "$5", "$6" };

        /// <summary>A statement of <see cref="StoreSql"/>: its values are $1, $2, … in order.</summary>
        CommandScope Sql(string sql, params object?[] values)
        {
            var args = new (string, object?)[values.Length];
            for (int i = 0; i < values.Length; i++) args[i] = (s_Positions[i], values[i]);
            return Cmd(sql, args);
        }

        /// <summary>
        /// Depends on the column order uid, created, is_anonymous, session, restored_to,
        /// restore_hash; the queries that feed it must select in that order.
        /// </summary>
        static AccountRecord ReadAccount(SqliteDataReader r) => new(
            r.GetString(0), r.GetInt64(1), r.GetInt64(2) != 0,
            r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5));

        public AccountRecord? GetAccount(string uid)
        {
            using var cmd = Sql(StoreSql.kACCOUNT, uid);
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadAccount(r) : null;
        }

        public AccountRecord? FindByRestoreHash(string hash)
        {
            using var cmd = Sql(StoreSql.kACCOUNT_BY_RESTORE_HASH, hash);
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadAccount(r) : null;
        }

        public void InsertAccount(AccountRecord a)
        {
            using var cmd = Sql(StoreSql.kINSERT_ACCOUNT, a.Uid, a.Created, a.IsAnonymous ? 1 : 0, a.Session, a.RestoredTo, a.RestoreHash);
            cmd.ExecuteNonQuery();
        }

        public void UpdateAccount(AccountRecord a)
        {
            // Created is not passed on, so a changed value in the record has no effect. The row
            // count is dropped, so a missing account goes unreported.
            using var cmd = Sql(StoreSql.kUPDATE_ACCOUNT, a.Uid, a.IsAnonymous ? 1 : 0, a.Session, a.RestoredTo, a.RestoreHash);
            cmd.ExecuteNonQuery();
        }

        /// <summary>
        /// The schema has no foreign keys between these tables, so identities and player record
        /// must be removed by hand. The surrounding transaction makes the three deletes one step.
        /// </summary>
        public void DeleteAccount(string uid)
        {
            using var a = Sql(StoreSql.kDELETE_ACCOUNT, uid);
            a.ExecuteNonQuery();
            using var i = Sql(StoreSql.kDELETE_IDENTITIES, uid);
            i.ExecuteNonQuery();
            DeleteUserData(uid);
        }

        public IdentityRecord? FindIdentity(string provider, string subject)
        {
            using var cmd = Sql(StoreSql.kIDENTITY, provider, subject);
            using var r = cmd.ExecuteReader();
            return r.Read() ? new IdentityRecord(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
        }

        public IReadOnlyList<IdentityRecord> GetIdentities(string uid)
        {
            // Sorting by SQLite's rowid lists the identities in the order they were inserted.
            using var cmd = Cmd("SELECT provider, subject, uid FROM identities WHERE uid = $u ORDER BY rowid", ("$u", uid));
            using var r = cmd.ExecuteReader();
            var list = new List<IdentityRecord>();
            while (r.Read()) list.Add(new IdentityRecord(r.GetString(0), r.GetString(1), r.GetString(2)));
            return list;
        }

        public void InsertIdentity(IdentityRecord i)
        {
            using var cmd = Sql(StoreSql.kINSERT_IDENTITY, i.Provider, i.Subject, i.Uid);
            cmd.ExecuteNonQuery();
        }

        public void MoveIdentities(string fromUid, string toUid)
        {
            using var cmd = Sql(StoreSql.kMOVE_IDENTITIES, fromUid, toUid);
            cmd.ExecuteNonQuery();
        }

        public string? GetUserData(string uid)
        {
            using var cmd = Sql(StoreSql.kUSER_DATA, uid);
            return cmd.ExecuteScalar() as string;
        }

        public void PutUserData(string uid, string json, long updated)
        {
            // Writes without a version check, but still raises the version, so a conditional write
            // based on an earlier read is refused afterwards. A first record gets version 1 from
            // the column default.
            using var cmd = Cmd("INSERT INTO users (uid, data, updated) VALUES ($u, $d, $t) ON CONFLICT(uid) DO UPDATE SET data = excluded.data, updated = excluded.updated, version = version + 1",
                ("$u", uid), ("$d", json), ("$t", updated));
            cmd.ExecuteNonQuery();
        }

        public (string? data, long version) GetUserDataVersioned(string uid)
        {
            using var cmd = Sql(StoreSql.kUSER_DATA_VERSIONED, uid);
            using var r = cmd.ExecuteReader();
            return r.Read() ? (r.GetString(0), r.GetInt64(1)) : (null, 0);
        }

        public bool PutUserDataIf(string uid, string json, long updated, long expectedVersion)
        {
            // An update could not match version 0, as stored versions start at 1, so "none yet" is
            // an insert. It reports false when a record is already there.
            if (expectedVersion == 0)
            {
                using var insert = Sql(StoreSql.kINSERT_FIRST_USER_DATA, uid, json, updated);
                return insert.ExecuteNonQuery() == 1;
            }
            using var cmd = Sql(StoreSql.kUPDATE_USER_DATA_IF, uid, json, updated, expectedVersion);
            return cmd.ExecuteNonQuery() == 1;
        }

        public long GetUserDataVersion(string uid)
        {
            using var cmd = Sql(StoreSql.kUSER_DATA_VERSION, uid);
            // No row gives null from ExecuteScalar, which fails the pattern and becomes 0.
            return cmd.ExecuteScalar() is long v ? v : 0;
        }

        public bool PutUserDataUtf8If(string uid, byte[] utf8Json, long updated, long expectedVersion)
        {
            // The bytes go in as a blob and are kept as text: CAST reads them as the database's UTF-8.
            if (expectedVersion == 0)
            {
                using var insert = Cmd("INSERT INTO users (uid, data, updated) VALUES ($u, CAST($d AS TEXT), $t) ON CONFLICT(uid) DO NOTHING", ("$u", uid), ("$d", utf8Json), ("$t", updated));
                return insert.ExecuteNonQuery() == 1;
            }
            using var cmd = Cmd("UPDATE users SET data = CAST($d AS TEXT), updated = $t, version = version + 1 WHERE uid = $u AND version = $v",
                ("$u", uid), ("$d", utf8Json), ("$t", updated), ("$v", expectedVersion));
            return cmd.ExecuteNonQuery() == 1;
        }

        public bool WriteCall(string uid, string session, ReadOnlyMemory<byte> utf8Json, long updated, long expectedVersion, long newestMailSeen)
        {
            const string kSESSION = "EXISTS (SELECT 1 FROM accounts WHERE uid = $u AND session = $s AND restored_to IS NULL)";
            if (expectedVersion == 0)
            {
                // The SELECT yields its one row only while the session holds, so an ended session
                // inserts nothing. An existing record hits DO NOTHING. Both leave 0 rows changed
                // and return false.
                using var insert = Cmd($"INSERT INTO users (uid, data, updated) SELECT $u, CAST($d AS TEXT), $t WHERE {kSESSION} ON CONFLICT(uid) DO NOTHING",
                    ("$u", uid), ("$d", utf8Json.ToArray()), ("$t", updated), ("$s", session));
                return insert.ExecuteNonQuery() == 1;
            }
            // Present on the writer's view only; the same call inside a read fails here.
            var raw = m_Raw ?? throw new InvalidOperationException("a game call's write runs on the writer");
            // long.MaxValue stands for "do not check", which picks the statement without ?6 and
            // spares the lookup in global_mails.
            bool mails = newestMailSeen != long.MaxValue;
            var stmt = mails ? raw.WriteChecked : raw.Write;
            raw.Text(stmt, 1, uid);
            raw.Blob(stmt, 2, utf8Json.Span);
            raw.Int64(stmt, 3, updated);
            raw.Int64(stmt, 4, expectedVersion);
            raw.Text(stmt, 5, session);
            if (mails) raw.Int64(stmt, 6, newestMailSeen);
            // The uid is the table's primary key, so the count is 1 when every condition held and
            // 0 when one of them did not.
            return raw.Run(stmt) == 1;
        }

        public void DeleteUserData(string uid)
        {
            using var cmd = Sql(StoreSql.kDELETE_USER_DATA, uid);
            cmd.ExecuteNonQuery();
        }

        public IReadOnlyList<GlobalMailRecord> GetGlobalMailsAfter(long id)
        {
            using var cmd = Sql(StoreSql.kGLOBAL_MAILS_AFTER, id);
            using var r = cmd.ExecuteReader();
            var list = new List<GlobalMailRecord>();
            while (r.Read()) list.Add(new GlobalMailRecord(r.GetInt64(0), r.GetInt64(1), r.GetString(2)));
            return list;
        }

        public long GetNewestGlobalMail()
        {
            using var cmd = Sql(StoreSql.kNEWEST_GLOBAL_MAIL);
            return (long)cmd.ExecuteScalar()!;
        }

        public long InsertGlobalMail(long created, string json)
        {
            using var cmd = Sql(StoreSql.kINSERT_GLOBAL_MAIL, created, json);
            // The new id is read as the statement's own result; a statement that returned no row
            // would make the cast throw.
            return (long)cmd.ExecuteScalar()!;
        }

        public IReadOnlyList<NoticeRecord> GetNotices()
        {
            using var cmd = Sql(StoreSql.kNOTICES);
            using var r = cmd.ExecuteReader();
            var list = new List<NoticeRecord>();
            while (r.Read()) list.Add(new NoticeRecord(r.GetInt64(0), r.GetString(1), r.GetString(2)));
            return list;
        }

        public long InsertNotice(string language, string json)
        {
            using var cmd = Sql(StoreSql.kINSERT_NOTICE, language, json);
            return (long)cmd.ExecuteScalar()!;
        }

        public void DeleteNotice(long id)
        {
            using var cmd = Sql(StoreSql.kDELETE_NOTICE, id);
            cmd.ExecuteNonQuery();
        }

        public string? GetSetting(string key)
        {
            using var cmd = Sql(StoreSql.kSETTING, key);
            return cmd.ExecuteScalar() as string;
        }

        public void PutSetting(string key, string value)
        {
            using var cmd = Sql(StoreSql.kPUT_SETTING, key, value);
            cmd.ExecuteNonQuery();
        }

        public bool InsertSettingOnce(string key, string value)
        {
            using var cmd = Sql(StoreSql.kINSERT_SETTING_ONCE, key, value);
            return cmd.ExecuteNonQuery() == 1;
        }

        public long? AddToCounter(string key, long amount, long limit)
        {
            // An amount above the limit cannot fit even on a new counter: 11 against a limit of 10
            // is refused without asking the database.
            if (amount > limit) return null;
            using var cmd = Sql(StoreSql.kADD_TO_COUNTER, key, amount, limit);
            // No row back means that nothing was added. SharedWindowLimiter turns this null into a
            // refused lease.
            return cmd.ExecuteScalar() is long sum ? sum : null;
        }

        public int DeleteSettingsBelow(string pattern, long below)
        {
            using var cmd = Sql(StoreSql.kDELETE_SETTINGS_BELOW, pattern, below);
            return cmd.ExecuteNonQuery();
        }

        public IReadOnlyList<(string Key, string Value)> GetSettingsLike(string pattern)
        {
            using var cmd = Sql(StoreSql.kSETTINGS_LIKE, pattern);
            using var r = cmd.ExecuteReader();
            var list = new List<(string, string)>();
            while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
            return list;
        }

        public IReadOnlyList<string> ListAccountIds(int limit, string? after)
        {
            using var cmd = Sql(StoreSql.kACCOUNTS_AFTER, after ?? "", limit);
            using var r = cmd.ExecuteReader();
            var list = new List<string>();
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        }

        public long CountAccounts()
        {
            using var cmd = Sql(StoreSql.kCOUNT_ACCOUNTS);
            return (long)cmd.ExecuteScalar()!;
        }
    }

    /// <summary>Gives a kept command its values, reusing its parameters when it has them already.</summary>
    static void SetParameters(SqliteCommand cmd, (string, object?)[] args)
    {
        var list = cmd.Parameters;
        // Parameters are reused when count, names and order all agree, and then just the values
        // change. On a command's first use the list is empty, so they are added. Null becomes
        // DBNull because the library refuses a parameter whose value is a plain null.
        bool reuse = list.Count == args.Length;
        for (int i = 0; reuse && i < args.Length; i++) reuse = list[i].ParameterName == args[i].Item1;
        if (!reuse)
        {
            list.Clear();
            foreach (var (name, value) in args) list.AddWithValue(name, value ?? DBNull.Value);
            return;
        }
        for (int i = 0; i < args.Length; i++) list[i].Value = args[i].Item2 ?? DBNull.Value;
    }

    /// <summary>
    /// Lets callers write "using" as with a normal command while Dispose does nothing: the command
    /// stays prepared in its Conn, which disposes it at the end. Readers obtained here are real and
    /// must be closed by the caller.
    /// </summary>
    readonly struct CommandScope(SqliteCommand command) : IDisposable
    {
        public int ExecuteNonQuery() => command.ExecuteNonQuery();
        public object? ExecuteScalar() => command.ExecuteScalar();
        public SqliteDataReader ExecuteReader() => command.ExecuteReader();
        public void Dispose() { }
    }
}
