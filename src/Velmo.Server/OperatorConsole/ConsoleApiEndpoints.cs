/*
 * Maps HTTP requests onto the console's services and their results onto JSON records. Map ties
 * each route to a policy and, for changes made by a signed-in operator, to the CSRF filter; a
 * handler then reads the body if there is one, calls one service and converts the result. Reads
 * pass on the request's cancellation token, while sign-in and the changes run with
 * CancellationToken.None, so a client that disconnects midway doesn't cut a change short. The
 * handlers catch nothing, so a service's exception leaves to the pipeline around them. The record
 * builders are shared between routes, so one edit can change several answers.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Velmo.Server.Api;
using Velmo.Server.LiveOps.Services;
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.OperatorConsole.Services;
using Velmo.Server.OperatorConsole.Storage;

namespace Velmo.Server.OperatorConsole;

/// <summary>
/// The console's JSON routes under /console/api/, for scripts and the pages alike: HTTP only over the console's
/// services. Every route requires a signed-in operator (the session cookie, or the operator key as a bearer token);
/// a change also requires its role and, with the cookie, the CSRF token in the X-CSRF-TOKEN header.
/// </summary>
internal sealed class ConsoleApiEndpoints(ConsoleServices services, long maxBodyBytes)
{
    /// <summary>
    /// The cache directive passed along with the JSON answers here, which hold tokens, player data
    /// or figures that soon go stale.
    /// </summary>
    private const string NO_STORE = "no-store";

    /// <summary>
    /// Reading needs READ_POLICY and changing a player CHANGE_POLICY; erasing, resetting, the audit
    /// log and the operators need ADMIN_POLICY. A new route that changes something must add
    /// RequireCsrf itself, because the filter is attached route by route and not to the group.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("/console/api").WithTags("console");
        // The cast matters: a method that takes only an HttpContext and returns a task also fits
        // the RequestDelegate overload, which would ignore the returned IResult and send an empty
        // answer. Handlers with further parameters don't need it. Anonymous access is allowed
        // because there is no session yet.
        api.MapPost("/session", (Func<HttpContext, Task<IResult>>)SignInAsync).AllowAnonymous()
            .WithSummary("Signs in with a name and password; sets the session cookie and answers the CSRF token.")
            .Produces<SessionResponse>().Accepts<SignInRequest>("application/json");
        api.MapGet("/session", Session).RequireAuthorization(ConsoleRoles.READ_POLICY)
            .WithSummary("The signed-in operator and a fresh CSRF token.").Produces<SessionResponse>();
        // Signing out needs only the read policy, so a viewer can do it, but it does change the
        // session and therefore has the CSRF filter.
        api.MapDelete("/session", (Func<HttpContext, Task<IResult>>)SignOutAsync).RequireAuthorization(ConsoleRoles.READ_POLICY).AddEndpointFilter(RequireCsrf)
            .WithSummary("Signs out.");
        api.MapGet("/dashboard", DashboardAsync).RequireAuthorization(ConsoleRoles.READ_POLICY)
            .WithSummary("Every instance on this database over the last hour (requests per second, p50/p99 latency, error rate, per minute), "
                + "the database's health, players active in the last 5 minutes and 24 hours, purchases today.").Produces<DashboardResponse>();
        api.MapGet("/players", SearchAsync).RequireAuthorization(ConsoleRoles.READ_POLICY)
            .WithSummary("Players by id (or its start), device secret or creation date (yyyy-MM-dd), newest first, 50 a page.").Produces<PlayersResponse>();
        api.MapGet("/players/{playerId}", PlayerAsync).RequireAuthorization(ConsoleRoles.READ_POLICY)
            .WithSummary("A player's profile, inventory, orders, game save and girls.").Produces<PlayerResponse>();
        api.MapGet("/players/{playerId}/ledger", LedgerAsync).RequireAuthorization(ConsoleRoles.READ_POLICY)
            .WithSummary("A player's ledger, newest first, filtered by reason or source and by date (yyyy-MM-dd).").Produces<ConsoleLedgerResponse>();
        api.MapPost("/players/{playerId}/items", ChangeItemAsync).RequireAuthorization(ConsoleRoles.CHANGE_POLICY).AddEndpointFilter(RequireCsrf)
            .WithSummary("Grants (positive amount) or takes (negative amount) an item, with a required reason; ledgered and audited.")
            .Accepts<ItemChangeRequest>("application/json").Produces<InventoryResponse>();
        api.MapPost("/players/{playerId}/orders/{orderId}/refund", RefundAsync).RequireAuthorization(ConsoleRoles.CHANGE_POLICY).AddEndpointFilter(RequireCsrf)
            .WithSummary("Refunds a paid order: marks it refunded and takes back what it granted (ledgered as the operator's), with a required reason; audited. " +
                "409 when it was refunded already or never paid.")
            .Accepts<ReasonRequest>("application/json").Produces<RefundResponse>();
        api.MapPost("/players/{playerId}/ban", BanAsync).RequireAuthorization(ConsoleRoles.CHANGE_POLICY).AddEndpointFilter(RequireCsrf)
            .WithSummary("Bans a player, with a required reason: their sessions end, and sign-in and the backend answer 403 \"AccountSuspended\"; audited.")
            .Accepts<ReasonRequest>("application/json");
        api.MapPost("/players/{playerId}/unban", UnbanAsync).RequireAuthorization(ConsoleRoles.CHANGE_POLICY).AddEndpointFilter(RequireCsrf)
            .WithSummary("Lifts a player's ban, with a required reason; audited.").Accepts<ReasonRequest>("application/json");
        // The reason travels in the body of a DELETE request, so a client must send a JSON body
        // with this method too.
        api.MapDelete("/players/{playerId}", EraseAsync).RequireAuthorization(ConsoleRoles.ADMIN_POLICY).AddEndpointFilter(RequireCsrf)
            .WithSummary("Erases a player and everything both services store of them (a legal erasure), with a required reason; audited without the " +
                "player's data. Admins only.").Accepts<ReasonRequest>("application/json");
        api.MapPost("/players/{playerId}/reset", ResetAsync).RequireAuthorization(ConsoleRoles.ADMIN_POLICY).AddEndpointFilter(RequireCsrf)
            .WithSummary("Restarts a player's progress in both services, with a required reason; audited. Admins only.").Accepts<ReasonRequest>("application/json");
        // Although it only hands out data, the export is a POST under the change policy: it needs
        // a reason in the body and leaves an audit entry.
        api.MapPost("/players/{playerId}/export", ExportAsync).RequireAuthorization(ConsoleRoles.CHANGE_POLICY).AddEndpointFilter(RequireCsrf)
            .WithSummary("Everything stored about a player as one JSON file (a data-access request), with a required reason; audited.")
            .Accepts<ReasonRequest>("application/json").Produces<PlayerExportFile>();
        api.MapGet("/audit", AuditAsync).RequireAuthorization(ConsoleRoles.ADMIN_POLICY)
            .WithSummary("The audit log, newest first, 100 a page (before: the oldest id of the page before).").Produces<AuditResponse>();
        api.MapGet("/operators", OperatorsAsync).RequireAuthorization(ConsoleRoles.ADMIN_POLICY)
            .WithSummary("The console's operators.").Produces<OperatorsResponse>();
        api.MapPost("/operators", (Func<HttpContext, Task<IResult>>)AddOperatorAsync).RequireAuthorization(ConsoleRoles.ADMIN_POLICY).AddEndpointFilter(RequireCsrf)
            .WithSummary("Adds an operator with a role (viewer, support, admin).").Accepts<AddOperatorRequest>("application/json");
    }

    /// <summary>With the session cookie a change needs the CSRF token; a bearer key is never sent by a browser on its own.</summary>
    private static async ValueTask<object?> RequireCsrf(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        // The authentication type tells how the operator was recognised. A cookie is attached by
        // the browser even to a request another site caused, so only that case needs the token;
        // other schemes go straight to the handler.
        if (context.User.Identity?.AuthenticationType == ConsoleAuth.COOKIE_SCHEME)
        {
            var antiforgery = context.RequestServices.GetRequiredService<IAntiforgery>();
            // Returning here without calling next means the handler never runs and nothing is
            // changed.
            if (!await antiforgery.IsRequestValidAsync(context).ConfigureAwait(false))
            {
                return Reply.Error(StatusCodes.Status400BadRequest, "Missing or invalid CSRF token");
            }
        }
        return await next(invocation).ConfigureAwait(false);
    }

    private async Task<IResult> SignInAsync(HttpContext context)
    {
        var request = await JsonBody.ReadAsync(context, ConsoleJson.Default.SignInRequest, maxBodyBytes).ConfigureAwait(false);
        // This comes before any cookie is written, so a sign-in that the service refuses with an
        // exception leaves no session behind.
        var signedIn = await services.Operators.SignInAsync(request.Name, request.Password, CancellationToken.None).ConfigureAwait(false);
        var principal = ConsoleAuth.Principal(signedIn);
        await context.SignInAsync(ConsoleAuth.COOKIE_SCHEME, principal).ConfigureAwait(false);
        // The new session's token: the one the antiforgery service issues for the signed-in user.
        context.User = principal;
        // Antiforgery tokens are tied to the user they are issued for. One made while context.User
        // was still anonymous would not fit the new session, and the first change sent with it
        // would be answered with 400.
        var tokens = context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context);
        return Reply.Json(new SessionResponse(signedIn.Name, signedIn.Role, tokens.RequestToken), ConsoleJson.Default.SessionResponse, NO_STORE);
    }

    private static IResult Session(HttpContext context)
    {
        var by = ConsoleAuth.Operator(context.User);
        // An operator using the bearer key gets a null token, since RequireCsrf asks for none in
        // that case. For a cookie session the call also stores the matching antiforgery cookie, so
        // a page can use this route to renew its token.
        var token = context.User.Identity?.AuthenticationType == ConsoleAuth.COOKIE_SCHEME
            ? context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context).RequestToken
            : null;
        return Reply.Json(new SessionResponse(by.Name, by.Role, token), ConsoleJson.Default.SessionResponse, NO_STORE);
    }

    private static async Task<IResult> SignOutAsync(HttpContext context)
    {
        // This ends only the cookie session; an operator key sent as a bearer token isn't
        // affected.
        await context.SignOutAsync(ConsoleAuth.COOKIE_SCHEME).ConfigureAwait(false);
        return Reply.Empty;
    }

    private async Task<IResult> DashboardAsync(CancellationToken cancellationToken)
    {
        var view = await services.Dashboard.ReadAsync(cancellationToken).ConfigureAwait(false);
        return Reply.Json(DashboardRecord(view), ConsoleJson.Default.DashboardResponse, NO_STORE);
    }

    /// <summary>
    /// Builds the answer that dashboard.js draws, so a change of shape has to be made in both.
    /// Rates keep four decimals because the script multiplies them by 100 and shows two: 0.01234 is
    /// sent as 0.0123 and shown as 1.23 %. Each minute goes from Unix milliseconds to ISO text,
    /// which the script parses back and matches to its x values, so it must stay on the whole
    /// minute.
    /// </summary>
    public static DashboardResponse DashboardRecord(DashboardView view) => new(Clock.Iso(view.At), view.ThisInstance,
        new DatabaseHealthEntry(view.Database.Ok, Round(view.Database.RoundTripMs), view.Database.Error), view.ActivePlayers5Minutes, view.ActivePlayers24Hours,
        view.PurchasesToday.Orders, view.PurchasesToday.StorePurchases,
        [.. view.Instances.Select(i => new InstanceEntry(i.Id, i.Running, i.Stopped, Clock.Iso(i.LastWrite), Round(i.DatabaseMs), i.Requests, i.Errors, Round(i.RequestsPerSecond),
            Round(i.P50Ms), Round(i.P99Ms), Round(i.ErrorRate, 4),
            [.. i.Minutes.Select(m => new MinuteEntry(Clock.Iso(DateTimeOffset.FromUnixTimeMilliseconds(m.Minute)), Round(m.RequestsPerSecond), Round(m.P50Ms),
                Round(m.P99Ms), Round(m.ErrorRate, 4)))]))]);

    /// <summary>
    /// Math.Round takes an exact half to the even neighbour, so 0.125 becomes 0.12 and not 0.13.
    /// </summary>
    private static double Round(double value, int digits = 2) => Math.Round(value, digits);

    /// <summary>
    /// Null stays null and doesn't become 0, so the dashboard can show a dash or a gap where there
    /// was nothing to measure.
    /// </summary>
    private static double? Round(double? value, int digits = 2) => value is { } v ? Math.Round(v, digits) : null;

    private async Task<IResult> SearchAsync(string? playerId, string? device, string? createdFrom, string? createdTo, int? page, CancellationToken cancellationToken)
    {
        // Pages count from 1, and a request without a page gets the first. The filters go to the
        // service as raw text, so parsing them, dates included, is its task.
        var found = await services.Players.SearchAsync(playerId, device, createdFrom, createdTo, page ?? 1, cancellationToken).ConfigureAwait(false);
        return Reply.Json(new PlayersResponse([.. found.Players.Select(p => new PlayerSummary(p.PlayerId, Clock.Iso(p.CreatedAt), p.Level))], found.Page, found.HasMore),
            ConsoleJson.Default.PlayersResponse, NO_STORE);
    }

    private async Task<IResult> PlayerAsync(string? playerId, CancellationToken cancellationToken)
    {
        var view = await services.Players.GetAsync(playerId, cancellationToken).ConfigureAwait(false);
        return Reply.Json(PlayerRecord(view), ConsoleJson.Default.PlayerResponse, NO_STORE);
    }

    /// <summary>
    /// Used for both the player route and the export, so a field added here shows up in both. The
    /// order status is sent as its text, which makes that text part of what scripts depend on.
    /// </summary>
    private static PlayerResponse PlayerRecord(PlayerView view) => new(view.PlayerId, Clock.Iso(view.CreatedAt), view.Banned, view.Profile.Level, Amounts(view.Profile),
        view.Profile.Purchased,
        [.. view.Orders.Select(o => new OrderEntry(o.OrderId, o.StoreItemId, o.ProductId, o.Amount, o.Status.ToString(), Clock.Iso(o.CreatedAt)))],
        [.. view.Saved.Select(r => new AmountEntry(r.ItemId, r.Value))],
        [.. view.Girls.Select(g => new GirlEntry(g.Type, g.Level, g.CardsCount, g.DialogueNumber, g.DialogueStep))],
        [.. view.Progress.Select(p => new ProgressEntry(p.Reference, p.Reason, p.Entries, Clock.Iso(p.LastAt)))]);

    /// <summary>
    /// Shared by the audit route and the player export.
    /// </summary>
    private static AuditEntry AuditRecord(AuditRow r) => new(r.Id, Clock.Iso(r.At), r.Operator, r.Action, r.Target, r.Reason, r.Detail);

    private async Task<IResult> LedgerAsync(string? playerId, string? reason, string? from, string? to, CancellationToken cancellationToken)
    {
        // The one reason parameter filters by reason or by source. The route matches only when the
        // path has a player id, which is why the answer below can treat playerId as not null.
        var rows = await services.Players.LedgerAsync(playerId, reason, from, to, cancellationToken).ConfigureAwait(false);
        return Reply.Json(new ConsoleLedgerResponse(playerId!, [.. rows.Select(Entry)]), ConsoleJson.Default.ConsoleLedgerResponse, NO_STORE);
    }

    private async Task<IResult> ChangeItemAsync(HttpContext context, string? playerId)
    {
        var request = await JsonBody.ReadAsync(context, ConsoleJson.Default.ItemChangeRequest, maxBodyBytes).ConfigureAwait(false);
        // The sign of the amount decides the direction: 5 grants five of the item and -5 takes
        // five. The request's op id is passed on unchanged, and the acting operator comes from the
        // signed-in user, never from the body.
        var profile = await services.Players.ChangeItemAsync(ConsoleAuth.Operator(context.User), playerId, request.ItemId, request.Amount, request.Reason, request.OpId,
            CancellationToken.None).ConfigureAwait(false);
        // Answers with the level and whole inventory from the profile the service returned, so the
        // caller needs no second request to see the result.
        return Reply.Json(new InventoryResponse(playerId!, profile.Level, Amounts(profile)), ConsoleJson.Default.InventoryResponse, NO_STORE);
    }

    private async Task<IResult> RefundAsync(HttpContext context, string? playerId, string? orderId)
    {
        var request = await JsonBody.ReadAsync(context, ConsoleJson.Default.ReasonRequest, maxBodyBytes).ConfigureAwait(false);
        var taken = await services.Players.RefundAsync(ConsoleAuth.Operator(context.User), playerId, orderId, request.Reason, CancellationToken.None).ConfigureAwait(false);
        // Lists what the refund took back, one entry per item, with the delta exactly as the
        // service reports it.
        return Reply.Json(new RefundResponse(orderId!, [.. taken.Select(t => new AmountEntry(t.ItemId, t.Delta))]), ConsoleJson.Default.RefundResponse, NO_STORE);
    }

    private Task<IResult> BanAsync(HttpContext context, string? playerId) => SetBannedAsync(context, playerId, true);

    private Task<IResult> UnbanAsync(HttpContext context, string? playerId) => SetBannedAsync(context, playerId, false);

    /// <summary>
    /// Both routes share this path, so banning and unbanning ask for the same reason body and
    /// differ only in the flag.
    /// </summary>
    private async Task<IResult> SetBannedAsync(HttpContext context, string? playerId, bool banned)
    {
        var request = await JsonBody.ReadAsync(context, ConsoleJson.Default.ReasonRequest, maxBodyBytes).ConfigureAwait(false);
        await services.Players.SetBannedAsync(ConsoleAuth.Operator(context.User), playerId, banned, request.Reason, CancellationToken.None).ConfigureAwait(false);
        return Reply.Empty;
    }

    private async Task<IResult> EraseAsync(HttpContext context, string? playerId)
    {
        var request = await JsonBody.ReadAsync(context, ConsoleJson.Default.ReasonRequest, maxBodyBytes).ConfigureAwait(false);
        // The reason and the operator go along with the call because the erasure is audited; the
        // answer is empty.
        await services.Players.EraseAsync(ConsoleAuth.Operator(context.User), playerId, request.Reason, CancellationToken.None).ConfigureAwait(false);
        return Reply.Empty;
    }

    private async Task<IResult> ResetAsync(HttpContext context, string? playerId)
    {
        var request = await JsonBody.ReadAsync(context, ConsoleJson.Default.ReasonRequest, maxBodyBytes).ConfigureAwait(false);
        // Works like EraseAsync up to the service call, but restarts the player's progress instead
        // of removing the player.
        await services.Players.ResetAsync(ConsoleAuth.Operator(context.User), playerId, request.Reason, CancellationToken.None).ConfigureAwait(false);
        return Reply.Empty;
    }

    private async Task<IResult> ExportAsync(HttpContext context, string? playerId)
    {
        var request = await JsonBody.ReadAsync(context, ConsoleJson.Default.ReasonRequest, maxBodyBytes).ConfigureAwait(false);
        // The service gathers the data and ExportFile shapes the answer, so this route and other
        // callers of ExportFile send the same download.
        var export = await services.Players.ExportAsync(ConsoleAuth.Operator(context.User), playerId, request.Reason, CancellationToken.None).ConfigureAwait(false);
        return ExportFile(context, export);
    }

    /// <summary>An export as a file to save: named after the player, never cached.</summary>
    public static IResult ExportFile(HttpContext context, PlayerExport export)
    {
        // The attachment header makes a browser save the answer instead of showing it. The id
        // comes from the loaded view and not from the request path, so player "abc" gives
        // player-abc.json.
        context.Response.Headers.ContentDisposition = $"attachment; filename=\"player-{export.View.PlayerId}.json\"";
        return Reply.Json(ExportRecord(export), ConsoleJson.Default.PlayerExportFile, NO_STORE);
    }

    /// <summary>An export's file, as the page's download sends it.</summary>
    public static byte[] ExportBytes(PlayerExport export) =>
        System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(ExportRecord(export), ConsoleJson.Default.PlayerExportFile);

    /// <summary>
    /// Both ExportFile and ExportBytes build on this record, which keeps the two ways of
    /// downloading alike. It reuses the builders of the player, ledger and audit routes, so a field
    /// added to one of those also reaches the exported file.
    /// </summary>
    private static PlayerExportFile ExportRecord(PlayerExport export) => new(
        Clock.Iso(export.ExportedAt), PlayerRecord(export.View), export.PlatformAccounts, export.GirlImages, [.. export.Ledger.Select(Entry)], [.. export.Audit.Select(AuditRecord)]);

    private async Task<IResult> AuditAsync(string? target, long? before, CancellationToken cancellationToken)
    {
        // Paging goes by id and not by page number, so entries written in the meantime don't shift
        // the pages. If a page ends with id 401, the next request sends before=401; without it,
        // reading starts at the newest entry.
        var rows = await services.Audit.ReadAsync(target, before, cancellationToken).ConfigureAwait(false);
        return Reply.Json(new AuditResponse([.. rows.Select(AuditRecord)]),
            ConsoleJson.Default.AuditResponse, NO_STORE);
    }

    private async Task<IResult> OperatorsAsync(CancellationToken cancellationToken)
    {
        // Taken once, so every operator in the list is compared with the same moment.
        var now = services.Time.GetUtcNow();
        var list = await services.Operators.ListAsync(cancellationToken).ConfigureAwait(false);
        // The answer says only whether a lock is in force now, not until when; a lock whose time
        // has passed shows as not locked.
        return Reply.Json(new OperatorsResponse([.. list.Select(o => new OperatorEntry(o.Name, o.Role, Clock.Iso(o.CreatedAt), o.LockedUntil > now))]),
            ConsoleJson.Default.OperatorsResponse, NO_STORE);
    }

    private async Task<IResult> AddOperatorAsync(HttpContext context)
    {
        var request = await JsonBody.ReadAsync(context, ConsoleJson.Default.AddOperatorRequest, maxBodyBytes).ConfigureAwait(false);
        // Missing fields become empty strings, so the service gets no nulls and the decision on a
        // blank name, role or password stays with it.
        await services.Operators.AddAsync(request.Name ?? "", request.Role ?? "", request.Password ?? "", ConsoleAuth.Operator(context.User),
            CancellationToken.None).ConfigureAwait(false);
        return Reply.Empty;
    }

    /// <summary>
    /// Keeps the order of the profile's inventory, which is ordinal by item id, so equal
    /// inventories give equal answers.
    /// </summary>
    public static IReadOnlyList<AmountEntry> Amounts(StoredProfile profile) => [.. profile.Inventory.Select(i => new AmountEntry(i.Key, i.Value))];

    /// <summary>
    /// Shared by the ledger route and the export. It leaves out the player id, which the ledger
    /// answer carries once for all its entries.
    /// </summary>
    public static ConsoleLedgerEntry Entry(LedgerRow r) => new(Clock.Iso(r.At), r.Source, r.Reason, r.OpId, r.ItemId, r.Delta, r.Outcome);
}
