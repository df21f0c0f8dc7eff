/*
 * Checks how DesktopOptions.Parse reads --custom-user, which needs a value, and --log, a bare
 * switch, by comparing the parsed options or the message of the OptionsException.
 */
namespace Velmo.Desktop.Tests;

public class BootOptionsTests
{
    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--custom-user", "dev-7" }, "dev-7", false)]
    [InlineData(new[] { "--custom-user=dev-7", "--log" }, "dev-7", true)]
    [InlineData(new[] { "--log" }, null, true)]
    public void The_custom_user_and_the_log_switch_are_read(string[] args, string? customUser, bool log)
    {
        var options = DesktopOptions.Parse(args);
        Assert.Equal(customUser, options.CustomUserId);
        Assert.Equal(log, options.Log);
    }

    /// <summary>
    /// A following option does not count as the missing value: --custom-user --log is refused
    /// rather than read as a user called "--log".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--custom-user" }, "--custom-user needs a value")]
    [InlineData(new[] { "--custom-user", "--log" }, "--custom-user needs a value")]
    [InlineData(new[] { "--log=yes" }, "--log takes no value")]
    public void A_missing_user_or_a_value_for_the_switch_is_refused(string[] args, string message)
    {
        var error = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
