/*
 * Runs the desktop game from command line to exit code. Main settles the options and the optional
 * automation script first, so help, version and usage errors end before a log or window exists. It
 * then installs the log, sets the boot values and the native environment, and hands a Launch to
 * the DesktopHost, whose start callback lets it start the game on the engine. Run holds control
 * until the game ends; after that the window's placement is saved and the exit code chosen.
 * Failures from the window stage on are logged and passed to ReportCrash, and teardown goes from
 * host to launch to log.
 */
using System.Diagnostics;
using System.Globalization;
using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Hosting.Automation;
using Velmo.Engine.Hosting.Desktop;
using Velmo.LiveOps.Ostrel;

namespace Velmo.Desktop;

/// <summary>The desktop program: reads the options, installs the log, opens the window and runs the game.</summary>
internal static class Program
{
    /// <summary>
    /// Returned both for options that do not parse and for a script that cannot be loaded or
    /// prepared.
    /// </summary>
    public const int BadUsageExitCode = 2;

    private static int Main(string[] args)
    {
        var processStartTick = ProcessStartTick();
        NativeEnvironment.BoundAllocatorArenas();
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (OptionsException ex)
        {
            Console.Error.WriteLine($"velmo: {ex.Message}");
            Console.Error.WriteLine("Run 'velmo --help' for the options.");
            return BadUsageExitCode;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"{GameInfo.ProductName} {GameInfo.Version}");
            return 0;
        }

        AutomationScript? script = null;
        try
        {
            // Runs before the data folder and the log are made, so a bad script is reported on the
            // console alone.
            script = BuildScript(options);
        }
        catch (ScriptFormatException ex)
        {
            Console.Error.WriteLine($"velmo: {ex.Message}");
            return BadUsageExitCode;
        }

        // The log file is opened inside this folder, so the folder has to exist first.
        Directory.CreateDirectory(options.DataDirectory);
        using var log = new ConsoleFileLogSink(Path.Combine(options.DataDirectory, "velmo.log"));
        var tail = new LogTail();
        PlatformLog.SetSinks(log, tail);
        // Covers what the catch below cannot: exceptions on other threads, and the
        // OutOfMemoryException its filter lets through.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            PlatformLog.Error($"unhandled error: {e.ExceptionObject}");
            ReportCrash(options.DataDirectory, e.ExceptionObject, tail);
        };
        SandboxSettings.Damaged += path => PlatformLog.Warning(
            $"velmo: {Path.GetFileName(path)} was damaged; it is kept as {Path.GetFileName(path)}.bad and new settings were made");
        PlatformLog.Info($"velmo starting: data {options.DataDirectory}");

        BootConfiguration.ActiveLog = options.Log;
        BootConfiguration.CustomUser = options.CustomUserId is not null;
        // No id becomes an empty string here, so CustomUser above is what records whether one was
        // given.
        BootConfiguration.CustomUserId = options.CustomUserId ?? "";
        var devContent = options.Dev ? DevContent.Find() : null;
        if (options.Dev)
        {
            PlatformLog.Info(devContent is null
                ? "velmo: --dev found no repository content folder above the program or the working folder; using the shipped copy"
                : $"velmo: --dev: layouts and the theme are read from {devContent} and reloaded when they change");
        }
        // Both calls change environment variables that native libraries read, so they come before
        // the host is constructed.
        NativeEnvironment.EnsureRuntimeFolder();
        NativeEnvironment.LeaveSignalsToTheProgram();
        // Declared outside the try so that the finally can dispose it on every path, after the
        // host, whose using ends with the try block.
        var launch = new Launch(options);
        try
        {
            launch.Prepare();
            // A size given on the command line wins: the stored placement is neither read here nor
            // overwritten after the run.
            var placement = options.WindowSizeGiven ? null : WindowPlacement.Load(options.DataDirectory);
            using var host = new DesktopHost(new DesktopHostOptions
            {
                ContentRoot = devContent,
                DataDirectory = options.DataDirectory,
                WindowWidth = placement?.Width ?? options.WindowWidth,
                WindowHeight = placement?.Height ?? options.WindowHeight,
                WindowPosition = placement is null ? null : (placement.X, placement.Y),
                FitWindowToDisplay = !options.WindowSizeGiven,
                // A first start on a large display opens as tall as 540x960 stands on a 1080-high one.
                WindowDisplayShare = options.WindowSizeGiven || placement is not null ? null : FirstWindowDisplayShare,
                Script = script,
                Start = engine =>
                {
                    // Set before the launch starts the game, so views made during the start
                    // already follow the setting.
                    engine.Views.LiveReload = options.Dev;
                    launch.Start(engine);
                },
                IconKey = "art/icons/icon_heart.png",
            });
            host.BarColor = BarColor(host.Engine) ?? host.BarColor;
            host.EscapePressed += () => EscapeKey.Press(host.Engine);
            if (options.PrintWindow)
            {
                host.FirstFramePresented += () =>
                {
                    var (_, _, _, height) = host.WindowBounds;
                    // An unknown display height becomes 0, which selects the text message instead
                    // of a division by zero. A 960-high window on a 1080-high display prints
                    // 0.889.
                    var display = host.DisplayHeight ?? 0;
                    Console.Out.WriteLine(display > 0
                        ? string.Create(CultureInfo.InvariantCulture, $"figure first_window_height_fraction {height / (double)display:0.000}")
                        : "velmo: the display's height is unknown");
                };
            }
            if (options.PrintFirstFrame)
            {
                // The difference is meaningful because processStartTick was converted to the
                // TickCount64 scale; it includes the runtime's own start, before Main.
                host.FirstFramePresented += () => Console.Out.WriteLine(string.Create(
                    CultureInfo.InvariantCulture, $"figure engine_first_frame_ms {host.FirstFramePresentedTick!.Value - processStartTick} ms"));
            }
            var measure = options.MeasureMoves is { } moves ? MoveFrameMeasure.Attach(host, moves, options.MeasureShots) : null;
            using var soundLog = options.SoundLog is { } soundLogPath ? new SoundLog(host.Engine, soundLogPath) : null;
            using var signals = QuitSignals.Register(host.Engine);
            host.Run();
            // Bounds without a positive width and height are not saved, so the next start cannot
            // be given an empty window.
            if (!options.WindowSizeGiven && host.WindowBounds is { Width: > 0, Height: > 0 } bounds)
            {
                new WindowPlacement(bounds.X, bounds.Y, bounds.Width, bounds.Height).Save(options.DataDirectory);
            }
            if (host.Script is { Failure: not null } failed)
            {
                Console.Error.WriteLine($"velmo: {failed.Failure}");
            }
            // The first failure in this order decides: the host's code, then 1 for a failed
            // measurement, then the launch's code. With no measurement, measure is null and the
            // pattern does not match.
            return host.ExitCode != 0 ? host.ExitCode : measure is { Succeeded: false } ? 1 : launch.ExitCode;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            PlatformLog.Error($"velmo: the window could not run: {ex}");
            ReportCrash(options.DataDirectory, ex, tail);
            return 1;
        }
        finally
        {
            launch.Dispose();
            // Detaches the sinks while the log is still open; its using closes it only when Main
            // returns.
            PlatformLog.SetSinks();
        }
    }

    private static void ReportCrash(string dataDirectory, object error, LogTail tail)
    {
        // A null result means no report was written, so nothing is announced.
        if (CrashReport.Write(dataDirectory, error, tail) is { } report)
        {
            Console.Error.WriteLine($"velmo: a crash report was written to {report}");
        }
    }

    /// <summary>How tall a first start's window is: the share of the display's height 540x960 takes on a 1080-high display.</summary>
    public const double FirstWindowDisplayShare = 960.0 / 1080.0;

    /// <summary>The theme's deepest night, for the bars beside the canvas; null when the theme cannot be read (the game reports that itself).</summary>
    private static Velmo.Engine.Color? BarColor(Velmo.Engine.GameEngine engine)
    {
        try
        {
            // A theme that lacks this colour also gives null, and Main then keeps the host's
            // existing bar colour.
            return engine.Views.Theme.TryGetColor("backgroundDeep", out var night) ? night : null;
        }
        catch (Velmo.Engine.Views.LayoutException)
        {
            return null;
        }
    }

    /// <summary>The script to run: the file's commands, then a final screenshot and quit when one was asked for.</summary>
    private static AutomationScript? BuildScript(DesktopOptions options)
    {
        // Four cases follow: neither script nor screenshot gives null, a script alone runs as it
        // is, both run the script and then screenshot and quit, and a screenshot alone gets a
        // small script of its own.
        var script = options.ScriptPath is null ? null : AutomationScript.Load(options.ScriptPath);
        if (script is not null && options.OutputDirectory is not null)
        {
            try
            {
                Directory.CreateDirectory(options.OutputDirectory);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Rethrown as a script error so that Main's one catch turns it into a console line
                // and the usage exit code.
                throw new ScriptFormatException(options.OutputDirectory, 0, $"the output folder cannot be made: {ex.Message}");
            }
            script = script.WithOutputFolder(options.OutputDirectory);
        }
        if (options.ScreenshotPath is null)
        {
            return script;
        }
        var screenshot = new ScriptCommand(ScriptCommandKind.Screenshot, options.ScreenshotPath, 0, 0, $"screenshot {options.ScreenshotPath}");
        var quit = new ScriptCommand(ScriptCommandKind.Quit, string.Empty, 0, 0, "quit");
        if (script is not null)
        {
            return script.Then(screenshot, quit);
        }
        // Without a script nothing else delays the screenshot, so this wait keeps it from being
        // taken before a scene is there.
        var firstScene = new ScriptCommand(ScriptCommandKind.WaitForFirstScene, string.Empty, 0, 0, "wait for the first scene");
        return new AutomationScript("--screenshot", [firstScene, screenshot, quit]);
    }

    /// <summary>The process start on the <see cref="Environment.TickCount64"/> scale.</summary>
    private static long ProcessStartTick()
    {
        using var process = Process.GetCurrentProcess();
        var sinceStart = DateTime.Now - process.StartTime;
        // Subtracts the process's age from the current tick: at tick 500000, a process started 300
        // ms ago gives 499700.
        return Environment.TickCount64 - (long)sinceStart.TotalMilliseconds;
    }
}
