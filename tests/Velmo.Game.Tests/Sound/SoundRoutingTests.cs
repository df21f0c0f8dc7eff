using Velmo.Engine.Audio;
using Velmo.Game.Tests.App;
using Velmo.Game.Tests.Game;

namespace Velmo.Game.Tests.Sound;

/// <summary>What the shipped game plays for an action, heard through the silent backend's record.</summary>
[Collection(BootCollection.Name)]
public sealed class SoundRoutingTests
{
    [Theory]
    [InlineData("DeckButton", "DeckCloseButton")]
    [InlineData("HubButton", "HubCloseButton")]
    public async Task Opening_and_closing_a_panel_by_its_buttons_never_plays_one_sound_twice_in_a_frame(string open, string close)
    {
        await using var board = await BoardScene.StartAsync();
        var host = board.Host;
        var before = host.Audio.Plays.Count;
        host.Click(open);
        host.RunUntil(() => host.TryFind(close) is { ActiveInHierarchy: true });
        host.Step(30);
        host.Click(close);
        host.Step(5);
        var heard = host.Audio.Plays.Skip(before).ToList();
        Assert.Contains(heard, p => p.ClipName == "sounds/ButtonClick");
        var doubled = heard.GroupBy(p => (p.ClipName, p.Time)).Where(g => g.Count() > 1).Select(g => $"{g.Key.ClipName} x{g.Count()} at {g.Key.Time:0.000}").ToList();
        Assert.True(doubled.Count == 0, "heard twice at once: " + string.Join(", ", doubled));
    }
}
