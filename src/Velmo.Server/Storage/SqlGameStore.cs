/*
 * Answers the game backend's reads and writes by building parameterised SQL and handing it to a
 * GameDatabase, which hides the engine. Reads go through QueryAsync and writes through WriteAsync,
 * and both refuse to start once the store is disposed. The resource methods also share an optional
 * cache: a read takes a stamp before it queries and offers its result afterwards, while writes
 * change the cache only in their after-commit callback. The upserts of resources and girls carry
 * their size limit inside the statement and recognise a refusal by an affected-row count of zero.
 * InitializeAsync passes the database's own setup through.
 */
using System.Text;

namespace Velmo.Server.Storage;

/// <summary>
/// The game backend's store: its numeric id of each player (everything else of a player is the registry's), login tokens (by hash only) and each player's resources, girls and
/// gallery images, in SQL that every engine runs (see <see cref="GameDatabase"/> for what differs). A write's bound
/// (the most items a player may hold) is part of its statement, so a refused write changes nothing on any engine.
/// Resource reads are answered from a cache kept in step with the commits when the server owns its database.
/// </summary>
public sealed class SqlGameStore : IGameStore, IPlayerIds
{
    /// <summary>
    /// Reaching this count does not evict single players: the next player not yet cached empties
    /// the whole cache, and it fills again from reads.
    /// </summary>
    private const int MAX_CACHED_PLAYERS = 100_000;

    private readonly GameDatabase _database;
    /// <summary>
    /// Null when the database does not report that it owns its data, since commits made elsewhere
    /// would never reach the cache. Every use therefore goes through a null check, and reads then
    /// query the database each time.
    /// </summary>
    private readonly ResourceReadCache? _resources;
    /// <summary>
    /// Volatile because DisposeAsync may set it on one thread while calls on others test it without
    /// a lock.
    /// </summary>
    private volatile bool _disposed;

    private SqlGameStore(GameDatabase database)
    {
        _database = database;
        _resources = database.OwnsData ? new ResourceReadCache(MAX_CACHED_PLAYERS) : null;
    }

    /// <summary>A SQLite file (WAL, durable commits); one server per file.</summary>
    public static SqlGameStore Sqlite(string path) => new(new SqliteGameDatabase(path));

    /// <param name="connectionString">An Npgsql connection string.</param>
    /// <param name="maxPoolSize">The most connections the store opens, unless the connection string sets "Maximum Pool Size" itself.</param>
    public static SqlGameStore Postgres(string connectionString, int maxPoolSize = PostgresPool.DEFAULT_STORE_POOL) =>
        new(new PostgresGameDatabase(connectionString, maxPoolSize));

    public IPlayerIds Ids => this;

    public Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _database.InitializeAsync(cancellationToken);
    }

    /// <summary>
    /// True only when the probe returns exactly one row holding 1. Failures are not caught here, so
    /// an exception from the query reaches the caller instead of becoming false. Convert accepts
    /// whichever integer width the engine's reader returns.
    /// </summary>
    public async Task<bool> IsReadyAsync(CancellationToken cancellationToken = default) =>
        (await QueryAsync("SELECT 1;", r => Convert.ToInt64(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), cancellationToken).ConfigureAwait(false))
            is [1];

    public async Task<int> IdOfAsync(string loginId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(loginId);
        // Every login asks: a read answers all but the first.
        if (await FindIdAsync(loginId, cancellationToken).ConfigureAwait(false) is { } known)
        {
            return known;
        }
        // Two first logins of the same player may both get here: the conflict clause lets one
        // insert win and the other do nothing, and the read below then gives both the same id. No
        // player is named for the write because there is no id yet.
        await WriteAsync(null, [new("INSERT INTO players (login_id) VALUES (@login) ON CONFLICT (login_id) DO NOTHING;", ("@login", loginId))],
            null, cancellationToken).ConfigureAwait(false);
        return (await FindIdAsync(loginId, cancellationToken).ConfigureAwait(false))!.Value;
    }

    /// <summary>
    /// The cast to a nullable int matters: with a plain int, FirstOrDefault would turn "no such
    /// player" into id 0 instead of null.
    /// </summary>
    public async Task<int?> FindIdAsync(string loginId, CancellationToken cancellationToken = default) =>
        (await QueryAsync("SELECT id FROM players WHERE login_id = @login;", r => (int?)r.GetInt32(0), cancellationToken, ("@login", loginId)).ConfigureAwait(false))
            .FirstOrDefault();

    /// <summary>
    /// Each new token first clears the same player's expired ones, so they do not pile up. A token
    /// expiring exactly at now is deleted here and also rejected by FindTokenAsync, so both agree
    /// on the boundary. If the hash already exists, its stored player and expiry stay as they are.
    /// </summary>
    public Task AddTokenAsync(byte[] tokenHash, int playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(playerId,
        [
            new("DELETE FROM tokens WHERE player_id = @player AND expires_at <= @now;", ("@player", playerId), ("@now", _database.Time(now))),
            new("INSERT INTO tokens (hash, player_id, expires_at) VALUES (@hash, @player, @expires) ON CONFLICT (hash) DO NOTHING;",
                ("@hash", tokenHash), ("@player", playerId), ("@expires", _database.Time(expiresAt))),
        ], null, cancellationToken);

    /// <summary>
    /// An expired token is treated as absent, but a banned player's token is still returned, with
    /// the ban as a flag for the caller to act on. The ban is looked up in the same statement, so a
    /// ban or its removal shows at the next lookup without touching the tokens.
    /// </summary>
    public async Task<TokenRecord?> FindTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        (await QueryAsync("SELECT t.player_id, t.expires_at, CASE WHEN EXISTS (SELECT 1 FROM banned_players b WHERE b.player_id = t.player_id) THEN 1 ELSE 0 END " +
            "FROM tokens t WHERE t.hash = @hash AND t.expires_at > @now;",
            r => new TokenRecord(r.GetInt32(0), _database.ReadTime(r, 1), Convert.ToInt32(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture) == 1), cancellationToken, ("@hash", tokenHash), ("@now", _database.Time(now))).ConfigureAwait(false))
            .FirstOrDefault();

    public async Task<IReadOnlyList<StoredResource>> GetResourcesAsync(int playerId, CancellationToken cancellationToken = default)
    {
        // Checked here as well as in QueryAsync because a cache hit never gets that far.
        ObjectDisposedException.ThrowIf(_disposed, this);
        long stamp = 0;
        // The stamp must be taken before the query starts. An empty list counts as a hit, so a
        // player known to have no items is not queried again.
        if (_resources?.TryGet(playerId, out stamp) is { } cached)
        {
            return cached;
        }
        var items = await QueryAsync($"SELECT item_id, value FROM resources WHERE player_id = @player ORDER BY item_id{_database.OrdinalCollation};",
            r => new StoredResource(r.GetString(0), r.GetInt32(1)), cancellationToken, ("@player", playerId)).ConfigureAwait(false);
        // Suppose the stamp was 0 and an update committed during the query: the entry is now at
        // version 1, so this result is not cached. The caller still receives it, and the next read
        // misses with stamp 1 and tries again.
        _resources?.Fill(playerId, stamp, items);
        return items;
    }

    public async Task UpdateResourcesAsync(int playerId, IReadOnlyList<StoredResource> resources, CancellationToken cancellationToken = default)
    {
        // A repeated id keeps its last value; the rows are then written in one order (by id) whatever order the
        // request listed them in.
        var items = StoreSupport.LastPerKey(resources, r => r.ItemId).OrderBy(r => r.ItemId, StringComparer.Ordinal).ToList();
        // An empty list would produce a VALUES clause without rows, which is not valid SQL.
        if (items.Count == 0)
        {
            return;
        }
        // Three shared parameters plus two per item: 5 items make 13.
        var parameters = new List<(string, object)>(items.Count * 2 + 3) { ("@player", playerId), ("@n", items.Count), ("@max", StoreLimits.MAX_RESOURCE_ITEMS) };
        for (var i = 0; i < items.Count; i++)
        {
            parameters.Add(($"@i{i}", items[i].ItemId));
            parameters.Add(($"@v{i}", items[i].Value));
        }
        // The 2 is the number of values each row supplies after the player id; it has to match
        // both the row text and the column list.
        var sql = BoundedUpsert("resources", "player_id, item_id, value", "item_id", items.Count, i => $"@i{i}, @v{i}", i => $"@i{i}",
            2, "value = excluded.value");
        // The cache takes the change only when the statement made it (a refused write changes nothing).
        var counts = await WriteAsync(playerId, [new(sql, [.. parameters])], written =>
        {
            if (written[0] > 0)
            {
                _resources?.ApplyUpdate(playerId, items);
            }
        }, cancellationToken).ConfigureAwait(false);
        // At least one row was listed, and an accepted upsert counts updated rows even when their
        // values stay the same, so zero can only mean the limit refused it.
        if (counts[0] == 0)
        {
            throw StoreLimitException.Resources();
        }
    }

    /// <summary>
    /// Columns are read by position, so the order in the SELECT and the indexes below must change
    /// together. Dialogues are stored as JSON text. Girls are not cached.
    /// </summary>
    public Task<IReadOnlyList<StoredGirl>> GetGirlsAsync(int playerId, CancellationToken cancellationToken = default) =>
        QueryListAsync($"SELECT type, level, cards_count, dialogue_number, dialogue_step, dialogues FROM girls WHERE player_id = @player ORDER BY type{_database.OrdinalCollation};",
            r => new StoredGirl
            {
                Type = r.GetString(0),
                Level = r.GetInt16(1),
                CardsCount = r.GetInt16(2),
                DialogueNumber = r.GetInt16(3),
                DialogueStep = r.GetInt16(4),
                Dialogues = StorageJson.DialoguesFromJson(r.GetString(5)),
            }, cancellationToken, ("@player", playerId));

    public async Task UpdateGirlsAsync(int playerId, IReadOnlyList<StoredGirl> girls, CancellationToken cancellationToken = default)
    {
        var rows = StoreSupport.LastPerKey(girls, g => g.Type).OrderBy(g => g.Type, StringComparer.Ordinal).ToList();
        if (rows.Count == 0)
        {
            return;
        }
        // Serialised now: the caller's objects are not read again once this method returns.
        var parameters = new List<(string, object)>(rows.Count * 6 + 3) { ("@player", playerId), ("@n", rows.Count), ("@max", StoreLimits.MAX_GIRLS) };
        for (var i = 0; i < rows.Count; i++)
        {
            var girl = rows[i];
            parameters.Add(($"@t{i}", girl.Type));
            parameters.Add(($"@l{i}", girl.Level));
            parameters.Add(($"@c{i}", girl.CardsCount));
            parameters.Add(($"@dn{i}", girl.DialogueNumber));
            parameters.Add(($"@ds{i}", girl.DialogueStep));
            parameters.Add(($"@d{i}", StorageJson.DialoguesToJson(girl.Dialogues)));
        }
        // Six values follow the player id in each row, in the order of the column list. A column
        // added here needs its place in the list, the row text, the count, the update clause and
        // the parameters above.
        var sql = BoundedUpsert("girls", "player_id, type, level, cards_count, dialogue_number, dialogue_step, dialogues", "type", rows.Count,
            i => $"@t{i}, @l{i}, @c{i}, @dn{i}, @ds{i}, @d{i}", i => $"@t{i}", 6,
            "level = excluded.level, cards_count = excluded.cards_count, dialogue_number = excluded.dialogue_number, " +
            "dialogue_step = excluded.dialogue_step, dialogues = excluded.dialogues");
        var counts = await WriteAsync(playerId, [new(sql, [.. parameters])], null, cancellationToken).ConfigureAwait(false);
        if (counts[0] == 0)
        {
            throw StoreLimitException.Girls();
        }
    }

    public Task<IReadOnlyList<string>> GetGirlImagesAsync(int playerId, CancellationToken cancellationToken = default) =>
        QueryListAsync("SELECT image_id FROM girl_images WHERE player_id = @player ORDER BY position;", r => r.GetString(0), cancellationToken, ("@player", playerId));

    /// <summary>
    /// Replaces the whole gallery, so the limit can be checked on the list alone, without counting
    /// stored rows. An empty list just deletes. Going over the limit gives a failed task, not an
    /// exception at the call.
    /// </summary>
    public Task SetGirlImagesAsync(int playerId, IReadOnlyList<string> images, CancellationToken cancellationToken = default)
    {
        if (images.Count > StoreLimits.MAX_IMAGES)
        {
            return Task.FromException(StoreLimitException.Images());
        }
        var statements = new List<SqlStatement> { new("DELETE FROM girl_images WHERE player_id = @player;", ("@player", playerId)) };
        if (images.Count > 0)
        {
            var parameters = new (string, object)[images.Count + 1];
            parameters[0] = ("@player", playerId);
            var sql = new StringBuilder("INSERT INTO girl_images (player_id, position, image_id) VALUES ");
            for (var i = 0; i < images.Count; i++)
            {
                sql.Append(i == 0 ? "" : ", ").Append("(@player, ").Append(i).Append(", @m").Append(i).Append(')');
                parameters[i + 1] = ($"@m{i}", images[i]);
            }
            statements.Add(new(sql.Append(';').ToString(), parameters));
        }
        return WriteAsync(playerId, statements, null, cancellationToken);
    }

    /// <summary>
    /// The player's row and any ban stay, so the numeric id remains valid. The callback also raises
    /// the cache entry's version, which stops a read begun before the reset from caching the old
    /// items.
    /// </summary>
    public Task ResetPlayerAsync(int playerId, CancellationToken cancellationToken = default) =>
        WriteAsync(playerId,
        [
            new("DELETE FROM resources WHERE player_id = @player;", ("@player", playerId)),
            new("DELETE FROM girls WHERE player_id = @player;", ("@player", playerId)),
            new("DELETE FROM girl_images WHERE player_id = @player;", ("@player", playerId)),
            // The old profile's tokens open nothing any more: the game logs in again after a reset.
            new("DELETE FROM tokens WHERE player_id = @player;", ("@player", playerId)),
        ], _ => _resources?.ApplyReset(playerId), cancellationToken);

    /// <summary>
    /// Banning an already banned player keeps the first ban's time, and unbanning one who is not
    /// banned changes nothing.
    /// </summary>
    public Task SetBannedAsync(int playerId, bool banned, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(playerId,
        [
            banned
                ? new("INSERT INTO banned_players (player_id, banned_at) VALUES (@player, @now) ON CONFLICT (player_id) DO NOTHING;",
                    ("@player", playerId), ("@now", _database.Time(now)))
                : new("DELETE FROM banned_players WHERE player_id = @player;", ("@player", playerId)),
        ], null, cancellationToken);

    public Task ErasePlayerAsync(int playerId, CancellationToken cancellationToken = default) =>
        WriteAsync(playerId,
        [
            // Every table of the player's refers to the player's row and goes with it.
            new("DELETE FROM players WHERE id = @player;", ("@player", playerId)),
        ], _ => _resources?.ApplyReset(playerId), cancellationToken);

    public ValueTask DisposeAsync()
    {
        // Set before the database is disposed, so calls that start from here on fail with
        // ObjectDisposedException.
        _disposed = true;
        return _database.DisposeAsync();
    }

    /// <summary>
    /// An upsert of the listed rows (distinct keys) that writes nothing when the player would then hold more than
    /// @max rows: the rows the player holds under other keys plus the listed ones (@n), counted in the statement.
    /// </summary>
    private static string BoundedUpsert(string table, string columns, string key, int count, Func<int, string> row, Func<int, string> keyOf, int valueColumns, string update)
    {
        // Table, columns, key and update text go straight into the SQL, so callers pass literals;
        // the rows contain only parameter names.
        var sql = new StringBuilder("INSERT INTO ").Append(table).Append(" (").Append(columns).Append(") SELECT @player");
        for (var c = 1; c <= valueColumns; c++)
        {
            // Both SQLite and PostgreSQL name the columns of a bare VALUES list column1, column2
            // and so on, counted from 1.
            sql.Append(", v.column").Append(c);
        }
        sql.Append(" FROM (VALUES ");
        for (var i = 0; i < count; i++)
        {
            sql.Append(i == 0 ? "(" : ", (").Append(row(i)).Append(')');
        }
        // The condition uses no column of v, so it admits all listed rows or none. With a limit of
        // 10 and 9 rows held, listing one held key and one new gives 8 others + 2 = 10 and is
        // written; two new keys give 9 + 2 = 11 and are refused.
        sql.Append(") AS v WHERE (SELECT count(*) FROM ").Append(table).Append(" WHERE player_id = @player AND ").Append(key).Append(" NOT IN (");
        for (var i = 0; i < count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append(keyOf(i));
        }
        return sql.Append(")) + @n <= @max ON CONFLICT (player_id, ").Append(key).Append(") DO UPDATE SET ").Append(update).Append(';').ToString();
    }

    private Task<List<T>> QueryAsync<T>(string sql, Func<System.Data.Common.DbDataReader, T> row, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _database.QueryAsync(sql, parameters, row, cancellationToken);
    }

    /// <summary>
    /// Awaiting converts the result: a Task of List is not assignable to a Task of IReadOnlyList.
    /// </summary>
    private async Task<IReadOnlyList<T>> QueryListAsync<T>(string sql, Func<System.Data.Common.DbDataReader, T> row, CancellationToken cancellationToken,
        params (string Name, object Value)[] parameters) =>
        await QueryAsync(sql, row, cancellationToken, parameters).ConfigureAwait(false);

    /// <summary>
    /// The resulting counts are read by statement index, so counts[0] belongs to the first
    /// statement. Work that must follow a commit, such as cache changes, belongs in afterCommit and
    /// not after the await.
    /// </summary>
    private Task<int[]> WriteAsync(int? lockPlayer, IReadOnlyList<SqlStatement> statements, Action<int[]>? afterCommit, CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _database.WriteAsync(lockPlayer, statements, afterCommit, cancellationToken);
    }
}
