using Velmo.Backend;
using Velmo.Engine.Tasks;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Protocol;

/// <summary>
/// The game's one client of its own backend: one operation per endpoint. Failures are reported by the base
/// client (its exception event, then the failed task); nothing here retries.
/// </summary>
public sealed class VelmoApiClient : HttpApiClientBase
{
    public VelmoApiClient(string apiBaseUrl)
        : base(apiBaseUrl)
    {
    }

    internal VelmoApiClient(string apiBaseUrl, HttpMessageHandler handler)
        : base(apiBaseUrl, handler)
    {
    }

    /// <summary>Logs in; on success every later request carries the answered token.</summary>
    public async Task<Response<LoginResponse>> Login(LoginRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A login carries no old token, so it is never itself the request a renewal waits for; requests sent while it
        // runs keep the old token until the answer replaces it.
        Response<LoginResponse> response;
        try
        {
            response = await GetWithoutToken<LoginResponse>("auth/login?loginId=" + Uri.EscapeDataString(request.LoginId ?? ""));
        }
        catch
        {
            UseToken(null);
            throw;
        }
        UseToken(response.Success ? response.Result?.Token : null);
        return response;
    }

    public Task<Response<GetUserResourcesResponse>> GetUserResources() => Get<GetUserResourcesResponse>("game/GetUserResources");

    /// <summary>
    /// Where resource saves are kept until the backend has them; without one a save that fails is lost. Set by the
    /// login before anything is saved.
    /// </summary>
    public ResourceOutbox? Outbox { get; set; }

    /// <summary>Whether saves wait on this computer because the backend could not be reached.</summary>
    public bool IsKeepingSaves => _keeping && Outbox is { IsEmpty: false };

    private readonly Velmo.Common.SaveQueue _keptSends = new();
    private bool _keeping;
    private bool _retrying;
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Stores resource items. With an <see cref="Outbox"/> the items are kept on disk first and every kept item
    /// goes with the request, in order; when the backend cannot be reached the call answers unsuccessful without the
    /// error panel, and the kept items are sent again until it can.
    /// </summary>
    public async Task<ResponseBase> UpdateUserResources(UpdateUserResourcesRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Outbox is not { } outbox)
        {
            return await Post<UpdateUserResourcesRequest, object>("game/UpdateUserResources", request);
        }
        outbox.Keep(request.Resources);
        return await _keptSends.Enqueue(() => SendKeptAsync(outbox));
    }

    /// <summary>Sends what the outbox keeps (nothing when it is empty), in turn with the other kept sends.</summary>
    public Task<ResponseBase> SendKeptSaves() => Outbox is { } outbox ? _keptSends.Enqueue(() => SendKeptAsync(outbox)) : Task.FromResult<ResponseBase>(new Response(true));

    private async Task<ResponseBase> SendKeptAsync(ResourceOutbox outbox)
    {
        var snapshot = outbox.Snapshot();
        if (snapshot.Count == 0)
        {
            return new Response(true);
        }
        var kept = new UpdateUserResourcesRequest();
        kept.Resources.AddRange(snapshot);
        try
        {
            var response = await PostKept<UpdateUserResourcesRequest, object>("game/UpdateUserResources", kept);
            outbox.Acknowledge(snapshot);
            if (_keeping)
            {
                _keeping = false;
                App.DebugLogger.Log("Backend: reachable again; the kept saves are sent");
            }
            return response;
        }
        catch (HttpRequestException e) when (e.StatusCode is null)
        {
            if (!_keeping)
            {
                _keeping = true;
                App.DebugLogger.LogWarning("Backend: not reachable; saves are kept on this computer and sent once it is back");
            }
            RetryAsync().Forget();
            return new Response(false) { Error = new ErrorInfo(e.Message) };
        }
        catch (HttpRequestException)
        {
            // The backend answered and refused: these values will not be taken however often they are sent. The
            // error panel has been shown.
            outbox.Acknowledge(snapshot);
            throw;
        }
    }

    private async Task RetryAsync()
    {
        if (_retrying)
        {
            return;
        }
        _retrying = true;
        try
        {
            var wait = FirstRetry;
            while (_keeping && Outbox is { IsEmpty: false } && !_disposed)
            {
                await Task.Delay(wait);
                wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LongestRetry.Ticks));
                if (_disposed)
                {
                    return;
                }
                await SendKeptSaves();
            }
        }
        finally
        {
            _retrying = false;
        }
    }

    private bool _disposed;

    protected override void Dispose(bool disposing)
    {
        _disposed = true;
        base.Dispose(disposing);
    }

    public Task<Response<GetGirlsResponse>> GetGirls() => Get<GetGirlsResponse>("game/GetGirls");

    public async Task<ResponseBase> UpdateGirls(UpdateGirlsRequest request) =>
        await Post<UpdateGirlsRequest, object>("game/UpdateGirls", request);

    public Task<Response<GetGirlImagesResponse>> GetGirlImages() => Get<GetGirlImagesResponse>("game/GetGirlImages");

    public async Task<ResponseBase> SetGirlImages(SetGirlImagesRequest request) =>
        await Post<SetGirlImagesRequest, object>("game/SetGirlImages", request);

    /// <summary>Asks the backend to delete everything it keeps for the player.</summary>
    public async Task<ResponseBase> ResetUser() => await Get<object>("game/ResetUser");

    /// <summary>A diagnostic request that the server answers with an error; the game never sends it.</summary>
    public async Task<ResponseBase> TestError() => await Get<object>("game/TestError");
}
