using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine.Tasks;
using Velmo.LootboxModule;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.FirstOfferModule;

/// <summary>Reads and stores the first offer's state and start time as backend resource items.</summary>
public sealed class FirstOfferApiHelper
{
    public const string step_ID = "first_offer";
    public const string timer_ID = "offer_time";

    private readonly UpdateUserResourcesRequest _request = new();

    // One after another, so the newest state is the one the backend keeps (the start and a later end overlap).
    private readonly SaveQueue _saves = new();

    public FirstOfferApiHelper()
    {
        _request.Resources.Add(new ResourceDto(step_ID, 0));
    }

    private readonly EpochMinutes _minutes = new(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));

    /// <summary>Stored times count whole minutes from here.</summary>
    public DateTime Epoch => _minutes.Epoch;

    /// <summary>
    /// The stored state value (0 when absent) and start (the minimum date-time when absent, or when the stored
    /// value names no date: the offer's time reads as over). A failed or unsuccessful request fails the task.
    /// </summary>
    public async Task<(int Step, DateTime Start)> GetFirstOfferData()
    {
        var stored = await StoredResources.ReadAsync("the first offer's state could not be read");
        var start = _minutes.Read(timer_ID, stored.Find(timer_ID), DateTime.MinValue, "the offer's time reads as over");
        return (stored.Find(step_ID) ?? 0, start);
    }

    /// <summary>Stores the state without waiting for the answer.</summary>
    public void UpdateFirstOfferStep(short step)
    {
        _request.Resources[0].Value = step;
        // Written out when its turn in the queue comes, so it carries the newest step by then.
        _saves.Enqueue(() => Client.UpdateUserResources(_request)).Forget();
    }

    /// <summary>Stores the start of the offer, now, with the active state, without waiting for the answer.</summary>
    public void SetFirstOfferStartTime()
    {
        var request = new UpdateUserResourcesRequest();
        request.Resources.Add(new ResourceDto(step_ID, (int)FirstOfferState.Active));
        request.Resources.Add(new ResourceDto(timer_ID, _minutes.Encode(LogicThread.UtcNow)));
        _saves.Enqueue(() => Client.UpdateUserResources(request)).Forget();
    }

    private static VelmoApiClient Client =>
        BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
}
