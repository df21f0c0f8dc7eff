using Velmo.Engine.Hosting;
using Velmo.Engine.Views;
using static Velmo.Game.Tests.Content.ShippedConfiguration;

namespace Velmo.Game.Tests.Content;

/// <summary>
/// Every layout file the game ships loads as the game loads it: read through the layout reader (every component and
/// every member it sets is a setting of that exact name), every picture, font, sound and part it names loaded, every
/// binding found by one build.
/// </summary>
public sealed class ShippedLayoutsTests
{
    [Fact]
    public void Every_shipped_layout_loads()
    {
        var keys = ViewSystem.LayoutKeys(ContentFolder);
        Assert.Contains("Main/MainScreen", keys);

        using var host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = ContentFolder });
        var views = host.Engine.Views;
        views.Components.Register(typeof(Velmo.App.MainScene).Assembly);
        var failures = new List<string>();
        foreach (var key in keys)
        {
            try
            {
                // A tree outside any scene: its views do not wake, so no game code runs.
                views.Instantiate(key, parent: null).Destroy();
            }
            catch (LayoutException e)
            {
                failures.Add($"{ViewSystem.LayoutFile(key)} did not load:{Environment.NewLine}{e.Message}");
            }
        }

        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }
}
