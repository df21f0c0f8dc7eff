/*
 * Measures the running desktop program from outside, in a process of its own. MeasureAsync writes
 * a four-line script, starts Xvfb and the program, and watches the program's output for the script
 * lines that open and close the idle span. At each marker it samples the CPU time from /proc
 * together with a wall timestamp, and the two differences give the percentage. If a marker never
 * comes or the time budget runs out, the figure is skipped. StartXvfb also serves
 * BoardWindowFigure.
 */
using System.Diagnostics;
using System.Globalization;

namespace Velmo.Bench;

/// <summary>
/// The desktop program's CPU use while the main screen stands idle: the program runs on an Xvfb display of its
/// own, its script waits for the main screen, then idles for <see cref="IdleSeconds"/>; the figure is the CPU time
/// the program's process took over that span (all its threads) as a percentage of one core.
/// </summary>
internal static class DesktopIdleFigure
{
    private const string Name = "desktop_idle_cpu_percent";
    private const double IdleSeconds = 10;
    /// <summary>
    /// Must match the third script line as the program prints it: a change of IdleSeconds, or a
    /// line added before it in the script, needs the same change here, or the figure is skipped.
    /// </summary>
    private const string IdleMarker = "line 3: wait 10";
    private const string EndMarker = "line 4: quit";

    public static async Task MeasureAsync()
    {
        if (!OperatingSystem.IsLinux())
        {
            Figures.Skip(Name, "the process's CPU time is read from /proc, on Linux");
            return;
        }
        var desktop = Path.Combine(AppContext.BaseDirectory, "Velmo.dll");
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (!File.Exists(desktop) || xvfb is null)
        {
            Figures.Skip(Name, File.Exists(desktop) ? "Xvfb is not installed (apt-get install xvfb)" : "the desktop program was not built beside the bench");
            return;
        }
        var folder = Path.Combine(Path.GetTempPath(), "velmo-bench-idle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "idle.txt");
        await File.WriteAllTextAsync(script, $"wait-for PlayButton 60\nwait 2\nwait {IdleSeconds.ToString(CultureInfo.InvariantCulture)}\nquit\n");
        using var server = StartXvfb(xvfb, out var display);
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { desktop, "--data-dir", Path.Combine(folder, "data"), "--script", script })
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DISPLAY"] = display;
            using var program = Process.Start(start)!;
            // Each source keeps the first sample it is given, so a marker that is printed again
            // changes nothing.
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
                    // Sampled as soon as the line arrives, while the process still runs: its /proc
                    // entry disappears once it has exited.
                    idleEnd.TrySetResult((CpuTicks(program.Id), Stopwatch.GetTimestamp()));
                }
            }
            program.OutputDataReceived += (_, e) => Watch(e.Data);
            program.ErrorDataReceived += (_, e) => Watch(e.Data);
            program.BeginOutputReadLine();
            program.BeginErrorReadLine();
            using var budget = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            // With redirected output this also waits until both streams are read to their end, so
            // a marker still missing afterwards was never printed.
            await program.WaitForExitAsync(budget.Token);
            if (!idleStart.Task.IsCompleted || !idleEnd.Task.IsCompleted)
            {
                Figures.Skip(Name, $"the program exited ({program.ExitCode}) before its idle span was over");
                return;
            }
            var (t0, w0) = await idleStart.Task;
            var (t1, w1) = await idleEnd.Task;
            // For example, 50 ticks are 0.5 s of CPU time; over 10 s of wall time that prints 5 %.
            // Several busy threads together can exceed 100 %.
            var cpuSeconds = (t1 - t0) / (double)ClockTicksPerSecond;
            var wallSeconds = Stopwatch.GetElapsedTime(w0, w1).TotalSeconds;
            Figures.Print(Name, 100.0 * cpuSeconds / wallSeconds, "%");
        }
        catch (OperationCanceledException)
        {
            Figures.Skip(Name, "the program did not end within 3 minutes");
        }
        finally
        {
            // Xvfb does not end with the program, and disposing a Process object only releases the
            // handle, so it is killed here on every path out of the try block.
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

    /// <summary>
    /// Blocks until Xvfb has chosen a free display and written its number to standard output, as
    /// -displayfd 1 asks; "99" becomes ":99". The caller owns the returned process and has to kill
    /// it.
    /// </summary>
    internal static Process StartXvfb(string xvfb, out string display)
    {
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }
        var server = Process.Start(start)!;
        // Standard error is read and dropped, since a full pipe would block Xvfb.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        display = ":" + server.StandardOutput.ReadLine()!.Trim();
        return server;
    }
}
