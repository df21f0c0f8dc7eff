using System.Globalization;
using System.Text.Json.Nodes;
using Velmo.Game.Tests.LiveOps;

namespace Velmo.Game.Tests.FortuneEvent;

/// <summary>
/// A copy of the shipped configuration in a temporary folder with its fortune events and shutdown notice set for a
/// test: each event's dates measured from the test's clock, its ladder given, and the notice enabled or not.
/// </summary>
internal sealed class EventConfiguration : IDisposable
{
    private EventConfiguration(string folder) => Folder = folder;

    public string Folder { get; }

    public const string Starfall = "starfall_festival";
    public const string NightMarket = "night_market_feast";
    public const string Cocoa = "cocoa_hearts";

    /// <summary>Five rungs at 10, 25, 50, 100 and 200 points: coins, crystals, coins, energy, the event girl's cards.</summary>
    public static readonly (int Points, int Kind, int Count)[] FiveRungs = [(10, 3, 300), (25, 1, 20), (50, 3, 500), (100, 2, 25), (200, 0, 3)];

    /// <summary>
    /// Starfall runs 3 more days with <see cref="FiveRungs"/>, the night market ends in 20 hours, cocoa hearts ended a day
    /// ago; the shutdown notice is enabled for the platform the game runs on when <paramref name="shutdownIn"/> is given.
    /// </summary>
    public static EventConfiguration Create(DateTime now, TimeSpan? shutdownIn = null, bool nightMarket = true)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmo-liveops-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(ConfigFixture.ContentFolder, "liveops"), folder);
        var files = Directory.EnumerateFiles(folder, "*.json").ToDictionary(path => Path.GetFileName(path), File.ReadAllText);
        ConfigFixture.Edit(files, "fortune_events.json", root =>
        {
            SetDates(ConfigFixture.Record(root, "FortuneEventData", Starfall), now.AddDays(-1), now.AddDays(3));
            SetDates(ConfigFixture.Record(root, "FortuneEventData", NightMarket), nightMarket ? now.AddDays(-2) : now.AddDays(-9), nightMarket ? now.AddHours(20) : now.AddDays(-8));
            SetDates(ConfigFixture.Record(root, "FortuneEventData", Cocoa), now.AddDays(-10), now.AddDays(-1));
            var ladder = new JsonArray();
            foreach (var (points, kind, count) in FiveRungs)
            {
                ladder.Add(new JsonObject { ["Points"] = points, ["RewardId"] = kind, ["RewardCount"] = count });
            }
            ConfigFixture.Record(root, "FortuneEventRewards", Starfall + "_ladder")["Rewards"] = ladder;
        });
        ConfigFixture.Edit(files, "shutdown_notice.json", root =>
        {
            var settings = ConfigFixture.Record(root, "GameShutdownNotice", "shutdown_notice")["PlatformsSettings"]!.AsArray();
            foreach (var entry in settings)
            {
                entry!["Enable"] = shutdownIn is not null && (int)entry["Platform"]! == 9;
                entry["UnavailableFrom"] = (now + (shutdownIn ?? TimeSpan.FromDays(400))).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
            }
        });
        foreach (var (name, text) in files)
        {
            File.WriteAllText(Path.Combine(folder, name), text);
        }
        return new EventConfiguration(folder);
    }

    private static void SetDates(JsonObject record, DateTime from, DateTime to)
    {
        record["From"] = from.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        record["To"] = to.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
