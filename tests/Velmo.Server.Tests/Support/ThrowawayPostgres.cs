/*
 * Starts and stops a private PostgreSQL server by running initdb and pg_ctl as child processes.
 * StartAsync must finish first: it either fills AdminConnectionString or sets SkipReason, and
 * callers check the latter before creating databases. DisposeAsync relies on what StartAsync left
 * in the fields to decide whether there is a server to stop and a directory to delete.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Velmo.Testing;

/// <summary>
/// A throwaway PostgreSQL cluster made with the machine's PostgreSQL binaries, listening on a free
/// loopback port, in a temp directory that is removed afterwards. PostgreSQL refuses to run as root,
/// so when run as root the cluster runs as the "postgres" account (or "nobody"). When no binaries are
/// found, <see cref="SkipReason"/> says so. Shared by the tests and the benchmarks.
/// </summary>
public sealed class ThrowawayPostgres : IAsyncDisposable
{
    /// <param name="maxConnections">The cluster's max_connections; null keeps PostgreSQL's default (100).</param>
    public ThrowawayPostgres(int? maxConnections = null) => _maxConnections = maxConnections;

    private readonly int? _maxConnections;

    private const string BINARIES_ROOT = "/usr/lib/postgresql";

    private string? _binDirectory;
    private string? _runAs;
    /// <summary>
    /// Stays null when StartAsync stops before creating the directory, which tells DisposeAsync
    /// that there is nothing to clean up.
    /// </summary>
    private string? _directory;

    public string? SkipReason { get; private set; }

    /// <summary>
    /// Empty until the server accepts connections; DisposeAsync takes a non-empty value to mean
    /// that a server must be stopped.
    /// </summary>
    public string AdminConnectionString { get; private set; } = "";

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // An identifier cannot be a command parameter, so the name goes into the SQL text; "t_"
        // plus 32 hex digits needs no quoting and stays under PostgreSQL's 63-byte limit.
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(AdminConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name }.ToString();
    }

    public async Task StartAsync()
    {
        _binDirectory = FindBinaries();
        if (_binDirectory is null)
        {
            SkipReason = $"PostgreSQL binaries not found ({BINARIES_ROOT}/*/bin/initdb); install Debian's postgresql package to run the PostgreSQL tests";
            return;
        }
        _runAs = Environment.IsPrivilegedProcess ? FindUnprivilegedAccount() : null;
        if (Environment.IsPrivilegedProcess && _runAs is null)
        {
            SkipReason = "running as root and no unprivileged account (postgres, nobody) to run PostgreSQL as";
            return;
        }

        _directory = Path.Combine(Path.GetTempPath(), "velmo-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_directory);
        if (_runAs is not null)
        {
            // The directory was created by root, so the other account could not write its data
            // there without owning it.
            await RunAsync("chown", null, _runAs, _directory);
        }
        var data = Path.Combine(_directory, "data");
        var port = FreePort();
        try
        {
            await RunAsync(Path.Combine(_binDirectory, "initdb"), _runAs,
                "-D", data, "-U", "velmo", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions");
            // The -w and -t options wait up to 60 seconds for the server to be ready. The -k
            // option puts the Unix socket in the cluster's own directory, which the running
            // account can write to. Turning off fsync and full_page_writes gives up crash recovery
            // for speed, which matters little for data that is thrown away.
            await RunAsync(Path.Combine(_binDirectory, "pg_ctl"), _runAs,
                "-D", data, "-l", Path.Combine(_directory, "server.log"), "-w", "-t", "60",
                "-o", $"-p {port} -k {_directory} -c listen_addresses=127.0.0.1 -c fsync=off -c full_page_writes=off" + (_maxConnections is { } max ? $" -c max_connections={max}" : ""),
                "start");
        }
        catch (InvalidOperationException e)
        {
            // A failed initdb or pg_ctl becomes a skip, not an error; _directory stays set, so
            // DisposeAsync still removes what was written.
            SkipReason = "could not start a PostgreSQL cluster: " + e.Message;
            return;
        }
        AdminConnectionString = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = port,
            Username = "velmo",
            Database = "postgres",
        }.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        // Closes the idle pooled connections of the whole process, not just those to this cluster.
        NpgsqlConnection.ClearAllPools();
        if (_directory is null)
        {
            return;
        }
        if (AdminConnectionString.Length > 0)
        {
            try
            {
                // Immediate mode does not wait for clients or write a checkpoint, and -w holds
                // until the server has stopped, so its files are no longer in use when the
                // directory is deleted.
                await RunAsync(Path.Combine(_binDirectory!, "pg_ctl"), _runAs, "-D", Path.Combine(_directory, "data"), "-m", "immediate", "-w", "stop");
            }
            catch (InvalidOperationException)
            {
                // Already gone; the directory is removed all the same.
            }
        }
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? FindBinaries()
    {
        if (!Directory.Exists(BINARIES_ROOT))
        {
            return null;
        }
        // Takes the highest version that has both tools. Directory names are compared as numbers,
        // so 16 beats 9, which a text sort would reverse; a name that is not a whole number counts
        // as 0.
        return Directory.GetDirectories(BINARIES_ROOT)
            .Select(dir => Path.Combine(dir, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
            .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static string? FindUnprivilegedAccount()
    {
        var accounts = File.Exists("/etc/passwd") ? File.ReadAllLines("/etc/passwd") : [];
        // The order of the names sets the preference, whatever the order in the file. The colon
        // makes the whole account name match, so "postgres2:" does not count as postgres.
        return new[] { "postgres", "nobody" }.FirstOrDefault(name => accounts.Any(line => line.StartsWith(name + ":", StringComparison.Ordinal)));
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port; the listener closes on return so that
        // PostgreSQL can bind the same number.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Runs a program to its end and reports a failed launch or a non-zero exit code as
    /// InvalidOperationException, the one type the callers catch.
    /// </summary>
    private static async Task RunAsync(string program, string? runAs, params string[] arguments)
    {
        var start = new ProcessStartInfo
        {
            FileName = runAs is null ? program : "runuser",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (runAs is not null)
        {
            // Gives, for example, runuser -u postgres -- /path/initdb -D data; the -- keeps
            // runuser from reading the program's options as its own.
            foreach (var argument in new[] { "-u", runAs, "--", program })
            {
                start.ArgumentList.Add(argument);
            }
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{start.FileName} could not be run: {e.Message}");
        }
        using var _ = process;
        // Both streams are read while the process runs; if one were left unread, its pipe could
        // fill up, block the child and make the wait below endless.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} exited with {process.ExitCode}: {(await error).Trim()} {(await output).Trim()}");
        }
    }
}
