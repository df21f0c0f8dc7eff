using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Velmo.Server.Storage;

/// <summary>
/// The game's tables in a SQLite file in WAL mode. Reads run side by side on a pool of open connections; every write
/// goes to one writer thread that commits the writes waiting at that moment in one transaction with
/// synchronous=FULL, and only then reports them done, so a write reported done has reached the disk. When such a
/// group fails, its writes are retried one transaction each, so one bad write fails alone. Connections keep their
/// prepared statements for reuse. One server owns its file (a second one on the same file is refused), so the
/// store may cache what it reads.
/// </summary>
internal sealed class SqliteGameDatabase : GameDatabase
{
    private const int SCHEMA_VERSION = 3;
    private const int MAX_BATCH = 256;
    private const int MAX_IDLE_READERS = 64;

    private static readonly string[] Migrations =
    [
        // Version 1.
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            login_id TEXT NOT NULL UNIQUE,
            created_at INTEGER NOT NULL);
        CREATE TABLE tokens (
            hash BLOB PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX tokens_by_player ON tokens(player_id, expires_at);
        CREATE TABLE resources (
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            item_id TEXT NOT NULL,
            value INTEGER NOT NULL,
            PRIMARY KEY (player_id, item_id)) WITHOUT ROWID;
        CREATE TABLE girls (
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            type TEXT NOT NULL,
            level INTEGER NOT NULL,
            cards_count INTEGER NOT NULL,
            dialogue_number INTEGER NOT NULL,
            dialogue_step INTEGER NOT NULL,
            dialogues TEXT NOT NULL,
            PRIMARY KEY (player_id, type)) WITHOUT ROWID;
        CREATE TABLE girl_images (
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            image_id TEXT NOT NULL,
            PRIMARY KEY (player_id, position)) WITHOUT ROWID;
        """,

        // Version 2: a player is the registry's (the live-operations players table, with the player's creation
        // time); the backend keeps only its numeric id of each login id, so no player column is held twice.
        """
        ALTER TABLE players DROP COLUMN created_at;
        """,
        // Version 3: players an operator suspended; their tokens open nothing while the ban lasts.
        """
        CREATE TABLE banned_players (
            player_id INTEGER PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
            banned_at INTEGER NOT NULL);
        """,
    ];

    private readonly string _connectionString;
    private readonly string _lockPath;
    private FileStream? _ownership;
    private readonly Channel<WriteJob> _jobs = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentBag<Session> _readers = [];
    private Session? _writer;
    private Thread? _writerThread;
    private volatile bool _disposed;

    public SqliteGameDatabase(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var fullPath = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        _lockPath = fullPath + ".lock";
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // The store keeps its own open connections; closing one really closes the file.
            Pooling = false,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override bool OwnsData => true;

    public override string OrdinalCollation => "";

    public override object Time(DateTimeOffset time) => time.ToUnixTimeMilliseconds();

    public override DateTimeOffset ReadTime(DbDataReader reader, int ordinal) => DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(ordinal));

    public override Task InitializeAsync(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_writer is not null)
        {
            return Task.CompletedTask;
        }
        _ownership ??= TakeOwnership(_lockPath);
        var writer = Open();
        try
        {
            var mode = writer.Command("PRAGMA journal_mode=WAL;").ExecuteScalar() as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"SQLite refused WAL mode (journal mode is {mode}).");
            }
            writer.Command("PRAGMA synchronous=FULL;").ExecuteNonQuery();
            Migrate(writer);
        }
        catch
        {
            writer.Dispose();
            throw;
        }
        _writer = writer;
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "Velmo SQLite writer" };
        _writerThread.Start();
        return Task.CompletedTask;
    }

    public override Task<List<T>> QueryAsync<T>(string sql, (string Name, object Value)[] parameters, Func<DbDataReader, T> row, CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_writer is null)
        {
            throw new InvalidOperationException("The store is not initialised.");
        }
        cancellationToken.ThrowIfCancellationRequested();
        var session = _readers.TryTake(out var idle) ? idle : Open();
        var rows = new List<T>();
        try
        {
            using var reader = session.Command(sql, parameters).ExecuteReader();
            while (reader.Read())
            {
                rows.Add(row(reader));
            }
        }
        catch
        {
            session.Dispose();
            throw;
        }
        if (_disposed || _readers.Count >= MAX_IDLE_READERS)
        {
            session.Dispose();
        }
        else
        {
            _readers.Add(session);
        }
        return Task.FromResult(rows);
    }

    // One writer commits for every player, so a write transaction already excludes all others: no player lock is needed.
    public override Task<int[]> WriteAsync(int? lockPlayer, IReadOnlyList<SqlStatement> statements, Action<int[]>? afterCommit, CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_writer is null)
        {
            throw new InvalidOperationException("The store is not initialised.");
        }
        cancellationToken.ThrowIfCancellationRequested();
        var job = new WriteJob(statements, afterCommit, cancellationToken);
        if (!_jobs.Writer.TryWrite(job))
        {
            throw new ObjectDisposedException(nameof(SqliteGameDatabase));
        }
        return job.Done.Task;
    }

    public override ValueTask DisposeAsync()
    {
        _disposed = true;
        _jobs.Writer.TryComplete();
        _writerThread?.Join();
        while (_readers.TryTake(out var reader))
        {
            reader.Dispose();
        }
        if (_writer is not null)
        {
            try
            {
                // Folds the WAL back into the database file so a closed store is one file.
                _writer.Command("PRAGMA wal_checkpoint(TRUNCATE);").ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // A reader still open elsewhere keeps the WAL; it is folded in on the next start.
            }
            _writer.Dispose();
            _writer = null;
        }
        _ownership?.Dispose();
        _ownership = null;
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// An exclusive lock on a file beside the database, held while the store is open: the read cache would not see
    /// another server's writes. The system drops the lock when the process ends.
    /// </summary>
    private static FileStream TakeOwnership(string lockPath)
    {
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new InvalidOperationException("The SQLite database is in use by another server; only one server may use a SQLite file.", e);
        }
    }

    private Session Open()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new Session(connection);
    }

    private void WriterLoop()
    {
        var reader = _jobs.Reader;
        var batch = new List<WriteJob>(MAX_BATCH);
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < MAX_BATCH && reader.TryRead(out var job))
            {
                // A write whose request went away before its turn is not run at all.
                if (job.Cancellation.IsCancellationRequested)
                {
                    job.Done.TrySetCanceled(job.Cancellation);
                    continue;
                }
                batch.Add(job);
            }
            if (batch.Count > 0 && !TryCommit(batch) && batch.Count > 1)
            {
                // Nothing of the group was committed; each write now gets its own transaction.
                foreach (var job in batch)
                {
                    TryCommit([job]);
                }
            }
        }
    }

    /// <summary>Runs the jobs in one transaction; reports them done only once it has committed.</summary>
    private bool TryCommit(List<WriteJob> jobs)
    {
        var session = _writer!;
        var results = new int[jobs.Count][];
        try
        {
            using var transaction = session.Connection.BeginTransaction(deferred: false);
            session.Transaction = transaction;
            for (var i = 0; i < jobs.Count; i++)
            {
                var statements = jobs[i].Statements;
                var counts = new int[statements.Count];
                for (var s = 0; s < statements.Count; s++)
                {
                    counts[s] = session.Command(statements[s].Sql, statements[s].Parameters).ExecuteNonQuery();
                }
                results[i] = counts;
            }
            transaction.Commit();
        }
        catch (Exception e)
        {
            if (jobs.Count == 1)
            {
                jobs[0].Done.TrySetException(e);
            }
            return false;
        }
        finally
        {
            session.Transaction = null;
        }
        for (var i = 0; i < jobs.Count; i++)
        {
            // The read cache takes the change before the write is reported done, so a read after it sees it.
            jobs[i].AfterCommit?.Invoke(results[i]);
            jobs[i].Done.TrySetResult(results[i]);
        }
        return true;
    }

    private static void Migrate(Session session)
    {
        using var transaction = session.Connection.BeginTransaction(deferred: false);
        session.Transaction = transaction;
        try
        {
            var version = Convert.ToInt32(session.Command("PRAGMA user_version;").ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (version > SCHEMA_VERSION)
            {
                throw new InvalidOperationException($"The database has schema version {version}; this server knows versions up to {SCHEMA_VERSION}.");
            }
            for (var next = version + 1; next <= SCHEMA_VERSION; next++)
            {
                session.Command(Migrations[next - 1]).ExecuteNonQuery();
            }
            if (version != SCHEMA_VERSION)
            {
                session.Command($"PRAGMA user_version = {SCHEMA_VERSION};").ExecuteNonQuery();
            }
            transaction.Commit();
        }
        finally
        {
            session.Transaction = null;
        }
    }

    /// <summary>An open connection with its prepared commands, used by one thread at a time.</summary>
    private sealed class Session(SqliteConnection connection) : IDisposable
    {
        // Statement texts depend on the number of rows a write lists; past this many the prepared ones start over.
        private const int MAX_PREPARED = 512;

        private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

        public SqliteConnection Connection { get; } = connection;

        public SqliteTransaction? Transaction { get; set; }

        /// <summary>The cached command for this text, bound to the current transaction and the given parameters. Not to be disposed by the caller.</summary>
        public SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
        {
            if (!_commands.TryGetValue(sql, out var command))
            {
                if (_commands.Count >= MAX_PREPARED)
                {
                    DisposeCommands();
                }
                command = Connection.CreateCommand();
                command.CommandText = sql;
                _commands[sql] = command;
            }
            command.Transaction = Transaction;
            command.Parameters.Clear();
            foreach (var (name, value) in parameters)
            {
                command.Parameters.AddWithValue(name, value);
            }
            return command;
        }

        public void Dispose()
        {
            DisposeCommands();
            Connection.Dispose();
        }

        private void DisposeCommands()
        {
            foreach (var command in _commands.Values)
            {
                command.Dispose();
            }
            _commands.Clear();
        }
    }

    private sealed class WriteJob(IReadOnlyList<SqlStatement> statements, Action<int[]>? afterCommit, CancellationToken cancellation)
    {
        public IReadOnlyList<SqlStatement> Statements { get; } = statements;
        public Action<int[]>? AfterCommit { get; } = afterCommit;
        public CancellationToken Cancellation { get; } = cancellation;
        public TaskCompletionSource<int[]> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
