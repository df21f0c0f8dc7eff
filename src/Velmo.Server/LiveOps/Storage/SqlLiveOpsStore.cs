/*
 * Turns each store call into parameterised SQL on a leased connection and gives database failures
 * that count as transient another run. Reads go through ReadAsync without a transaction; writes go
 * through WriteAsync or TransactAsync, which begin one, take the player's lock when a player id is
 * passed, run a delegate and then commit or roll back. PlayerLedger lends the same connection and
 * transaction to outside callers for the length of one delegate, sharing the static helpers for
 * grants, ledger rows and op claims with the store's own methods. InitializeAsync has to bring the
 * tables up to date before the other calls can use them. Delegates may run more than once, so they
 * should keep their effects inside the transaction.
 */
using System.Data.Common;
using System.Security.Cryptography;
using Velmo.Server.Storage;

namespace Velmo.Server.LiveOps.Storage;

/// <summary>
/// The live-operations tables in a SQL database (SQLite or PostgreSQL, see <see cref="LiveOpsDatabase"/>). Every
/// method is one transaction. Races are settled by the database: a purchase's price is taken by conditional
/// updates that fail when the amount is short, an op id and a receipt are unique keys, and an order moves on only
/// from the status it was read in, so concurrent completions of one order grant once. The services decide what a
/// change may do (bounds, first purchases); the store answers their questions and makes their writes inside one
/// transaction under the player's lock (<see cref="ChangePlayerAsync"/>). An op id is remembered for
/// <paramref name="opIdRetention"/>; one older than that counts as new again.
/// </summary>
internal sealed class SqlLiveOpsStore(LiveOpsDatabase database, TimeSpan opIdRetention) : ILiveOpsStore
{
    /// <summary>The database the store runs on; the console keeps its tables beside the service's there.</summary>
    public LiveOpsDatabase Database => database;

    /// <summary>
    /// The version lives in its own table, liveops_schema, so another set of tables in the same
    /// database can be migrated by the same helper under another version table.
    /// </summary>
    public Task InitializeAsync(CancellationToken cancellationToken = default) =>
        MigrateAsync(database, "liveops_schema", database.Migrations, "live-operations", cancellationToken);

    /// <summary>
    /// Brings a set of tables to the last of <paramref name="migrations"/> (version n is entry n - 1), its version kept
    /// in <paramref name="versionTable"/>; one transaction, which other servers migrating the same database wait for.
    /// </summary>
    internal static async Task MigrateAsync(LiveOpsDatabase database, string versionTable, IReadOnlyList<string> migrations, string what,
        CancellationToken cancellationToken)
    {
        // This path takes its lease and transaction directly instead of through TransactAsync, so
        // a failed migration reaches the caller without another attempt.
        await using var lease = await database.LeaseAsync(cancellationToken).ConfigureAwait(false);
        await using var tx = await database.BeginAsync(lease.Connection, cancellationToken).ConfigureAwait(false);
        // The lock comes before the version is read. Of two servers starting together, the second
        // waits here, then reads the version the first one stored and finds nothing left to run.
        await database.LockForMigrationAsync(lease.Connection, tx, cancellationToken).ConfigureAwait(false);
        // A table name cannot be an SQL parameter, so it is put into the text; callers must pass a
        // fixed identifier, not input.
        await ExecuteAsync(lease, tx, $"CREATE TABLE IF NOT EXISTS {versionTable} (version INTEGER NOT NULL);", cancellationToken).ConfigureAwait(false);
        // MAX over an empty table still answers one row holding NULL, which arrives as DBNull. A
        // table created just above therefore counts as version 0, and the migrations start from
        // the first.
        var stored = await ScalarAsync(lease, tx, $"SELECT MAX(version) FROM {versionTable};", cancellationToken).ConfigureAwait(false);
        var version = stored is null or DBNull ? 0 : Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture);
        // A database that is ahead of this server is refused before anything is changed; the
        // exception leaves the transaction uncommitted, so disposing it rolls back.
        if (version > migrations.Count)
        {
            throw new InvalidOperationException($"The {what} tables have schema version {version}; this server knows versions up to {migrations.Count}.");
        }
        // With version 4 stored and six migrations, this runs entries 4 and 5 of the list, which
        // are versions 5 and 6. Entries already applied are not run again, so a schema change
        // belongs in a new entry at the end, not in an old one.
        for (var next = version + 1; next <= migrations.Count; next++)
        {
            await ExecuteAsync(lease, tx, migrations[next - 1], cancellationToken).ConfigureAwait(false);
        }
        // Deleting before inserting keeps a single row in the version table. When the version is
        // already current, nothing is written.
        if (version != migrations.Count)
        {
            await ExecuteAsync(lease, tx, $"DELETE FROM {versionTable};", cancellationToken).ConfigureAwait(false);
            await ExecuteAsync(lease, tx, $"INSERT INTO {versionTable} (version) VALUES (@v);", cancellationToken, ("@v", migrations.Count)).ConfigureAwait(false);
        }
        // The schema changes and the new version number commit together, so a failure halfway
        // leaves the former version and its tables in place.
        await tx.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// True means this call made the player. An existing row keeps its created_at and level, and
    /// the insert then reports zero rows, which gives false.
    /// </summary>
    public Task<bool> CreatePlayerAsync(string playerId, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) => await ExecuteAsync(lease, tx,
            "INSERT INTO liveops_players (player_id, created_at, level) VALUES (@p, @t, 0) ON CONFLICT (player_id) DO NOTHING;",
            cancellationToken, ("@p", playerId), ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false) == 1, cancellationToken);

    /// <summary>
    /// The answer is null when the player has no row; the id in the result is the argument itself,
    /// since the query selects the creation time alone.
    /// </summary>
    public Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken cancellationToken = default) =>
        ReadAsync((lease, tx) => QueryAsync(lease, tx, "SELECT created_at FROM liveops_players WHERE player_id = @p;",
            async reader => await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
                ? new StoredPlayer(playerId, DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)))
                : null,
            cancellationToken, ("@p", playerId)), cancellationToken);

    /// <summary>
    /// There is no conflict clause here, so a hash that is already stored ends in a unique key
    /// error instead of being skipped. One player may hold several device keys.
    /// </summary>
    public Task AddDeviceKeyAsync(byte[] secretHash, string playerId, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) => await ExecuteAsync(lease, tx,
            "INSERT INTO liveops_device_keys (hash, player_id, created_at) VALUES (@h, @p, @t);",
            cancellationToken, ("@h", secretHash), ("@p", playerId), ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false), cancellationToken);

    /// <summary>
    /// A missing row makes the scalar null, and the cast passes that on as "no player for this
    /// key".
    /// </summary>
    public Task<string?> FindDeviceKeyAsync(byte[] secretHash, CancellationToken cancellationToken = default) =>
        ReadAsync(async (lease, tx) => await ScalarAsync(lease, tx, "SELECT player_id FROM liveops_device_keys WHERE hash = @h;",
            cancellationToken, ("@h", secretHash)).ConfigureAwait(false) as string, cancellationToken);

    /// <summary>
    /// The first link of an account wins. If the account already belongs to player A and this is
    /// called with B, the insert does nothing and A is returned, so the caller must go on with the
    /// returned id, not the one it passed.
    /// </summary>
    public Task<string> LinkPlatformAccountAsync(string account, string playerId, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) =>
        {
            await ExecuteAsync(lease, tx,
                "INSERT INTO liveops_platform_links (account, player_id, created_at) VALUES (@a, @p, @t) ON CONFLICT (account) DO NOTHING;",
                cancellationToken, ("@a", account), ("@p", playerId), ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            // The insert above either made the row or met an existing one, which is why the result
            // is taken as not null.
            return (string)(await ScalarAsync(lease, tx, "SELECT player_id FROM liveops_platform_links WHERE account = @a;",
                cancellationToken, ("@a", account)).ConfigureAwait(false))!;
        }, cancellationToken);

    /// <summary>
    /// This read takes no player lock, so a ban may land right after it. A decision that must hold
    /// until a write commits should ask IPlayerLedger.IsBannedAsync inside the locked transaction.
    /// </summary>
    public Task<bool> IsBannedAsync(string playerId, CancellationToken cancellationToken = default) =>
        ReadAsync(async (lease, tx) => await ScalarAsync(lease, tx, "SELECT 1 FROM liveops_bans WHERE player_id = @p;", cancellationToken, ("@p", playerId))
            .ConfigureAwait(false) is not null and not DBNull, cancellationToken);

    /// <summary>
    /// The player's lock puts a ban in line with ledger work for the same player. A session added
    /// before the ban is deleted below, and work that starts after it sees the ban when it asks
    /// IsBannedAsync.
    /// </summary>
    public Task SetBannedAsync(string playerId, bool banned, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(playerId, async (lease, tx) =>
        {
            // Lifting a ban removes the row and nothing else; the sessions and tickets the ban
            // ended are not brought back, so the player has to log in again.
            if (!banned)
            {
                return await ExecuteAsync(lease, tx, "DELETE FROM liveops_bans WHERE player_id = @p;", cancellationToken, ("@p", playerId)).ConfigureAwait(false);
            }
            // Banning a player twice keeps the first banned_at, but still runs the deletes below.
            await ExecuteAsync(lease, tx, "INSERT INTO liveops_bans (player_id, banned_at) VALUES (@p, @t) ON CONFLICT (player_id) DO NOTHING;",
                cancellationToken, ("@p", playerId), ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            // The open sessions and unused backend tickets end now; the device secrets stay for an unban.
            foreach (var table in new[] { "liveops_sessions", "liveops_login_tickets" })
            {
                await ExecuteAsync(lease, tx, $"DELETE FROM {table} WHERE player_id = @p;", cancellationToken, ("@p", playerId)).ConfigureAwait(false);
            }
            // WriteAsync needs a result type; callers see a plain Task, so the number is dropped.
            return 0;
        }, cancellationToken);

    /// <summary>
    /// The receipts have to go first: the subquery finds them through liveops_payments, and those
    /// rows disappear when the delete of the player cascades. In the other order the receipts would
    /// stay behind with nothing to find them by.
    /// </summary>
    public Task ErasePlayerAsync(string playerId, CancellationToken cancellationToken = default) =>
        WriteAsync(playerId, async (lease, tx) =>
        {
            // The kept receipts name the player's orders only; every other table refers to the player and goes with it.
            await ExecuteAsync(lease, tx, "DELETE FROM liveops_receipts WHERE order_id IN (SELECT order_id FROM liveops_payments WHERE player_id = @p);",
                cancellationToken, ("@p", playerId)).ConfigureAwait(false);
            // This relies on ON DELETE CASCADE in the schema; a new table with player data needs
            // the same reference or its own delete here. An unknown player deletes zero rows and
            // is no error.
            return await ExecuteAsync(lease, tx, "DELETE FROM liveops_players WHERE player_id = @p;", cancellationToken, ("@p", playerId)).ConfigureAwait(false);
        }, cancellationToken);

    /// <summary>
    /// The expiry is exclusive: a session with expires_at 1000 is still found at 999 and gone at
    /// 1000. SweepAsync deletes with the opposite test, so it removes just what this query already
    /// ignores.
    /// </summary>
    public Task<string?> FindSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        ReadAsync(async (lease, tx) => await ScalarAsync(lease, tx, "SELECT player_id FROM liveops_sessions WHERE hash = @h AND expires_at > @now;",
            cancellationToken, ("@h", tokenHash), ("@now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false) as string, cancellationToken);

    // One statement deletes and answers, so of two logins racing with one ticket only one gets its player.
    public Task<string?> RedeemLoginTicketAsync(byte[] ticketHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) => await ScalarAsync(lease, tx,
            "DELETE FROM liveops_login_tickets WHERE hash = @h AND expires_at > @now RETURNING player_id;",
            cancellationToken, ("@h", ticketHash), ("@now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false) as string, cancellationToken);

    /// <summary>
    /// A player without a row gets a profile with level 0 and empty lists instead of null; callers
    /// that must tell the two apart use FindPlayerAsync.
    /// </summary>
    public Task<StoredProfile> GetProfileAsync(string playerId, CancellationToken cancellationToken = default) =>
        ReadAsync(async (lease, tx) =>
        {
            var level = await ScalarAsync(lease, tx, "SELECT level FROM liveops_players WHERE player_id = @p;", cancellationToken, ("@p", playerId)).ConfigureAwait(false);
            // The explicit collation gives the same item order whatever the default collation of
            // the database is.
            var inventory = await QueryAsync(lease, tx,
                $"SELECT item_id, amount FROM liveops_inventory WHERE player_id = @p ORDER BY item_id {database.OrdinalCollation};",
                async reader =>
                {
                    var list = new List<KeyValuePair<string, int>>();
                    while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    {
                        // The column is 64 bits wide, but ChangeItemAsync caps what it writes at
                        // int.MaxValue or lower, so its amounts fit the narrowing cast.
                        list.Add(new(reader.GetString(0), (int)reader.GetInt64(1)));
                    }
                    return list;
                }, cancellationToken, ("@p", playerId)).ConfigureAwait(false);
            // Grouping gives a store item once however often it was bought. Purchases kept by
            // KeepSoftPurchaseAsync are in the same table as Completed and appear too, while a
            // refunded order no longer matches the status.
            var purchased = await QueryAsync(lease, tx,
                $"SELECT store_item_id FROM liveops_payments WHERE player_id = @p AND status = @s GROUP BY store_item_id ORDER BY store_item_id {database.OrdinalCollation};",
                async reader =>
                {
                    var list = new List<string>();
                    while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    {
                        list.Add(reader.GetString(0));
                    }
                    return list;
                }, cancellationToken, ("@p", playerId), ("@s", (int)PaymentStatus.Completed)).ConfigureAwait(false);
            return new StoredProfile(level is null or DBNull ? 0 : Convert.ToInt32(level, System.Globalization.CultureInfo.InvariantCulture), inventory, purchased);
        }, cancellationToken);

    /// <summary>
    /// Whatever the work returns is committed; to undo its writes it has to throw, or run through
    /// TryChangePlayerAsync. The ledger object is tied to this attempt's connection and transaction
    /// and must not be kept after the delegate ends.
    /// </summary>
    public Task<T> ChangePlayerAsync<T>(string playerId, Func<IPlayerLedger, Task<T>> work, CancellationToken cancellationToken = default) =>
        WriteAsync(playerId, (lease, tx) => work(new PlayerLedger(lease, tx, playerId, opIdRetention, cancellationToken)), cancellationToken);

    /// <summary>
    /// With Commit false everything the work wrote is rolled back, including op ids it claimed, and
    /// the result still reaches the caller. An op refused this way can be sent again under the same
    /// id.
    /// </summary>
    public Task<T> TryChangePlayerAsync<T>(string playerId, Func<IPlayerLedger, Task<(T Result, bool Commit)>> work, CancellationToken cancellationToken = default) =>
        TransactAsync(playerId, (lease, tx) => work(new PlayerLedger(lease, tx, playerId, opIdRetention, cancellationToken)), cancellationToken);

    /// <summary>The SQL of <see cref="IPlayerLedger"/>, inside one transaction under the player's lock.</summary>
    private sealed class PlayerLedger(LiveOpsDatabase.Lease lease, DbTransaction tx, string playerId, TimeSpan opIdRetention, CancellationToken cancellationToken)
        : IPlayerLedger
    {
        /// <summary>
        /// The claim belongs in the same transaction as the change it guards: if the change fails,
        /// the claim goes with it and a retry is not mistaken for a repeat.
        /// </summary>
        public Task<bool> ClaimOpAsync(string opId, DateTimeOffset now) => SqlLiveOpsStore.ClaimOpAsync(lease, tx, opIdRetention, playerId, opId, now, cancellationToken);

        /// <summary>
        /// Expired op ids that have not been swept are left out by the time filter. The bound is
        /// inclusive to match ClaimOpAsync: with a retention of 7 days, an op applied exactly 7
        /// days ago is still remembered in both.
        /// </summary>
        public async Task<int> RememberedOpsAsync(DateTimeOffset now, int most) =>
            await CountRowsAsync("SELECT 1 FROM liveops_ops WHERE player_id = @p AND applied_at >= @since LIMIT @n",
                most, ("@since", (now - opIdRetention).ToUnixTimeMilliseconds())).ConfigureAwait(false);

        /// <summary>
        /// Counts up to the given bound, so a result equal to the bound means "that many or more".
        /// The player's lock keeps other locked work from adding sessions between this count and an
        /// AddSessionAsync that follows.
        /// </summary>
        public async Task<int> OpenSessionsAsync(DateTimeOffset now, int most)
        {
            // Expired sessions are deleted first, because the count below has no time filter and
            // would otherwise include them.
            await ExecuteAsync(lease, tx, "DELETE FROM liveops_sessions WHERE player_id = @p AND expires_at <= @now;",
                cancellationToken, ("@p", playerId), ("@now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            return await CountRowsAsync("SELECT 1 FROM liveops_sessions WHERE player_id = @p LIMIT @n", most).ConfigureAwait(false);
        }

        /// <summary>
        /// Asks the same question as the store's public method, but inside the locked transaction,
        /// so SetBannedAsync cannot change the answer before this work commits.
        /// </summary>
        public async Task<bool> IsBannedAsync() =>
            await ScalarAsync(lease, tx, "SELECT 1 FROM liveops_bans WHERE player_id = @p;", cancellationToken, ("@p", playerId)).ConfigureAwait(false) is not null and not DBNull;

        /// <summary>
        /// No limit is checked here; a caller that bounds sessions has to ask OpenSessionsAsync
        /// first, in the same work.
        /// </summary>
        public Task AddSessionAsync(byte[] tokenHash, DateTimeOffset expiresAt) =>
            ExecuteAsync(lease, tx, "INSERT INTO liveops_sessions (hash, player_id, expires_at) VALUES (@h, @p, @e);",
                cancellationToken, ("@h", tokenHash), ("@p", playerId), ("@e", expiresAt.ToUnixTimeMilliseconds()));

        /// <summary>
        /// Works like OpenSessionsAsync: expired tickets are removed so that the bounded count
        /// covers the usable ones.
        /// </summary>
        public async Task<int> OpenTicketsAsync(DateTimeOffset now, int most)
        {
            await ExecuteAsync(lease, tx, "DELETE FROM liveops_login_tickets WHERE player_id = @p AND expires_at <= @now;",
                cancellationToken, ("@p", playerId), ("@now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            return await CountRowsAsync("SELECT 1 FROM liveops_login_tickets WHERE player_id = @p LIMIT @n", most).ConfigureAwait(false);
        }

        /// <summary>
        /// False means a ticket with this hash exists already. Skipping the conflict instead of
        /// failing matters in PostgreSQL, where an error would make the rest of the transaction
        /// unusable.
        /// </summary>
        public async Task<bool> AddTicketAsync(byte[] ticketHash, DateTimeOffset expiresAt) =>
            await ExecuteAsync(lease, tx, "INSERT INTO liveops_login_tickets (hash, player_id, expires_at) VALUES (@h, @p, @e) ON CONFLICT DO NOTHING;",
                cancellationToken, ("@h", ticketHash), ("@p", playerId), ("@e", expiresAt.ToUnixTimeMilliseconds())).ConfigureAwait(false) == 1;

        /// <summary>
        /// The check and the subtraction are one statement. With 5 held, taking 5 leaves a row with
        /// 0 and returns true, while taking 6 matches no row and returns false, as does an item the
        /// player has no row for. The amount must not be negative, since subtracting it would add.
        /// No ledger row is written; the caller does that through LedgerAsync.
        /// </summary>
        public async Task<bool> TakeAsync(string itemId, long amount) =>
            await ExecuteAsync(lease, tx, "UPDATE liveops_inventory SET amount = amount - @c WHERE player_id = @p AND item_id = @i AND amount >= @c;",
                cancellationToken, ("@c", amount), ("@p", playerId), ("@i", itemId)).ConfigureAwait(false) == 1;

        public Task GrantAsync(DateTimeOffset now, string source, string reason, string opId, IReadOnlyList<ItemChange> items) =>
            SqlLiveOpsStore.GrantAsync(lease, tx, playerId, items, now, source, reason, opId, cancellationToken);

        /// <summary>
        /// The exception exists for an order that is being completed: after CompleteOrderAsync its
        /// own row already says Completed and would make a first purchase look like a repeat.
        /// </summary>
        public async Task<bool> BoughtBeforeAsync(string storeItemId, string exceptOrder = "") =>
            await ScalarAsync(lease, tx,
                "SELECT 1 FROM liveops_payments WHERE player_id = @p AND store_item_id = @s AND status = @c AND order_id <> @o LIMIT 1;",
                cancellationToken, ("@p", playerId), ("@s", storeItemId), ("@c", (int)PaymentStatus.Completed), ("@o", exceptOrder)).ConfigureAwait(false) is not null and not DBNull;

        /// <summary>
        /// A purchase paid with items is kept as a Completed payment so that BoughtBeforeAsync and
        /// GetProfileAsync find it. Its blank product id is what makes ListOrdersAsync and
        /// RefundOrderAsync pass over it. The order id is "soft_" and 32 hex digits from 16 random
        /// bytes, and op_id stays null, so the unique index on op ids does not apply.
        /// </summary>
        public Task KeepSoftPurchaseAsync(string storeItemId, DateTimeOffset now) =>
            ExecuteAsync(lease, tx,
                "INSERT INTO liveops_payments (order_id, player_id, store_item_id, product_id, amount, status, created_at, updated_at) " +
                "VALUES (@o, @p, @s, '', '', @st, @t, @t);",
                cancellationToken, ("@o", "soft_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))), ("@p", playerId),
                ("@s", storeItemId), ("@st", (int)PaymentStatus.Completed), ("@t", now.ToUnixTimeMilliseconds()));

        /// <summary>
        /// Moves the status and nothing else; taking the items back is the caller's part, from the
        /// amounts OrderGrantsAsync reports, in the same transaction.
        /// </summary>
        public async Task<RefundOutcome> RefundOrderAsync(string orderId, DateTimeOffset now)
        {
            // Having the expected status in the WHERE clause makes this a one-time step: a second
            // call matches no row and falls through to the lookup that explains why.
            var moved = await ExecuteAsync(lease, tx,
                "UPDATE liveops_payments SET status = @refunded, updated_at = @t WHERE order_id = @o AND player_id = @p AND status = @completed AND product_id <> '';",
                cancellationToken, ("@refunded", (int)PaymentStatus.Refunded), ("@t", now.ToUnixTimeMilliseconds()), ("@o", orderId), ("@p", playerId),
                ("@completed", (int)PaymentStatus.Completed)).ConfigureAwait(false);
            if (moved == 1)
            {
                return RefundOutcome.Refunded;
            }
            var status = await ScalarAsync(lease, tx, "SELECT status FROM liveops_payments WHERE order_id = @o AND player_id = @p AND product_id <> '';",
                cancellationToken, ("@o", orderId), ("@p", playerId)).ConfigureAwait(false);
            // A missing order, another player's order and a soft purchase all give NotFound.
            // Created, Pending and Failed give NotPaid, since nothing was granted that could be
            // taken back.
            return status is null or DBNull
                ? RefundOutcome.NotFound
                : Convert.ToInt32(status, System.Globalization.CultureInfo.InvariantCulture) == (int)PaymentStatus.Refunded ? RefundOutcome.AlreadyRefunded : RefundOutcome.NotPaid;
        }

        /// <summary>
        /// Rebuilds what an order gave from the ledger, so the grant has to be written with the
        /// ORDER source and the order id as its op id to be found. Two rows of +100 and +20 for one
        /// item come back as 120.
        /// </summary>
        public Task<IReadOnlyList<(string ItemId, long Amount)>> OrderGrantsAsync(string orderId) =>
            QueryAsync<IReadOnlyList<(string, long)>>(lease, tx,
                "SELECT item_id, SUM(delta) FROM liveops_ledger WHERE player_id = @p AND source = @s AND op_id = @o AND outcome = @applied AND delta > 0 " +
                "GROUP BY item_id ORDER BY item_id;",
                async reader =>
                {
                    var list = new List<(string, long)>();
                    while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    {
                        // PostgreSQL answers SUM over bigint as numeric, which GetInt64 may not
                        // accept, so the value is converted from whatever type the provider
                        // returns.
                        list.Add((reader.GetString(0), Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture)));
                    }
                    return list;
                }, cancellationToken, ("@p", playerId), ("@s", ORDER), ("@o", orderId), ("@applied", APPLIED));

        /// <summary>
        /// Moves a Pending order to Completed without granting anything. Granted tells the caller
        /// to add the reward in this same transaction; on the other outcomes it must not, or one
        /// payment would be rewarded twice.
        /// </summary>
        public async Task<CompleteOutcome> CompleteOrderAsync(string orderId, DateTimeOffset now)
        {
            var moved = await ExecuteAsync(lease, tx,
                "UPDATE liveops_payments SET status = @completed, updated_at = @t WHERE order_id = @o AND player_id = @p AND status = @pending;",
                cancellationToken, ("@completed", (int)PaymentStatus.Completed), ("@t", now.ToUnixTimeMilliseconds()), ("@o", orderId), ("@p", playerId),
                ("@pending", (int)PaymentStatus.Pending)).ConfigureAwait(false);
            if (moved == 1)
            {
                return CompleteOutcome.Granted;
            }
            var status = await ScalarAsync(lease, tx, "SELECT status FROM liveops_payments WHERE order_id = @o AND player_id = @p;",
                cancellationToken, ("@o", orderId), ("@p", playerId)).ConfigureAwait(false);
            // NotPending gathers the remaining cases: an unknown order, one of another player, and
            // one that is Created, Failed or Refunded.
            return status is not null and not DBNull && Convert.ToInt32(status, System.Globalization.CultureInfo.InvariantCulture) == (int)PaymentStatus.Completed
                ? CompleteOutcome.AlreadyCompleted
                : CompleteOutcome.NotPending;
        }

        /// <summary>How many rows the query (parameters @p, the player, and @n, the bound) finds, counted up to <paramref name="most"/>.</summary>
        private async Task<int> CountRowsAsync(string rows, int most, params (string Name, object Value)[] parameters) =>
            Convert.ToInt32(await ScalarAsync(lease, tx, $"SELECT COUNT(*) FROM ({rows}) AS bounded;", cancellationToken,
                [("@p", playerId), ("@n", most), .. parameters]).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// A player without a row gives null, which counts as level 0.
        /// </summary>
        public async Task<int> LevelAsync() =>
            Convert.ToInt32(await ScalarAsync(lease, tx, "SELECT level FROM liveops_players WHERE player_id = @p;",
                cancellationToken, ("@p", playerId)).ConfigureAwait(false) ?? 0, System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Overwrites the level whatever it was and writes no ledger row; comparing with LevelAsync
        /// and recording the change are left to the caller.
        /// </summary>
        public Task SetLevelAsync(int level) =>
            ExecuteAsync(lease, tx, "UPDATE liveops_players SET level = @l WHERE player_id = @p;", cancellationToken, ("@l", level), ("@p", playerId));

        /// <summary>
        /// No row and a row holding 0 both read as 0; TakeAsync can leave the latter behind.
        /// </summary>
        public async Task<long> AmountAsync(string itemId)
        {
            var amount = await ScalarAsync(lease, tx, "SELECT amount FROM liveops_inventory WHERE player_id = @p AND item_id = @i;",
                cancellationToken, ("@p", playerId), ("@i", itemId)).ConfigureAwait(false);
            return amount is null or DBNull ? 0 : Convert.ToInt64(amount, System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Changes the amount without a ledger row, unlike GrantAsync. The queries below see ledger
        /// rows and not inventory, so a change that is not recorded through LedgerAsync escapes
        /// their sums.
        /// </summary>
        public Task ChangeItemAsync(ItemChange change) => SqlLiveOpsStore.ChangeItemAsync(lease, tx, playerId, change, cancellationToken);

        /// <summary>
        /// A null refusal records the change as applied; otherwise the refusal's text becomes the
        /// outcome.
        /// </summary>
        public Task LedgerAsync(DateTimeOffset now, string source, string reason, string opId, string itemId, long delta, string? refusal, string reference = "") =>
            SqlLiveOpsStore.LedgerAsync(lease, tx, playerId, now, source, reason, opId, itemId, delta, refusal, cancellationToken, reference);

        public Task CreditAsync(DateTimeOffset now, string opId, IEnumerable<(string Reason, string Item, long Amount)> credits) =>
            SqlLiveOpsStore.CreditAsync(lease, tx, playerId, now, opId, credits, cancellationToken);

        /// <summary>
        /// Gives the id of the latest restart entry, or 0 without one, for use as the "after"
        /// argument of the queries below. If the restart has id 90, rows from 91 on belong to the
        /// new profile. An id separates them even when both sides share a millisecond.
        /// </summary>
        public async Task<long> RestartIdAsync() =>
            await MaxAsync("SELECT MAX(id) FROM liveops_ledger WHERE player_id = @p AND source = @s;", ("@p", playerId), ("@s", RESTART)).ConfigureAwait(false) ?? 0;

        /// <summary>
        /// Both bounds are exclusive: "since" is a time in Unix milliseconds and "after" a ledger
        /// id, so a row at exactly "since" is left out. Only applied additions enter, so spending
        /// does not lower the sum. With "count" set, the same filter gives the number of rows
        /// instead, and no match gives 0 either way.
        /// </summary>
        public async Task<long> SumAsync(string source, string reason, string itemId, long since, long after, bool count = false) =>
            Convert.ToInt64(await ScalarAsync(lease, tx,
                (count ? "SELECT COUNT(*)" : "SELECT COALESCE(SUM(delta), 0)") + " FROM liveops_ledger WHERE player_id = @p AND at > @since AND id > @after AND source = @s AND reason = @r " +
                "AND item_id = @i AND outcome = @ok AND delta > 0;",
                cancellationToken, ("@p", playerId), ("@since", since), ("@after", after), ("@s", source), ("@r", reason), ("@i", itemId), ("@ok", APPLIED)).ConfigureAwait(false),
                System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Differs from SumAsync in count mode by covering all items and the CLIENT source alone.
        /// It counts ledger rows, so an op that wrote two additions under this reason counts as
        /// two.
        /// </summary>
        public async Task<long> CountAsync(string reason, long since, long after) =>
            Convert.ToInt64(await ScalarAsync(lease, tx,
                "SELECT COUNT(*) FROM liveops_ledger WHERE player_id = @p AND at > @since AND id > @after AND source = @s AND reason = @r AND outcome = @ok AND delta > 0;",
                cancellationToken, ("@p", playerId), ("@since", since), ("@after", after), ("@s", CLIENT), ("@r", reason), ("@ok", APPLIED)).ConfigureAwait(false),
                System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Additions and removals both qualify, but rows with a delta of 0 do not. Null means there
        /// was no such change, and the id can serve as "after" in a later query.
        /// </summary>
        public Task<long?> LastChangeIdAsync(string reason, long after) =>
            MaxAsync("SELECT MAX(id) FROM liveops_ledger WHERE player_id = @p AND id > @after AND source = @s AND reason = @r AND delta <> 0 AND outcome = @ok;",
                ("@p", playerId), ("@after", after), ("@s", CLIENT), ("@r", reason), ("@ok", APPLIED));

        /// <summary>
        /// Unlike LastChangeIdAsync this also accepts rows with a delta of 0. The result is in Unix
        /// milliseconds, or null without a match.
        /// </summary>
        public Task<long?> LastChangeAtAsync(string reason, long after) =>
            MaxAsync("SELECT MAX(at) FROM liveops_ledger WHERE player_id = @p AND id > @after AND source = @s AND reason = @r AND outcome = @ok;",
                ("@p", playerId), ("@after", after), ("@s", CLIENT), ("@r", reason), ("@ok", APPLIED));

        /// <summary>
        /// Spending is stored as negative deltas, so the sum is negated: rows of -30 and -20 give
        /// 50. Prices recorded under another source than CLIENT are not part of it.
        /// </summary>
        public async Task<long> SpentAsync(string itemId, long after) =>
            -Convert.ToInt64(await ScalarAsync(lease, tx,
                "SELECT COALESCE(SUM(delta), 0) FROM liveops_ledger WHERE player_id = @p AND id > @after AND source = @s AND item_id = @i AND delta < 0 AND outcome = @ok;",
                cancellationToken, ("@p", playerId), ("@after", after), ("@s", CLIENT), ("@i", itemId), ("@ok", APPLIED)).ConfigureAwait(false),
                System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// The query sets no order, so a caller that needs the credits by time must sort them.
        /// There is no outcome filter because CreditAsync writes its rows as applied.
        /// </summary>
        public Task<IReadOnlyList<(long At, long Delta)>> CreditsAsync(string reason, long after) =>
            QueryAsync<IReadOnlyList<(long At, long Delta)>>(lease, tx,
                "SELECT at, delta FROM liveops_ledger WHERE player_id = @p AND id > @after AND source = @s AND reason = @r;",
                async reader =>
                {
                    var list = new List<(long At, long Delta)>();
                    while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    {
                        list.Add((reader.GetInt64(0), reader.GetInt64(1)));
                    }
                    return list;
                }, cancellationToken, ("@p", playerId), ("@after", after), ("@s", CREDIT), ("@r", reason));

        /// <summary>
        /// Tells whether something named by its reference, such as an event rung, was already
        /// applied. Refused rows do not match, so a refused attempt does not block a later one.
        /// </summary>
        public async Task<bool> HasChangeForAsync(string reason, string reference, long after) =>
            await ScalarAsync(lease, tx,
                "SELECT 1 FROM liveops_ledger WHERE player_id = @p AND id > @after AND source = @s AND reason = @r AND ref = @ref AND outcome = @ok LIMIT 1;",
                cancellationToken, ("@p", playerId), ("@after", after), ("@s", CLIENT), ("@r", reason), ("@ref", reference), ("@ok", APPLIED)).ConfigureAwait(false)
                is not null and not DBNull;

        /// <summary>
        /// One pass splits the additions in two: client rewards, and gains that came by
        /// regeneration, purchases, orders or operators. A client reward of 10, a regeneration of 5
        /// and an order of 100 give (10, 105). Rows of the CREDIT source fall to 0 in both sums,
        /// because a credit is an allowance and not items received.
        /// </summary>
        public Task<(long Rewards, long Otherwise)> GainsAsync(string itemId, string regenerationReason, long since, long after) =>
            QueryAsync(lease, tx,
                "SELECT COALESCE(SUM(CASE WHEN source = @c AND reason <> @regen THEN delta ELSE 0 END), 0), " +
                "COALESCE(SUM(CASE WHEN source = @c AND reason = @regen THEN delta WHEN source IN (@purchase, @order, @operator) THEN delta ELSE 0 END), 0) " +
                "FROM liveops_ledger WHERE player_id = @p AND at > @since AND id > @after AND item_id = @i AND outcome = @ok AND delta > 0;",
                async reader => await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
                    ? (Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture))
                    : (0L, 0L),
                cancellationToken, ("@c", CLIENT), ("@regen", regenerationReason), ("@purchase", PURCHASE), ("@order", ORDER), ("@operator", OPERATOR),
                ("@p", playerId), ("@since", since), ("@after", after), ("@i", itemId), ("@ok", APPLIED));

        /// <summary>
        /// MAX without matching rows is NULL, kept here as null so that callers can tell "none"
        /// from a real value.
        /// </summary>
        private async Task<long?> MaxAsync(string sql, params (string Name, object Value)[] parameters)
        {
            var value = await ScalarAsync(lease, tx, sql, cancellationToken, parameters).ConfigureAwait(false);
            return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Writes what an event earns the player to the ledger, as credits the game's additions may then use.</summary>
    private static async Task CreditAsync(LiveOpsDatabase.Lease lease, DbTransaction tx, string playerId, DateTimeOffset now, string opId,
        IEnumerable<(string Reason, string Item, long Amount)> credits, CancellationToken cancellationToken)
    {
        // A credit is a ledger row alone and leaves the inventory untouched; CreditsAsync reads it
        // back later.
        foreach (var (reason, item, amount) in credits)
        {
            // Zero and negative amounts are skipped, so callers can pass computed credits without
            // filtering them first.
            if (amount > 0)
            {
                await LedgerAsync(lease, tx, playerId, now, CREDIT, reason, opId, item, amount, null, cancellationToken).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// A refused change is recorded with the same source, reason and delta as an applied one, and
    /// the outcome alone tells them apart. Sums over the ledger therefore have to filter on
    /// APPLIED. The row is part of the caller's transaction, so a refusal stays on record only if
    /// that transaction commits.
    /// </summary>
    private static Task<int> LedgerAsync(LiveOpsDatabase.Lease lease, DbTransaction tx, string playerId, DateTimeOffset now, string source, string reason,
        string opId, string itemId, long delta, string? refusal, CancellationToken cancellationToken, string reference = "") =>
        ExecuteAsync(lease, tx,
            "INSERT INTO liveops_ledger (player_id, at, source, reason, op_id, item_id, delta, outcome, ref) VALUES (@p, @t, @s, @r, @o, @i, @d, @out, @ref);",
            cancellationToken, ("@p", playerId), ("@t", now.ToUnixTimeMilliseconds()), ("@s", source), ("@r", reason), ("@o", opId),
            ("@i", itemId), ("@d", delta), ("@out", refusal ?? APPLIED), ("@ref", reference));

    /// <summary>Changes the items and writes each change to the ledger under the source and reason.</summary>
    private static async Task GrantAsync(LiveOpsDatabase.Lease lease, DbTransaction tx, string playerId, IReadOnlyList<ItemChange> items, DateTimeOffset now,
        string source, string reason, string opId, CancellationToken cancellationToken)
    {
        // The ledger takes the requested delta, not the effect after the cap: at 95 of at most
        // 100, a grant of 10 leaves 100 in the inventory and 10 in the ledger. An empty list
        // writes nothing.
        foreach (var grant in items)
        {
            await ChangeItemAsync(lease, tx, playerId, grant, cancellationToken).ConfigureAwait(false);
            await LedgerAsync(lease, tx, playerId, now, source, reason, opId, grant.ItemId, grant.Delta, null, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Newest first, by id instead of time, since rows written in one call carry the same
    /// timestamp. Refused rows are included.
    /// </summary>
    public Task<IReadOnlyList<LedgerRow>> ReadLedgerAsync(string playerId, int max, CancellationToken cancellationToken = default) =>
        ReadAsync<IReadOnlyList<LedgerRow>>((lease, tx) => QueryAsync<IReadOnlyList<LedgerRow>>(lease, tx,
            "SELECT at, source, reason, op_id, item_id, delta, outcome FROM liveops_ledger WHERE player_id = @p ORDER BY id DESC LIMIT @n;",
            async reader =>
            {
                var list = new List<LedgerRow>();
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    list.Add(new LedgerRow(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), reader.GetString(1), reader.GetString(2),
                        reader.GetString(3), reader.GetString(4), reader.GetInt64(5), reader.GetString(6)));
                }
                return list;
            }, cancellationToken, ("@p", playerId), ("@n", max)), cancellationToken);

    /// <summary>
    /// Returns true when the grant was made and false when the op id was used within the retention
    /// window. The operator's note is stored as the ledger reason.
    /// </summary>
    public Task<bool> OperatorGrantAsync(string playerId, string opId, ItemChange change, string note, IReadOnlyList<(string Reason, string Item, long Amount)> credits,
        DateTimeOffset now, CancellationToken cancellationToken = default) =>
        TransactAsync(playerId, async (lease, tx) =>
        {
            // The op is claimed before anything is granted, so a repeated request stops here with
            // a rollback and adds nothing.
            if (!await ClaimOpAsync(lease, tx, playerId, opId, now, cancellationToken).ConfigureAwait(false))
            {
                return (false, false);
            }
            // The grant and the credits commit with the claim; if either fails, the op id is free
            // again and the operator can retry.
            await GrantAsync(lease, tx, playerId, [change], now, OPERATOR, note, opId, cancellationToken).ConfigureAwait(false);
            await CreditAsync(lease, tx, playerId, now, opId, credits, cancellationToken).ConfigureAwait(false);
            return (true, true);
        }, cancellationToken);

    /// <summary>
    /// The stored order is the result, and it may not be the one passed in: when a request is
    /// retried with the same op id and a fresh order id O2, the earlier order O1 comes back.
    /// Callers must continue with the returned OrderId.
    /// </summary>
    public Task<PaymentRow> CreateOrderAsync(PaymentRow order, string opId, CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) =>
        {
            // The conflict clause names no key, so it covers the order id as well as the unique
            // pair of player and op id. The player's lock is not taken; the keys settle two
            // requests that arrive together.
            var made = await ExecuteAsync(lease, tx,
                "INSERT INTO liveops_payments (order_id, player_id, store_item_id, product_id, amount, status, created_at, updated_at, op_id) " +
                "VALUES (@o, @p, @s, @pr, @a, @st, @t, @t, @op) ON CONFLICT DO NOTHING;",
                cancellationToken, ("@o", order.OrderId), ("@p", order.PlayerId), ("@s", order.StoreItemId), ("@pr", order.ProductId),
                ("@a", order.Amount), ("@st", (int)order.Status), ("@t", order.CreatedAt.ToUnixTimeMilliseconds()), ("@op", opId)).ConfigureAwait(false);
            return made == 1 ? order : await QueryAsync(lease, tx, SELECT_ORDER + " WHERE player_id = @p AND op_id = @op;",
                async reader => await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? ReadOrder(reader) : order,
                cancellationToken, ("@p", order.PlayerId), ("@op", opId)).ConfigureAwait(false);
        }, cancellationToken);

    public Task<PaymentRow?> FindOrderAsync(string orderId, CancellationToken cancellationToken = default) =>
        ReadAsync((lease, tx) => QueryAsync(lease, tx, SELECT_ORDER + " WHERE order_id = @o;",
            async reader => await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? ReadOrder(reader) : null,
            cancellationToken, ("@o", orderId)), cancellationToken);

    /// <summary>
    /// Keeps the receipt and moves the order from Created to Pending, both or neither. The reward
    /// is left to CompleteOrderAsync, so an order that stops in between stays visible as Pending.
    /// </summary>
    public async Task<ConfirmOutcome> ConfirmOrderAsync(string orderId, byte[] receiptHash, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        // The arguments name no player, so no player lock is taken; the unique keys of the
        // receipts and the status test of the update keep competing calls apart.
        return await TransactAsync(null, async (lease, tx) =>
        {
            // Either unique key can stop this insert: the order already has a receipt, or the
            // receipt was already kept for some order. The row count does not say which, so the
            // branch below looks it up.
            var kept = await ExecuteAsync(lease, tx,
                "INSERT INTO liveops_receipts (order_id, receipt_hash, created_at) VALUES (@o, @h, @t) ON CONFLICT DO NOTHING;",
                cancellationToken, ("@o", orderId), ("@h", receiptHash), ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            if (kept == 0)
            {
                // The same hash under this order is a repeated confirmation. A different hash, or
                // no receipt for this order at all, means that the order or the receipt is already
                // taken.
                var held = await ScalarAsync(lease, tx, "SELECT receipt_hash FROM liveops_receipts WHERE order_id = @o;",
                    cancellationToken, ("@o", orderId)).ConfigureAwait(false) as byte[];
                return (held is not null && CryptographicOperations.FixedTimeEquals(held, receiptHash)
                    ? ConfirmOutcome.AlreadyConfirmed
                    : ConfirmOutcome.ReceiptUsed, false);
            }
            var moved = await ExecuteAsync(lease, tx,
                "UPDATE liveops_payments SET status = @pending, updated_at = @t WHERE order_id = @o AND status = @created;",
                cancellationToken, ("@pending", (int)PaymentStatus.Pending), ("@t", now.ToUnixTimeMilliseconds()), ("@o", orderId),
                ("@created", (int)PaymentStatus.Created)).ConfigureAwait(false);
            // When the order is unknown or no longer Created, the rollback also removes the
            // receipt inserted above, so a closed order does not use it up.
            return moved == 1 ? (ConfirmOutcome.Confirmed, true) : (ConfirmOutcome.Closed, false);
        }, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Only a Created order can fail. Once a receipt is kept the order is Pending and this returns
    /// false, so a late cancellation cannot drop a paid order; an unknown order gives false as
    /// well.
    /// </summary>
    public Task<bool> FailOrderAsync(string orderId, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) => await ExecuteAsync(lease, tx,
            "UPDATE liveops_payments SET status = @failed, updated_at = @t WHERE order_id = @o AND status = @created;",
            cancellationToken, ("@failed", (int)PaymentStatus.Failed), ("@t", now.ToUnixTimeMilliseconds()), ("@o", orderId),
            ("@created", (int)PaymentStatus.Created)).ConfigureAwait(false) == 1, cancellationToken);

    public Task<IReadOnlyList<PaymentRow>> ListOrdersAsync(string playerId, PaymentStatus? status, CancellationToken cancellationToken = default) =>
        ReadAsync<IReadOnlyList<PaymentRow>>(async (lease, tx) =>
        {
            // The blank product id filter leaves out soft purchases. Orders made in the same
            // millisecond are put in a stable sequence by order id. The status parameter is bound
            // in either case, but the statement names it only when a status was asked for.
            var sql = SELECT_ORDER + " WHERE player_id = @p AND product_id <> ''" + (status is null ? "" : " AND status = @s") + " ORDER BY created_at, order_id;";
            return await QueryAsync<IReadOnlyList<PaymentRow>>(lease, tx, sql, async reader =>
            {
                var list = new List<PaymentRow>();
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    list.Add(ReadOrder(reader));
                }
                return list;
            }, cancellationToken, ("@p", playerId), ("@s", (int)(status ?? 0))).ConfigureAwait(false);
        }, cancellationToken);

    /// <summary>
    /// Resets the player in one locked transaction and keeps the player row itself. Remembered op
    /// ids and a ban are not touched, so an op sent before the restart is still recognised as done
    /// afterwards.
    /// </summary>
    public Task RestartProfileAsync(string playerId, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(playerId, async (lease, tx) =>
        {
            await ExecuteAsync(lease, tx, "UPDATE liveops_players SET level = 0 WHERE player_id = @p;", cancellationToken, ("@p", playerId)).ConfigureAwait(false);
            // The entry has a delta of 0 and no item; its id is what matters. Written under the
            // player's lock, it stands between the ledger rows of the old profile and those of the
            // new one, where RestartIdAsync finds it.
            await LedgerAsync(lease, tx, playerId, now, RESTART, "", "", "", 0, null, cancellationToken).ConfigureAwait(false);
            // Rows are deleted instead of set to 0; AmountAsync reads a missing row as 0, and
            // ChangeItemAsync inserts it anew.
            await ExecuteAsync(lease, tx, "DELETE FROM liveops_inventory WHERE player_id = @p;", cancellationToken, ("@p", playerId)).ConfigureAwait(false);
            // A paid, ungranted order is owed and stays. Kept receipts stay too, so a receipt of a forgotten order still
            // cannot be used again.
            await ExecuteAsync(lease, tx, "DELETE FROM liveops_payments WHERE player_id = @p AND status <> @pending;",
                cancellationToken, ("@p", playerId), ("@pending", (int)PaymentStatus.Pending)).ConfigureAwait(false);
            // The old profile's device secrets, sessions and login tickets open nothing any more. The ledger stays
            // whole: the restart entry above is where the new profile's bounds start.
            foreach (var table in new[] { "liveops_device_keys", "liveops_sessions", "liveops_login_tickets" })
            {
                await ExecuteAsync(lease, tx, $"DELETE FROM {table} WHERE player_id = @p;", cancellationToken, ("@p", playerId)).ConfigureAwait(false);
            }
            return 0;
        }, cancellationToken);

    /// <summary>
    /// The store owns the database object it was given and closes it, so anything else that uses it
    /// through the Database property has to be finished by then.
    /// </summary>
    public ValueTask DisposeAsync() => database.DisposeAsync();

    /// <summary>
    /// One row per probe id is inserted once and then updated, so repeated probes do not grow the
    /// table. Unlike a plain query, this shows that a write can be committed.
    /// </summary>
    public Task ProbeWriteAsync(long probeId, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) => await ExecuteAsync(lease, tx,
            "INSERT INTO liveops_probe (id, at) VALUES (@i, @t) ON CONFLICT (id) DO UPDATE SET at = @t;",
            cancellationToken, ("@i", probeId), ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false), cancellationToken);

    /// <summary>
    /// Removes expired rows of all players in one transaction, without taking player locks, and
    /// returns how many went. Correct answers do not depend on how often it runs, because the
    /// session, ticket and op queries test the time themselves.
    /// </summary>
    public Task<long> SweepAsync(DateTimeOffset now, TimeSpan ledgerRetention, CancellationToken cancellationToken = default) =>
        WriteAsync(async (lease, tx) =>
        {
            var at = now.ToUnixTimeMilliseconds();
            long removed = 0;
            // The comparisons mirror the readers: sessions and tickets are over at their expiry,
            // hence "<=", while an op id exactly as old as the retention still counts, hence "<".
            // A probe row goes after a day without renewal.
            foreach (var (sql, cutoff) in new[]
            {
                ("DELETE FROM liveops_ledger WHERE at < @c;", (now - ledgerRetention).ToUnixTimeMilliseconds()),
                ("DELETE FROM liveops_ops WHERE applied_at < @c;", (now - opIdRetention).ToUnixTimeMilliseconds()),
                ("DELETE FROM liveops_sessions WHERE expires_at <= @c;", at),
                ("DELETE FROM liveops_login_tickets WHERE expires_at <= @c;", at),
                ("DELETE FROM liveops_probe WHERE at < @c;", (now - TimeSpan.FromDays(1)).ToUnixTimeMilliseconds()),
            })
            {
                removed += await ExecuteAsync(lease, tx, sql, cancellationToken, ("@c", cutoff)).ConfigureAwait(false);
            }
            return removed;
        }, cancellationToken);

    /// <summary>
    /// These values are stored in ledger rows and compared in the queries above, so changing one
    /// would leave existing rows unmatched.
    /// </summary>
    private const string CLIENT = LedgerSource.CLIENT;
    private const string PURCHASE = LedgerSource.PURCHASE;
    private const string ORDER = LedgerSource.ORDER;
    private const string RESTART = LedgerSource.RESTART;
    private const string APPLIED = LedgerSource.APPLIED;

    private const string CREDIT = LedgerSource.CREDIT;
    private const string OPERATOR = LedgerSource.OPERATOR;

    /// <summary>
    /// ReadOrder reads these columns by position, so the order here and the indexes there must
    /// change together. The text has no WHERE clause or semicolon, which the callers append.
    /// </summary>
    private const string SELECT_ORDER = "SELECT order_id, player_id, store_item_id, product_id, amount, status, created_at FROM liveops_payments";

    /// <summary>
    /// The status goes through Convert because providers differ in the integer type they return for
    /// it.
    /// </summary>
    private static PaymentRow ReadOrder(DbDataReader reader) => new(
        reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
        (PaymentStatus)Convert.ToInt32(reader.GetValue(5), System.Globalization.CultureInfo.InvariantCulture),
        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)));

    // An op id is remembered for the retention window; one older than that counts as new again.
    private Task<bool> ClaimOpAsync(LiveOpsDatabase.Lease lease, DbTransaction tx, string playerId, string opId, DateTimeOffset now, CancellationToken cancellationToken) =>
        ClaimOpAsync(lease, tx, opIdRetention, playerId, opId, now, cancellationToken);

    /// <summary>
    /// A new op id is inserted and an expired one renewed, and both report one row, which means "go
    /// ahead". With a retention of 7 days, an op from 8 days ago is claimed again, while one from 3
    /// days ago matches the conflict but not its WHERE clause, reports zero rows and gives false. A
    /// refused repeat does not extend the time the op is remembered.
    /// </summary>
    private static async Task<bool> ClaimOpAsync(LiveOpsDatabase.Lease lease, DbTransaction tx, TimeSpan opIdRetention, string playerId, string opId, DateTimeOffset now,
        CancellationToken cancellationToken) =>
        await ExecuteAsync(lease, tx,
            "INSERT INTO liveops_ops (player_id, op_id, applied_at) VALUES (@p, @o, @t) " +
            "ON CONFLICT (player_id, op_id) DO UPDATE SET applied_at = @t WHERE liveops_ops.applied_at < @expired;",
            cancellationToken, ("@p", playerId), ("@o", opId), ("@t", now.ToUnixTimeMilliseconds()),
            ("@expired", (now - opIdRetention).ToUnixTimeMilliseconds())).ConfigureAwait(false) == 1;

    /// <summary>
    /// Unlike TakeAsync, a removal beyond what is held does not fail but stops at 0, so a price
    /// that must be paid in full should not go through here.
    /// </summary>
    private static Task<int> ChangeItemAsync(LiveOpsDatabase.Lease lease, DbTransaction tx, string playerId, ItemChange change, CancellationToken cancellationToken)
    {
        // A MaxStack of 0 or less means no limit of its own, and the int range becomes the cap.
        long cap = change.MaxStack > 0 ? change.MaxStack : int.MaxValue;
        // The first amount of an item without a row: a delta of 150 with a cap of 100 starts at
        // 100, and a delta of -5 starts at 0.
        var start = Math.Clamp((long)change.Delta, 0, cap);
        // An existing amount is moved and held within bounds in one statement, so no separate read
        // can go stale. With a cap of 100, 95 and +10 give 100, and 3 and -5 give 0. The delta is
        // sent as 64 bits so that the addition does not overflow near the int limit.
        return ExecuteAsync(lease, tx,
            "INSERT INTO liveops_inventory (player_id, item_id, amount) VALUES (@p, @i, @start) " +
            "ON CONFLICT (player_id, item_id) DO UPDATE SET amount = CASE " +
            "WHEN liveops_inventory.amount + @d < 0 THEN 0 WHEN liveops_inventory.amount + @d > @cap THEN @cap ELSE liveops_inventory.amount + @d END;",
            cancellationToken, ("@p", playerId), ("@i", change.ItemId), ("@start", start), ("@d", (long)change.Delta), ("@cap", cap));
    }

    public Task<bool> IsReadyAsync(CancellationToken cancellationToken = default) => database.IsReadyAsync(cancellationToken);

    /// <summary>
    /// No transaction is begun, and the delegate receives null in its place; writes belong in
    /// WriteAsync or TransactAsync.
    /// </summary>
    private Task<T> ReadAsync<T>(Func<LiveOpsDatabase.Lease, DbTransaction?, Task<T>> work, CancellationToken cancellationToken) =>
        RetryAsync(async () =>
        {
            // The lease is taken inside the retried delegate, so another attempt asks for a
            // connection again instead of reusing one that may be broken.
            await using var lease = await database.LeaseAsync(cancellationToken).ConfigureAwait(false);
            return await work(lease, null).ConfigureAwait(false);
        }, cancellationToken);

    private Task<T> WriteAsync<T>(Func<LiveOpsDatabase.Lease, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        WriteAsync(null, work, cancellationToken);

    /// <summary>
    /// Work passed here commits unless it throws; a method that may want to undo its writes without
    /// an exception uses TransactAsync.
    /// </summary>
    private Task<T> WriteAsync<T>(string? lockPlayer, Func<LiveOpsDatabase.Lease, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        TransactAsync(lockPlayer, async (lease, tx) => (await work(lease, tx).ConfigureAwait(false), true), cancellationToken);

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction, committed when it answers true and rolled back otherwise. With
    /// <paramref name="lockPlayer"/> the transaction first takes that player's lock, so one player's changes (ops,
    /// purchases, grants, restarts, from any server instance) run one after the other and never deadlock on each
    /// other's inventory rows. A deadlock or serialisation failure with anything else runs the transaction again.
    /// </summary>
    private Task<T> TransactAsync<T>(string? lockPlayer, Func<LiveOpsDatabase.Lease, DbTransaction, Task<(T Result, bool Commit)>> work, CancellationToken cancellationToken) =>
        RetryAsync(async () =>
        {
            // Both are disposed in reverse order at the end of an attempt: first the transaction,
            // then the lease, so the connection is given back with no transaction open on it.
            await using var lease = await database.LeaseAsync(cancellationToken).ConfigureAwait(false);
            await using var tx = await database.BeginAsync(lease.Connection, cancellationToken).ConfigureAwait(false);
            // The lock is the first statement, before the work reads anything, so what it reads
            // for this player already includes the previous holder's changes. A null statement
            // means the write transaction itself keeps others out. An unknown player has no row to
            // lock, and the work still runs.
            if (lockPlayer is not null && database.LockPlayerSql is { } lockSql)
            {
                await ExecuteAsync(lease, tx, lockSql, cancellationToken, ("@p", lockPlayer)).ConfigureAwait(false);
            }
            // If the work throws, neither branch below runs, and disposing the uncommitted
            // transaction rolls it back.
            var (result, commit) = await work(lease, tx).ConfigureAwait(false);
            if (commit)
            {
                await tx.CommitAsync(cancellationToken).ConfigureAwait(false);
            }
            else
            {
                await tx.RollbackAsync(cancellationToken).ConfigureAwait(false);
            }
            // The result is returned after a rollback too; that is how a refusal reaches the
            // caller.
            return result;
        }, cancellationToken);

    /// <summary>
    /// Reads and writes share this one place for retries, and the database class decides which
    /// exceptions are worth another attempt.
    /// </summary>
    private Task<T> RetryAsync<T>(Func<Task<T>> work, CancellationToken cancellationToken) =>
        TransientRetry.RunAsync(work, database.IsTransient, cancellationToken);

    /// <summary>
    /// Values travel as parameters and stay out of the SQL text. The caller disposes the command.
    /// </summary>
    private static DbCommand Command(LiveOpsDatabase.Lease lease, DbTransaction? tx, string sql, (string Name, object Value)[] parameters)
    {
        var command = lease.Connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of affected rows. Conditional writes above depend on it: 1 means this
    /// call made the change, 0 that a condition or a key stopped it.
    /// </summary>
    internal static async Task<int> ExecuteAsync(LiveOpsDatabase.Lease lease, DbTransaction? tx, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(lease, tx, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// A query without rows gives null, and a row whose value is NULL gives DBNull; this is why
    /// callers test for both.
    /// </summary>
    internal static async Task<object?> ScalarAsync(LiveOpsDatabase.Lease lease, DbTransaction? tx, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(lease, tx, sql, parameters);
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The reader closes when the callback ends, so the callback has to copy out what it needs.
    /// Closing it here also frees the connection for the next statement of the same transaction.
    /// </summary>
    internal static async Task<T> QueryAsync<T>(LiveOpsDatabase.Lease lease, DbTransaction? tx, string sql, Func<DbDataReader, Task<T>> read,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(lease, tx, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await read(reader).ConfigureAwait(false);
    }
}
