namespace Velmo.Server.LiveOps.Storage;

/// <summary>A stored real-money order.</summary>
public sealed record PaymentRow(
    string OrderId,
    string PlayerId,
    string StoreItemId,
    string ProductId,
    string Amount,
    PaymentStatus Status,
    DateTimeOffset CreatedAt);
