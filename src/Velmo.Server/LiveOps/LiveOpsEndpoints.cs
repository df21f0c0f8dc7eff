/*
 * Connects the live-operations routes to the services and turns what they return into JSON, image
 * or not-modified replies. Map registers the handlers; a request then runs one of them, which
 * finds out who is calling where the route needs it, reads any body, makes its service call and
 * passes the result to a small mapping helper at the end of the class. Player routes get their
 * identity from PlayerAsync, operator routes from AuthenticateOperator, and opening a session, the
 * configuration, images and the clock ask for no bearer token. Nothing here changes between
 * requests, so handlers can run side by side. Cancellation can still stop a changing route while
 * it authenticates, but not inside the service call that makes the change.
 */
using Velmo.Contracts.LiveOps;
using Velmo.Server.Api;
using Velmo.Server.LiveOps.Services;
using Velmo.Server.LiveOps.Storage;

namespace Velmo.Server.LiveOps;

/// <summary>
/// The live-operations routes under /liveops/: sessions and the platform login, the published configuration and
/// its pictures, the server clock, the player's profile and inventory, the store and real-money orders, and the
/// operator's ledger and grants. HTTP only: each route reads its request, asks its service and maps the answer to
/// its wire record; the rules are the services'. A route that changes something runs to its end even when the
/// client stops waiting (its retry with the same op id then changes nothing); reads stop when the client goes away.
/// </summary>
internal sealed class LiveOpsEndpoints(LiveOpsServices services, TimeProvider time, long maxBodyBytes)
{
    /// <summary>
    /// Counts the whole Authorization header, scheme included: with "Bearer " taking 7 characters,
    /// 249 are left for the token. A header of 256 characters passes and one of 257 gets a 401.
    /// </summary>
    private const int MAX_AUTHORIZATION_LENGTH = 256;
    /// <summary>
    /// Used for replies that carry session tokens, login tickets or operator results, so that no
    /// cache on the way keeps a copy.
    /// </summary>
    private const string NO_STORE = "no-store";

    /// <summary>
    /// Handler parameters bind by name: orderId, playerId and path must match the names in braces,
    /// while status, limit, branch and environment are in no template and so come from the query
    /// string. Renaming one side alone changes where the value is read from.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        var liveOps = routes.MapGroup("/liveops");
        // A handler of the context alone would be taken as a plain request delegate, which drops its result.
        liveOps.MapPost("/session", (Func<HttpContext, Task<IResult>>)OpenSessionAsync);
        liveOps.MapGet("/config", GetConfig);
        // The double star takes the rest of the address with its slashes, so
        // /liveops/images/shop/a.png gives the path "shop/a.png".
        liveOps.MapGet("/images/{**path}", GetImageAsync);
        liveOps.MapGet("/time", GetTime);
        liveOps.MapPost("/platform-login", PlatformLoginAsync);
        liveOps.MapPost("/backend-ticket", BackendTicketAsync);
        liveOps.MapGet("/profile", GetProfileAsync);
        liveOps.MapPost("/profile/ops", ApplyOpsAsync);
        liveOps.MapPost("/profile/restart", RestartAsync);
        liveOps.MapPost("/store/purchase", SoftPurchaseAsync);
        liveOps.MapGet("/payments", ListPaymentsAsync);
        liveOps.MapPost("/payments", CreateOrderAsync);
        liveOps.MapPost("/payments/{orderId}/confirm", ConfirmAsync);
        liveOps.MapPost("/payments/{orderId}/complete", CompleteAsync);
        liveOps.MapPost("/payments/{orderId}/cancel", CancelAsync);
        // Two segments after the group prefix, against three for the order routes, so "reconcile"
        // cannot be taken for an order id.
        liveOps.MapPost("/payments/reconcile", ReconcileAsync);
        // The group has no check of its own for operator routes. A handler added under /operator
        // must call AuthenticateOperator itself, as these two do.
        liveOps.MapGet("/operator/players/{playerId}/ledger", LedgerAsync);
        liveOps.MapPost("/operator/players/{playerId}/grant", OperatorGrantAsync);
    }

    /// <summary>
    /// No PlayerAsync here, because this is where a client without a token gets one; the service
    /// decides from the request's fields alone.
    /// </summary>
    private async Task<IResult> OpenSessionAsync(HttpContext context)
    {
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.SessionRequest, maxBodyBytes).ConfigureAwait(false);
        return SessionReply(await services.Players.OpenSessionAsync(request, CancellationToken.None).ConfigureAwait(false));
    }

    /// <summary>
    /// Needs an open session first: the session's player and the platform access token go to the
    /// service together. The answer has the same form as a newly opened session, so the client
    /// takes its player id and token from it again.
    /// </summary>
    private async Task<IResult> PlatformLoginAsync(HttpContext context, CancellationToken cancellationToken)
    {
        // Authentication comes before the body is read, so a caller without a valid session is
        // turned away before its JSON is parsed. The other player routes with a body keep this
        // order.
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.PlatformLoginRequest, maxBodyBytes).ConfigureAwait(false);
        return SessionReply(await services.Players.PlatformLoginAsync(player, request.AccessToken, CancellationToken.None).ConfigureAwait(false));
    }

    /// <summary>A one-time ticket with which the session's player logs in to the game backend.</summary>
    private async Task<IResult> BackendTicketAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var ticket = await services.Tickets.IssueTicketAsync(player, CancellationToken.None).ConfigureAwait(false);
        return Reply.Json(new BackendTicketResponse { Ticket = ticket.Ticket, ExpiresAt = Clock.Iso(ticket.ExpiresAt) },
            LiveOpsJson.Default.BackendTicketResponse, NO_STORE);
    }

    /// <summary>
    /// The player comes from the address, checked together with the operator's key, not from a
    /// session. The body is a single op, where the player's own route takes a list.
    /// </summary>
    private async Task<IResult> OperatorGrantAsync(HttpContext context, string? playerId, CancellationToken cancellationToken)
    {
        var player = services.Players.AuthenticateOperator(Bearer.Token(context), playerId);
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.ProfileOp, maxBodyBytes).ConfigureAwait(false);
        var profile = await services.Grants.OperatorGrantAsync(player, request, CancellationToken.None).ConfigureAwait(false);
        return Reply.Json(Profile(profile), LiveOpsJson.Default.ProfileResponse, NO_STORE);
    }

    /// <summary>
    /// The limit stays a string so that text which is not a number reaches the ledger service
    /// instead of failing while parameters are bound; a missing one arrives there as an empty
    /// string.
    /// </summary>
    private async Task<IResult> LedgerAsync(HttpContext context, string? playerId, string? limit, CancellationToken cancellationToken)
    {
        var player = services.Players.AuthenticateOperator(Bearer.Token(context), playerId);
        var ledger = await services.Ledger.ReadAsync(player, limit ?? "", cancellationToken).ConfigureAwait(false);
        return Reply.Json(new LedgerResponse
        {
            PlayerId = ledger.PlayerId,
            Refused = ledger.Refused,
            Entries = [.. ledger.Entries.Select(r => new LedgerEntry
            {
                At = Clock.Iso(r.At), Source = r.Source, Reason = r.Reason, OpId = r.OpId, ItemId = r.ItemId, Delta = r.Delta, Outcome = r.Outcome,
            })],
        }, LiveOpsJson.Default.LedgerResponse, NO_STORE);
    }

    private IResult GetConfig(HttpContext context, string? branch, string? environment)
    {
        var (publishedBranch, publishedEnvironment, snapshot) = services.Content.Published(branch ?? "", environment ?? "");
        // An entity tag must stand in double quotes, so version 42 is sent as "42" with the
        // quotes. The tag changes only with the deploy version, so published content that changes
        // needs a new version for clients to fetch it.
        var etag = "\"" + snapshot.DeployVersion + "\"";
        // no-cache lets a client keep its copy but makes it ask again before using it. Together
        // with the tag, an unchanged configuration costs a short 304 instead of all the files.
        const string cacheControl = "no-cache";
        // Compares the whole header text, quotes included. A missing header reads as an empty
        // string, which cannot equal a quoted tag, so a first request gets the full reply.
        if (context.Request.Headers.IfNoneMatch.ToString() == etag)
        {
            return Reply.NotModified(etag, cacheControl);
        }
        return Reply.Json(new ConfigResponse
        {
            Branch = publishedBranch,
            Environment = publishedEnvironment,
            DeployVersion = snapshot.DeployVersion,
            Files = new Dictionary<string, string>(snapshot.Files),
            Images = new Dictionary<string, string>(snapshot.Images),
        }, LiveOpsJson.Default.ConfigResponse, cacheControl, etag);
    }

    private async Task<IResult> GetImageAsync(string? path, CancellationToken cancellationToken)
    {
        var picture = await services.Content.PictureAsync(path ?? "", cancellationToken).ConfigureAwait(false);
        return Reply.Bytes(picture.Bytes, picture.ContentType, picture.ETag);
    }

    /// <summary>
    /// Reads the injected clock, the one the rest of the service uses, so a replaced clock moves
    /// this answer along with expiries.
    /// </summary>
    private IResult GetTime() => Reply.Json(new TimeResponse { UtcNow = Clock.Iso(time.GetUtcNow()) }, LiveOpsJson.Default.TimeResponse);

    private async Task<IResult> GetProfileAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        return ProfileReply(await services.Grants.GetProfileAsync(player, cancellationToken).ConfigureAwait(false));
    }

    /// <summary>
    /// The reply carries the rejected ops and their errors beside the profile, so a client must
    /// look at those lists and not take a successful reply as proof that all its ops were applied.
    /// </summary>
    private async Task<IResult> ApplyOpsAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.ProfileOpsRequest, maxBodyBytes).ConfigureAwait(false);
        return ProfileReply(await services.Grants.ApplyOpsAsync(player, request.Ops, CancellationToken.None).ConfigureAwait(false));
    }

    private async Task<IResult> RestartAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        return ProfileReply(await services.Grants.RestartAsync(player, CancellationToken.None).ConfigureAwait(false));
    }

    /// <summary>
    /// A refused purchase is a normal reply with Success false, an Error and the profile, so the
    /// client can correct its view of the inventory either way.
    /// </summary>
    private async Task<IResult> SoftPurchaseAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.PurchaseRequest, maxBodyBytes).ConfigureAwait(false);
        var purchase = await services.Purchases.SoftPurchaseAsync(player, request.OpId, request.StoreItemId, CancellationToken.None).ConfigureAwait(false);
        return Reply.Json(new PurchaseResponse { Success = purchase.Success, Error = purchase.Error, Profile = Profile(purchase.Profile) },
            LiveOpsJson.Default.PurchaseResponse);
    }

    /// <summary>
    /// Takes the same request as a soft purchase but answers with an order. Its OrderId is what the
    /// client puts in the address to confirm, complete or cancel.
    /// </summary>
    private async Task<IResult> CreateOrderAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.PurchaseRequest, maxBodyBytes).ConfigureAwait(false);
        return PaymentReply(await services.Purchases.CreateOrderAsync(player, request.OpId, request.StoreItemId, CancellationToken.None).ConfigureAwait(false));
    }

    private async Task<IResult> ConfirmAsync(HttpContext context, string? orderId, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.ReceiptRequest, maxBodyBytes).ConfigureAwait(false);
        return PaymentReply(await services.Purchases.ConfirmAsync(player, orderId, request.Receipt, CancellationToken.None).ConfigureAwait(false));
    }

    /// <summary>
    /// A Content-Length of 0 gives an empty receipt request without parsing, since empty text is
    /// not valid JSON. A length of 120 is read, and so is a missing length, because a chunked body
    /// does not announce its size.
    /// </summary>
    private async Task<IResult> CompleteAsync(HttpContext context, string? orderId, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        // The receipt may come with the completion or have come with a confirmation before it (an empty body).
        var request = context.Request.ContentLength is null or > 0
            ? await JsonBody.ReadAsync(context, LiveOpsJson.Default.ReceiptRequest, maxBodyBytes).ConfigureAwait(false)
            : new ReceiptRequest();
        var completed = await services.Purchases.CompleteAsync(player, orderId, request.Receipt, CancellationToken.None).ConfigureAwait(false);
        return Reply.Json(new CompleteResponse { Payment = Payment(completed.Order), Granted = completed.Granted, Profile = Profile(completed.Profile) },
            LiveOpsJson.Default.CompleteResponse);
    }

    private async Task<IResult> CancelAsync(HttpContext context, string? orderId, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        // The player goes along with the order id, since an id in the address does not show whose
        // order it is.
        return PaymentReply(await services.Purchases.CancelAsync(player, orderId, CancellationToken.None).ConfigureAwait(false));
    }

    private async Task<IResult> ReconcileAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.ReconcileRequest, maxBodyBytes).ConfigureAwait(false);
        // A body without receipts becomes an empty list, so the service does not receive null.
        var restored = await services.Purchases.ReconcileAsync(player, request.Receipts ?? [], CancellationToken.None).ConfigureAwait(false);
        return Reply.Json(new ReconcileResponse { Restored = [.. restored] }, LiveOpsJson.Default.ReconcileResponse);
    }

    private async Task<IResult> ListPaymentsAsync(HttpContext context, string? status, CancellationToken cancellationToken)
    {
        var player = await PlayerAsync(context, cancellationToken).ConfigureAwait(false);
        // A missing or empty status means no filter. Matching is exact, so a different letter case
        // is answered with a 400. A new status needs an arm here and one in Payment, which maps
        // the other way.
        PaymentStatus? filter = (status ?? "") switch
        {
            "" => null,
            PaymentRecord.CREATED => PaymentStatus.Created,
            PaymentRecord.PENDING => PaymentStatus.Pending,
            PaymentRecord.COMPLETED => PaymentStatus.Completed,
            PaymentRecord.FAILED => PaymentStatus.Failed,
            PaymentRecord.REFUNDED => PaymentStatus.Refunded,
            _ => throw ApiException.BadRequest("status must be created, pending, completed, failed or refunded"),
        };
        var orders = await services.Purchases.ListAsync(player, filter, cancellationToken).ConfigureAwait(false);
        return Reply.Json(new PaymentList { Payments = [.. orders.Select(Payment)] }, LiveOpsJson.Default.PaymentList);
    }

    /// <summary>The player of the request's session token; a 401 without one.</summary>
    private Task<string> PlayerAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var token = Bearer.Token(context);
        // Both cases give the same 401, and an overlong header is refused before any lookup in the
        // store.
        if (token is null || context.Request.Headers.Authorization.ToString().Length > MAX_AUTHORIZATION_LENGTH)
        {
            throw new ApiException(StatusCodes.Status401Unauthorized, "Missing bearer token");
        }
        return services.Players.AuthenticateAsync(token, cancellationToken);
    }

    /// <summary>
    /// ServerTime goes out beside ExpiresAt so a client can work out the time left without trusting
    /// its own clock: 10:00 now and 10:00 tomorrow leave 24 hours, whatever the device shows.
    /// </summary>
    private static IResult SessionReply(Session session) => Reply.Json(new SessionResponse
    {
        PlayerId = session.PlayerId,
        DeviceSecret = session.DeviceSecret,
        Token = session.Token,
        ExpiresAt = Clock.Iso(session.ExpiresAt),
        ServerTime = Clock.Iso(session.ServerTime),
    }, LiveOpsJson.Default.SessionResponse, NO_STORE);

    private static IResult ProfileReply(PlayerProfile profile) => Reply.Json(Profile(profile), LiveOpsJson.Default.ProfileResponse);

    private static IResult PaymentReply(PaymentRow order) => Reply.Json(Payment(order), LiveOpsJson.Default.PaymentRecord);

    /// <summary>
    /// Joins two kinds of data in one flat record: what is stored for the player, and the Rejected
    /// and Refusals lists that belong to the call just made. An inventory pair of "gem" and 5
    /// becomes one InventoryAmount.
    /// </summary>
    private static ProfileResponse Profile(PlayerProfile profile) => new()
    {
        PlayerId = profile.PlayerId,
        Level = profile.Stored.Level,
        Inventory = [.. profile.Stored.Inventory.Select(pair => new InventoryAmount(pair.Key, pair.Value))],
        Purchased = [.. profile.Stored.Purchased],
        Rejected = [.. profile.Rejected],
        Refusals = [.. profile.Refusals.Select(r => new OpRefusal { OpId = r.OpId, Error = r.Error })],
    };

    /// <summary>
    /// The last arm covers Failed and any value not named above it, so a status added to the enum
    /// reaches clients as failed until it has its own arm.
    /// </summary>
    private static PaymentRecord Payment(PaymentRow row) => new()
    {
        OrderId = row.OrderId,
        StoreItemId = row.StoreItemId,
        ProductId = row.ProductId,
        Amount = row.Amount,
        Status = row.Status switch
        {
            PaymentStatus.Created => PaymentRecord.CREATED,
            PaymentStatus.Pending => PaymentRecord.PENDING,
            PaymentStatus.Completed => PaymentRecord.COMPLETED,
            PaymentStatus.Refunded => PaymentRecord.REFUNDED,
            _ => PaymentRecord.FAILED,
        },
        CreatedAt = Clock.Iso(row.CreatedAt),
    };
}
