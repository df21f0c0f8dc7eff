namespace Velmo.Bench;

/// <summary>
/// Loudness after ITU-R BS.1770-4: K-weighting (a high shelf of about +4 dB above 1.5 kHz, then a high-pass near
/// 38 Hz, both derived for the clip's sample rate), mean square per channel over 400 ms blocks stepped by 100 ms,
/// and the integrated loudness over the blocks that pass the absolute gate (-70 LUFS) and the relative gate
/// (10 LU under the loudness of the blocks past the absolute gate). Front channels weigh 1.
/// </summary>
internal static class Loudness
{
    /// <summary>The integrated loudness in LUFS of interleaved float samples; -inf when every block is gated out.</summary>
    public static double Integrated(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var frames = samples.Length / channels;
        var step = sampleRate / 10;
        var blockSteps = 4;
        var stepCount = frames / step;
        // Mean square of the K-weighted signal per 100 ms step, summed over the channels.
        var stepPower = new double[stepCount];
        for (var c = 0; c < channels; c++)
        {
            var shelf = Biquad.HighShelf(sampleRate);
            var highPass = Biquad.HighPass(sampleRate);
            for (var s = 0; s < stepCount; s++)
            {
                var sum = 0.0;
                var start = s * step;
                for (var f = start; f < start + step; f++)
                {
                    var y = highPass.Process(shelf.Process(samples[(f * channels) + c]));
                    sum += y * y;
                }
                stepPower[s] += sum / step;
            }
        }
        var blocks = new List<double>(Math.Max(0, stepCount - blockSteps + 1));
        for (var b = 0; b + blockSteps <= stepCount; b++)
        {
            var z = 0.0;
            for (var k = 0; k < blockSteps; k++)
            {
                z += stepPower[b + k];
            }
            blocks.Add(z / blockSteps);
        }
        var absolute = blocks.Where(z => ToLufs(z) > -70.0).ToList();
        if (absolute.Count == 0)
        {
            return double.NegativeInfinity;
        }
        var relativeGate = ToLufs(absolute.Average()) - 10.0;
        var gated = absolute.Where(z => ToLufs(z) > relativeGate).ToList();
        return gated.Count == 0 ? double.NegativeInfinity : ToLufs(gated.Average());
    }

    /// <summary>The largest absolute sample in dBFS.</summary>
    public static double PeakDbfs(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        return peak > 0f ? 20.0 * Math.Log10(peak) : double.NegativeInfinity;
    }

    private static double ToLufs(double meanSquare) => meanSquare > 0 ? -0.691 + (10.0 * Math.Log10(meanSquare)) : double.NegativeInfinity;

    /// <summary>
    /// Checks the meter against the reference case of EBU Tech 3341: a 1 kHz sine at -23 dBFS in both channels of
    /// a stereo signal reads -23.0 LUFS (±0.1). Returns the reading.
    /// </summary>
    public static double ReferenceReading(int sampleRate)
    {
        var frames = sampleRate * 20;
        var amplitude = Math.Pow(10, -23.0 / 20.0);
        var samples = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            var v = (float)(amplitude * Math.Sin(2 * Math.PI * 1000.0 * f / sampleRate));
            samples[2 * f] = v;
            samples[(2 * f) + 1] = v;
        }
        return Integrated(samples, 2, sampleRate);
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        // The two stages in the bilinear form that reproduces the recommendation's 48 kHz coefficients exactly
        // (1.53512486, -2.69169619, 1.19839281 / -1.69065929, 0.73248077; then 1, -2, 1 / -1.99004745, 0.99007225).
        public static Biquad HighShelf(int rate)
        {
            const double gainDb = 3.999843853973347, q = 0.7071752369554196, fc = 1681.974450955533;
            var k = Math.Tan(Math.PI * fc / rate);
            var vh = Math.Pow(10, gainDb / 20.0);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1 + (k / q) + (k * k);
            return new Biquad((vh + (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - vh) / a0, (vh - (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
        }

        public static Biquad HighPass(int rate)
        {
            const double q = 0.5003270373238773, fc = 38.13547087602444;
            var k = Math.Tan(Math.PI * fc / rate);
            var a0 = 1 + (k / q) + (k * k);
            return new Biquad(1, -2, 1, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
        }

        public double Process(double x)
        {
            var y = (b0 * x) + (b1 * _x1) + (b2 * _x2) - (a1 * _y1) - (a2 * _y2);
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
