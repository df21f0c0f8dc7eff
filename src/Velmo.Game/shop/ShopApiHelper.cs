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

    /// <summary>Stored times count whole minutes from here.</summary>
    public DateTime Epoch { get; } = new(2025, 2, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The stored claim time, or the minimum date-time when none is stored; a failed or unsuccessful request fails the task.</summary>
    public async Task<DateTime> GetLastFreeTime()
    {
        var response = BackendManager.Succeeded(await Client.GetUserResources(), "the banner's claim time could not be read");
        var item = response.Result?.Resources.FirstOrDefault(r => r.ItemId == BANNER_ID);
        return item is null ? DateTime.MinValue : Epoch.AddMinutes(item.Value);
    }

    /// <summary>Stores a claim time of the device's local clock, counted as if it were UTC, without waiting.</summary>
    public void SetLastFreeTime(DateTime claimTime)
    {
        var minutes = (int)(DateTime.SpecifyKind(claimTime, DateTimeKind.Utc) - Epoch).TotalMinutes;
        var request = new UpdateUserResourcesRequest();
        request.Resources.Add(new ResourceDto(BANNER_ID, minutes));
        _saves.Enqueue(() => Client.UpdateUserResources(request)).Forget();
    }

    private static VelmoApiClient Client =>
        BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
}
