/*
 * Stores players, login tokens, resources, girls and girl images in one SQLite file.
 * InitializeAsync must succeed first: it takes the lock file, switches to WAL, migrates the schema
 * and starts the writer thread. Reads pass a delegate to ReadAsync, which runs it at once on the
 * calling thread with a pooled session; writes pass one to WriteAsync, which queues it and returns
 * a task. WriterLoop gathers queued jobs into batches, and TryCommit runs a batch, then its cache
 * callbacks, then completes its tasks. DisposeAsync refuses new work, lets the queue drain and
 * releases the lock last.
 */
using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Velmo.Protocol;

namespace Velmo.Server.Storage;

/// <summary>
/// A SQLite file in WAL mode. Reads run side by side on a pool of open connections; every write goes
/// to one writer thread that commits the writes waiting at that moment in one transaction with
/// synchronous=FULL, and only then reports them done, so a write reported done has reached the disk.
/// When such a group fails, its writes are retried one transaction each, so one bad write fails alone.
/// Connections keep their prepared statements for reuse. Resource reads are answered from a cache kept
/// in step with the commits, so one server owns its file: a second one on the same file is refused.
/// </summary>
public sealed class SqliteGameStore : IGameStore, IPlayerRegistry
{
    /// <summary>
    /// Must equal the length of Migrations: Migrate runs entry N-1 to reach version N, so a new
    /// schema step needs both a new array entry and a higher number here.
    /// </summary>
    private const int SCHEMA_VERSION = 1;
    private const int MAX_BATCH = 256;
    /// <summary>
    /// Caps the sessions kept idle, not those in use: 100 reads at the same moment open 100
    /// connections, and those that find the pool full on return are closed.
    /// </summary>
    private const int MAX_IDLE_READERS = 64;
    /// <summary>
    /// A full statement binds 256 * 2 + 1 = 513 parameters, an id and a value per row plus one
    /// shared player id.
    /// </summary>
    private const int MAX_ROWS_PER_STATEMENT = 256;
    private const int MAX_CACHED_PLAYERS = 100_000;

    /// <summary>
    /// Entries run in order on files that have not had them yet, so a file already at version 1
    /// will not run the first one again. Change the schema by appending an entry, not by editing
    /// one.
    /// </summary>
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
    ];

    private readonly string _connectionString;
    private readonly string _lockPath;
    /// <summary>
    /// Open handle on the lock file; the lock lasts as long as this stream, so it is kept in a
    /// field and disposed only once the connections are closed.
    /// </summary>
    private FileStream? _ownership;
    /// <summary>
    /// SingleReader is a promise to the channel that one consumer takes jobs at a time; WriterLoop
    /// on its single thread keeps it.
    /// </summary>
    private readonly Channel<WriteJob> _jobs = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentBag<Session> _readers = [];
    private readonly ResourceReadCache _resources = new(MAX_CACHED_PLAYERS);
    /// <summary>
    /// Non-null means initialised: ReadAsync and WriteAsync test it before doing anything. After
    /// start-up the connection belongs to the writer thread until DisposeAsync has joined that
    /// thread.
    /// </summary>
    private Session? _writer;
    private Thread? _writerThread;
    /// <summary>
    /// Volatile because callers on other threads read it without a lock. ReadAsync looks at it
    /// twice, on entry and again before it returns a session to the pool.
    /// </summary>
    private volatile bool _disposed;

    /// <summary>
    /// Only prepares paths and the connection string, and creates the directory if needed; the
    /// database file itself is opened in InitializeAsync. The full path is fixed here, so a later
    /// change of working directory does not move the store.
    /// </summary>
    public SqliteGameStore(string path)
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

    public IPlayerRegistry Players => this;

    public Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A repeated call after a successful start does nothing, so there is never a second writer
        // thread from calls made one after another.
        if (_writer is not null)
        {
            return Task.CompletedTask;
        }
        // Taken before the database is opened, so a second server is turned away before it can
        // touch the schema. The ??= keeps the lock from an earlier attempt that failed further
        // down; opening it again would collide with our own handle.
        _ownership ??= TakeOwnership(_lockPath);
        var writer = Open();
        try
        {
            var mode = writer.Scalar("PRAGMA journal_mode=WAL;") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"SQLite refused WAL mode (journal mode is {mode}).");
            }
            // This setting belongs to the connection, not the file, so it is made on the one
            // connection that writes.
            writer.Execute("PRAGMA synchronous=FULL;");
            Migrate(writer);
        }
        catch
        {
            writer.Dispose();
            throw;
        }
        // Published only after the migration committed, so no read sees a half-built schema, and
        // before the thread starts, because TryCommit uses it without a null check.
        _writer = writer;
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "Velmo SQLite writer" };
        _writerThread.Start();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Goes through the same path as real reads, so before initialisation or after disposal it
    /// throws instead of returning false.
    /// </summary>
    public Task<bool> IsReadyAsync(CancellationToken cancellationToken = default) =>
        ReadAsync(session => Convert.ToInt64(session.Scalar("SELECT 1;"), System.Globalization.CultureInfo.InvariantCulture) == 1);

    /// <summary>
    /// Registers or finds: an existing login id makes the insert do nothing, and the row is then
    /// read back. A second call for the same login therefore returns the same id and the first
    /// creation time, not the new one.
    /// </summary>
    public async Task<PlayerRecord> RegisterAsync(string loginId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(loginId);
        var created = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return (PlayerRecord)(await WriteAsync(session =>
        {
            session.Execute("INSERT INTO players (login_id, created_at) VALUES ($login, $created) ON CONFLICT (login_id) DO NOTHING;",
                ("$login", loginId), ("$created", created));
            // Read on the writer session inside the same transaction, so it sees the row just
            // inserted, and a row must exist whichever way the insert went.
            return ReadPlayer(session, loginId)!;
        }).ConfigureAwait(false))!;
    }

    public Task<PlayerRecord?> FindAsync(string loginId, CancellationToken cancellationToken = default) =>
        ReadAsync(session => ReadPlayer(session, loginId));

    /// <summary>
    /// Clears this player's expired tokens before adding the new one, so they do not pile up. With
    /// foreign keys on, an unknown player id fails the insert, as does a hash already stored; the
    /// transaction then rolls back, the clean-up included.
    /// </summary>
    public Task AddTokenAsync(byte[] tokenHash, int playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(session =>
        {
            session.Execute("DELETE FROM tokens WHERE player_id = $player AND expires_at <= $now;",
                ("$player", playerId), ("$now", now.ToUnixTimeMilliseconds()));
            session.Execute("INSERT INTO tokens (hash, player_id, expires_at) VALUES ($hash, $player, $expires);",
                ("$hash", tokenHash), ("$player", playerId), ("$expires", expiresAt.ToUnixTimeMilliseconds()));
            return null;
        });

    /// <summary>
    /// A token is dead at its expiry instant: one expiring at 1000 ms is found at 999 and not at
    /// 1000. AddTokenAsync deletes with &lt;=, the exact complement, so it removes no token this
    /// query would still accept.
    /// </summary>
    public Task<TokenRecord?> FindTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        ReadAsync(session =>
        {
            using var reader = session.Command("SELECT player_id, expires_at FROM tokens WHERE hash = $hash AND expires_at > $now;",
                ("$hash", tokenHash), ("$now", now.ToUnixTimeMilliseconds())).ExecuteReader();
            return reader.Read() ? new TokenRecord(reader.GetInt32(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : null;
        });

    public async Task<IReadOnlyList<ResourceDto>> GetResourcesAsync(int playerId, CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The stamp is set on a miss too, and is obtained before the database is read. Fill gets
        // it back with the rows, so the cache can judge them by when the read began; keep this
        // order.
        if (_resources.TryGet(playerId, out var stamp) is { } cached)
        {
            return cached;
        }
        var items = await ReadResourcesAsync(playerId).ConfigureAwait(false);
        _resources.Fill(playerId, stamp, items);
        return items;
    }

    private Task<IReadOnlyList<ResourceDto>> ReadResourcesAsync(int playerId) =>
        ReadAsync<IReadOnlyList<ResourceDto>>(session =>
        {
            using var reader = session.Command("SELECT item_id, value FROM resources WHERE player_id = $player ORDER BY item_id;",
                ("$player", playerId)).ExecuteReader();
            // Rows are copied into a list before the delegate returns, because the session then
            // goes back to the pool and another thread may use it. The other list reads do the
            // same.
            var list = new List<ResourceDto>();
            while (reader.Read())
            {
                list.Add(new ResourceDto(reader.GetString(0), reader.GetInt32(1)));
            }
            return list;
        });

    public Task UpdateResourcesAsync(int playerId, IReadOnlyList<ResourceDto> resources, CancellationToken cancellationToken = default)
    {
        // An empty list skips the writer altogether and completes at once; it removes nothing,
        // since this method only inserts or overwrites the listed items.
        if (resources.Count == 0)
        {
            return Task.CompletedTask;
        }
        // One statement per chunk of the list (rows apply in order, so a repeated id keeps its last
        // value); its text depends only on the row count, so the prepared statement is reused.
        var chunks = resources.Chunk(MAX_ROWS_PER_STATEMENT).Select(chunk =>
        {
            // For two items the array has 5 slots: $player, $i0, $v0, $i1, $v1. The names must
            // match those ResourceUpsert writes for the same count. A list of 600 items becomes
            // chunks of 256, 256 and 88.
            var parameters = new (string Name, object Value)[chunk.Length * 2 + 1];
            parameters[0] = ("$player", playerId);
            for (var i = 0; i < chunk.Length; i++)
            {
                parameters[1 + i * 2] = ($"$i{i}", chunk[i].ItemId);
                parameters[2 + i * 2] = ($"$v{i}", chunk[i].Value);
            }
            return (Sql: ResourceUpsert(chunk.Length), Parameters: parameters);
        }).ToArray();
        // Fresh copies for the cache: the caller may change its own objects while the job waits,
        // and the cache must receive exactly the values that were bound above.
        var committed = resources.Select(r => new ResourceDto(r.ItemId, r.Value)).ToArray();
        return WriteAsync(session =>
        {
            foreach (var (sql, parameters) in chunks)
            {
                // All chunks run in one job, hence one transaction, so a long list is stored whole
                // or not at all.
                session.Execute(sql, parameters);
            }
            // Checked after the writes, in their transaction: a refusal rolls the whole write back.
            if (Count(session, "SELECT count(*) FROM resources WHERE player_id = $player;", playerId) > StoreLimits.MAX_RESOURCE_ITEMS)
            {
                // Counting beforehand would not tell, as listed ids may already have rows and then
                // add none. The throw also skips the cache callback, so cache and table stay in
                // step.
                throw StoreLimitException.Resources();
            }
            return null;
        }, () => _resources.ApplyUpdate(playerId, committed));
    }

    /// <summary>
    /// Builds the text for a row count; for 2 the values part is ($player, $i0, $v0), ($player,
    /// $i1, $v1). Only numbers from the loop enter the text, while ids and values travel as
    /// parameters. Count must be at least 1, which Chunk guarantees.
    /// </summary>
    private static string ResourceUpsert(int count) =>
        "INSERT INTO resources (player_id, item_id, value) VALUES " +
        string.Join(", ", Enumerable.Range(0, count).Select(i => $"($player, $i{i}, $v{i})")) +
        " ON CONFLICT (player_id, item_id) DO UPDATE SET value = excluded.value;";

    public Task<IReadOnlyList<GirlDto>> GetGirlsAsync(int playerId, CancellationToken cancellationToken = default) =>
        ReadAsync<IReadOnlyList<GirlDto>>(session =>
        {
            using var reader = session.Command(
                "SELECT type, level, cards_count, dialogue_number, dialogue_step, dialogues FROM girls WHERE player_id = $player ORDER BY type;",
                ("$player", playerId)).ExecuteReader();
            var list = new List<GirlDto>();
            while (reader.Read())
            {
                list.Add(new GirlDto
                {
                    Type = reader.GetString(0),
                    Level = reader.GetInt16(1),
                    CardsCount = reader.GetInt16(2),
                    DialogueNumber = reader.GetInt16(3),
                    DialogueStep = reader.GetInt16(4),
                    Dialogues = StoreSupport.DialoguesFromJson(reader.GetString(5)),
                });
            }
            return list;
        });

    public Task UpdateGirlsAsync(int playerId, IReadOnlyList<GirlDto> girls, CancellationToken cancellationToken = default)
    {
        if (girls.Count == 0)
        {
            return Task.CompletedTask;
        }
        // Serialised now: the caller's objects are not read again once this method returns.
        var rows = girls.Select(g => (g.Type, g.Level, g.CardsCount, g.DialogueNumber, g.DialogueStep, Dialogues: StoreSupport.DialoguesToJson(g.Dialogues))).ToArray();
        // One upsert per girl, with a constant text so a single prepared command serves every row.
        // A repeated type keeps its last values, and girls not listed stay untouched.
        return WriteAsync(session =>
        {
            foreach (var row in rows)
            {
                session.Execute(
                    "INSERT INTO girls (player_id, type, level, cards_count, dialogue_number, dialogue_step, dialogues) " +
                    "VALUES ($player, $type, $level, $cards, $number, $step, $dialogues) " +
                    "ON CONFLICT (player_id, type) DO UPDATE SET level = excluded.level, cards_count = excluded.cards_count, " +
                    "dialogue_number = excluded.dialogue_number, dialogue_step = excluded.dialogue_step, dialogues = excluded.dialogues;",
                    ("$player", playerId), ("$type", row.Type), ("$level", row.Level), ("$cards", row.CardsCount),
                    ("$number", row.DialogueNumber), ("$step", row.DialogueStep), ("$dialogues", row.Dialogues));
            }
            if (Count(session, "SELECT count(*) FROM girls WHERE player_id = $player;", playerId) > StoreLimits.MAX_GIRLS)
            {
                throw StoreLimitException.Girls();
            }
            return null;
        });
    }

    public Task<IReadOnlyList<string>> GetGirlImagesAsync(int playerId, CancellationToken cancellationToken = default) =>
        ReadAsync<IReadOnlyList<string>>(session =>
        {
            using var reader = session.Command("SELECT image_id FROM girl_images WHERE player_id = $player ORDER BY position;",
                ("$player", playerId)).ExecuteReader();
            var list = new List<string>();
            while (reader.Read())
            {
                list.Add(reader.GetString(0));
            }
            return list;
        });

    /// <summary>
    /// Replaces the whole list: old rows go, and new ones get positions 0, 1, 2 and so on in list
    /// order, which GetGirlImagesAsync sorts by. An empty list just clears the images.
    /// </summary>
    public Task SetGirlImagesAsync(int playerId, IReadOnlyList<string> images, CancellationToken cancellationToken = default)
    {
        if (images.Count > StoreLimits.MAX_IMAGES)
        {
            // The limit can be checked before queueing because the new list replaces the old, so
            // its length is the final count. The refusal arrives as a faulted task, as it would
            // from the writer.
            return Task.FromException(StoreLimitException.Images());
        }
        var copy = images.ToArray();
        return WriteAsync(session =>
        {
            // Deleting first is needed, since position is part of the primary key and the new rows
            // start again at 0. Both steps share a transaction, so readers see the old list or the
            // new one, not a gap.
            session.Execute("DELETE FROM girl_images WHERE player_id = $player;", ("$player", playerId));
            for (var i = 0; i < copy.Length; i++)
            {
                session.Execute("INSERT INTO girl_images (player_id, position, image_id) VALUES ($player, $position, $image);",
                    ("$player", playerId), ("$position", i), ("$image", copy[i]));
            }
            return null;
        });
    }

    /// <summary>
    /// Empties the player's data but keeps the players row, so the login keeps its id and creation
    /// time. The cascade on players does not fire here, which is why each table is cleared by name.
    /// </summary>
    public Task ResetPlayerAsync(int playerId, CancellationToken cancellationToken = default) =>
        WriteAsync(session =>
        {
            session.Execute("DELETE FROM resources WHERE player_id = $player;", ("$player", playerId));
            session.Execute("DELETE FROM girls WHERE player_id = $player;", ("$player", playerId));
            session.Execute("DELETE FROM girl_images WHERE player_id = $player;", ("$player", playerId));
            // The old profile's tokens open nothing any more: the game logs in again after a reset.
            session.Execute("DELETE FROM tokens WHERE player_id = $player;", ("$player", playerId));
            return null;
        }, () => _resources.ApplyReset(playerId));

    public ValueTask DisposeAsync()
    {
        // Set first, so new calls are refused and reads still running close their sessions instead
        // of pooling them.
        _disposed = true;
        _jobs.Writer.TryComplete();
        // Completing the channel does not drop queued jobs: the loop commits what is left and then
        // ends. Only after this join may the writer connection be used from here. A second
        // DisposeAsync finds nothing left to close.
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
                _writer.Execute("PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (SqliteException)
            {
                // A reader still open elsewhere keeps the WAL; it is folded in on the next start.
            }
            _writer.Dispose();
            _writer = null;
        }
        // Released last, so another server cannot take the file while this one still has its
        // writer open.
        _ownership?.Dispose();
        _ownership = null;
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// An exclusive lock on a file beside the database, held while the store is open: the read cache
    /// would not see another server's writes. The system drops the lock when the process ends.
    /// </summary>
    private static FileStream TakeOwnership(string lockPath)
    {
        try
        {
            // The open handle is the lock, not the file's existence: FileShare.None makes a second
            // open fail, and OpenOrCreate accepts a file left behind by an earlier run.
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

    /// <summary>
    /// Runs the work synchronously and returns a finished task, so the caller's thread does the
    /// disk read. Errors are thrown from the call itself. The delegate must finish with its data
    /// reader before returning.
    /// </summary>
    private Task<T> ReadAsync<T>(Func<Session, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_writer is null)
        {
            throw new InvalidOperationException("The store is not initialised.");
        }
        // Taking a session out of the bag gives this call sole use of it; when none is idle a new
        // connection is opened rather than waiting.
        var session = _readers.TryTake(out var idle) ? idle : Open();
        T result;
        try
        {
            result = work(session);
        }
        catch
        {
            // A session whose work failed is closed instead of pooled, so no later read inherits
            // its state.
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
        return Task.FromResult(result);
    }

    /// <summary>
    /// The delegate runs later on the writer thread, and may run twice: once in a group that fails
    /// and again alone. It must therefore touch nothing but the session and use only data captured
    /// beforehand. afterCommit runs once, and only after a successful commit.
    /// </summary>
    private Task<object?> WriteAsync(Func<Session, object?> work, Action? afterCommit = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_writer is null)
        {
            throw new InvalidOperationException("The store is not initialised.");
        }
        var job = new WriteJob(work, afterCommit);
        // An unbounded channel refuses a write only once it is completed, so false means
        // DisposeAsync got in after the check above.
        if (!_jobs.Writer.TryWrite(job))
        {
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        }
        return job.Done.Task;
    }

    private void WriterLoop()
    {
        var reader = _jobs.Reader;
        var batch = new List<WriteJob>(MAX_BATCH);
        // Blocks the thread until a job is waiting. It yields false only when the channel is
        // completed and empty, which ends the loop.
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            // Takes what is queued now without waiting for more, so a lone write is not held back.
            // With 300 jobs waiting, the first transaction takes 256 and the next takes the other
            // 44 plus any that arrived meanwhile.
            while (batch.Count < MAX_BATCH && reader.TryRead(out var job))
            {
                batch.Add(job);
            }
            // A batch of one is not retried: TryCommit has already given its error to the caller.
            // A larger failed batch has told nobody anything yet.
            if (!TryCommit(batch) && batch.Count > 1)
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
        var results = new object?[jobs.Count];
        try
        {
            // Not deferred, so the write lock is taken at the start rather than at the first
            // write. Leaving the block without Commit rolls back everything the jobs did.
            using var transaction = session.Connection.BeginTransaction(deferred: false);
            session.Transaction = transaction;
            for (var i = 0; i < jobs.Count; i++)
            {
                results[i] = jobs[i].Work(session);
            }
            transaction.Commit();
        }
        catch (Exception e)
        {
            // Only a job that ran alone can be blamed for the failure. In a group the error is
            // kept quiet and the tasks stay open, because the retry will settle each of them.
            if (jobs.Count == 1)
            {
                jobs[0].Done.TrySetException(e);
            }
            return false;
        }
        finally
        {
            // The session outlives the transaction, so the reference is cleared to keep later
            // commands from being bound to a finished one.
            session.Transaction = null;
        }
        for (var i = 0; i < jobs.Count; i++)
        {
            // The read cache takes the change before the write is reported done, so a read after it sees it.
            jobs[i].AfterCommit?.Invoke();
            jobs[i].Done.TrySetResult(results[i]);
        }
        return true;
    }

    private static void Migrate(Session session)
    {
        // Schema steps and the version number commit together, so a failure part-way leaves the
        // file at its old version and the next start can try again.
        using var transaction = session.Connection.BeginTransaction(deferred: false);
        session.Transaction = transaction;
        try
        {
            var version = Convert.ToInt32(session.Scalar("PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
            if (version > SCHEMA_VERSION)
            {
                throw new InvalidOperationException($"The database has schema version {version}; this server knows versions up to {SCHEMA_VERSION}.");
            }
            // A new file reports version 0, so next = 1 runs Migrations[0] and the version is then
            // set to 1. A file at 1 skips the loop and the update.
            for (var next = version + 1; next <= SCHEMA_VERSION; next++)
            {
                session.Execute(Migrations[next - 1]);
            }
            if (version != SCHEMA_VERSION)
            {
                session.Execute($"PRAGMA user_version = {SCHEMA_VERSION};");
            }
            transaction.Commit();
        }
        finally
        {
            session.Transaction = null;
        }
    }

    /// <summary>
    /// The SQL must name its parameter $player. SQLite hands integers back as a boxed long, which
    /// Convert unwraps.
    /// </summary>
    private static long Count(Session session, string sql, int playerId) =>
        Convert.ToInt64(session.Scalar(sql, ("$player", playerId)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns null when the login is unknown. Called on a pooled session by FindAsync and on the
    /// writer session by RegisterAsync, where it also sees uncommitted changes of the current
    /// transaction.
    /// </summary>
    private static PlayerRecord? ReadPlayer(Session session, string loginId)
    {
        using var reader = session.Command("SELECT id, created_at FROM players WHERE login_id = $login;", ("$login", loginId)).ExecuteReader();
        return reader.Read()
            ? new PlayerRecord(reader.GetInt32(0), loginId, DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)))
            : null;
    }

    /// <summary>An open connection with its prepared commands, used by one thread at a time.</summary>
    private sealed class Session(SqliteConnection connection) : IDisposable
    {
        /// <summary>
        /// Keyed by the exact SQL text, and entries stay until the session is disposed. Put values
        /// in parameters, not in the text, or each value would add a command; the resource upsert
        /// adds at most 256 texts.
        /// </summary>
        private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

        public SqliteConnection Connection { get; } = connection;

        /// <summary>
        /// Set by TryCommit and Migrate on the writer session; pooled read sessions leave it null.
        /// </summary>
        public SqliteTransaction? Transaction { get; set; }

        /// <summary>The cached command for this text, bound to the current transaction and the given parameters. Not to be disposed by the caller.</summary>
        public SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
        {
            if (!_commands.TryGetValue(sql, out var command))
            {
                command = Connection.CreateCommand();
                command.CommandText = sql;
                _commands[sql] = command;
            }
            // Rebound on each use, since a cached command still holds the transaction of its last
            // run, and Microsoft.Data.Sqlite rejects a command whose transaction is not the
            // connection's current one.
            command.Transaction = Transaction;
            // The same command object is handed out for the same text, so old values must go
            // first. For that reason a reader from it has to be closed before the text is used
            // again on this session.
            command.Parameters.Clear();
            foreach (var (name, value) in parameters)
            {
                command.Parameters.AddWithValue(name, value);
            }
            return command;
        }

        public void Execute(string sql, params (string Name, object Value)[] parameters) => Command(sql, parameters).ExecuteNonQuery();

        public object? Scalar(string sql, params (string Name, object Value)[] parameters) => Command(sql, parameters).ExecuteScalar();

        public void Dispose()
        {
            foreach (var command in _commands.Values)
            {
                command.Dispose();
            }
            Connection.Dispose();
        }
    }

    private sealed class WriteJob(Func<Session, object?> work, Action? afterCommit)
    {
        public Func<Session, object?> Work { get; } = work;
        public Action? AfterCommit { get; } = afterCommit;
        /// <summary>
        /// Continuations are queued elsewhere instead of running inside TrySetResult; otherwise a
        /// caller's code after its await could run on the writer thread and hold up the other
        /// writes.
        /// </summary>
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
