using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velmo.Server.Storage;

/// <summary>
/// Storage failures that are the storage's state, not a fault of the server: a full disk, a read-only file, a locked
/// or unreachable database. A request that meets one is answered 503 with a short message; the server stays unready
/// (/ready 503) until a write succeeds again; each kind is logged once a minute at most, in one line without a stack
/// trace, however many requests meet it.
/// </summary>
public sealed class StorageFailures(TimeProvider time, ILogger logger)
{
    public const string DISK_FULL = "disk full";
    public const string READ_ONLY = "read-only storage";
    public const string LOCKED = "database locked";
    public const string IO_ERROR = "storage I/O error";
    public const string UNAVAILABLE = "database unavailable";

    /// <summary>The shortest time between two log lines of one failure kind.</summary>
    public static readonly TimeSpan LogInterval = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, (DateTimeOffset LoggedAt, int Since)> _logged = new(StringComparer.Ordinal);
    private int _failing;

    /// <summary>Whether the last write met a storage failure and no write has succeeded since.</summary>
    public bool WritesFailing => Volatile.Read(ref _failing) == 1;

    /// <summary>The kind of storage failure the exception (or one it wraps) reports, or null when it is not one.</summary>
    public static string? Classify(Exception exception)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case SqliteException sqlite:
                    // Primary result codes: 13 SQLITE_FULL, 8 SQLITE_READONLY, 5 SQLITE_BUSY, 6 SQLITE_LOCKED, 10 SQLITE_IOERR, 14 SQLITE_CANTOPEN.
                    switch (sqlite.SqliteErrorCode & 0xFF)
                    {
                        case 13:
                            return DISK_FULL;
                        case 8:
                            return READ_ONLY;
                        case 5 or 6:
                            return LOCKED;
                        case 10 or 14:
                            return IsDiskFull(sqlite.SqliteExtendedErrorCode) ? DISK_FULL : IO_ERROR;
                    }
                    break;
                case PostgresException pg:
                    switch (pg.SqlState)
                    {
                        case PostgresErrorCodes.DiskFull or PostgresErrorCodes.OutOfMemory or PostgresErrorCodes.InsufficientResources:
                            return DISK_FULL;
                        case PostgresErrorCodes.ReadOnlySqlTransaction:
                            return READ_ONLY;
                        case PostgresErrorCodes.LockNotAvailable:
                            return LOCKED;
                        case PostgresErrorCodes.IoError:
                            return IO_ERROR;
                    }
                    if (PostgresPool.IsTransient(pg))
                    {
                        return UNAVAILABLE;
                    }
                    break;
                case NpgsqlException npgsql when npgsql.IsTransient:
                    return UNAVAILABLE;
                case IOException io when (io.HResult & 0xFFFF) is 28 or 112:
                    // ENOSPC on Unix, ERROR_DISK_FULL on Windows.
                    return DISK_FULL;
                case TimeoutException:
                    return UNAVAILABLE;
            }
        }
        return null;
    }

    // SQLITE_IOERR_WRITE (778) and SQLITE_IOERR_FSYNC (1034) and the like on a full disk come back as I/O errors; the
    // full-disk case is told by SQLite as SQLITE_FULL, so only that one counts as full here.
    private static bool IsDiskFull(int extended) => (extended & 0xFF) == 13;

    /// <summary>Notes a storage failure met by a request: unready until a write succeeds, and logged once a minute per kind.</summary>
    public void Report(string kind, string endpoint)
    {
        Volatile.Write(ref _failing, 1);
        var now = time.GetUtcNow();
        var log = false;
        var since = 0;
        _logged.AddOrUpdate(kind, _ =>
        {
            log = true;
            return (now, 0);
        }, (_, previous) =>
        {
            if (now - previous.LoggedAt >= LogInterval)
            {
                log = true;
                since = previous.Since;
                return (now, 0);
            }
            log = false;
            return (previous.LoggedAt, previous.Since + 1);
        });
        if (log)
        {
            logger.LogError("Storage failure ({Kind}) at {Endpoint}: requests are answered 503 until writes succeed again; {Since} more since the last report",
                kind, endpoint, since);
        }
    }

    /// <summary>A write succeeded: the storage takes writes again.</summary>
    public void WriteSucceeded()
    {
        if (Interlocked.Exchange(ref _failing, 0) == 1)
        {
            logger.LogWarning("Storage takes writes again");
        }
    }
}
