/*
 * Runs a real server whose clock the tests can push past the token's one-hour lifetime, then sends
 * requests with the expired token. The first test goes through the process-wide BackendManager,
 * which is given a way to get a fresh ticket; the others use a VelmoApiClient directly, whose
 * renewal callback performs the whole login. Together they check that overlapping requests share
 * one renewal, that requests sent during a renewal still succeed, and that a failed renewal does
 * not block a later one.
 */
using Velmo.Backend;
using Velmo.Base;
using Velmo.Protocol.RequestAndResponse;
using Velmo.Server;

namespace Velmo.Game.Tests.Backend;

/// <summary>A session that outlives its login token: the next request logs in again with a fresh ticket, once.</summary>
[Collection(BackendManagerCollection.Name)]
public sealed class TokenRenewalTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmo-token-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Given to the server alone, so advancing it expires the token there while the client is told
    /// nothing.
    /// </summary>
    private readonly MovableTime _time = new();
    // The calls run without the frame loop here, so the failures may be reported from two threads at once.
    private readonly System.Collections.Concurrent.ConcurrentQueue<ExceptionType> _kinds = new();
    private VelmoServer? _server;

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await VelmoServer.StartAsync(new VelmoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Storage = "sqlite:" + Path.Combine(_folder, "backend.db"),
            TimeProvider = _time,
            TokenLifetime = TimeSpan.FromHours(1),
        });
        // BackendManager is static, so it is reset before and after each test to keep one test's
        // login and callbacks from reaching the next.
        BackendManager.Reset();
        BackendManager.OnException += _kinds.Enqueue;
    }

    public async ValueTask DisposeAsync()
    {
        BackendManager.Reset();
        // The server goes first because its database file lies in the folder deleted next. A
        // folder that still cannot be removed is left behind rather than failing the test.
        await _server!.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_expired_token_is_renewed_when_a_fresh_login_can_be_had_and_fails_as_before_when_not(bool canRenew)
    {
        var loginId = "player-" + Guid.NewGuid().ToString("N");
        await _server!.Players.RegisterAsync(loginId);
        // Init only takes the ticket and address; the login itself is made by Autorization below.
        BackendManager.Init(await _server.IssueLoginTicketAsync(loginId), _server.BaseAddress.ToString());
        var renewals = 0;
        if (canRenew)
        {
            // Answers a new ticket rather than the first one, since a ticket is good for one
            // login. The counter shows how many times a renewal was asked for.
            BackendManager.RenewLogin = () =>
            {
                renewals++;
                return _server.IssueLoginTicketAsync(loginId);
            };
        }
        await BackendManager.Autorization();
        Assert.True((await BackendManager.Client!.GetUserResources()).Success);

        // Two hours against a lifetime of one, so the token is expired with plenty to spare.
        _time.Advance(TimeSpan.FromHours(2));
        // Two requests meet the expiry together: one renewal serves both.
        var first = BackendManager.Client.GetUserResources();
        // Started before the first is awaited, so both are under way with the same expired token.
        var second = BackendManager.Client.GetUserResources();
        if (canRenew)
        {
            Assert.True((await first).Success);
            Assert.True((await second).Success);
            Assert.Equal(1, renewals);
            Assert.Empty(_kinds);
        }
        else
        {
            // With no way to renew, nothing is shared: each request throws by itself and each
            // reports its failure, which makes two kinds in the queue.
            await Assert.ThrowsAsync<HttpRequestException>(() => first);
            await Assert.ThrowsAsync<HttpRequestException>(() => second);
            Assert.Equal(2, _kinds.Count);
        }
    }

    [Fact]
    public async Task A_request_sent_while_the_renewal_logs_in_carries_the_old_token_and_waits_for_the_new_one_and_a_failed_login_is_renewed_later()
    {
        var loginId = "player-" + Guid.NewGuid().ToString("N");
        await _server!.Players.RegisterAsync(loginId);
        var handler = new SideRequestHandler();
        using var client = new Velmo.Protocol.VelmoApiClient(_server.BaseAddress.ToString(), handler);
        var ticketWorks = true;
        // Unlike BackendManager.RenewLogin, which answers a ticket, this callback logs in through
        // the same client and answers whether that worked. The login therefore passes through the
        // handler too, which is what lets the side request be slipped in before it.
        client.RenewToken = async () =>
        {
            var ticket = ticketWorks ? await _server.IssueLoginTicketAsync(loginId) : "no-such-ticket";
            return (await client.Login(new LoginRequest { LoginId = ticket })).Success;
        };
        Assert.True((await client.Login(new LoginRequest { LoginId = await _server.IssueLoginTicketAsync(loginId) })).Success);

        _time.Advance(TimeSpan.FromHours(2));
        // Filled in by the handler during the renewal. It is set up only after the first login has
        // gone out, so the renewal's login is the one that triggers it.
        Task<Velmo.Protocol.Response<GetUserResourcesResponse>>? side = null;
        // While the renewal's login is on its way, the game sends a save of its own.
        handler.BeforeLogin = () => side = client.GetUserResources();
        Assert.True((await client.GetUserResources()).Success);
        Assert.NotNull(side);
        Assert.True((await side).Success);
        // A request without the header would mean the client had dropped its old token before the
        // new one arrived.
        Assert.DoesNotContain(handler.Sent, s => s.Path.EndsWith("GetUserResources", StringComparison.Ordinal) && s.Authorization is null);

        // A renewal whose login fails leaves no usable token; the next request renews again once a login can be had.
        _time.Advance(TimeSpan.FromHours(2));
        ticketWorks = false;
        // The server refuses the made-up ticket, so the request that needed the renewal fails as
        // well.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetUserResources());
        ticketWorks = true;
        Assert.True((await client.GetUserResources()).Success);
    }

    [Fact]
    public async Task A_renewal_that_ends_at_once_does_not_stand_for_the_next_one()
    {
        var loginId = "player-" + Guid.NewGuid().ToString("N");
        await _server!.Players.RegisterAsync(loginId);
        using var client = new Velmo.Protocol.VelmoApiClient(_server.BaseAddress.ToString(), new SideRequestHandler());
        Assert.True((await client.Login(new LoginRequest { LoginId = await _server.IssueLoginTicketAsync(loginId) })).Success);

        // A renewal whose answer was already there completes before its caller keeps it.
        _time.Advance(TimeSpan.FromHours(2));
        // The returned task is already finished, so the renewal can end before the client has
        // stored it as the one in progress. If that finished task were kept, the next request
        // would take its old false instead of calling the new callback.
        client.RenewToken = () => Task.FromResult(false);
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetUserResources());
        client.RenewToken = async () => (await client.Login(new LoginRequest { LoginId = await _server.IssueLoginTicketAsync(loginId) })).Success;
        Assert.True((await client.GetUserResources()).Success);
    }

    /// <summary>Passes requests to the network; just before the next login goes out, runs the given action once.</summary>
    private sealed class SideRequestHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        public Action? BeforeLogin { get; set; }

        public System.Collections.Concurrent.ConcurrentQueue<(string Path, string? Authorization)> Sent { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri!.AbsolutePath.EndsWith("auth/login", StringComparison.Ordinal) && BeforeLogin is { } action)
            {
                // Cleared before the action runs, so a login sent from inside the action, or by a
                // later renewal, does not run it again.
                BeforeLogin = null;
                action();
            }
            // Records the header as it leaves the client, before the network sees the request. The
            // queue is concurrent because requests can overlap.
            Sent.Enqueue((request.RequestUri.AbsolutePath, request.Headers.Authorization?.ToString()));
            return base.SendAsync(request, cancellationToken);
        }
    }

    private sealed class MovableTime : TimeProvider
    {
        /// <summary>
        /// Ticks added to the real time. Advances add up, so two of two hours put the server four
        /// hours ahead. Interlocked is used because server threads may read the value while a test
        /// changes it.
        /// </summary>
        private long _offset;

        public void Advance(TimeSpan by) => Interlocked.Add(ref _offset, by.Ticks);

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offset));
    }
}
