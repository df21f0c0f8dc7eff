using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.GirlModule.DialogueModule;

/// <summary>A photo shown over the whole screen; hidden until asked for.</summary>
public sealed class FullImageView : Component
{
    internal Image? _image;

    protected override void Awake() => Node.SetActive(false);

    public void FillImage(Sprite? sprite)
    {
        if (_image is not null)
        {
            _image.Sprite = sprite;
        }
    }

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);
}
