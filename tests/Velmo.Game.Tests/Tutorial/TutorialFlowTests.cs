using Velmo.App;
using Velmo.Game.Tests.App;
using Velmo.Game.Tests.Game;
using Velmo.TutorialModule;

namespace Velmo.Game.Tests.Tutorial;

/// <summary>The tutorial in the whole game against the real services, played by clicks as a new player plays it.</summary>
[Collection(BootCollection.Name)]
public sealed class TutorialFlowTests
{
    [Fact]
    public async Task A_new_player_is_led_through_every_step_by_clicks_and_then_plays_freely()
    {
        await using var board = await BoardScene.StartAsync(tutorial: TutorialStart.AsNewPlayer);
        var player = new TutorialPlayer(board.Host);
        player.PlayThrough();
        Assert.True(TutorialManager.IsCompletedTutorial, string.Join("\n", player.Clicks));
        Assert.Fail(string.Join("\n", player.Clicks));
    }
}
