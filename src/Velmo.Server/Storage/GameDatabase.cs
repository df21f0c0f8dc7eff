using System.Data.Common;

namespace Velmo.Server.Storage;

/// <summary>One SQL statement of a write, with its parameters (named "@name" in the text).</summary>
internal readonly record struct SqlStatement(string Sql, params (string Name, object Value)[] Parameters);

/// <summary>
/// What differs between the engines the game's tables live in (see <see cref="SqlGameStore"/>): the schema and its
/// migrations, how times and text order are written, and how reads and writes reach the database. A write is a
/// list of statements run as one transaction, which has committed when the task completes.
/// </summary>
internal abstract class GameDatabase : IAsyncDisposable
{
    /// <summary>Whether this process is the only one on the database (it may then answer reads from its own cache).</summary>
    public abstract bool OwnsData { get; }

    /// <summary>Appended to ORDER BY on text so that ids sort by code point everywhere.</summary>
    public abstract string OrdinalCollation { get; }

    /// <summary>A time as the engine's time columns hold it.</summary>
    public abstract object Time(DateTimeOffset time);

    public abstract DateTimeOffset ReadTime(DbDataReader reader, int ordinal);

    /// <summary>Opens the database and creates the schema or brings it to the current version.</summary>
    public abstract Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Runs a query and maps each row it answers.</summary>
    public abstract Task<List<T>> QueryAsync<T>(string sql, (string Name, object Value)[] parameters, Func<DbDataReader, T> row, CancellationToken cancellationToken);

    /// <summary>
    /// Runs the statements as one transaction, first taking the row lock of <paramref name="lockPlayer"/> when given,
    /// so that the writes of one player (from any server instance) run one after the other. Answers each statement's
    /// count of rows changed; <paramref name="afterCommit"/> gets those counts once the transaction has committed,
    /// before the task completes.
    /// </summary>
    public abstract Task<int[]> WriteAsync(int? lockPlayer, IReadOnlyList<SqlStatement> statements, Action<int[]>? afterCommit, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();
}
