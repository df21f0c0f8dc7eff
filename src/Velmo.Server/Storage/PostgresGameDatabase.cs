using System.Data.Common;
using Npgsql;

namespace Velmo.Server.Storage;

/// <summary>
/// The game's tables in a PostgreSQL database, shared by any number of server instances. A write is one batch,
/// which PostgreSQL runs as one transaction in one round trip; it first takes the player's row lock, so two
/// overlapping saves of one player can neither deadlock on each other's rows nor both insert the same key. A
/// deadlock, serialisation failure or lost connection the database reports anyway is retried.
/// </summary>
internal sealed class PostgresGameDatabase : GameDatabase
{
    private const int SCHEMA_VERSION = 3;

    // Serialises schema changes between servers that start against the same database at once.
    private const long MIGRATION_LOCK_KEY = 0x56454C4D4F01;

    private const string LOCK_PLAYER = "SELECT 1 FROM players WHERE id = @lock FOR NO KEY UPDATE;";

    private static readonly string[] Migrations =
    [
        // Version 1.
        """
        CREATE TABLE players (
            id integer GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            login_id text NOT NULL UNIQUE,
            created_at timestamptz NOT NULL);
        CREATE TABLE tokens (
            hash bytea PRIMARY KEY,
            player_id integer NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            expires_at timestamptz NOT NULL);
        CREATE INDEX tokens_by_player ON tokens (player_id, expires_at);
        CREATE TABLE resources (
            player_id integer NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            item_id text NOT NULL,
            value integer NOT NULL,
            PRIMARY KEY (player_id, item_id));
        CREATE TABLE girls (
            player_id integer NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            type text NOT NULL,
            level smallint NOT NULL,
            cards_count smallint NOT NULL,
            dialogue_number smallint NOT NULL,
            dialogue_step smallint NOT NULL,
            dialogues text NOT NULL,
            PRIMARY KEY (player_id, type));
        CREATE TABLE girl_images (
            player_id integer NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            position integer NOT NULL,
            image_id text NOT NULL,
            PRIMARY KEY (player_id, position));
        """,

        // Version 2: a player is the registry's (the live-operations players table, with the player's creation
        // time); the backend keeps only its numeric id of each login id, so no player column is held twice.
        """
        ALTER TABLE players DROP COLUMN created_at;
        """,
        // Version 3: players an operator suspended; their tokens open nothing while the ban lasts.
        """
        CREATE TABLE banned_players (
            player_id integer PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
            banned_at timestamptz NOT NULL);
        """,
    ];

    private readonly NpgsqlDataSource _dataSource;

    /// <param name="connectionString">An Npgsql connection string.</param>
    /// <param name="maxPoolSize">
    /// The most connections this store opens, unless the connection string sets "Maximum Pool Size" itself. Every
    /// server process on the database adds its pools to the database's connection count (see README).
    /// </param>
    public PostgresGameDatabase(string connectionString, int maxPoolSize)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        _dataSource = NpgsqlDataSource.Create(PostgresPool.WithPoolSize(connectionString, maxPoolSize));
    }

    public override bool OwnsData => false;

    public override string OrdinalCollation => " COLLATE \"C\"";

    // Whole milliseconds, as every engine keeps them.
    public override object Time(DateTimeOffset time) => DateTimeOffset.FromUnixTimeMilliseconds(time.ToUnixTimeMilliseconds());

    public override DateTimeOffset ReadTime(DbDataReader reader, int ordinal) => reader.GetFieldValue<DateTimeOffset>(ordinal);

    public override async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await PostgresPool.RetryAsync(async () =>
        {
            await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            await ExecuteAsync(connection, "SELECT pg_advisory_xact_lock($1);", cancellationToken, MIGRATION_LOCK_KEY).ConfigureAwait(false);
            await ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS velmo_schema (version integer NOT NULL);", cancellationToken).ConfigureAwait(false);
            await using var read = new NpgsqlCommand("SELECT max(version) FROM velmo_schema;", connection);
            var version = await read.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is int v ? v : 0;
            if (version > SCHEMA_VERSION)
            {
                throw new InvalidOperationException($"The database has schema version {version}; this server knows versions up to {SCHEMA_VERSION}.");
            }
            for (var next = version + 1; next <= SCHEMA_VERSION; next++)
            {
                await ExecuteAsync(connection, Migrations[next - 1], cancellationToken).ConfigureAwait(false);
            }
            if (version != SCHEMA_VERSION)
            {
                await ExecuteAsync(connection, "DELETE FROM velmo_schema;", cancellationToken).ConfigureAwait(false);
                await ExecuteAsync(connection, "INSERT INTO velmo_schema (version) VALUES ($1);", cancellationToken, SCHEMA_VERSION).ConfigureAwait(false);
            }
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        }, cancellationToken).ConfigureAwait(false);
    }

    public override Task<List<T>> QueryAsync<T>(string sql, (string Name, object Value)[] parameters, Func<DbDataReader, T> row, CancellationToken cancellationToken) =>
        PostgresPool.RetryAsync(async () =>
        {
            await using var command = _dataSource.CreateCommand(sql);
            foreach (var (name, value) in parameters)
            {
                command.Parameters.Add(new NpgsqlParameter(name, value));
            }
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            var rows = new List<T>();
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                rows.Add(row(reader));
            }
            return rows;
        }, cancellationToken);

    public override Task<int[]> WriteAsync(int? lockPlayer, IReadOnlyList<SqlStatement> statements, Action<int[]>? afterCommit, CancellationToken cancellationToken) =>
        PostgresPool.RetryAsync(async () =>
        {
            await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using var batch = new NpgsqlBatch(connection);
            if (lockPlayer is { } player)
            {
                Add(batch, new SqlStatement(LOCK_PLAYER, ("@lock", player)));
            }
            foreach (var statement in statements)
            {
                Add(batch, statement);
            }
            await batch.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            var first = lockPlayer is null ? 0 : 1;
            var counts = new int[statements.Count];
            for (var i = 0; i < counts.Length; i++)
            {
                counts[i] = batch.BatchCommands[first + i].RecordsAffected;
            }
            afterCommit?.Invoke(counts);
            return counts;
        }, cancellationToken);

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    private static void Add(NpgsqlBatch batch, SqlStatement statement)
    {
        var command = new NpgsqlBatchCommand(statement.Sql);
        foreach (var (name, value) in statement.Parameters)
        {
            command.Parameters.Add(new NpgsqlParameter(name, value));
        }
        batch.BatchCommands.Add(command);
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken, params object[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var value in parameters)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
