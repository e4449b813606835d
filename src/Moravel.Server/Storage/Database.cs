using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Moravel.Server.Storage;

/// <summary>
/// The service's SQLite database: migrated on open, WAL journal, reads on kept-open connections and every write through
/// one writer, answered only once its commit is on the disk. The writer groups the writes waiting at that moment into
/// one transaction and commits it into the log without waiting for the disk; a flusher of its own then brings the log to
/// the disk (one flush for every commit made meanwhile) and only then answers those writes, while the writer already
/// runs the next group.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private const int MaxBatch = 128;

    /// <summary>Idle read connections kept open; more may be open at once under load, and those beyond this close after their read.</summary>
    private const int MaxIdleReaders = 32;

    /// <summary>The writer's page cache (negative: KiB): the pages of the saves written lately stay in it, so replacing a
    /// save does not read its old pages back from the file.</summary>
    private const int WriterCacheKib = -64 * 1024;

    /// <summary>How much of the database file a read connection maps into memory.</summary>
    private const long ReaderMapBytes = 256L * 1024 * 1024;

    private readonly string _connectionString;
    private readonly Channel<IWriteJob> _jobs = Channel.CreateUnbounded<IWriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection _writer;
    private readonly Task _writerLoop;
    private readonly ILogFlush _flush;
    private readonly BlockingCollection<List<IWriteJob>> _unflushed = new();
    private readonly Thread _flushLoop;
    private volatile Exception? _flushFailure;
    private readonly SqliteConnection _checkpointer;
    private readonly Thread _checkpointLoop;
    private readonly ManualResetEventSlim _stopCheckpoints = new();
    private long _commits;
    private readonly ConcurrentBag<SqliteConnection> _idleReaders = [];
    private int _idleReaderCount;
    private bool _disposed;

    /// <summary>Opens (creating when missing) and migrates the database file.</summary>
    public Database(string path)
        : this(path, new LogFile(path + "-wal"))
    {
    }

    /// <summary>As <see cref="Database(string)"/>, bringing the log to the disk through <paramref name="flush"/>.</summary>
    internal Database(string path, ILogFlush flush)
    {
        _flush = flush;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        try
        {
            _writer = Open(forWriting: true);
            using (var wal = _writer.CreateCommand())
            {
                wal.CommandText = "PRAGMA journal_mode=WAL;";
                var mode = wal.ExecuteScalar() as string;
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                {
                    throw new InvalidOperationException($"The database could not switch to WAL mode (got '{mode}').");
                }
            }
            Migrate(_writer);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT)
        {
            _writer?.Dispose();
            throw DatabaseFileException.Damaged(path, e);
        }
        // The log is copied back into the database file by a connection of its own, so the single writer never stops
        // for that copy and its flush; commits only append to the log.
        Execute(_writer, null, "PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=" + LogSizeLimitBytes + ";");
        // From here on a commit is written into the log and left to the flusher to bring to the disk (see FlushLoop);
        // the migrations above were committed to the disk as they ran.
        Execute(_writer, null, "PRAGMA synchronous=NORMAL; PRAGMA cache_size=" + WriterCacheKib + ";");
        _checkpointer = Open(forWriting: true);
        _checkpointLoop = new Thread(CheckpointLoop) { IsBackground = true, Name = "database checkpoints" };
        _checkpointLoop.Start();
        Sql.CacheStatements(_writer);
        _flushLoop = new Thread(FlushLoop) { IsBackground = true, Name = "database flushes" };
        _flushLoop.Start();
        // The writer has a thread of its own, so a busy thread pool never delays a commit.
        _writerLoop = Task.Factory.StartNew(WriterLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Loads the native SQLite engine (done once per process; later calls return at once).</summary>
    public static void LoadEngine()
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        // SQLite's allocation statistics take one lock for the whole process at every allocation, so readers on many
        // threads wait on each other for nothing; nothing here reads them. This works only before the engine's first use.
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
        connection.Open();
    }

    /// <summary>The schema version the database stands at.</summary>
    public int SchemaVersion { get; private set; }

    /// <summary>Opens a pooled connection for reading.</summary>
    public SqliteConnection OpenRead() => Open(forWriting: false);

    /// <summary>
    /// Runs a read on a connection of its own for the time of the read. Read connections stay open between reads with
    /// their prepared statements, so the reads every call makes (the session check first) are not parsed again each time.
    /// </summary>
    public T Read<T>(Func<SqliteConnection, T> read)
    {
        var connection = RentReader();
        var ended = false;
        try
        {
            // The whole read is one read transaction: its statements see one state of the data, and the shared lock and
            // the check of the page cache against the log are taken once, not at every statement.
            Sql.Execute(connection, null, "BEGIN;");
            var result = read(connection);
            ended = EndRead(connection);
            return result;
        }
        catch
        {
            ended = EndRead(connection);
            throw;
        }
        finally
        {
            ReturnReader(connection, ended);
        }
    }

    /// <summary>Ends a read's transaction; false when that could not be done or the read had ended it itself (it may
    /// have left other things behind), and the connection is then not handed on.</summary>
    private static bool EndRead(SqliteConnection connection)
    {
        if (connection.Handle is not { } db || SQLitePCL.raw.sqlite3_get_autocommit(db) != 0) return false;
        try
        {
            Sql.Execute(connection, null, "COMMIT;");
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // Still mid-way, or the read opened a transaction of its own.
            return false;
        }
    }

    private SqliteConnection RentReader()
    {
        if (_idleReaders.TryTake(out var idle))
        {
            Interlocked.Decrement(ref _idleReaderCount);
            return idle;
        }
        var connection = Open(forWriting: false);
        // Every commit makes each reader's page cache stale; mapped pages are read again without a system call each.
        Sql.Execute(connection, null, "PRAGMA mmap_size=" + ReaderMapBytes + ";");
        // Lets the check on return see statements left mid-way (see IsIdle).
        connection.Handle!.enable_sqlite3_next_stmt(true);
        Sql.CacheStatements(connection);
        return connection;
    }

    private void ReturnReader(SqliteConnection connection, bool ended)
    {
        // A read that failed half-way may leave a transaction behind; such a connection is not handed on.
        var reusable = ended && connection.State == System.Data.ConnectionState.Open && !Volatile.Read(ref _disposed) && IsIdle(connection);
        if (reusable && Interlocked.Increment(ref _idleReaderCount) <= MaxIdleReaders)
        {
            _idleReaders.Add(connection);
            // Closing may have begun meanwhile: take back what it could have missed.
            if (Volatile.Read(ref _disposed)) CloseIdleReaders();
            return;
        }
        if (reusable) Interlocked.Decrement(ref _idleReaderCount);
        CloseReader(connection);
    }

    /// <summary>No transaction open and no statement left mid-way, which would hold the connection on an old snapshot of the data.</summary>
    private static bool IsIdle(SqliteConnection connection)
    {
        var db = connection.Handle;
        if (db is null || SQLitePCL.raw.sqlite3_get_autocommit(db) == 0) return false;
        try
        {
            for (var statement = SQLitePCL.raw.sqlite3_next_stmt(db, null); statement is not null; statement = SQLitePCL.raw.sqlite3_next_stmt(db, statement))
            {
                if (SQLitePCL.raw.sqlite3_stmt_busy(statement) != 0) return false;
            }
        }
        catch (KeyNotFoundException)
        {
            // A statement SQLite prepared for itself (the name index keeps some): it cannot be looked at from here, so
            // the connection is not handed on.
            return false;
        }
        return true;
    }

    private static void CloseReader(SqliteConnection connection)
    {
        Sql.ForgetStatements(connection);
        connection.Dispose();
    }

    private void CloseIdleReaders()
    {
        while (_idleReaders.TryTake(out var connection))
        {
            Interlocked.Decrement(ref _idleReaderCount);
            CloseReader(connection);
        }
    }

    /// <summary>Runs a write inside a transaction; the task completes after the commit is durable, or fails with the write's exception (the write then left nothing behind).</summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write) => WriteAsync(write, null);

    /// <summary>
    /// As <see cref="WriteAsync{T}(Func{SqliteConnection, SqliteTransaction, T})"/>, and <paramref name="committed"/> runs on the
    /// writer with the write's result once it is committed, before any write committed with it is answered: what is kept
    /// beside the tables (a reply built from them) is marked stale before a caller can read the new rows. It must be quick
    /// and must not throw.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write, Action<T>? committed)
    {
        var job = new WriteJob<T>(write, committed);
        if (!_jobs.Writer.TryWrite(job))
        {
            throw new ObjectDisposedException(nameof(Database));
        }
        return job.Completion.Task;
    }

    /// <summary>How often the log is copied back into the database file while writes come in.</summary>
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>Past this size the log is started over even while reads go on.</summary>
    private const long LogRestartBytes = 16L * 1024 * 1024;

    /// <summary>The database's page size (SQLite's default).</summary>
    private const long PageBytes = 4096;

    /// <summary>The log file is cut back to this size once it has been copied back whole.</summary>
    private const long LogSizeLimitBytes = 64L * 1024 * 1024;

    /// <summary>Copies committed pages from the log into the database file without holding up the writer or readers.</summary>
    private void CheckpointLoop()
    {
        var copied = 0L;
        while (!_stopCheckpoints.Wait(CheckpointInterval))
        {
            var commits = Interlocked.Read(ref _commits);
            if (commits == copied) continue;
            try
            {
                // A passive copy never waits. Readers that keep coming hold the log from starting over, so once it has grown
                // past its limit the copy waits for the reads under way (new writes wait on it that long) and starts it over.
                using var checkpoint = _checkpointer.CreateCommand();
                checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                using (var reader = checkpoint.ExecuteReader())
                {
                    if (reader.Read() && reader.GetInt64(1) * PageBytes > LogRestartBytes)
                    {
                        reader.Close();
                        checkpoint.CommandText = "PRAGMA wal_checkpoint(RESTART);";
                        checkpoint.ExecuteNonQuery();
                    }
                }
                copied = commits;
            }
            catch (SqliteException)
            {
                // Tried again at the next round; the log keeps every committed page meanwhile.
            }
        }
    }

    /// <summary>Finishes the queued writes and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
        _unflushed.CompleteAdding();
        _flushLoop.Join();
        _unflushed.Dispose();
        _flush.Dispose();
        _stopCheckpoints.Set();
        _checkpointLoop.Join();
        _checkpointer.Dispose();
        _stopCheckpoints.Dispose();
        Volatile.Write(ref _disposed, true);
        CloseIdleReaders();
        Sql.ForgetStatements(_writer);
        _writer.Dispose();
        // Close this database's idle pooled connections so the files are released (others' pools stay as they are).
        using var handle = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(handle);
    }

    private SqliteConnection Open(bool forWriting)
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // SQLite folds only ASCII letters; searches by name fold every script alike.
        connection.CreateFunction("casefold", (string? text) => text is null ? null : AccountStore.Folded(text), isDeterministic: true);
        if (forWriting)
        {
            using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA foreign_keys=ON; PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
            pragma.ExecuteNonQuery();
        }
        return connection;
    }

    private void Migrate(SqliteConnection connection)
    {
        Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
            SchemaVersion = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        var newest = Migrations.All[^1].Version;
        if (SchemaVersion > newest)
        {
            throw new InvalidOperationException($"The database schema version {SchemaVersion} is newer than this service understands ({newest}); it is left untouched.");
        }
        foreach (var (version, sql) in Migrations.All)
        {
            if (version <= SchemaVersion)
            {
                continue;
            }
            using var transaction = connection.BeginTransaction();
            Execute(connection, transaction, sql);
            using (var record = connection.CreateCommand())
            {
                record.Transaction = transaction;
                record.CommandText = "INSERT INTO schema_version (version) VALUES ($v);";
                record.Parameters.AddWithValue("$v", version);
                record.ExecuteNonQuery();
            }
            transaction.Commit();
            SchemaVersion = version;
        }
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void WriterLoop()
    {
        var batch = new List<IWriteJob>(MaxBatch);
        while (WaitForJobs())
        {
            batch.Clear();
            var done = new List<IWriteJob>(MaxBatch);
            while (batch.Count < MaxBatch && _jobs.Reader.TryRead(out var job))
            {
                batch.Add(job);
            }
            try
            {
                using var transaction = _writer.BeginTransaction();
                foreach (var job in batch)
                {
                    // Each write gets a savepoint so that one failing write leaves the others of the batch intact.
                    Sql.Execute(_writer, transaction, "SAVEPOINT job;");
                    try
                    {
                        if (_flushFailure is { } failed)
                        {
                            throw new IOException("The database could not be brought to the disk; restart the service.", failed);
                        }
                        job.Run(_writer, transaction);
                        Sql.Execute(_writer, transaction, "RELEASE job;");
                        done.Add(job);
                    }
                    catch (Exception e)
                    {
                        Sql.Execute(_writer, transaction, "ROLLBACK TO job;");
                        Sql.Execute(_writer, transaction, "RELEASE job;");
                        job.Fail(e);
                    }
                }
                transaction.Commit();
                Interlocked.Increment(ref _commits);
            }
            catch (Exception e)
            {
                // Nothing of this batch was committed: every write in it fails (a write that already failed keeps its own error).
                foreach (var job in batch)
                {
                    job.Fail(e);
                }
                done.Clear();
            }
            foreach (var job in done)
            {
                job.Committed();
            }
            if (done.Count > 0) _unflushed.Add(done);
        }
    }

    /// <summary>
    /// Brings the committed writes to the disk and answers them: one flush of the log serves every commit made before it
    /// began. A commit's pages are in the log once the writer has committed (readers already see them); what a flush has
    /// synced survives a crash of the machine, so a write is answered only after a flush that began after its commit.
    /// The log stays the same file while the database is open; copying it back into the database file (the checkpoints)
    /// flushes the log first. A failed flush leaves nothing certain: its writes and every later one fail.
    /// </summary>
    private void FlushLoop()
    {
        var flushed = new List<List<IWriteJob>>();
        foreach (var first in _unflushed.GetConsumingEnumerable())
        {
            flushed.Clear();
            flushed.Add(first);
            while (_unflushed.TryTake(out var more)) flushed.Add(more);
            Exception? failure = _flushFailure;
            if (failure is null)
            {
                try
                {
                    _flush.Flush();
                }
                catch (Exception e)
                {
                    failure = _flushFailure = e;
                }
            }
            foreach (var jobs in flushed)
            {
                foreach (var job in jobs)
                {
                    if (failure is null) job.Complete();
                    else job.Fail(new IOException("The database could not be brought to the disk; restart the service.", failure));
                }
            }
        }
    }

    /// <summary>Brings what was written into the log to the disk.</summary>
    internal interface ILogFlush : IDisposable
    {
        /// <summary>Returns once everything written into the log before the call is on the disk.</summary>
        void Flush();
    }

    /// <summary>The log file, flushed through a handle of its own (a flush covers what any handle wrote into the file).</summary>
    private sealed class LogFile(string path) : ILogFlush
    {
        private FileStream? _file;

        public void Flush()
        {
            // Opened at the first flush, once the writer's first commit has made the log; it is never written through here.
            _file ??= new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            _file.Flush(flushToDisk: true);
        }

        public void Dispose() => _file?.Dispose();
    }

    private bool WaitForJobs()
    {
        var wait = _jobs.Reader.WaitToReadAsync();
        return wait.IsCompletedSuccessfully ? wait.Result : wait.AsTask().GetAwaiter().GetResult();
    }

    private interface IWriteJob
    {
        void Run(SqliteConnection connection, SqliteTransaction transaction);

        void Committed();

        void Complete();

        void Fail(Exception e);
    }

    private sealed class WriteJob<T>(Func<SqliteConnection, SqliteTransaction, T> write, Action<T>? committed) : IWriteJob
    {
        private T? _result;

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Run(SqliteConnection connection, SqliteTransaction transaction) => _result = write(connection, transaction);

        public void Committed() => committed?.Invoke(_result!);

        public void Complete() => Completion.TrySetResult(_result!);

        public void Fail(Exception e) => Completion.TrySetException(e);
    }
}
