/*
 * Supplies the shared setup and frame stepping for engine tests.
 */
namespace Velmo.Engine.Tests.Core;

/// <summary>Builds an engine with one registered scene and loads it.</summary>
internal static class TestScene
{
    public const double Frame = 1.0 / 60.0;

    public static (GameEngine Engine, Scene Scene) Create(Action<Scene>? build = null)
    {
        // A new GUID folder for each engine keeps saved data apart between tests, even when they
        // run in parallel.
        var engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "velmo-tests", Guid.NewGuid().ToString("N")) });
        engine.Scenes.Register(0, "Test", s => build?.Invoke(s));
        var scene = engine.Scenes.LoadScene(0);
        return (engine, scene);
    }

    public static void Step(this GameEngine engine, int frames = 1, double dt = Frame)
    {
        // Tick and EndFrame belong together as one frame, in this order.
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(dt);
            engine.EndFrame();
        }
    }
}
