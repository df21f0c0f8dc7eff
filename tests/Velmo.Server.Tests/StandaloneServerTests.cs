/*
 * Starts the server assembly as a child dotnet process and judges it from outside, by its printed
 * lines, HTTP answers, exit code and error text. Both Start overloads end in the one that builds
 * the process from environment variables and arguments. The serving tests ask for port 0, so they
 * must read standard output up to the "listening on " line before they can send a request.
 * Database files lie in a temporary directory that Dispose releases after the test.
 */
using System.Diagnostics;
using System.Net;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests;

/// <summary>The server as its own process, started the way an operator starts it.</summary>
public sealed class StandaloneServerTests : IDisposable
{
    /// <summary>How long a started server may take to print its address or to exit: a busy machine starts a process slowly.</summary>
    private static readonly TimeSpan Patience = Eventually.DefaultBudget;
    private readonly TempDirectory _directory = new();

    [Fact]
    public async Task Serves_on_the_given_address_and_stops_cleanly_on_SIGTERM()
    {
        var database = _directory.File("velmo.db");
        // Registered through a server, so the live-operations registry (which the login checks) knows the player,
        // with a login ticket issued as the live-operations service would.
        string ticket;
        // This server must be closed before the child process starts, because a SQLite file is
        // refused to a second server while the first has it open. The player and the ticket reach
        // the child through the file.
        await using (var server = await VelmoServer.StartAsync("http://127.0.0.1:0", "sqlite:" + database))
        {
            await server.Players.RegisterAsync("alice");
            ticket = await server.IssueLoginTicketAsync("alice");
        }

        using var process = Start("--urls", "http://127.0.0.1:0", "--storage", "sqlite:" + database);
        var output = new List<string>();
        string? address = null;
        using (var timeout = new CancellationTokenSource(Patience))
        {
            // The loop also ends when ReadLineAsync returns null, which means the process closed
            // its output without printing an address. If it stays silent instead, the timeout
            // cancels the read with an exception.
            while (address is null && await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                // Kept for the failure message below, so a server that died early shows what it
                // printed.
                output.Add(line);
                const string marker = "listening on ";
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                address = at >= 0 ? line[(at + marker.Length)..].Trim() : null;
            }
        }
        Assert.True(address is not null, "no address printed: " + string.Join("\n", output));
        Assert.EndsWith("/api/", address, StringComparison.Ordinal);

        // The trailing slash checked above matters here: with it, the relative "auth/login"
        // resolves to /api/auth/login, while without it the "api" segment would be replaced.
        using (var http = new HttpClient { BaseAddress = new Uri(address) })
        {
            using var login = await http.GetAsync("auth/login?loginId=" + ticket);
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
            using var unknown = await http.GetAsync("auth/login?loginId=bob");
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        }

        // Process.Kill would end the child at once on Unix and skip its orderly shutdown, so the
        // signal is sent with the system's kill command.
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        // Reading to the end finishes when the child closes its output, and emptying the pipe
        // first keeps the child from blocking on a full one while the test waits for its exit.
        var rest = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(Patience).Token);
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("stopped", rest, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty string stands for starting without any arguments. The rows separate two kinds of
    /// failure: a storage that was named but cannot be used exits with 1, a missing one with 2, the
    /// same code as the unknown environment further down.
    /// </summary>
    [Theory]
    [InlineData("postgres:Host=127.0.0.1;Port=1;Username=velmo;Password=hunter2-secret;Timeout=2", 1)]
    [InlineData("mysql:Server=x;Password=hunter2-secret", 1)]
    [InlineData("", 2)]
    public async Task A_storage_that_cannot_be_opened_fails_with_a_message_that_holds_no_password(string storage, int exitCode)
    {
        using var process = storage.Length > 0 ? Start("--storage", storage) : Start();
        // This read is started but not awaited, so both pipes are drained at once. Reading them
        // one after the other could leave the child stuck on the full second pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(Patience).Token);

        Assert.Equal(exitCode, process.ExitCode);
        Assert.NotEmpty(error.Trim());
        // Both streams are searched, since a connection string could be echoed in either.
        Assert.DoesNotContain("hunter2", error + await output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Publishes_the_live_operations_content_and_environment_named_at_start()
    {
        var fixture = Path.Combine(RepositoryRoot(), "tests", "fixtures", "liveops-small");
        var environment = new Dictionary<string, string>
        {
            ["VELMO_LIVEOPS_GAME_ID"] = "standalone-game",
            ["VELMO_LIVEOPS_PUBLIC_KEY"] = "standalone-public",
            ["VELMO_LIVEOPS_CONSUMER_KEY"] = "standalone-consumer",
            ["VELMO_LIVEOPS_PLATFORM_KEY"] = Convert.ToBase64String(new byte[32]),
        };
        // The content folder and the environment name come as arguments, the game id and keys as
        // environment variables, so this start covers both ways of configuring live operations.
        using var process = Start(environment, "--urls", "http://127.0.0.1:0", "--storage", "sqlite:" + _directory.File("ops.db"),
            "--liveops-content", fixture, "--liveops-environment", "stage");
        string? address = null;
        using (var timeout = new CancellationTokenSource(Patience))
        {
            while (address is null && await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                const string marker = "listening on ";
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                address = at >= 0 ? line[(at + marker.Length)..].Trim() : null;
            }
        }
        try
        {
            Assert.NotNull(address);
            using var http = new HttpClient { BaseAddress = new Uri(new Uri(address), "../liveops/") };
            using var stage = await http.GetAsync("config?branch=main&environment=1");
            Assert.Equal(HttpStatusCode.OK, stage.StatusCode);
            Assert.Contains("enemies.json", await stage.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            // The process was started for "stage", which answers as environment 1. A request for
            // environment 2 must be refused, not answered with the stage content.
            using var production = await http.GetAsync("config?branch=main&environment=2");
            Assert.Equal(HttpStatusCode.BadRequest, production.StatusCode);
        }
        finally
        {
            // Runs after a failed assertion too, so no server process is left over. Waiting for
            // the exit makes sure the database file is let go before Dispose releases the
            // directory.
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task An_unknown_live_operations_environment_is_refused_before_start()
    {
        using var process = Start("--storage", "sqlite:" + _directory.File("x.db"), "--liveops-environment", "moon");
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(Patience).Token);
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("--liveops-environment", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Velmo.slnx, so it does not
    /// depend on the working directory or the build configuration. Above the root Parent is null,
    /// which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
    }

    private static Process Start(params string[] arguments) => Start(new Dictionary<string, string>(), arguments);

    /// <summary>
    /// The given variables are added to those inherited from the test process, replacing any of the
    /// same name. Redirecting the streams requires UseShellExecute to be false. The caller owns the
    /// returned process and must read both streams or let it end.
    /// </summary>
    private static Process Start(Dictionary<string, string> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        // The assembly path must come first, since dotnet passes what follows it to the program.
        // ArgumentList quotes each entry itself, so a connection string with semicolons or spaces
        // arrives as one argument.
        start.ArgumentList.Add(typeof(VelmoServer).Assembly.Location);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start)!;
    }

    public void Dispose() => _directory.Dispose();
}
