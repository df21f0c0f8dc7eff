using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;

namespace Velmo.ShopModule;

/// <summary>
/// The page decoration that shows a page's second ("double") picture while its first purchases double. It stands
/// as a strip across the top of the page's cards rather than in a cell: while it is shown the page's layout keeps
/// <see cref="_room"/> free above the first row.
/// </summary>
public sealed class DoubledBannerImage : Component
{
    [Bind("DoubleBanner")]
    internal Image? _banner;

    /// <summary>The room (canvas px) the strip takes above the cards.</summary>
    [Setting]
    internal float _room;

    private LayoutGroup? _roomIn;

#pragma warning disable IDE1006 // the decoration's picture, named as the content tools name it
    public Sprite? sprite
#pragma warning restore IDE1006
    {
        get => _banner?.Sprite;
        set => _banner!.Sprite = value;
    }

    protected override void OnEnable()
    {
        if (_room > 0f && _roomIn is null && Node.Parent?.GetComponent<LayoutGroup>() is { } group)
        {
            _roomIn = group;
            group.Padding = group.Padding with { Top = group.Padding.Top + _room };
        }
    }

    protected override void OnDisable()
    {
        if (_roomIn is { } group)
        {
            _roomIn = null;
            group.Padding = group.Padding with { Top = group.Padding.Top - _room };
        }
    }
}
