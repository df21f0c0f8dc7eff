using System.Diagnostics;
using Velmo.Engine.Audio;
using Velmo.Engine.Audio.MonoGame;
using Velmo.Engine.Tests.Assets;

namespace Velmo.Engine.Tests.Audio;

/// <summary>
/// The OpenAL backend against the OpenAL Soft that MonoGame bundles. Its "wave" driver, chosen by a config file
/// named in ALSOFT_CONF, writes what plays to a WAV file, so the real output path can be checked on a machine
/// without a sound device. OpenAL reads that variable from the native environment when it loads, so the check runs
/// this test again in a child process with the variable set.
/// </summary>
public sealed class OpenAlOutputTests
{
    private const string ChildResultVariable = "VELMO_TEST_OPENAL_RESULT";
    private const double ToneHz = 440;
    private const float ToneSeconds = 0.5f;

    [Fact]
    public void TryCreate_never_throws_and_falls_back_to_silent()
    {
        var ok = MonoGameAudioBackend.TryCreate(out var backend, out var error);
        using (backend)
        {
            if (ok)
            {
                Assert.IsType<MonoGameAudioBackend>(backend);
                Assert.Null(error);
            }
            else
            {
                Assert.IsType<SilentAudioBackend>(backend);
                Assert.False(string.IsNullOrWhiteSpace(error));
            }
        }
    }

    [Fact]
    public async Task A_played_clip_reaches_the_OpenAL_wave_output()
    {
        var childResult = Environment.GetEnvironmentVariable(ChildResultVariable);
        if (childResult is not null)
        {
            PlayToneInChild(childResult);
            return;
        }

        using var folder = new TempFolder();
        var wav = Path.Combine(folder.Path, "out.wav");
        var conf = folder.Write("alsoft.conf", $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        var result = Path.Combine(folder.Path, "result.txt");
        var assembly = typeof(OpenAlOutputTests).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost(), [assembly, "-method", $"{typeof(OpenAlOutputTests).FullName}.{nameof(A_played_clip_reaches_the_OpenAL_wave_output)}"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["ALSOFT_CONF"] = conf;
        start.Environment[ChildResultVariable] = result;
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var errors = child.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken))
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(120));
            await child.WaitForExitAsync(timeout.Token);
        }
        var report = File.Exists(result) ? File.ReadAllText(result) : $"no result; exit {child.ExitCode}\n{await output}\n{await errors}";
        if (report.StartsWith("unavailable:", StringComparison.Ordinal))
        {
            Assert.Skip($"OpenAL could not be loaded here, even with the wave driver ({report})");
        }
        Assert.StartsWith("played", report, StringComparison.Ordinal);
        // The voice reports the end of a non-looping clip, and not before its length has played. How much later
        // depends on how busy the machine is, so only the early side is bounded.
        Assert.DoesNotContain("never stopped", report, StringComparison.Ordinal);
        var stoppedAfter = double.Parse(report.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(stoppedAfter >= ToneSeconds - 0.05, $"the clip of {ToneSeconds} s was reported ended after {stoppedAfter} s");

        var recorded = WavDecoder.Decode("openal-wave", File.ReadAllBytes(wav));
        var (first, last) = LoudSpan(recorded, 0.05f);
        Assert.True(first >= 0, "the recording is silent");
        var seconds = (last - first) / (double)recorded.SampleRate;
        Assert.InRange(seconds, ToneSeconds * 0.9, ToneSeconds * 1.1);
        var crossings = 0;
        for (var i = first + 1; i <= last; i++)
        {
            if (recorded.GetSample(i - 1, 0) < 0 != recorded.GetSample(i, 0) < 0)
            {
                crossings++;
            }
        }
        Assert.InRange(crossings / 2.0 / seconds, ToneHz * 0.95, ToneHz * 1.05);
    }

    private static void PlayToneInChild(string resultPath)
    {
        if (!MonoGameAudioBackend.TryCreate(out var backend, out var error))
        {
            File.WriteAllText(resultPath, $"unavailable: {error}");
            return;
        }
        const int rate = 22050;
        var samples = new short[(int)(rate * ToneSeconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(Math.Sin(2 * Math.PI * ToneHz * i / rate) * 16000);
        }
        using var engine = new GameEngine(new EngineOptions { DataDirectory = Path.GetDirectoryName(resultPath)! });
        engine.Audio.Backend = backend;
        engine.Scenes.Register(0, "Audio", _ => { });
        var source = engine.Scenes.LoadScene(0).CreateRoot("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", 1, rate, samples);
        source.OutputGroup = engine.Audio.Mixer.GetGroup(AudioMixer.SoundGroupName);
        // The clock starts before the play, so the time it reads at the stop is never shorter than what has played.
        var clock = Stopwatch.StartNew();
        source.Play();
        var last = 0.0;
        var stoppedAt = -1.0;
        // Ticks until the voice reports the end; a busy machine may delay that, so the limit is generous.
        while (stoppedAt < 0 && clock.Elapsed < Eventually.DefaultBudget)
        {
            var now = clock.Elapsed.TotalSeconds;
            engine.Tick(now - last);
            engine.EndFrame();
            last = now;
            if (!source.IsPlaying)
            {
                stoppedAt = now;
                break;
            }
            Thread.Sleep(10);
        }
        File.WriteAllText(resultPath, stoppedAt < 0
            ? "played; never stopped"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"played; stopped after {stoppedAt:0.000} s"));
    }

    private static (int First, int Last) LoudSpan(AudioClip clip, float threshold)
    {
        int first = -1, last = -1;
        for (var i = 0; i < clip.FrameCount; i++)
        {
            if (Math.Abs(clip.GetSample(i, 0)) > threshold)
            {
                if (first < 0)
                {
                    first = i;
                }
                last = i;
            }
        }
        return (first, last);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
