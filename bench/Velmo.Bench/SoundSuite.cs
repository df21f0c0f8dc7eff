using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmo.Engine.Audio;
using Velmo.Sound;

namespace Velmo.Bench;

/// <summary>
/// The mix as a player hears it: the desktop program plays the new-player script on an Xvfb display of its own
/// while OpenAL Soft writes its output to a WAV file (its "wave" driver, chosen by a config file named in
/// ALSOFT_CONF) and the program logs every sound it starts and ends. Figures: the recording's peak and integrated
/// loudness (ITU-R BS.1770), the most effects sounding at once, and the sound names the script never played that
/// the sound table has not retired. A figure that cannot be measured fails the suite.
/// </summary>
internal static class SoundSuite
{
    private static readonly string[] FigureNames = ["sound_mix_peak_dbfs", "sound_mix_lufs", "sound_max_voices", "sound_unused_resources"];

    public static async Task<int> RunAsync(string[] args)
    {
        var root = EngineSuite.RepositoryRoot();
        var desktop = Path.Combine(AppContext.BaseDirectory, "Velmo.dll");
        var xvfb = BenchDisplay.Xvfb;
        if (!File.Exists(desktop) || xvfb is null)
        {
            return Fail(File.Exists(desktop) ? "Xvfb is not installed (apt-get install xvfb)" : "the desktop program was not built beside the bench");
        }
        var folder = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(Path.GetTempPath(), "velmo-bench-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var wav = Path.Combine(folder, "mix.wav");
        var log = Path.Combine(folder, "sounds.log");
        var conf = Path.Combine(folder, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n\n[wave]\nfile = {wav}\n");
        using var server = BenchDisplay.StartXvfb(xvfb, out var display);
        Process? program = null;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
            foreach (var a in new[] { desktop, "--data-dir", Path.Combine(folder, "data"), "--window", "540x960", "--script", Path.Combine(root, "scripts", "new-player.velmo"), "--out", Path.Combine(folder, "shots"), "--sound-log", log, "--log" })
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DISPLAY"] = display;
            start.Environment["ALSOFT_CONF"] = conf;
            program = Process.Start(start)!;
            var output = new List<string>();
            program.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.Add(e.Data); } } };
            program.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.Add(e.Data); } } };
            program.BeginOutputReadLine();
            program.BeginErrorReadLine();
            using var budget = new CancellationTokenSource(TimeSpan.FromMinutes(15));
            await program.WaitForExitAsync(budget.Token);
            File.WriteAllLines(Path.Combine(folder, "program.log"), output);
            if (program.ExitCode != 0)
            {
                return Fail($"the new-player script ended with exit code {program.ExitCode} (its output: {Path.Combine(folder, "program.log")})");
            }
            if (output.Any(l => l.Contains("no sound device", StringComparison.Ordinal) || l.Contains("sound could not start", StringComparison.Ordinal)))
            {
                return Fail("OpenAL did not open its wave output: " + output.First(l => l.Contains("sound", StringComparison.Ordinal)));
            }
        }
        catch (OperationCanceledException)
        {
            program?.Kill(entireProcessTree: true);
            return Fail("the new-player script did not end within 15 minutes");
        }
        finally
        {
            program?.Dispose();
            server.Kill();
        }
        Console.WriteLine($"sound: the recording and the sound log are in {folder}");
        return Measure(wav, log, Path.Combine(root, "content", "data", "SoundResourcesData.json"));
    }

    /// <summary>The figures of a recording, its sound log and the sound table.</summary>
    internal static int Measure(string wav, string log, string table)
    {
        // The meter itself first: the reference sine of EBU Tech 3341 must read -23.0 LUFS.
        var reference = Loudness.ReferenceReading(48000);
        if (Math.Abs(reference + 23.0) > 0.1)
        {
            return Fail($"the loudness meter reads the -23 LUFS reference sine as {reference:0.00} LUFS");
        }
        if (!File.Exists(wav) || new FileInfo(wav).Length < 1024)
        {
            return Fail("OpenAL wrote no recording");
        }
        var clip = WavDecoder.Decode(wav, File.ReadAllBytes(wav));
        var samples = new float[clip.FrameCount * clip.Channels];
        for (var f = 0; f < clip.FrameCount; f++)
        {
            for (var c = 0; c < clip.Channels; c++)
            {
                samples[(f * clip.Channels) + c] = clip.GetSample(f, c);
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sound: recording {clip.Length:0.0} s, {clip.Channels} channels at {clip.SampleRate} Hz"));
        var peak = Loudness.PeakDbfs(samples);
        var lufs = Loudness.Integrated(samples, clip.Channels, clip.SampleRate);
        if (!double.IsFinite(peak) || !double.IsFinite(lufs))
        {
            return Fail("the recording is silent");
        }
        Figures.Print("sound_mix_peak_dbfs", peak, "dBFS");
        Figures.Print("sound_mix_lufs", lufs, "LUFS");

        if (!File.Exists(log))
        {
            return Fail("the program wrote no sound log");
        }
        var events = File.ReadAllLines(log).Select(SoundEvent.Parse).Where(e => e is not null).Select(e => e!.Value).ToList();
        if (events.Count == 0)
        {
            return Fail("the sound log is empty");
        }
        var sounding = 0;
        var most = 0;
        // A sound that ended in the frame another started is logged after it (its play learns of the end at the
        // frame's end): within one time, ends count first.
        foreach (var e in events.Where(e => e.Category == SoundCategory.Sound).OrderBy(e => e.Time).ThenBy(e => e.Started))
        {
            sounding += e.Started ? 1 : -1;
            most = Math.Max(most, sounding);
        }
        Figures.Print("sound_max_voices", most, "voices");

        var played = events.Where(e => e.Started).Select(e => e.Sound).ToHashSet();
        var data = JsonSerializer.Deserialize<SoundResourcesData>(File.ReadAllText(table), new JsonSerializerOptions { Converters = { new JsonStringEnumConverter() } })
            ?? throw new InvalidDataException($"{table} holds no sound table");
        var retired = data.Retired.Select(r => r.ResourceID).ToHashSet();
        var unused = Enum.GetValues<SoundResource>().Where(s => !played.Contains(s) && !retired.Contains(s)).ToList();
        Figures.Print("sound_unused_resources", unused.Count, "sounds");
        if (unused.Count > 0)
        {
            Console.WriteLine("sound: never played and not retired: " + string.Join(", ", unused));
        }
        foreach (var group in events.Where(e => e.Started).GroupBy(e => e.Sound).OrderByDescending(g => g.Count()))
        {
            // Two starts of one sound closer than 20 ms are one action heard twice.
            var starts = group.Select(e => e.Time).ToList();
            var doubled = starts.Zip(starts.Skip(1), (a, b) => b - a).Count(d => d < 0.02);
            Console.WriteLine($"sound: {group.Key} played {group.Count()} times{(doubled > 0 ? $", {doubled} of them doubled" : "")}");
        }
        return 0;
    }

    private static int Fail(string reason)
    {
        foreach (var name in FigureNames)
        {
            Figures.Unmeasured(name, reason);
        }
        Console.Error.WriteLine($"sound: FAILED: {reason}");
        return 1;
    }

    private readonly record struct SoundEvent(double Time, bool Started, SoundResource Sound, SoundCategory Category)
    {
        public static SoundEvent? Parse(string line)
        {
            var p = line.Split(' ');
            return p.Length == 4
                && double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t)
                && Enum.TryParse<SoundResource>(p[2], out var sound)
                && Enum.TryParse<SoundCategory>(p[3], out var category)
                ? new SoundEvent(t, p[1] == "start", sound, category)
                : null;
        }
    }
}
