/*
 * Carries PaymentRecord orders in a list that starts empty, not null.
 */
namespace Velmo.Contracts.LiveOps;

public sealed class PaymentList
{
    public List<PaymentRecord> Payments = [];
}
