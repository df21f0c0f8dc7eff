using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.Views;
using static Velmo.LootboxModule.LootboxRewardTypeData;

namespace Velmo.LootboxModule;

/// <summary>One reward card of the lootbox show: the resource's picture and the count won ("x120").</summary>
public sealed class ResourceItemView : Component
{
    private const string _countFormat = "x{0}";

    /// <summary>Every image that shows the reward's picture (the icon and its glow, for example).</summary>
    [Setting]
    internal Image[] _resourceImage = [];

    [Bind("Count")]
    internal Text? _countText;

    private LootboxRewardItem? _lootboxRewardItem;
    private Sprite? _sprite;

    public LootboxRewardItem? Reward => _lootboxRewardItem;

    public void Init(LootboxRewardItem item, Sprite? sprite)
    {
        _lootboxRewardItem = item ?? throw new ArgumentNullException(nameof(item));
        _sprite = sprite;
    }

    public void PrepareResourceCardData()
    {
        foreach (var image in _resourceImage)
        {
            image.Sprite = _sprite;
            image.Enabled = _sprite is not null;
        }
        if (_countText is not null && _lootboxRewardItem is not null)
        {
            _countText.Value = string.Format(CultureInfo.InvariantCulture, _countFormat, _lootboxRewardItem.Count);
        }
    }

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);
}
