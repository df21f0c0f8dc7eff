/*
 * Stores players, tokens, resources, girls and gallery images in PostgreSQL through one pooled
 * data source. InitializeAsync must run first, since it creates the tables the other queries name.
 * RegisterAsync then makes the players row that a player's other rows refer to by foreign key.
 * Writes of a player's data go through WritePlayerAsync, whose batch locks that row and then runs
 * the statements its caller adds; the limits on resources and girls are checked in the SQL and
 * read back from the affected row count. Reads of stored data run inside PostgresPool.RetryAsync,
 * where each attempt builds its result afresh.
 */
using Npgsql;
using Velmo.Protocol;

namespace Velmo.Server.Storage;

/// <summary>
/// A PostgreSQL database. Each write is one transaction that has committed when the method returns.
/// </summary>
public sealed class PostgresGameStore : IGameStore, IPlayerRegistry
{
    /// <summary>
    /// Must equal the number of entries in Migrations: the upgrade loop reads entries up to
    /// SCHEMA_VERSION - 1, so a higher number runs past the array and a lower one leaves the last
    /// scripts unrun.
    /// </summary>
    private const int SCHEMA_VERSION = 1;

    // Serialises schema changes between servers that start against the same database at once.
    private const long MIGRATION_LOCK_KEY = 0x56454C4D4F01;

    /// <summary>
    /// The entry at index n - 1 takes a database from version n - 1 to n. A database records only
    /// its version number, so editing a script that has already run does not change that database;
    /// a schema change needs a new entry at the end.
    /// </summary>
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
    ];

    /// <summary>
    /// Owns the connection pool that all methods share; DisposeAsync closes it, and the store
    /// cannot be used afterwards.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;

    /// <param name="connectionString">An Npgsql connection string.</param>
    /// <param name="maxPoolSize">
    /// The most connections this store opens, unless the connection string sets "Maximum Pool Size" itself. Every
    /// server process on the database adds its pools to the database's connection count (see README).
    /// </param>
    public PostgresGameStore(string connectionString, int maxPoolSize = PostgresPool.DEFAULT_STORE_POOL)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        // Creating the data source does not connect yet, so an unreachable server shows only at
        // the first command, normally in InitializeAsync.
        _dataSource = NpgsqlDataSource.Create(PostgresPool.WithPoolSize(connectionString, maxPoolSize));
    }

    /// <summary>
    /// The registry is this same object on the same pool, so disposing either one ends both.
    /// </summary>
    public IPlayerRegistry Players => this;

    /// <summary>
    /// The version check, the scripts and the new version number share one transaction. PostgreSQL
    /// rolls back table changes too, so a failure halfway leaves the earlier version whole and a
    /// retry starts from there.
    /// </summary>
    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await PostgresPool.RetryAsync(async () =>
        {
            await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            // Taken before anything else, so a second server waits here and then reads the version
            // the first one committed. The lock belongs to the transaction and is released when
            // that ends, also on failure.
            await ExecuteAsync(connection, "SELECT pg_advisory_xact_lock($1);", cancellationToken, MIGRATION_LOCK_KEY).ConfigureAwait(false);
            await ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS velmo_schema (version integer NOT NULL);", cancellationToken).ConfigureAwait(false);
            var stored = await ScalarAsync(connection, "SELECT max(version) FROM velmo_schema;", cancellationToken).ConfigureAwait(false);
            // On a new database the table is empty and max(version) is a database null, not an
            // int, so the version counts as 0 and every script runs.
            var version = stored is int v ? v : 0;
            // A database that a newer server has upgraded is refused before any script runs;
            // leaving without a commit rolls the transaction back.
            if (version > SCHEMA_VERSION)
            {
                throw new InvalidOperationException($"The database has schema version {version}; this server knows versions up to {SCHEMA_VERSION}.");
            }
            // From version 0 the loop starts at next = 1 and runs Migrations[0]. When the database
            // is up to date it does not run at all.
            for (var next = version + 1; next <= SCHEMA_VERSION; next++)
            {
                await ExecuteAsync(connection, Migrations[next - 1], cancellationToken).ConfigureAwait(false);
            }
            if (version != SCHEMA_VERSION)
            {
                // The old row is deleted before the insert, so the table holds a single row with
                // the current version.
                await ExecuteAsync(connection, "DELETE FROM velmo_schema;", cancellationToken).ConfigureAwait(false);
                await ExecuteAsync(connection, "INSERT INTO velmo_schema (version) VALUES ($1);", cancellationToken, SCHEMA_VERSION).ConfigureAwait(false);
            }
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            return 0;
        }, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Not wrapped in RetryAsync, so a database that cannot be reached fails the check with its
    /// exception instead of being tried again here.
    /// </summary>
    public async Task<bool> IsReadyAsync(CancellationToken cancellationToken = default)
    {
        await using var command = _dataSource.CreateCommand("SELECT 1;");
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is 1;
    }

    public async Task<PlayerRecord> RegisterAsync(string loginId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(loginId);
        // Cut to whole milliseconds, which timestamptz holds exactly, and taken outside the retry
        // so that each attempt writes the same time.
        var created = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return await PostgresPool.RetryAsync(async () =>
        {
            await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            // When the login id exists, or another server inserts it at the same moment, this does
            // nothing and the read below returns the existing row with its first creation time.
            // That also makes a repeated attempt harmless, and a row is there to read in either
            // case.
            await ExecuteAsync(connection, "INSERT INTO players (login_id, created_at) VALUES ($1, $2) ON CONFLICT (login_id) DO NOTHING;",
                cancellationToken, loginId, created).ConfigureAwait(false);
            return (await ReadPlayerAsync(connection, loginId, cancellationToken).ConfigureAwait(false))!;
        }, cancellationToken).ConfigureAwait(false);
    }

    public Task<PlayerRecord?> FindAsync(string loginId, CancellationToken cancellationToken = default) =>
        PostgresPool.RetryAsync(async () =>
        {
            await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            return await ReadPlayerAsync(connection, loginId, cancellationToken).ConfigureAwait(false);
        }, cancellationToken);

    /// <summary>
    /// Expired tokens are cleared in the same transaction that adds the new one, so a player's old
    /// tokens do not pile up. Npgsql writes a DateTimeOffset to timestamptz only with offset zero,
    /// so both times must be in UTC.
    /// </summary>
    public Task AddTokenAsync(byte[] tokenHash, int playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WritePlayerAsync(playerId, batch =>
        {
            // A token whose expiry equals now counts as expired, which matches the strict
            // comparison in ReadTokenAsync.
            Add(batch, "DELETE FROM tokens WHERE player_id = $1 AND expires_at <= $2;", playerId, now);
            // A hash that is already stored keeps its first player and expiry.
            Add(batch, "INSERT INTO tokens (hash, player_id, expires_at) VALUES ($1, $2, $3) ON CONFLICT (hash) DO NOTHING;", tokenHash, playerId, expiresAt);
        }, null, cancellationToken);

    public Task<TokenRecord?> FindTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        PostgresPool.RetryAsync(() => ReadTokenAsync(tokenHash, now, cancellationToken), cancellationToken);

    /// <summary>
    /// Expiry is judged by the caller's now, not the database clock. The hash is the primary key,
    /// so at most one row comes back and a single read is enough.
    /// </summary>
    private async Task<TokenRecord?> ReadTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT player_id, expires_at FROM tokens WHERE hash = $1 AND expires_at > $2;");
        command.Parameters.Add(new NpgsqlParameter { Value = tokenHash });
        command.Parameters.Add(new NpgsqlParameter { Value = now });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new TokenRecord(reader.GetInt32(0), reader.GetFieldValue<DateTimeOffset>(1))
            : null;
    }

    public Task<IReadOnlyList<ResourceDto>> GetResourcesAsync(int playerId, CancellationToken cancellationToken = default) =>
        PostgresPool.RetryAsync(() => ReadResourcesAsync(playerId, cancellationToken), cancellationToken);

    /// <summary>
    /// The "C" collation compares bytes, so the order does not depend on the database's locale: "Z"
    /// comes before "a". The list is made inside this method, so a retry cannot return rows left
    /// from a broken attempt.
    /// </summary>
    private async Task<IReadOnlyList<ResourceDto>> ReadResourcesAsync(int playerId, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(
            "SELECT item_id, value FROM resources WHERE player_id = $1 ORDER BY item_id COLLATE \"C\";");
        command.Parameters.Add(new NpgsqlParameter { Value = playerId });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var list = new List<ResourceDto>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            list.Add(new ResourceDto(reader.GetString(0), reader.GetInt32(1)));
        }
        return list;
    }

    public Task UpdateResourcesAsync(int playerId, IReadOnlyList<ResourceDto> resources, CancellationToken cancellationToken = default)
    {
        // One statement may not update a row twice, so a repeated id is reduced to its last value first; the
        // rows are then written in one order (by id) whatever order the request listed them in.
        var items = StoreSupport.LastPerKey(resources, r => r.ItemId).OrderBy(r => r.ItemId, StringComparer.Ordinal).ToList();
        // This must return early: an empty insert would affect 0 rows, which the check after the
        // batch takes for a refused save.
        if (items.Count == 0)
        {
            return Task.CompletedTask;
        }
        // The ids and values come from the same list, so unnest pairs them by index. The statement
        // counts the items that are not in this save and adds the size of the save: with a, b and
        // c stored, saving b and d gives 2 + 2 = 4 items. Above the limit the WHERE clause drops
        // every row, so nothing is written and 0 rows are affected; otherwise each row counts,
        // inserted or updated.
        var ids = items.Select(r => r.ItemId).ToArray();
        // The bound is checked inside the statement: the player's row lock keeps the count still until commit.
        return WritePlayerAsync(playerId, batch => Add(batch,
            "INSERT INTO resources (player_id, item_id, value) SELECT $1, i, v FROM unnest($2::text[], $3::integer[]) WITH ORDINALITY AS u(i, v, o) " +
            "WHERE (SELECT count(*) FROM resources WHERE player_id = $1 AND NOT (item_id = ANY($2::text[]))) + cardinality($2::text[]) <= $4 " +
            "ORDER BY o ON CONFLICT (player_id, item_id) DO UPDATE SET value = EXCLUDED.value;",
            playerId, ids, items.Select(r => r.Value).ToArray(), StoreLimits.MAX_RESOURCE_ITEMS),
            batch => batch.BatchCommands[^1].RecordsAffected == 0 ? StoreLimitException.Resources() : null, cancellationToken);
    }

    public Task<IReadOnlyList<GirlDto>> GetGirlsAsync(int playerId, CancellationToken cancellationToken = default) =>
        PostgresPool.RetryAsync(() => ReadGirlsAsync(playerId, cancellationToken), cancellationToken);

    /// <summary>
    /// Dialogues are stored as one JSON text per girl and turned back into objects here. The column
    /// numbers follow the SELECT list, so a change to one needs the same change in the other.
    /// </summary>
    private async Task<IReadOnlyList<GirlDto>> ReadGirlsAsync(int playerId, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(
            "SELECT type, level, cards_count, dialogue_number, dialogue_step, dialogues FROM girls WHERE player_id = $1 ORDER BY type COLLATE \"C\";");
        command.Parameters.Add(new NpgsqlParameter { Value = playerId });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var list = new List<GirlDto>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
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
    }

    public Task UpdateGirlsAsync(int playerId, IReadOnlyList<GirlDto> girls, CancellationToken cancellationToken = default)
    {
        // One row per type is needed, because PostgreSQL rejects an upsert that touches the same
        // row twice, and a repeated type would also be counted twice against the limit.
        var rows = StoreSupport.LastPerKey(girls, g => g.Type).OrderBy(g => g.Type, StringComparer.Ordinal).ToList();
        // As with resources, an empty save must not reach the batch, where 0 affected rows mean
        // that the limit was exceeded.
        if (rows.Count == 0)
        {
            return Task.CompletedTask;
        }
        var types = rows.Select(g => g.Type).ToArray();
        // The order must match $1 to $8 in the statement. Being an object array, it is passed on
        // as the whole parameter list and not as one parameter. The six arrays come from the same
        // rows, so index i is the same girl in each.
        object[] parameters =
        [
            playerId, types, rows.Select(g => g.Level).ToArray(), rows.Select(g => g.CardsCount).ToArray(),
            rows.Select(g => g.DialogueNumber).ToArray(), rows.Select(g => g.DialogueStep).ToArray(),
            rows.Select(g => StoreSupport.DialoguesToJson(g.Dialogues)).ToArray(), StoreLimits.MAX_GIRLS,
        ];
        // Girls stored but not listed, plus those listed, must not exceed $8; otherwise no row is
        // written. A listed girl that already exists has all her columns replaced, so callers send
        // whole records and not just the changed values.
        return WritePlayerAsync(playerId, batch => Add(batch,
            "INSERT INTO girls (player_id, type, level, cards_count, dialogue_number, dialogue_step, dialogues) " +
            "SELECT $1, t, l, c, n, s, d FROM unnest($2::text[], $3::smallint[], $4::smallint[], $5::smallint[], $6::smallint[], $7::text[]) WITH ORDINALITY AS u(t, l, c, n, s, d, o) " +
            "WHERE (SELECT count(*) FROM girls WHERE player_id = $1 AND NOT (type = ANY($2::text[]))) + cardinality($2::text[]) <= $8 " +
            "ORDER BY o ON CONFLICT (player_id, type) DO UPDATE SET level = EXCLUDED.level, cards_count = EXCLUDED.cards_count, " +
            "dialogue_number = EXCLUDED.dialogue_number, dialogue_step = EXCLUDED.dialogue_step, dialogues = EXCLUDED.dialogues;",
            parameters),
            batch => batch.BatchCommands[^1].RecordsAffected == 0 ? StoreLimitException.Girls() : null, cancellationToken);
    }

    public Task<IReadOnlyList<string>> GetGirlImagesAsync(int playerId, CancellationToken cancellationToken = default) =>
        PostgresPool.RetryAsync(() => ReadGirlImagesAsync(playerId, cancellationToken), cancellationToken);

    /// <summary>
    /// Sorting by position restores the order that SetGirlImagesAsync wrote; without it PostgreSQL
    /// promises no order.
    /// </summary>
    private async Task<IReadOnlyList<string>> ReadGirlImagesAsync(int playerId, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT image_id FROM girl_images WHERE player_id = $1 ORDER BY position;");
        command.Parameters.Add(new NpgsqlParameter { Value = playerId });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var list = new List<string>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            list.Add(reader.GetString(0));
        }
        return list;
    }

    public Task SetGirlImagesAsync(int playerId, IReadOnlyList<string> images, CancellationToken cancellationToken = default)
    {
        // The new list replaces the old one, so its length alone decides and no count in the
        // database is needed. The exception comes from the call itself, before a task is returned.
        if (images.Count > StoreLimits.MAX_IMAGES)
        {
            throw StoreLimitException.Images();
        }
        // The copy keeps each attempt writing the same list, even if the caller changes its own in
        // the meantime.
        var copy = images.ToArray();
        return WritePlayerAsync(playerId, batch =>
        {
            // The old rows must go first, since the new ones use the same positions and would
            // break the primary key. Both statements are in one transaction, so other connections
            // see either the old list or the new one.
            Add(batch, "DELETE FROM girl_images WHERE player_id = $1;", playerId);
            // An empty list needs only the delete and leaves the player with no images.
            if (copy.Length > 0)
            {
                // Ordinality counts from 1, so o - 1 stores ["x", "y"] at positions 0 and 1. The
                // key holds the position and not the image, so an id may appear twice.
                Add(batch, "INSERT INTO girl_images (player_id, position, image_id) SELECT $1, o - 1, i FROM unnest($2::text[]) WITH ORDINALITY AS u(i, o);",
                    playerId, copy);
            }
        }, null, cancellationToken);
    }

    /// <summary>
    /// The players row stays, so the player keeps the same id. For an id without a row the deletes
    /// match nothing and the call completes without error.
    /// </summary>
    public Task ResetPlayerAsync(int playerId, CancellationToken cancellationToken = default) =>
        WritePlayerAsync(playerId, batch =>
        {
            Add(batch, "DELETE FROM resources WHERE player_id = $1;", playerId);
            Add(batch, "DELETE FROM girls WHERE player_id = $1;", playerId);
            Add(batch, "DELETE FROM girl_images WHERE player_id = $1;", playerId);
            // The old profile's tokens open nothing any more: the game logs in again after a reset.
            Add(batch, "DELETE FROM tokens WHERE player_id = $1;", playerId);
        }, null, cancellationToken);

    /// <summary>
    /// Runs a write of one player as one batch, which PostgreSQL runs as one transaction in one round trip. The batch
    /// first takes the player's row lock, so writes of one player (from any server instance) run one after the
    /// other: two overlapping saves can neither deadlock on each other's rows nor both insert the same key. A
    /// deadlock or serialisation failure the database reports anyway (a lock taken by something else) is retried.
    /// </summary>
    /// <param name="refuse">Given the executed batch, the error to fail the write with (when its statements wrote nothing).</param>
    private Task WritePlayerAsync(int playerId, Action<NpgsqlBatch> fill, Func<NpgsqlBatch, Exception?>? refuse, CancellationToken cancellationToken) =>
        PostgresPool.RetryAsync(async () =>
        {
            await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using var batch = new NpgsqlBatch(connection);
            // This lock makes a second write of the same player wait, but lets through the weaker
            // lock that foreign key checks take. It must come first: at PostgreSQL's default
            // isolation level each later statement sees what the previous holder committed, so the
            // limit counts are current. An unknown player locks nothing, and an insert for it then
            // fails on its foreign key.
            Add(batch, "SELECT 1 FROM players WHERE id = $1 FOR NO KEY UPDATE;", playerId);
            // Runs once per attempt on a new batch, so the callback may only add statements and
            // must not change anything outside the batch.
            fill(batch);
            await batch.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            // The batch has committed by now, so throwing undoes nothing. A refuse callback may
            // therefore return an error only when its statement wrote no rows.
            return refuse?.Invoke(batch) is { } refused ? throw refused : 0;
        }, cancellationToken);

    /// <summary>
    /// Parameters are unnamed, so the first value is $1, the second $2 and so on. A string array
    /// given as the only value would be taken for the whole parameter list, so arrays go in beside
    /// other values.
    /// </summary>
    private static void Add(NpgsqlBatch batch, string sql, params object[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in parameters)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        batch.BatchCommands.Add(command);
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    /// <summary>
    /// Uses the caller's connection and leaves it open. RegisterAsync can therefore read back on
    /// the connection it has just inserted on.
    /// </summary>
    private static async Task<PlayerRecord?> ReadPlayerAsync(NpgsqlConnection connection, string loginId, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand("SELECT id, created_at FROM players WHERE login_id = $1;", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = loginId });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new PlayerRecord(reader.GetInt32(0), loginId, reader.GetFieldValue<DateTimeOffset>(1))
            : null;
    }

    /// <summary>
    /// A command created on a connection with an open transaction runs inside it, which is how the
    /// steps of InitializeAsync stay in one transaction without passing it along.
    /// </summary>
    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken, params object[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var value in parameters)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives null when there is no row but DBNull when the value is a database null, so callers
    /// should test for the type they expect, as InitializeAsync does.
    /// </summary>
    private static async Task<object?> ScalarAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    }
}
