using StbImageSharp;

namespace Velmo.Desktop.Tests;

/// <summary>The real window: pixels on the screen, a scripted click through the input system, sound through OpenAL.</summary>
public class WindowTests(WindowRun run) : IClassFixture<WindowRun>
{
    private void SkipWithoutDisplay()
    {
        if (run.SkipReason is not null)
        {
            Assert.Skip(run.SkipReason);
        }
    }

    [Fact]
    public void The_first_screen_is_drawn_and_a_click_changes_it_locally()
    {
        SkipWithoutDisplay();
        Assert.True(run.Result!.ExitCode == 0, run.Describe());
        var before = Load(run.Before);
        var after = Load(run.After);

        // The canvas area of the 540x960 window the run asks for, both pictures with real content.
        Assert.Equal((WindowRun.Width, WindowRun.Height), (before.Width, before.Height));
        Assert.Equal((before.Width, before.Height), (after.Width, after.Height));
        AssertNotBlank(before, run.Before);
        AssertNotBlank(after, run.After);

        var (changed, box) = Difference(before, after);
        Assert.True(changed > 100, $"the click changed only {changed} pixels");
        // A click's effect is local: a blank, shifted or re-laid-out frame would change most pixels. The roll it
        // starts touches the counters at the top and the dice bar at the bottom, so the changed pixels are
        // counted, not their bounding box.
        Assert.True(changed < before.Width * before.Height * 0.4, $"the click changed {changed} pixels in the region {box}, most of the screen");
    }

    [Fact]
    public void The_program_prints_its_first_frame_time()
    {
        SkipWithoutDisplay();
        // A figure, not a limit: how long the first frame takes depends on how busy the machine is.
        Assert.True(run.FirstFrameMs is > 0 and < double.PositiveInfinity, run.Describe());
        TestContext.Current.SendDiagnosticMessage($"figure engine_first_frame_ms {run.FirstFrameMs} ms");
    }

    [Fact]
    public void What_the_click_played_reaches_the_sound_device()
    {
        SkipWithoutDisplay();
        Assert.True(run.Result!.ExitCode == 0, run.Describe());
        if (!run.LogText.Contains("audio through openal", StringComparison.Ordinal))
        {
            Assert.Skip("OpenAL did not start with its wave writer, so nothing can be heard: " + run.LogText.Split('\n').FirstOrDefault(l => l.Contains("audio", StringComparison.Ordinal)));
        }
        Assert.True(File.Exists(run.Wave), "OpenAL's wave writer wrote no file");

        var peak = WavePeak(File.ReadAllBytes(run.Wave));

        Assert.True(peak > 0.05, $"the sound written by the device peaks at {peak:0.####}, which is silence");
    }

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    internal static void AssertNotBlank(ImageResult image, string path)
    {
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4)
        {
            colours.Add(image.Data[i] | (image.Data[i + 1] << 8) | (image.Data[i + 2] << 16));
            if (colours.Count >= 16)
            {
                return;
            }
        }
        Assert.Fail($"{path} holds only {colours.Count} colours: the frame is blank");
    }

    private static (int Changed, (int X, int Y, int Width, int Height) Box) Difference(ImageResult a, ImageResult b)
    {
        int changed = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var i = ((y * a.Width) + x) * 4;
                var d = Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
                if (d <= 24)
                {
                    continue;
                }
                changed++;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        }
        return changed == 0 ? (0, (0, 0, 0, 0)) : (changed, (minX, minY, maxX - minX + 1, maxY - minY + 1));
    }

    /// <summary>The largest sample of a PCM WAV file as a fraction of full scale (16-bit integer or 32-bit float).</summary>
    private static double WavePeak(byte[] wav)
    {
        Assert.True(wav.Length > 44 && wav.AsSpan(0, 4).SequenceEqual("RIFF"u8) && wav.AsSpan(8, 4).SequenceEqual("WAVE"u8), "not a WAV file");
        int format = 0, bits = 0;
        var at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(wav, at, 4);
            var size = BitConverter.ToInt32(wav, at + 4);
            var body = at + 8;
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(wav, body);
                bits = BitConverter.ToUInt16(wav, body + 14);
                if (format == 0xFFFE)
                {
                    format = BitConverter.ToUInt16(wav, body + 24);
                }
            }
            else if (id == "data")
            {
                // The writer may not patch the size of a stream it was still writing when the process ended.
                var end = size <= 0 || body + size > wav.Length ? wav.Length : body + size;
                double peak = 0;
                if (format == 1 && bits == 16)
                {
                    for (var i = body; i + 1 < end; i += 2)
                    {
                        peak = Math.Max(peak, Math.Abs(BitConverter.ToInt16(wav, i) / 32768.0));
                    }
                }
                else if (format == 3 && bits == 32)
                {
                    for (var i = body; i + 3 < end; i += 4)
                    {
                        peak = Math.Max(peak, Math.Abs(BitConverter.ToSingle(wav, i)));
                    }
                }
                else
                {
                    Assert.Fail($"unexpected WAV sample format {format} with {bits} bits");
                }
                return peak;
            }
            at = body + size + (size & 1);
        }
        Assert.Fail("the WAV file has no data chunk");
        return 0;
    }
}
