using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Sound;

/// <summary>Small synthesis toolkit: every routine returns a mono note rendered at 44.1 kHz.</summary>
public static class Synth
{
    public const float Sr = Wav.SampleRate;
    private const float TwoPi = MathF.PI * 2f;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Sr);

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Attack-decay envelope: linear rise over a, then exponential fall with time constant d; a short release at the end avoids a click.</summary>
    public static float Perc(float t, float a, float d, float length)
    {
        var v = t < a ? t / a : MathF.Exp(-(t - a) / d);
        var tail = length - t;
        return tail < 0.004f ? v * Math.Max(0f, tail / 0.004f) : v;
    }

    /// <summary>ADSR over a note of gate seconds, released over r.</summary>
    public static float Adsr(float t, float a, float d, float s, float r, float gate)
    {
        float level;
        if (t < a)
        {
            level = t / a;
        }
        else if (t < a + d)
        {
            level = 1f - ((1f - s) * (t - a) / d);
        }
        else
        {
            level = s;
        }

        if (t > gate)
        {
            var atGate = gate < a ? gate / a : gate < a + d ? 1f - ((1f - s) * (gate - a) / d) : s;
            level = atGate * Math.Max(0f, 1f - ((t - gate) / r));
        }

        return level;
    }

    /// <summary>FM tone: a sine carrier modulated at ratio × f with an index decaying from index0 to index1.</summary>
    public static float[] Fm(float hz, float seconds, float ratio, float index0, float index1, float indexDecay, float a, float d)
    {
        var n = Samples(seconds);
        var o = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            var idx = index1 + ((index0 - index1) * MathF.Exp(-t / indexDecay));
            var m = idx * MathF.Sin(TwoPi * hz * ratio * t);
            o[i] = MathF.Sin((TwoPi * hz * t) + m) * Perc(t, a, d, seconds);
        }

        return o;
    }

    /// <summary>Bell: inharmonic FM with a slow decay.</summary>
    public static float[] Bell(float hz, float seconds, float decay = 0.6f) => Fm(hz, seconds, 3.5f, 2.2f, 0.2f, 0.25f, 0.002f, decay);

    /// <summary>Soft electric piano: 1:1 FM with a faint high tine.</summary>
    public static float[] EPiano(float hz, float seconds, float gate)
    {
        var n = Samples(seconds);
        var o = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            var idx = 0.25f + (1.1f * MathF.Exp(-t / 0.35f));
            var body = MathF.Sin((TwoPi * hz * t) + (idx * MathF.Sin(TwoPi * hz * t)));
            var tine = 0.12f * MathF.Sin(TwoPi * hz * 7f * t) * MathF.Exp(-t / 0.05f);
            o[i] = (body + tine) * Adsr(t, 0.004f, 0.9f, 0.45f, 0.25f, gate) * MathF.Exp(-t / 2.5f);
        }

        return o;
    }

    /// <summary>Marimba-like mallet: fundamental plus a quickly fading fourth partial.</summary>
    public static float[] Mallet(float hz, float seconds, float decay = 0.45f)
    {
        var n = Samples(seconds);
        var o = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            var v = MathF.Sin(TwoPi * hz * t) + (0.35f * MathF.Sin(TwoPi * hz * 4f * t) * MathF.Exp(-t / 0.04f))
                    + (0.15f * MathF.Sin(TwoPi * hz * 2f * t) * MathF.Exp(-t / 0.15f));
            o[i] = v * Perc(t, 0.0015f, decay, seconds);
        }

        return o;
    }

    /// <summary>Plucked string (Karplus-Strong) with a seeded excitation.</summary>
    public static float[] Pluck(float hz, float seconds, ulong seed, float damping = 0.996f, float brightness = 0.5f)
    {
        var n = Samples(seconds);
        var period = Math.Max(2, (int)MathF.Round(Sr / hz));
        var line = new float[period];
        var rng = new Rng(seed);
        for (var i = 0; i < period; i++)
        {
            line[i] = rng.Bipolar();
        }

        // Pre-smooth the burst so the pluck is mellow.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 1; i < period; i++)
            {
                line[i] = (line[i] * brightness) + (line[i - 1] * (1f - brightness));
            }
        }

        var o = new float[n];
        var idx = 0;
        for (var i = 0; i < n; i++)
        {
            var next = (idx + 1) % period;
            var v = line[idx];
            line[idx] = damping * 0.5f * (line[idx] + line[next]);
            o[i] = v * Perc(i / Sr, 0.001f, 10f, seconds);
            idx = next;
        }

        return o;
    }

    /// <summary>Warm bass: sine with a little second harmonic and a soft triangle edge.</summary>
    public static float[] Bass(float hz, float seconds, float gate)
    {
        var n = Samples(seconds);
        var o = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            var ph = hz * t;
            var tri = (4f * MathF.Abs(ph - MathF.Floor(ph + 0.5f))) - 1f;
            var v = (0.75f * MathF.Sin(TwoPi * ph)) + (0.2f * MathF.Sin(TwoPi * 2f * ph)) + (0.15f * tri);
            o[i] = v * Adsr(t, 0.006f, 0.25f, 0.6f, 0.08f, gate);
        }

        return o;
    }

    /// <summary>Pad: detuned soft saws through a gentle low-pass with a slow swell.</summary>
    public static float[] Pad(float hz, float seconds, float gate, float cutoff = 1800f)
    {
        var n = Samples(seconds);
        var o = new float[n];
        var detune = new[] { 0.994f, 1f, 1.006f };
        var lp = new OnePole(cutoff);
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            var v = 0f;
            foreach (var d in detune)
            {
                var ph = hz * d * t;
                v += 2f * (ph - MathF.Floor(ph + 0.5f));
            }

            o[i] = lp.Low(v / 3f) * Adsr(t, 0.35f, 0.5f, 0.8f, 0.6f, gate);
        }

        return o;
    }

    /// <summary>Kick: a sine whose pitch falls from f0 to f1.</summary>
    public static float[] Kick(float seconds = 0.32f, float f0 = 140f, float f1 = 48f)
    {
        var n = Samples(seconds);
        var o = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            var f = f1 + ((f0 - f1) * MathF.Exp(-t / 0.035f));
            phase += TwoPi * f / Sr;
            o[i] = MathF.Sin(phase) * Perc(t, 0.002f, 0.12f, seconds);
        }

        return o;
    }

    /// <summary>Filtered noise burst: band-passed at centre hz.</summary>
    public static float[] NoiseHit(float seconds, float centre, float q, float a, float d, ulong seed)
    {
        var n = Samples(seconds);
        var o = new float[n];
        var rng = new Rng(seed);
        var bp = Biquad.BandPass(centre, q);
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            o[i] = bp.Process(rng.Bipolar()) * Perc(t, a, d, seconds);
        }

        return o;
    }

    /// <summary>Noise swept through a band-pass from f0 to f1 (whooshes and swishes).</summary>
    public static float[] Sweep(float seconds, float f0, float f1, float q, float a, float d, ulong seed)
    {
        var n = Samples(seconds);
        var o = new float[n];
        var rng = new Rng(seed);
        var bp = new Biquad();
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            var u = t / seconds;
            if (i % 32 == 0)
            {
                bp.SetBandPass(f0 * MathF.Pow(f1 / f0, u), q);
            }

            o[i] = bp.Process(rng.Bipolar()) * Adsr(t, a, 0.01f, 1f, d, seconds - d);
        }

        return o;
    }

    /// <summary>A sine gliding exponentially from f0 to f1 (blips, pops).</summary>
    public static float[] Glide(float seconds, float f0, float f1, float a, float d)
    {
        var n = Samples(seconds);
        var o = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            var f = f0 * MathF.Pow(f1 / f0, Math.Min(1f, t / seconds));
            phase += TwoPi * f / Sr;
            o[i] = MathF.Sin(phase) * Perc(t, a, d, seconds);
        }

        return o;
    }

    public static float[] Scale(float[] x, float g)
    {
        for (var i = 0; i < x.Length; i++)
        {
            x[i] *= g;
        }

        return x;
    }

    /// <summary>Adds src into dst from sample offset at gain g (what spills past the end is dropped).</summary>
    public static void Mix(float[] dst, float[] src, int offset, float g = 1f)
    {
        for (var i = 0; i < src.Length; i++)
        {
            var j = offset + i;
            if (j >= 0 && j < dst.Length)
            {
                dst[j] += src[i] * g;
            }
        }
    }

    /// <summary>Adds src into a looping buffer: what runs past the end wraps round to the start.</summary>
    public static void MixLoop(float[] dst, float[] src, int offset, float g = 1f)
    {
        var n = dst.Length;
        for (var i = 0; i < src.Length; i++)
        {
            dst[((offset + i) % n + n) % n] += src[i] * g;
        }
    }

    /// <summary>Scales so the peak is at peak and, for one-shots, fades both ends.</summary>
    public static float[] Finish(float[] x, float peak, bool fadeEdges = true)
    {
        var max = x.Max(v => MathF.Abs(v));
        if (max > 0)
        {
            Scale(x, peak / max);
        }

        if (fadeEdges)
        {
            // A 1 ms fade-in and a 40 ms fade-out: one-shots start and end at silence without a click.
            var fin = Math.Min(Samples(0.001f), x.Length / 4);
            for (var i = 0; i < fin; i++)
            {
                x[i] *= i / (float)fin;
            }

            var fout = Math.Min(Samples(0.04f), x.Length / 4);
            for (var i = 0; i < fout; i++)
            {
                x[^(i + 1)] *= i / (float)fout;
            }
        }

        return x;
    }
}

/// <summary>One-pole low-pass (and the matching high-pass as the remainder).</summary>
public sealed class OnePole(float cutoff)
{
    private readonly float _a = MathF.Exp(-2f * MathF.PI * cutoff / Synth.Sr);
    private float _z;

    public float Low(float x)
    {
        _z = ((1f - _a) * x) + (_a * _z);
        return _z;
    }

    public float High(float x) => x - Low(x);
}

/// <summary>RBJ biquad filter.</summary>
public sealed class Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public static Biquad BandPass(float hz, float q)
    {
        var f = new Biquad();
        f.SetBandPass(hz, q);
        return f;
    }

    public static Biquad HighPass(float hz, float q = 0.707f)
    {
        var f = new Biquad();
        var w = 2f * MathF.PI * hz / Synth.Sr;
        var alpha = MathF.Sin(w) / (2f * q);
        var cos = MathF.Cos(w);
        f.Set((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
        return f;
    }

    public static Biquad LowPass(float hz, float q = 0.707f)
    {
        var f = new Biquad();
        var w = 2f * MathF.PI * hz / Synth.Sr;
        var alpha = MathF.Sin(w) / (2f * q);
        var cos = MathF.Cos(w);
        f.Set((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
        return f;
    }

    public void SetBandPass(float hz, float q)
    {
        var w = 2f * MathF.PI * Math.Min(hz, Synth.Sr * 0.45f) / Synth.Sr;
        var alpha = MathF.Sin(w) / (2f * q);
        Set(alpha, 0, -alpha, 1f + alpha, -2f * MathF.Cos(w), 1f - alpha);
    }

    private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }

    public float Process(float x)
    {
        var y = (_b0 * x) + (_b1 * _x1) + (_b2 * _x2) - (_a1 * _y1) - (_a2 * _y2);
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    public float[] Apply(float[] x)
    {
        for (var i = 0; i < x.Length; i++)
        {
            x[i] = Process(x[i]);
        }

        return x;
    }
}
