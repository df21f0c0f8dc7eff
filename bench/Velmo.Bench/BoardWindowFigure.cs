using System.Diagnostics;

namespace Velmo.Bench;

/// <summary>
/// The board in the real window: the desktop program runs on an Xvfb display of its own as a new player with
/// --measure-moves, which plays moves through the play button and prints the frame times during moves and the
/// allocation of idle and moving frames; its figure lines are passed on. Xvfb has no graphics card: OpenGL is
/// Mesa's software renderer, so the present (where it rasterises) costs what a card would do for nothing.
/// </summary>
internal static class BoardWindowFigure
{
    private const string Name = "board_move_frame_ms_p99";
    private const int Moves = 20;

    public static async Task MeasureAsync()
    {
        var desktop = Path.Combine(AppContext.BaseDirectory, "Velmo.dll");
        var xvfb = BenchDisplay.Xvfb;
        if (!File.Exists(desktop) || xvfb is null)
        {
            Figures.Unmeasured(Name, File.Exists(desktop) ? "Xvfb is not installed (apt-get install xvfb)" : "the desktop program was not built beside the bench");
            return;
        }
        using var server = BenchDisplay.StartXvfb(xvfb, out var display);
        try
        {
            var printed = await RunAsync("dotnet", [desktop, "--window", "540x960"], display, path: null);
            if (printed == 0)
            {
                Figures.Unmeasured(Name, "the program printed no figures");
            }
        }
        finally
        {
            server.Kill();
        }
    }

    /// <summary>
    /// Runs <paramref name="program"/> (with <paramref name="arguments"/> first) on a new data folder with
    /// --measure-moves on <paramref name="display"/>, passes its figure lines on and returns how many it printed.
    /// </summary>
    /// <param name="path">the PATH the program runs with, or null for this process's</param>
    public static async Task<int> RunAsync(string program, IReadOnlyList<string> arguments, string display, string? path)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmo-bench-window-" + Guid.NewGuid().ToString("N"));
        Process? process = null;
        var printed = 0;
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in arguments.Concat(["--data-dir", folder, "--measure-moves", Moves.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DISPLAY"] = display;
            if (path is not null)
            {
                start.Environment["PATH"] = path;
            }
            process = Process.Start(start)!;
            var renderer = "";
            var window = "";
            void Watch(string? line)
            {
                if (line is null)
                {
                    return;
                }
                if (line.StartsWith("figure ", StringComparison.Ordinal))
                {
                    Console.WriteLine(line);
                    Interlocked.Increment(ref printed);
                }
                else if (line.StartsWith("measure: ", StringComparison.Ordinal) || line.Contains("--measure-moves", StringComparison.Ordinal))
                {
                    Console.WriteLine("board window: " + line[(line.IndexOf(':') + 2)..]);
                    renderer = line.Contains("GL: ", StringComparison.Ordinal) ? line[(line.IndexOf("GL: ", StringComparison.Ordinal) + 4)..] : renderer;
                }
                else if (line.Contains("desktop host: ", StringComparison.Ordinal) && line.Contains(" window ", StringComparison.Ordinal))
                {
                    window = line[(line.IndexOf(" window ", StringComparison.Ordinal) + 8)..];
                }
            }
            process.OutputDataReceived += (_, e) => Watch(e.Data);
            process.ErrorDataReceived += (_, e) => Watch(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            using var budget = new CancellationTokenSource(TimeSpan.FromMinutes(10));
            await process.WaitForExitAsync(budget.Token);
            if (printed == 0)
            {
                Console.WriteLine($"board window: the program exited ({process.ExitCode}) without figures");
                return 0;
            }
            Console.WriteLine($"note {Name}: the real window ({window}) on Xvfb, whose OpenGL is Mesa's software renderer ({renderer}): the present is where it rasterises the frame on the CPU, which a graphics card does for next to nothing; board_move_update_ms_p99 and board_move_draw_ms_p99 are the game's own part");
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine("board window: the program did not end within 10 minutes");
            process?.Kill(entireProcessTree: true);
        }
        finally
        {
            process?.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return printed;
    }
}
