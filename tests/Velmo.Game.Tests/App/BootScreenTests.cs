/*
 * Plays the boot scene in a headless host on the repository's own content folder, from loading
 * until the start button has been pressed. The progress text must pass through "0/4" to "4/4"
 * while the button stays locked, and the press must reach the view and be heard.
 */
using Velmo.App;
using Velmo.Engine.Hosting;
using Velmo.Engine.UI.Controls;

namespace Velmo.Game.Tests.App;

public class BootScreenTests
{
    private static string ContentRoot()
    {
        // Climbs from the test binaries' folder to the first one holding Velmo.slnx. Above the
        // drive root Parent is null, which ends the loop and leads to the exception below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found"), "content");
    }

    [Fact]
    public void Boot_screen_loads_its_art_counts_to_four_and_then_lets_the_player_press_start()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = ContentRoot(), RecordDrawing = true });
        GameEntry.Register(host.Engine);
        host.Engine.Scenes.LoadScene(GameEntry.FirstSceneIndex);
        var view = host.Find(BootScreen.CanvasName).GetComponent<BootScreenView>()!;
        var button = host.Find(BootScreen.StartButtonName).GetComponent<Button>()!;

        host.RunUntil(() => view.IsReady, 600);
        Assert.Equal("0/4", host.GetText(BootScreen.ProgressTextName));
        Assert.False(button.Interactable);

        // A text is added only when it differs from the last one, so a count that stays for many
        // frames appears once.
        var seen = new List<string>();
        host.RunUntil(() =>
        {
            var text = host.GetText(BootScreen.ProgressTextName);
            if (seen.Count == 0 || seen[^1] != text)
            {
                seen.Add(text);
            }
            return button.Interactable;
        }, 1200);
        Assert.Equal(["0/4", "1/4", "2/4", "3/4", "4/4"], seen);

        host.Click(BootScreen.StartButtonName);
        Assert.Equal(1, view.StartPresses);
        Assert.Contains(host.Audio.Plays, p => p.ClipName == "sounds/ButtonClick" && p.Group == "Sound");
        Assert.Empty(host.UnobservedErrors);
    }
}
