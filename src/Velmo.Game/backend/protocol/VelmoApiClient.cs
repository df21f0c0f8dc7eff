using Velmo.Backend;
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

    public async Task<ResponseBase> UpdateUserResources(UpdateUserResourcesRequest request) =>
        await Post<UpdateUserResourcesRequest, object>("game/UpdateUserResources", request);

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
