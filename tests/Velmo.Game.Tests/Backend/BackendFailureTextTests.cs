/*
 * Provokes three real request failures against a VelmoApiClient and checks the sentence
 * BackendFailureText.Describe makes of each. The cause string of a row selects the address, the
 * time limit and the call that fails. The resulting exception then goes to Describe together with
 * the client's address and whether a retry is possible.
 */
using Velmo.Backend;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Game.Tests.Backend;

/// <summary>The player is told why a request failed in words that fit the cause.</summary>
public sealed class BackendFailureTextTests(BackendServer backend) : IClassFixture<BackendServer>
{
    /// <summary>
    /// The first two rows differ only in canRetry, which turns the advice from "Try again" into
    /// "Restart the game".
    /// </summary>
    [Theory]
    [InlineData("refused on this computer", true, "The game's server on this computer is not running. Try again")]
    [InlineData("refused on this computer", false, "The game's server on this computer is not running. Restart the game")]
    [InlineData("no answer", true, "took too long to answer. Wait a moment, then try again.")]
    [InlineData("server error", false, "ran into a problem. Wait a moment, then restart the game.")]
    public async Task Each_cause_has_its_own_words_and_none_blames_the_internet_for_this_computer(string cause, bool canRetry, string expected)
    {
        using var silent = new SilentServer();
        var address = cause switch
        {
            "refused on this computer" => BackendServer.DeadApiBaseUrl(),
            "no answer" => silent.ApiBaseUrl,
            _ => backend.ApiBaseUrl,
        };
        // Only the silent server's case waits for the client's own time limit; a real server gets all the time a
        // loaded machine may need.
        using var client = new VelmoApiClient(address) { RequestTimeout = cause == "no answer" ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromSeconds(60) };
        // Logging in first leaves TestError as the only call that can produce the expected
        // failure.
        if (cause == "server error")
        {
            await client.Login(new LoginRequest { LoginId = await backend.NewPlayerAsync() });
        }

        // ThrowsAsync accepts the exact type only, so a timeout must also surface as
        // HttpRequestException and not as a cancellation.
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => cause == "server error" ? client.TestError() : client.Login(new LoginRequest { LoginId = "x" }));

        var text = BackendFailureText.Describe(error, client.BaseAddress, canRetry);
        Assert.NotNull(text);
        Assert.Contains(expected, text, StringComparison.Ordinal);
        Assert.DoesNotContain("internet", text, StringComparison.Ordinal);
        // The client must keep the very exception it threw, not a copy or a wrapper.
        Assert.Same(error, client.LastFailure);
    }

    [Fact]
    public void An_error_that_is_not_a_failed_request_has_no_cause_text()
    {
        Assert.Null(BackendFailureText.Describe(new InvalidOperationException("no"), null, canRetry: true));
    }
}
