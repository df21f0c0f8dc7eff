using System.Globalization;
using Velmo.Tools.ArtGen.Core;
using Velmo.Tools.ArtGen.Sound;

namespace Velmo.Tools.ArtGen;

/// <summary>Checks of generated content that print figures; non-zero when one fails.</summary>
public static class Checks
{
    public static int Run(GenContext ctx)
    {
        var failed = 0;
        // The |= operator always evaluates its right side, so a failed check does not keep later
        // ones from running and printing. An exception in one does end the run.
        failed |= SliceFiles(ctx);
        failed |= SoundFiles(ctx);
        failed |= StylePalette(ctx);
        return failed;
    }

    /// <summary>Every slice file must leave a non-empty centre in its picture.</summary>
    private static int SliceFiles(GenContext ctx)
    {
        var bad = 0;
        var count = 0;
        foreach (var json in Directory.GetFiles(ctx.ContentDir, "*.slice.json", SearchOption.AllDirectories))
        {
            count++;
            // Swaps the whole double suffix, so "a/btn.slice.json" leads to "a/btn.png".
            var png = json[..^".slice.json".Length] + ".png";
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
            var r = doc.RootElement;
            int L = r.GetProperty("left").GetInt32(), B = r.GetProperty("bottom").GetInt32(),
                R = r.GetProperty("right").GetInt32(), T = r.GetProperty("top").GetInt32();
            using var codec = SkiaSharp.SKCodec.Create(png);
            // An image that cannot be opened counts as bad, and testing it first protects the
            // reads of codec.Info. The comparison is >= because borders that add up to the full
            // size leave no centre: for a width of 64, 32 + 32 fails and 31 + 32 leaves one
            // column.
            if (codec is null || L < 0 || B < 0 || R < 0 || T < 0 || L + R >= codec.Info.Width || T + B >= codec.Info.Height)
            {
                Console.WriteLine($"slice: bad {Path.GetRelativePath(ctx.ContentDir, json)}");
                bad++;
            }
        }

        Console.WriteLine($"slice: {count} files, {bad} bad");
        return bad > 0 ? 1 : 0;
    }

    /// <summary>STYLE.md must list every palette colour the generators draw with, by its hex value.</summary>
    private static int StylePalette(GenContext ctx)
    {
        var style = File.ReadAllText(ctx.ContentPath("STYLE.md"));
        // The match is case-sensitive and includes the backticks, so STYLE.md must write the
        // colour exactly as Palette.Hex does.
        var missing = Palette.Swatches.Where(s => !style.Contains($"`{Palette.Hex(s.Color)}`", StringComparison.Ordinal))
            .Select(s => $"{s.Name} {Palette.Hex(s.Color)}").ToList();
        Console.WriteLine($"style: {Palette.Swatches.Length} palette colours, {missing.Count} missing from STYLE.md {string.Join(", ", missing)}");
        return missing.Count > 0 ? 1 : 0;
    }

    /// <summary>Every sound exists as 44.1 kHz 16-bit PCM; each looped clip's seam (last sample to first)
    /// must be no larger than the 99.9th percentile of its sample-to-sample steps.</summary>
    private static int SoundFiles(GenContext ctx)
    {
        var bad = 0;
        foreach (var (name, loop, _) in SoundGenerator.Sounds)
        {
            var path = ctx.ContentPath($"sounds/{name}.wav");
            if (!File.Exists(path))
            {
                Console.WriteLine($"sound: missing {name}.wav");
                bad++;
                continue;
            }

            var (rate, channels) = Wav.Read(path);
            if (rate != Wav.SampleRate)
            {
                Console.WriteLine($"sound: {name}.wav is {rate} Hz");
                bad++;
            }

            bad += Spectrum(name, channels);
            if (!loop)
            {
                continue;
            }

            for (var c = 0; c < channels.Length; c++)
            {
                var x = channels[c];
                var steps = new int[x.Length - 1];
                for (var i = 1; i < x.Length; i++)
                {
                    steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
                }

                var mean = steps.Average();
                Array.Sort(steps);
                var p999 = steps[(int)(steps.Length * 0.999)];
                var seam = Math.Abs(x[0] - x[^1]);
                var ok = seam <= p999;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"seam: {name} ch{c} {x.Length} samples: last {x[^1]} -> first {x[0]}, jump {seam}; steps mean {mean:0.0}, median {steps[steps.Length / 2]}, p99.9 {p999}, max {steps[^1]} -> {(ok ? "ok" : "CLICK")}"));
                // The steps just before and after the seam, to show it is one of them.
                var around = string.Join(" ", Enumerable.Range(-4, 8).Select(k =>
                {
                    var i0 = ((k - 1) % x.Length + x.Length) % x.Length;
                    var i1 = (k % x.Length + x.Length) % x.Length;
                    return (x[i1] - x[i0]).ToString(CultureInfo.InvariantCulture) + (k == 0 ? "*" : "");
                }));
                Console.WriteLine($"      steps around the seam (* = last -> first): {around}");
                if (!ok)
                {
                    bad++;
                }
            }
        }

        return bad > 0 ? 1 : 0;
    }

    /// <summary>Share of energy above 8 kHz that makes an effect sound shrill.</summary>
    private const double ShrillShare = 0.05;

    /// <summary>Share of energy under 100 Hz that makes an effect boom (the theme's bass is meant).</summary>
    private const double BoomShare = 0.5;

    /// <summary>
    /// Prints a clip's peak and RMS level and how its energy splits: under 100 Hz, over 8 kHz (the first channel,
    /// through second-order filters). An effect with more than 5 % of its energy over 8 kHz is shrill, one with
    /// more than half of it under 100 Hz booms; either fails the check.
    /// </summary>
    private static int Spectrum(string name, short[][] channels)
    {
        var x = channels[0].Select(v => v / 32768f).ToArray();
        var total = x.Sum(v => (double)v * v);
        if (total <= 0)
        {
            Console.WriteLine($"sound: {name}.wav is silent");
            return 1;
        }
        var high = Energy(Biquad.HighPass(8000f), x);
        var low = Energy(Biquad.LowPass(100f), x);
        var peak = x.Max(v => MathF.Abs(v));
        var rms = Math.Sqrt(total / x.Length);
        var music = channels.Length > 1;
        var shrill = !music && high / total > ShrillShare;
        var boom = !music && low / total > BoomShare;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level: {name} peak {20 * Math.Log10(peak):0.0} dBFS, rms {20 * Math.Log10(rms):0.0} dBFS, energy <100 Hz {100 * low / total:0.0} %, >8 kHz {100 * high / total:0.0} %{(shrill ? " -> SHRILL" : "")}{(boom ? " -> BOOMS" : "")}"));
        return shrill || boom ? 1 : 0;
    }

    private static double Energy(Biquad filter, float[] x)
    {
        var sum = 0.0;
        foreach (var v in x)
        {
            var y = filter.Process(v);
            sum += (double)y * y;
        }
        return sum;
    }
}
