using Velmo.LiveOps.Client;
using Velmo.LiveOps.Ostrel;

namespace Velmo.LiveService;

/// <summary>Where the live-operations service runs for this game: its address, the device's data folder and store, and the payment window.</summary>
public sealed record LiveServiceHost(Uri ServiceAddress, string DataFolder, IKeyValueStore KeyValues, IOstrelPaymentWindow? PaymentWindow);
