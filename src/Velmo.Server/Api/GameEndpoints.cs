using Velmo.Base;
using Velmo.Contracts;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;
using Velmo.Server.Storage;

namespace Velmo.Server.Api;

/// <summary>The game's routes under /api/: login with a one-time ticket, then the player's own data behind a bearer token.</summary>
internal sealed class GameEndpoints(IGameStore store, ILoginTickets tickets, TokenService tokens, long maxBodyBytes)
{
    public void Map(IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("/api");
        api.MapGet("/auth/login", LoginAsync);

        var game = api.MapGroup("/game");
        game.MapGet("/GetUserResources", Authenticated(GetUserResourcesAsync));
        game.MapPost("/UpdateUserResources", Authenticated(UpdateUserResourcesAsync));
        game.MapGet("/GetGirls", Authenticated(GetGirlsAsync));
        game.MapPost("/UpdateGirls", Authenticated(UpdateGirlsAsync));
        game.MapGet("/GetGirlImages", Authenticated(GetGirlImagesAsync));
        game.MapPost("/SetGirlImages", Authenticated(SetGirlImagesAsync));
        game.MapGet("/ResetUser", Authenticated(ResetUserAsync));
        game.MapGet("/TestError", Authenticated(TestError));
    }

    private async Task LoginAsync(HttpContext context)
    {
        var values = context.Request.Query["loginId"];
        if (values.Count != 1)
        {
            throw ApiException.BadRequest(values.Count == 0 ? "loginId is required" : "loginId must be given once");
        }
        RequestValidator.CheckText(values[0], "loginId", RequestLimits.MAX_LOGIN_ID_LENGTH);
        // The login id the game sends is a one-time ticket from the live-operations service, not the player's id:
        // an id alone, which others may know, logs nobody in. An unknown, used or expired ticket finds no player.
        var player = await tickets.RedeemAsync(values[0]!, CancellationToken.None).ConfigureAwait(false)
            ?? throw new ApiException(StatusCodes.Status404NotFound, nameof(ExceptionType.UserNotExists));
        var token = await tokens.IssueAsync(player.Id, context.RequestAborted).ConfigureAwait(false);
        context.Response.Headers.CacheControl = "no-store";
        await JsonBody.WriteAsync(context, new LoginResponse
        {
            UserId = player.Id,
            Token = token,
            UserCreated = player.Created.UtcDateTime.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
        }, BackendJson.Default.LoginResponse).ConfigureAwait(false);
    }

    private async Task GetUserResourcesAsync(HttpContext context, int player)
    {
        var resources = await store.GetResourcesAsync(player, context.RequestAborted).ConfigureAwait(false);
        await JsonBody.WriteAsync(context, new GetUserResourcesResponse { Resources = [.. resources] },
            BackendJson.Default.GetUserResourcesResponse).ConfigureAwait(false);
    }

    private async Task UpdateUserResourcesAsync(HttpContext context, int player)
    {
        var request = await JsonBody.ReadAsync(context, BackendJson.Default.UpdateUserResourcesRequest, maxBodyBytes).ConfigureAwait(false);
        RequestValidator.Validate(request);
        await store.UpdateResourcesAsync(player, request.Resources, CancellationToken.None).ConfigureAwait(false);
    }

    private async Task GetGirlsAsync(HttpContext context, int player)
    {
        var girls = await store.GetGirlsAsync(player, context.RequestAborted).ConfigureAwait(false);
        await JsonBody.WriteAsync(context, new GetGirlsResponse { Girls = [.. girls] }, BackendJson.Default.GetGirlsResponse).ConfigureAwait(false);
    }

    private async Task UpdateGirlsAsync(HttpContext context, int player)
    {
        var request = await JsonBody.ReadAsync(context, BackendJson.Default.UpdateGirlsRequest, maxBodyBytes).ConfigureAwait(false);
        RequestValidator.Validate(request);
        await store.UpdateGirlsAsync(player, request.Girls, CancellationToken.None).ConfigureAwait(false);
    }

    private async Task GetGirlImagesAsync(HttpContext context, int player)
    {
        var images = await store.GetGirlImagesAsync(player, context.RequestAborted).ConfigureAwait(false);
        await JsonBody.WriteAsync(context, new GetGirlImagesResponse { Images = [.. images] }, BackendJson.Default.GetGirlImagesResponse).ConfigureAwait(false);
    }

    private async Task SetGirlImagesAsync(HttpContext context, int player)
    {
        var request = await JsonBody.ReadAsync(context, BackendJson.Default.SetGirlImagesRequest, maxBodyBytes).ConfigureAwait(false);
        RequestValidator.Validate(request);
        await store.SetGirlImagesAsync(player, request.Images, CancellationToken.None).ConfigureAwait(false);
    }

    private async Task ResetUserAsync(HttpContext context, int player)
    {
        await store.ResetPlayerAsync(player, CancellationToken.None).ConfigureAwait(false);
        tokens.Forget(player);
    }

    // A deliberate failure, so that a client can see how it handles a server error end to end.
    private static Task TestError(HttpContext context, int player) =>
        JsonBody.WriteErrorAsync(context, StatusCodes.Status500InternalServerError, "TestError");

    private RequestDelegate Authenticated(Func<HttpContext, int, Task> handler) => async context =>
    {
        var player = await tokens.AuthenticateAsync(context).ConfigureAwait(false);
        await handler(context, player).ConfigureAwait(false);
    };
}
