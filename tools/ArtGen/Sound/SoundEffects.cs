using Velmo.Tools.ArtGen.Core;
using static Velmo.Tools.ArtGen.Sound.Synth;

namespace Velmo.Tools.ArtGen.Sound;

/// <summary>The game's short sound effects, each a small recipe of synth voices. Pitches sit in C major
/// so effects that overlap the theme stay in tune with it.</summary>
public static class SoundEffects
{
    /// <summary>Soft pop of a pressed button.</summary>
    public static float[] ButtonClick()
    {
        var o = new float[Samples(0.1f)];
        Mix(o, Glide(0.08f, 1250f, 700f, 0.001f, 0.025f), 0, 0.9f);
        Mix(o, NoiseHit(0.012f, 3500f, 1.2f, 0.0005f, 0.003f, 1), 0, 0.5f);
        return Finish(o, 0.55f);
    }

    /// <summary>The token's hop onto a tile: a light, short wooden tap (most of it above 300 Hz, so a walk of many
    /// hops patters instead of thumping).</summary>
    public static float[] Step()
    {
        var o = new float[Samples(0.11f)];
        Mix(o, Glide(0.07f, 620f, 380f, 0.001f, 0.018f), 0, 0.6f);
        Mix(o, Mallet(MidiToHz(84), 0.08f, 0.02f), 0, 0.2f);
        Mix(o, NoiseHit(0.02f, 1800f, 2f, 0.0005f, 0.005f, 2), 0, 0.5f);
        return Finish(Biquad.HighPass(180f).Apply(o), 0.6f);
    }

    /// <summary>A new ordinary message: two bubbly blips.</summary>
    public static float[] ChatWithGirlUsual()
    {
        var o = new float[Samples(0.3f)];
        Mix(o, Glide(0.09f, 700f, 1100f, 0.002f, 0.04f), 0, 0.8f);
        Mix(o, Glide(0.12f, 1000f, 1500f, 0.002f, 0.05f), Samples(0.09f), 0.7f);
        return Finish(o, 0.6f);
    }

    /// <summary>A special message: a warm major-seventh chime with shimmer.</summary>
    public static float[] ChatWithGirlSpecial()
    {
        var o = new float[Samples(1.3f)];
        int[] notes = [76, 79, 83, 88];
        for (var i = 0; i < notes.Length; i++)
        {
            Mix(o, Bell(MidiToHz(notes[i]), 1.0f, 0.5f), Samples(i * 0.08f), 0.45f);
        }

        Mix(o, Pad(MidiToHz(64), 1.2f, 0.6f, 2500f), 0, 0.25f);
        Shimmer(o, 0.1f, 1.0f, 12, 0.12f, 41);
        return Finish(WithRoom(o, 0.25f), 0.75f);
    }

    /// <summary>A quest accepted: two rising mallet notes.</summary>
    public static float[] QuestMakeButton()
    {
        var o = new float[Samples(0.4f)];
        Mix(o, Mallet(MidiToHz(84), 0.3f, 0.12f), 0, 0.8f);
        Mix(o, Mallet(MidiToHz(91), 0.3f, 0.15f), Samples(0.08f), 0.8f);
        return Finish(o, 0.7f);
    }

    /// <summary>A quest done: a bright arpeggio landing on a held chord.</summary>
    public static float[] QuestComplete()
    {
        var o = new float[Samples(1.6f)];
        int[] run = [72, 76, 79, 84];
        for (var i = 0; i < run.Length; i++)
        {
            Mix(o, Mallet(MidiToHz(run[i]), 0.4f, 0.2f), Samples(i * 0.09f), 0.7f);
        }

        foreach (var m in new[] { 72, 76, 79, 84, 88 })
        {
            Mix(o, Bell(MidiToHz(m), 1.2f, 0.55f), Samples(0.38f), 0.25f);
        }

        Shimmer(o, 0.38f, 1.1f, 10, 0.1f, 42);
        return Finish(WithRoom(o, 0.3f), 0.85f);
    }

    /// <summary>An enemy falls: a soft poof of low noise, a falling "deflate" glide and a warm C major chime.
    /// Everything above 6 kHz is filtered away: a defeat comes often and must not be shrill.</summary>
    public static float[] TeleportComplete()
    {
        var o = new float[Samples(0.9f)];
        Mix(o, Biquad.LowPass(2200f).Apply(NoiseHit(0.35f, 700f, 0.5f, 0.004f, 0.12f, 44)), 0, 0.7f);
        Mix(o, Glide(0.3f, 520f, 180f, 0.004f, 0.12f), 0, 0.35f);
        Mix(o, Kick(0.25f, 130f, 60f), 0, 0.35f);
        int[] chime = [72, 76, 79];
        for (var i = 0; i < chime.Length; i++)
        {
            Mix(o, Mallet(MidiToHz(chime[i]), 0.45f, 0.22f), Samples(0.18f + (i * 0.06f)), 0.4f);
        }

        return Finish(Biquad.LowPass(6000f).Apply(WithRoom(o, 0.2f)), 0.7f);
    }

    /// <summary>Coins reaching their counter: the classic two-note coin (B6 then E7, both in C major, so it sits
    /// in the theme's key) with a short bright clink on each note.</summary>
    public static float[] Coins4Mission()
    {
        var o = new float[Samples(0.45f)];
        Mix(o, Fm(MidiToHz(95), 0.09f, 2f, 0.9f, 0.2f, 0.03f, 0.0008f, 0.05f), 0, 0.55f);
        Mix(o, Fm(MidiToHz(100), 0.35f, 2f, 1.0f, 0.2f, 0.05f, 0.0008f, 0.16f), Samples(0.07f), 0.7f);
        Mix(o, Glass(MidiToHz(100), 0.3f), Samples(0.07f), 0.2f);
        return Finish(Biquad.LowPass(7000f).Apply(WithRoom(o, 0.12f)), 0.7f);
    }

    /// <summary>Crystals for a mission: glassy pentatonic chimes going up.</summary>
    public static float[] Crystals4Mission()
    {
        var o = new float[Samples(1.0f)];
        int[] notes = [84, 86, 88, 91, 93, 96];
        for (var i = 0; i < notes.Length; i++)
        {
            Mix(o, Glass(MidiToHz(notes[i]), 0.5f), Samples(i * 0.06f), 0.6f);
        }

        return Finish(WithRoom(o, 0.3f), 0.7f);
    }

    /// <summary>Diamonds for a mission: brighter glass chimes over a sparkling sweep.</summary>
    public static float[] Diamonds4Mission()
    {
        var o = new float[Samples(1.1f)];
        int[] notes = [88, 91, 95, 98, 100];
        for (var i = 0; i < notes.Length; i++)
        {
            Mix(o, Glass(MidiToHz(notes[i]), 0.6f), Samples(i * 0.07f), 0.55f);
        }

        Mix(o, Sweep(0.5f, 3000f, 9000f, 4f, 0.05f, 0.3f, 6), 0, 0.15f);
        Shimmer(o, 0.2f, 1.0f, 12, 0.08f, 46);
        return Finish(WithRoom(o, 0.3f), 0.7f);
    }

    /// <summary>A girl's panel appears: a soft upward whoosh with a pop.</summary>
    public static float[] GirlPopUp()
    {
        var o = new float[Samples(0.5f)];
        Mix(o, Sweep(0.3f, 400f, 2500f, 1.8f, 0.2f, 0.08f, 7), 0, 0.45f);
        Mix(o, Glide(0.14f, 500f, 900f, 0.002f, 0.05f), Samples(0.22f), 0.7f);
        Mix(o, Bell(MidiToHz(88), 0.25f, 0.12f), Samples(0.24f), 0.2f);
        return Finish(WithRoom(o, 0.2f), 0.65f);
    }

    /// <summary>A girl levels up: a harp glissando up two octaves and a ringing chord.</summary>
    public static float[] GirlLevelUp()
    {
        var o = new float[Samples(1.9f)];
        int[] scale = [60, 62, 64, 67, 69, 72, 74, 76, 79, 81, 84];
        for (var i = 0; i < scale.Length; i++)
        {
            Mix(o, Pluck(MidiToHz(scale[i]), 1.2f, (ulong)(100 + i), 0.997f, 0.6f), Samples(i * 0.045f), 0.45f);
        }

        var at = Samples(0.52f);
        foreach (var m in new[] { 72, 76, 79, 84 })
        {
            Mix(o, Bell(MidiToHz(m), 1.3f, 0.6f), at, 0.25f);
        }

        Mix(o, Pad(MidiToHz(60), 1.3f, 0.8f, 2200f), at, 0.2f);
        Shimmer(o, 0.5f, 1.6f, 14, 0.1f, 47);
        return Finish(WithRoom(o, 0.35f), 0.85f);
    }

    /// <summary>A girl is promoted: a rising power-up arpeggio and a bright hit.</summary>
    public static float[] GirlUpgrade()
    {
        var o = new float[Samples(1.5f)];
        int[] run = [60, 64, 67, 72, 76, 79];
        for (var i = 0; i < run.Length; i++)
        {
            Mix(o, Fm(MidiToHz(run[i]), 0.25f, 1f, 1.2f, 0.4f, 0.08f, 0.002f, 0.1f), Samples(i * 0.06f), 0.5f);
        }

        Mix(o, Sweep(0.4f, 500f, 5000f, 2f, 0.3f, 0.05f, 8), 0, 0.3f);
        var at = Samples(0.38f);
        Mix(o, Kick(0.25f, 180f, 70f), at, 0.5f);
        foreach (var m in new[] { 72, 79, 84, 88 })
        {
            Mix(o, Bell(MidiToHz(m), 1.0f, 0.45f), at, 0.25f);
        }

        Shimmer(o, 0.38f, 1.3f, 12, 0.1f, 48);
        return Finish(WithRoom(o, 0.3f), 0.85f);
    }

    /// <summary>The closed chest waiting to be tapped: two soft bumps of its bounce under a magic hum.
    /// It loops: voices wrap round the end, so the last sample leads into the first.</summary>
    public static float[] ChestIdle()
    {
        var o = new float[Samples(2.0f)];
        foreach (var at in new[] { 0.0f, 1.0f })
        {
            MixLoop(o, Kick(0.18f, 110f, 60f), Samples(at), 0.35f);
            MixLoop(o, NoiseHit(0.05f, 900f, 1.5f, 0.001f, 0.015f, 9), Samples(at), 0.35f);
        }

        // Hum: a soft chord whose loudness swells twice per loop, made of whole cycles so it repeats exactly.
        var n = o.Length;
        foreach (var cycles in new[] { 523, 659, 784 })
        {
            for (var i = 0; i < n; i++)
            {
                var u = i / (float)n;
                var swell = 0.6f + (0.4f * MathF.Sin(2f * MathF.PI * 2f * u));
                o[i] += 0.05f * swell * MathF.Sin(2f * MathF.PI * cycles * u);
            }
        }

        var rng = new Rng(10);
        for (var i = 0; i < 6; i++)
        {
            MixLoop(o, Glass(MidiToHz(new[] { 96, 100, 103, 108 }[rng.Range(0, 4)]), 0.4f), Samples(rng.Range(0f, 2f)), 0.12f);
        }

        return Finish(o, 0.55f, fadeEdges: false);
    }

    /// <summary>The chest opens and shows its cards: a pop, a whoosh and a sparkling fanfare.</summary>
    public static float[] ChestOpenCard()
    {
        var o = new float[Samples(1.8f)];
        Mix(o, Kick(0.3f, 200f, 55f), 0, 0.7f);
        Mix(o, NoiseHit(0.2f, 1200f, 0.8f, 0.001f, 0.05f, 11), 0, 0.5f);
        Mix(o, Sweep(0.5f, 600f, 7000f, 2f, 0.05f, 0.3f, 12), Samples(0.03f), 0.35f);
        int[] fanfare = [72, 76, 79, 84];
        for (var i = 0; i < fanfare.Length; i++)
        {
            Mix(o, Mallet(MidiToHz(fanfare[i]), 0.5f, 0.25f), Samples(0.1f + (i * 0.07f)), 0.5f);
        }

        foreach (var m in new[] { 72, 76, 79, 84, 88 })
        {
            Mix(o, Bell(MidiToHz(m), 1.3f, 0.6f), Samples(0.36f), 0.22f);
        }

        Shimmer(o, 0.1f, 1.5f, 18, 0.1f, 51);
        return Finish(WithRoom(o, 0.35f), 0.9f);
    }

    /// <summary>The token's landing hit on the enemy: a short mid-range punch (a fast pitch drop from 260 Hz, not a
    /// sub-bass boom) with a crack on top, over in a quarter of a second so it never rings into the next move.</summary>
    public static float[] AttackBase()
    {
        var o = new float[Samples(0.26f)];
        Mix(o, Kick(0.22f, 260f, 95f), 0, 0.8f);
        Mix(o, Biquad.LowPass(4500f).Apply(NoiseHit(0.09f, 2200f, 0.8f, 0.0008f, 0.025f, 13)), 0, 0.9f);
        Mix(o, Glide(0.08f, 900f, 500f, 0.001f, 0.025f), 0, 0.25f);
        for (var i = 0; i < o.Length; i++)
        {
            o[i] = MathF.Tanh(o[i] * 1.5f);
        }

        return Finish(Biquad.HighPass(70f).Apply(o), 0.8f);
    }

    /// <summary>A girl's attack: a magic swish, a sparkle and a soft impact.</summary>
    public static float[] AttackGirl()
    {
        var o = new float[Samples(0.9f)];
        Mix(o, Sweep(0.25f, 6000f, 800f, 2.5f, 0.02f, 0.1f, 14), 0, 0.7f);
        Mix(o, Glide(0.2f, 1800f, 600f, 0.005f, 0.08f), Samples(0.02f), 0.25f);
        var at = Samples(0.2f);
        Mix(o, Kick(0.3f, 150f, 55f), at, 0.7f);
        Mix(o, NoiseHit(0.12f, 2000f, 0.8f, 0.001f, 0.03f, 15), at, 0.4f);
        foreach (var m in new[] { 84, 88, 91 })
        {
            Mix(o, Bell(MidiToHz(m), 0.6f, 0.25f), at, 0.2f);
        }

        Shimmer(o, 0.2f, 0.7f, 8, 0.08f, 52);
        return Finish(Biquad.LowPass(7000f).Apply(WithRoom(o, 0.25f)), 0.85f);
    }

    /// <summary>The dice marker passing into another section: a tiny dry wood tick.</summary>
    public static float[] DiceTick()
    {
        var o = new float[Samples(0.04f)];
        Mix(o, NoiseHit(0.03f, 2600f, 3f, 0.0003f, 0.004f, 60), 0, 1f);
        Mix(o, Glide(0.025f, 1600f, 1300f, 0.0005f, 0.006f), 0, 0.4f);
        return Finish(o, 0.5f);
    }

    /// <summary>The dice stopped by the player's tap: a firm wooden clack with a little body.</summary>
    public static float[] DiceStop()
    {
        var o = new float[Samples(0.2f)];
        Mix(o, NoiseHit(0.06f, 1500f, 2.5f, 0.0005f, 0.012f, 61), 0, 0.9f);
        Mix(o, Mallet(MidiToHz(67), 0.18f, 0.05f), 0, 0.5f);
        Mix(o, Kick(0.12f, 220f, 120f), 0, 0.35f);
        return Finish(Biquad.HighPass(90f).Apply(o), 0.7f);
    }

    /// <summary>The rolled number shows: a bright rising two-note ding (G5 then D6, both in the theme's key).</summary>
    public static float[] DiceResult()
    {
        var o = new float[Samples(0.6f)];
        Mix(o, Mallet(MidiToHz(79), 0.3f, 0.12f), 0, 0.6f);
        Mix(o, Bell(MidiToHz(86), 0.5f, 0.25f), Samples(0.08f), 0.5f);
        return Finish(Biquad.LowPass(7000f).Apply(WithRoom(o, 0.15f)), 0.65f);
    }

    /// <summary>A bonus tile's prize is taken: a quick sparkling C-E-G-C run.</summary>
    public static float[] BonusTile()
    {
        var o = new float[Samples(0.7f)];
        int[] run = [72, 76, 79, 84];
        for (var i = 0; i < run.Length; i++)
        {
            Mix(o, Fm(MidiToHz(run[i]), 0.3f, 2f, 0.8f, 0.2f, 0.05f, 0.001f, 0.12f), Samples(i * 0.045f), 0.5f);
        }

        Mix(o, Sweep(0.25f, 1500f, 5000f, 2f, 0.05f, 0.15f, 62), 0, 0.12f);
        return Finish(Biquad.LowPass(7500f).Apply(WithRoom(o, 0.2f)), 0.7f);
    }

    /// <summary>A boss arrives: a deep impact, a low growling swell and a dark minor chord that rings out.</summary>
    public static float[] BossArrival()
    {
        var o = new float[Samples(1.8f)];
        Mix(o, Kick(0.6f, 150f, 60f), 0, 0.7f);
        Mix(o, Biquad.LowPass(1200f).Apply(NoiseHit(0.6f, 400f, 0.5f, 0.01f, 0.25f, 63)), 0, 0.6f);
        foreach (var m in new[] { 48, 55, 60, 63 })
        {
            Mix(o, Fm(MidiToHz(m), 1.5f, 1f, 2.5f, 0.6f, 0.5f, 0.05f, 0.7f), Samples(0.05f), 0.22f);
        }

        Mix(o, Kick(0.5f, 130f, 55f), Samples(0.55f), 0.5f);
        return Finish(Biquad.HighPass(45f).Apply(Biquad.LowPass(5000f).Apply(WithRoom(o, 0.35f))), 0.85f);
    }

    /// <summary>A boss is beaten: a big poof, then a C major fanfare landing on a held chord.</summary>
    public static float[] BossDefeat()
    {
        var o = new float[Samples(2.0f)];
        Mix(o, Kick(0.4f, 160f, 50f), 0, 0.7f);
        Mix(o, Biquad.LowPass(2500f).Apply(NoiseHit(0.5f, 800f, 0.5f, 0.003f, 0.18f, 64)), 0, 0.6f);
        int[] fanfare = [67, 72, 76, 79];
        for (var i = 0; i < fanfare.Length; i++)
        {
            Mix(o, Mallet(MidiToHz(fanfare[i]), 0.5f, 0.25f), Samples(0.25f + (i * 0.1f)), 0.55f);
        }

        var at = Samples(0.65f);
        foreach (var m in new[] { 60, 67, 72, 76, 79 })
        {
            Mix(o, Bell(MidiToHz(m), 1.3f, 0.6f), at, 0.22f);
        }

        Mix(o, Pad(MidiToHz(48), 1.3f, 0.9f, 2000f), at, 0.3f);
        return Finish(Biquad.LowPass(7000f).Apply(WithRoom(o, 0.35f)), 0.85f);
    }

    /// <summary>A popup appears (an offer, an event): a soft airy swell up with a gentle bell on top.</summary>
    public static float[] PopupOpen()
    {
        var o = new float[Samples(0.5f)];
        Mix(o, Sweep(0.25f, 500f, 2200f, 1.5f, 0.12f, 0.1f, 65), 0, 0.35f);
        Mix(o, Glide(0.12f, 600f, 1000f, 0.003f, 0.05f), Samples(0.14f), 0.45f);
        Mix(o, Bell(MidiToHz(84), 0.35f, 0.15f), Samples(0.16f), 0.3f);
        return Finish(Biquad.LowPass(6500f).Apply(WithRoom(o, 0.15f)), 0.6f);
    }

    /// <summary>A purchase went through: a cash-register "ka-ching" of two bells over a coin shimmer.</summary>
    public static float[] PurchaseComplete()
    {
        var o = new float[Samples(1.1f)];
        Mix(o, NoiseHit(0.05f, 1800f, 1.5f, 0.0005f, 0.015f, 66), 0, 0.4f);
        Mix(o, Bell(MidiToHz(84), 0.9f, 0.4f), Samples(0.06f), 0.5f);
        Mix(o, Bell(MidiToHz(91), 1.0f, 0.45f), Samples(0.14f), 0.5f);
        int[] clinks = [88, 91, 95, 96, 100];
        for (var i = 0; i < clinks.Length; i++)
        {
            Mix(o, Fm(MidiToHz(clinks[i]), 0.2f, 2f, 0.8f, 0.2f, 0.03f, 0.0008f, 0.06f), Samples(0.2f + (i * 0.05f)), 0.25f);
        }

        return Finish(Biquad.LowPass(5000f).Apply(Biquad.LowPass(5000f).Apply(WithRoom(o, 0.25f))), 0.75f);
    }

    /// <summary>Glass chime: a pure tone with two inharmonic partials.</summary>
    private static float[] Glass(float hz, float seconds)
    {
        var n = Samples(seconds);
        var o = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            var v = MathF.Sin(2f * MathF.PI * hz * t) + (0.3f * MathF.Sin(2f * MathF.PI * hz * 2.76f * t) * MathF.Exp(-t / 0.08f))
                    + (0.15f * MathF.Sin(2f * MathF.PI * hz * 5.4f * t) * MathF.Exp(-t / 0.04f));
            o[i] = v * Perc(t, 0.001f, seconds * 0.3f, seconds);
        }

        return o;
    }

    /// <summary>Scatters tiny high glass pings between from and to seconds.</summary>
    private static void Shimmer(float[] o, float from, float to, int count, float gain, ulong seed)
    {
        var rng = new Rng(seed);
        int[] notes = [96, 98, 100, 103, 105, 108];
        for (var i = 0; i < count; i++)
        {
            var at = rng.Range(from, to);
            Mix(o, Glass(MidiToHz(notes[rng.Range(0, notes.Length)]), 0.25f), Samples(at), gain * rng.Range(0.5f, 1f));
        }
    }

    private static float[] WithRoom(float[] dry, float amount)
    {
        var wet = new Reverb(0, 0.78f, 0.35f).Wet(dry);
        for (var i = 0; i < dry.Length; i++)
        {
            dry[i] += wet[i] * amount;
        }

        return dry;
    }
}
