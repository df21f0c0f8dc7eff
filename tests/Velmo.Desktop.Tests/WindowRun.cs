using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmo.Desktop.Tests;

/// <summary>
/// One run of the desktop program in a real window (under Xvfb when there is no display), driven by a script that
/// waits for the first screen, photographs it, clicks its button and photographs it again. OpenAL is pointed at its
/// wave-file writer so what the game played can be read back.
/// </summary>
public sealed partial class WindowRun : IDisposable
{
    /// <summary>The button of the first screen that the script clicks.</summary>
    public const string ButtonNode = "PlayButton";

    /// <summary>How long the script waits for the button: the start-up talks to the embedded services, which a busy machine slows.</summary>
    public const int WaitForSeconds = 60;

    /// <summary>
    /// How long the first screen is left to run once its pictures and fonts are shown, for its own entrance (counted in
    /// game time, which is real time in the window).
    /// </summary>
    public const double SettleSeconds = 4;

    /// <summary>The window's client size the run asks for.</summary>
    public const int Width = 540;

    /// <inheritdoc cref="Width"/>
    public const int Height = 960;

    private readonly TempFolder _temp = new();

    public WindowRun()
    {
        if (DesktopProcess.DisplayMode() is null)
        {
            SkipReason = "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri)";
            return;
        }
        Before = _temp.File("before.png");
        After = _temp.File("after.png");
        Wave = _temp.File("audio.wav");
        var script = _temp.File("script.txt");
        File.WriteAllText(script, DesktopProcess.TapFirstTutorialHint + $"""
            # the first screen once its start-up steps are done, its pictures are loaded and its button answers, then one click on it
            wait-for {ButtonNode} {WaitForSeconds}
            wait-for-loads {WaitForSeconds}
            wait {SettleSeconds.ToString(CultureInfo.InvariantCulture)}
            screenshot {Before}
            click {ButtonNode}
            wait 0.6
            screenshot {After}
            quit
            """);
        var alsoftConf = _temp.File("alsoft.conf");
        File.WriteAllText(alsoftConf, $"[general]\ndrivers=wave\nsample-type=int16\n\n[wave]\nfile={Wave}\n");
        Result = DesktopProcess.RunWindowed(
            // The window's size is given, so the pictures are of a known size whatever the display (a first window
            // otherwise takes its size from the display).
            ["--data-dir", _temp.File("data"), "--window", $"{Width}x{Height}", "--script", script, "--print-first-frame"],
            new Dictionary<string, string> { ["ALSOFT_CONF"] = alsoftConf },
            DesktopProcess.WindowedPatience);
        LogText = File.Exists(_temp.File("data/velmo.log")) ? File.ReadAllText(_temp.File("data/velmo.log")) : string.Empty;
        var figure = FigureLine().Match(Result.Output);
        if (figure.Success)
        {
            FirstFrameMs = double.Parse(figure.Groups[1].Value, CultureInfo.InvariantCulture);
        }
    }

    public string? SkipReason { get; }

    public DesktopProcess.Result? Result { get; }

    public string Before { get; } = string.Empty;

    public string After { get; } = string.Empty;

    public string Wave { get; } = string.Empty;

    public string LogText { get; } = string.Empty;

    public double? FirstFrameMs { get; }

    public string Describe() => $"exit {Result?.ExitCode} after {Result?.Elapsed.TotalSeconds:0.0} s\nout:\n{Result?.Output}\nerr:\n{Result?.Errors}";

    public void Dispose() => _temp.Dispose();

    [GeneratedRegex(@"^figure engine_first_frame_ms (\d+(?:\.\d+)?) ms$", RegexOptions.Multiline)]
    private static partial Regex FigureLine();
}
