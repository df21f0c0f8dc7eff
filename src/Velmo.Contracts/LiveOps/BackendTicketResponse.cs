namespace Velmo.Contracts.LiveOps;

/// <summary>A one-time ticket the game sends as its login id to the game backend, and until when it is usable.</summary>
public sealed class BackendTicketResponse
{
    public string Ticket = "";
    public string ExpiresAt = "";
}
