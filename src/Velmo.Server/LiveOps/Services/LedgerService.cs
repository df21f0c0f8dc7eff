using System.Globalization;
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.Services;

namespace Velmo.Server.LiveOps.Services;

/// <summary>A player's latest ledger entries, newest first, and how many of them were client-sent changes the rules refused.</summary>
internal sealed record LedgerView(string PlayerId, int Refused, IReadOnlyList<LedgerRow> Entries);

/// <summary>Reads a player's ledger for an operator: every inventory and level change, applied or refused, with the credits events earned.</summary>
internal sealed class LedgerService(ILiveOpsStore store, PlayerService players)
{
    public const int MAX_ENTRIES = 1000;
    private const string CLIENT = "client";
    private const string APPLIED = "applied";

    /// <param name="limit">The most entries, as the operator wrote it; empty for <see cref="MAX_ENTRIES"/>.</param>
    public async Task<LedgerView> ReadAsync(string playerId, string limit, CancellationToken cancellationToken)
    {
        var most = limit.Length == 0 ? MAX_ENTRIES
            : int.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= MAX_ENTRIES ? n
            : throw new RefusedException(Refusal.Invalid, $"limit must be 1 to {MAX_ENTRIES}");
        await players.RequireKnownAsync(playerId, cancellationToken).ConfigureAwait(false);
        var rows = await store.ReadLedgerAsync(playerId, most, cancellationToken).ConfigureAwait(false);
        return new LedgerView(playerId, rows.Count(r => r.Source == CLIENT && r.Outcome != APPLIED), rows);
    }
}
