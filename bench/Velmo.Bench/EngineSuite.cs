/*
 * Measures the engine and prints one figure per measurement. Without a flag, RunAsync takes the
 * measurements one after another; updates are timed in this process on a headless engine, while
 * drawing needs a window and is therefore timed in a second copy of this program, started with a
 * flag. That copy measures a single figure, and its parent finds the figure's line in the output
 * and prints it again. A figure that cannot be taken is reported with its reason, and the full run
 * still goes on and returns 0.
 */
using System.Diagnostics;
using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.Hosting.Desktop;
using Velmo.Engine.Rendering;

namespace Velmo.Bench;

/// <summary>
/// Engine figures: the update phase's CPU time and allocations for a 2,000-node headless scene, the desktop
/// host's draw time for the same scene and its ratio to MonoGame's SpriteBatch drawing the same quads, and the
/// desktop program's time to its first presented frame.
/// </summary>
internal static partial class EngineSuite
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 1_000;
    private const string DrawOnlyFlag = "--draw-only";

    public static async Task<int> RunAsync(string[] args)
    {
        // The flags are looked at first because a child started with one must measure only its own
        // figure; falling through to the full run would start further children.
        if (args.Contains(DrawOnlyFlag))
        {
            return MeasureDraw();
        }
        if (args.Contains(DrawVsSpriteBatchFlag))
        {
            return MeasureDrawVsSpriteBatch();
        }
        MeasureUpdate();
        LayoutLoadFigure.Measure();
        await MeasureDrawSomewhereAsync();
        await MeasureDrawVsSpriteBatchSomewhereAsync();
        await MeasureFirstFrameAsync();
        await DesktopIdleFigure.MeasureAsync();
        return 0;
    }

    /// <summary>
    /// The font is read from the repository's content folder, so this throws when the bench runs
    /// outside the repository.
    /// </summary>
    private static (Font Font, Texture Texture) LoadContent()
    {
        var content = Path.Combine(RepositoryRoot(), "content");
        var font = new Font("bench", File.ReadAllBytes(Path.Combine(content, "fonts", "Nunito_400Regular.ttf")));
        var texture = Texture.Solid("bench", 32, 32, Color.White);
        return (font, texture);
    }

    /// <summary>
    /// Only Tick is timed. EndFrame stays outside the samples, but its allocations count in the
    /// per-frame figure; the last line printed gives the share of Tick alone.
    /// </summary>
    private static void MeasureUpdate()
    {
        var (font, texture) = LoadContent();
        using var engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "velmo-bench") });
        using var stop = new CancellationTokenSource();
        var nodes = 0;
        engine.Scenes.Register(0, "Bench", scene => nodes = EngineBenchScene.Build(scene, font, texture, stop.Token));
        engine.Scenes.LoadScene(0);
        const double dt = 1.0 / 60.0;
        for (var i = 0; i < WarmupFrames; i++)
        {
            engine.Tick(dt);
            engine.EndFrame();
        }
        // Sized in full and created before the first allocation reading, so that a growing list
        // does not add to the bytes counted.
        var samples = new List<double>(MeasuredFrames);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long allocatedInTicks = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            // The allocation counter is read outside the two timestamps, so reading it does not
            // lengthen the sample. It covers this thread only.
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            engine.Tick(dt);
            var t1 = Stopwatch.GetTimestamp();
            allocatedInTicks += GC.GetAllocatedBytesForCurrentThread() - a0;
            engine.EndFrame();
            samples.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
        }
        // The cast keeps fractions: 500 bytes over 1,000 frames gives 0.5, where integer division
        // would give 0.
        var allocatedFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)MeasuredFrames;
        stop.Cancel();
        Console.WriteLine($"engine: {nodes} nodes, {EngineBenchScene.RunningDelays} running delays, {engine.Tasks.PendingWaits} waits pending");
        Figures.Print("engine_update_ms", Figures.Median(samples), "ms");
        Figures.Print("engine_alloc_bytes_per_frame", allocatedFrame, "bytes");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine: of which in the update phase {allocatedInTicks / (double)MeasuredFrames:0.###} bytes per frame"));
    }

    private static async Task MeasureDrawSomewhereAsync()
    {
        if (!BenchDisplay.Available)
        {
            Figures.Unmeasured("engine_draw_ms", BenchDisplay.Missing);
            return;
        }
        var (code, output) = await BenchDisplay.RunAsync(Environment.ProcessPath!, SelfArguments(DrawOnlyFlag), TimeSpan.FromMinutes(3));
        var figure = output.Split('\n').FirstOrDefault(l => l.StartsWith("figure engine_draw_ms", StringComparison.Ordinal));
        // Both signs are needed: a child may fail after printing its figure, or end without
        // printing one. Its whole output goes into the reason.
        if (code != 0 || figure is null)
        {
            Figures.Unmeasured("engine_draw_ms", $"the draw run in its own window failed (exit {code}): {output.Trim()}");
            return;
        }
        // Splitting at '\n' leaves a '\r' on the line where the child writes Windows line ends;
        // TrimEnd removes it.
        Console.WriteLine(figure.TrimEnd());
    }

    /// <summary>Runs the bench scene in a real window and reports the median CPU time of drawing one frame.</summary>
    private static int MeasureDraw()
    {
        var (font, texture) = LoadContent();
        var samples = new List<double>(MeasuredFrames);
        using var stop = new CancellationTokenSource();
        // Vertical sync is off so that the run does not wait for the display's refresh.
        using var host = new DesktopHost(new DesktopHostOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "velmo-bench-draw"),
            VerticalSync = false,
            Start = engine =>
            {
                engine.Scenes.Register(0, "Bench", scene => EngineBenchScene.Build(scene, font, texture, stop.Token));
                engine.Scenes.LoadScene(0);
            },
        });
        var frames = 0;
        // Frames 1 to 300 are warmup, 301 to 1,300 are sampled, and frame 1,300 asks the host to
        // exit.
        host.FrameDrawn += seconds =>
        {
            frames++;
            if (frames > WarmupFrames)
            {
                samples.Add(seconds * 1000.0);
            }
            if (frames >= WarmupFrames + MeasuredFrames)
            {
                host.Exit();
            }
        };
        host.Run();
        stop.Cancel();
        // A window closed during warmup leaves no samples; the exit code 1 makes the parent report
        // the figure as unmeasured. Closed later, it yields a median over fewer frames.
        if (samples.Count == 0)
        {
            Figures.Unmeasured("engine_draw_ms", "the window drew no frame");
            return 1;
        }
        Figures.Print("engine_draw_ms", Figures.Median(samples), "ms");
        return 0;
    }

    /// <summary>
    /// Takes the median of five starts, each a new process. One failed start gives up the figure
    /// and drops the samples already taken.
    /// </summary>
    private static async Task MeasureFirstFrameAsync()
    {
        var desktop = Path.Combine(AppContext.BaseDirectory, "Velmo.dll");
        if (!File.Exists(desktop))
        {
            Figures.Unmeasured("engine_first_frame_ms", "the desktop program was not built beside the bench");
            return;
        }
        if (!BenchDisplay.Available)
        {
            Figures.Unmeasured("engine_first_frame_ms", BenchDisplay.Missing);
            return;
        }
        var samples = new List<double>();
        for (var run = 0; run < 5; run++)
        {
            // A new folder for each start keeps it from finding data that an earlier one saved.
            var dataDir = Path.Combine(Path.GetTempPath(), "velmo-bench-first-" + Guid.NewGuid().ToString("N"));
            var shot = Path.Combine(dataDir, "first.png");
            var (code, output) = await BenchDisplay.RunAsync("dotnet", [desktop, "--data-dir", dataDir, "--print-first-frame", "--screenshot", shot], TimeSpan.FromMinutes(2));
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("figure engine_first_frame_ms ", StringComparison.Ordinal));
            if (code != 0 || line is null)
            {
                Figures.Unmeasured("engine_first_frame_ms", $"the desktop program failed (exit {code}): {output.Trim()}");
                return;
            }
            // In "figure engine_first_frame_ms 412 ms" the part at index 2 is "412". The space
            // that ends the prefix searched for above guarantees that this part exists.
            samples.Add(double.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture));
            // Cleaning up is optional: an IOException, such as for a file still in use, leaves the
            // folder behind and the next start goes ahead.
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        Console.WriteLine($"engine: first frame over {samples.Count} starts: {string.Join(", ", samples.Select(s => s.ToString("0", CultureInfo.InvariantCulture)))} ms");
        Figures.Print("engine_first_frame_ms", Figures.Median(samples), "ms");
    }

    /// <summary>The arguments that run this suite again (after the program itself) with one flag.</summary>
    private static List<string> SelfArguments(string flag)
    {
        var arguments = new List<string>();
        // Started as "dotnet Velmo.Bench.dll", the process path is dotnet itself, which needs the
        // assembly's path as its first argument. Started from its own executable, the program
        // takes the suite's name and the flag directly.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            arguments.Add(typeof(EngineSuite).Assembly.Location);
        }
        arguments.Add("engine");
        arguments.Add(flag);
        return arguments;
    }

    /// <summary>
    /// Climbs from the program's folder to the nearest one holding Velmo.slnx. Above the drive's
    /// root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("run the bench from inside the repository");
    }
}
