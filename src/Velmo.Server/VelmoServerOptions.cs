namespace Velmo.Server;

/// <summary>Settings of one server instance.</summary>
public sealed class VelmoServerOptions
{
    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port; see <see cref="VelmoServer.BaseAddress"/>.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>"sqlite:PATH", "postgres:CONNECTION STRING" or "memory".</summary>
    public string Storage { get; set; } = "";

    /// <summary>
    /// For PostgreSQL: the most database connections this process opens, the game backend and the live-operations
    /// service together (each gets half). Every server process on one database adds its own, so the sum over all of
    /// them must stay below the database's max_connections (see README). A "Maximum Pool Size" in the connection
    /// string wins over it.
    /// </summary>
    public int DatabaseConnections { get; set; } = Velmo.Server.Storage.PostgresPool.DEFAULT_PROCESS_CONNECTIONS;

    /// <summary>How long a login token stays valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Largest request body accepted; larger ones answer 413.</summary>
    public long MaxRequestBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>The clock for token expiry.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>The live-operations service's settings: published content, environment and credentials.</summary>
    public LiveOps.LiveOpsServerOptions LiveOps { get; set; } = new();

    /// <summary>The operator console's settings.</summary>
    public OperatorConsole.ConsoleSettings Console { get; set; } = new();

    /// <summary>Adds log providers; without it the server logs nothing. Framework categories stay at Warning or above.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    internal int BackendConnections => (DatabaseConnections + 1) / 2;

    internal int LiveOpsConnections => DatabaseConnections / 2;

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Urls))
        {
            throw new ArgumentException("Urls must name at least one address.", nameof(Urls));
        }
        if (string.IsNullOrWhiteSpace(Storage))
        {
            throw new ArgumentException("Storage must be sqlite:PATH, postgres:CONNECTION STRING or memory.", nameof(Storage));
        }
        if (Console.MetricsInterval <= TimeSpan.Zero || Console.MetricsRetention < TimeSpan.FromHours(1))
        {
            throw new ArgumentOutOfRangeException(nameof(Console), "The console's metrics interval must be positive and its retention at least an hour.");
        }
        if (TokenLifetime <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(TokenLifetime), "TokenLifetime must be positive.");
        }
        if (MaxRequestBodyBytes < 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(MaxRequestBodyBytes), "MaxRequestBodyBytes must be at least 1024.");
        }
        if (DatabaseConnections < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(DatabaseConnections), "DatabaseConnections must be at least 2 (one for each service).");
        }
        ArgumentNullException.ThrowIfNull(TimeProvider);
    }
}
