using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using Velmo.Tools.Package;

namespace Velmo.Bench;

/// <summary>
/// The player's build: makes the Linux package as tools/Velmo.Package does, unpacks it into an empty folder and runs
/// its launcher on an Xvfb display of its own with no .NET on the path. Figures: the package's size; launch to the
/// first screen that takes clicks, cold (a new data folder) and warm (the same folder again, the median of three);
/// the resident memory of the process (embedded services included) on the main screen of a played data folder
/// (made by board-prepare); and the board in the real window at the default size (frame interval and allocation
/// while the token moves). A figure that cannot be measured fails the suite.
/// </summary>
internal static class PlayerBuildSuite
{
    private const string Interactive = "desktop_launch_to_interactive_ms";
    private const int WarmRuns = 3;

    /// <summary>The PATH the package runs with: the launcher's few system programs, no dotnet.</summary>
    private static string _playerPath = "";

    public static async Task<int> RunAsync(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Fail("package_linux_mb", "the Linux package is measured on Linux");
            return 1;
        }
        var xvfb = BenchDisplay.Xvfb;
        if (xvfb is null)
        {
            Fail(Interactive + "_cold", "Xvfb is not installed (apt-get install xvfb)");
            return 1;
        }
        var root = Path.Combine(Path.GetTempPath(), "velmo-bench-player-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var clock = Stopwatch.StartNew();
            var options = new PackageOptions
            {
                RepositoryRoot = EngineSuite.RepositoryRoot(),
                Version = "0.0.0-bench",
                Rids = ["linux-x64"],
                OutputDirectory = Path.Combine(root, "packages"),
            };
            var package = Packager.Make(options, "linux-x64", Console.Out);
            Console.WriteLine($"player: package made in {clock.Elapsed.TotalSeconds:0} s");
            Figures.Print("package_linux_mb", new FileInfo(package).Length / (1024.0 * 1024.0), "MB");
            var unpacked = Path.Combine(root, "unpacked");
            Directory.CreateDirectory(unpacked);
            await using (var gzip = new GZipStream(File.OpenRead(package), CompressionMode.Decompress))
            {
                await TarFile.ExtractToDirectoryAsync(gzip, unpacked, overwriteFiles: false);
            }
            var launcher = Directory.EnumerateFiles(unpacked, "velmo", SearchOption.AllDirectories).Single();
            _playerPath = PlayerPath.Make(Path.Combine(root, "bin"));
            Console.WriteLine($"player: unpacked size {DirectorySize(unpacked) / (1024.0 * 1024.0):0.0} MB");

            using var server = BenchDisplay.StartXvfb(xvfb, out var display);
            try
            {
                await MeasureLaunchAsync(launcher, display, root);
                await MeasureIdleMemoryAsync(launcher, display, root, args);
                await MeasureBoardWindowAsync(launcher, display);
            }
            finally
            {
                server.Kill();
            }
        }
        catch (PackageException ex)
        {
            Fail("package_linux_mb", $"the package could not be made: {ex.Message}");
            return 1;
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>A figure that could not be measured: the bench's exit fails the suite.</summary>
    private static void Fail(string name, string reason) => Figures.Unmeasured(name, reason);

    /// <summary>The first screen that takes clicks: the board's play button, or the tutorial a new player starts with.</summary>
    private const string FirstScreen = "wait-for PlayButton or \"TutorialPanel > Background\" 120";

    private static async Task MeasureLaunchAsync(string launcher, string display, string root)
    {
        var data = Path.Combine(root, "launch-data");
        var script = Path.Combine(root, "launch.velmo");
        await File.WriteAllTextAsync(script, $"{FirstScreen}\nquit\n");
        var cold = await RunToMarkerAsync(launcher, display, ["--data-dir", data, "--script", script], "line 2: quit");
        if (cold is null)
        {
            Fail(Interactive + "_cold", "the first screen was not reached from a new data folder");
            return;
        }
        var warm = new List<double>();
        for (var i = 0; i < WarmRuns; i++)
        {
            if (await RunToMarkerAsync(launcher, display, ["--data-dir", data, "--script", script], "line 2: quit") is { } ms)
            {
                warm.Add(ms.Marker);
            }
        }
        Figures.Print(Interactive + "_cold", cold.Value.Marker, "ms");
        if (warm.Count < WarmRuns)
        {
            Fail(Interactive + "_warm", "a warm start did not reach the first screen");
            return;
        }
        Console.WriteLine($"player: warm starts {string.Join(", ", warm.Select(w => w.ToString("0", CultureInfo.InvariantCulture)))} ms");
        Figures.Print(Interactive + "_warm", Figures.Median(warm), "ms");
    }

    private static async Task MeasureIdleMemoryAsync(string launcher, string display, string root, string[] args)
    {
        const string name = "desktop_idle_rss_mb";
        // A played data folder: given (from board-prepare) or made here by the board-prepare bot.
        var prepared = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(root, "played");
        if (args.Length == 0)
        {
            Console.WriteLine("player: playing a data folder to the first boss (board-prepare)");
            if (await BoardPrepare.RunAsync([prepared]) != 0)
            {
                Fail(name, "board-prepare could not play a data folder");
                return;
            }
        }
        // Work on a copy, so a given folder stays as it was.
        var data = Path.Combine(root, "idle-data");
        CopyDirectory(prepared, data);
        var script = Path.Combine(root, "idle.velmo");
        await File.WriteAllTextAsync(script, """
            wait-for PlayButton or EventCloseButton or OfferCloseButton 120
            repeat-until PlayButton 60
              click-if EventCloseButton 0.5
              click-if OfferCloseButton 0.5
            end
            wait-for-loads 30
            wait 10
            quit

            """);
        long rss = 0;
        var run = await RunToMarkerAsync(launcher, display, ["--data-dir", data, "--script", script], "line 8: quit",
            onMarker: pid => rss = ResidentKilobytes(pid));
        if (run is null || rss == 0)
        {
            Fail(name, "the main screen of the played data folder was not reached");
            return;
        }
        Figures.Print(name, rss / 1024.0, "MB");
    }

    private static async Task MeasureBoardWindowAsync(string launcher, string display)
    {
        var printed = await BoardWindowFigure.RunAsync(launcher, [], display, _playerPath);
        if (printed == 0)
        {
            Fail("board_move_frame_interval_ms_p99", "the packaged program printed no board figures");
        }
    }

    private readonly record struct Run(double Marker);

    /// <summary>
    /// Runs the launcher until it exits and returns the milliseconds from its start to the first output line holding
    /// <paramref name="marker"/>, or null when the marker never came or the program failed.
    /// </summary>
    private static async Task<Run?> RunToMarkerAsync(string launcher, string display, string[] arguments, string marker, Action<int>? onMarker = null)
    {
        var start = new ProcessStartInfo(launcher) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = display;
        start.Environment["PATH"] = _playerPath;
        foreach (var dotnetVariable in new[] { "DOTNET_ROOT", "DOTNET_HOST_PATH", "MSBuildExtensionsPath", "MSBUILD_EXE_PATH" })
        {
            start.Environment.Remove(dotnetVariable);
        }
        var started = Stopwatch.GetTimestamp();
        using var program = Process.Start(start)!;
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var tail = new Queue<string>();
        void Watch(string? line)
        {
            if (line is null)
            {
                return;
            }
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 20)
                {
                    tail.Dequeue();
                }
            }
            if (line.Contains(marker, StringComparison.Ordinal) && !seen.Task.IsCompleted)
            {
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                onMarker?.Invoke(program.Id);
                seen.TrySetResult(ms);
            }
        }
        program.OutputDataReceived += (_, e) => Watch(e.Data);
        program.ErrorDataReceived += (_, e) => Watch(e.Data);
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        using var budget = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try
        {
            await program.WaitForExitAsync(budget.Token);
        }
        catch (OperationCanceledException)
        {
            program.Kill(entireProcessTree: true);
            Console.WriteLine("player: the program did not end within 5 minutes");
            return null;
        }
        if (program.ExitCode != 0 || !seen.Task.IsCompleted)
        {
            lock (tail)
            {
                Console.WriteLine($"player: the program exited ({program.ExitCode}) {(seen.Task.IsCompleted ? "with a failure" : $"before '{marker}'")}; its last lines:");
                foreach (var line in tail)
                {
                    Console.WriteLine("  " + line);
                }
            }
            return null;
        }
        return new Run(await seen.Task);
    }

    /// <summary>VmRSS of /proc/PID/status, in kilobytes.</summary>
    private static long ResidentKilobytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    private static long DirectorySize(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
