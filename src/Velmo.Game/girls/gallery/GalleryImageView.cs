/*
 * Keeps the sprite and callback handed over by Init and passes that sprite to the callback on a
 * tap. GalleryModule creates the tile first and calls Init once the picture has loaded; Awake and
 * OnDestroy add and remove the button's listener.
 */
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.GirlModule.GalleryModule;

/// <summary>One photo tile of the gallery page; every other tile, counted from the last, sits lower; a tap opens the photo.</summary>
public sealed class GalleryImageView : Component, IGridOffset
{
    [Bind("TileImage")]
    internal Image? _image;

    [Bind("TileButton")]
    internal Button? _button;

    [Bind("Content")]
    internal Node? _content;

    [Bind("NewMark", Optional = true)]
    internal Node? _newMark;

    [Setting]
    internal int _offset = -60;

    private Action<Sprite?>? _onClick;
    private Sprite? _sprite;

    public RectTransform Content => (_content ?? Node).Transform;

    public int Offset => _offset;

    public Sprite? Sprite => _sprite;

    public bool IsNew => _newMark is { ActiveSelf: true };

    public void Init(Sprite? sprite, Action<Sprite?> onClick, bool isNew = false)
    {
        _sprite = sprite;
        _onClick = onClick;
        if (_image is not null)
        {
            _image.Sprite = sprite;
        }
        // Set for false as well, so a mark that starts out visible in the template does not stay
        // on an old photo.
        _newMark?.SetActive(isNew);
    }

    protected override void Awake() => _button?.OnClick.AddListener(Clicked);

    protected override void OnEnable()
    {
        if (IGridOffset.IsStaggered(Node))
        {
            ((IGridOffset)this).ApplyOffset();
        }
    }

    /// <summary>
    /// A tap before Init finds no callback and opens nothing; a null sprite is still passed on.
    /// </summary>
    private void Clicked()
    {
        _newMark?.SetActive(false);
        _onClick?.Invoke(_sprite);
    }

    protected override void OnDestroy()
    {
        _button?.OnClick.RemoveListener(Clicked);
        _onClick = null;
    }
}
