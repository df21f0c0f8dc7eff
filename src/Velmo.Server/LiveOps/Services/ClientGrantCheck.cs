using Velmo.Server.LiveOps.Storage;

namespace Velmo.Server.LiveOps.Services;

/// <summary>
/// Applies the game's profile changes under the grant rules of the configuration (<see cref="ClientGrantRules"/>):
/// each change at most once per op id, an addition only when an event the service saw explains it now, and every
/// change, applied or refused, in the ledger with the credits its event earned. Runs inside one transaction that
/// holds the player's lock (<see cref="ILiveOpsStore.ChangePlayerAsync"/>), so the ledger it reads stays still.
/// </summary>
internal static class ClientGrantCheck
{
    /// <summary>
    /// The game pays a roll's energy once the move has saved what it did, so a move's landing and level rise reach
    /// the service before its payment: one roll may be counted before it is paid.
    /// </summary>
    private const int ROLL_IN_FLIGHT = 1;

    private const string CLIENT = LedgerSource.CLIENT;
    private const string CREDIT = LedgerSource.CREDIT;

    /// <summary>Applies the changes in order; answers those refused, with why.</summary>
    public static async Task<IReadOnlyList<ProfileRefusal>> ApplyAsync(IPlayerLedger ledger, IReadOnlyList<ProfileChange> changes, ClientGrantRules rules, DateTimeOffset now)
    {
        var refused = new List<ProfileRefusal>();
        // Every bound counts from the profile's restart, if that is nearer: a reset player starts like a new one
        // (a full energy bar, no credits), whatever the old profile was granted or earned before.
        var window = new Window(await ledger.RestartIdAsync().ConfigureAwait(false), now);
        int? level = null;
        foreach (var change in changes)
        {
            if (!await ledger.ClaimOpAsync(change.OpId, now).ConfigureAwait(false))
            {
                continue;
            }
            string? error;
            if (change.Claim is { } bannerId)
            {
                error = await RefuseClaimAsync(ledger, bannerId, rules, window).ConfigureAwait(false);
                await ledger.LedgerAsync(now, CLIENT, ClientGrantRules.CLAIM, change.OpId, bannerId, 1, error).ConfigureAwait(false);
                if (error is null)
                {
                    await ledger.CreditAsync(now, change.OpId, rules.FindBanner(bannerId)!.Credits).ConfigureAwait(false);
                }
            }
            else if (change.Item is { } item)
            {
                error = item.Delta < 0 ? null : await RefuseAdditionAsync(ledger, change.Reason, change.Ref, item, rules, window).ConfigureAwait(false);
                // Energy spent pays for rolls: what the board may then grant. Only what the player held counts.
                var spentEnergy = error is null && item.Delta < 0 && item.ItemId == rules.EnergyItem
                    ? Math.Min(-(long)item.Delta, await ledger.AmountAsync(item.ItemId).ConfigureAwait(false))
                    : 0;
                if (error is null)
                {
                    await ledger.ChangeItemAsync(item).ConfigureAwait(false);
                }
                await ledger.LedgerAsync(now, CLIENT, change.Reason, change.OpId, item.ItemId, item.Delta, error, change.Ref).ConfigureAwait(false);
                await ledger.CreditAsync(now, change.OpId, [(ClientGrantRules.ROLL, item.ItemId, spentEnergy)]).ConfigureAwait(false);
            }
            else
            {
                level ??= await ledger.LevelAsync().ConfigureAwait(false);
                var rise = (long)change.Level - level.Value;
                error = rise > 1 ? "LevelJump"
                    : rise == 1 && await ledger.CountAsync(ClientGrantRules.LEVEL, window.Day, window.AfterId).ConfigureAwait(false)
                        >= await RollsAsync(ledger, rules, window).ConfigureAwait(false) + ROLL_IN_FLIGHT ? "LevelWithoutRoll"
                    : null;
                if (error is null)
                {
                    await ledger.SetLevelAsync(change.Level).ConfigureAwait(false);
                }
                await ledger.LedgerAsync(now, CLIENT, ClientGrantRules.LEVEL, change.OpId, "", rise, error).ConfigureAwait(false);
                if (error is null && rise == 1)
                {
                    // The defeated enemy's coins and lootbox contents are what the game may now grant for it.
                    var (coins, lootbox) = rules.EnemyReward(level.Value);
                    var credits = new List<(string, string, long)>();
                    if (coins > 0 && rules.CoinsItem is { } coinsItem)
                    {
                        credits.Add((ClientGrantRules.ENEMY, coinsItem, coins));
                    }
                    credits.AddRange(rules.EnemyLootboxCredits(lootbox));
                    await ledger.CreditAsync(now, change.OpId, credits).ConfigureAwait(false);
                }
                if (error is null)
                {
                    level = change.Level;
                }
            }
            if (error is not null)
            {
                refused.Add(new ProfileRefusal(change.OpId, error));
            }
        }
        return refused;
    }

    /// <summary>The span the bounds look at: entries after the profile's last restart and within a day or an hour.</summary>
    private readonly record struct Window(long AfterId, DateTimeOffset Now)
    {
        public long Day => (Now - ClientGrantRules.CreditWindow).ToUnixTimeMilliseconds();

        public long Hour => (Now - TimeSpan.FromHours(1)).ToUnixTimeMilliseconds();
    }

    /// <summary>Why a client-sent addition is refused, or null when an event the service saw explains it now.</summary>
    private static async Task<string?> RefuseAdditionAsync(IPlayerLedger ledger, string reason, string reference, ItemChange item, ClientGrantRules rules, Window window)
    {
        if (reason.Length == 0)
        {
            return "ReasonRequired";
        }
        if (!rules.IsResource(item.ItemId))
        {
            return "NotClientGrantable";
        }
        switch (reason)
        {
            case ClientGrantRules.ENERGY:
                if (item.ItemId != rules.EnergyItem || rules.Energy is not { } energy)
                {
                    return "NotClientGrantable";
                }
                if (item.Delta > energy.PerChange)
                {
                    return "AmountTooLarge";
                }
                if (await ledger.SumAsync(CLIENT, reason, item.ItemId, window.Hour, window.AfterId).ConfigureAwait(false) + item.Delta > energy.PerHour)
                {
                    return "HourlyLimit:" + item.ItemId;
                }
                return await ledger.SumAsync(CLIENT, reason, item.ItemId, window.Day, window.AfterId).ConfigureAwait(false) + item.Delta > energy.PerDay
                    ? "DailyLimit:" + item.ItemId
                    : null;
            case ClientGrantRules.BOARD:
                if (rules.BoardMax(item.ItemId) is var most && most == 0)
                {
                    return "NotClientGrantable";
                }
                if (item.Delta > most)
                {
                    return "AmountTooLarge";
                }
                // The board dealt at the last level change holds this many tiles of the resource.
                var boardStart = await ledger.LastChangeIdAsync(ClientGrantRules.LEVEL, window.AfterId).ConfigureAwait(false) ?? window.AfterId;
                if (await ledger.SumAsync(CLIENT, reason, item.ItemId, 0, boardStart, count: true).ConfigureAwait(false) >= rules.BoardTiles(item.ItemId))
                {
                    return "BoardTileUsed";
                }
                // One landing a roll, whichever resource it gives.
                var rolls = await RollsAsync(ledger, rules, window).ConfigureAwait(false);
                var landed = await ledger.CountAsync(ClientGrantRules.BOARD, window.Day, window.AfterId).ConfigureAwait(false);
                return landed + 1 > rolls + ROLL_IN_FLIGHT ? "NoRollPaid" : await RefuseRewardEnergyAsync(ledger, item, rules, window).ConfigureAwait(false);
            case ClientGrantRules.ENEMY or ClientGrantRules.LOOTBOX or ClientGrantRules.BANNER:
                var earned = await ledger.SumAsync(CREDIT, reason, item.ItemId, window.Day, window.AfterId).ConfigureAwait(false);
                if (earned == 0)
                {
                    return "NoEvent";
                }
                var used = await ledger.SumAsync(CLIENT, reason, item.ItemId, window.Day, window.AfterId).ConfigureAwait(false);
                return used + item.Delta > earned ? "DailyLimit:" + item.ItemId
                    : await RefuseRewardEnergyAsync(ledger, item, rules, window).ConfigureAwait(false);
            case ClientGrantRules.RUNG:
                var coinsSpent = rules.CoinsItem is { } coins ? await ledger.SpentAsync(coins, window.AfterId).ConfigureAwait(false) : 0;
                var pointCredits = await ledger.CreditsAsync(ClientGrantRules.POINTS, window.AfterId).ConfigureAwait(false);
                long Points(DateTimeOffset from) => pointCredits.Where(c => c.At >= from.ToUnixTimeMilliseconds()).Sum(c => c.Delta);
                if (rules.RungMax(reference, item.ItemId, window.Now, coinsSpent, Points, out var rungError) is not { } rungMost)
                {
                    return rungError;
                }
                if (rungMost == 0)
                {
                    return "NotClientGrantable";
                }
                if (item.Delta > rungMost)
                {
                    return "AmountTooLarge";
                }
                if (await RefuseRewardEnergyAsync(ledger, item, rules, window).ConfigureAwait(false) is { } energyBound)
                {
                    return energyBound;
                }
                return await ledger.HasChangeForAsync(reason, reference, window.AfterId).ConfigureAwait(false) ? "RungClaimed" : null;
            case ClientGrantRules.TUTORIAL:
                if (item.ItemId != rules.CoinsItem || rules.TutorialCoins == 0)
                {
                    return "NotClientGrantable";
                }
                if (item.Delta > rules.TutorialCoins)
                {
                    return "AmountTooLarge";
                }
                return await ledger.CountAsync(ClientGrantRules.TUTORIAL, 0, window.AfterId).ConfigureAwait(false) > 0 ? "TutorialClaimed" : null;
            default:
                return "UnknownReason";
        }
    }

    /// <summary>
    /// Why reward energy is refused: within an hour and within a day the game's reward energy (every reason but
    /// regeneration) stays at most the energy the player got otherwise then (regeneration and the service's own grants),
    /// and at least one bar. Reward energy buys rolls, rolls earn rewards: the bound keeps that loop from running for ever.
    /// </summary>
    private static async Task<string?> RefuseRewardEnergyAsync(IPlayerLedger ledger, ItemChange item, ClientGrantRules rules, Window window)
    {
        if (item.ItemId != rules.EnergyItem || rules.Energy is not { } energy)
        {
            return null;
        }
        foreach (var (since, name) in new[] { (window.Hour, "HourlyLimit:"), (window.Day, "DailyLimit:") })
        {
            var (rewards, otherwise) = await ledger.GainsAsync(item.ItemId, ClientGrantRules.ENERGY, since, window.AfterId).ConfigureAwait(false);
            if (rewards + item.Delta > Math.Max(energy.PerChange, otherwise))
            {
                return name + item.ItemId;
            }
        }
        return null;
    }

    /// <summary>Why a free banner claim is refused (no free claim, or its cool-down on the service's clock still runs), or null.</summary>
    private static async Task<string?> RefuseClaimAsync(IPlayerLedger ledger, string bannerId, ClientGrantRules rules, Window window)
    {
        if (rules.FindBanner(bannerId) is not { } banner)
        {
            return "NoFreeClaim";
        }
        // One claim time drives every banner: the last accepted claim of any.
        var last = await ledger.LastChangeAtAsync(ClientGrantRules.CLAIM, window.AfterId).ConfigureAwait(false);
        return last is { } at && at + (banner.FreeTimeSeconds * 1000L) > window.Now.ToUnixTimeMilliseconds()
            ? "BannerCoolingDown"
            : null;
    }

    /// <summary>The rolls the player paid for within the day (energy spent at the service, a roll's energy each).</summary>
    private static async Task<long> RollsAsync(IPlayerLedger ledger, ClientGrantRules rules, Window window) =>
        await ledger.SumAsync(CREDIT, ClientGrantRules.ROLL, rules.EnergyItem ?? "", window.Day, window.AfterId).ConfigureAwait(false) / rules.EnergyPerStep;
}
