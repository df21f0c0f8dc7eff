using System.Globalization;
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

    public DateTime Epoch { get; } = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The stored time, or the minimum date-time when nothing is stored. A value before the epoch counts back from
    /// it; one so far back that it names no date (the game never writes one) reads as the latest date, so that
    /// the caller counts from its own clock as for any time ahead of it, instead of granting a full bar. A failed or
    /// unsuccessful request fails the task.
    /// </summary>
    public async Task<DateTime> GetLastEnergyAddedTime()
    {
        var client = BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
        var response = BackendManager.Succeeded(await client.GetUserResources(), "the energy time could not be read");
        var item = response.Result?.Resources.Find(r => r.ItemId == ENERGY_TIME_ID);
        if (item is null)
        {
            return DateTime.MinValue;
        }
        if (item.Value < EarliestMinutes)
        {
            DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Stored energyTime {0} is not a date; counting from now", item.Value));
            return DateTime.MaxValue;
        }
        return Decode(item.Value);
    }

    // The most minutes before the epoch that still name a date.
    private double EarliestMinutes => Math.Ceiling((DateTime.MinValue - Epoch).TotalMinutes);

    /// <summary>Saves the time without waiting for or looking at the answer.</summary>
    public void SetLastEnergyAddedTime(DateTime time)
    {
        var client = BackendManager.Client;
        if (client is null)
        {
            DebugLogger.LogWarning("energyTime not saved: the backend is not logged in");
            return;
        }
        var request = new UpdateUserResourcesRequest { Resources = [new ResourceDto(ENERGY_TIME_ID, Encode(time))] };
        _saves.Enqueue(() => client.UpdateUserResources(request)).Forget();
    }

    /// <summary>Whole minutes from the epoch, truncated toward zero; kept inside the stored item's 32 bits.</summary>
    public int Encode(DateTime time)
    {
        var minutes = Math.Truncate((time - Epoch).TotalMinutes);
        return (int)Math.Clamp(minutes, int.MinValue, int.MaxValue);
    }

    public DateTime Decode(int minutes) => Epoch.AddMinutes(minutes);
}
