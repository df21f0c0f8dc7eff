/*
 * Starts a server on a temporary SQLite file with a capturing log provider at trace level, then
 * sends it a login plus valid, malformed and failing requests. The login id and the issued token
 * are kept, and once the server has stopped the captured lines are searched for both. A line that
 * proves the capture worked is looked for first, because an empty capture would pass the search.
 */
using Microsoft.Extensions.Logging;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.Api;

public sealed class LogSecrecyTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    [Fact]
    public async Task Login_ids_and_tokens_reach_no_log_even_at_trace_level()
    {
        const string loginId = "secret-login-4711";
        var capture = new CapturingLoggerProvider();
        string token;
        // The block ends before the assertions, so lines logged during shutdown are searched too.
        await using (var backend = await TestBackend.StartAsync("sqlite:" + _directory.File("velmo.db"), options =>
            options.ConfigureLogging = logging =>
            {
                logging.AddProvider(capture);
                logging.SetMinimumLevel(LogLevel.Trace);
                logging.AddFilter("Microsoft", LogLevel.Trace);
            }))
        {
            token = await backend.LoginAsync(loginId);
            await backend.GetAsync("game/GetUserResources", token);
            await backend.PostAsync("game/UpdateUserResources", token, """{"Resources":[{"ItemId":"tile","Value":1}]}""");
            await backend.PostAsync("game/UpdateUserResources", token, """{"Resources":[""");
            await backend.GetAsync("game/TestError", token);
            // The altered token still contains the real one, so logging it on refusal would fail
            // the search.
            await backend.GetAsync("game/GetGirls", token + "x");
            await backend.GetAsync("auth/login?loginId=" + loginId + "-unknown", null);
            await backend.GetAsync("no/such/path?loginId=" + loginId, token);
        }

        // The capture did receive the server's logs, so their silence about the secrets means something.
        Assert.Contains(capture.Lines, line => line.Contains("Now listening on", StringComparison.Ordinal));
        Assert.DoesNotContain(capture.Lines, line => line.Contains(loginId, StringComparison.Ordinal));
        Assert.DoesNotContain(capture.Lines, line => line.Contains(token, StringComparison.Ordinal));
    }

    public void Dispose() => _directory.Dispose();
}
