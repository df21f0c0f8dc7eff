using Npgsql;

namespace Velmo.Server.Storage;

/// <summary>
/// Connection pool sizes and retries shared by the PostgreSQL stores of the backend and the live-operations service.
/// </summary>
internal static class PostgresPool
{
    /// <summary>Connections one server process opens at most, both services together, unless set otherwise.</summary>
    public const int DEFAULT_PROCESS_CONNECTIONS = 40;

    public const int DEFAULT_STORE_POOL = DEFAULT_PROCESS_CONNECTIONS / 2;

    /// <summary>The connection string with its pool capped at <paramref name="maxPoolSize"/>, unless it sets a cap of its own.</summary>
    public static string WithPoolSize(string connectionString, int maxPoolSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPoolSize, 1);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var own = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!own.Keys.Cast<string>().Any(key => key.Replace(" ", "", StringComparison.Ordinal).Equals("MaximumPoolSize", StringComparison.OrdinalIgnoreCase)
            || key.Replace(" ", "", StringComparison.Ordinal).Equals("MaxPoolSize", StringComparison.OrdinalIgnoreCase)))
        {
            builder.MaxPoolSize = maxPoolSize;
            builder.MinPoolSize = Math.Min(builder.MinPoolSize, maxPoolSize);
        }
        return builder.ConnectionString;
    }

    /// <summary>
    /// Runs <paramref name="work"/> (one transaction) again when PostgreSQL reports a deadlock, a serialisation
    /// failure or a refused or broken connection. Every write of the stores is idempotent (it sets values, upserts or
    /// claims an op id), so running one again after a commit whose answer was lost changes nothing.
    /// </summary>
    public static Task<T> RetryAsync<T>(Func<Task<T>> work, CancellationToken cancellationToken) =>
        TransientRetry.RunAsync(work, IsTransient, cancellationToken);

    public static Task RetryAsync(Func<Task> work, CancellationToken cancellationToken) =>
        RetryAsync(async () =>
        {
            await work().ConfigureAwait(false);
            return 0;
        }, cancellationToken);

    public static bool IsTransient(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
            or PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.AdminShutdown,
        NpgsqlException npgsql => npgsql.IsTransient,
        _ => false,
    };
}
