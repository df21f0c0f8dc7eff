using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;

namespace Velmo.Common;

/// <summary>The promote button of the girl panels: a coin price and a label that grey out together when it cannot be used.</summary>
public sealed class UpgradeButtonView : Component
{
    [Bind("UpgradeText", Optional = true)]
    internal Text? _upgradeText;

    [Bind("CoinCountText")]
    internal Text? _coinCountText;

    [Bind("CoinImage", Optional = true)]
    internal Image? _coinImage;

    [Setting]
    internal TextLook? _activeTextMaterial;
    [Setting]
    internal TextLook? _disableTextMaterial;
    [Setting]
    internal Color _activeCountColor = Color.White;
    [Setting]
    internal Color _disableCountColor = Color.White;
    [Setting]
    internal Sprite? _activeImageSprite;
    [Setting]
    internal Sprite? _disableImageSprite;
    [Setting]
    internal Sprite? _activeButtonSprite;
    [Setting]
    internal Sprite? _disableButtonSprite;

    /// <summary>The layout groups around the price, rebuilt once it has changed; when none are set, those under the price's parent.</summary>
    internal List<LayoutGroup> _layoutGroups = [];

    [Bind(".")]
    internal Button? _button;

    protected override void Awake()
    {
        if (_layoutGroups.Count == 0 && _coinCountText?.Node.Parent is { } row)
        {
            _layoutGroups = LayoutRebuild.GroupsUnder(row);
        }
    }

    /// <summary>Shows the price; the row around it is laid out again on the next frame.</summary>
    public void UpdateCount(int coin)
    {
        if (_coinCountText is not null)
        {
            _coinCountText.Value = coin.ToString(CultureInfo.InvariantCulture);
        }
        LayoutRebuild.NextFrame(this, _layoutGroups);
    }

    /// <summary>Switches the price's colour and coin icon (hidden when that state has none), then the button itself.</summary>
    public void SetInteractionActive(bool value)
    {
        if (_coinCountText is not null)
        {
            _coinCountText.Color = value ? _activeCountColor : _disableCountColor;
        }
        if (_coinImage is not null)
        {
            var sprite = value ? _activeImageSprite : _disableImageSprite;
            _coinImage.Sprite = sprite;
            _coinImage.Node.SetActive(sprite is not null);
        }
        SetInteractionActiveSimple(value);
    }

    /// <summary>Switches the button's background and interactable flag, and the label's look when it has one.</summary>
    public void SetInteractionActiveSimple(bool value)
    {
        if (_button is not null)
        {
            if (_button.TargetGraphic is Image background)
            {
                background.Sprite = value ? _activeButtonSprite : _disableButtonSprite;
            }
            _button.Interactable = value;
        }
        var look = value ? _activeTextMaterial : _disableTextMaterial;
        if (_upgradeText is not null && look is not null)
        {
            look.ApplyTo(_upgradeText);
        }
    }
}
