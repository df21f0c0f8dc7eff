using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmo.Base;
using Velmo.Contracts.LiveOps;
using Velmo.Server.Api;
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.Storage;

namespace Velmo.Server.LiveOps;

/// <summary>
/// The live-operations routes under /liveops/: sessions and the platform login, the published configuration and
/// its pictures, the server clock, the player's profile and inventory, the store and real-money orders.
/// </summary>
internal sealed class LiveOpsEndpoints(LiveOpsServerOptions options, ILiveOpsStore store, LiveOpsContent content, ILoginTickets tickets, TimeProvider time,
    long maxBodyBytes, ILogger logger)
{
    private const int SECRET_BYTES = 32;
    private const int PLAYER_ID_BYTES = 16;
    private const int MAX_ID_LENGTH = 128;
    private const int MAX_OPS = 256;
    private const int MAX_LEDGER_ENTRIES = 1000;
    private const int MAX_REASON_LENGTH = 32;
    private const string BEARER_PREFIX = "Bearer ";

    public void Map(IEndpointRouteBuilder routes)
    {
        var liveOps = routes.MapGroup("/liveops");
        liveOps.MapPost("/session", OpenSessionAsync);
        liveOps.MapGet("/config", GetConfigAsync);
        liveOps.MapGet("/images/{**path}", GetImageAsync);
        liveOps.MapGet("/time", GetTimeAsync);
        liveOps.MapPost("/platform-login", Authenticated(PlatformLoginAsync));
        liveOps.MapPost("/backend-ticket", Authenticated(BackendTicketAsync));
        liveOps.MapGet("/profile", Authenticated(GetProfileAsync));
        liveOps.MapPost("/profile/ops", Authenticated(ApplyOpsAsync));
        liveOps.MapPost("/profile/restart", Authenticated(RestartAsync));
        liveOps.MapPost("/store/purchase", Authenticated(SoftPurchaseAsync));
        liveOps.MapGet("/payments", Authenticated(ListPaymentsAsync));
        liveOps.MapPost("/payments", Authenticated(CreateOrderAsync));
        liveOps.MapPost("/payments/{orderId}/confirm", Authenticated(ConfirmAsync));
        liveOps.MapPost("/payments/{orderId}/complete", Authenticated(CompleteAsync));
        liveOps.MapPost("/payments/{orderId}/cancel", Authenticated(CancelAsync));
        liveOps.MapPost("/payments/reconcile", Authenticated(ReconcileAsync));
        liveOps.MapGet("/operator/players/{playerId}/ledger", LedgerAsync);
        liveOps.MapPost("/operator/players/{playerId}/grant", OperatorGrantAsync);
    }

    private async Task OpenSessionAsync(HttpContext context)
    {
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.SessionRequest, maxBodyBytes).ConfigureAwait(false);
        if (options.GameId.Length == 0 || options.PublicKey.Length == 0)
        {
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, "LiveOpsNotConfigured");
        }
        if (!SameText(request.GameId, options.GameId) || !SameText(request.PublicKey, options.PublicKey))
        {
            throw new ApiException(StatusCodes.Status401Unauthorized, "UnknownGame");
        }
        if (request.Environment != (int)options.Environment)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "WrongEnvironment");
        }
        if (request.Branch != options.Branch)
        {
            throw new ApiException(StatusCodes.Status404NotFound, "UnknownBranch");
        }
        var now = time.GetUtcNow();
        string playerId;
        string? newSecret = null;
        if (request.DeviceSecret is { } secret)
        {
            RequestValidator.CheckText(secret, "DeviceSecret", MAX_ID_LENGTH);
            var owner = await store.FindDeviceKeyAsync(Hash(secret), context.RequestAborted).ConfigureAwait(false);
            if (owner is null || (request.PlayerId is not null && request.PlayerId != owner))
            {
                throw new ApiException(StatusCodes.Status401Unauthorized, "InvalidDeviceSecret");
            }
            playerId = owner;
        }
        else if (request.PlayerId is { } fixedId)
        {
            RequestValidator.CheckText(fixedId, "PlayerId", MAX_ID_LENGTH);
            var known = await store.FindPlayerAsync(fixedId, context.RequestAborted).ConfigureAwait(false) is not null;
            if (options.Environment != LiveOpsEnvironment.Development)
            {
                // Outside development an id alone proves nothing: it needs its device secret or the platform login.
                throw known
                    ? new ApiException(StatusCodes.Status401Unauthorized, "DeviceSecretRequired")
                    : new ApiException(StatusCodes.Status404NotFound, nameof(ExceptionType.UserNotExists));
            }
            if (!known && await store.CreatePlayerAsync(fixedId, now, CancellationToken.None).ConfigureAwait(false))
            {
                newSecret = await AddDeviceKeyAsync(fixedId, now).ConfigureAwait(false);
            }
            playerId = fixedId;
        }
        else
        {
            playerId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(PLAYER_ID_BYTES));
            await store.CreatePlayerAsync(playerId, now, CancellationToken.None).ConfigureAwait(false);
            newSecret = await AddDeviceKeyAsync(playerId, now).ConfigureAwait(false);
        }
        await WriteSessionAsync(context, playerId, newSecret, now).ConfigureAwait(false);
    }

    private async Task PlatformLoginAsync(HttpContext context, string player)
    {
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.PlatformLoginRequest, maxBodyBytes).ConfigureAwait(false);
        var key = options.PlatformKey ?? throw new ApiException(StatusCodes.Status503ServiceUnavailable, "PlatformUnavailable");
        var now = time.GetUtcNow();
        var payload = PlatformSignature.Verify(request.AccessToken, PlatformSignature.LOGIN_PURPOSE, key) is { } bytes
            ? Decode(bytes, LiveOpsJson.Default.LoginPayload)
            : null;
        if (payload is null || payload.Account is not { Length: > 0 and <= MAX_ID_LENGTH } || !SameText(payload.ConsumerKey, options.ConsumerKey) || options.ConsumerKey.Length == 0
            || !TryTime(payload.IssuedAt, out var issued) || !TryTime(payload.ExpiresAt, out var expires)
            || expires <= now || issued > now + TimeSpan.FromMinutes(1) || expires - issued > options.AccessTokenLifetime)
        {
            throw new ApiException(StatusCodes.Status401Unauthorized, "InvalidAccessToken");
        }
        var linked = await store.LinkPlatformAccountAsync(payload.Account, player, now, CancellationToken.None).ConfigureAwait(false);
        // The account already belongs to a player (made on another device): this device now plays as that one.
        var newSecret = linked == player ? null : await AddDeviceKeyAsync(linked, now).ConfigureAwait(false);
        await WriteSessionAsync(context, linked, newSecret, now).ConfigureAwait(false);
    }

    /// <summary>A one-time ticket with which the session's player logs in to the game backend.</summary>
    private async Task BackendTicketAsync(HttpContext context, string player)
    {
        var ticket = await tickets.IssueAsync(player, CancellationToken.None).ConfigureAwait(false);
        context.Response.Headers.CacheControl = "no-store";
        await JsonBody.WriteAsync(context, new BackendTicketResponse
        {
            Ticket = ticket,
            ExpiresAt = Iso(time.GetUtcNow() + options.LoginTicketLifetime),
        }, LiveOpsJson.Default.BackendTicketResponse).ConfigureAwait(false);
    }

    /// <summary>The player named by an operator route, once the request proved the operator key.</summary>
    private string OperatorPlayer(HttpContext context)
    {
        if (options.OperatorKey is not { } key)
        {
            throw new ApiException(StatusCodes.Status404NotFound, "Not Found");
        }
        var headers = context.Request.Headers.Authorization;
        var header = headers.Count == 1 ? headers[0] : null;
        if (header is null || !header.StartsWith(BEARER_PREFIX, StringComparison.OrdinalIgnoreCase) || !SameText(header[BEARER_PREFIX.Length..].Trim(), key))
        {
            throw new ApiException(StatusCodes.Status401Unauthorized, "Invalid operator key");
        }
        var playerId = context.Request.RouteValues["playerId"] as string;
        RequestValidator.CheckText(playerId, "playerId", MAX_ID_LENGTH);
        return playerId!;
    }

    /// <summary>An operator grants a player an item (a support compensation); ledgered under the source "operator".</summary>
    private async Task OperatorGrantAsync(HttpContext context)
    {
        var playerId = OperatorPlayer(context);
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.ProfileOp, maxBodyBytes).ConfigureAwait(false);
        RequestValidator.CheckText(request.OpId, "OpId", MAX_ID_LENGTH);
        RequestValidator.CheckText(request.Reason, "Reason", MAX_REASON_LENGTH);
        var catalog = content.Current.Catalog;
        if (request.ItemId is not { } item || !catalog.IsInventoryItem(item) || request.Amount <= 0)
        {
            throw ApiException.BadRequest("ItemId must name an inventory item and Amount must be positive");
        }
        if (await store.FindPlayerAsync(playerId, context.RequestAborted).ConfigureAwait(false) is null)
        {
            throw new ApiException(StatusCodes.Status404NotFound, nameof(ExceptionType.UserNotExists));
        }
        await store.OperatorGrantAsync(playerId, request.OpId!, new ItemChange(item, request.Amount, catalog.MaxStack(item)), request.Reason!,
            catalog.Grants.BoxCredits(item, request.Amount), time.GetUtcNow(), CancellationToken.None).ConfigureAwait(false);
        context.Response.Headers.CacheControl = "no-store";
        await JsonBody.WriteAsync(context, await ProfileAsync(playerId, []).ConfigureAwait(false), LiveOpsJson.Default.ProfileResponse).ConfigureAwait(false);
    }

    /// <summary>An operator reads a player's ledger: every inventory and level change, applied or refused, with the credits events earned.</summary>
    private async Task LedgerAsync(HttpContext context)
    {
        var playerId = OperatorPlayer(context);
        var limitText = context.Request.Query["limit"].ToString();
        var limit = limitText.Length == 0 ? MAX_LEDGER_ENTRIES
            : int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= MAX_LEDGER_ENTRIES ? n
            : throw ApiException.BadRequest($"limit must be 1 to {MAX_LEDGER_ENTRIES}");
        if (await store.FindPlayerAsync(playerId!, context.RequestAborted).ConfigureAwait(false) is null)
        {
            throw new ApiException(StatusCodes.Status404NotFound, nameof(ExceptionType.UserNotExists));
        }
        var rows = await store.ReadLedgerAsync(playerId!, limit, context.RequestAborted).ConfigureAwait(false);
        context.Response.Headers.CacheControl = "no-store";
        await JsonBody.WriteAsync(context, new LedgerResponse
        {
            PlayerId = playerId!,
            Refused = rows.Count(r => r.Source == "client" && r.Outcome != "applied"),
            Entries = [.. rows.Select(r => new LedgerEntry
            {
                At = Iso(r.At), Source = r.Source, Reason = r.Reason, OpId = r.OpId, ItemId = r.ItemId, Delta = r.Delta, Outcome = r.Outcome,
            })],
        }, LiveOpsJson.Default.LedgerResponse).ConfigureAwait(false);
    }

    private async Task GetConfigAsync(HttpContext context)
    {
        var branch = context.Request.Query["branch"].ToString();
        var environment = context.Request.Query["environment"].ToString();
        if (!content.IsPublished || branch != options.Branch)
        {
            throw new ApiException(StatusCodes.Status404NotFound, "UnknownBranch");
        }
        if (environment != ((int)options.Environment).ToString(CultureInfo.InvariantCulture))
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "WrongEnvironment");
        }
        var snapshot = content.Current;
        var etag = "\"" + snapshot.DeployVersion + "\"";
        context.Response.Headers.ETag = etag;
        context.Response.Headers.CacheControl = "no-cache";
        if (context.Request.Headers.IfNoneMatch.ToString() == etag)
        {
            context.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        await JsonBody.WriteAsync(context, new ConfigResponse
        {
            Branch = options.Branch,
            Environment = (int)options.Environment,
            DeployVersion = snapshot.DeployVersion,
            Files = new Dictionary<string, string>(snapshot.Files),
            Images = new Dictionary<string, string>(snapshot.Images),
        }, LiveOpsJson.Default.ConfigResponse).ConfigureAwait(false);
    }

    private async Task GetImageAsync(HttpContext context)
    {
        var reference = context.Request.RouteValues["path"] as string ?? "";
        var file = content.ImageFile(reference) ?? throw new ApiException(StatusCodes.Status404NotFound, "ImageNotFound");
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ApiException(StatusCodes.Status404NotFound, "ImageNotFound");
        }
        context.Response.ContentType = file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        context.Response.Headers.ETag = "\"" + Convert.ToHexStringLower(SHA256.HashData(bytes)) + "\"";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    private Task GetTimeAsync(HttpContext context) =>
        JsonBody.WriteAsync(context, new TimeResponse { UtcNow = Iso(time.GetUtcNow()) }, LiveOpsJson.Default.TimeResponse);

    private async Task GetProfileAsync(HttpContext context, string player) =>
        await WriteProfileAsync(context, player, []).ConfigureAwait(false);

    private async Task ApplyOpsAsync(HttpContext context, string player)
    {
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.ProfileOpsRequest, maxBodyBytes).ConfigureAwait(false);
        if (request.Ops is not { } ops || ops.Count > MAX_OPS)
        {
            throw ApiException.BadRequest($"Ops must be a list of at most {MAX_OPS} entries");
        }
        var catalog = content.Current.Catalog;
        var now = time.GetUtcNow();
        if (!await store.HasRoomForOpsAsync(player, ops.Count, now, context.RequestAborted).ConfigureAwait(false))
        {
            // Every applied op id is remembered for a while so that a retry changes nothing; a player may not make
            // the service remember more than its bound.
            throw new ApiException(StatusCodes.Status429TooManyRequests, "OpIdLimit");
        }
        var changes = new List<ProfileChange>(ops.Count);
        var rejected = new List<string>();
        var zero = new List<OpRefusal>();
        for (var i = 0; i < ops.Count; i++)
        {
            var op = ops[i] ?? throw ApiException.BadRequest($"Ops[{i}] must be an object");
            RequestValidator.CheckText(op.OpId, $"Ops[{i}].OpId", MAX_ID_LENGTH);
            if (op.Reason is not null)
            {
                RequestValidator.CheckText(op.Reason, $"Ops[{i}].Reason", MAX_REASON_LENGTH);
            }
            if (op.Ref is not null)
            {
                RequestValidator.CheckText(op.Ref, $"Ops[{i}].Ref", MAX_ID_LENGTH);
            }
            if (op.Kind is ProfileOp.ADD or ProfileOp.REMOVE && op.Amount == 0)
            {
                // A change of nothing is refused outright and kept nowhere, so it cannot fill the ledger.
                rejected.Add(op.OpId!);
                zero.Add(new OpRefusal { OpId = op.OpId!, Error = "ZeroAmount" });
                continue;
            }
            var change = op.Kind switch
            {
                ProfileOp.ADD or ProfileOp.REMOVE when op.ItemId is { } item && catalog.IsInventoryItem(item) && op.Amount > 0 =>
                    new ProfileChange(op.OpId!, new ItemChange(item, op.Kind == ProfileOp.ADD ? op.Amount : -op.Amount, catalog.MaxStack(item)), 0, op.Reason ?? "", op.Ref ?? ""),
                ProfileOp.SET_LEVEL when op.Amount >= 0 => new ProfileChange(op.OpId!, null, op.Amount),
                ProfileOp.CLAIM when op.ItemId is { Length: > 0 and <= MAX_ID_LENGTH } banner => new ProfileChange(op.OpId!, null, 0, Claim: banner),
                _ => null,
            };
            if (change is null)
            {
                rejected.Add(op.OpId!);
            }
            else
            {
                changes.Add(change);
            }
        }
        var refused = await store.ApplyChangesAsync(player, changes, catalog.Grants, now, CancellationToken.None).ConfigureAwait(false);
        if (refused.Count > 0)
        {
            // Counted in the player's ledger too; the log says how often the rules bite, not whose request it was.
            logger.LogWarning("Refused {Count} client-sent profile changes: {Errors}", refused.Count,
                string.Join(", ", refused.GroupBy(r => r.Error).Select(g => $"{g.Key} x{g.Count()}")));
            rejected.AddRange(refused.Select(r => r.OpId));
        }
        var profile = await ProfileAsync(player, rejected).ConfigureAwait(false);
        profile.Refusals = [.. zero, .. refused.Select(r => new OpRefusal { OpId = r.OpId, Error = r.Error })];
        await JsonBody.WriteAsync(context, profile, LiveOpsJson.Default.ProfileResponse).ConfigureAwait(false);
    }

    private async Task RestartAsync(HttpContext context, string player)
    {
        await store.RestartProfileAsync(player, time.GetUtcNow(), CancellationToken.None).ConfigureAwait(false);
        await WriteProfileAsync(context, player, []).ConfigureAwait(false);
    }

    private async Task SoftPurchaseAsync(HttpContext context, string player)
    {
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.PurchaseRequest, maxBodyBytes).ConfigureAwait(false);
        RequestValidator.CheckText(request.OpId, "OpId", MAX_ID_LENGTH);
        var catalog = content.Current.Catalog;
        var item = FindStoreItem(catalog, request.StoreItemId);
        string error;
        if (item.PriceType == CatalogStoreItem.HARD)
        {
            throw new ApiException(StatusCodes.Status409Conflict, "RealMoneyItem");
        }
        if (item.PriceType != CatalogStoreItem.SOFT)
        {
            // No advertising network is connected, so an ad can never be shown as watched.
            error = PurchaseResponse.ADS_UNAVAILABLE;
        }
        else if (item.Price.Any(p => !catalog.IsInventoryItem(p.ItemId)) || item.Price.Count == 0)
        {
            error = PurchaseResponse.PRICE_NOT_PAYABLE;
        }
        else
        {
            var outcome = await store.SoftPurchaseAsync(player, request.OpId!, item.Id,
                [.. item.Price.Select(p => new ItemChange(p.ItemId, p.Count, 0))], Reward(catalog, item), FirstPurchaseBonus(catalog, item),
                catalog.Grants.PurchaseCredits(item.Id), time.GetUtcNow(), CancellationToken.None).ConfigureAwait(false);
            error = outcome == SoftPurchaseOutcome.Insufficient ? PurchaseResponse.INSUFFICIENT_FUNDS : "";
        }
        await JsonBody.WriteAsync(context, new PurchaseResponse
        {
            Success = error.Length == 0,
            Error = error,
            Profile = await ProfileAsync(player, []).ConfigureAwait(false),
        }, LiveOpsJson.Default.PurchaseResponse).ConfigureAwait(false);
    }

    private async Task CreateOrderAsync(HttpContext context, string player)
    {
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.PurchaseRequest, maxBodyBytes).ConfigureAwait(false);
        RequestValidator.CheckText(request.OpId, "OpId", MAX_ID_LENGTH);
        var item = FindStoreItem(content.Current.Catalog, request.StoreItemId);
        if (item.PriceType != CatalogStoreItem.HARD || item.ProductId.Length == 0 || item.HardAmount <= 0)
        {
            throw new ApiException(StatusCodes.Status409Conflict, "NotRealMoneyItem");
        }
        if (options.PlatformKey is null)
        {
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, "PaymentsUnavailable");
        }
        var order = new PaymentRow("ord_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), player, item.Id, item.ProductId,
            item.HardAmountText, PaymentStatus.Created, time.GetUtcNow());
        var stored = await store.CreateOrderAsync(order, request.OpId!, CancellationToken.None).ConfigureAwait(false);
        if (stored.StoreItemId != order.StoreItemId)
        {
            throw new ApiException(StatusCodes.Status409Conflict, "OpIdReused");
        }
        await JsonBody.WriteAsync(context, Record(stored), LiveOpsJson.Default.PaymentRecord).ConfigureAwait(false);
    }

    private async Task ConfirmAsync(HttpContext context, string player)
    {
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.ReceiptRequest, maxBodyBytes).ConfigureAwait(false);
        var order = await OwnOrderAsync(context, player).ConfigureAwait(false);
        await ConfirmReceiptAsync(order, request.Receipt).ConfigureAwait(false);
        await JsonBody.WriteAsync(context, Record((await store.FindOrderAsync(order.OrderId, CancellationToken.None).ConfigureAwait(false))!),
            LiveOpsJson.Default.PaymentRecord).ConfigureAwait(false);
    }

    private async Task CompleteAsync(HttpContext context, string player)
    {
        var request = context.Request.ContentLength is null or > 0
            ? await JsonBody.ReadAsync(context, LiveOpsJson.Default.ReceiptRequest, maxBodyBytes).ConfigureAwait(false)
            : new ReceiptRequest();
        var order = await OwnOrderAsync(context, player).ConfigureAwait(false);
        if (request.Receipt is not null)
        {
            await ConfirmReceiptAsync(order, request.Receipt).ConfigureAwait(false);
        }
        var catalog = content.Current.Catalog;
        var item = catalog.FindStoreItem(order.StoreItemId)
            // Kept pending, not completed with nothing: the player has paid for it.
            ?? throw new ApiException(StatusCodes.Status409Conflict, "UnknownStoreItem");
        var outcome = await store.CompleteOrderAsync(order.OrderId, Reward(catalog, item), FirstPurchaseBonus(catalog, item),
            catalog.Grants.PurchaseCredits(item.Id), time.GetUtcNow(), CancellationToken.None).ConfigureAwait(false);
        if (outcome == CompleteOutcome.NotPending)
        {
            throw new ApiException(StatusCodes.Status409Conflict, "PaymentNotConfirmed");
        }
        await JsonBody.WriteAsync(context, new CompleteResponse
        {
            Payment = Record((await store.FindOrderAsync(order.OrderId, CancellationToken.None).ConfigureAwait(false))!),
            Granted = outcome == CompleteOutcome.Granted,
            Profile = await ProfileAsync(player, []).ConfigureAwait(false),
        }, LiveOpsJson.Default.CompleteResponse).ConfigureAwait(false);
    }

    private async Task CancelAsync(HttpContext context, string player)
    {
        var order = await OwnOrderAsync(context, player).ConfigureAwait(false);
        await store.FailOrderAsync(order.OrderId, time.GetUtcNow(), CancellationToken.None).ConfigureAwait(false);
        await JsonBody.WriteAsync(context, Record((await store.FindOrderAsync(order.OrderId, CancellationToken.None).ConfigureAwait(false))!),
            LiveOpsJson.Default.PaymentRecord).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes the platform's receipts of confirmed payments and makes pending every one this player paid for that the
    /// service holds no further than opened, or does not hold at all (its record was lost, for example with a
    /// database put back from an earlier copy). A completed or failed order, another player's receipt or a forged
    /// one changes nothing, so a receipt sent again and again is granted once.
    /// </summary>
    private async Task ReconcileAsync(HttpContext context, string player)
    {
        var request = await JsonBody.ReadAsync(context, LiveOpsJson.Default.ReconcileRequest, maxBodyBytes).ConfigureAwait(false);
        var receipts = request.Receipts ?? [];
        if (receipts.Count > MAX_OPS)
        {
            throw ApiException.BadRequest($"at most {MAX_OPS} receipts");
        }
        var key = options.PlatformKey ?? throw new ApiException(StatusCodes.Status503ServiceUnavailable, "PaymentsUnavailable");
        var restored = new List<string>();
        foreach (var receipt in receipts)
        {
            var bytes = PlatformSignature.Verify(receipt, PlatformSignature.RECEIPT_PURPOSE, key);
            var payload = bytes is null ? null : Decode(bytes, LiveOpsJson.Default.ReceiptPayload);
            if (payload is null || payload.PlayerId != player || payload.Account.Length == 0 || payload.OrderId.Length is 0 or > MAX_ID_LENGTH)
            {
                continue;
            }
            var order = await store.FindOrderAsync(payload.OrderId, CancellationToken.None).ConfigureAwait(false);
            var made = false;
            if (order is null)
            {
                var item = content.Current.Catalog.FindHardItemByProduct(payload.ProductId);
                if (item is null)
                {
                    logger.LogWarning("reconcile: a paid order's product is not sold by one store item; it stays unrestored");
                    continue;
                }
                var row = new PaymentRow(payload.OrderId, player, item.Id, payload.ProductId, payload.Amount, PaymentStatus.Created, time.GetUtcNow());
                await store.CreateOrderAsync(row, "receipt:" + payload.OrderId, CancellationToken.None).ConfigureAwait(false);
                made = true;
                // Read back: whatever stands under the id now (made here or by a concurrent request) is checked below.
                order = await store.FindOrderAsync(payload.OrderId, CancellationToken.None).ConfigureAwait(false);
                if (order is null)
                {
                    continue;
                }
            }
            if (order.PlayerId != player || order.Status != PaymentStatus.Created || order.ProductId != payload.ProductId || order.Amount != payload.Amount)
            {
                continue;
            }
            if (await store.ConfirmOrderAsync(order.OrderId, SHA256.HashData(bytes!), time.GetUtcNow(), CancellationToken.None).ConfigureAwait(false) == ConfirmOutcome.Confirmed)
            {
                restored.Add(order.OrderId);
            }
            else if (made)
            {
                // The receipt was used before (its order was granted and then dropped, as an account reset drops
                // completed orders): the order made for it here is closed, never granted.
                await store.FailOrderAsync(order.OrderId, time.GetUtcNow(), CancellationToken.None).ConfigureAwait(false);
            }
        }
        if (restored.Count > 0)
        {
            logger.LogInformation("reconcile: {Count} paid order(s) made pending again from the platform's receipts", restored.Count);
        }
        await JsonBody.WriteAsync(context, new ReconcileResponse { Restored = restored }, LiveOpsJson.Default.ReconcileResponse).ConfigureAwait(false);
    }

    private async Task ListPaymentsAsync(HttpContext context, string player)
    {
        var filter = context.Request.Query["status"].ToString();
        PaymentStatus? status = filter switch
        {
            "" => null,
            PaymentRecord.CREATED => PaymentStatus.Created,
            PaymentRecord.PENDING => PaymentStatus.Pending,
            PaymentRecord.COMPLETED => PaymentStatus.Completed,
            PaymentRecord.FAILED => PaymentStatus.Failed,
            _ => throw ApiException.BadRequest("status must be created, pending, completed or failed"),
        };
        var orders = await store.ListOrdersAsync(player, status, context.RequestAborted).ConfigureAwait(false);
        await JsonBody.WriteAsync(context, new PaymentList { Payments = [.. orders.Select(Record)] }, LiveOpsJson.Default.PaymentList).ConfigureAwait(false);
    }

    /// <summary>Checks the platform's receipt against the order and keeps it; anything forged, altered or used elsewhere is refused.</summary>
    private async Task ConfirmReceiptAsync(PaymentRow order, SignedBlob? receipt)
    {
        var key = options.PlatformKey ?? throw new ApiException(StatusCodes.Status503ServiceUnavailable, "PaymentsUnavailable");
        var bytes = PlatformSignature.Verify(receipt, PlatformSignature.RECEIPT_PURPOSE, key);
        var payload = bytes is null ? null : Decode(bytes, LiveOpsJson.Default.ReceiptPayload);
        // A refused receipt changes nothing: anyone who can call this may send garbage, and the order must stay
        // open for the genuine receipt of a payment that did happen.
        if (payload is null || payload.OrderId != order.OrderId || payload.PlayerId != order.PlayerId
            || payload.ProductId != order.ProductId || payload.Amount != order.Amount || payload.Account is not { Length: > 0 })
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "ReceiptInvalid");
        }
        var outcome = await store.ConfirmOrderAsync(order.OrderId, SHA256.HashData(bytes!), time.GetUtcNow(), CancellationToken.None).ConfigureAwait(false);
        switch (outcome)
        {
            case ConfirmOutcome.ReceiptUsed:
                throw new ApiException(StatusCodes.Status409Conflict, "ReceiptUsed");
            case ConfirmOutcome.Closed:
                throw new ApiException(StatusCodes.Status409Conflict, "OrderClosed");
        }
    }

    private async Task<PaymentRow> OwnOrderAsync(HttpContext context, string player)
    {
        var orderId = context.Request.RouteValues["orderId"] as string;
        RequestValidator.CheckText(orderId, "orderId", MAX_ID_LENGTH);
        var order = await store.FindOrderAsync(orderId!, context.RequestAborted).ConfigureAwait(false);
        return order is not null && order.PlayerId == player && order.ProductId.Length > 0
            ? order
            : throw new ApiException(StatusCodes.Status404NotFound, "UnknownOrder");
    }

    private static CatalogStoreItem FindStoreItem(LiveOpsCatalog catalog, string? id)
    {
        RequestValidator.CheckText(id, "StoreItemId", MAX_ID_LENGTH);
        return catalog.FindStoreItem(id!) ?? throw new ApiException(StatusCodes.Status404NotFound, "UnknownStoreItem");
    }

    private static List<ItemChange> Reward(LiveOpsCatalog catalog, CatalogStoreItem item) =>
        [.. item.Reward.Where(r => catalog.IsInventoryItem(r.ItemId)).Select(r => new ItemChange(r.ItemId, r.Count, catalog.MaxStack(r.ItemId)))];

    /// <summary>
    /// The first purchase of a plain store item that sells a resource grants its count twice: the service grants the
    /// second count inside the purchase, so the game never has to ask for it.
    /// </summary>
    private static List<ItemChange> FirstPurchaseBonus(LiveOpsCatalog catalog, CatalogStoreItem item) =>
        !item.IsBanner && item.Reward.Count > 0 && catalog.IsResource(item.Reward[0].ItemId)
            ? [new ItemChange(item.Reward[0].ItemId, item.Reward[0].Count, catalog.MaxStack(item.Reward[0].ItemId))]
            : [];

    private async Task<string> AddDeviceKeyAsync(string playerId, DateTimeOffset now)
    {
        var secret = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SECRET_BYTES));
        await store.AddDeviceKeyAsync(Hash(secret), playerId, now, CancellationToken.None).ConfigureAwait(false);
        return secret;
    }

    private async Task WriteSessionAsync(HttpContext context, string playerId, string? newSecret, DateTimeOffset now)
    {
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SECRET_BYTES));
        var expires = now + options.SessionLifetime;
        if (!await store.AddSessionAsync(Hash(token), playerId, expires, now, CancellationToken.None).ConfigureAwait(false))
        {
            throw new ApiException(StatusCodes.Status429TooManyRequests, "SessionLimit");
        }
        context.Response.Headers.CacheControl = "no-store";
        await JsonBody.WriteAsync(context, new SessionResponse
        {
            PlayerId = playerId,
            DeviceSecret = newSecret,
            Token = token,
            ExpiresAt = Iso(expires),
            ServerTime = Iso(now),
        }, LiveOpsJson.Default.SessionResponse).ConfigureAwait(false);
    }

    private async Task WriteProfileAsync(HttpContext context, string player, List<string> rejected) =>
        await JsonBody.WriteAsync(context, await ProfileAsync(player, rejected).ConfigureAwait(false), LiveOpsJson.Default.ProfileResponse).ConfigureAwait(false);

    private async Task<ProfileResponse> ProfileAsync(string player, List<string> rejected)
    {
        var profile = await store.GetProfileAsync(player, CancellationToken.None).ConfigureAwait(false);
        return new ProfileResponse
        {
            PlayerId = player,
            Level = profile.Level,
            Inventory = [.. profile.Inventory.Select(pair => new InventoryAmount(pair.Key, pair.Value))],
            Purchased = [.. profile.Purchased],
            Rejected = rejected,
        };
    }

    private RequestDelegate Authenticated(Func<HttpContext, string, Task> handler) => async context =>
    {
        var headers = context.Request.Headers.Authorization;
        var header = headers.Count == 1 ? headers[0] : null;
        if (header is null || !header.StartsWith(BEARER_PREFIX, StringComparison.OrdinalIgnoreCase) || header.Length > 256)
        {
            throw new ApiException(StatusCodes.Status401Unauthorized, "Missing bearer token");
        }
        var player = await store.FindSessionAsync(Hash(header[BEARER_PREFIX.Length..].Trim()), time.GetUtcNow(), context.RequestAborted).ConfigureAwait(false)
            ?? throw new ApiException(StatusCodes.Status401Unauthorized, "Invalid or expired token");
        await handler(context, player).ConfigureAwait(false);
    };

    private static PaymentRecord Record(PaymentRow row) => new()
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
            _ => PaymentRecord.FAILED,
        },
        CreatedAt = Iso(row.CreatedAt),
    };

    private static T? Decode<T>(byte[] bytes, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(bytes, type);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or DecoderFallbackException)
        {
            return null;
        }
    }

    private static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    private static bool SameText(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private static bool TryTime(string text, out DateTimeOffset value) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out value);

    private static string Iso(DateTimeOffset time) => time.UtcDateTime.ToString("o", CultureInfo.InvariantCulture);
}
