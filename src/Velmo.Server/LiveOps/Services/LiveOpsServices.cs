/*
 * Wires the services together in the constructor and exposes them through get-only properties; the
 * ticket service alone arrives already built.
 */
using Velmo.Server.LiveOps.Storage;

namespace Velmo.Server.LiveOps.Services;

/// <summary>The live-operations service's rules, one service per concern, over one store and the published content.</summary>
internal sealed class LiveOpsServices
{
    public LiveOpsServices(LiveOpsServerOptions options, ILiveOpsStore store, LiveOpsContent content, TicketService tickets, TimeProvider time, ILogger logger)
    {
        Players = new PlayerService(options, store, time);
        Tickets = tickets;
        Grants = new GrantService(store, content, time, options.MaxOpIdsPerPlayer, logger);
        // Needs Grants, which is null until the assignment above has run.
        Purchases = new PurchaseService(options, store, content, Grants, time, logger);
        // Players must be set by now: the ledger uses it to refuse an unknown player before
        // reading rows.
        Ledger = new LedgerService(store, Players);
        Content = new ContentService(options, content);
    }

    public PlayerService Players { get; }

    public TicketService Tickets { get; }

    public GrantService Grants { get; }

    public PurchaseService Purchases { get; }

    public LedgerService Ledger { get; }

    public ContentService Content { get; }
}
