namespace Velmo.Server.LiveOps.Storage;

/// <summary>The ledger's sources: where an entry came from.</summary>
public static class LedgerSource
{
    /// <summary>A change the game sent (an op), applied or refused.</summary>
    public const string CLIENT = "client";

    /// <summary>What an event the service saw earned: what the game's additions may then use up.</summary>
    public const string CREDIT = "credit";

    public const string PURCHASE = "purchase";
    public const string ORDER = "order";
    public const string OPERATOR = "operator";
    public const string RESTART = "restart";

    /// <summary>The outcome of an applied entry; a refused one holds its refusal instead.</summary>
    public const string APPLIED = "applied";
}

/// <summary>
/// One player's profile, ledger, purchases, sessions and tickets inside one transaction that holds the player's lock
/// (see <see cref="ILiveOpsStore.ChangePlayerAsync"/>): what the services' rules read to decide (the grant rules, the
/// first purchase, the per-player bounds), and the writes of what they decided. Times are milliseconds since the Unix epoch; "after" is a ledger entry id (entries after it count).
/// </summary>
public interface IPlayerLedger
{
    /// <summary>Remembers the op id; false when it was applied before, within its retention (the op then changes nothing).</summary>
    Task<bool> ClaimOpAsync(string opId, DateTimeOffset now);

    Task<int> LevelAsync();

    Task SetLevelAsync(int level);

    /// <summary>The amount of the item the player holds.</summary>
    Task<long> AmountAsync(string itemId);

    /// <summary>Changes the item's amount, kept within 0 and its stack.</summary>
    Task ChangeItemAsync(ItemChange change);

    /// <summary>Writes one ledger entry; <paramref name="refusal"/> null for an applied one.</summary>
    Task LedgerAsync(DateTimeOffset now, string source, string reason, string opId, string itemId, long delta, string? refusal, string reference = "");

    /// <summary>Writes the positive credits an event earned.</summary>
    Task CreditAsync(DateTimeOffset now, string opId, IEnumerable<(string Reason, string Item, long Amount)> credits);

    /// <summary>The id of the profile's last restart entry; 0 when it never restarted.</summary>
    Task<long> RestartIdAsync();

    /// <summary>What the applied positive entries of the source, reason and item added up to (or how many there were) since the time, after the entry.</summary>
    Task<long> SumAsync(string source, string reason, string itemId, long since, long after, bool count = false);

    /// <summary>How many of the game's applied additions with the reason there were since the time, after the entry.</summary>
    Task<long> CountAsync(string reason, long since, long after);

    /// <summary>The id of the last applied change of the game's with the reason and a delta other than 0, after the entry; null when none.</summary>
    Task<long?> LastChangeIdAsync(string reason, long after);

    /// <summary>The time of the last applied change of the game's with the reason, after the entry; null when none.</summary>
    Task<long?> LastChangeAtAsync(string reason, long after);

    /// <summary>How much of the item the game's applied changes took away, after the entry.</summary>
    Task<long> SpentAsync(string itemId, long after);

    /// <summary>The credits of the reason after the entry, with their times.</summary>
    Task<IReadOnlyList<(long At, long Delta)>> CreditsAsync(string reason, long after);

    /// <summary>Whether the game's applied changes with the reason hold one for the reference, after the entry.</summary>
    Task<bool> HasChangeForAsync(string reason, string reference, long after);

    /// <summary>
    /// The item's applied gains since the time, after the entry, in two sums: the game's additions for any reason but
    /// <paramref name="regenerationReason"/> (rewards), and what the player got otherwise (the game's additions for that
    /// reason and the service's own grants: purchases, orders, operators).
    /// </summary>
    Task<(long Rewards, long Otherwise)> GainsAsync(string itemId, string regenerationReason, long since, long after);

    /// <summary>How many op ids of the player are remembered now (within their retention), counted up to <paramref name="most"/>.</summary>
    Task<int> RememberedOpsAsync(DateTimeOffset now, int most);

    /// <summary>Drops the player's expired sessions; how many open ones remain, counted up to <paramref name="most"/>.</summary>
    Task<int> OpenSessionsAsync(DateTimeOffset now, int most);

    /// <summary>Whether an operator banned the player (who then opens no session).</summary>
    Task<bool> IsBannedAsync();

    /// <summary>Stores the hash of a new session token of the player.</summary>
    Task AddSessionAsync(byte[] tokenHash, DateTimeOffset expiresAt);

    /// <summary>Drops the player's expired login tickets; how many unused ones remain, counted up to <paramref name="most"/>.</summary>
    Task<int> OpenTicketsAsync(DateTimeOffset now, int most);

    /// <summary>Stores the hash of a new backend login ticket of the player; false when the hash is held already.</summary>
    Task<bool> AddTicketAsync(byte[] ticketHash, DateTimeOffset expiresAt);

    /// <summary>Takes the amount of the item when the player holds at least that much; false (nothing taken) otherwise.</summary>
    Task<bool> TakeAsync(string itemId, long amount);

    /// <summary>Changes each item (kept within 0 and its stack) and writes each change to the ledger under the source and reason.</summary>
    Task GrantAsync(DateTimeOffset now, string source, string reason, string opId, IReadOnlyList<ItemChange> items);

    /// <summary>Whether the player completed a purchase of the store item before, other than the order <paramref name="exceptOrder"/> (a restart forgets them).</summary>
    Task<bool> BoughtBeforeAsync(string storeItemId, string exceptOrder = "");

    /// <summary>Keeps a completed purchase paid with items, as the profile's purchases and later first-purchase checks see it.</summary>
    Task KeepSoftPurchaseAsync(string storeItemId, DateTimeOffset now);

    /// <summary>Marks the player's completed real-money order refunded: <see cref="RefundOutcome.Refunded"/> when this call moved it.</summary>
    Task<RefundOutcome> RefundOrderAsync(string orderId, DateTimeOffset now);

    /// <summary>What completing the order granted the player (its reward and a first-purchase bonus), by item.</summary>
    Task<IReadOnlyList<(string ItemId, long Amount)>> OrderGrantsAsync(string orderId);

    /// <summary>Completes the player's pending order: <see cref="CompleteOutcome.Granted"/> when this call moved it (its grant is then the caller's, in this transaction).</summary>
    Task<CompleteOutcome> CompleteOrderAsync(string orderId, DateTimeOffset now);
}
