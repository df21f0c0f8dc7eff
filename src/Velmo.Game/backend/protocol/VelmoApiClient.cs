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
    /// Where saves (resource items, girl records, the gallery's list) are kept until the backend has them; without
    /// one a save that fails is lost. Set by the login before anything is saved.
    /// </summary>
    public SaveOutbox? Outbox { get; set; }

    /// <summary>Whether saves wait on this computer because the backend could not be reached.</summary>
    public bool IsKeepingSaves => _keeping && Outbox is { IsEmpty: false };

    private readonly Velmo.Common.SaveQueue _keptSends = new();
    private bool _keeping;
    private bool _retrying;
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Stores resource items. With an <see cref="Outbox"/> the items are kept on disk first and every kept save
    /// goes with the request, in order; when the backend cannot be reached the call answers unsuccessful without the
    /// error panel, and the kept saves are sent again until it can.
    /// </summary>
    public async Task<ResponseBase> UpdateUserResources(UpdateUserResourcesRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Outbox is not { } outbox)
        {
            return await Post<UpdateUserResourcesRequest, object>("game/UpdateUserResources", request);
        }
        outbox.Keep(request.Resources);
        var outcome = await _keptSends.Enqueue(() => SendKeptAsync(outbox, null));
        return outcome.Resources is { } refused ? throw refused : outcome.Unreachable ? outcome.UnreachableResponse() : new Response(true);
    }

    /// <summary>Sends what the outbox keeps (nothing when it is empty), in turn with the other kept sends.</summary>
    public async Task<ResponseBase> SendKeptSaves()
    {
        if (Outbox is not { } outbox)
        {
            return new Response(true);
        }
        var outcome = await _keptSends.Enqueue(() => SendKeptAsync(outbox, null));
        if ((outcome.Resources ?? outcome.Girls ?? outcome.Images) is { } refused)
        {
            throw refused;
        }
        return outcome.Unreachable ? outcome.UnreachableResponse() : new Response(true);
    }

    /// <summary>
    /// Stores girl records whole. With an <see cref="Outbox"/> they are kept on disk first (a girl's newer record
    /// replaces her older one) and go out in turn with the other kept saves; when the backend cannot be reached the
    /// save stays kept, is sent again until it arrives, and the call answers with success without the error panel.
    /// </summary>
    public Task<ResponseBase> UpdateGirls(UpdateGirlsRequest request) => UpdateGirls(request, null);

    /// <summary>
    /// As <see cref="UpdateGirls(UpdateGirlsRequest)"/>; <paramref name="onRefused"/> runs when the backend refused
    /// the records, before any later kept save is read, and may keep corrected records of the same girls.
    /// </summary>
    internal async Task<ResponseBase> UpdateGirls(UpdateGirlsRequest request, Action? onRefused)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Outbox is not { } outbox)
        {
            return await Post<UpdateGirlsRequest, object>("game/UpdateGirls", request);
        }
        outbox.KeepGirls(request.Girls);
        return await SendKeptForAsync(outbox, onRefused, static outcome => outcome.Girls);
    }

    public Task<Response<GetGirlImagesResponse>> GetGirlImages() => Get<GetGirlImagesResponse>("game/GetGirlImages");

    /// <summary>
    /// Stores the whole list of gallery images. With an <see cref="Outbox"/> the list is kept on disk first (a newer
    /// list replaces an older one) and goes out in turn with the other kept saves; when the backend cannot be
    /// reached it stays kept, is sent again until it arrives, and the call answers with success without the error panel.
    /// </summary>
    public async Task<ResponseBase> SetGirlImages(SetGirlImagesRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Outbox is not { } outbox)
        {
            return await Post<SetGirlImagesRequest, object>("game/SetGirlImages", request);
        }
        outbox.KeepImages(request.Images);
        return await SendKeptForAsync(outbox, null, static outcome => outcome.Images);
    }

    /// <summary>
    /// Sends the kept saves, the gallery's list among them, in turn with the other kept sends: for a list kept when
    /// it was asked for, so that an older list waiting for its turn never replaces a newer one.
    /// </summary>
    internal Task<ResponseBase> SendKeptImages() =>
        Outbox is { } outbox ? SendKeptForAsync(outbox, null, static outcome => outcome.Images) : Task.FromResult<ResponseBase>(new Response(true));

    /// <summary>
    /// Sends the kept saves in turn and answers for one kind of them: it fails with the backend's refusal of that
    /// kind; otherwise it succeeds, the save having arrived or being kept until it can.
    /// </summary>
    private async Task<ResponseBase> SendKeptForAsync(SaveOutbox outbox, Action? onGirlsRefused, Func<KeptOutcome, Exception?> refusal)
    {
        var outcome = await _keptSends.Enqueue(() => SendKeptAsync(outbox, onGirlsRefused));
        return refusal(outcome) is { } refused ? throw refused : new Response(true);
    }

    /// <summary>What one send of the kept saves came to: whether the backend was out of reach, and what it refused.</summary>
    private sealed class KeptOutcome
    {
        public bool Unreachable;
        public string? UnreachableMessage;
        public Exception? Resources;
        public Exception? Girls;
        public Exception? Images;

        public ResponseBase UnreachableResponse() => new Response(false) { Error = new ErrorInfo(UnreachableMessage ?? "") };
    }

    /// <summary>
    /// Sends every kept save: the resource items, the girls' records, the gallery's list. The backend stores each of
    /// them by its key and whole, so the newest kept state of each is all that needs to arrive. Stops at the first
    /// that cannot reach the backend and tries again later; one the backend refuses is dropped (it will not be
    /// taken however often it is sent; the error panel has been shown) and the others still go.
    /// </summary>
    private async Task<KeptOutcome> SendKeptAsync(SaveOutbox outbox, Action? onGirlsRefused)
    {
        var outcome = new KeptOutcome();
        try
        {
            var resources = outbox.Snapshot();
            if (resources.Count > 0)
            {
                var kept = new UpdateUserResourcesRequest();
                kept.Resources.AddRange(resources);
                outcome.Resources = await SendOneKeptAsync("game/UpdateUserResources", kept, () => outbox.Acknowledge(resources));
            }
            var girls = outbox.GirlsSnapshot();
            if (girls.Count > 0)
            {
                outcome.Girls = await SendOneKeptAsync("game/UpdateGirls", new UpdateGirlsRequest { Girls = girls }, () => outbox.AcknowledgeGirls(girls));
                if (outcome.Girls is not null)
                {
                    onGirlsRefused?.Invoke();
                }
            }
            if (outbox.ImagesSnapshot() is { } images)
            {
                outcome.Images = await SendOneKeptAsync("game/SetGirlImages", new SetGirlImagesRequest { Images = images }, () => outbox.AcknowledgeImages(images));
            }
        }
        catch (HttpRequestException e) when (e.StatusCode is null)
        {
            if (!_keeping)
            {
                _keeping = true;
                App.DebugLogger.LogWarning("Backend: not reachable; saves are kept on this computer and sent once it is back");
            }
            RetryAsync().Forget();
            outcome.Unreachable = true;
            outcome.UnreachableMessage = e.Message;
            return outcome;
        }
        if (_keeping)
        {
            _keeping = false;
            App.DebugLogger.Log("Backend: reachable again; the kept saves are sent");
        }
        return outcome;
    }

    /// <summary>Posts one kept save and drops it once answered; null when it arrived, the error when the backend refused it.</summary>
    private async Task<Exception?> SendOneKeptAsync<TRequest>(string url, TRequest request, Action acknowledge)
    {
        try
        {
            await PostKept<TRequest, object>(url, request);
        }
        catch (HttpRequestException e) when (e.StatusCode is not null)
        {
            acknowledge();
            return e;
        }
        acknowledge();
        return null;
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

    /// <summary>Asks the backend to delete everything it keeps for the player.</summary>
    public async Task<ResponseBase> ResetUser() => await Get<object>("game/ResetUser");

    /// <summary>A diagnostic request that the server answers with an error; the game never sends it.</summary>
    public async Task<ResponseBase> TestError() => await Get<object>("game/TestError");
}
