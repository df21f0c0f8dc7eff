namespace Velmo.Engine.Audio;

/// <summary>
/// Decoded sound in memory: interleaved samples, either 16-bit integers or 32-bit floats in -1..1. A backend
/// converts it once for its device and keeps its copy in <see cref="BackendHandle"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly short[]? _samples16;
    private readonly float[]? _samplesFloat;

    /// <summary>A clip of 16-bit samples.</summary>
    /// <param name="name">The asset key or a readable name.</param>
    /// <param name="channels">1 (mono) or 2 (stereo); more channels are kept but most backends refuse them.</param>
    /// <param name="sampleRate">Frames per second.</param>
    /// <param name="samples">Interleaved samples; the length must be a multiple of <paramref name="channels"/>.</param>
    public AudioClip(string name, int channels, int sampleRate, short[] samples)
        : this(name, channels, sampleRate, samples?.Length ?? throw new ArgumentNullException(nameof(samples)))
    {
        _samples16 = samples;
    }

    /// <summary>A clip of float samples in -1..1.</summary>
    public AudioClip(string name, int channels, int sampleRate, float[] samples)
        : this(name, channels, sampleRate, samples?.Length ?? throw new ArgumentNullException(nameof(samples)))
    {
        _samplesFloat = samples;
    }

    private AudioClip(string name, int channels, int sampleRate, int sampleCount)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (sampleCount % channels != 0)
        {
            throw new ArgumentException($"clip '{name}': {sampleCount} samples do not split into {channels} channels");
        }
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = sampleCount / channels;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Whether the samples are floats (else 16-bit integers).</summary>
    public bool IsFloat => _samplesFloat is not null;

    /// <summary>The 16-bit samples; empty for a float clip.</summary>
    public ReadOnlySpan<short> Samples16 => _samples16;

    /// <summary>The float samples; empty for a 16-bit clip.</summary>
    public ReadOnlySpan<float> SamplesFloat => _samplesFloat;

    /// <summary>The backend's converted copy (for example a device buffer), created on first play.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The sample of a channel at a frame as a float in -1..1.</summary>
    public float GetSample(int frame, int channel)
    {
        var i = (frame * Channels) + channel;
        return _samplesFloat is not null ? _samplesFloat[i] : _samples16![i] / 32768f;
    }

    /// <summary>The samples as 16-bit little-endian PCM bytes (floats are clamped and rounded).</summary>
    public byte[] ToPcm16Bytes()
    {
        var count = FrameCount * Channels;
        var bytes = new byte[count * 2];
        for (var i = 0; i < count; i++)
        {
            short s;
            if (_samples16 is not null)
            {
                s = _samples16[i];
            }
            else
            {
                var f = Math.Clamp(_samplesFloat![i], -1f, 1f);
                s = (short)MathF.Round(f * 32767f);
            }
            bytes[2 * i] = (byte)s;
            bytes[(2 * i) + 1] = (byte)(s >> 8);
        }
        return bytes;
    }

    public override string ToString() => $"AudioClip({Name}, {Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
