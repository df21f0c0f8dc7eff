/*
 * Wraps payment records in one JSON object; the list starts empty.
 */
namespace Velmo.Server.LiveOps.Protocol;

public sealed class PaymentList
{
    public List<PaymentRecord> Payments = [];
}
