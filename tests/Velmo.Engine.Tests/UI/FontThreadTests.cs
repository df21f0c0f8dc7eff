using System.Numerics;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.Core;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

/// <summary>One font shared by engines on several threads, as a font asset registered with more than one engine is.</summary>
public class FontThreadTests
{
    private const int Threads = 8;
    private const int Rounds = 40;

    private static readonly string[] Words = ["AVAILABLE FROM", "Tap your chest!", "WAVE 12 / 30", "Posy joins the board", "kerning: AV To Wa Ty", "+125 coins"];

    /// <summary>Width and height of every word at every size a thread uses, each text laid out on its own engine.</summary>
    private static List<(float Width, float Height)> LayOut(Font font, int thread)
    {
        var (engine, scene) = TestScene.Create();
        var root = scene.CreateRoot("Root");
        var results = new List<(float, float)>();
        for (var round = 0; round < Rounds; round++)
        {
            var node = root.CreateChild($"Text{round}");
            node.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(180, 400));
            var text = node.AddComponent<Text>();
            text.Font = font;
            // Every round is a size no thread has used yet, so each one fills fresh glyph and kerning caches.
            text.FontSize = 10 + (round * Threads) + thread;
            text.Value = string.Join(' ', Words);
            results.Add((text.PreferredWidth, text.PreferredHeight));
        }
        engine.Dispose();
        return results;
    }

    [Fact]
    public async Task Texts_on_several_threads_lay_out_one_font_as_one_thread_does()
    {
        using var shared = TestFonts.Load("Nunito_400Regular.ttf");
        using var alone = TestFonts.Load("Nunito_400Regular.ttf");
        var start = new Barrier(Threads);
        var tasks = Enumerable.Range(0, Threads).Select(t => Task.Factory.StartNew(
            () =>
            {
                start.SignalAndWait();
                return LayOut(shared, t);
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default)).ToArray();
        var results = await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken);
        for (var t = 0; t < Threads; t++)
        {
            Assert.Equal(LayOut(alone, t), results[t]);
        }
    }
}
