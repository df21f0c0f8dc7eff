using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine.Tasks;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.TutorialModule;

/// <summary>Reads and stores the last passed tutorial step as the backend resource item "tutorial".</summary>
public sealed class TutorialApiHelper
{
    // One after another, so a later step never loses to an earlier one that arrives last.
    private readonly SaveQueue _saves = new();

    public const string ID = "tutorial";

    /// <summary>The stored step; −1 when none is stored. A failed or unsuccessful request fails the task.</summary>
    public async Task<int> GetTutorialPassedStep()
    {
        var stored = await StoredResources.ReadAsync("the tutorial step could not be read");
        return stored.Find(ID) ?? -1;
    }

    /// <summary>Stores the step without waiting; a failure reaches the backend's error panel.</summary>
    public void SetTutorialStep(short step)
    {
        var request = new UpdateUserResourcesRequest();
        request.Resources.Add(new ResourceDto(ID, step));
        _saves.Enqueue(() => Client.UpdateUserResources(request)).Forget();
    }

    private static VelmoApiClient Client =>
        BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
}
