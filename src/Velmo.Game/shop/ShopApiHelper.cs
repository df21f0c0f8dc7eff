using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine.Tasks;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.ShopModule;

/// <summary>Reads and stores the time of the last free banner claim as the backend resource item "banner".</summary>
public sealed class ShopApiHelper
{
    // One after another, so the newest claim time is the one the backend keeps.
    private readonly SaveQueue _saves = new();

    public const string BANNER_ID = "banner";

    private readonly EpochMinutes _minutes = new(new DateTime(2025, 2, 1, 0, 0, 0, DateTimeKind.Utc));

    /// <summary>Stored times count whole minutes from here.</summary>
    public DateTime Epoch => _minutes.Epoch;

    /// <summary>
    /// The stored claim time, or the minimum date-time when none is stored, or when the stored value names no
    /// date (a damaged save: the claim reads as long past, and the service checks the cool-down on its own clock).
    /// A failed or unsuccessful request fails the task.
    /// </summary>
    public async Task<DateTime> GetLastFreeTime()
    {
        var stored = (await StoredResources.ReadAsync("the banner's claim time could not be read")).Find(BANNER_ID);
        return _minutes.Read(BANNER_ID, stored, DateTime.MinValue, "read as never claimed");
    }

    /// <summary>Stores a claim time of the device's local clock, counted as if it were UTC, without waiting.</summary>
    public void SetLastFreeTime(DateTime claimTime)
    {
        var request = new UpdateUserResourcesRequest();
        request.Resources.Add(new ResourceDto(BANNER_ID, _minutes.Encode(claimTime)));
        _saves.Enqueue(() => Client.UpdateUserResources(request)).Forget();
    }

    private static VelmoApiClient Client =>
        BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
}
