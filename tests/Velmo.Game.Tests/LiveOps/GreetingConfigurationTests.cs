/*
 * Lays the files of the liveops-greeting fixture over the shipped live-ops configuration and
 * checks the combined result. Overlaid replaces whole files by name, without merging their
 * contents, and the test passes the outcome to ContentChecker and then to ConfigLoader. The
 * shipped files are also loaded alone, to show that the closure notice is enabled by the overlay
 * only.
 */
using Velmo.Configuration;
using Velmo.Tools.ContentCheck;

namespace Velmo.Game.Tests.LiveOps;

/// <summary>The test and development configuration laid over the shipped one (the desktop's --liveops-overlay).</summary>
public class GreetingConfigurationTests
{
    private static readonly string OverlayFolder = Path.Combine(ConfigFixture.RepositoryRoot, "tests", "fixtures", "liveops-greeting");
    private static readonly string ShippedFolder = Path.Combine(ConfigFixture.ContentFolder, "liveops");

    private static Dictionary<string, string> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*.json").ToDictionary(path => Path.GetFileName(path), File.ReadAllText);

    private static Dictionary<string, string> Overlaid()
    {
        var files = Files(ShippedFolder);
        foreach (var (name, text) in Files(OverlayFolder))
        {
            // A misnamed overlay file would otherwise be added beside the shipped one and replace
            // nothing.
            Assert.True(files.ContainsKey(name), $"{name} replaces no shipped file");
            files[name] = text;
        }
        return files;
    }

    [Fact]
    public void Over_the_shipped_files_it_checks_and_announces_the_closure_on_every_platform_while_two_events_run()
    {
        var files = Overlaid();
        var report = ContentChecker.Check(files, reference => File.Exists(Path.Combine(ShippedFolder, "images", reference)));
        Assert.True(report.IsValid, string.Join(Environment.NewLine, report.Errors));

        var data = ConfigLoader.Load(files).Data;
        var notice = Assert.Single(data.GameShutdownNotices);
        Assert.Equal(Enum.GetValues<Platform>().Order(), notice.PlatformsSettings.Select(p => p.Platform).Order());
        Assert.All(notice.PlatformsSettings, p => Assert.True(p.Enable));
        // Two events run together for months before the closure: two popups greet the player in turn.
        var pair = data.FortuneEventData.OrderByDescending(e => e.To).Take(2).ToList();
        // The shared period runs from the later start to the earlier end: January to December and
        // March to October share March to October. Events that do not overlap give a negative
        // length and fail below.
        var together = (From: pair.Max(e => e.From), To: pair.Min(e => e.To));
        Assert.True(together.To - together.From > TimeSpan.FromDays(90), $"the two latest events run together only from {together.From:u} to {together.To:u}");
        Assert.True(notice.PlatformsSettings.Min(p => p.UnavailableFrom) > together.From);

        var shipped = ConfigLoader.Load(Files(ShippedFolder)).Data;
        Assert.All(shipped.GameShutdownNotices.SelectMany(n => n.PlatformsSettings), p => Assert.False(p.Enable));
    }
}
