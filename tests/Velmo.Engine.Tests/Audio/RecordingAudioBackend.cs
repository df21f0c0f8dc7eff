/*
 * Implements the audio backend in memory so tests can read back what the engine did. CreateVoice
 * returns a Voice and keeps that same object in Voices, in creation order, so later changes by the
 * engine show up there. Nothing advances with time: Update does nothing, Position stays at zero,
 * and a playing voice stops only through Pause, Stop or Dispose.
 */
using Velmo.Engine.Audio;

namespace Velmo.Engine.Tests.Audio;

/// <summary>A backend whose voices expose what the engine set on them; they play until stopped.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    public List<Voice> Voices { get; } = [];

    public bool Disposed { get; private set; }

    public string Name => "recording";

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new Voice(clip);
        Voices.Add(v);
        return v;
    }

    public void Release(AudioClip clip)
    {
    }

    public void Update(double unscaledTime)
    {
    }

    public void Dispose() => Disposed = true;

    internal sealed class Voice(AudioClip clip) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;

        public string? GroupName { get; set; }

        public float Volume { get; set; } = 1f;

        public bool Loop { get; set; }

        public bool IsPlaying { get; private set; }

        public bool IsPaused { get; private set; }

        public bool Disposed { get; private set; }

        public float Position => 0f;

        public void Play() => (IsPlaying, IsPaused) = (true, false);

        /// <summary>
        /// The right side is evaluated before either property is assigned, so IsPaused receives the
        /// old IsPlaying. Pausing a stopped voice therefore leaves it unpaused, and a later Resume
        /// does not start it.
        /// </summary>
        public void Pause() => (IsPlaying, IsPaused) = (false, IsPlaying);

        public void Resume() => (IsPlaying, IsPaused) = (IsPaused, false);

        public void Stop() => (IsPlaying, IsPaused) = (false, false);

        public void Dispose()
        {
            Stop();
            Disposed = true;
        }
    }
}
