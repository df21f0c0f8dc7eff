using Velmo.Server.LiveOps.Storage;

namespace Velmo.Server.OperatorConsole.Storage;

/// <summary>
/// The console's tables, beside the live-operations tables in the same database: operators, the audit log and the
/// instances' request figures per minute. The audit log is append-only in the database itself: triggers refuse every update and delete of it.
/// </summary>
internal static class ConsoleSchema
{
    /// <summary>The migrations of the engine the database runs on; version n is entry n - 1.</summary>
    public static IReadOnlyList<string> For(LiveOpsDatabase database) => database is PostgresLiveOpsDatabase ? Postgres : Sqlite;

    private static readonly string[] Sqlite =
    [
        // Version 1: operators (a role, a password hash, the failed sign-ins that lock them out) and the audit log.
        """
        CREATE TABLE console_operators (
            name TEXT PRIMARY KEY,
            role TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            failed_count INTEGER NOT NULL DEFAULT 0,
            locked_until INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE console_audit (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            at INTEGER NOT NULL,
            operator TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL,
            reason TEXT NOT NULL,
            detail TEXT NOT NULL);
        CREATE INDEX console_audit_by_target ON console_audit (target, id);
        CREATE TRIGGER console_audit_no_update BEFORE UPDATE ON console_audit BEGIN SELECT RAISE(ABORT, 'the audit log is append-only'); END;
        CREATE TRIGGER console_audit_no_delete BEFORE DELETE ON console_audit BEGIN SELECT RAISE(ABORT, 'the audit log is append-only'); END;
        CREATE INDEX console_players_by_created ON liveops_players (created_at, player_id);
        """,

        // Version 2: the keys that protect the console's cookies, shared by every instance on the database.
        """
        CREATE TABLE console_keys (
            name TEXT PRIMARY KEY,
            xml TEXT NOT NULL,
            created_at INTEGER NOT NULL) WITHOUT ROWID;
        """,

        // Version 3: each instance's requests per minute (the dashboard's figures, pruned by age), and the index that
        // counts the orders completed since a time.
        """
        CREATE TABLE console_request_minutes (
            instance TEXT NOT NULL,
            minute INTEGER NOT NULL,
            requests INTEGER NOT NULL,
            errors INTEGER NOT NULL,
            buckets TEXT NOT NULL,
            db_ms REAL NOT NULL,
            written_at INTEGER NOT NULL,
            stopped INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (instance, minute)) WITHOUT ROWID;
        CREATE INDEX console_request_minutes_by_minute ON console_request_minutes (minute);
        CREATE INDEX console_payments_by_status_time ON liveops_payments (status, updated_at);
        """,
    ];

    private static readonly string[] Postgres =
    [
        // Version 1: operators (a role, a password hash, the failed sign-ins that lock them out) and the audit log.
        """
        CREATE TABLE console_operators (
            name text PRIMARY KEY,
            role text NOT NULL,
            password_hash text NOT NULL,
            failed_count integer NOT NULL DEFAULT 0,
            locked_until bigint NOT NULL DEFAULT 0,
            created_at bigint NOT NULL);
        CREATE TABLE console_audit (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            at bigint NOT NULL,
            operator text NOT NULL,
            action text NOT NULL,
            target text NOT NULL,
            reason text NOT NULL,
            detail text NOT NULL);
        CREATE INDEX console_audit_by_target ON console_audit (target, id);
        CREATE FUNCTION console_audit_append_only() RETURNS trigger LANGUAGE plpgsql AS
            $$ BEGIN RAISE EXCEPTION 'the audit log is append-only'; END $$;
        CREATE TRIGGER console_audit_no_change BEFORE UPDATE OR DELETE OR TRUNCATE ON console_audit
            FOR EACH STATEMENT EXECUTE FUNCTION console_audit_append_only();
        CREATE INDEX console_players_by_created ON liveops_players (created_at, player_id);
        """,

        // Version 2: the keys that protect the console's cookies, shared by every instance on the database.
        """
        CREATE TABLE console_keys (
            name text PRIMARY KEY,
            xml text NOT NULL,
            created_at bigint NOT NULL);
        """,

        // Version 3: each instance's requests per minute (the dashboard's figures, pruned by age), and the index that
        // counts the orders completed since a time.
        """
        CREATE TABLE console_request_minutes (
            instance text NOT NULL,
            minute bigint NOT NULL,
            requests bigint NOT NULL,
            errors bigint NOT NULL,
            buckets text NOT NULL,
            db_ms double precision NOT NULL,
            written_at bigint NOT NULL,
            stopped integer NOT NULL DEFAULT 0,
            PRIMARY KEY (instance, minute));
        CREATE INDEX console_request_minutes_by_minute ON console_request_minutes (minute);
        CREATE INDEX console_payments_by_status_time ON liveops_payments (status, updated_at);
        """,
    ];
}
