using Velmo.Server.OperatorConsole.Storage;
using Velmo.Server.Services;

namespace Velmo.Server.OperatorConsole.Services;

/// <summary>The audit log: every change an operator makes, who, when, what and why. It is only ever appended to.</summary>
internal sealed class AuditService(ConsoleStore store, TimeProvider time)
{
    public const int PAGE = 100;

    public Task RecordAsync(ConsoleOperator by, string action, string target, string reason, string detail, CancellationToken cancellationToken) =>
        store.AppendAuditAsync(time.GetUtcNow(), by.Name, action, target, reason, detail, cancellationToken);

    /// <summary>A page of the log, newest first, before the entry <paramref name="before"/> (none: from the newest).</summary>
    public Task<IReadOnlyList<AuditRow>> ReadAsync(string? target, long? before, CancellationToken cancellationToken)
    {
        if (before is <= 0)
        {
            throw new RefusedException(Refusal.Invalid, "before must be a positive entry id");
        }
        return store.ReadAuditAsync(target, before ?? long.MaxValue, PAGE, cancellationToken);
    }
}
