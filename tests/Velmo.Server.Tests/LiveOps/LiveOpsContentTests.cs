/*
 * Checks how the live-operations service publishes a content folder: the config answer with its
 * deploy version, the pictures, the clock and an overlay folder. Tests that change content work on
 * a private copy from CopyFixture, so the shared fixture stays as it is. Some go through a real
 * server started by LiveOpsTestServer, while the overlay tests build LiveOpsContent directly.
 * Edits on disk are picked up with a delay, so a test that edits a file polls through Eventually
 * until the version moves.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Velmo.Server.LiveOps;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.LiveOps;

public sealed class LiveOpsContentTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    /// <summary>
    /// Copies the whole fixture tree into the "content" folder of this instance's temporary
    /// directory and returns that path. File.Copy refuses to overwrite, so call it once per test;
    /// xUnit builds a new instance for each test case, which gives each its own directory.
    /// </summary>
    private string CopyFixture()
    {
        var target = _directory.File("content");
        foreach (var file in Directory.EnumerateFiles(LiveOpsTestServer.FixtureFolder(), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(LiveOpsTestServer.FixtureFolder(), file));
            // File.Copy does not create folders, so subfolders such as "images" must exist before
            // their files are copied.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    [Fact]
    public async Task The_deploy_version_stays_while_the_content_stays_and_changes_with_it()
    {
        var content = CopyFixture();
        await using var service = await LiveOpsTestServer.StartAsync("memory", content: content);
        var first = await service.OkAsync(HttpMethod.Get, "config?branch=main&environment=2", null);
        var version = first.GetProperty("DeployVersion").GetString()!;
        Assert.Contains("store.json", first.GetProperty("Files").EnumerateObject().Select(p => p.Name));
        Assert.Contains("pixel.png", first.GetProperty("Images").EnumerateObject().Select(p => p.Name));

        using (var request = new HttpRequestMessage(HttpMethod.Get, "config?branch=main&environment=2"))
        {
            // The version in the JSON body has no quotes, but an entity tag must carry them, so
            // they are added here. The 304 shows that the service accepts the quoted deploy
            // version as its tag.
            request.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"" + version + "\""));
            using var response = await service.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.NotModified, response.StatusCode);
        }

        // Turns each digit 1 in common.json into 2. The fixture must hold at least one 1, or the
        // bytes stay the same and the wait below never sees a new version.
        File.WriteAllText(Path.Combine(content, "common.json"), File.ReadAllText(Path.Combine(content, "common.json")).Replace("1", "2", StringComparison.Ordinal));
        // The service notices the change on its own time: read until it does, within a generous wall-clock budget.
        var changed = await Eventually.ReadUntilAsync(
            async () => (await service.OkAsync(HttpMethod.Get, "config?branch=main&environment=2", null)).GetProperty("DeployVersion").GetString()!,
            deployed => deployed != version);
        Assert.NotEqual(version, changed);
        // An unknown branch is a lookup that finds nothing (404), while environment 0 is rejected
        // as a bad value (400).
        Assert.Equal(HttpStatusCode.NotFound, (await service.SendAsync(HttpMethod.Get, "config?branch=other&environment=2", null)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await service.SendAsync(HttpMethod.Get, "config?branch=main&environment=0", null)).Status);
    }

    /// <summary>
    /// The escaped separators (%2F and %5C) keep each reference in a single path segment, so the
    /// client does not resolve the dots itself and the service receives the traversal attempt.
    /// </summary>
    [Theory]
    [InlineData("pixel.png", HttpStatusCode.OK)]
    [InlineData("missing.png", HttpStatusCode.NotFound)]
    [InlineData("..%2Fstore.json", HttpStatusCode.NotFound)]
    [InlineData("..%2F..%2Fimages%2Fpixel.png", HttpStatusCode.NotFound)]
    [InlineData("%2Fetc%2Fpasswd", HttpStatusCode.NotFound)]
    [InlineData("..%5Cstore.json", HttpStatusCode.NotFound)]
    [InlineData(".hidden.png", HttpStatusCode.NotFound)]
    [InlineData("secret.txt", HttpStatusCode.NotFound)]
    public async Task Pictures_are_served_by_reference_from_inside_the_images_folder_only(string reference, HttpStatusCode expected)
    {
        var content = CopyFixture();
        // These two files really exist in the images folder, so their 404 comes from the extension
        // or the leading dot, not from absence.
        File.WriteAllText(Path.Combine(content, "images", "secret.txt"), "not a picture");
        File.Copy(Path.Combine(content, "images", "pixel.png"), Path.Combine(content, "images", ".hidden.png"));
        await using var service = await LiveOpsTestServer.StartAsync("memory", content: content);
        using var response = await service.Http.GetAsync("images/" + reference);
        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(File.ReadAllBytes(Path.Combine(content, "images", "pixel.png")), await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task The_server_clock_is_utc()
    {
        await using var service = await LiveOpsTestServer.StartAsync("memory");
        var time = (await service.OkAsync(HttpMethod.Get, "time", null)).GetProperty("UtcNow").GetString()!;
        Assert.EndsWith("Z", time, StringComparison.Ordinal);
        // RoundtripKind keeps the parsed value in UTC. Without it, Parse would convert to local
        // time, and since the comparison ignores the kind, the check would fail on a machine
        // outside UTC.
        Assert.InRange(DateTime.Parse(time, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind),
            DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }

    [Fact]
    public async Task An_overlay_folder_replaces_the_files_it_holds_and_keeps_the_rest_and_the_pictures()
    {
        var content = CopyFixture();
        var overlay = _directory.File("overlay");
        Directory.CreateDirectory(overlay);
        var notice = File.ReadAllText(Path.Combine(content, "shutdown_notice.json")).Replace("false", "true", StringComparison.Ordinal);
        // Guards the setup: if the notice held no "false", the overlay would equal the content
        // file and the later checks would prove nothing.
        Assert.NotEqual(File.ReadAllText(Path.Combine(content, "shutdown_notice.json")), notice);
        File.WriteAllText(Path.Combine(overlay, "shutdown_notice.json"), notice);
        var plain = new LiveOpsContent(content, TimeProvider.System).Current;
        var overlaid = new LiveOpsContent(content, TimeProvider.System, overlay);

        var published = overlaid.Current;
        Assert.Equal(notice, published.Files["shutdown_notice.json"]);
        // Both key sets are sorted because the sequences are compared position by position, and
        // dictionary order carries no meaning here.
        Assert.Equal(plain.Files.Keys.Order(StringComparer.Ordinal), published.Files.Keys.Order(StringComparer.Ordinal));
        Assert.All(plain.Files.Where(f => f.Key != "shutdown_notice.json"), f => Assert.Equal(f.Value, published.Files[f.Key]));
        Assert.Equal(plain.Images, published.Images);
        Assert.NotNull(overlaid.ImageFile("pixel.png"));
        Assert.NotEqual(plain.DeployVersion, published.DeployVersion);

        // An edit of the overlay is published like an edit of the content folder.
        File.WriteAllText(Path.Combine(overlay, "shutdown_notice.json"), notice.Replace("true", "false", StringComparison.Ordinal));
        // Current is read synchronously, so it is wrapped in a finished task to suit the polling
        // helper.
        var edited = await Eventually.ReadUntilAsync(() => Task.FromResult(overlaid.Current.DeployVersion), v => v != published.DeployVersion);
        // With the overlay back to the content folder's text, the version returns to the plain
        // one, so it follows the published content and not the presence of an overlay. This needs
        // a notice without any "true" of its own, as the second replacement would change that too.
        Assert.Equal(plain.DeployVersion, edited);
    }

    [Fact]
    public void An_overlay_needs_an_existing_folder_and_a_content_folder_under_it()
    {
        var content = CopyFixture();
        Assert.Throws<DirectoryNotFoundException>(() => new LiveOpsContent(content, TimeProvider.System, _directory.File("missing")));
        // Assert.Throws matches the exact type, so a derived ArgumentNullException would fail this
        // test.
        Assert.Throws<ArgumentException>(() => new LiveOpsContent(null, TimeProvider.System, content));
    }

    public void Dispose() => _directory.Dispose();
}
