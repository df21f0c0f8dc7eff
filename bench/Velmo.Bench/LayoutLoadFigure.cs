using System.Diagnostics;
using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;

namespace Velmo.Bench;

/// <summary>
/// The main screen's layout read from its file, checked, built and bound, warm: the file is in the system's cache and
/// its pictures and fonts are already loaded (held by another handle), as when a screen is opened again.
/// </summary>
internal static class LayoutLoadFigure
{
    private const int Rounds = 200;

    public static void Measure()
    {
        var content = Path.Combine(EngineSuite.RepositoryRoot(), "content");
        using var engine = new GameEngine(new EngineOptions { ContentRoot = content, DataDirectory = Path.Combine(Path.GetTempPath(), "velmo-bench-layout") });
        engine.Scenes.Register(0, "Bench", scene => scene.CreateRoot("Root"));
        engine.Scenes.LoadScene(0);
        GameEntry.Register(engine);

        // Keep every picture and font of the screen loaded across the rounds.
        using var keep = engine.Assets.LoadNow<ViewTemplate>(MainScene.LayoutKey);
        var held = keep.Value!.Layout!.Dependencies
            .Where(d => d.Type == typeof(Sprite))
            .Select(d => engine.Assets.LoadNow<Sprite>(d.Key))
            .ToList();
        var fonts = keep.Value.Layout.Dependencies
            .Where(d => d.Type == typeof(Font))
            .Select(d => engine.Assets.LoadNow<Font>(d.Key))
            .ToList();
        var parts = keep.Value.Layout.Dependencies
            .Where(d => d.Type == typeof(ViewTemplate))
            .Select(d => engine.Assets.LoadNow<ViewTemplate>(d.Key))
            .ToList();
        keep.Dispose();

        var samples = new List<double>(Rounds);
        for (var i = 0; i < Rounds + 20; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            using var handle = engine.Assets.LoadNow<ViewTemplate>(MainScene.LayoutKey);
            var root = handle.Value!.Instantiate(null);
            var elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            root.Destroy();
            if (i >= 20)
            {
                samples.Add(elapsed);
            }
        }
        held.ForEach(h => h.Dispose());
        fonts.ForEach(h => h.Dispose());
        parts.ForEach(h => h.Dispose());
        Console.WriteLine($"layout: '{MainScene.LayoutKey}' read, checked by a trial build, built and bound, {Rounds} rounds after 20 warm-up, pictures, fonts and parts held");
        Figures.Print("layout_load_ms", Figures.Median(samples), "ms");
    }
}
