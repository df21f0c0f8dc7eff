/*
 * Runs the console API contract on SQLite files in a temporary directory that belongs to the test
 * instance. StorageAsync names a file and OpenDatabaseAsync strips the "sqlite:" prefix to open
 * the same file directly. A test of its own checks the attributes of the session cookie.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.OperatorConsole;

public sealed class SqliteConsoleApiTests : ConsoleApiContract
{
    private readonly TempDirectory _directory = new();

    /// <summary>
    /// Makes the two-instance dashboard test stop its first server before the second opens the
    /// file.
    /// </summary>
    protected override bool ConcurrentInstances => false;

    /// <summary>
    /// A fresh GUID gives each call its own file, so keep the returned string to reach the same
    /// data again.
    /// </summary>
    protected override Task<string> StorageAsync() => Task.FromResult("sqlite:" + _directory.File("velmo-" + Guid.NewGuid().ToString("N") + ".db"));

    protected override async Task<DbConnection> OpenDatabaseAsync(string storage)
    {
        var connection = new SqliteConnection("Data Source=" + storage["sqlite:".Length..]);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>Behind a TLS proxy that speaks plain HTTP to the server, the setting makes the cookies Secure all the same.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_secure_cookies_setting_marks_the_session_cookie_secure(bool secure)
    {
        var storage = await StorageAsync();
        Assert.Equal(0, await AddOperatorAsync(storage, ADMIN, Velmo.Server.OperatorConsole.Services.ConsoleRoles.ADMIN, PASSWORD));
        var options = new VelmoServerOptions { Storage = storage };
        options.Console.SecureCookies = secure;
        await using var server = await VelmoServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress, "/") };
        using var response = await http.PostAsync("console/api/session",
            new StringContent(System.Text.Json.JsonSerializer.Serialize(new { Name = ADMIN, Password = PASSWORD }), System.Text.Encoding.UTF8, "application/json"));
        // Single also fails the test when the cookie is missing or set twice.
        var cookie = response.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(Velmo.Server.OperatorConsole.ConsoleAuth.COOKIE_NAME + "=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        // The attribute either has another after it ("secure;") or ends the header, so both places
        // are checked.
        Assert.Equal(secure, cookie.Contains("secure;", StringComparison.OrdinalIgnoreCase) || cookie.EndsWith("secure", StringComparison.OrdinalIgnoreCase));
    }

    public override async ValueTask DisposeAsync()
    {
        // The directory goes last: Windows refuses to delete a file that is still open.
        await base.DisposeAsync();
        _directory.Dispose();
    }
}
