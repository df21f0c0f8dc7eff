namespace Velmo.Contracts.LiveOps;

/// <summary>
/// A completed order. <see cref="Granted"/> is true only for the one request that granted its reward; a retry or
/// replay of a completed order answers with false and changes nothing.
/// </summary>
public sealed class CompleteResponse
{
    public PaymentRecord Payment = new();
    public bool Granted;
    public ProfileResponse Profile = new();
}
