using StbImageSharp;
using Velmo.Engine.Hosting.Automation;

namespace Velmo.Desktop.Tests;

/// <summary>
/// The repository's walkthrough scripts in the real window, once for all cases: a new player's first session
/// (scripts/new-player.velmo) on a new data folder, then a second start on the same folder
/// (scripts/returning-player.velmo) that checks what the first left.
/// </summary>
public sealed class WalkthroughRun : IDisposable
{
    /// <summary>
    /// How long one script may run before it counts as hung: the new player rolls to the first boss and beyond in
    /// real time, a few minutes on an idle machine, much longer on a busy one. The run ends as soon as the program exits.
    /// </summary>
    public static readonly TimeSpan Budget = TimeSpan.FromMinutes(30);

    private readonly TempFolder _temp = new();

    public WalkthroughRun()
    {
        if (DesktopProcess.DisplayMode() is null)
        {
            SkipReason = "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri)";
            return;
        }
        Data = _temp.File("data");
        Out = _temp.File("out");
        NewPlayer = Run("new-player.velmo");
        // Only a first session that reached its end leaves anything to come back to.
        Returning = NewPlayer.ExitCode == 0 ? Run("returning-player.velmo") : null;
    }

    public string? SkipReason { get; }

    public string Data { get; } = string.Empty;

    public string Out { get; } = string.Empty;

    public DesktopProcess.Result? NewPlayer { get; }

    public DesktopProcess.Result? Returning { get; }

    /// <summary>The script file in the repository's scripts folder.</summary>
    public static string ScriptPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
            {
                return Path.Combine(dir.FullName, "scripts", name);
            }
        }
        throw new FileNotFoundException("the repository (Velmo.slnx) was not found above the test's folder", name);
    }

    public static string Describe(string name, DesktopProcess.Result? result) => result is null
        ? $"{name} did not run: the new player's session failed before it"
        : $"{name}: exit {result.ExitCode} after {result.Elapsed.TotalSeconds:0} s\nerr:\n{result.Errors}\nout (last lines):\n{string.Join('\n', result.Output.Split('\n').TakeLast(40))}";

    private DesktopProcess.Result Run(string script) => DesktopProcess.RunWindowed(
        ["--data-dir", Data, "--script", ScriptPath(script), "--out", Out],
        // Sound goes nowhere: the walkthrough is about what is seen.
        new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null" },
        Budget);

    public void Dispose() => _temp.Dispose();
}

/// <summary>Both walkthrough scripts pass in the window, and every screen they photograph is there and drawn.</summary>
public class WalkthroughScriptTests(WalkthroughRun run) : IClassFixture<WalkthroughRun>
{
    private void SkipWithoutDisplay()
    {
        if (run.SkipReason is not null)
        {
            Assert.Skip(run.SkipReason);
        }
    }

    [Theory]
    [InlineData("new-player.velmo")]
    [InlineData("returning-player.velmo")]
    public void The_script_runs_to_its_end_and_every_screen_it_photographs_is_drawn(string name)
    {
        SkipWithoutDisplay();
        var result = name == "new-player.velmo" ? run.NewPlayer : run.Returning;
        TestContext.Current.SendDiagnosticMessage($"{name}: {result?.Elapsed.TotalSeconds:0} s");
        Assert.True(result is { ExitCode: 0 }, WalkthroughRun.Describe(name, result));

        var (always, sometimes) = Screenshots(name);
        Assert.NotEmpty(always);
        foreach (var shot in always.Concat(sometimes.Where(File.Exists)))
        {
            Assert.True(File.Exists(shot), $"{name} took no {Path.GetFileName(shot)}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.True(image.Width >= 64 && image.Height >= 64, $"{shot} is {image.Width}x{image.Height}");
            WindowTests.AssertNotBlank(image, shot);
        }
    }

    /// <summary>
    /// The script's screenshots in the output folder: those it always takes, and those inside an 'if' (the tutorial's,
    /// a free banner's), which it takes only when the game shows what they need.
    /// </summary>
    private (List<string> Always, List<string> Sometimes) Screenshots(string name)
    {
        var commands = AutomationScript.Load(WalkthroughRun.ScriptPath(name)).WithOutputFolder(run.Out).Commands;
        var always = new List<string>();
        var sometimes = new List<string>();
        var ifs = new Stack<bool>();
        foreach (var command in commands)
        {
            switch (command.Kind)
            {
                case ScriptCommandKind.If or ScriptCommandKind.RepeatUntil:
                    ifs.Push(command.Kind == ScriptCommandKind.If);
                    break;
                case ScriptCommandKind.End:
                    ifs.Pop();
                    break;
                case ScriptCommandKind.Screenshot:
                    (ifs.Contains(true) ? sometimes : always).Add(command.Argument);
                    break;
            }
        }
        return (always, sometimes);
    }

    [Fact]
    public void The_first_session_leaves_what_the_second_one_checks()
    {
        SkipWithoutDisplay();
        Assert.True(run.NewPlayer is { ExitCode: 0 }, WalkthroughRun.Describe("new-player.velmo", run.NewPlayer));

        // Every text the returning player compares with was remembered by the new player, in the shared output folder.
        var remembered = File.ReadAllText(Path.Combine(run.Out, ScriptNotes.FileName));
        var keys = AutomationScript.Load(WalkthroughRun.ScriptPath("returning-player.velmo")).Commands
            .SelectMany(c => c.Condition?.Keys ?? []).Distinct().ToList();
        Assert.NotEmpty(keys);
        Assert.All(keys, key => Assert.Contains($"\"{key}\":", remembered, StringComparison.Ordinal));
    }
}
