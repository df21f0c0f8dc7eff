using Velmo.App;

namespace Velmo.Game.Tests.App;

public class EngineBoundaryTests
{
    [Fact]
    public void Game_code_reaches_the_window_audio_and_input_only_through_the_engine()
    {
        // Only the engine's desktop backends may use MonoGame; the game must run in the headless host too.
        var references = typeof(GameEntry).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Velmo.Engine", references);
        Assert.DoesNotContain(references, name => name!.StartsWith("MonoGame", StringComparison.Ordinal));
    }
}
