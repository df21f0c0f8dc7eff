using Velmo.Engine;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.Sound;

/// <summary>
/// The target of a mute toggle: passes its value to the sound manager. A "sound on" toggle mutes when it turns
/// off, a "sound off" toggle when it turns on.
/// </summary>
public sealed class SoundMuteToggle : Component
{
    [Bind(".", Optional = true)]
    internal Toggle? _toggle;

    internal bool _isSoundOn = true;

    public void Mute(bool isMute) => SoundManager.Mute(isMute);

    protected override void Awake() => _toggle?.OnValueChanged.AddListener(OnValueChanged);

    private void OnValueChanged(bool isOn) => Mute(_isSoundOn ? !isOn : isOn);

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(OnValueChanged);
}
