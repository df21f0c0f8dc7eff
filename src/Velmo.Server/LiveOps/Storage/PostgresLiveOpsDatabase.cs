using System.Data.Common;
using Npgsql;

namespace Velmo.Server.LiveOps.Storage;

/// <summary>
/// The live-operations tables in PostgreSQL, shared by every server instance that points at the database. Each call
/// takes a pooled connection; transactions run at read committed, and the store's statements are written so that
/// concurrent calls of several instances settle on the database's row locks and unique keys.
/// </summary>
internal sealed class PostgresLiveOpsDatabase(string connectionString, int maxPoolSize) : LiveOpsDatabase
{
    // Serialises schema changes between servers that start against the same database at once.
    private const long MIGRATION_LOCK_KEY = 0x56454C4D4F02;

    private static readonly string[] Schema =
    [
        // Version 1.
        """
        CREATE TABLE liveops_players (
            player_id text PRIMARY KEY,
            created_at bigint NOT NULL,
            level integer NOT NULL);
        CREATE TABLE liveops_device_keys (
            hash bytea PRIMARY KEY,
            player_id text NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            created_at bigint NOT NULL);
        CREATE INDEX liveops_device_keys_by_player ON liveops_device_keys (player_id);
        CREATE TABLE liveops_platform_links (
            account text PRIMARY KEY,
            player_id text NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            created_at bigint NOT NULL);
        CREATE TABLE liveops_sessions (
            hash bytea PRIMARY KEY,
            player_id text NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            expires_at bigint NOT NULL);
        CREATE INDEX liveops_sessions_by_player ON liveops_sessions (player_id, expires_at);
        CREATE TABLE liveops_inventory (
            player_id text NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            item_id text NOT NULL,
            amount bigint NOT NULL,
            PRIMARY KEY (player_id, item_id));
        CREATE TABLE liveops_ops (
            player_id text NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            op_id text NOT NULL,
            applied_at bigint NOT NULL,
            PRIMARY KEY (player_id, op_id));
        CREATE TABLE liveops_payments (
            order_id text PRIMARY KEY,
            player_id text NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            store_item_id text NOT NULL,
            product_id text NOT NULL,
            amount text NOT NULL,
            status integer NOT NULL,
            created_at bigint NOT NULL,
            updated_at bigint NOT NULL);
        CREATE INDEX liveops_payments_by_player ON liveops_payments (player_id, status, created_at);
        CREATE TABLE liveops_receipts (
            order_id text PRIMARY KEY,
            receipt_hash bytea NOT NULL UNIQUE,
            created_at bigint NOT NULL);
        """,

        // Version 2: the op id a real-money order was made with, so that a retried request finds its order.
        """
        ALTER TABLE liveops_payments ADD COLUMN op_id text;
        CREATE UNIQUE INDEX liveops_payments_by_op ON liveops_payments (player_id, op_id) WHERE op_id IS NOT NULL;
        """,

        // Version 3: one-time tickets that let a player who opened a session log in to the game backend.
        """
        CREATE TABLE liveops_login_tickets (
            hash bytea PRIMARY KEY,
            player_id text NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            expires_at bigint NOT NULL);
        CREATE INDEX liveops_login_tickets_by_player ON liveops_login_tickets (player_id, expires_at);
        """,

        // Version 4: the ledger of every inventory and level change, applied or refused, for operators.
        """
        CREATE TABLE liveops_ledger (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id text NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            at bigint NOT NULL,
            source text NOT NULL,
            reason text NOT NULL,
            op_id text NOT NULL,
            item_id text NOT NULL,
            delta bigint NOT NULL,
            outcome text NOT NULL);
        CREATE INDEX liveops_ledger_by_player ON liveops_ledger (player_id, at);
        """,
        // Version 5: the ledger is kept whole (retention by age for every player), so it is read by time and its
        // entries may name what they are for (an event rung); op ids expire; each process probes that writes succeed.
        """
        ALTER TABLE liveops_ledger ADD COLUMN ref text NOT NULL DEFAULT '';
        CREATE INDEX liveops_ledger_by_time ON liveops_ledger (at);
        CREATE INDEX liveops_ledger_by_reason ON liveops_ledger (player_id, source, reason, at);
        CREATE INDEX liveops_ops_by_time ON liveops_ops (applied_at);
        CREATE INDEX liveops_ops_by_player_time ON liveops_ops (player_id, applied_at);
        CREATE INDEX liveops_sessions_by_expiry ON liveops_sessions (expires_at);
        CREATE INDEX liveops_login_tickets_by_expiry ON liveops_login_tickets (expires_at);
        CREATE TABLE liveops_probe (id bigint PRIMARY KEY, at bigint NOT NULL);
        """,
        // Version 6: players an operator suspended; they open no session until unbanned.
        """
        CREATE TABLE liveops_bans (
            player_id text PRIMARY KEY REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            banned_at bigint NOT NULL);
        """,
    ];

    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(Velmo.Server.Storage.PostgresPool.WithPoolSize(connectionString, maxPoolSize));

    public override IReadOnlyList<string> Migrations => Schema;

    public override string OrdinalCollation => "COLLATE \"C\"";

    public override string? LockPlayerSql => "SELECT 1 FROM liveops_players WHERE player_id = @p FOR NO KEY UPDATE;";

    public override bool IsTransient(Exception exception) => Velmo.Server.Storage.PostgresPool.IsTransient(exception);

    public override async Task<bool> IsReadyAsync(CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT 1;");
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is 1;
    }

    public override async Task<Lease> LeaseAsync(CancellationToken cancellationToken)
    {
        var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return new Lease(connection, c => c.DisposeAsync());
    }

    public override async Task<DbTransaction> BeginAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);

    public override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(@k);";
        var key = command.CreateParameter();
        key.ParameterName = "@k";
        key.Value = MIGRATION_LOCK_KEY;
        command.Parameters.Add(key);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
