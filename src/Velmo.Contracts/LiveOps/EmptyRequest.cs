namespace Velmo.Contracts.LiveOps;

/// <summary>The body of a request whose route says everything (a ticket, a cancel, a restart): an empty object.</summary>
public sealed class EmptyRequest
{
}
