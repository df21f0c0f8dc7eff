/*
 * Turns the program's arguments into one object of settings that other types can read but not set.
 * Parse starts from the defaults and walks the arguments from left to right, each option
 * overwriting its own property, so the last of a repeated option wins. Options that depend on one
 * another are checked after the walk, which lets them stand in any order. Wrong input ends in an
 * OptionsException whose message is meant for the user. Parsing creates no folder and opens no
 * file.
 */
using System.Globalization;

namespace Velmo.Desktop;

/// <summary>The command line of the desktop program.</summary>
internal sealed class DesktopOptions
{
    /// <summary>
    /// The closing quotes' indentation is stripped from each line, so the text must stay at least
    /// that far to the right. Nothing ties it to the switch in Parse: a new option has to be added
    /// in both places.
    /// </summary>
    public const string Usage = """
        Usage: velmo [options]

          --data-dir DIR        user data folder (default: the per-user application data folder + velmo)
          --window WxH          window client size in pixels (default: as the player left it, else
                                540x960 or 8/9 of the display's height at 9:16, whichever is taller)
          --script FILE         run an automation script: lines of 'wait <seconds>',
                                'wait-for <condition> [<timeout seconds>]', 'wait-for-loads',
                                'click <node>', 'click-if <node> [<seconds ready>]',
                                'scroll <node> <notches>', 'key <Escape|F11|Alt+Enter>',
                                'assert <condition>', 'assert-not <condition>',
                                'remember <key> <node>', 'repeat-until <condition> ... end',
                                'screenshot <file>' and 'quit'; '#' starts a comment (see README)
          --out DIR             the folder for the script's screenshots (relative paths) and
                                remembered texts; created when missing (default: the working folder)
          --screenshot FILE     save one screenshot once the first scene is shown, then quit
                                (with --script: once the script has ended)
          --print-first-frame   print 'figure engine_first_frame_ms <value> ms' when the first frame is shown
          --print-window        print 'figure first_window_height_fraction <value>' (the window's height
                                over the display's) when the first frame is shown
          --backend-url URL     use the game backend at URL (its base address, e.g. https://host/api/)
                                instead of the one embedded on loopback with its data in the data folder
          --liveops-url URL     use the live-operations service at URL (e.g. https://host/liveops/)
                                instead of the embedded one, which publishes the shipped configuration
          --liveops-overlay DIR the embedded live-operations service publishes the JSON files of DIR in place
                                of the shipped files of the same name (test and development configurations)
          --custom-user ID      developer switch: play as the fixed user ID at both services
          --log                 turn the game's own log on (console and velmo.log in the data folder)
          --sound-log FILE      write every sound's start and end (seconds since start, name, channel) to FILE
          --measure-moves N     play N moves on the board (fewer when the energy runs out), then print the
                                frame times during moves and the idle frames' allocation as figures and quit
          --measure-shots DIR   with --measure-moves: save screenshots of the board before the first roll and
                                every half second of each move into DIR (their read-backs cost frame time)
          --dev                 designer's loop: use the repository's content folder and reload a changed
                                layout or theme in the running window
          --version             print the game's version and quit
          --help                show this text

        Exit codes: 0 done, 1 the window could not run (or --measure-moves got stuck), 2 bad options or script, 3 the script failed while running.
        """;

    /// <summary>
    /// The initializer runs for each new instance, before Parse reads an argument, so the default
    /// is worked out even when --data-dir replaces it.
    /// </summary>
    public string DataDirectory { get; private set; } = DefaultDataDirectory();

    /// <summary>
    /// Width and height are only a starting value until WindowSizeGiven is true; from then on both
    /// come from ParseSize and lie between 64 and 16384.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;

    public int WindowHeight { get; private set; } = 960;

    /// <summary>Whether --window chose the size; otherwise the remembered one, or one that fits the display.</summary>
    public bool WindowSizeGiven { get; private set; }

    /// <summary>
    /// Kept as typed, so a relative path depends on the working folder at the time it is used;
    /// whether the file exists is not checked here.
    /// </summary>
    public string? ScriptPath { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>The folder a script's relative screenshot paths and remembered texts go to, or null for the working folder.</summary>
    public string? OutputDirectory { get; private set; }

    public bool PrintFirstFrame { get; private set; }

    /// <summary>Print the window's height over the display's once the first frame is shown.</summary>
    public bool PrintWindow { get; private set; }

    /// <summary>The remote game backend's base address, or null to embed one.</summary>
    public Uri? BackendUrl { get; private set; }

    /// <summary>The remote live-operations service to use instead of the embedded one.</summary>
    public Uri? LiveOpsUrl { get; private set; }

    /// <summary>A folder of configuration files the embedded live-operations service publishes over the shipped ones.</summary>
    public string? LiveOpsOverlay { get; private set; }

    /// <summary>
    /// Parse only records the wish and reads on, so a wrong argument elsewhere still throws even
    /// when help was asked for.
    /// </summary>
    public bool ShowHelp { get; private set; }

    public bool ShowVersion { get; private set; }

    /// <summary>The fixed user id of the developer switch, or null to play the id the live-operations service gives.</summary>
    public string? CustomUserId { get; private set; }

    /// <summary>Whether the game's own log is on.</summary>
    public bool Log { get; private set; }

    /// <summary>Whether layouts and the theme are read from the repository's content folder and reloaded when they change.</summary>
    public bool Dev { get; private set; }

    /// <summary>The number of moves --measure-moves plays, or null without it.</summary>
    public int? MeasureMoves { get; private set; }

    /// <summary>The file --sound-log writes every sound's start and end to, or null.</summary>
    public string? SoundLog { get; private set; }

    /// <summary>The folder --measure-shots saves the moves' screenshots in, or null.</summary>
    public string? MeasureShots { get; private set; }

    /// <summary>Reads the arguments; throws <see cref="OptionsException"/> with a message for the user when they are wrong.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        // A null list is a caller's mistake, not the user's, hence not an OptionsException.
        ArgumentNullException.ThrowIfNull(args);
        var options = new DesktopOptions();
        // Value also moves i when it takes the following argument, so one pass may consume two
        // entries.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Gives the current option's value, from after its '=' or else from the next argument.
            // Call it once per option, as a second call could swallow another argument.
            string Value()
            {
                if (inlineValue is not null)
                {
                    // "--out=" is refused here instead of falling through to the next argument.
                    return inlineValue.Length > 0 ? inlineValue : throw new OptionsException($"{arg} needs a value");
                }
                // A following "--" argument counts as the next option, so "--script --log" reports
                // a missing value. A value that really starts with "--" must be written inline, as
                // in "--out=--x"; one with a single dash is accepted either way.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new OptionsException($"{arg} needs a value");
                }
                // Leaves i on the value, and the loop's own step then passes it: with the option
                // at 0 this returns args[1], and the walk goes on at 2.
                return args[++i];
            }
            // Flags call this first, so that "--log=false" is an error and does not quietly turn
            // the log on.
            void NoValue()
            {
                if (inlineValue is not null)
                {
                    throw new OptionsException($"{arg} takes no value");
                }
            }
            // Names match exactly, including case; the inline value has already been cut off.
            switch (arg)
            {
                case "--data-dir":
                    // Made absolute at once, so a later change of the working folder cannot move
                    // it.
                    options.DataDirectory = Path.GetFullPath(Value());
                    break;
                case "--window":
                    (options.WindowWidth, options.WindowHeight) = ParseSize(Value());
                    // Reached only when ParseSize accepted the text.
                    options.WindowSizeGiven = true;
                    break;
                case "--script":
                    options.ScriptPath = Value();
                    break;
                case "--out":
                    options.OutputDirectory = Path.GetFullPath(Value());
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    break;
                case "--print-first-frame":
                    NoValue();
                    options.PrintFirstFrame = true;
                    break;
                case "--print-window":
                    NoValue();
                    options.PrintWindow = true;
                    break;
                case "--backend-url":
                    options.BackendUrl = EmbeddedServices.ParseBackendUrl(Value());
                    break;
                case "--liveops-url":
                    options.LiveOpsUrl = EmbeddedServices.ParseLiveOpsUrl(Value());
                    break;
                case "--liveops-overlay":
                    var overlay = Path.GetFullPath(Value());
                    // Unlike the other folder options, this one must already exist, because its
                    // files are read as input. A path that names a file fails too.
                    options.LiveOpsOverlay = Directory.Exists(overlay)
                        ? overlay
                        : throw new OptionsException($"--liveops-overlay: there is no folder '{overlay}'");
                    break;
                case "--custom-user":
                    var id = Value();
                    // Spaces inside are allowed, while blank ids, outer white space and control
                    // characters are not: "ann lee" passes, " ann" is refused.
                    options.CustomUserId = !string.IsNullOrWhiteSpace(id) && id.Trim() == id && !id.Any(char.IsControl)
                        ? id
                        : throw new OptionsException($"--custom-user: '{id}' is not a user id (it must not be empty or start or end with spaces)");
                    break;
                case "--log":
                    NoValue();
                    options.Log = true;
                    break;
                case "--measure-moves":
                    var count = Value();
                    // NumberStyles.None takes digits alone, so "+5", "1,000" and " 5" fail, as
                    // does a number too large for an int. "0" parses but falls below the range.
                    options.MeasureMoves = int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var moves) && moves is >= 1 and <= 100_000
                        ? moves
                        : throw new OptionsException($"--measure-moves: '{count}' is not a number of moves from 1 to 100000");
                    break;
                case "--sound-log":
                    options.SoundLog = Path.GetFullPath(Value());
                    break;
                case "--measure-shots":
                    options.MeasureShots = Path.GetFullPath(Value());
                    break;
                case "--dev":
                    NoValue();
                    options.Dev = true;
                    break;
                case "--version":
                    NoValue();
                    options.ShowVersion = true;
                    break;
                case "--help" or "-h":
                    NoValue();
                    options.ShowHelp = true;
                    break;
                default:
                    // A leading dash marks a mistyped option, anything else a stray word. For
                    // "--foo=1" the message names just "--foo".
                    throw new OptionsException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }
        // Checked after the loop, so --out may come before --script.
        if (options.OutputDirectory is not null && options.ScriptPath is null)
        {
            throw new OptionsException("--out is the folder of a script's screenshots; give the script with --script");
        }
        if (options.MeasureShots is not null && options.MeasureMoves is null)
        {
            throw new OptionsException("--measure-shots needs --measure-moves");
        }
        // The overlay is published by the embedded service, which a remote address replaces, so
        // the pair would leave the folder without effect.
        if (options.LiveOpsOverlay is not null && options.LiveOpsUrl is not null)
        {
            throw new OptionsException("--liveops-overlay changes the embedded live-operations service; it cannot go with --liveops-url");
        }
        return options;
    }

    /// <summary>
    /// Reads a size such as "540x960" into (540, 960), or throws with the accepted form and range.
    /// </summary>
    private static (int Width, int Height) ParseSize(string text)
    {
        // Either case of the letter separates. "540" gives one part and "1x2x3" three, both
        // refused by the length test; "540x" gives an empty second part, which TryParse refuses.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
        {
            return (w, h);
        }
        throw new OptionsException($"--window: '{text}' is not a size like 540x960 (each side 64 to 16384 pixels)");
    }

    /// <summary>
    /// Finds the per-user folder without creating it.
    /// </summary>
    private static string DefaultDataDirectory()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; the default option
        // would return an empty string then, and the data would land in the temporary folder.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            // With an empty root, Combine would return the relative "velmo", which changes with
            // the working folder.
            root = Path.GetTempPath();
        }
        return Path.Combine(root, "velmo");
    }
}
