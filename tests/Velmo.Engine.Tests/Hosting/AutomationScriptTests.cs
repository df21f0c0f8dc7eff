using Velmo.Engine.Hosting.Automation;

namespace Velmo.Engine.Tests.Hosting;

public class AutomationScriptTests
{
    [Fact]
    public void Reads_every_command_with_its_line_and_skips_blank_lines_and_comments()
    {
        var script = AutomationScript.Parse(
            "# boot and photograph\n\nwait 1.5\r\nwait-for Canvas/StartButton 5\nwait-for Title\n  click \"Play Button\"  \nscreenshot shots/first screen.png\nquit\n",
            "boot.txt");

        Assert.Equal("boot.txt", script.Source);
        Assert.Equal(
            [
                (ScriptCommandKind.Wait, "", 1.5, 3),
                (ScriptCommandKind.WaitFor, "Canvas/StartButton", 5.0, 4),
                (ScriptCommandKind.WaitFor, "Title", AutomationScript.DefaultWaitForTimeoutSeconds, 5),
                (ScriptCommandKind.Click, "Play Button", 0.0, 6),
                (ScriptCommandKind.Screenshot, "shots/first screen.png", 0.0, 7),
                (ScriptCommandKind.Quit, "", 0.0, 8),
            ],
            script.Commands.Select(c => (c.Kind, c.Argument, c.Seconds, c.Line)));
    }

    [Fact]
    public void Comments_may_end_a_line_as_in_the_readme_and_a_hash_inside_a_word_or_quotes_stays()
    {
        var script = AutomationScript.Parse(
            "wait 1.5                      # seconds\nwait-for Canvas/PlayButton 10 # a node's name or path, optional timeout in seconds\nclick PlayButton\t# press\nscreenshot shots/shot#2.png\nclick \"Tab #3\" # quoted\nquit\n",
            "readme.txt");

        Assert.Equal(
            [
                (ScriptCommandKind.Wait, "", 1.5),
                (ScriptCommandKind.WaitFor, "Canvas/PlayButton", 10.0),
                (ScriptCommandKind.Click, "PlayButton", 0.0),
                (ScriptCommandKind.Screenshot, "shots/shot#2.png", 0.0),
                (ScriptCommandKind.Click, "Tab #3", 0.0),
                (ScriptCommandKind.Quit, "", 0.0),
            ],
            script.Commands.Select(c => (c.Kind, c.Argument, c.Seconds)));
    }

    [Fact]
    public void A_folder_given_as_the_script_is_named_as_a_folder()
    {
        var ex = Assert.Throws<ScriptFormatException>(() => AutomationScript.Load(Path.GetTempPath()));

        Assert.Contains("this is a folder; give the path of a script file", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("wait-for \"Level 2\"", "Level 2", AutomationScript.DefaultWaitForTimeoutSeconds)]
    [InlineData("wait-for \"Level 2\" 3", "Level 2", 3.0)]
    [InlineData("wait-for Hub Panel 0.25", "Hub Panel", 0.25)]
    [InlineData("wait-for 5", "5", AutomationScript.DefaultWaitForTimeoutSeconds)]
    public void A_wait_for_timeout_is_a_trailing_number_after_the_name(string line, string name, double timeout)
    {
        var command = Assert.Single(AutomationScript.Parse(line).Commands);
        Assert.Equal((name, timeout), (command.Argument, command.Seconds));
    }

    [Theory]
    [InlineData("scroll Hub/Page -3", "Hub/Page", -3.0)]
    [InlineData("scroll \"Page_WELCOME OFFER\" 2.5", "Page_WELCOME OFFER", 2.5)]
    [InlineData("scroll Page_WELCOME OFFER -1", "Page_WELCOME OFFER", -1.0)]
    public void A_scroll_takes_a_node_and_its_wheel_notches(string line, string name, double notches)
    {
        var command = Assert.Single(AutomationScript.Parse(line).Commands);
        Assert.Equal((ScriptCommandKind.Scroll, name, notches), (command.Kind, command.Argument, command.Seconds));
    }

    [Theory]
    [InlineData("wait-for-loads", AutomationScript.DefaultWaitForTimeoutSeconds)]
    [InlineData("wait-for-loads 30", 30.0)]
    public void Wait_for_loads_takes_an_optional_timeout(string line, double timeout)
    {
        var command = Assert.Single(AutomationScript.Parse(line).Commands);
        Assert.Equal((ScriptCommandKind.WaitForLoads, "", timeout), (command.Kind, command.Argument, command.Seconds));
    }

    [Theory]
    [InlineData("wait", 2, "wait needs a number")]
    [InlineData("wait soon", 2, "'soon' is not a number")]
    [InlineData("wait -1", 2, "'-1' is not a number")]
    [InlineData("wait 1,5", 2, "'1,5' is not a number")]
    [InlineData("wait-for", 2, "wait-for needs a node")]
    [InlineData("wait-for Button 5s", 2, "'5s' is not a number")]
    [InlineData("wait-for-loads soon", 2, "wait-for-loads timeout: 'soon' is not a number")]
    [InlineData("click", 2, "click needs a node")]
    [InlineData("click \"Open", 2, "no closing")]
    [InlineData("click \"A\" B", 2, "unexpected 'B'")]
    [InlineData("scroll Page", 2, "scroll needs a node name or path and a number of wheel notches")]
    [InlineData("scroll -3", 2, "scroll needs a node name")]
    [InlineData("scroll Page 3x", 2, "'3x' is not a number of wheel notches")]
    [InlineData("screenshot", 2, "screenshot needs a file")]
    [InlineData("quit now", 2, "quit takes no argument")]
    [InlineData("tap Button", 2, "unknown command 'tap'")]
    public void A_bad_line_fails_naming_the_file_and_line(string badLine, int lineNumber, string problem)
    {
        var ex = Assert.Throws<ScriptFormatException>(() => AutomationScript.Parse($"# header\n{badLine}\nquit", "run.txt"));

        Assert.Equal(lineNumber, ex.Line);
        Assert.StartsWith($"run.txt:{lineNumber}: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_fails_naming_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"velmo-no-script-{Guid.NewGuid():N}.txt");

        var ex = Assert.Throws<ScriptFormatException>(() => AutomationScript.Load(path));

        Assert.Contains(path, ex.Message, StringComparison.Ordinal);
    }
}
