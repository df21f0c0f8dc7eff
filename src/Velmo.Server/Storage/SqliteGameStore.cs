using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Velmo.Server.Protocol;

namespace Velmo.Server.Storage;

/// <summary>
/// A SQLite file in WAL mode. Reads use pooled connections and run side by side; every write goes to
/// one writer thread that commits the writes waiting at that moment in one transaction (each in its own
/// savepoint, so one failing write does not take the others with it) with synchronous=FULL, and only
/// then reports them done. A write that was reported done has therefore reached the disk.
/// </summary>
public sealed class SqliteGameStore : IGameStore, IPlayerRegistry
{
    private const int SCHEMA_VERSION = 1;
    private const int MAX_BATCH = 256;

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
    private readonly Channel<WriteJob> _jobs = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private SqliteConnection? _writerConnection;
    private Thread? _writerThread;

    public SqliteGameStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var fullPath = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public IPlayerRegistry Players => this;

    public Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        if (_writerConnection is not null)
        {
            return Task.CompletedTask;
        }
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            var mode = Scalar(connection, null, "PRAGMA journal_mode=WAL;") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"SQLite refused WAL mode (journal mode is {mode}).");
            }
            Execute(connection, null, "PRAGMA synchronous=FULL;");
            Migrate(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        _writerConnection = connection;
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "Velmo SQLite writer" };
        _writerThread.Start();
        return Task.CompletedTask;
    }

    public async Task<PlayerRecord> RegisterAsync(string loginId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(loginId);
        var created = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return (PlayerRecord)(await WriteAsync((c, t) =>
        {
            Execute(c, t, "INSERT INTO players (login_id, created_at) VALUES ($login, $created) ON CONFLICT (login_id) DO NOTHING;",
                ("$login", loginId), ("$created", created));
            return ReadPlayer(c, t, loginId)!;
        }).ConfigureAwait(false))!;
    }

    public Task<PlayerRecord?> FindAsync(string loginId, CancellationToken cancellationToken = default)
    {
        using var connection = OpenReader();
        return Task.FromResult(ReadPlayer(connection, null, loginId));
    }

    public Task AddTokenAsync(byte[] tokenHash, int playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync((c, t) =>
        {
            Execute(c, t, "DELETE FROM tokens WHERE player_id = $player AND expires_at <= $now;",
                ("$player", playerId), ("$now", now.ToUnixTimeMilliseconds()));
            Execute(c, t, "INSERT INTO tokens (hash, player_id, expires_at) VALUES ($hash, $player, $expires);",
                ("$hash", tokenHash), ("$player", playerId), ("$expires", expiresAt.ToUnixTimeMilliseconds()));
            return null;
        });

    public Task<int?> FindTokenPlayerAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        using var connection = OpenReader();
        var value = Scalar(connection, null, "SELECT player_id FROM tokens WHERE hash = $hash AND expires_at > $now;",
            ("$hash", tokenHash), ("$now", now.ToUnixTimeMilliseconds()));
        return Task.FromResult(value is long id ? (int?)id : null);
    }

    public Task<IReadOnlyList<ResourceDto>> GetResourcesAsync(int playerId, CancellationToken cancellationToken = default)
    {
        using var connection = OpenReader();
        using var command = Command(connection, null, "SELECT item_id, value FROM resources WHERE player_id = $player ORDER BY item_id;",
            ("$player", playerId));
        using var reader = command.ExecuteReader();
        var list = new List<ResourceDto>();
        while (reader.Read())
        {
            list.Add(new ResourceDto(reader.GetString(0), reader.GetInt32(1)));
        }
        return Task.FromResult<IReadOnlyList<ResourceDto>>(list);
    }

    public Task UpdateResourcesAsync(int playerId, IReadOnlyList<ResourceDto> resources, CancellationToken cancellationToken = default)
    {
        if (resources.Count == 0)
        {
            return Task.CompletedTask;
        }
        var items = resources.Select(r => (r.ItemId, r.Value)).ToArray();
        return WriteAsync((c, t) =>
        {
            using var command = Command(c, t,
                "INSERT INTO resources (player_id, item_id, value) VALUES ($player, $item, $value) " +
                "ON CONFLICT (player_id, item_id) DO UPDATE SET value = excluded.value;",
                ("$player", playerId), ("$item", ""), ("$value", 0));
            foreach (var (itemId, value) in items)
            {
                command.Parameters["$item"].Value = itemId;
                command.Parameters["$value"].Value = value;
                command.ExecuteNonQuery();
            }
            return null;
        });
    }

    public Task<IReadOnlyList<GirlDto>> GetGirlsAsync(int playerId, CancellationToken cancellationToken = default)
    {
        using var connection = OpenReader();
        using var command = Command(connection, null,
            "SELECT type, level, cards_count, dialogue_number, dialogue_step, dialogues FROM girls WHERE player_id = $player ORDER BY type;",
            ("$player", playerId));
        using var reader = command.ExecuteReader();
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
        return Task.FromResult<IReadOnlyList<GirlDto>>(list);
    }

    public Task UpdateGirlsAsync(int playerId, IReadOnlyList<GirlDto> girls, CancellationToken cancellationToken = default)
    {
        if (girls.Count == 0)
        {
            return Task.CompletedTask;
        }
        // Serialised now: the caller's objects are not read again once this method returns.
        var rows = girls.Select(g => (g.Type, g.Level, g.CardsCount, g.DialogueNumber, g.DialogueStep, Dialogues: StoreSupport.DialoguesToJson(g.Dialogues))).ToArray();
        return WriteAsync((c, t) =>
        {
            using var command = Command(c, t,
                "INSERT INTO girls (player_id, type, level, cards_count, dialogue_number, dialogue_step, dialogues) " +
                "VALUES ($player, $type, $level, $cards, $number, $step, $dialogues) " +
                "ON CONFLICT (player_id, type) DO UPDATE SET level = excluded.level, cards_count = excluded.cards_count, " +
                "dialogue_number = excluded.dialogue_number, dialogue_step = excluded.dialogue_step, dialogues = excluded.dialogues;",
                ("$player", playerId), ("$type", ""), ("$level", 0), ("$cards", 0), ("$number", 0), ("$step", 0), ("$dialogues", ""));
            foreach (var row in rows)
            {
                command.Parameters["$type"].Value = row.Type;
                command.Parameters["$level"].Value = row.Level;
                command.Parameters["$cards"].Value = row.CardsCount;
                command.Parameters["$number"].Value = row.DialogueNumber;
                command.Parameters["$step"].Value = row.DialogueStep;
                command.Parameters["$dialogues"].Value = row.Dialogues;
                command.ExecuteNonQuery();
            }
            return null;
        });
    }

    public Task<IReadOnlyList<string>> GetGirlImagesAsync(int playerId, CancellationToken cancellationToken = default)
    {
        using var connection = OpenReader();
        using var command = Command(connection, null, "SELECT image_id FROM girl_images WHERE player_id = $player ORDER BY position;",
            ("$player", playerId));
        using var reader = command.ExecuteReader();
        var list = new List<string>();
        while (reader.Read())
        {
            list.Add(reader.GetString(0));
        }
        return Task.FromResult<IReadOnlyList<string>>(list);
    }

    public Task SetGirlImagesAsync(int playerId, IReadOnlyList<string> images, CancellationToken cancellationToken = default)
    {
        var copy = images.ToArray();
        return WriteAsync((c, t) =>
        {
            Execute(c, t, "DELETE FROM girl_images WHERE player_id = $player;", ("$player", playerId));
            using var command = Command(c, t, "INSERT INTO girl_images (player_id, position, image_id) VALUES ($player, $position, $image);",
                ("$player", playerId), ("$position", 0), ("$image", ""));
            for (var i = 0; i < copy.Length; i++)
            {
                command.Parameters["$position"].Value = i;
                command.Parameters["$image"].Value = copy[i];
                command.ExecuteNonQuery();
            }
            return null;
        });
    }

    public Task ResetPlayerAsync(int playerId, CancellationToken cancellationToken = default) =>
        WriteAsync((c, t) =>
        {
            Execute(c, t, "DELETE FROM resources WHERE player_id = $player;", ("$player", playerId));
            Execute(c, t, "DELETE FROM girls WHERE player_id = $player;", ("$player", playerId));
            Execute(c, t, "DELETE FROM girl_images WHERE player_id = $player;", ("$player", playerId));
            return null;
        });

    public ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        _writerThread?.Join();
        if (_writerConnection is not null)
        {
            try
            {
                // Folds the WAL back into the database file so a closed store is one file.
                Execute(_writerConnection, null, "PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (SqliteException)
            {
                // A reader still open elsewhere keeps the WAL; it is folded in on the next start.
            }
            _writerConnection.Dispose();
            _writerConnection = null;
        }
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }
        return ValueTask.CompletedTask;
    }

    private SqliteConnection OpenReader()
    {
        if (_writerConnection is null)
        {
            throw new InvalidOperationException("The store is not initialised.");
        }
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private Task<object?> WriteAsync(Func<SqliteConnection, SqliteTransaction, object?> work)
    {
        if (_writerConnection is null)
        {
            throw new InvalidOperationException("The store is not initialised.");
        }
        var job = new WriteJob(work);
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
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < MAX_BATCH && reader.TryRead(out var job))
            {
                batch.Add(job);
            }
            RunBatch(batch);
        }
    }

    private void RunBatch(List<WriteJob> batch)
    {
        var connection = _writerConnection!;
        var results = new object?[batch.Count];
        var errors = new Exception?[batch.Count];
        try
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            for (var i = 0; i < batch.Count; i++)
            {
                if (batch.Count == 1)
                {
                    results[i] = batch[i].Work(connection, transaction);
                    continue;
                }
                transaction.Save("job");
                try
                {
                    results[i] = batch[i].Work(connection, transaction);
                    transaction.Release("job");
                }
                catch (SqliteException e)
                {
                    transaction.Rollback("job");
                    transaction.Release("job");
                    errors[i] = e;
                }
            }
            transaction.Commit();
        }
        catch (Exception e)
        {
            // Nothing of this batch was committed: every write in it fails.
            foreach (var job in batch)
            {
                job.Done.TrySetException(e);
            }
            return;
        }
        for (var i = 0; i < batch.Count; i++)
        {
            if (errors[i] is { } error)
            {
                batch[i].Done.TrySetException(error);
            }
            else
            {
                batch[i].Done.TrySetResult(results[i]);
            }
        }
    }

    private static void Migrate(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        var version = Convert.ToInt32(Scalar(connection, transaction, "PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
        if (version > SCHEMA_VERSION)
        {
            throw new InvalidOperationException($"The database has schema version {version}; this server knows versions up to {SCHEMA_VERSION}.");
        }
        for (var next = version + 1; next <= SCHEMA_VERSION; next++)
        {
            Execute(connection, transaction, Migrations[next - 1]);
        }
        if (version != SCHEMA_VERSION)
        {
            Execute(connection, transaction, $"PRAGMA user_version = {SCHEMA_VERSION};");
        }
        transaction.Commit();
    }

    private static PlayerRecord? ReadPlayer(SqliteConnection connection, SqliteTransaction? transaction, string loginId)
    {
        using var command = Command(connection, transaction, "SELECT id, created_at FROM players WHERE login_id = $login;", ("$login", loginId));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new PlayerRecord(reader.GetInt32(0), loginId, DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)))
            : null;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteScalar();
    }

    private sealed class WriteJob(Func<SqliteConnection, SqliteTransaction, object?> work)
    {
        public Func<SqliteConnection, SqliteTransaction, object?> Work { get; } = work;
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
