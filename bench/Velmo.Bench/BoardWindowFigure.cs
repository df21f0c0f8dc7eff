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
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (!File.Exists(desktop) || xvfb is null)
        {
            Figures.Unmeasured(Name, File.Exists(desktop) ? "Xvfb is not installed (apt-get install xvfb)" : "the desktop program was not built beside the bench");
            return;
        }
        var folder = Path.Combine(Path.GetTempPath(), "velmo-bench-window-" + Guid.NewGuid().ToString("N"));
        using var server = DesktopIdleFigure.StartXvfb(xvfb, out var display);
        Process? program = null;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { desktop, "--data-dir", folder, "--window", "540x960", "--measure-moves", Moves.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DISPLAY"] = display;
            program = Process.Start(start)!;
            var renderer = "";
            var printed = 0;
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
            }
            program.OutputDataReceived += (_, e) => Watch(e.Data);
            program.ErrorDataReceived += (_, e) => Watch(e.Data);
            program.BeginOutputReadLine();
            program.BeginErrorReadLine();
            using var budget = new CancellationTokenSource(TimeSpan.FromMinutes(10));
            await program.WaitForExitAsync(budget.Token);
            if (printed == 0)
            {
                Figures.Unmeasured(Name, $"the program exited ({program.ExitCode}) without figures");
                return;
            }
            Console.WriteLine($"note {Name}: the real window (540x960) on Xvfb, whose OpenGL is Mesa's software renderer ({renderer}): the present is where it rasterises the frame on the CPU, which a graphics card does for next to nothing; board_move_update_ms_p99 and board_move_draw_ms_p99 are the game's own part");
        }
        catch (OperationCanceledException)
        {
            Figures.Unmeasured(Name, "the program did not end within 10 minutes");
            program?.Kill(entireProcessTree: true);
        }
        finally
        {
            program?.Dispose();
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
}
