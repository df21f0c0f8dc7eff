using Velmo.GirlModule.DialogueModule;

namespace Velmo.GirlModule.GalleryModule;

/// <summary>The photos unlocked by the girls' dialogues: rebuilt at every start, grown while the player chats.</summary>
public static class GalleryManager
{
    private static List<GalleryDynamicData> _galleryDynamicData = [];
    private static GirlsAssetsData? _girlsAssetsData;
    private static DialoguesData _dialoguesData = new();
    private static GalleryApiHelper _apiHelper = new();

    /// <summary>A photo was unlocked.</summary>
    public static event Action<GalleryDynamicData>? OnNewImageOpened;

    public static GirlsAssetsData? GirlsAssetsData => _girlsAssetsData;

    /// <summary>Rebuilds the gallery from the open girls' progress, in record order.</summary>
    public static async Task Init(GirlsAssetsData girlsData, DialoguesData dialoguesData)
    {
        ArgumentNullException.ThrowIfNull(girlsData);
        ArgumentNullException.ThrowIfNull(dialoguesData);
        _girlsAssetsData = girlsData;
        _dialoguesData = dialoguesData;
        _apiHelper = new GalleryApiHelper();
        var openGirls = GirlsManager.DynamicGirlsData.Where(g => g.IsOpen).ToList();
        _galleryDynamicData = await _apiHelper.GetGalleryData(openGirls, dialoguesData);
    }

    /// <summary>Ends once every gallery save asked for so far has been answered or has failed.</summary>
    internal static Task SavesSent => _apiHelper.SavesSent;

    /// <summary>The unlocked photos in unlocking order.</summary>
    public static List<GalleryDynamicData> GetCurrentGallery() => _galleryDynamicData;

    /// <summary>Adds a photo not yet in the gallery, announces it and saves the whole list.</summary>
    public static void UpdateGallery(GalleryDynamicData entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (_galleryDynamicData.ContainsSame(entry))
        {
            return;
        }
        _galleryDynamicData.Add(entry);
        OnNewImageOpened?.Invoke(entry);
        _apiHelper.UpdateGalleryData(_galleryDynamicData);
    }

    /// <summary>
    /// Follows a girl's dialogue progress (the step before an advance): the dialogue before the current one, and the
    /// current one once its last line is being shown.
    /// </summary>
    public static void TryUpdateGallery(GirlDynamicData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var own = _galleryDynamicData.Where(e => string.Equals(e.GirlType, record.GirlType, StringComparison.Ordinal)).ToList();
        if (own.Any(e => e.Num == record.DialogueNumber))
        {
            return;
        }
        if (record.DialogueNumber - 1 > 0 && !own.Any(e => e.Num == record.DialogueNumber - 1))
        {
            UpdateGallery(new GalleryDynamicData(record.GirlType, record.DialogueNumber - 1));
        }
        var lines = _dialoguesData.GetDialogueLines(record.GirlType, record.DialogueNumber).Count;
        // A dialogue without a script gives no photo, as in the rebuild.
        if (lines == 0 || record.DialogueStep < lines)
        {
            return;
        }
        UpdateGallery(new GalleryDynamicData(record.GirlType, record.DialogueNumber));
    }

    /// <summary>Back to the state before start-up.</summary>
    internal static void Reset()
    {
        _galleryDynamicData = [];
        _girlsAssetsData = null;
        _dialoguesData = new DialoguesData();
        _apiHelper = new GalleryApiHelper();
        OnNewImageOpened = null;
    }
}
