/*
 * Keeps one image on a node that is switched on and off as a whole. A caller sets the picture with
 * FillImage and then calls Show; Hide leaves the sprite in place.
 */
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.GirlModule.DialogueModule;

/// <summary>A photo shown over the whole screen; hidden until asked for, and hidden again by a tap on it.</summary>
public sealed class FullImageView : Component
{
    [Setting]
    internal Image? _image;

    [Bind(".", Optional = true)]
    internal Button? _closeButton;

    [Bind("PhotoCloseButton", Optional = true)]
    internal Button? _closeIcon;

    public bool IsShown => Node.ActiveSelf;

    public Sprite? Sprite => _image?.Sprite;

    protected override void Awake()
    {
        // Both buttons are optional, and either one closes the photo.
        _closeButton?.OnClick.AddListener(Hide);
        _closeIcon?.OnClick.AddListener(Hide);
        Node.SetActive(false);
    }

    /// <summary>
    /// Changes the picture without showing it; called after Show, it swaps the photo already on
    /// screen.
    /// </summary>
    public void FillImage(Sprite? sprite)
    {
        if (_image is not null)
        {
            _image.Sprite = sprite;
        }
    }

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);

    protected override void OnDestroy()
    {
        _closeButton?.OnClick.RemoveListener(Hide);
        _closeIcon?.OnClick.RemoveListener(Hide);
    }
}
