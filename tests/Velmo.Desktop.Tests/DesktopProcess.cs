using System.Diagnostics;
using System.Text;

namespace Velmo.Desktop.Tests;

/// <summary>Runs the built desktop program as its own process, under a virtual display when there is no real one.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors, TimeSpan Elapsed);

    /// <summary>How long a run without a window may take before it counts as hung; it ends as soon as the program exits.</summary>
    public static readonly TimeSpan Patience = Eventually.DefaultBudget;

    /// <summary>How long a windowed run may take: a virtual display and software OpenGL start slowly on a busy machine.</summary>
    public static readonly TimeSpan WindowedPatience = 2 * Eventually.DefaultBudget;

    /// <summary>
    /// Script lines a brand-new player starts with: the tutorial's first hint covers the board until it is tapped, and
    /// its next step leaves the play button free (it points at it). Scripts about something else than the tutorial
    /// begin with them.
    /// </summary>
    public const string TapFirstTutorialHint =
        "wait-for MainCanvas/FullScreenContainer/TutorialPanel/Background 60\nclick MainCanvas/FullScreenContainer/TutorialPanel/Background\n";

    /// <summary>How many script lines <see cref="TapFirstTutorialHint"/> adds before a script's own.</summary>
    public const int TapFirstTutorialHintLines = 2;

    /// <summary>The program's entry assembly: the desktop project's build output (with its content), else this test's output.</summary>
    public static string ProgramPath()
    {
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
            {
                var built = Path.Combine(dir.FullName, "src", "Velmo.Desktop", "bin", configuration, "net10.0", "Velmo.dll");
                if (File.Exists(built))
                {
                    return built;
                }
                break;
            }
        }
        var local = Path.Combine(AppContext.BaseDirectory, "Velmo.dll");
        return File.Exists(local) ? local : throw new FileNotFoundException("the desktop program Velmo.dll was not built", local);
    }

    /// <summary>How to reach a display: null when there is none and no virtual display to start.</summary>
    public static string? DisplayMode()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "display";
        }
        return new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.Any(File.Exists) ? "xvfb" : null;
    }

    /// <summary>Runs the program without a window (for option errors, help).</summary>
    public static Result RunHeadless(IEnumerable<string> args, TimeSpan timeout) => Run(useDisplay: false, args, null, timeout);

    /// <summary>Runs the program with a display; the caller has checked <see cref="DisplayMode"/>.</summary>
    public static Result RunWindowed(IEnumerable<string> args, IDictionary<string, string>? environment, TimeSpan timeout) => Run(useDisplay: true, args, environment, timeout);

    private static Result Run(bool useDisplay, IEnumerable<string> args, IDictionary<string, string>? environment, TimeSpan timeout)
    {
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo { FileName = dotnet, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A display of its own for each run when there is none: Xvfb picks a free number and reports it
        // (xvfb-run -a guesses one, and runs started together, by these tests or others, can guess the same).
        using var display = useDisplay && DisplayMode() == "xvfb"
            ? VirtualDisplay.OpenForChild(out var reason) ?? throw new InvalidOperationException(reason)
            : null;
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display.Name;
        }
        start.ArgumentList.Add(ProgramPath());
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        if (!useDisplay)
        {
            start.Environment.Remove("DISPLAY");
        }
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }
        var output = new StringBuilder();
        var errors = new StringBuilder();
        var watch = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the desktop program did not exit within {timeout.TotalSeconds:0} s.\nout:\n{output}\nerr:\n{errors}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.ToString(), errors.ToString(), watch.Elapsed);
    }
}
