using Velmo.Testing;

namespace Velmo.Server.Tests.Support;

/// <summary>The tests' throwaway PostgreSQL cluster (see <see cref="ThrowawayPostgres"/>), with room for many connections.</summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private readonly ThrowawayPostgres _cluster = new(maxConnections: 200);

    /// <summary>Why the PostgreSQL tests skip; null when the cluster runs.</summary>
    public string? SkipReason => _cluster.SkipReason;

    public string AdminConnectionString => _cluster.AdminConnectionString;

    /// <summary>
    /// Creates an empty database and returns its connection string; skips the test asking for it when the cluster
    /// does not run, so a test class on PostgreSQL needs no skip of its own.
    /// </summary>
    public Task<string> CreateDatabaseAsync()
    {
        if (SkipReason is { } reason)
        {
            Assert.Skip(reason);
        }
        return _cluster.CreateDatabaseAsync();
    }

    public ValueTask InitializeAsync() => new(_cluster.StartAsync());

    public ValueTask DisposeAsync() => _cluster.DisposeAsync();
}
