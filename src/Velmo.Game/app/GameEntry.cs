using Velmo.Engine;

namespace Velmo.App;

/// <summary>Registers the game's scenes with an engine; every host starts the game through here.</summary>
public static class GameEntry
{
    public const int BootSceneIndex = 0;
    public const int MainSceneIndex = 1;

    /// <summary>The scene a host loads first.</summary>
    public static int FirstSceneIndex => BootSceneIndex;

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(BootSceneIndex, "Boot", BootScreen.Build);
        engine.Scenes.Register(MainSceneIndex, "Main", MainScene.Build);
    }
}
