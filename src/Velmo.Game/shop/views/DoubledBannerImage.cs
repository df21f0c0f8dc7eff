using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.ShopModule;

/// <summary>The page decoration that shows a page's second ("double") picture while its first purchases double.</summary>
public sealed class DoubledBannerImage : Component
{
    [Bind("DoubleBanner")]
    internal Image? _banner;

#pragma warning disable IDE1006 // the decoration's picture, named as the content tools name it
    public Sprite? sprite
#pragma warning restore IDE1006
    {
        get => _banner?.Sprite;
        set => _banner!.Sprite = value;
    }
}
