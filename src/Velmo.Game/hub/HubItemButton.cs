using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.HubModule;

/// <summary>
/// One tab of the hub: its picture and name; a click asks the hub to show its page. The name shows in capitals on
/// one line and the tab takes the width it needs (no narrower than <see cref="MinWidth"/>).
/// </summary>
public sealed class HubItemButton : Component
{
    /// <summary>The narrowest a tab gets, so short names still give a comfortable target.</summary>
    public const float MinWidth = 180f;

    /// <summary>Every image that shows the tab's picture.</summary>
    [Setting]
    internal List<Image> _images = [];

    [Bind("TabName")]
    internal Text? _name;

    [Bind("TabButton")]
    internal Button? _button;

    /// <summary>The tab's background, switched between the two looks as the tab is selected.</summary>
    [Bind("TabButton")]
    internal Image? _background;

    [Setting]
    internal Sprite? _selectedSprite;
    [Setting]
    internal Sprite? _normalSprite;

    /// <summary>The name's look on the selected tab and on the others.</summary>
    [Setting]
    internal TextLook? _selectedLook;
    [Setting]
    internal TextLook? _normalLook;

    private string _itemName = string.Empty;

    public event Action<HubItemButton>? OnButtonClick;

    /// <summary>The page's name as the module gave it (the label shows it in capitals).</summary>
    public string Name => _itemName;

    public bool IsSelected { get; private set; }

    /// <summary>The width the tab needs to show its name on one line (set by <see cref="Init"/>).</summary>
    public float PreferredWidth { get; private set; } = MinWidth;

    protected override void Awake() => _button?.OnClick.AddListener(ButtonClick);

    public void Init(string itemName, Sprite? sprite)
    {
        _itemName = itemName ?? string.Empty;
        _name!.Value = _itemName.ToUpperInvariant();
        Node.Name = "Tab_" + _itemName.Replace('/', '_');
        // The label's insets on both sides plus its one line.
        var insets = Node.Transform.Rect.Width - _name.Transform.Rect.Width;
        PreferredWidth = MathF.Max(MinWidth, MathF.Ceiling(insets + _name.PreferredWidth));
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
        if (_name is not null && (selected ? _selectedLook : _normalLook) is { } look)
        {
            look.ApplyTo(_name);
        }
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(ButtonClick);
}
