using Velmo.Base;
using Velmo.Server.Api;
using Velmo.Contracts.LiveOps;
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.Services;

namespace Velmo.Server.LiveOps.Services;

/// <summary>
/// Changes of a player's profile: the game's own ops (inventory changes with their reasons, level rises, free
/// banner claims), checked against the grant rules of the published configuration; an operator's grants; the
/// restart of a profile. Every change goes to the player's ledger (see <see cref="ClientGrantCheck"/>). A player may
/// have at most <paramref name="maxOpIds"/> op ids remembered.
/// </summary>
internal sealed class GrantService(ILiveOpsStore store, LiveOpsContent content, TimeProvider time, int maxOpIds, ILogger logger)
{
    public const int MAX_OPS = 256;
    public const int MAX_REASON_LENGTH = 32;
    private const int MAX_ID_LENGTH = PlayerService.MAX_ID_LENGTH;

    public async Task<PlayerProfile> GetProfileAsync(string player, CancellationToken cancellationToken) =>
        PlayerProfile.Plain(player, await store.GetProfileAsync(player, cancellationToken).ConfigureAwait(false));

    public async Task<PlayerProfile> ApplyOpsAsync(string player, IReadOnlyList<ProfileOp?>? ops, CancellationToken cancellationToken)
    {
        if (ops is null || ops.Count > MAX_OPS)
        {
            throw new RefusedException(Refusal.Invalid, $"Ops must be a list of at most {MAX_OPS} entries");
        }
        var catalog = content.Current.Catalog;
        var now = time.GetUtcNow();
        // The bound is checked under the player's lock, in the transaction that remembers the op ids, so requests
        // racing near it cannot pass it together. A refusal there (the bound, a malformed op) changes nothing.
        var (rejected, zero, refused) = await store.ChangePlayerAsync(player, async ledger =>
        {
            if (await ledger.RememberedOpsAsync(now, maxOpIds).ConfigureAwait(false) + ops.Count > maxOpIds)
            {
                // Every applied op id is remembered for a while so that a retry changes nothing; a player may not make
                // the service remember more than its bound.
                throw new RefusedException(Refusal.TooMany, "OpIdLimit");
            }
            var (changes, rejected, zero) = ReadOps(ops, catalog);
            return (rejected, zero, await ClientGrantCheck.ApplyAsync(ledger, changes, catalog.Grants, now).ConfigureAwait(false));
        }, cancellationToken).ConfigureAwait(false);
        if (refused.Count > 0)
        {
            // Counted in the player's ledger too; the log says how often the rules bite, not whose request it was.
            logger.LogWarning("Refused {Count} client-sent profile changes: {Errors}", refused.Count,
                string.Join(", ", refused.GroupBy(r => r.Error).Select(g => $"{g.Key} x{g.Count()}")));
            rejected.AddRange(refused.Select(r => r.OpId));
        }
        var stored = await store.GetProfileAsync(player, cancellationToken).ConfigureAwait(false);
        return new PlayerProfile(player, stored, rejected, [.. zero, .. refused]);
    }

    /// <summary>The game's ops as changes for the grant rules; those that name nothing the service changes are rejected.</summary>
    private static (List<ProfileChange> Changes, List<string> Rejected, List<ProfileRefusal> Zero) ReadOps(IReadOnlyList<ProfileOp?> ops, LiveOpsCatalog catalog)
    {
        var changes = new List<ProfileChange>(ops.Count);
        var rejected = new List<string>();
        var zero = new List<ProfileRefusal>();
        for (var i = 0; i < ops.Count; i++)
        {
            var op = ops[i] ?? throw new RefusedException(Refusal.Invalid, $"Ops[{i}] must be an object");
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
                zero.Add(new ProfileRefusal(op.OpId!, "ZeroAmount"));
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
        return (changes, rejected, zero);
    }

    public async Task<PlayerProfile> RestartAsync(string player, CancellationToken cancellationToken)
    {
        await store.RestartProfileAsync(player, time.GetUtcNow(), cancellationToken).ConfigureAwait(false);
        return await GetProfileAsync(player, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>An operator grants a player an item (a support compensation); ledgered under the source "operator".</summary>
    public async Task<PlayerProfile> OperatorGrantAsync(string playerId, ProfileOp request, CancellationToken cancellationToken)
    {
        RequestValidator.CheckText(request.OpId, "OpId", MAX_ID_LENGTH);
        RequestValidator.CheckText(request.Reason, "Reason", MAX_REASON_LENGTH);
        var catalog = content.Current.Catalog;
        if (request.ItemId is not { } item || !catalog.IsInventoryItem(item) || request.Amount <= 0)
        {
            throw new RefusedException(Refusal.Invalid, "ItemId must name an inventory item and Amount must be positive");
        }
        var (profile, applied) = await OperatorChangeAsync(playerId, request, cancellationToken).ConfigureAwait(false);
        if (applied && OperatorGranted is { } granted)
        {
            await granted(playerId, request).ConfigureAwait(false);
        }
        return profile;
    }

    /// <summary>Told of each grant the operator key's route applies (the console's audit log keeps them).</summary>
    public Func<string, ProfileOp, Task>? OperatorGranted { get; set; }

    /// <summary>
    /// An operator grants (a positive amount) or takes (a negative one, down to none held) an item; ledgered under the
    /// source "operator" with the request's reason. A lootbox's contents are credited only when it is granted.
    /// Applied is false when the op id was applied before (nothing changes then).
    /// </summary>
    public async Task<(PlayerProfile Profile, bool Applied)> OperatorChangeAsync(string playerId, ProfileOp request, CancellationToken cancellationToken)
    {
        RequestValidator.CheckText(request.OpId, "OpId", MAX_ID_LENGTH);
        RequestValidator.CheckText(request.Reason, "Reason", MAX_REASON_LENGTH);
        var catalog = content.Current.Catalog;
        if (request.ItemId is not { } item || !catalog.IsInventoryItem(item) || request.Amount == 0)
        {
            throw new RefusedException(Refusal.Invalid, "ItemId must name an inventory item and Amount must not be 0");
        }
        if (await store.FindPlayerAsync(playerId, cancellationToken).ConfigureAwait(false) is null)
        {
            throw new RefusedException(Refusal.NotFound, nameof(ExceptionType.UserNotExists));
        }
        var credits = request.Amount > 0 ? catalog.Grants.BoxCredits(item, request.Amount) : [];
        var applied = await store.OperatorGrantAsync(playerId, request.OpId!, new ItemChange(item, request.Amount, catalog.MaxStack(item)), request.Reason!,
            credits, time.GetUtcNow(), cancellationToken).ConfigureAwait(false);
        return (await GetProfileAsync(playerId, cancellationToken).ConfigureAwait(false), applied);
    }
}
