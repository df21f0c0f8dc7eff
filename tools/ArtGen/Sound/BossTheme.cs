using static Velmo.Tools.ArtGen.Sound.Synth;

namespace Velmo.Tools.ArtGen.Sound;

/// <summary>The boss fight's loop: 16 bars at 126 BPM in A minor (about 30 s), a driving eighth-note bass, brassy
/// stabs, a low pad, a plucked ostinato and toms under kick and snare. Like the main theme it is mixed into a
/// circular buffer with the reverb at its steady state, so it loops without a seam; its tonic A and the theme's C
/// major share their notes, so a fade from one to the other never clashes.</summary>
public static class BossTheme
{
    public const int Bpm = 126;
    public const int Bars = 16;
    private const int BeatSamples = Wav.SampleRate * 60 / Bpm;
    private const int BarSamples = BeatSamples * 4;
    public const int LoopSamples = BarSamples * Bars;

    private readonly record struct Chord(int Root, int[] Voicing);

    private static readonly Dictionary<string, Chord> Chords = new()
    {
        ["Am"] = new(45, [57, 60, 64]),
        ["F"] = new(41, [57, 60, 65]),
        ["G"] = new(43, [59, 62, 67]),
        ["E"] = new(40, [56, 59, 64]),
        ["Dm"] = new(38, [57, 62, 65]),
    };

    private static readonly string[] Progression =
    [
        "Am", "Am", "F", "G", "Am", "Am", "F", "E",
        "Dm", "Am", "F", "G", "Dm", "Am", "E", "E",
    ];

    public static (float[] Left, float[] Right) Render()
    {
        var mix = new LoopMix(LoopSamples, BeatSamples);

        const float beatSec = 60f / Bpm;
        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[Progression[bar]];
            var barBeat = bar * 4.0;

            // Bass: eighths on the root, the octave on the last two.
            for (var e = 0; e < 8; e++)
            {
                var m = chord.Root + (e >= 6 ? 12 : 0);
                mix.Put(Bass(MidiToHz(m), (0.5f * beatSec) + 0.05f, 0.45f * beatSec), barBeat + (e * 0.5), e % 2 == 0 ? 0.3f : 0.22f, 0f, 0f);
            }

            // Brassy stabs on 1 and the and of 2 (a short FM tone with a falling index).
            foreach (var (beat, len) in new[] { (0.0, 0.6f), (1.5, 0.35f) })
            {
                foreach (var (m, k) in chord.Voicing.Select((m, k) => (m, k)))
                {
                    mix.Put(Fm(MidiToHz(m), (len * beatSec) + 0.25f, 1f, 2.2f, 0.5f, 0.12f, 0.01f, len * beatSec), barBeat + beat, 0.05f, -0.3f + (k * 0.3f), 0.3f);
                }
            }

            // A low pad holding the chord.
            foreach (var m in chord.Voicing)
            {
                mix.Put(Pad(MidiToHz(m - 12), (4 * beatSec) + 0.5f, 4 * beatSec, 1200f), barBeat, 0.045f, 0f, 0.5f);
            }

            // Plucked ostinato in eighths over the second half of the loop.
            if (bar >= 8)
            {
                int[] order = [0, 1, 2, 1, 0, 2, 1, 2];
                for (var s = 0; s < 8; s++)
                {
                    var m = chord.Voicing[order[s]] + 12;
                    mix.Put(Pluck(MidiToHz(m), 0.45f, (ulong)((bar * 8) + s + 3000), 0.994f, 0.4f), barBeat + (s * 0.5), 0.06f, 0.4f, 0.3f);
                }
            }

            Drums(bar, barBeat, mix.Put);
        }

        return mix.Master(new Reverb(7), new Reverb(31), 0.8f);
    }

    private static void Drums(int bar, double barBeat, Action<float[], double, float, float, float> put)
    {
        var kick = Kick(0.3f, 130f, 48f);
        foreach (var b in new[] { 0.0, 1.5, 2.0 })
        {
            put(kick, barBeat + b, 0.4f, 0f, 0f);
        }

        // Snare on 2 and 4.
        foreach (var b in new[] { 1.0, 3.0 })
        {
            var snare = NoiseHit(0.18f, 1500f, 0.9f, 0.001f, 0.05f, (ulong)((bar * 4) + (int)b + 1500));
            put(snare, barBeat + b, 0.26f, 0.05f, 0.4f);
        }

        // Toms rolling down into every fourth bar.
        if (bar % 4 == 3)
        {
            float[] toms = [180f, 150f, 120f, 95f];
            for (var t = 0; t < toms.Length; t++)
            {
                put(Kick(0.25f, toms[t] * 1.4f, toms[t]), barBeat + 3 + (t * 0.25), 0.3f, -0.4f + (t * 0.25f), 0.2f);
            }
        }

        // Closed hat in eighths, kept soft and under 9 kHz.
        for (var e = 0; e < 8; e++)
        {
            var hat = Biquad.LowPass(9000f).Apply(Biquad.HighPass(5000f).Apply(NoiseHit(0.04f, 7000f, 0.8f, 0.002f, 0.012f, (ulong)((bar * 8) + e + 2500))));
            put(hat, barBeat + (e * 0.5), e % 2 == 1 ? 0.12f : 0.06f, 0.3f, 0.05f);
        }
    }
}
