using System.Diagnostics;
using System.Net;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests;

/// <summary>The server as its own process, started the way an operator starts it.</summary>
public sealed class StandaloneServerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly TempDirectory _directory = new();

    [Fact]
    public async Task Serves_on_the_given_address_and_stops_cleanly_on_SIGTERM()
    {
        var database = _directory.File("velmo.db");
        // Registered through a server, so the live-operations registry (which the login checks) knows the player.
        await using (var server = await VelmoServer.StartAsync("http://127.0.0.1:0", "sqlite:" + database))
        {
            await server.Players.RegisterAsync("alice");
        }

        using var process = Start("--urls", "http://127.0.0.1:0", "--storage", "sqlite:" + database);
        var output = new List<string>();
        string? address = null;
        using (var timeout = new CancellationTokenSource(Patience))
        {
            while (address is null && await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                output.Add(line);
                const string marker = "listening on ";
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                address = at >= 0 ? line[(at + marker.Length)..].Trim() : null;
            }
        }
        Assert.True(address is not null, "no address printed: " + string.Join("\n", output));
        Assert.EndsWith("/api/", address, StringComparison.Ordinal);

        using (var http = new HttpClient { BaseAddress = new Uri(address) })
        {
            using var login = await http.GetAsync("auth/login?loginId=alice");
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
            using var unknown = await http.GetAsync("auth/login?loginId=bob");
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        }

        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        var rest = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(Patience).Token);
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("stopped", rest, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("postgres:Host=127.0.0.1;Port=1;Username=velmo;Password=hunter2-secret;Timeout=2", 1)]
    [InlineData("mysql:Server=x;Password=hunter2-secret", 1)]
    [InlineData("", 2)]
    public async Task A_storage_that_cannot_be_opened_fails_with_a_message_that_holds_no_password(string storage, int exitCode)
    {
        using var process = storage.Length > 0 ? Start("--storage", storage) : Start();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(Patience).Token);

        Assert.Equal(exitCode, process.ExitCode);
        Assert.NotEmpty(error.Trim());
        Assert.DoesNotContain("hunter2", error + await output, StringComparison.Ordinal);
    }

    private static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(VelmoServer).Assembly.Location);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start)!;
    }

    public void Dispose() => _directory.Dispose();
}
