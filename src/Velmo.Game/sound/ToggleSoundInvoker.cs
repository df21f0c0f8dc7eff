using Velmo.Engine.UI.Controls;

namespace Velmo.Sound;

/// <summary>Plays its sound when the toggle on its own object turns on, not when it turns off.</summary>
public sealed class ToggleSoundInvoker : SoundInvoker
{
    internal Toggle? _button;

    protected override void Awake()
    {
        _button ??= Node.GetComponent<Toggle>();
        _button?.OnValueChanged.AddListener(OnValueChanged);
    }

    private void OnValueChanged(bool isOn)
    {
        if (isOn)
        {
            PlaySound();
        }
    }

    protected override void OnDestroy() => _button?.OnValueChanged.RemoveListener(OnValueChanged);
}
