using Velmo.Engine;

namespace Velmo.Sound;

/// <summary>The target of a mute toggle: passes its value to the sound manager.</summary>
public sealed class SoundMuteToggle : Component
{
    public void Mute(bool isMute) => SoundManager.Mute(isMute);
}
