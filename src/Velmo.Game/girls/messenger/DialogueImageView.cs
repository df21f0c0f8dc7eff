using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;

namespace Velmo.GirlModule.DialogueModule;

/// <summary>A photo in the chat, as wide as a share of the list and as tall as its picture needs; a tap opens it full screen.</summary>
public sealed class DialogueImageView : Component
{
    [Setting]
    internal float _childWidthMultiplier = 1f;

    [Bind("Photo", Optional = true)]
    internal Node? _child;

    /// <summary>Keeps the photo's height at the picture's aspect ratio for the chat's layout.</summary>
    [Bind("Photo", Optional = true)]
    internal LayoutElement? _aspectRatioFitter;

    [Bind("PhotoImage")]
    internal Image? _image;

    [Bind("PhotoButton", Optional = true)]
    internal Button? _imageButton;

    private Action<Sprite?>? _onClick;
    private Sprite? _sprite;
    private bool _listening;

    public Sprite? Sprite => _sprite;

    public void FitWidth(float parentWidth)
    {
        var child = Child();
        if (child is not null)
        {
            child.SizeDelta = new Vector2((parentWidth - 64f) * _childWidthMultiplier, child.SizeDelta.Y);
            if (_aspectRatioFitter is not null)
            {
                _aspectRatioFitter.PreferredWidth = child.SizeDelta.X;
            }
        }
    }

    /// <summary>Shows the picture at its own aspect ratio (the height follows the width) and makes a tap call back with it.</summary>
    public void ShowImage(Sprite? sprite, Action<Sprite?> onClick)
    {
        _sprite = sprite;
        _onClick = onClick;
        if (_image is not null)
        {
            _image.Sprite = sprite;
        }
        var child = Child();
        if (child is not null && sprite is { Size.X: > 0f })
        {
            var height = child.SizeDelta.X * sprite.Size.Y / sprite.Size.X;
            child.SizeDelta = new Vector2(child.SizeDelta.X, height);
            if (_aspectRatioFitter is not null)
            {
                _aspectRatioFitter.PreferredWidth = child.SizeDelta.X;
                _aspectRatioFitter.PreferredHeight = height;
            }
        }
        if (!_listening && _imageButton is not null)
        {
            _listening = true;
            _imageButton.OnClick.AddListener(Clicked);
        }
    }

    private RectTransform? Child() => (_child ?? (Node.ChildCount > 0 ? Node.GetChild(0) : null))?.Transform;

    private void Clicked() => _onClick?.Invoke(_sprite);

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _imageButton?.OnClick.RemoveListener(Clicked);
        }
        _onClick = null;
    }
}
