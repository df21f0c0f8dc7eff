using System.Globalization;
using Velmo.App;
using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine.Tasks;
using Velmo.GirlModule.DialogueModule;
using Velmo.Protocol;

namespace Velmo.GirlModule.GalleryModule;

/// <summary>Rebuilds the unlocked photos from the girls' progress and writes the whole list to the backend.</summary>
public sealed class GalleryApiHelper
{
    private readonly SaveQueue _saves = new();

    /// <summary>
    /// Every dialogue a girl has moved past, and her current one once its lines are all shown, girl by girl; saved
    /// when anything was found. Only dialogues that the scripts hold count, so a damaged dialogue number cannot
    /// flood the list.
    /// </summary>
    public Task<List<GalleryDynamicData>> GetGalleryData(IEnumerable<GirlDynamicData> openGirls, DialoguesData dialoguesData)
    {
        ArgumentNullException.ThrowIfNull(openGirls);
        ArgumentNullException.ThrowIfNull(dialoguesData);
        var result = new List<GalleryDynamicData>();
        var appended = false;
        foreach (var girl in openGirls)
        {
            for (var i = 1; i < girl.DialogueNumber; i++)
            {
                if (dialoguesData.GetDialogueLines(girl.GirlType, i).Count == 0)
                {
                    DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Girl {0} has passed dialogue {1}, which has no script; it gives no photo", girl.GirlType, i));
                    continue;
                }
                appended |= TryAppend(result, new GalleryDynamicData(girl.GirlType, i));
            }
            var lines = dialoguesData.GetDialogueLines(girl.GirlType, girl.DialogueNumber).Count;
            if (lines > 0 && girl.DialogueStep >= lines)
            {
                appended |= TryAppend(result, new GalleryDynamicData(girl.GirlType, girl.DialogueNumber));
            }
        }
        if (appended)
        {
            UpdateGalleryData(result);
        }
        return Task.FromResult(result);
    }

    /// <summary>Ends once every save asked for so far has been answered or has failed.</summary>
    internal Task SavesSent => _saves.Sent;

    /// <summary>Sends the whole list without waiting (kept on this computer until the backend has it).</summary>
    public void UpdateGalleryData(IReadOnlyList<GalleryDynamicData> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var request = list.ToImagesRequest();
        if (BackendManager.Client?.Outbox is { } outbox)
        {
            // Kept on this computer at once, though sent in its turn: a list that cannot reach the backend now is
            // sent once it can, by the next start at the latest.
            outbox.KeepImages(request.Images);
            _saves.Enqueue(() => Client().SendKeptImages()).Forget();
            return;
        }
        _saves.Enqueue(() => Client().SetGirlImages(request)).Forget();
    }

    private static bool TryAppend(List<GalleryDynamicData> list, GalleryDynamicData entry)
    {
        if (list.ContainsSame(entry))
        {
            return false;
        }
        list.Add(entry);
        return true;
    }

    private static VelmoApiClient Client() =>
        BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
}
