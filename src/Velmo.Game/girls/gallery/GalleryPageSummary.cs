using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.GirlModule.GalleryModule;

/// <summary>
/// The gallery page's own words about its photos: how many there are, and while they fill less than
/// <see cref="_fewPhotos"/> tiles, a note in the room below them that more come from the girls' chats, so a page
/// with one photo looks meant rather than empty.
/// </summary>
public sealed class GalleryPageSummary : Component
{
    [Bind("PageContent")]
    internal Node? _photos;

    [Bind("PhotoCount", Optional = true)]
    internal Text? _count;

    [Bind("MorePhotosNote", Optional = true)]
    internal Node? _note;

    /// <summary>Below this many photos the note shows.</summary>
    [Setting]
    internal int _fewPhotos = 6;

    private int _shown = -1;

    /// <summary>The photos the page holds now.</summary>
    public int Photos => _photos?.Children.Count(c => !c.IsDestroyed) ?? 0;

    public static string CountLine(int photos) => photos switch
    {
        0 => "No photos yet",
        1 => "1 photo",
        _ => photos.ToString("N0", CultureInfo.InvariantCulture) + " photos",
    };

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var photos = Photos;
        if (photos == _shown)
        {
            return;
        }
        _shown = photos;
        if (_count is not null)
        {
            _count.Value = CountLine(photos);
        }
        _note?.SetActive(photos < _fewPhotos);
    }
}
