/*
 * Answers the game's HTTP calls with one private handler per route, registered by Map. Every
 * handler but login first turns the Authorization header into a player id through PlayerAsync and
 * works only on that player. Reads then fetch from GameService and reply with a wire record;
 * updates decode the body with JsonBody, check it with RequestValidator, convert it to storage
 * records and reply with an empty 200. Refusals are thrown as exceptions, which ErrorMiddleware
 * turns into status and message. The handlers keep no state between requests.
 */
using Microsoft.AspNetCore.Mvc;
using Velmo.Contracts;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;
using Velmo.Server.Services;
using Velmo.Server.Storage;

namespace Velmo.Server.Api;

/// <summary>
/// The game's routes under /api/: login with a one-time ticket, then the player's own data behind a bearer token.
/// HTTP only: each route reads and checks its request, asks <see cref="GameService"/> and maps what it stores to
/// the wire records. A route that changes something runs to its end even when the client stops waiting (a game
/// that quits while a save is under way): what it sent is kept. Reads stop when the client goes away.
/// </summary>
internal sealed class GameEndpoints(GameService game, long maxBodyBytes)
{
    /// <summary>
    /// Nested groups build the paths: login ends up at /api/auth/login, and the player routes sit
    /// under /api/game. A group adds only its prefix here, so a new player route is not
    /// authenticated unless its handler calls PlayerAsync.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("/api");
        api.MapGet("/auth/login", LoginAsync);

        var player = api.MapGroup("/game");
        player.MapGet("/GetUserResources", GetUserResourcesAsync);
        player.MapPost("/UpdateUserResources", UpdateUserResourcesAsync);
        player.MapGet("/GetGirls", GetGirlsAsync);
        player.MapPost("/UpdateGirls", UpdateGirlsAsync);
        player.MapGet("/GetGirlImages", GetGirlImagesAsync);
        player.MapPost("/SetGirlImages", SetGirlImagesAsync);
        player.MapGet("/ResetUser", ResetUserAsync);
        player.MapGet("/TestError", TestErrorAsync);
    }

    /// <summary>
    /// Binding to an array lets a missing and a repeated parameter be told apart: no loginId gives
    /// length 0, "?loginId=a&amp;loginId=b" gives length 2, and each gets its own 400 message.
    /// </summary>
    private async Task<IResult> LoginAsync([FromQuery] string[] loginId)
    {
        if (loginId.Length != 1)
        {
            throw ApiException.BadRequest(loginId.Length == 0 ? "loginId is required" : "loginId must be given once");
        }
        // An empty value such as "?loginId=" still counts as one entry above, so it is refused
        // here, as are texts over the limit or with control characters, before the ticket reaches
        // the service.
        RequestValidator.CheckText(loginId[0], "loginId", RequestLimits.MAX_LOGIN_ID_LENGTH);
        // The login id the game sends is a one-time ticket from the live-operations service, not the player's id.
        var login = await game.LoginAsync(loginId[0], CancellationToken.None).ConfigureAwait(false);
        // The "o" format of a UTC time ends in "Z" and does not vary with the server's culture.
        // The reply carries the bearer token, hence "no-store".
        return Reply.Json(new LoginResponse
        {
            UserId = login.Player.Id,
            Token = login.Token,
            UserCreated = login.Player.Created.UtcDateTime.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
        }, BackendJson.Default.LoginResponse, "no-store");
    }

    private async Task<IResult> GetUserResourcesAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var resources = await game.GetResourcesAsync(player, cancellationToken).ConfigureAwait(false);
        return Reply.Json(new GetUserResourcesResponse { Resources = [.. resources.Select(r => new ResourceDto(r.ItemId, r.Value))] }, BackendJson.Default.GetUserResourcesResponse);
    }

    private async Task<IResult> UpdateUserResourcesAsync(HttpContext context, CancellationToken cancellationToken)
    {
        // Authentication comes before the body is read, so a request without a valid token is
        // refused without buffering its body, and that refusal wins over any 413, 415 or 400 the
        // body would cause.
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var request = await JsonBody.ReadAsync(context, BackendJson.Default.UpdateUserResourcesRequest, maxBodyBytes).ConfigureAwait(false);
        // Must run before the mapping below: a missing list or a null entry decodes without error,
        // and Select would then fail on it and answer 500 instead of a 400 naming the field.
        RequestValidator.Validate(request);
        // Only the write ignores a disconnect. Reading the body above still stops when the request
        // is aborted, so a half-sent update stores nothing.
        await game.UpdateResourcesAsync(player, [.. request.Resources.Select(r => new StoredResource(r.ItemId, r.Value))], CancellationToken.None).ConfigureAwait(false);
        return Reply.Empty;
    }

    private async Task<IResult> GetGirlsAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var girls = await game.GetGirlsAsync(player, cancellationToken).ConfigureAwait(false);
        return Reply.Json(new GetGirlsResponse { Girls = [.. girls.Select(Wire)] }, BackendJson.Default.GetGirlsResponse);
    }

    private async Task<IResult> UpdateGirlsAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var request = await JsonBody.ReadAsync(context, BackendJson.Default.UpdateGirlsRequest, maxBodyBytes).ConfigureAwait(false);
        // Walks down to the single answers, because Stored goes through Dialogues and Answers
        // without null checks of its own.
        RequestValidator.Validate(request);
        await game.UpdateGirlsAsync(player, [.. request.Girls.Select(Stored)], CancellationToken.None).ConfigureAwait(false);
        return Reply.Empty;
    }

    private async Task<IResult> GetGirlImagesAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var images = await game.GetGirlImagesAsync(player, cancellationToken).ConfigureAwait(false);
        return Reply.Json(new GetGirlImagesResponse { Images = [.. images] }, BackendJson.Default.GetGirlImagesResponse);
    }

    private async Task<IResult> SetGirlImagesAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var request = await JsonBody.ReadAsync(context, BackendJson.Default.SetGirlImagesRequest, maxBodyBytes).ConfigureAwait(false);
        RequestValidator.Validate(request);
        // Images are plain strings on the wire and in the service, so the validated list is passed
        // on without mapping.
        await game.SetGirlImagesAsync(player, request.Images, CancellationToken.None).ConfigureAwait(false);
        return Reply.Empty;
    }

    private async Task<IResult> ResetUserAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        // The token alone decides who is reset; the route reads no body and no parameters.
        await game.ResetAsync(player, CancellationToken.None).ConfigureAwait(false);
        return Reply.Empty;
    }

    // A deliberate failure, so that a client can see how it handles a server error end to end.
    private async Task<IResult> TestErrorAsync(HttpContext context, CancellationToken cancellationToken)
    {
        // The id is not needed; the call is awaited so that a refused token ends the request
        // before the test error.
        await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        // Returned rather than thrown, so ErrorMiddleware neither logs it as a server fault nor
        // replaces the text "TestError".
        return Reply.Error(StatusCodes.Status500InternalServerError, "TestError");
    }

    /// <summary>
    /// The id comes from the header alone; no route accepts one in its query or body, which is what
    /// keeps a player to their own data.
    /// </summary>
    private Task<int> PlayerAsync(HttpContext context, CancellationToken cancellationToken) =>
        game.AuthenticateAsync(context.Request.Headers.Authorization, cancellationToken);

    /// <summary>
    /// Copies field by field, nested lists included. A field added to the records must be added
    /// here and in Stored, or it is silently lost in one direction.
    /// </summary>
    private static GirlDto Wire(StoredGirl girl) => new()
    {
        Type = girl.Type,
        Level = girl.Level,
        CardsCount = girl.CardsCount,
        DialogueNumber = girl.DialogueNumber,
        DialogueStep = girl.DialogueStep,
        Dialogues = [.. girl.Dialogues.Select(d => new DialogueDto { Number = d.Number, Answers = [.. d.Answers.Select(a => new DialogueAnswerDto(a.Number, a.Option))] })],
    };

    /// <summary>
    /// The reverse of Wire, for girls that have passed RequestValidator: a null Dialogues or
    /// Answers list would throw here.
    /// </summary>
    private static StoredGirl Stored(GirlDto girl) => new()
    {
        Type = girl.Type,
        Level = girl.Level,
        CardsCount = girl.CardsCount,
        DialogueNumber = girl.DialogueNumber,
        DialogueStep = girl.DialogueStep,
        Dialogues = [.. girl.Dialogues.Select(d => new StoredDialogue { Number = d.Number, Answers = [.. d.Answers.Select(a => new StoredAnswer(a.Number, a.Option))] })],
    };
}
