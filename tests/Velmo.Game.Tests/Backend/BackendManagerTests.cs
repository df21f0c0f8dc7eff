/*
 * Exercises the static BackendManager against a real server: Init takes the login id and address,
 * Autorization logs in, and Reset clears what the process holds. Because that state is shared by
 * the whole process, each test starts and ends with Reset. Kinds raised through OnException are
 * gathered in _kinds, so a test can check both which were raised and that none were.
 */
using Velmo.Backend;
using Velmo.Base;

namespace Velmo.Game.Tests.Backend;

[Collection(BackendManagerCollection.Name)]
public sealed class BackendManagerTests : IClassFixture<BackendServer>, IDisposable
{
    private readonly BackendServer _backend;
    private readonly List<ExceptionType> _kinds = [];

    public BackendManagerTests(BackendServer backend)
    {
        _backend = backend;
        BackendManager.Reset();
        // Subscribing has to come after Reset, which drops every subscriber.
        BackendManager.OnException += _kinds.Add;
    }

    public void Dispose() => BackendManager.Reset();

    [Fact]
    public async Task Autorization_logs_the_stored_id_in_so_that_later_calls_carry_its_token()
    {
        BackendManager.Init(await _backend.NewPlayerAsync(), _backend.ApiBaseUrl);

        await BackendManager.Autorization();

        Assert.True((await BackendManager.Client!.GetUserResources()).Success);
        Assert.Empty(_kinds);
    }

    [Fact]
    public async Task A_refused_login_fails_Autorization_and_raises_the_kind_the_server_named()
    {
        BackendManager.Init("nobody-" + Guid.NewGuid(), _backend.ApiBaseUrl);

        await Assert.ThrowsAsync<HttpRequestException>(BackendManager.Autorization);

        Assert.Equal([ExceptionType.UserNotExists], _kinds);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public async Task A_blank_address_fails_Autorization_naming_apiBaseUrl(string address)
    {
        BackendManager.Init("someone", address);

        var error = await Assert.ThrowsAsync<ArgumentNullException>(BackendManager.Autorization);

        Assert.Equal("apiBaseUrl", error.ParamName);
        // A blank address fails before any client exists, and as it is not a server error it
        // raises no kind.
        Assert.Null(BackendManager.Client);
        Assert.Empty(_kinds);
    }

    [Fact]
    public async Task Reset_drops_the_client_and_every_subscriber()
    {
        BackendManager.Init(await _backend.NewPlayerAsync(), _backend.ApiBaseUrl);
        await BackendManager.Autorization();
        var oldClient = BackendManager.Client!;

        BackendManager.Reset();
        BackendManager.Init("nobody-" + Guid.NewGuid(), _backend.ApiBaseUrl);
        // This refused login would raise UserNotExists, as the test above shows, so an empty
        // _kinds proves that the constructor's handler is gone.
        await Assert.ThrowsAsync<HttpRequestException>(BackendManager.Autorization);

        Assert.Empty(_kinds);
        Assert.NotSame(oldClient, BackendManager.Client);
        // Reset disposes the old client as well as letting go of it, so a caller still holding it
        // gets an exception.
        await Assert.ThrowsAsync<ObjectDisposedException>(oldClient.GetGirls);
    }
}
