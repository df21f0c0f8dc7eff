/*
 * Runs ContentChecker on a private copy of a fixture folder, so a test can edit files on disk
 * without touching the repository or another test. The constructor assembles the copy from two
 * fixture folders, a shipped font and a picture, and Dispose deletes it. The faults are data: each
 * entry of _cases holds one text replacement and the error it must cause. The theory applies one
 * entry, runs the check and compares the location and message, while a separate fact proves that
 * the unedited copy is clean.
 */
using Velmo.Configuration;
using Velmo.Tools.ContentCheck;

namespace Velmo.Game.Tests.Content;

/// <summary>
/// The content check's layout rules on a small content folder (tests/fixtures/layouts-small: a theme, a screen and a
/// part, with the small configuration for samples that name configuration texts): the fixture passes, and each case
/// breaks one thing and must be reported once, by file, node and field.
/// </summary>
public sealed class LayoutCheckTests : IDisposable
{
    /// <summary>
    /// Relative to the content folder and written with forward slashes, because the same string
    /// opens the file and is compared with the file name in the reported location.
    /// </summary>
    private const string Screen = "layouts/Screen.layout.json";
    private const string Part = "layouts/Counter.layout.json";

    /// <summary>
    /// xUnit creates an instance for each test, so the fresh GUID gives each case its own folder
    /// and no edit carries over to the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmo-layout-check-" + Guid.NewGuid().ToString("N"));

    public LayoutCheckTests()
    {
        var fixtures = Path.Combine(ShippedConfiguration.Root, "tests", "fixtures");
        // The order matters: the first copy creates _folder with its ui folder, and the second
        // brings the liveops images from which pixel.png is taken below. File.Copy neither creates
        // folders nor overwrites, so a missing ui folder or a file already there would stop the
        // setup.
        Copy(Path.Combine(fixtures, "layouts-small"), _folder);
        Copy(Path.Combine(fixtures, "liveops-small"), Path.Combine(_folder, "liveops"));
        Directory.CreateDirectory(Path.Combine(_folder, "fonts"));
        // The overflow cases depend on the measured width of real glyphs, so a different font file
        // can change which texts fit.
        File.Copy(Path.Combine(ShippedConfiguration.ContentFolder, "fonts", "Fredoka_700Bold.ttf"), Path.Combine(_folder, "fonts", "Fredoka_700Bold.ttf"));
        File.Copy(Path.Combine(_folder, "liveops", "images", "pixel.png"), Path.Combine(_folder, "ui", "pixel.png"));
    }

    /// <summary>
    /// File is where the edit is made and ExpectedFile where the error must appear. They differ
    /// when a part's text is too small: the edit is in Counter, but the error belongs to the place
    /// in Screen where the part stands. Node is empty for the theme, which has no nodes, and
    /// Message needs to be only a fragment of the reported text.
    /// </summary>
    public sealed record Broken(string File, string Find, string Replace, string ExpectedFile, string Node, string Field, string Message);

    /// <summary>
    /// Each key is the name the test runner shows, and Find must match the fixture literally,
    /// spaces included. As an example of the numbers, the panel moved by 400 has its centre at 540
    /// + 400 = 940 on the 1080 wide canvas; half of its 600 width to each side gives x 640..1240,
    /// which passes the right edge. When the fixture's wording, sizes or theme change, the Find
    /// texts and the expected numbers here must change with it.
    /// </summary>
    private static readonly Dictionary<string, Broken> _cases = new()
    {
        ["a text's own words overflow"] = new(
            Screen, "\"Value\": \"Hello\"", "\"Value\": \"Hello and welcome to the great hall of the night\"",
            Screen, "Screen/Panel/Title", "Text.Value", "'Hello and welcome to the great hall of the night' does not fit"),
        ["a sample overflows"] = new(
            Screen, "\"Good evening\"", "\"Good evening, and welcome back to the night market\"",
            Screen, "Screen/Panel/Title", "Text.samples[0]", "does not fit"),
        ["a configuration text overflows in another language"] = new(
            Screen, "\"size\": [360, 60]", "\"size\": [320, 60]",
            Screen, "Screen/Panel/ItemName", "Text.samples[0]", "'Eine Handvoll Münzen' (@store.itemNames) does not fit"),
        ["configuration prices in a pattern overflow"] = new(
            Screen, "\"@store.itemNames\"", "\"@store.prices:{} crystals, a bargain today\"",
            Screen, "Screen/Panel/ItemName", "Text.samples[0]", "crystals, a bargain today' (@store.prices) does not fit"),
        ["an inline sprite without its picture"] = new(
            Screen, "\"Good evening\"", "\"Good <sprite=\\\"Moon\\\" index=0> evening\"",
            Screen, "Screen/Panel/Title", "Text.samples[0]", "the inline sprite 'Moon' is no picture of art/emoji/"),
        ["a broken theme"] = new(
            "ui/theme.json", "\"size\": 40", "\"size\": \"large\"",
            "ui/theme.json", string.Empty, "text.label.size", "expected a positive number of pixels"),
        ["a part's text overflows with a sample its placer gives"] = new(
            Screen, "\"samples\": [\"999\"]", "\"samples\": [\"9,999,999,999,999,999\"]",
            Screen, "Screen/Panel/Counter/Value", "Text.samples[0]", "does not fit"),
        ["a node shown later overflows"] = new(
            Screen, "\"Value\": \"Not now\"", "\"Value\": \"Not now, come back when the moon is up\"",
            Screen, "Screen/Panel/Notice/NoticeText", "Text.Value", "does not fit"),
        ["a text a layout group narrows overflows"] = new(
            Screen, "\"Padding\": [0, 0, 0, 0]", "\"Padding\": [150, 150, 0, 0]",
            Screen, "Screen/Panel/Rows/First", "Text.Value", "the rectangle is 100x60"),
        ["a missing picture"] = new(
            Screen, "\"name\": \"Panel\",\n      \"rect\": { \"anchor\": \"center\", \"size\": [600, 600] },\n      \"Image\": { \"Sprite\": \"panel\" }",
            "\"name\": \"Panel\",\n      \"rect\": { \"anchor\": \"center\", \"size\": [600, 600] },\n      \"Image\": { \"Sprite\": \"ui/panel_missing\" }",
            Screen, "Screen/Panel", "Image.Sprite", "the sprite 'ui/panel_missing' did not load: no file ui/panel_missing.png"),
        ["a node off the canvas"] = new(
            Screen, "\"rect\": { \"anchor\": \"center\", \"size\": [600, 600] }", "\"rect\": { \"anchor\": \"center\", \"pos\": [400, 0], \"size\": [600, 600] }",
            Screen, "Screen/Panel", "rect", "lies outside the 1080x1920 canvas: it spans x 640..1240"),
        ["a node off the canvas without saying so"] = new(
            Screen, "\"offCanvas\": true,", string.Empty,
            Screen, "Screen/Flyer", "rect", "lies outside the 1080x1920 canvas"),
        ["a missing binding"] = new(
            Screen, "\"name\": \"Count\"", "\"name\": \"Amount\"",
            Screen, "Screen/Panel/Coins", "ResourceView._resourceCountText", "needs 'Count', which is not a node of the layout"),
        ["a view member that is no setting"] = new(
            Screen, "\"_resource\": \"Coins\"", "\"_resource\": \"Coins\", \"_shown\": 3",
            Screen, "Screen/Panel/Coins", "ResourceView._shown", "ResourceView._shown is not a setting: a layout sets only members marked [Setting] in code"),
        ["a setting named in another case"] = new(
            Screen, "\"_resource\": \"Coins\"", "\"_Resource\": \"Coins\"",
            Screen, "Screen/Panel/Coins", "ResourceView._Resource", "ResourceView has no setting '_Resource' (names are exact: '_resource')"),
        ["a sample naming no configuration source"] = new(
            Screen, "\"@store.itemNames\"", "\"@store.itemNamez\"",
            Screen, "Screen/Panel/ItemName", "Text.samples[0]", "'@store.itemNamez' is no sample source"),
        ["a text smaller than the theme allows"] = new(
            Screen, "\"Value\": \"Coins\", \"Wrap\": false,", "\"Value\": \"Coins\", \"FontSize\": 24, \"Wrap\": false,",
            Screen, "Screen/Panel/ItemName", "Text.FontSize", "24 px is below the theme's minTextSize of 32 px"),
        ["a part's text smaller than the theme allows, where it is placed"] = new(
            Part, "\"style\": \"label\", \"Value\": \"0\"", "\"style\": \"label\", \"FontSize\": 30, \"Value\": \"0\"",
            Screen, "Screen/Panel/Counter/Value", "Text.FontSize", "30 px is below the theme's minTextSize of 32 px"),
        ["a text style smaller than the theme allows"] = new(
            "ui/theme.json", "\"text\": {", "\"text\": { \"note\": { \"font\": \"Fredoka Bold\", \"size\": 20, \"color\": \"textOnLight\" },",
            "ui/theme.json", string.Empty, "text.note.size", "20 px is below the theme's minTextSize of 32 px"),
        ["a clip frame without its picture"] = new(
            Screen, "\"_frames\": [\"ui/pixel\", \"ui/pixel\"]", "\"_frames\": [\"ui/pixel\", \"ui/sparkle_1\"]",
            Screen, "Screen/Panel/Sparkle", "SkeletonClipSource._frames[1]", "no picture 'ui/sparkle_1'"),
        ["a missing picture of a part"] = new(
            Part, "\"Sprite\": \"panel\"", "\"Sprite\": \"ui/pill\"",
            Part, "Counter", "Image.Sprite", "the sprite 'ui/pill' did not load"),
    };

    /// <summary>
    /// Passes just the keys, as plain strings xUnit can list as separate cases; the test looks the
    /// record up again.
    /// </summary>
    public static TheoryData<string> Cases => [.. _cases.Keys];

    /// <summary>
    /// The baseline for the broken cases: they expect a single error, so a fault in the fixture
    /// itself would make them fail as well.
    /// </summary>
    [Fact]
    public void The_fixture_passes()
    {
        var report = ContentChecker.Check(_folder);

        Assert.True(report.IsValid, string.Join(Environment.NewLine, report.Errors));
        // The part is listed beside the screen, since it is a layout file of its own, and the
        // order of the names is checked too.
        Assert.Equal(["Counter", "Screen"], report.Layouts);
        // Every text of the fixture takes its one style.
        Assert.Equal(40f, report.LayoutMinTextSize);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_layout_reports_its_fault_by_file_node_and_field(string name)
    {
        var broken = _cases[name];
        var path = Path.Combine(_folder, broken.File);
        // Some Find texts span several lines with \n, so a checkout with Windows line ends would
        // not match without this.
        var text = File.ReadAllText(path).ReplaceLineEndings("\n");
        // Guards against an outdated case: if the fixture no longer holds the text, the
        // replacement would change nothing and the failure would point at the checker instead.
        // Replace changes each occurrence, so Find has to be specific enough to hit just the
        // intended spot.
        Assert.Contains(broken.Find, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(broken.Find, broken.Replace, StringComparison.Ordinal));

        var report = ContentChecker.Check(_folder);

        // A broken part also stops the screen that places it from loading, which points at the part's own errors.
        var placer = report.Errors.Where(error => error.Message.Contains("the part 'Counter' did not load (its own errors are listed)", StringComparison.Ordinal)).ToList();
        // The follow-on error is expected once when the part itself is at fault. A part that still
        // loads, such as the one with a 30 px text, leaves no such error, because its fault is
        // reported against Screen.
        Assert.Equal(broken.ExpectedFile == Part ? 1 : 0, placer.Count);
        // After the follow-on error is set aside exactly one must remain, so a fault reported
        // twice fails as surely as one not reported.
        var error = Assert.Single(report.Errors.Except(placer));
        // File, node and field are compared together, so the right message at the wrong place
        // still fails.
        Assert.Equal(new ConfigLocation(broken.ExpectedFile, broken.Node, broken.Field), error.Location);
        Assert.Contains(broken.Message, error.Message, StringComparison.Ordinal);
        Assert.Equal(1, report.ExitCode);
    }

    public void Dispose()
    {
        // Only an IOException, for example from a file still in use, is passed over; other
        // exceptions reach the test runner.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>
    /// Copies the files of the whole tree under their relative paths, so from/ui/theme.json becomes
    /// to/ui/theme.json. Folders are created as files need them, which means an empty folder is not
    /// carried over, and a file that already exists in the target throws.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
