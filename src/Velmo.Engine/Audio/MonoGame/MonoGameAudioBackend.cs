using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Velmo.Engine.Audio.MonoGame;

/// <summary>
/// Audio through MonoGame's OpenAL output: each clip becomes one <see cref="SoundEffect"/> (16-bit PCM), each voice
/// one <see cref="SoundEffectInstance"/>. Create it with <see cref="TryCreate"/>, which fails cleanly when OpenAL finds
/// no device so the host can stay silent.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    private readonly List<AudioClip> _converted = [];
    private bool _disposed;

    private MonoGameAudioBackend()
    {
    }

    public string Name => "openal";

    /// <summary>The unscaled time of the last update; voices measure their position with it.</summary>
    internal double Now { get; private set; }

    /// <summary>
    /// Opens the audio device. Returns false with the reason when OpenAL cannot be loaded or finds no device (for
    /// example on a machine without sound hardware); nothing is thrown.
    /// </summary>
    public static bool TryCreate(out IAudioBackend backend, out string? error)
    {
        AlsaMessages.Silence();
        try
        {
            // Creating the first sound effect initialises OpenAL; a probe of two silent frames shows whether it works.
            using (var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono))
            {
                using var instance = probe.CreateInstance();
                instance.Volume = 0f;
            }
            backend = new MonoGameAudioBackend();
            error = null;
            return true;
        }
        catch (Exception ex)
        {
            // NoAudioHardwareException when OpenAL finds no device; a missing or broken native library fails in
            // other ways (DllNotFoundException, TypeInitializationException, ...). Any of them means no sound.
            backend = new SilentAudioBackend();
            // In plain words: the missing device is the common case and needs no exception text.
            error = ex is NoAudioHardwareException ? "no sound device was found" : $"sound could not start ({ex.GetType().Name}: {ex.Message})";
            return false;
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new MonoGameAudioVoice(this, clip, GetEffect(clip));
    }

    public void Release(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.BackendHandle is SoundEffect effect)
        {
            effect.Dispose();
            clip.BackendHandle = null;
        }
        _converted.Remove(clip);
    }

    public void Update(double unscaledTime)
    {
        Now = unscaledTime;
        // Recycles finished fire-and-forget instances inside MonoGame; a Game would do this every frame.
        FrameworkDispatcher.Update();
    }

    private SoundEffect GetEffect(AudioClip clip)
    {
        if (clip.BackendHandle is SoundEffect { IsDisposed: false } cached)
        {
            return cached;
        }
        if (clip.Channels is not (1 or 2))
        {
            throw new NotSupportedException($"clip '{clip.Name}' has {clip.Channels} channels; only mono and stereo play");
        }
        var effect = new SoundEffect(clip.ToPcm16Bytes(), clip.SampleRate, clip.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo)
        {
            Name = clip.Name,
        };
        clip.BackendHandle = effect;
        _converted.Add(clip);
        return effect;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var clip in _converted)
        {
            if (clip.BackendHandle is SoundEffect effect)
            {
                effect.Dispose();
                clip.BackendHandle = null;
            }
        }
        _converted.Clear();
    }
}
