using Velmo.App;
using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine.Tasks;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.User;

/// <summary>Reads and saves the time of the last energy grant, the backend resource item "energyTime" (whole minutes from <see cref="Epoch"/>).</summary>
public sealed class UserApiHelper
{
    // One after another, so the newest energy time is the one the backend keeps.
    private readonly SaveQueue _saves = new();

    public const string ENERGY_TIME_ID = "energyTime";

    private readonly EpochMinutes _minutes = new(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));

    public DateTime Epoch => _minutes.Epoch;

    /// <summary>
    /// The stored time, or the minimum date-time when nothing is stored. A value before the epoch counts back from
    /// it; one so far back that it names no date (the game never writes one) reads as the latest date, so that
    /// the caller counts from its own clock as for any time ahead of it, instead of granting a full bar. A failed or
    /// unsuccessful request fails the task.
    /// </summary>
    public async Task<DateTime> GetLastEnergyAddedTime()
    {
        var stored = (await StoredResources.ReadAsync("the energy time could not be read")).Find(ENERGY_TIME_ID);
        return _minutes.Read(ENERGY_TIME_ID, stored, DateTime.MaxValue, "counting from now");
    }

    /// <summary>Saves the time without waiting for or looking at the answer.</summary>
    public void SetLastEnergyAddedTime(DateTime time)
    {
        var client = BackendManager.Client;
        if (client is null)
        {
            DebugLogger.LogWarning("energyTime not saved: the backend is not logged in");
            return;
        }
        var request = new UpdateUserResourcesRequest { Resources = [new ResourceDto(ENERGY_TIME_ID, _minutes.Encode(time))] };
        _saves.Enqueue(() => client.UpdateUserResources(request)).Forget();
    }
}
