using Velmo.Engine.UI.Controls;

namespace Velmo.Sound;

/// <summary>Plays its sound on every click of the button on its own object.</summary>
public sealed class ButtonSoundInvoker : SoundInvoker
{
    internal Button? _button;

    protected override void Awake()
    {
        _button ??= Node.GetComponent<Button>();
        _button?.OnClick.AddListener(PlaySound);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(PlaySound);
}
