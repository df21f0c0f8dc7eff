using System.Globalization;
using Microsoft.Data.Sqlite;
using Velmo.Engine.Diagnostics;
using Velmo.LiveOps.Client;
using Velmo.LiveOps.Ostrel;

namespace Velmo.Desktop;

/// <summary>What the check of the saved game found before the services start.</summary>
internal enum SavedGameState
{
    /// <summary>The database is sound (or there never was one): start as usual.</summary>
    Sound,

    /// <summary>The database was damaged or missing and the newest good copy took its place.</summary>
    Restored,

    /// <summary>The database was damaged or missing and no good copy exists: the player chooses to start over or quit.</summary>
    Lost,
}

/// <summary>
/// Keeps the embedded database (the player's saved game at the backend and the live-operations service) from being
/// lost or from stopping the game: good copies are taken with SQLite's online backup while playing and at quit;
/// before the services start the database and its write-ahead log are checked, and a damaged or missing one is set
/// aside under <see cref="DamagedFolder"/> and replaced by the newest copy that is itself sound.
/// </summary>
internal sealed class SavedGameGuard : IDisposable
{
    public const string BackupFolder = "backups";
    public const string DamagedFolder = "damaged";

    /// <summary>Copies kept; older ones are deleted.</summary>
    public const int KeptBackups = 5;

    /// <summary>How often a copy is taken while the game runs.</summary>
    public static readonly TimeSpan BackupInterval = TimeSpan.FromMinutes(5);

    private const string BackupPrefix = "backend-";
    private const string BackupStampFormat = "yyyyMMdd-HHmmss-fff";

    private readonly string _dataDirectory;
    private Timer? _timer;
    private readonly object _gate = new();

    public SavedGameGuard(string dataDirectory)
    {
        _dataDirectory = dataDirectory;
    }

    private string DatabasePath => Path.Combine(_dataDirectory, EmbeddedServices.BackendDatabaseFile);

    /// <summary>What the last <see cref="Check"/> found.</summary>
    public SavedGameState State { get; private set; } = SavedGameState.Sound;

    /// <summary>Why the database could not be used, in words for the player ("it was cut short"); empty when sound.</summary>
    public string Problem { get; private set; } = "";

    /// <summary>Whether damaged files were moved into <see cref="DamagedFolder"/> (not when the database was simply missing or empty).</summary>
    public bool KeptAside { get; private set; }

    /// <summary>When the restored copy was taken (local time).</summary>
    public DateTime? RestoredFrom { get; private set; }

    /// <summary>Checks the database and repairs what can be repaired: see <see cref="State"/>.</summary>
    public SavedGameState Check()
    {
        var walProblem = File.Exists(DatabasePath) ? SqliteWal.FindDamage(DatabasePath + "-wal") : null;
        var problem = walProblem ?? FindProblem();
        if (problem is null)
        {
            State = SavedGameState.Sound;
            return State;
        }
        Problem = problem;
        PlatformLog.Warning($"saved game: the database cannot be used as it is: {problem}");
        // A damaged log leaves the database file itself usable up to its last checkpoint: it stays a candidate.
        SetAside(keepDatabase: walProblem is not null);
        var candidates = Backups().ToList();
        if (walProblem is not null && IsSound(DatabasePath) is null)
        {
            candidates.Add((DatabasePath, File.GetLastWriteTimeUtc(DatabasePath)));
        }
        foreach (var (path, taken) in candidates.OrderByDescending(c => c.Taken))
        {
            if (path == DatabasePath || IsSound(path) is null)
            {
                if (path != DatabasePath)
                {
                    File.Copy(path, DatabasePath, overwrite: true);
                }
                RestoredFrom = taken.ToLocalTime();
                State = SavedGameState.Restored;
                PlatformLog.Warning($"saved game: restored the saved game as of {taken:u}");
                return State;
            }
            PlatformLog.Warning($"saved game: the copy {Path.GetFileName(path)} is not sound either");
        }
        if (File.Exists(DatabasePath))
        {
            File.Delete(DatabasePath);
        }
        State = SavedGameState.Lost;
        return State;
    }

    /// <summary>
    /// Starts a new game after <see cref="SavedGameState.Lost"/>: this device's identity at the live-operations
    /// service (which the new database does not know) is set aside with the damaged files.
    /// </summary>
    public void StartOver()
    {
        var aside = NewDamagedFolder();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_dataDirectory, "liveops"), "*_device.json").Concat(
                     Directory.EnumerateFiles(Path.Combine(_dataDirectory, "liveops"), "pending_*.json", SearchOption.AllDirectories)).ToList())
        {
            Move(file, Path.Combine(aside, Path.GetFileName(file)));
        }
        var prefs = Path.Combine(_dataDirectory, Velmo.Engine.Storage.KeyValueStore.FileName);
        if (File.Exists(prefs))
        {
            File.Copy(prefs, Path.Combine(aside, Path.GetFileName(prefs)), overwrite: true);
            var store = new Velmo.Engine.Storage.KeyValueStore(prefs);
            store.DeleteKey(LiveOpsClient.PlayerIdKey(SandboxSettings.LoadOrCreate(_dataDirectory).GameId, LiveOpsEnvironment.Development));
            store.Save();
        }
        State = SavedGameState.Sound;
        PlatformLog.Warning("saved game: starting over with a new game");
    }

    /// <summary>Takes a copy now (off the caller's thread, so the window need not wait), then every <see cref="BackupInterval"/> until disposed.</summary>
    public void StartBackups()
    {
        _timer = new Timer(_ => TakeBackup(), null, TimeSpan.Zero, BackupInterval);
    }

    /// <summary>
    /// Copies the database with SQLite's online backup (safe while the server writes), checks the copy and keeps
    /// the newest <see cref="KeptBackups"/>. Returns the copy's path, or null when there was nothing sound to copy.
    /// </summary>
    public string? TakeBackup()
    {
        lock (_gate)
        {
            if (!File.Exists(DatabasePath) || new FileInfo(DatabasePath).Length == 0)
            {
                return null;
            }
            var folder = Path.Combine(_dataDirectory, BackupFolder);
            Directory.CreateDirectory(folder);
            var stamp = DateTime.UtcNow.ToString(BackupStampFormat, CultureInfo.InvariantCulture);
            var final = Path.Combine(folder, BackupPrefix + stamp + ".db");
            var temp = final + ".tmp";
            try
            {
                using (var source = new SqliteConnection(ConnectionString(DatabasePath, SqliteOpenMode.ReadWrite)))
                using (var copy = new SqliteConnection(ConnectionString(temp, SqliteOpenMode.ReadWriteCreate)))
                {
                    source.Open();
                    copy.Open();
                    source.BackupDatabase(copy);
                    // The copy is a single file; the log's pages are in it.
                    Execute(source, "PRAGMA wal_checkpoint(PASSIVE);");
                }
                if (IsSound(temp) is { } problem)
                {
                    PlatformLog.Warning($"saved game: a copy was not taken, the database is not sound ({problem})");
                    File.Delete(temp);
                    return null;
                }
                File.Move(temp, final);
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
            {
                PlatformLog.Warning($"saved game: a copy could not be taken: {ex.Message}");
                TryDelete(temp);
                return null;
            }
            foreach (var (old, _) in Backups().Skip(KeptBackups))
            {
                TryDelete(old);
            }
            return final;
        }
    }

    /// <summary>The copies, newest first, with the time each was taken (UTC).</summary>
    public IReadOnlyList<(string Path, DateTime Taken)> Backups()
    {
        var folder = Path.Combine(_dataDirectory, BackupFolder);
        if (!Directory.Exists(folder))
        {
            return [];
        }
        var found = new List<(string, DateTime)>();
        foreach (var path in Directory.EnumerateFiles(folder, BackupPrefix + "*.db"))
        {
            var stamp = Path.GetFileNameWithoutExtension(path)[BackupPrefix.Length..];
            if (DateTime.TryParseExact(stamp, BackupStampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var taken))
            {
                found.Add((path, taken));
            }
        }
        return [.. found.OrderByDescending(b => b.Item2)];
    }

    /// <summary>Why the database cannot be used as it stands, or null when it can (or when there is none and never was).</summary>
    private string? FindProblem()
    {
        var db = new FileInfo(DatabasePath);
        if (!db.Exists || db.Length == 0)
        {
            // A first start has nothing to lose; a data folder that played before does.
            return HasPlayedBefore() ? (db.Exists ? "it is empty" : "it is missing") : null;
        }
        return IsSound(DatabasePath);
    }

    /// <summary>Whether this data folder has a player: a copy of a saved game, or this device's identity at the service.</summary>
    private bool HasPlayedBefore() =>
        Backups().Count > 0
        || (Directory.Exists(Path.Combine(_dataDirectory, "liveops")) && Directory.EnumerateFiles(Path.Combine(_dataDirectory, "liveops"), "*_device.json").Any());

    /// <summary>Null when the file is a sound SQLite database with tables; else why not.</summary>
    private static string? IsSound(string path)
    {
        try
        {
            var header = new byte[16];
            using (var stream = File.OpenRead(path))
            {
                if (stream.Length < 512 || stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
                {
                    return "it is cut short";
                }
            }
            if (!header.AsSpan().SequenceEqual("SQLite format 3\0"u8))
            {
                return "it is not a database any more";
            }
            using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.Ordinal))
            {
                return "parts of it are damaged";
            }
            check.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table';";
            return Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) > 0 ? null : "it holds no saved game";
        }
        catch (SqliteException ex)
        {
            return ex.SqliteErrorCode switch
            {
                11 => "parts of it are damaged",
                26 => "it is not a database any more",
                _ => $"it cannot be opened ({ex.Message})",
            };
        }
        catch (IOException ex)
        {
            return $"it cannot be read ({ex.Message})";
        }
    }

    /// <summary>Moves the database and its log aside, into a new folder under <see cref="DamagedFolder"/> (the database only copied when kept).</summary>
    private void SetAside(bool keepDatabase)
    {
        var aside = NewDamagedFolder();
        if (keepDatabase && File.Exists(DatabasePath))
        {
            File.Copy(DatabasePath, Path.Combine(aside, EmbeddedServices.BackendDatabaseFile), overwrite: true);
        }
        foreach (var suffix in keepDatabase ? new[] { "-wal", "-shm" } : ["", "-wal", "-shm", "-journal"])
        {
            Move(DatabasePath + suffix, Path.Combine(aside, EmbeddedServices.BackendDatabaseFile + suffix));
        }
        KeptAside = Directory.EnumerateFiles(aside).Any(f => new FileInfo(f).Length > 0);
        PlatformLog.Warning($"saved game: the damaged files are kept in {aside}");
    }

    private string NewDamagedFolder()
    {
        var folder = Path.Combine(_dataDirectory, DamagedFolder, DateTime.UtcNow.ToString(BackupStampFormat, CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static void Move(string from, string to)
    {
        if (File.Exists(from))
        {
            File.Move(from, to, overwrite: true);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString();

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Stops the copies taken while playing (the last one at quit is the caller's).</summary>
    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
    }
}
