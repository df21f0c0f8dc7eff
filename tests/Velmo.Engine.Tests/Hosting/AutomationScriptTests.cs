/*
 * Checks how automation script text becomes a list of commands and how bad text is reported. Tests
 * parse a string, then compare the kind, argument, number and line or block match of the commands
 * as tuples. The number field, Seconds, carries a wait, a timeout or, for scroll, the wheel
 * notches. Error tests expect a ScriptFormatException whose message starts with the source name
 * and line. Two further tests go through Load, which reads from a path.
 */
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
        // A hash starts a comment when whitespace, a space or a tab, comes before it outside
        // quotes. That keeps shot#2.png and "Tab #3" whole.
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
    public void Reads_the_walkthrough_commands_and_pairs_each_repeat_with_its_end()
    {
        var script = AutomationScript.Parse(
            """
            repeat-until LevelCenter text "^10$" or Boss 600
              click-if StopButton 0.5
              repeat-until "Tab_Starfall Festival"
                if Chest
                  click-if Chest
                end
              end
            end
            click "Page_Shop > crystals_550 > BuyButton"
            click DeckCard[2]
            scroll ShopList -3
            assert-not Deck > Card[2] text @level
            remember coins "CoinsCounter > Count"
            wait-for Token at @tile 5
            """,
            "walk.velmo");

        // The last value is the index of the partner command, or -1 for commands that open or
        // close no block. The outer repeat-until at 0 pairs with the end at 7, the inner one at 2
        // with 6, and the if at 3 with 5. Each end points back to its opener, so the nesting can
        // be followed in both directions.
        Assert.Equal(
            [
                (ScriptCommandKind.RepeatUntil, "LevelCenter text ^10$ or Boss", 600.0, 7),
                (ScriptCommandKind.ClickIf, "StopButton", 0.5, -1),
                (ScriptCommandKind.RepeatUntil, "Tab_Starfall Festival", AutomationScript.DefaultRepeatTimeoutSeconds, 6),
                (ScriptCommandKind.If, "Chest", 0.0, 5),
                (ScriptCommandKind.ClickIf, "Chest", 0.0, -1),
                (ScriptCommandKind.End, "", 0.0, 3),
                (ScriptCommandKind.End, "", 0.0, 2),
                (ScriptCommandKind.End, "", 0.0, 0),
                (ScriptCommandKind.Click, "Page_Shop > crystals_550 > BuyButton", 0.0, -1),
                (ScriptCommandKind.Click, "DeckCard[2]", 0.0, -1),
                (ScriptCommandKind.Scroll, "ShopList", -3.0, -1),
                (ScriptCommandKind.AssertNot, "Deck > Card[2] text @level", 0.0, -1),
                (ScriptCommandKind.Remember, "coins", 0.0, -1),
                (ScriptCommandKind.WaitFor, "Token at @tile", 5.0, -1),
            ],
            script.Commands.Select(c => (c.Kind, c.Argument, c.Seconds, c.Match)));
        // Keys lists the remembered names a condition refers to, without the @ sign.
        Assert.Equal(["level"], script.Commands[11].Condition!.Keys);
        // For remember, Argument holds the key, so the node to read is kept separately in Node.
        Assert.Equal("CoinsCounter > Count", script.Commands[12].Node!.Text);
    }

    [Fact]
    public void An_output_folder_takes_the_relative_screenshots_and_leaves_absolute_ones()
    {
        var absolute = Path.Combine(Path.GetTempPath(), "kept.png");
        // The click argument looks like a file name on purpose: an output folder must change
        // screenshot arguments alone.
        var script = AutomationScript.Parse($"screenshot shots/board.png\nscreenshot {absolute}\nclick board.png", "s.velmo");
        var folder = Path.Combine(Path.GetTempPath(), "velmo-out");

        // WithOutputFolder returns a new script and leaves the first one as it was, which the last
        // assertion checks. Then adds a command at the end and keeps the folder.
        var moved = script.WithOutputFolder(folder).Then(new ScriptCommand(ScriptCommandKind.Quit, "", 0, 0, "quit"));

        Assert.Equal(folder, moved.OutputFolder);
        Assert.Equal([Path.Combine(folder, "shots", "board.png"), absolute, "board.png", ""], moved.Commands.Select(c => c.Argument));
        Assert.Null(script.OutputFolder);
    }

    [Fact]
    public void A_folder_given_as_the_script_is_named_as_a_folder()
    {
        // The temp directory surely exists, so this reaches the check for a folder and not the one
        // for a missing file.
        var ex = Assert.Throws<ScriptFormatException>(() => AutomationScript.Load(Path.GetTempPath()));

        Assert.Contains("this is a folder; give the path of a script file", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last word is a timeout if it is a number and a name comes before it. So "Hub Panel 0.25"
    /// splits into name and timeout, but a lone "5" is the name and gets the default. The defaults
    /// must be constants to be usable in these attributes.
    /// </summary>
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

    /// <summary>
    /// An unquoted name may hold spaces, because the last word is always read as the notches. The
    /// sign is kept, unlike in timeouts, where a negative number is refused.
    /// </summary>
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
        // This command waits for no particular node, so its argument is empty and a single number
        // is the timeout, not a name as it would be in wait-for.
        Assert.Equal((ScriptCommandKind.WaitForLoads, "", timeout), (command.Kind, command.Argument, command.Seconds));
    }

    /// <summary>
    /// Each text goes on the second line, after a comment, so the expected line is 2. Some cases
    /// mark a border: "5s" is reported as a bad number and not joined to the node name, "1,5" is
    /// refused because decimals use a point, and a lone "-3" after scroll is not accepted as a
    /// node.
    /// </summary>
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
    [InlineData("scroll -3", 2, "scroll needs a node and a number of wheel notches")]
    [InlineData("scroll Page 3x", 2, "scroll needs a node and a number of wheel notches")]
    [InlineData("screenshot", 2, "screenshot needs a file")]
    [InlineData("quit now", 2, "quit takes no argument")]
    [InlineData("tap Button", 2, "unknown command 'tap'")]
    [InlineData("click-if", 2, "click-if needs a node")]
    [InlineData("click-if Stop -1", 2, "'-1' is not a number")]
    [InlineData("click Card[0]", 2, "a whole number from 1")]
    [InlineData("click Panel > ", 2, "an empty node name")]
    [InlineData("scroll List", 2, "scroll needs a node and a number of wheel notches")]
    [InlineData("scroll List 0", 2, "not 0")]
    [InlineData("assert", 2, "assert needs a condition")]
    [InlineData("assert-not", 2, "assert-not needs a condition")]
    [InlineData("wait-for Level text 10", 2, "a pattern in double quotes")]
    [InlineData("wait-for Level text \"(\"", 2, "is not a regular expression")]
    [InlineData("wait-for Token at tile", 2, "a remembered place")]
    [InlineData("wait-for A or text \"x\"", 2, "a node name or path is missing")]
    [InlineData("remember coins", 2, "remember needs a key")]
    [InlineData("remember \"my coins\" Coins", 2, "remember needs a key")]
    [InlineData("repeat-until Boss 60", 2, "this repeat-until has no end")]
    [InlineData("end", 2, "this end has no repeat-until or if before it")]
    [InlineData("if", 2, "if needs a condition")]
    [InlineData("wait-for not", 2, "a node name or path is missing")]
    [InlineData("if TutorialPanel", 2, "this if has no end")]
    [InlineData("end now", 2, "end takes no argument")]
    public void A_bad_line_fails_naming_the_file_and_line(string badLine, int lineNumber, string problem)
    {
        // The quit after the bad line is valid, so the failure can come only from the line under
        // test.
        var ex = Assert.Throws<ScriptFormatException>(() => AutomationScript.Parse($"# header\n{badLine}\nquit", "run.txt"));

        Assert.Equal(lineNumber, ex.Line);
        Assert.StartsWith($"run.txt:{lineNumber}: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_fails_naming_it()
    {
        // The GUID makes a name that no earlier run can have left behind.
        var path = Path.Combine(Path.GetTempPath(), $"velmo-no-script-{Guid.NewGuid():N}.txt");

        var ex = Assert.Throws<ScriptFormatException>(() => AutomationScript.Load(path));

        Assert.Contains(path, ex.Message, StringComparison.Ordinal);
    }
}
