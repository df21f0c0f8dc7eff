using Velmo.Engine.Tasks;
using Velmo.Engine.Views;

namespace Velmo.Sound;

/// <summary>Plays its sound looped until it is stopped or this object is destroyed; optionally from the start.</summary>
public sealed class MusicInvoker : SoundInvoker
{
    [Setting]
    internal bool _playOnStart;

    public override void PlaySound() => SoundManager.Play(_sound, DestroyCancellationToken, loop: true).Forget();

    protected override void Start()
    {
        if (_playOnStart)
        {
            PlaySound();
        }
    }
}
