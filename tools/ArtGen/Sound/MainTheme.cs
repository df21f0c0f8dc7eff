/*
 * Renders the loop by walking its bars once, adding short synthesised notes to a shared LoopMix at
 * beat positions counted from the start of the loop. The chord progression drives piano, bass, pad
 * and arpeggio, while the melody table and the drums are read per bar. The eight-bar section a bar
 * falls in decides which layers play. Notes can be added in any order because they are summed, but
 * mastering has to come last, since it adds the reverb and rescales the finished buffers.
 */
using static Velmo.Tools.ArtGen.Sound.Synth;

namespace Velmo.Tools.ArtGen.Sound;

/// <summary>The main music loop: 32 bars at 120 BPM in C major (64 s), electric piano chords, a warm bass,
/// a mallet melody, a plucked arpeggio, soft kick, snap and shaker. Every voice is mixed into a circular
/// buffer and the reverb runs to its steady state, so the last sample flows into the first.</summary>
public static class MainTheme
{
    public const int Bpm = 120;
    public const int Bars = 32;
    /// <summary>
    /// Integer division keeps a beat at a whole number of samples, so bars and the loop are exact
    /// multiples of it. Note positions are scaled by this value too, which keeps them aligned with
    /// the loop's length.
    /// </summary>
    private const int BeatSamples = Wav.SampleRate * 60 / Bpm;
    private const int BarSamples = BeatSamples * 4;
    public const int LoopSamples = BarSamples * Bars;

    /// <summary>
    /// Root is the MIDI note the bass builds on; Voicing holds the notes for piano, pad and
    /// arpeggio. Voicing needs at least four entries, because the arpeggio indexes up to 3.
    /// </summary>
    private readonly record struct Chord(int Root, int[] Voicing);

    /// <summary>
    /// Names used in the progression must exist here exactly, as a missing key throws during
    /// rendering.
    /// </summary>
    private static readonly Dictionary<string, Chord> Chords = new()
    {
        ["C"] = new(36, [60, 64, 67, 71]),
        ["Am"] = new(45, [57, 60, 64, 67]),
        ["F"] = new(41, [57, 60, 64, 65]),
        ["G"] = new(43, [59, 62, 67, 69]),
        ["Em"] = new(40, [59, 64, 67, 71]),
        ["Dm"] = new(38, [57, 62, 65, 69]),
    };

    // One chord per bar; "Dm/G" splits a bar in halves.
    private static readonly string[] Progression =
    [
        "C", "Am", "F", "G", "C", "Am", "F", "G",
        "F", "G", "Em", "Am", "Dm", "G", "C", "C",
        "C", "Am", "F", "G", "C", "Am", "Dm/G", "C",
        "Am", "F", "C", "G", "Am", "F", "Dm", "G",
    ];

    // Melody per bar: (beat, midi, beats) triples.
    private static readonly (float Beat, int Note, float Len)[][] Melody = BuildMelody();

    /// <summary>
    /// The phrases must add up to one entry per bar: 4 + 4 + 8 + 4 + 4 + 8 = 32. The a1 phrase is
    /// used twice, so editing it changes bars 0 to 3 and 16 to 19 together. Beats count from the
    /// start of the bar, and gaps are rests: the last bar of a3 holds 3 beats and leaves the fourth
    /// empty.
    /// </summary>
    private static (float, int, float)[][] BuildMelody()
    {
        (float, int, float)[][] a1 =
        [
            [(0, 76, 1), (1, 79, 1), (2, 81, 0.5f), (2.5f, 79, 0.5f), (3, 76, 1)],
            [(0, 72, 1), (1, 76, 1), (2, 74, 1.5f), (3.5f, 72, 0.5f)],
            [(0, 69, 1), (1, 72, 1), (2, 77, 1), (3, 76, 0.5f), (3.5f, 74, 0.5f)],
            [(0, 74, 1.5f), (1.5f, 76, 0.5f), (2, 74, 1), (3, 71, 1)],
        ];
        (float, int, float)[][] a2 =
        [
            [(0, 76, 1), (1, 79, 1), (2, 84, 1), (3, 83, 0.5f), (3.5f, 81, 0.5f)],
            [(0, 81, 1.5f), (1.5f, 79, 0.5f), (2, 76, 2)],
            [(0, 77, 1), (1, 81, 1), (2, 79, 0.5f), (2.5f, 77, 0.5f), (3, 76, 1)],
            [(0, 74, 2), (2, 76, 0.5f), (2.5f, 74, 0.5f), (3, 71, 1)],
        ];
        (float, int, float)[][] b =
        [
            [(0, 84, 1), (1, 81, 0.5f), (1.5f, 84, 0.5f), (2, 81, 1), (3, 77, 1)],
            [(0, 86, 1), (1, 83, 0.5f), (1.5f, 86, 0.5f), (2, 83, 1), (3, 79, 1)],
            [(0, 83, 1), (1, 79, 0.5f), (1.5f, 83, 0.5f), (2, 88, 1.5f), (3.5f, 86, 0.5f)],
            [(0, 84, 1), (1, 83, 0.5f), (1.5f, 81, 0.5f), (2, 76, 2)],
            [(0, 77, 1), (1, 81, 1), (2, 86, 1), (3, 84, 0.5f), (3.5f, 81, 0.5f)],
            [(0, 83, 1), (1, 86, 1), (2, 79, 1), (3, 81, 0.5f), (3.5f, 83, 0.5f)],
            [(0, 84, 2), (2, 79, 1), (3, 76, 1)],
            [(0, 79, 2), (2, 76, 0.5f), (2.5f, 77, 0.5f), (3, 79, 1)],
        ];
        (float, int, float)[][] a3 =
        [
            [(0, 76, 1), (1, 79, 1), (2, 84, 1.5f), (3.5f, 86, 0.5f)],
            [(0, 88, 1), (1, 86, 0.5f), (1.5f, 84, 0.5f), (2, 81, 2)],
            [(0, 77, 1), (1, 81, 1), (2, 79, 1), (3, 83, 1)],
            [(0, 84, 3)],
        ];
        (float, int, float)[][] c =
        [
            [(0, 76, 2), (2, 81, 2)],
            [(0, 84, 2), (2, 81, 2)],
            [(0, 79, 2), (2, 76, 1), (3, 79, 1)],
            [(0, 74, 2), (2, 71, 2)],
            [(0, 81, 1.5f), (1.5f, 83, 0.5f), (2, 84, 2)],
            [(0, 81, 1.5f), (1.5f, 79, 0.5f), (2, 77, 2)],
            [(0, 77, 1), (1, 76, 1), (2, 74, 1), (3, 77, 1)],
            [(0, 79, 1), (1, 83, 1), (2, 86, 1), (3, 83, 0.5f), (3.5f, 79, 0.5f)],
        ];
        return [.. a1, .. a2, .. b, .. a1, .. a3, .. c];
    }

    public static (float[] Left, float[] Right) Render()
    {
        var mix = new LoopMix(LoopSamples, BeatSamples);

        const float beatSec = 60f / Bpm;
        for (var bar = 0; bar < Bars; bar++)
        {
            var section = bar / 8; // 0 A, 1 B, 2 A', 3 bridge
            var barBeat = bar * 4.0;
            // A plain name gives one element spanning 4 beats. "Dm/G" in bar 22 gives two spans of
            // 2 beats, starting at beats 88 and 90.
            var halves = Progression[bar].Split('/');
            for (var h = 0; h < halves.Length; h++)
            {
                var chord = Chords[halves[h]];
                var span = 4.0 / halves.Length;
                var start = barBeat + (h * span);

                // Electric piano: stabs on 1, the and of 2 and 4 (a gentle bounce).
                (double Beat, float Len, float Vel)[] stabs = halves.Length == 1
                    ? [(0, 1.4f, 1f), (1.5, 1.0f, 0.75f), (3, 0.9f, 0.8f)]
                    : [(0, 1.4f, 1f), (1.5, 0.5f, 0.7f)];
                foreach (var (beat, len, vel) in stabs)
                {
                    foreach (var (m, k) in chord.Voicing.Select((m, k) => (m, k)))
                    {
                        var note = EPiano(MidiToHz(m), (len * beatSec) + 0.4f, len * beatSec);
                        // Each higher chord note enters 0.012 beats later, 6 ms at this tempo, so
                        // the chord is lightly strummed. The pan moves from -0.35 to -0.05 across
                        // four notes.
                        mix.Put(note, start + beat + (k * 0.012), 0.075f * vel, -0.35f + (k * 0.1f), 0.35f);
                    }
                }

                // Bass: root, root, fifth, octave.
                (double Beat, int Off, float Len)[] bass = halves.Length == 1
                    ? [(0, 0, 1f), (1.5, 0, 0.4f), (2, 7, 1f), (3.5, 12, 0.4f)]
                    : [(0, 0, 1f), (1, 7, 0.8f)];
                foreach (var (beat, off, len) in bass)
                {
                    mix.Put(Bass(MidiToHz(chord.Root + off), (len * beatSec) + 0.1f, len * beatSec), start + beat, 0.3f, 0f, 0f);
                }

                // Pad under the B section and the bridge.
                if (section is 1 or 3)
                {
                    // The voicings ascend, so this leaves out the top note: C keeps 60, 64 and 67
                    // without 71.
                    foreach (var m in chord.Voicing.Take(3))
                    {
                        mix.Put(Pad(MidiToHz(m), (float)(span * beatSec) + 0.6f, (float)(span * beatSec), 1600f), start, 0.05f, 0f, 0.5f);
                    }
                }

                // Plucked arpeggio in eighths in the B section, the bridge and the second half of A'.
                if (section is 1 or 3 || (section == 2 && bar % 8 >= 4))
                {
                    int[] order = [0, 1, 2, 3, 2, 1, 0, 2];
                    // Two steps per beat: 8 for a whole bar, 4 for half a bar, which then plays
                    // only the first half of the order.
                    var steps = (int)(span * 2);
                    for (var s = 0; s < steps; s++)
                    {
                        var m = chord.Voicing[order[s % order.Length]] + 12;
                        // Sixteen seeds are reserved per bar and eight per half, so no two plucks
                        // in the loop share one, and they depend only on position.
                        var seed = (ulong)((bar * 16) + (h * 8) + s + 1);
                        mix.Put(Pluck(MidiToHz(m), 0.6f, seed, 0.995f, 0.45f), start + (s * 0.5), 0.07f, 0.45f, 0.3f);
                    }
                }
            }

            // Melody on a mallet, doubled softly an octave down with a bell in the B section.
            foreach (var (beat, note, len) in Melody[bar])
            {
                // Short notes are held to a floor before the tail is added: half a beat is 0.25 s,
                // raised to 0.3 and ending at 0.6 s, while two beats give 1.3 s.
                var dur = Math.Max(0.3f, len * beatSec) + 0.3f;
                mix.Put(Mallet(MidiToHz(note), dur, 0.35f + (len * 0.12f)), barBeat + beat, 0.16f, 0.05f, 0.35f);
                if (section == 1)
                {
                    mix.Put(Bell(MidiToHz(note), dur, 0.4f), barBeat + beat, 0.04f, -0.1f, 0.4f);
                }
            }

            Drums(bar, section, barBeat, mix.Put);
        }

        // The differing spreads give left and right delay lines of different lengths, so the tails
        // differ between the ears. Each channel needs its own instance because a reverb keeps
        // state between samples.
        return mix.Master(new Reverb(0), new Reverb(23), 0.9f);
    }

    private static void Drums(int bar, int section, double barBeat, Action<float[], double, float, float, float> put)
    {
        // One kick buffer serves up to three hits in the bar, which relies on put leaving the
        // array unchanged.
        var kick = Kick(0.3f, 120f, 45f);
        // True for bars 24 to 27, where only the downbeat kick and the shaker play; the full
        // pattern returns at bar 28.
        var bridgeSoft = section == 3 && bar % 8 < 4;
        put(kick, barBeat, 0.42f, 0f, 0f);
        if (!bridgeSoft)
        {
            put(kick, barBeat + 2, 0.38f, 0f, 0f);
            // An extra kick half a beat after the third beat, in bars 9, 11, 13 and 15.
            if (section == 1 && bar % 2 == 1)
            {
                put(kick, barBeat + 2.5, 0.25f, 0f, 0f);
            }

            // Finger snap on 2 and 4.
            foreach (var b in new[] { 1.0, 3.0 })
            {
                // Seeds run from 501 to 627 without repeating, so each snap gets its own; the
                // shaker's start at 900, clear of these.
                var snap = NoiseHit(0.12f, 1800f, 1.4f, 0.001f, 0.03f, (ulong)(bar * 4 + (int)b + 500));
                put(snap, barBeat + b, 0.22f, -0.1f, 0.5f);
            }
        }

        // Shaker in eighths, accented off the beat.
        for (var e = 0; e < 8; e++)
        {
            var sh = Biquad.HighPass(6000f).Apply(NoiseHit(0.06f, 8000f, 0.7f, 0.004f, 0.018f, (ulong)(bar * 8 + e + 900)));
            put(sh, barBeat + (e * 0.5), e % 2 == 1 ? 0.16f : 0.08f, 0.35f, 0.1f);
        }
    }
}
