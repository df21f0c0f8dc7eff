using Velmo.Engine;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.Sound;

/// <summary>
/// Shows the stored switch on its toggle whenever it is enabled: a "sound on" toggle is on while not muted, a
/// "sound off" toggle is on while muted. It sets the state without notifying, so no listener replays or re-stores it.
/// </summary>
public sealed class ToggleMuteChecker : Component
{
    [Setting]
    internal bool _isSoundOn;
    internal Toggle? _toggle;

    protected override void OnEnable()
    {
        _toggle ??= Node.GetComponent<Toggle>();
        _toggle?.SetIsOnWithoutNotify(_isSoundOn != SoundManager.IsMuted);
    }
}
