/*
 * Builds a fixed tree for the engine benchmark: a canvas, a grid of panels, rows in each panel and
 * cells in each row. Every node is counted as it is made, and each loop checks the count before
 * adding another. Build then starts the recolouring loops on the scene's scheduler; they run until
 * the caller cancels the token, so the layout and the colours change independently of Build, which
 * returns the node count.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Layout;

namespace Velmo.Bench;

/// <summary>
/// The engine benchmark's scene: 2,000 UI nodes in panels of layout rows (images and texts), with 50 looping
/// frame-loop delays that recolour images, as a busy screen of the game would have.
/// </summary>
internal static class EngineBenchScene
{
    public const int NodeTarget = 2_000;
    public const int RunningDelays = 50;

    public static int Build(Scene scene, Font font, Texture texture, CancellationToken stop)
    {
        var sprite = Sprite.FromTexture(texture);
        var canvas = scene.CreateRoot("BenchCanvas");
        canvas.Transform.Stretch();
        canvas.AddComponent<Canvas>();
        var count = 1;
        var images = new List<Image>();
        var columns = canvas.CreateChild("Columns");
        columns.Transform.Stretch(10, 10, 10, 10);
        var grid = columns.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(260, 470);
        grid.Spacing = new Vector2(6, 6);
        count++;
        var panel = 0;
        // A full panel is 1 + 8 * (1 + 10) = 89 nodes. After the canvas and the grid, 22 full
        // panels bring the count to 1,960, and a partial one supplies the last 40, so the total is
        // exactly 2,000.
        while (count < NodeTarget)
        {
            var p = columns.CreateChild($"Panel{panel++}");
            var background = p.AddComponent<Image>();
            background.Color = new Color(0.2f, 0.1f, 0.3f);
            var vertical = p.AddComponent<VerticalLayoutGroup>();
            vertical.Spacing = 4;
            vertical.Padding = new Padding(6, 6, 6, 6);
            vertical.ControlChildWidth = true;
            vertical.ControlChildHeight = true;
            vertical.ChildForceExpandWidth = true;
            count++;
            for (var row = 0; row < 8 && count < NodeTarget; row++)
            {
                var r = p.CreateChild($"Row{row}");
                var horizontal = r.AddComponent<HorizontalLayoutGroup>();
                horizontal.Spacing = 2;
                horizontal.ControlChildWidth = true;
                horizontal.ControlChildHeight = true;
                horizontal.ChildForceExpandWidth = true;
                horizontal.ChildForceExpandHeight = true;
                count++;
                for (var i = 0; i < 10 && count < NodeTarget; i++)
                {
                    var cell = r.CreateChild($"Cell{i}");
                    // Cells 2, 5 and 8 are texts and the other seven are images, so a full row
                    // mixes both kinds.
                    if (i % 3 == 2)
                    {
                        var text = cell.AddComponent<Text>();
                        text.Font = font;
                        text.FontSize = 18;
                        // The panel number was already raised when the panel was named, so the
                        // texts in Panel0 start with 1.
                        text.Value = $"{panel}.{row}.{i}";
                        text.Alignment = TextAlignment.MiddleCenter;
                    }
                    else
                    {
                        var image = cell.AddComponent<Image>();
                        image.Sprite = sprite;
                        image.Color = new Color(0.9f, 0.5f + (i * 0.04f), 0.7f);
                        images.Add(image);
                    }
                    count++;
                }
            }
        }

        var scheduler = scene.Engine.Tasks;
        for (var i = 0; i < RunningDelays; i++)
        {
            // Spreads the targets evenly over the list: with 1,257 images, loop 1 takes image 25
            // and loop 49 image 1,231, so no two loops share one.
            var target = images[i * images.Count / RunningDelays];
            // Delays run from 0.05 to 0.54 s, so the loops drift apart instead of all waking in
            // the same frame.
            var seconds = 0.05f + (i * 0.01f);
            // Target and seconds are declared inside the loop, so each posted action captures its
            // own pair.
            scheduler.Post(() => Recolour(scheduler, target, seconds, stop).Forget());
        }
        return count;
    }

    /// <summary>
    /// Waits first and then flips the colour, so an image keeps its built colour until its first
    /// delay is over.
    /// </summary>
    private static async Task Recolour(FrameScheduler scheduler, Image image, float seconds, CancellationToken stop)
    {
        var on = false;
        while (!stop.IsCancellationRequested)
        {
            await scheduler.Delay(seconds, stop);
            on = !on;
            image.Color = on ? Color.White : new Color(0.9f, 0.6f, 0.8f);
        }
    }
}
