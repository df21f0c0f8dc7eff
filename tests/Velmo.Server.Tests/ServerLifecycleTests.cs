/*
 * Runs the server inside the test process and checks what happens around its start and stop: the
 * address it binds, what survives a restart, when a login token expires and what a failed start
 * leaves behind. TestBackend starts the server and sends the requests, on a SQLite file in a
 * temporary directory. xUnit creates a new instance of the class per test, so tests do not see
 * each other's data. Backends on that file run one after another, and Dispose releases the
 * directory only after the test method has closed them.
 */
using System.Net;
using System.Net.Sockets;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests;

public sealed class ServerLifecycleTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    private string Storage => "sqlite:" + _directory.File("velmo.db");

    [Fact]
    public async Task Embedded_server_binds_a_free_loopback_port_and_keeps_data_across_a_restart()
    {
        // Both outlive the first server: the port is probed once it has stopped, and the token is
        // used on the second server without a new login.
        int port;
        string token;
        await using (var backend = await TestBackend.StartAsync(Storage))
        {
            var address = backend.Server.BaseAddress;
            Assert.Equal(IPAddress.Loopback.ToString(), address.Host);
            Assert.NotEqual(0, address.Port);
            Assert.Equal("/api/", address.AbsolutePath);
            port = address.Port;
            token = await backend.LoginAsync("alice");
            await backend.PostAsync("game/UpdateUserResources", token, """{"Resources":[{"ItemId":"tile","Value":21}]}""");
        }

        // Stopped: the port no longer answers.
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            await Assert.ThrowsAsync<SocketException>(() => socket.ConnectAsync(IPAddress.Loopback, port));
        }

        await using (var backend = await TestBackend.StartAsync(Storage))
        {
            // The second server accepts the first one's token, so tokens are read back from the
            // file just as the resources are.
            Assert.Equal(
                """{"Resources":[{"ItemId":"tile","Value":21}]}""",
                (await backend.GetAsync("game/GetUserResources", token)).Body);
        }
    }

    [Fact]
    public async Task Stopping_twice_is_harmless()
    {
        var backend = await TestBackend.StartAsync(Storage);
        await backend.Server.StopAsync();
        await backend.Server.StopAsync();
        await backend.DisposeAsync();
    }

    /// <summary>
    /// With null the options keep their default lifetime, which these rows pin to 24 hours: minute
    /// 1439 passes and minute 1440 is refused. With 30 set, minute 29 passes and minute 30 does
    /// not, so the expiry instant itself already counts as expired.
    /// </summary>
    [Theory]
    [InlineData(null, 23 * 60 + 59, HttpStatusCode.OK)]
    [InlineData(null, 24 * 60, HttpStatusCode.Unauthorized)]
    [InlineData(30, 29, HttpStatusCode.OK)]
    [InlineData(30, 30, HttpStatusCode.Unauthorized)]
    public async Task Token_expires_after_its_lifetime(int? lifetimeMinutes, int elapsedMinutes, HttpStatusCode expected)
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2025, 5, 1, 8, 0, 0, TimeSpan.Zero));
        await using var backend = await TestBackend.StartAsync(Storage, options =>
        {
            options.TimeProvider = clock;
            if (lifetimeMinutes is { } minutes)
            {
                options.TokenLifetime = TimeSpan.FromMinutes(minutes);
            }
        });
        var token = await backend.LoginAsync("alice");

        clock.Advance(TimeSpan.FromMinutes(elapsedMinutes));

        Assert.Equal(expected, (await backend.GetAsync("game/GetUserResources", token)).Status);
    }

    [Fact]
    public async Task Start_fails_cleanly_when_the_port_is_taken()
    {
        // Port 0 makes the system pick a free port, and the listener holds it until the method
        // ends, so the server cannot bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;

        await Assert.ThrowsAnyAsync<IOException>(() =>
            VelmoServer.StartAsync($"http://127.0.0.1:{port}", Storage));

        // The store was closed again: another server can open the same file.
        await using var backend = await TestBackend.StartAsync(Storage);
        await backend.LoginAsync("alice");
    }

    public void Dispose() => _directory.Dispose();
}
