using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Velmo.Server.LiveOps.Storage;

/// <summary>
/// The live-operations tables in the server's SQLite file (or in memory). One connection serves every call, one
/// call at a time: SQLite has one writer anyway, and the game backend's own writer on the same file is waited for
/// by the busy timeout. Commits are durable (synchronous=FULL).
/// </summary>
internal sealed class SqliteLiveOpsDatabase : LiveOpsDatabase
{
    private static readonly string[] Schema =
    [
        // Version 1.
        """
        CREATE TABLE liveops_players (
            player_id TEXT PRIMARY KEY,
            created_at INTEGER NOT NULL,
            level INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE liveops_device_keys (
            hash BLOB PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX liveops_device_keys_by_player ON liveops_device_keys(player_id);
        CREATE TABLE liveops_platform_links (
            account TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE liveops_sessions (
            hash BLOB PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX liveops_sessions_by_player ON liveops_sessions(player_id, expires_at);
        CREATE TABLE liveops_inventory (
            player_id TEXT NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            item_id TEXT NOT NULL,
            amount INTEGER NOT NULL,
            PRIMARY KEY (player_id, item_id)) WITHOUT ROWID;
        CREATE TABLE liveops_ops (
            player_id TEXT NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            op_id TEXT NOT NULL,
            applied_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, op_id)) WITHOUT ROWID;
        CREATE TABLE liveops_payments (
            order_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            store_item_id TEXT NOT NULL,
            product_id TEXT NOT NULL,
            amount TEXT NOT NULL,
            status INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            updated_at INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX liveops_payments_by_player ON liveops_payments(player_id, status, created_at);
        CREATE TABLE liveops_receipts (
            order_id TEXT PRIMARY KEY,
            receipt_hash BLOB NOT NULL UNIQUE,
            created_at INTEGER NOT NULL) WITHOUT ROWID;
        """,

        // Version 2: the op id a real-money order was made with, so that a retried request finds its order.
        """
        ALTER TABLE liveops_payments ADD COLUMN op_id TEXT;
        CREATE UNIQUE INDEX liveops_payments_by_op ON liveops_payments (player_id, op_id) WHERE op_id IS NOT NULL;
        """,

        // Version 3: one-time tickets that let a player who opened a session log in to the game backend.
        """
        CREATE TABLE liveops_login_tickets (
            hash BLOB PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX liveops_login_tickets_by_player ON liveops_login_tickets (player_id, expires_at);
        """,

        // Version 4: the ledger of every inventory and level change, applied or refused, for operators.
        """
        CREATE TABLE liveops_ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            at INTEGER NOT NULL,
            source TEXT NOT NULL,
            reason TEXT NOT NULL,
            op_id TEXT NOT NULL,
            item_id TEXT NOT NULL,
            delta INTEGER NOT NULL,
            outcome TEXT NOT NULL);
        CREATE INDEX liveops_ledger_by_player ON liveops_ledger (player_id, at);
        """,
        // Version 5: the ledger is kept whole (retention by age for every player), so it is read by time and its
        // entries may name what they are for (an event rung); op ids expire; each process probes that writes succeed.
        """
        ALTER TABLE liveops_ledger ADD COLUMN ref TEXT NOT NULL DEFAULT '';
        CREATE INDEX liveops_ledger_by_time ON liveops_ledger (at);
        CREATE INDEX liveops_ledger_by_reason ON liveops_ledger (player_id, source, reason, at);
        CREATE INDEX liveops_ops_by_time ON liveops_ops (applied_at);
        CREATE INDEX liveops_ops_by_player_time ON liveops_ops (player_id, applied_at);
        CREATE INDEX liveops_sessions_by_expiry ON liveops_sessions (expires_at);
        CREATE INDEX liveops_login_tickets_by_expiry ON liveops_login_tickets (expires_at);
        CREATE TABLE liveops_probe (id INTEGER PRIMARY KEY, at INTEGER NOT NULL);
        """,
        // Version 6: players an operator suspended; they open no session until unbanned.
        """
        CREATE TABLE liveops_bans (
            player_id TEXT PRIMARY KEY REFERENCES liveops_players(player_id) ON DELETE CASCADE,
            banned_at INTEGER NOT NULL) WITHOUT ROWID;
        """,
    ];

    /// <summary>
    /// An in-memory database exists only while its connection is open, so closing this early would
    /// lose the data.
    /// </summary>
    private readonly SqliteConnection _connection;
    /// <summary>
    /// Holds one permit, owned by the current lease. It is not reentrant: code that holds a lease
    /// and asks for another waits for itself.
    /// </summary>
    private readonly SemaphoreSlim _turn = new(1, 1);

    public SqliteLiveOpsDatabase(string? path)
    {
        // ForeignKeys must stay on for the schema's cascading deletes to work. The timeout is in
        // seconds and bounds how long a command retries while another connection holds the file's
        // lock. Without pooling, disposing the connection really closes the file.
        var builder = new SqliteConnectionStringBuilder
        {
            Mode = path is null ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            DataSource = path is null ? ":memory:" : Path.GetFullPath(path),
            Pooling = false,
            ForeignKeys = true,
            DefaultTimeout = 30,
        };
        // SQLite creates a missing file but not a missing folder, so this has to come before Open.
        // With the working directory /srv, "data/live.db" makes /srv/data.
        if (path is not null && Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        using var pragmas = _connection.CreateCommand();
        // WAL lets readers of the file carry on while one connection writes. It needs a file, so
        // the in-memory database skips it.
        pragmas.CommandText = (path is null ? "" : "PRAGMA journal_mode=WAL; ") + "PRAGMA synchronous=FULL;";
        pragmas.ExecuteNonQuery();
    }

    public override IReadOnlyList<string> Migrations => Schema;

    public override string OrdinalCollation => "";

    // One connection, one call at a time, and BEGIN IMMEDIATE: a write already excludes every other.
    public override string? LockPlayerSql => null;

    /// <summary>
    /// No failure is reported as transient; waiting for a busy file is left to the connection's
    /// timeout.
    /// </summary>
    public override bool IsTransient(Exception exception) => false;

    /// <summary>
    /// The probe takes a turn like any other call, so it waits behind a running lease until
    /// cancelled. A database error reaches the caller as an exception, not as false.
    /// </summary>
    public override async Task<bool> IsReadyAsync(CancellationToken cancellationToken)
    {
        await using var lease = await LeaseAsync(cancellationToken).ConfigureAwait(false);
        await using var command = lease.Connection.CreateCommand();
        command.CommandText = "SELECT 1;";
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) == 1;
    }

    /// <summary>
    /// The callback given to the lease returns the permit and leaves the connection open for the
    /// next holder. If the wait is cancelled, no permit was taken and none has to be returned.
    /// </summary>
    public override async Task<Lease> LeaseAsync(CancellationToken cancellationToken)
    {
        await _turn.WaitAsync(cancellationToken).ConfigureAwait(false);
        return new Lease(_connection, _ =>
        {
            _turn.Release();
            return ValueTask.CompletedTask;
        });
    }

    /// <summary>
    /// A non-deferred transaction takes the write lock at the start, so contention shows up here
    /// and not halfway through, when a read would have to turn into a write. The connection must be
    /// the one from a lease, as the cast requires.
    /// </summary>
    public override Task<DbTransaction> BeginAsync(DbConnection connection, CancellationToken cancellationToken) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    // The write transaction already excludes every other writer of the file.
    public override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// The permit is taken and not given back, so the connection cannot close under a running call.
    /// Calling this while holding a lease would wait forever.
    /// </summary>
    public override async ValueTask DisposeAsync()
    {
        await _turn.WaitAsync().ConfigureAwait(false);
        await _connection.DisposeAsync().ConfigureAwait(false);
        _turn.Dispose();
    }
}
