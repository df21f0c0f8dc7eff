namespace Velmo.Engine.Audio;

/// <summary>
/// What audio output needs of a sound device. The engine's audio system creates voices for clips and calls
/// <see cref="Update"/> once per frame on the logic thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for logs ("silent", "openal").</summary>
    string Name { get; }

    /// <summary>Creates a stopped voice for the clip.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Frees the backend's converted copy of a clip that is no longer loaded (no voice may still use it).</summary>
    void Release(AudioClip clip);

    /// <summary>Advances the backend to the engine's unscaled time (seconds since start).</summary>
    void Update(double unscaledTime);
}
