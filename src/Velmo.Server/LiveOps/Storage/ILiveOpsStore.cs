namespace Velmo.Server.LiveOps.Storage;

/// <summary>
/// What the live-operations service stores: its player registry (device keys and session tokens as hashes only,
/// platform account links), each player's profile (level, inventory) and real-money orders with their receipts.
/// Every write returns once it is durable; each method is one transaction.
/// </summary>
public interface ILiveOpsStore : IAsyncDisposable
{
    /// <summary>Creates the service's tables or brings them to the current version.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <summary>Whether the database answers a query now (the readiness check).</summary>
    Task<bool> IsReadyAsync(CancellationToken cancellationToken = default);

    /// <summary>Adds a player; false when the id is taken (nothing changes then).</summary>
    Task<bool> CreatePlayerAsync(string playerId, DateTimeOffset now, CancellationToken cancellationToken = default);

    Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>Stores the hash of a device secret that opens sessions of the player.</summary>
    Task AddDeviceKeyAsync(byte[] secretHash, string playerId, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>The player a device secret hash belongs to, or null.</summary>
    Task<string?> FindDeviceKeyAsync(byte[] secretHash, CancellationToken cancellationToken = default);

    /// <summary>Links a platform account to the player unless it is linked already; returns the player it is linked to.</summary>
    Task<string> LinkPlatformAccountAsync(string account, string playerId, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>The player of an unexpired session token hash, or null.</summary>
    Task<string?> FindSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Uses up an unexpired login ticket: its player, or null when it is unknown, expired or already used.</summary>
    Task<string?> RedeemLoginTicketAsync(byte[] ticketHash, DateTimeOffset now, CancellationToken cancellationToken = default);

    Task<StoredProfile> GetProfileAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Runs <paramref name="work"/> on the player's profile and ledger in one transaction that holds the player's lock,
    /// so that the ledger it reads does not change under it (one player's changes, from any server instance, run one
    /// after the other); it commits when the work completes. The grant rules decide there what the game's changes may do.
    /// </summary>
    Task<T> ChangePlayerAsync<T>(string playerId, Func<IPlayerLedger, Task<T>> work, CancellationToken cancellationToken = default);

    /// <summary>
    /// As <see cref="ChangePlayerAsync"/>, but the work says whether its writes stay: with Commit false nothing of
    /// it is kept (a purchase the player cannot pay for leaves no trace, its op id included).
    /// </summary>
    Task<T> TryChangePlayerAsync<T>(string playerId, Func<IPlayerLedger, Task<(T Result, bool Commit)>> work, CancellationToken cancellationToken = default);

    /// <summary>
    /// An operator's grant (a support compensation): changes the item once per op id and writes it to the ledger
    /// under the source "operator", with the credits of what it gives (lootboxes: their contents); false when the op
    /// id was applied before.
    /// </summary>
    Task<bool> OperatorGrantAsync(string playerId, string opId, ItemChange change, string note, IReadOnlyList<(string Reason, string Item, long Amount)> credits,
        DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Writes the probe row of a server process: whether the database takes a write now.</summary>
    Task ProbeWriteAsync(long probeId, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>
    /// Drops, for every player alike, ledger entries older than <paramref name="ledgerRetention"/>, op ids past their
    /// window and expired sessions and tickets; returns how many rows went.
    /// </summary>
    Task<long> SweepAsync(DateTimeOffset now, TimeSpan ledgerRetention, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores a new order in <see cref="PaymentStatus.Created"/>, unless the player already made one with this op id:
    /// then that order is answered and nothing is stored.
    /// </summary>
    Task<PaymentRow> CreateOrderAsync(PaymentRow order, string opId, CancellationToken cancellationToken = default);

    Task<PaymentRow?> FindOrderAsync(string orderId, CancellationToken cancellationToken = default);

    /// <summary>Keeps a verified receipt for a created order and makes it pending. A receipt hash is kept once, for one order.</summary>
    Task<ConfirmOutcome> ConfirmOrderAsync(string orderId, byte[] receiptHash, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>The player's latest ledger entries, newest first.</summary>
    Task<IReadOnlyList<LedgerRow>> ReadLedgerAsync(string playerId, int max, CancellationToken cancellationToken = default);

    /// <summary>Fails a created order; false when it is no longer created (a paid order is never failed).</summary>
    Task<bool> FailOrderAsync(string orderId, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>The player's orders, oldest first, optionally only those in one status.</summary>
    Task<IReadOnlyList<PaymentRow>> ListOrdersAsync(string playerId, PaymentStatus? status, CancellationToken cancellationToken = default);

    /// <summary>
    /// Restarts the player's profile: level 0, no inventory, finished orders forgotten, and the player's device secrets,
    /// sessions and login tickets revoked. Pending orders (paid, not yet granted), kept receipts, platform links,
    /// applied op ids and the ledger stay.
    /// </summary>
    Task RestartProfileAsync(string playerId, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Whether an operator banned the player.</summary>
    Task<bool> IsBannedAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Bans the player (their open sessions and unused login tickets end, and no session opens until the ban is
    /// lifted; the device secrets stay) or lifts the ban.
    /// </summary>
    Task SetBannedAsync(string playerId, bool banned, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>
    /// Deletes the player and everything stored of them: device secrets, platform links, sessions, tickets,
    /// inventory, op ids, orders and their receipts, the ledger, a ban.
    /// </summary>
    Task ErasePlayerAsync(string playerId, CancellationToken cancellationToken = default);
}
