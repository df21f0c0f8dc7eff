using System.Data.Common;

namespace Velmo.Server.LiveOps.Storage;

/// <summary>What differs between the SQL databases the live-operations tables live in.</summary>
internal abstract class LiveOpsDatabase : IAsyncDisposable
{
    /// <summary>The schema migrations; version n is entry n - 1.</summary>
    public abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>Appended to ORDER BY on text so that ids sort by code point everywhere.</summary>
    public abstract string OrdinalCollation { get; }

    /// <summary>An open connection for one method; disposing the lease gives it back.</summary>
    public abstract Task<Lease> LeaseAsync(CancellationToken cancellationToken);

    /// <summary>Starts a write transaction that holds its locks from the start.</summary>
    public abstract Task<DbTransaction> BeginAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>
    /// A statement (parameter @p, the player id) that takes the player's row lock inside a write transaction, so
    /// that the writes of one player run one after the other; null when a write transaction already excludes all
    /// others.
    /// </summary>
    public abstract string? LockPlayerSql { get; }

    /// <summary>Whether running the failed transaction again may succeed (a deadlock, a serialisation failure, a lost connection).</summary>
    public abstract bool IsTransient(Exception exception);

    /// <summary>Whether the database answers a query now.</summary>
    public abstract Task<bool> IsReadyAsync(CancellationToken cancellationToken);

    /// <summary>Keeps other servers out of the schema while this one migrates it.</summary>
    public abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();

    public sealed class Lease(DbConnection connection, Func<DbConnection, ValueTask> release) : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;

        public ValueTask DisposeAsync() => release(Connection);
    }
}
