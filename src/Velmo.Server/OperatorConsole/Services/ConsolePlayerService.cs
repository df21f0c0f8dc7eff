using System.Globalization;
using System.Security.Cryptography;
using Velmo.Contracts.LiveOps;
using Velmo.Server.LiveOps;
using Velmo.Server.LiveOps.Services;
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.OperatorConsole.Storage;
using Velmo.Server.Services;
using Velmo.Server.Storage;

namespace Velmo.Server.OperatorConsole.Services;

/// <summary>One page of a player search.</summary>
internal sealed record PlayerPage(IReadOnlyList<PlayerRow> Players, int Page, bool HasMore);

/// <summary>Everything the console shows of one player: the live-operations profile, orders and the game's save.</summary>
internal sealed record PlayerView(
    string PlayerId,
    DateTimeOffset CreatedAt,
    StoredProfile Profile,
    bool Banned,
    IReadOnlyList<PaymentRow> Orders,
    int? BackendId,
    IReadOnlyList<StoredResource> Saved,
    IReadOnlyList<StoredGirl> Girls,
    IReadOnlyList<ProgressRow> Progress);

/// <summary>Everything stored about one player, as an export answers it.</summary>
internal sealed record PlayerExport(PlayerView View, IReadOnlyList<LedgerRow> Ledger, IReadOnlyList<string> PlatformAccounts, IReadOnlyList<string> GirlImages,
    IReadOnlyList<AuditRow> Audit, DateTimeOffset ExportedAt);

/// <summary>
/// The console's rules for players: search (by player id or its start, by a device's secret, by creation date),
/// a player's page, the filtered ledger, and an operator's grant or take of an item, which needs a reason, is
/// ledgered as the operator's and audited.
/// </summary>
internal sealed class ConsolePlayerService(ILiveOpsStore liveOps, ConsoleStore store, GrantService grants, LiveOpsContent content,
    IGameStore game, GameService backend, AuditService audit, TimeProvider time)
{
    /// <summary>The most ledger entries an export holds (the ledger is bounded by its retention anyway).</summary>
    public const int EXPORT_LEDGER_MAX = 200_000;

    public const int PAGE_SIZE = 50;
    public const int MAX_PAGE = 10_000;
    public const int LEDGER_MAX = 500;
    public const int MAX_REASON_LENGTH = 500;
    private const int MAX_ID_LENGTH = PlayerService.MAX_ID_LENGTH;
    private const int MAX_AMOUNT = 1_000_000;

    /// <param name="playerId">A player id or its first characters.</param>
    /// <param name="device">A device's secret (as the game keeps it); only its hash is compared.</param>
    /// <param name="createdFrom">A date (yyyy-MM-dd, UTC): players created that day or later.</param>
    /// <param name="createdTo">A date: players created that day or earlier.</param>
    public async Task<PlayerPage> SearchAsync(string? playerId, string? device, string? createdFrom, string? createdTo, int page, CancellationToken cancellationToken)
    {
        if (page is < 1 or > MAX_PAGE)
        {
            throw new RefusedException(Refusal.Invalid, $"page must be 1 to {MAX_PAGE}");
        }
        if (playerId is { Length: > MAX_ID_LENGTH } || device is { Length: > MAX_ID_LENGTH })
        {
            throw new RefusedException(Refusal.Invalid, $"An id has at most {MAX_ID_LENGTH} characters");
        }
        var prefix = playerId?.Trim() ?? "";
        if (device is { Length: > 0 })
        {
            var owner = await liveOps.FindDeviceKeyAsync(Secrets.Hash(device.Trim()), cancellationToken).ConfigureAwait(false);
            if (owner is null || (prefix.Length > 0 && !owner.StartsWith(prefix, StringComparison.Ordinal)))
            {
                return new PlayerPage([], page, false);
            }
            prefix = owner;
        }
        var from = Day(createdFrom, "createdFrom");
        var to = Day(createdTo, "createdTo");
        var rows = await store.SearchPlayersAsync(new PlayerQuery(prefix, from, to?.AddDays(1)), (page - 1) * PAGE_SIZE, PAGE_SIZE, cancellationToken).ConfigureAwait(false);
        return new PlayerPage([.. rows.Take(PAGE_SIZE)], page, rows.Count > PAGE_SIZE);
    }

    public async Task<PlayerView> GetAsync(string? playerId, CancellationToken cancellationToken)
    {
        var player = await RequirePlayerAsync(playerId, cancellationToken).ConfigureAwait(false);
        var profile = await liveOps.GetProfileAsync(player.PlayerId, cancellationToken).ConfigureAwait(false);
        var orders = await liveOps.ListOrdersAsync(player.PlayerId, null, cancellationToken).ConfigureAwait(false);
        var record = await game.Ids.FindIdAsync(player.PlayerId, cancellationToken).ConfigureAwait(false);
        IReadOnlyList<StoredResource> saved = [];
        IReadOnlyList<StoredGirl> girls = [];
        if (record is not null)
        {
            saved = [.. (await game.GetResourcesAsync(record.Value, cancellationToken).ConfigureAwait(false)).OrderBy(r => r.ItemId, StringComparer.Ordinal)];
            girls = await game.GetGirlsAsync(record.Value, cancellationToken).ConfigureAwait(false);
        }
        var progress = await store.ProgressAsync(player.PlayerId, cancellationToken).ConfigureAwait(false);
        var banned = await liveOps.IsBannedAsync(player.PlayerId, cancellationToken).ConfigureAwait(false);
        return new PlayerView(player.PlayerId, player.CreatedAt, profile, banned, orders, record, saved, girls, progress);
    }

    /// <param name="reason">A ledger reason or source ("client", "operator", "purchase", ...); empty for all.</param>
    /// <param name="from">A date (yyyy-MM-dd, UTC): entries of that day or later.</param>
    /// <param name="to">A date: entries of that day or earlier.</param>
    public async Task<IReadOnlyList<LedgerRow>> LedgerAsync(string? playerId, string? reason, string? from, string? to, CancellationToken cancellationToken)
    {
        var player = await RequirePlayerAsync(playerId, cancellationToken).ConfigureAwait(false);
        if (reason is { Length: > MAX_ID_LENGTH })
        {
            throw new RefusedException(Refusal.Invalid, $"reason has at most {MAX_ID_LENGTH} characters");
        }
        var query = new LedgerQuery(reason?.Trim(), Day(from, "from"), Day(to, "to")?.AddDays(1), LEDGER_MAX);
        return await store.ReadLedgerAsync(player.PlayerId, query, cancellationToken).ConfigureAwait(false);
    }

    public Task<IReadOnlyList<string>> LedgerReasonsAsync(string playerId, CancellationToken cancellationToken) => store.LedgerReasonsAsync(playerId, cancellationToken);

    /// <summary>The items an operator may grant or take.</summary>
    public IReadOnlyList<string> Items => content.Current.Catalog.InventoryItems;

    /// <summary>
    /// Grants (a positive amount) or takes (a negative one) an item. The reason is required; the ledger names the
    /// operator, and the audit log keeps the reason whole. <paramref name="opId"/> makes a retried request apply once.
    /// </summary>
    public async Task<StoredProfile> ChangeItemAsync(ConsoleOperator by, string? playerId, string? itemId, int amount, string? reason, string? opId,
        CancellationToken cancellationToken)
    {
        if (!ConsoleRoles.MayChange(by.Role))
        {
            throw new RefusedException(Refusal.Unauthorized, "A viewer changes nothing");
        }
        var why = RequireReason(reason);
        if (amount is 0 or < -MAX_AMOUNT or > MAX_AMOUNT)
        {
            throw new RefusedException(Refusal.Invalid, $"Amount must be -{MAX_AMOUNT} to {MAX_AMOUNT} and not 0");
        }
        var player = await RequirePlayerAsync(playerId, cancellationToken).ConfigureAwait(false);
        var op = opId is { Length: > 0 } ? opId : "console-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var (profile, applied) = await grants.OperatorChangeAsync(player.PlayerId, new ProfileOp
        {
            OpId = op,
            ItemId = itemId,
            Amount = amount,
            Reason = "console:" + by.Name,
        }, cancellationToken).ConfigureAwait(false);
        if (applied)
        {
            await audit.RecordAsync(by, amount > 0 ? "player.grant" : "player.take", "player:" + player.PlayerId, why, ChangeDetail(itemId, amount, op),
                CancellationToken.None).ConfigureAwait(false);
        }
        return profile.Stored;
    }

    /// <summary>
    /// Refunds one of the player's paid orders: the order is marked refunded and what it granted is taken back from
    /// the player (down to none held), ledgered as the operator's. Support and admins; the reason is required and
    /// audited with what was taken. A second refund, or a refund of an order never paid, is refused.
    /// </summary>
    public async Task<IReadOnlyList<(string ItemId, long Delta)>> RefundAsync(ConsoleOperator by, string? playerId, string? orderId, string? reason,
        CancellationToken cancellationToken)
    {
        if (!ConsoleRoles.MayChange(by.Role))
        {
            throw new RefusedException(Refusal.Unauthorized, "A viewer refunds nothing");
        }
        var why = RequireReason(reason);
        var player = await RequirePlayerAsync(playerId, cancellationToken).ConfigureAwait(false);
        var order = orderId is { Length: > 0 and <= MAX_ID_LENGTH } ? await liveOps.FindOrderAsync(orderId, cancellationToken).ConfigureAwait(false) : null;
        if (order is null || order.PlayerId != player.PlayerId || order.ProductId.Length == 0)
        {
            throw new RefusedException(Refusal.NotFound, "The player has no such order");
        }
        var now = time.GetUtcNow();
        // Marked and taken back in one transaction under the player's lock: a refund racing another applies once.
        var (outcome, taken) = await liveOps.ChangePlayerAsync<(RefundOutcome, IReadOnlyList<(string ItemId, long Delta)>)>(player.PlayerId, async ledger =>
        {
            var moved = await ledger.RefundOrderAsync(order.OrderId, now).ConfigureAwait(false);
            if (moved != RefundOutcome.Refunded)
            {
                return (moved, []);
            }
            var granted = await ledger.OrderGrantsAsync(order.OrderId).ConfigureAwait(false);
            // Down to none held: what the player spent of it meanwhile is not taken from anything else.
            await ledger.GrantAsync(now, LedgerSource.OPERATOR, "console:" + by.Name, order.OrderId,
                [.. granted.Select(g => new ItemChange(g.ItemId, -(int)Math.Min(g.Amount, int.MaxValue), 0))]).ConfigureAwait(false);
            return (moved, [.. granted.Select(g => (g.ItemId, -g.Amount))]);
        }, CancellationToken.None).ConfigureAwait(false);
        switch (outcome)
        {
            case RefundOutcome.AlreadyRefunded:
                throw new RefusedException(Refusal.Conflict, "The order was refunded already");
            case RefundOutcome.NotPaid:
                throw new RefusedException(Refusal.Conflict, $"Only a paid order is refunded; this one is {order.Status.ToString().ToLowerInvariant()}");
            case RefundOutcome.NotFound:
                throw new RefusedException(Refusal.NotFound, "The player has no such order");
        }
        var detail = $"order {order.OrderId} ({order.StoreItemId}, {order.Amount}): "
            + (taken.Count == 0 ? "nothing to take back" : string.Join(", ", taken.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.ItemId} {t.Delta:+#;-#}"))));
        await audit.RecordAsync(by, "player.refund", "player:" + player.PlayerId, why, detail, CancellationToken.None).ConfigureAwait(false);
        return taken;
    }

    /// <summary>
    /// Restarts the player's progress in both services: the live-operations profile (level, inventory, finished
    /// orders; the device secrets, sessions and tickets revoked) and the game backend's save (its tokens revoked).
    /// The ledger, pending orders and platform links stay. Admins only; the reason is audited.
    /// </summary>
    public async Task ResetAsync(ConsoleOperator by, string? playerId, string? reason, CancellationToken cancellationToken)
    {
        if (by.Role != ConsoleRoles.ADMIN)
        {
            throw new RefusedException(Refusal.Unauthorized, "Only an admin resets a player");
        }
        var why = RequireReason(reason);
        var player = await RequirePlayerAsync(playerId, cancellationToken).ConfigureAwait(false);
        await grants.RestartAsync(player.PlayerId, cancellationToken).ConfigureAwait(false);
        if (await game.Ids.FindIdAsync(player.PlayerId, cancellationToken).ConfigureAwait(false) is { } record)
        {
            await backend.ResetAsync(record, cancellationToken).ConfigureAwait(false);
        }
        await audit.RecordAsync(by, "player.reset", "player:" + player.PlayerId, why, "", CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>
    /// Bans the player (their live-operations sessions end, no new one opens, and the backend refuses their tokens,
    /// all with <see cref="TokenService.SUSPENDED"/>) or lifts the ban. Support and admins; the reason is audited.
    /// </summary>
    public async Task SetBannedAsync(ConsoleOperator by, string? playerId, bool banned, string? reason, CancellationToken cancellationToken)
    {
        if (!ConsoleRoles.MayChange(by.Role))
        {
            throw new RefusedException(Refusal.Unauthorized, "A viewer bans nobody");
        }
        var why = RequireReason(reason);
        var player = await RequirePlayerAsync(playerId, cancellationToken).ConfigureAwait(false);
        var now = time.GetUtcNow();
        await liveOps.SetBannedAsync(player.PlayerId, banned, now, CancellationToken.None).ConfigureAwait(false);
        if (await game.Ids.FindIdAsync(player.PlayerId, cancellationToken).ConfigureAwait(false) is { } record)
        {
            await backend.SetBannedAsync(record, banned, now, CancellationToken.None).ConfigureAwait(false);
        }
        await audit.RecordAsync(by, banned ? "player.ban" : "player.unban", "player:" + player.PlayerId, why, "", CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>
    /// Erases the player (a legal erasure): everything both services store of them goes, so their device secret and
    /// tokens open nothing. Admins only, with a reason. The audit log keeps who erased the player id and why (and the
    /// operators' earlier entries, which hold no data of the player's), never the player's data.
    /// </summary>
    public async Task EraseAsync(ConsoleOperator by, string? playerId, string? reason, CancellationToken cancellationToken)
    {
        if (by.Role != ConsoleRoles.ADMIN)
        {
            throw new RefusedException(Refusal.Unauthorized, "Only an admin erases a player");
        }
        var why = RequireReason(reason);
        var player = await RequirePlayerAsync(playerId, cancellationToken).ConfigureAwait(false);
        // The ban first ends the player's sessions, so no backend login makes a new id meanwhile; then the backend,
        // then the live-operations service: if a step fails, the player is still found and the erasure can be repeated.
        await liveOps.SetBannedAsync(player.PlayerId, true, time.GetUtcNow(), CancellationToken.None).ConfigureAwait(false);
        if (await game.Ids.FindIdAsync(player.PlayerId, cancellationToken).ConfigureAwait(false) is { } record)
        {
            await backend.EraseAsync(record, CancellationToken.None).ConfigureAwait(false);
        }
        await liveOps.ErasePlayerAsync(player.PlayerId, CancellationToken.None).ConfigureAwait(false);
        await audit.RecordAsync(by, "player.erase", "player:" + player.PlayerId, why, "", CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>Everything stored about a player (a data-access request), for support and admins; the export itself is audited.</summary>
    public async Task<PlayerExport> ExportAsync(ConsoleOperator by, string? playerId, string? reason, CancellationToken cancellationToken)
    {
        if (!ConsoleRoles.MayChange(by.Role))
        {
            throw new RefusedException(Refusal.Unauthorized, "A viewer exports nothing");
        }
        var why = RequireReason(reason);
        var view = await GetAsync(playerId, cancellationToken).ConfigureAwait(false);
        var ledger = await store.ReadLedgerAsync(view.PlayerId, new LedgerQuery(null, null, null, EXPORT_LEDGER_MAX), cancellationToken).ConfigureAwait(false);
        var accounts = await store.PlatformAccountsAsync(view.PlayerId, cancellationToken).ConfigureAwait(false);
        IReadOnlyList<string> images = view.BackendId is { } id ? await game.GetGirlImagesAsync(id, cancellationToken).ConfigureAwait(false) : [];
        await audit.RecordAsync(by, "player.export", "player:" + view.PlayerId, why, ledger.Count + " ledger entries", CancellationToken.None).ConfigureAwait(false);
        var history = await store.ReadAuditAsync("player:" + view.PlayerId, long.MaxValue, EXPORT_LEDGER_MAX, cancellationToken).ConfigureAwait(false);
        return new PlayerExport(view, ledger, accounts, images, history, time.GetUtcNow());
    }

    /// <summary>A grant through the operator key's older route, audited as the key's; its reason is the request's.</summary>
    public Task AuditKeyGrantAsync(string playerId, ProfileOp request) =>
        audit.RecordAsync(new ConsoleOperator(OperatorService.KEY_OPERATOR, ConsoleRoles.SUPPORT), "player.grant", "player:" + playerId, request.Reason ?? "",
            ChangeDetail(request.ItemId, request.Amount, request.OpId), CancellationToken.None);

    private static string ChangeDetail(string? itemId, int amount, string? op) =>
        string.Create(CultureInfo.InvariantCulture, $"{itemId} {amount:+#;-#} (op {op})");

    private static string RequireReason(string? reason)
    {
        var why = reason?.Trim() ?? "";
        if (why.Length == 0 || why.Length > MAX_REASON_LENGTH)
        {
            throw new RefusedException(Refusal.Invalid, $"A reason of 1 to {MAX_REASON_LENGTH} characters is required");
        }
        return why;
    }

    private async Task<StoredPlayer> RequirePlayerAsync(string? playerId, CancellationToken cancellationToken)
    {
        if (playerId is not { Length: > 0 and <= MAX_ID_LENGTH })
        {
            throw new RefusedException(Refusal.Invalid, "playerId is required");
        }
        return await liveOps.FindPlayerAsync(playerId, cancellationToken).ConfigureAwait(false)
            ?? throw new RefusedException(Refusal.NotFound, "No such player");
    }

    private static DateTimeOffset? Day(string? text, string name)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        return DateTime.TryParseExact(text.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var day)
            ? new DateTimeOffset(day, TimeSpan.Zero)
            : throw new RefusedException(Refusal.Invalid, $"{name} must be a date yyyy-MM-dd");
    }
}
