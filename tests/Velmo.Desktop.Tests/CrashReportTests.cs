/*
 * Takes one data folder through three runs of the desktop program: one that crashes by script, one
 * that must show a notice naming the report, and one that must not show it. The order matters,
 * since each later run depends on what the earlier ones left in the folder.
 */
namespace Velmo.Desktop.Tests;

/// <summary>An error nothing handles leaves a report in the data folder, and the next start tells the player where it is.</summary>
public class CrashReportTests
{
    [Fact]
    public async Task A_crash_writes_a_report_into_the_data_folder_and_the_next_start_names_it_once()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        var crashScript = temp.File("crash.txt");
        File.WriteAllText(crashScript, "wait-for PlayButton or \"TutorialPanel > Background\" 60\ncrash\n");
        using var crashing = RunningProgram.Start(["--data-dir", data, "--script", crashScript], out var reason);
        if (crashing is null)
        {
            Assert.Skip(reason);
        }

        // Waiting for the exit also ensures that the report is looked for only after the program
        // has ended.
        Assert.Equal(1, await crashing.WaitForExitAsync());
        var reports = Directory.GetFiles(Path.Combine(data, CrashReport.Folder), "crash-*.txt");
        var report = Assert.Single(reports);
        Assert.Contains($"a crash report was written to {report}", crashing.Output, StringComparison.Ordinal);
        var text = File.ReadAllText(report);
        Assert.StartsWith("Velmo crash report", text, StringComparison.Ordinal);
        Assert.Contains($"Version: {Velmo.App.GameInfo.Version}", text, StringComparison.Ordinal);
        Assert.Contains("System: ", text, StringComparison.Ordinal);
        Assert.Contains("processors", text, StringComparison.Ordinal);
        Assert.Contains("ScriptCrashException: the script asked for a crash at", text, StringComparison.Ordinal);
        // The log's tail: what the game did up to the error.
        Assert.Contains("line 2: crash", text, StringComparison.Ordinal);

        var shot = temp.File("notice.png");
        var nextScript = temp.File("next.txt");
        // The wait is for this report's own file name, so a notice about anything else does not
        // satisfy it.
        File.WriteAllText(nextScript, $"""
            wait-for {NoticeScreen.TextName} text "{Path.GetFileName(report)}" 60
            screenshot {shot}
            click {Launch.ContinueButtonName}
            wait-for PlayButton or "TutorialPanel > Background" 60
            quit

            """);
        using var next = RunningProgram.Start(["--data-dir", data, "--script", nextScript], out reason);
        Assert.Equal(0, await next!.WaitForExitAsync());
        Assert.True(File.Exists(shot), next.Output);

        // Told once: a third start goes straight to the game.
        var thirdScript = temp.File("third.txt");
        // The absence is checked only after the game's first screen is up; checked earlier, it
        // could pass before a notice had time to appear.
        File.WriteAllText(thirdScript, $"wait-for PlayButton or \"TutorialPanel > Background\" 60\nassert-not {NoticeScreen.TextName}\nquit\n");
        using var third = RunningProgram.Start(["--data-dir", data, "--script", thirdScript], out reason);
        Assert.Equal(0, await third!.WaitForExitAsync());
    }
}
