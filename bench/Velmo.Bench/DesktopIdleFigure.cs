using System.Diagnostics;
using System.Globalization;

namespace Velmo.Bench;

/// <summary>
/// The desktop program's CPU use while the main screen stands idle, for a player who has played: the bench's own
/// <c>board-prepare</c> plays a new player to the first boss in a data folder, then the program opens that folder on
/// an Xvfb display of its own; its script closes what the game opens at start (the event's popup, an offer) as a
/// player would, waits for the play button, then idles for <see cref="IdleSeconds"/>. The figure is the CPU time
/// the program's process took over that span (all its threads) as a percentage of one core.
/// </summary>
internal static class DesktopIdleFigure
{
    private const string Name = "desktop_idle_cpu_percent";
    private const double IdleSeconds = 10;

    /// <summary>The script: popups the game opens at start are closed, then the board stands idle.</summary>
    private static readonly string[] Script =
    [
        "wait-for PlayButton or EventCloseButton or OfferCloseButton 60",
        "repeat-until PlayButton 60",
        "  click-if EventCloseButton 0.5",
        "  click-if OfferCloseButton 0.5",
        "end",
        "wait-for-loads 30",
        "wait 2",
        "wait " + IdleSeconds.ToString(CultureInfo.InvariantCulture),
        "quit",
    ];

    // The log names each script line as it starts: the idle span runs from the last wait to the quit.
    private static readonly string IdleMarker = $"line {Script.Length - 1}: {Script[^2]}";
    private static readonly string EndMarker = $"line {Script.Length}: {Script[^1]}";

    public static async Task MeasureAsync()
    {
        if (!OperatingSystem.IsLinux())
        {
            Figures.Unmeasured(Name, "the process's CPU time is read from /proc, on Linux");
            return;
        }
        var desktop = Path.Combine(AppContext.BaseDirectory, "Velmo.dll");
        var xvfb = BenchDisplay.Xvfb;
        if (!File.Exists(desktop) || xvfb is null)
        {
            Figures.Unmeasured(Name, File.Exists(desktop) ? "Xvfb is not installed (apt-get install xvfb)" : "the desktop program was not built beside the bench");
            return;
        }
        var folder = Path.Combine(Path.GetTempPath(), "velmo-bench-idle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "idle.txt");
        await File.WriteAllLinesAsync(script, Script);
        var data = Path.Combine(folder, "data");
        using var server = BenchDisplay.StartXvfb(xvfb, out var display);
        try
        {
            var (prepared, prepareOutput) = await PrepareAsync(data);
            if (prepared != 0)
            {
                Figures.Unmeasured(Name, $"board-prepare failed (exit {prepared}): {prepareOutput.Trim()}");
                return;
            }
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { desktop, "--data-dir", data, "--script", script })
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DISPLAY"] = display;
            using var program = Process.Start(start)!;
            var idleStart = new TaskCompletionSource<(long Ticks, long Time)>(TaskCreationOptions.RunContinuationsAsynchronously);
            var idleEnd = new TaskCompletionSource<(long Ticks, long Time)>(TaskCreationOptions.RunContinuationsAsynchronously);
            void Watch(string? line)
            {
                if (line is null)
                {
                    return;
                }
                if (line.Contains(IdleMarker, StringComparison.Ordinal))
                {
                    idleStart.TrySetResult((CpuTicks(program.Id), Stopwatch.GetTimestamp()));
                }
                else if (line.Contains(EndMarker, StringComparison.Ordinal))
                {
                    idleEnd.TrySetResult((CpuTicks(program.Id), Stopwatch.GetTimestamp()));
                }
            }
            var tail = new Queue<string>();
            program.OutputDataReceived += (_, e) => Watch(e.Data);
            program.ErrorDataReceived += (_, e) =>
            {
                Watch(e.Data);
                lock (tail)
                {
                    if (e.Data is { Length: > 0 } line && tail.Count < 5)
                    {
                        tail.Enqueue(line);
                    }
                }
            };
            program.BeginOutputReadLine();
            program.BeginErrorReadLine();
            using var budget = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try
            {
                await program.WaitForExitAsync(budget.Token);
            }
            catch (OperationCanceledException)
            {
                program.Kill(entireProcessTree: true);
                throw;
            }
            if (!idleStart.Task.IsCompleted || !idleEnd.Task.IsCompleted)
            {
                string said;
                lock (tail)
                {
                    said = string.Join(" | ", tail);
                }
                Figures.Unmeasured(Name, $"the program exited ({program.ExitCode}) before its idle span was over: {said}");
                return;
            }
            var (t0, w0) = await idleStart.Task;
            var (t1, w1) = await idleEnd.Task;
            var cpuSeconds = (t1 - t0) / (double)ClockTicksPerSecond;
            var wallSeconds = Stopwatch.GetElapsedTime(w0, w1).TotalSeconds;
            Figures.Print(Name, 100.0 * cpuSeconds / wallSeconds, "%");
        }
        catch (OperationCanceledException)
        {
            Figures.Unmeasured(Name, "the program did not end within 3 minutes");
        }
        finally
        {
            server.Kill();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A played data folder made by this bench's <c>board-prepare</c>, in a process of its own (the game's managers are static).</summary>
    private static async Task<(int ExitCode, string Output)> PrepareAsync(string data)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velmo.Bench.dll"), "board-prepare", data })
        {
            start.ArgumentList.Add(a);
        }
        using var prepare = Process.Start(start)!;
        var output = prepare.StandardOutput.ReadToEndAsync();
        var errors = prepare.StandardError.ReadToEndAsync();
        using var budget = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        try
        {
            await prepare.WaitForExitAsync(budget.Token);
        }
        catch (OperationCanceledException)
        {
            prepare.Kill(entireProcessTree: true);
            return (-1, "it did not end within 10 minutes");
        }
        var lines = (await output).Split('\n');
        var said = lines.LastOrDefault(l => l.StartsWith("board-prepare: ", StringComparison.Ordinal) && l.Contains("moves played", StringComparison.Ordinal));
        if (prepare.ExitCode == 0 && said is not null)
        {
            Console.WriteLine("idle: " + said.Trim());
            return (0, string.Empty);
        }
        // What the bot met on its way (its errors name the move), then how far it came.
        var met = lines.Where(l => l.StartsWith("board-prepare: move ", StringComparison.Ordinal)).Take(5).Append(said ?? string.Empty).Append(await errors);
        return (prepare.ExitCode, string.Join(" | ", met.Select(l => l.Trim()).Where(l => l.Length > 0)));
    }

    /// <summary>Clock ticks of /proc times (USER_HZ), 100 on every Linux the game runs on.</summary>
    private const int ClockTicksPerSecond = 100;

    /// <summary>User plus system CPU time of the process so far, in clock ticks (fields 14 and 15 of /proc/PID/stat).</summary>
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name in parentheses may itself hold spaces or parentheses, so splitting
        // starts after the last one. The first piece is then field 3, which puts field 14 at index
        // 11 and field 15 at index 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
