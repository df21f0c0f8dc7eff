using static Velmo.Tools.ArtGen.Sound.Synth;

namespace Velmo.Tools.ArtGen.Sound;

/// <summary>
/// A music loop being mixed: a stereo pair and a reverb send, notes placed on beats with a constant-power pan, every
/// note wrapping round the loop's end so the seam is sample-exact.
/// </summary>
public sealed class LoopMix(int samples, int beatSamples)
{
    private readonly float[] _left = new float[samples];
    private readonly float[] _right = new float[samples];
    private readonly float[] _send = new float[samples];

    /// <summary>Adds a note at a beat position; pan in [-1, 1], reverb the share of it sent to the reverb.</summary>
    public void Put(float[] note, double beatPos, float gain, float pan, float reverb)
    {
        var at = (int)Math.Round(beatPos * beatSamples);
        var a = (pan + 1f) * MathF.PI / 4f;
        MixLoop(_left, note, at, gain * MathF.Cos(a));
        MixLoop(_right, note, at, gain * MathF.Sin(a));
        if (reverb > 0)
        {
            MixLoop(_send, note, at, gain * reverb);
        }
    }

    /// <summary>
    /// The master stage: each channel's reverb of the send added at <paramref name="wet"/>, a gentle soft clip, then
    /// one gain for both channels (peak 0.7) so they keep their balance.
    /// </summary>
    public (float[] Left, float[] Right) Master(Reverb reverbL, Reverb reverbR, float wet)
    {
        var wetL = reverbL.WetLoop(_send);
        var wetR = reverbR.WetLoop(_send);
        for (var i = 0; i < _left.Length; i++)
        {
            _left[i] += wetL[i] * wet;
            _right[i] += wetR[i] * wet;
        }

        var peak = 0f;
        for (var i = 0; i < _left.Length; i++)
        {
            _left[i] = MathF.Tanh(_left[i] * 1.2f);
            _right[i] = MathF.Tanh(_right[i] * 1.2f);
            peak = Math.Max(peak, Math.Max(MathF.Abs(_left[i]), MathF.Abs(_right[i])));
        }

        var g = 0.7f / peak;
        for (var i = 0; i < _left.Length; i++)
        {
            _left[i] *= g;
            _right[i] *= g;
        }

        return (_left, _right);
    }
}
