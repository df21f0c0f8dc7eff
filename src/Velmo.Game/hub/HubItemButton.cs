using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.HubModule;

/// <summary>One tab of the hub: its picture and name; a click asks the hub to show its page.</summary>
public sealed class HubItemButton : Component
{
    /// <summary>Every image that shows the tab's picture.</summary>
    internal List<Image> _images = [];

    [Bind("TabName")]
    internal Text? _name;

    [Bind("TabButton")]
    internal Button? _button;

    /// <summary>The tab's background, switched between the two looks as the tab is selected.</summary>
    [Bind("TabButton")]
    internal Image? _background;

    internal Sprite? _selectedSprite;
    internal Sprite? _normalSprite;

    public event Action<HubItemButton>? OnButtonClick;

    public string Name => _name?.Value ?? string.Empty;

    public bool IsSelected { get; private set; }

    protected override void Awake() => _button?.OnClick.AddListener(ButtonClick);

    public void Init(string itemName, Sprite? sprite)
    {
        _name!.Value = itemName;
        Node.Name = "Tab_" + itemName.Replace('/', '_');
        foreach (var image in _images)
        {
            image.Sprite = sprite;
            image.Enabled = sprite is not null;
        }
        SetSelected(false);
    }

    public void ButtonClick() => OnButtonClick?.Invoke(this);

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        if (_background is not null)
        {
            _background.Sprite = selected ? _selectedSprite ?? _background.Sprite : _normalSprite ?? _background.Sprite;
        }
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(ButtonClick);
}
