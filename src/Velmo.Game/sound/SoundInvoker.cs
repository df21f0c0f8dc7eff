using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.Views;

namespace Velmo.Sound;

/// <summary>Plays, stops, pauses or resumes one sound for the object it sits on.</summary>
public class SoundInvoker : Component
{
    [Setting]
    internal SoundResource _sound = SoundResource.ButtonClick;

    /// <summary>Plays the sound once; it ends early when this object is destroyed.</summary>
    public virtual void PlaySound() => SoundManager.Play(_sound, DestroyCancellationToken, loop: false).Forget();

    public void StopSound() => SoundManager.Stop(_sound);

    public void PauseSound() => SoundManager.Pause(_sound);

    public void ResumeSound() => SoundManager.Resume(_sound);
}
