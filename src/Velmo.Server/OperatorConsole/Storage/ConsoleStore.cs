using System.Data.Common;
using System.Globalization;
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.Storage;
using static Velmo.Server.LiveOps.Storage.SqlLiveOpsStore;

namespace Velmo.Server.OperatorConsole.Storage;

/// <summary>
/// The console's SQL over the live-operations database (one connection pool, one dialect per engine): operators,
/// the append-only audit log, and the operator's reads of the players (search, filtered ledger). Every value is a
/// parameter; the text of each statement is fixed.
/// </summary>
internal sealed class ConsoleStore(LiveOpsDatabase database)
{
    private const string OPERATOR_COLUMNS = "name, role, password_hash, failed_count, locked_until, created_at";
    private const string AUDIT_COLUMNS = "id, at, operator, action, target, reason, detail";
    private const string LEDGER_COLUMNS = "at, source, reason, op_id, item_id, delta, outcome";

    public Task InitializeAsync(CancellationToken cancellationToken = default) =>
        SqlLiveOpsStore.MigrateAsync(database, "console_schema", ConsoleSchema.For(database), "console", cancellationToken);

    /// <summary>Adds an operator; false (nothing changes) when the name is taken.</summary>
    public Task<bool> AddOperatorAsync(string name, string role, string passwordHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) => await ExecuteAsync(lease, tx,
            "INSERT INTO console_operators (name, role, password_hash, created_at) VALUES (@n, @r, @h, @t) ON CONFLICT (name) DO NOTHING;",
            cancellationToken, ("@n", name), ("@r", role), ("@h", passwordHash), ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false) == 1, cancellationToken);

    public Task<StoredOperator?> FindOperatorAsync(string name, CancellationToken cancellationToken = default) =>
        ReadAsync(lease => QueryAsync(lease, null, $"SELECT {OPERATOR_COLUMNS} FROM console_operators WHERE name = @n;",
            async reader => await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? ReadOperator(reader) : null,
            cancellationToken, ("@n", name)), cancellationToken);

    public Task<IReadOnlyList<StoredOperator>> ListOperatorsAsync(CancellationToken cancellationToken = default) =>
        ReadAsync(lease => QueryAsync(lease, null, $"SELECT {OPERATOR_COLUMNS} FROM console_operators ORDER BY name {database.OrdinalCollation};",
            reader => ReadAllAsync(reader, ReadOperator, cancellationToken), cancellationToken), cancellationToken);

    /// <summary>
    /// Counts a failed sign-in in one statement (so racing failures all count); at <paramref name="maxFailures"/>
    /// the operator is locked until <paramref name="lockedUntil"/> and the count starts again.
    /// </summary>
    public Task RecordFailureAsync(string name, int maxFailures, DateTimeOffset lockedUntil, CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) => await ExecuteAsync(lease, tx,
            "UPDATE console_operators SET " +
            "locked_until = CASE WHEN failed_count + 1 >= @max THEN @until ELSE locked_until END, " +
            "failed_count = CASE WHEN failed_count + 1 >= @max THEN 0 ELSE failed_count + 1 END WHERE name = @n;",
            cancellationToken, ("@n", name), ("@max", maxFailures), ("@until", lockedUntil.ToUnixTimeMilliseconds())).ConfigureAwait(false), cancellationToken);

    /// <summary>A successful sign-in: the failures are forgotten and, when given, the password's hash is renewed.</summary>
    public Task SignedInAsync(string name, string? renewedHash, CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) => await ExecuteAsync(lease, tx,
            "UPDATE console_operators SET failed_count = 0, locked_until = 0, password_hash = CASE WHEN @h = '' THEN password_hash ELSE @h END WHERE name = @n;",
            cancellationToken, ("@n", name), ("@h", renewedHash ?? "")).ConfigureAwait(false), cancellationToken);

    /// <summary>Appends an entry to the audit log (there is no method that changes or removes one).</summary>
    public Task AppendAuditAsync(DateTimeOffset at, string operatorName, string action, string target, string reason, string detail,
        CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) => await ExecuteAsync(lease, tx,
            "INSERT INTO console_audit (at, operator, action, target, reason, detail) VALUES (@t, @o, @a, @g, @r, @d);",
            cancellationToken, ("@t", at.ToUnixTimeMilliseconds()), ("@o", operatorName), ("@a", action), ("@g", target), ("@r", reason), ("@d", detail)).ConfigureAwait(false),
            cancellationToken);

    /// <summary>The audit log newest first: entries before id <paramref name="beforeId"/>, optionally of one target.</summary>
    public Task<IReadOnlyList<AuditRow>> ReadAuditAsync(string? target, long beforeId, int max, CancellationToken cancellationToken = default) =>
        ReadAsync(lease => QueryAsync(lease, null,
            $"SELECT {AUDIT_COLUMNS} FROM console_audit WHERE (@g = '' OR target = @g) AND id < @b ORDER BY id DESC LIMIT @n;",
            reader => ReadAllAsync(reader, ReadAudit, cancellationToken), cancellationToken, ("@g", target ?? ""), ("@b", beforeId), ("@n", max)), cancellationToken);

    /// <summary>
    /// One page of the players that match, newest first; <paramref name="size"/> + 1 rows are read so the caller
    /// knows whether another page follows.
    /// </summary>
    public Task<IReadOnlyList<PlayerRow>> SearchPlayersAsync(PlayerQuery query, int offset, int size, CancellationToken cancellationToken = default) =>
        ReadAsync(lease => QueryAsync(lease, null,
            "SELECT player_id, created_at, level FROM liveops_players " +
            "WHERE (@p = '' OR player_id = @p OR substr(player_id, 1, @pl) = @p) AND created_at >= @from AND created_at < @before " +
            $"ORDER BY created_at DESC, player_id {database.OrdinalCollation} LIMIT @n OFFSET @o;",
            reader => ReadAllAsync(reader, r => new PlayerRow(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)),
                Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture)), cancellationToken),
            cancellationToken, ("@p", query.PlayerIdPrefix ?? ""), ("@pl", (query.PlayerIdPrefix ?? "").Length),
            ("@from", query.CreatedFrom?.ToUnixTimeMilliseconds() ?? long.MinValue), ("@before", query.CreatedBefore?.ToUnixTimeMilliseconds() ?? long.MaxValue),
            ("@n", size + 1), ("@o", offset)), cancellationToken);

    /// <summary>The player's ledger entries newest first, of one reason or source and in a time window when given.</summary>
    public Task<IReadOnlyList<LedgerRow>> ReadLedgerAsync(string playerId, LedgerQuery query, CancellationToken cancellationToken = default) =>
        ReadAsync(lease => QueryAsync(lease, null,
            $"SELECT {LEDGER_COLUMNS} FROM liveops_ledger WHERE player_id = @p AND (@r = '' OR reason = @r OR source = @r) AND at >= @from AND at < @before " +
            "ORDER BY id DESC LIMIT @n;",
            reader => ReadAllAsync(reader, r => new LedgerRow(DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(0)), r.GetString(1), r.GetString(2),
                r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetString(6)), cancellationToken),
            cancellationToken, ("@p", playerId), ("@r", query.Reason ?? ""), ("@from", query.From?.ToUnixTimeMilliseconds() ?? long.MinValue),
            ("@before", query.Before?.ToUnixTimeMilliseconds() ?? long.MaxValue), ("@n", query.Max)), cancellationToken);

    /// <summary>
    /// What the player's applied changes were for (event rungs "EVENT/INDEX", claimed banners): each reference once,
    /// with its reason, how many entries and the latest time, in reference order.
    /// </summary>
    public Task<IReadOnlyList<ProgressRow>> ProgressAsync(string playerId, CancellationToken cancellationToken = default) =>
        ReadAsync(lease => QueryAsync(lease, null,
            "SELECT ref, MIN(reason), COUNT(*), MAX(at) FROM liveops_ledger WHERE player_id = @p AND ref <> '' AND outcome = 'applied' " +
            $"GROUP BY ref ORDER BY ref {database.OrdinalCollation} LIMIT 500;",
            reader => ReadAllAsync(reader, r => new ProgressRow(r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3))), cancellationToken), cancellationToken, ("@p", playerId)), cancellationToken);

    /// <summary>The platform accounts linked to the player.</summary>
    public Task<IReadOnlyList<string>> PlatformAccountsAsync(string playerId, CancellationToken cancellationToken = default) =>
        ReadAsync(lease => QueryAsync(lease, null,
            $"SELECT account FROM liveops_platform_links WHERE player_id = @p ORDER BY account {database.OrdinalCollation};",
            reader => ReadAllAsync(reader, r => r.GetString(0), cancellationToken), cancellationToken, ("@p", playerId)), cancellationToken);

    /// <summary>The reasons and sources the player's ledger holds, for the filter's choices.</summary>
    public Task<IReadOnlyList<string>> LedgerReasonsAsync(string playerId, CancellationToken cancellationToken = default) =>
        ReadAsync(lease => QueryAsync(lease, null,
            $"SELECT DISTINCT reason FROM liveops_ledger WHERE player_id = @p ORDER BY reason {database.OrdinalCollation} LIMIT 200;",
            reader => ReadAllAsync(reader, r => r.GetString(0), cancellationToken), cancellationToken, ("@p", playerId)), cancellationToken);

    /// <summary>Keeps a key of the cookies' protection; a name already kept keeps its first key.</summary>
    public Task AddKeyAsync(string name, string xml, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) => await ExecuteAsync(lease, tx,
            "INSERT INTO console_keys (name, xml, created_at) VALUES (@n, @x, @t) ON CONFLICT (name) DO NOTHING;",
            cancellationToken, ("@n", name), ("@x", xml), ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false), cancellationToken);

    public Task<IReadOnlyList<string>> ReadKeysAsync(CancellationToken cancellationToken = default) =>
        ReadAsync(lease => QueryAsync(lease, null, "SELECT xml FROM console_keys ORDER BY created_at;",
            reader => ReadAllAsync(reader, r => r.GetString(0), cancellationToken), cancellationToken), cancellationToken);

    /// <summary>Writes this instance's minutes (their totals so far, so a minute written again is replaced).</summary>
    public Task WriteMinutesAsync(string instance, IReadOnlyList<Metrics.MinuteFigures> minutes, double databaseMs, DateTimeOffset now, bool stopped,
        CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) =>
        {
            foreach (var m in minutes)
            {
                await ExecuteAsync(lease, tx,
                    "INSERT INTO console_request_minutes (instance, minute, requests, errors, buckets, db_ms, written_at, stopped) VALUES (@i, @m, @r, @e, @b, @d, @t, @x) " +
                    "ON CONFLICT (instance, minute) DO UPDATE SET requests = excluded.requests, errors = excluded.errors, buckets = excluded.buckets, " +
                    "db_ms = excluded.db_ms, written_at = excluded.written_at, stopped = excluded.stopped;",
                    cancellationToken, ("@i", instance), ("@m", m.Minute), ("@r", m.Requests), ("@e", m.Errors), ("@b", Metrics.LatencyBuckets.Format(m.Buckets)),
                    ("@d", databaseMs), ("@t", now.ToUnixTimeMilliseconds()), ("@x", stopped ? 1 : 0)).ConfigureAwait(false);
            }
            return 0;
        }, cancellationToken);

    /// <summary>Removes the minutes older than <paramref name="before"/>, of every instance; answers how many.</summary>
    public Task<int> PruneMinutesAsync(DateTimeOffset before, CancellationToken cancellationToken = default) =>
        WriteAsync((lease, tx) => ExecuteAsync(lease, tx, "DELETE FROM console_request_minutes WHERE minute < @c;", cancellationToken,
            ("@c", before.ToUnixTimeMilliseconds())), cancellationToken);

    /// <summary>Every instance's minutes from <paramref name="sinceMinute"/> (unix ms), by instance and minute.</summary>
    public Task<IReadOnlyList<RequestMinuteRow>> ReadMinutesAsync(long sinceMinute, CancellationToken cancellationToken = default) =>
        ReadAsync(lease => QueryAsync(lease, null,
            "SELECT instance, minute, requests, errors, buckets, db_ms, written_at, stopped FROM console_request_minutes WHERE minute >= @s " +
            $"ORDER BY instance {database.OrdinalCollation}, minute LIMIT 100000;",
            reader => ReadAllAsync(reader, r => new RequestMinuteRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4),
                Convert.ToDouble(r.GetValue(5), CultureInfo.InvariantCulture), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6)), Convert.ToInt64(r.GetValue(7), CultureInfo.InvariantCulture) != 0), cancellationToken),
            cancellationToken, ("@s", sinceMinute)), cancellationToken);

    /// <summary>
    /// Players seen since <paramref name="since"/>: those with a ledger entry (every change of their inventory or level,
    /// applied or refused) since then, or a session opened since then (its expiry minus the session lifetime).
    /// </summary>
    public Task<long> ActivePlayersAsync(DateTimeOffset since, TimeSpan sessionLifetime, CancellationToken cancellationToken = default) =>
        ReadAsync(async lease => Convert.ToInt64(await ScalarAsync(lease, null,
            "SELECT COUNT(*) FROM (SELECT player_id FROM liveops_ledger WHERE at >= @s UNION SELECT player_id FROM liveops_sessions WHERE expires_at >= @e) AS seen;",
            cancellationToken, ("@s", since.ToUnixTimeMilliseconds()), ("@e", (since + sessionLifetime).ToUnixTimeMilliseconds())).ConfigureAwait(false),
            CultureInfo.InvariantCulture), cancellationToken);

    /// <summary>
    /// Purchases completed since <paramref name="since"/>, from the payment records: real-money orders (those with a
    /// platform product) and store items paid with the game's currencies (kept there without one).
    /// </summary>
    public Task<PurchaseCounts> PurchasesSinceAsync(DateTimeOffset since, CancellationToken cancellationToken = default) =>
        ReadAsync(lease => QueryAsync(lease, null,
            "SELECT COALESCE(SUM(CASE WHEN product_id <> '' THEN 1 ELSE 0 END), 0), COALESCE(SUM(CASE WHEN product_id = '' THEN 1 ELSE 0 END), 0) " +
            "FROM liveops_payments WHERE status = @c AND updated_at >= @s;",
            async reader => await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
                ? new PurchaseCounts(Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture))
                : new PurchaseCounts(0, 0),
            cancellationToken, ("@c", (int)PaymentStatus.Completed), ("@s", since.ToUnixTimeMilliseconds())), cancellationToken);

    /// <summary>One round trip to the database.</summary>
    public Task PingAsync(CancellationToken cancellationToken = default) =>
        ReadAsync(lease => ScalarAsync(lease, null, "SELECT 1;", cancellationToken), cancellationToken);

    private static StoredOperator ReadOperator(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2),
        Convert.ToInt32(r.GetValue(3), CultureInfo.InvariantCulture), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4)),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)));

    private static AuditRow ReadAudit(DbDataReader r) => new(r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)),
        r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6));

    private static async Task<IReadOnlyList<T>> ReadAllAsync<T>(DbDataReader reader, Func<DbDataReader, T> read, CancellationToken cancellationToken)
    {
        var list = new List<T>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            list.Add(read(reader));
        }
        return list;
    }

    private Task<T> ReadAsync<T>(Func<LiveOpsDatabase.Lease, Task<T>> work, CancellationToken cancellationToken) =>
        TransientRetry.RunAsync(async () =>
        {
            await using var lease = await database.LeaseAsync(cancellationToken).ConfigureAwait(false);
            return await work(lease).ConfigureAwait(false);
        }, database.IsTransient, cancellationToken);

    private Task<T> WriteAsync<T>(Func<LiveOpsDatabase.Lease, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        TransientRetry.RunAsync(async () =>
        {
            await using var lease = await database.LeaseAsync(cancellationToken).ConfigureAwait(false);
            await using var tx = await database.BeginAsync(lease.Connection, cancellationToken).ConfigureAwait(false);
            var result = await work(lease, tx).ConfigureAwait(false);
            await tx.CommitAsync(cancellationToken).ConfigureAwait(false);
            return result;
        }, database.IsTransient, cancellationToken);
}
