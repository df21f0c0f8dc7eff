/*
 * Checks that drawing and raycasting a large, already warm UI allocate no managed memory on the
 * calling thread. BuildScene makes a grid of panels whose settings vary with the panel index, so
 * one scene mixes masks, fill methods, rich text and outlines. The test runs a few frames to warm
 * up, measures repeated draws and raycasts through SteadyAllocations, then draws once more to
 * prove that the scene really produced output.
 */
using System.Numerics;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.Core;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class DrawAllocationTests
{
    /// <summary>A UI of every drawn kind: panels of sliced, filled and plain images, rich texts with sprites, masks and groups.</summary>
    internal static GameEngine BuildScene(int panels)
    {
        var (engine, scene) = TestScene.Create();
        var font = new TestFonts().Regular;
        var sliced = Sprite.FromTexture(Texture.Solid("Panel", 48, 48, Color.White), new Vector4(16, 16, 16, 16));
        var icon = Sprite.FromTexture(Texture.Solid("Icon", 32, 32, Color.White));
        engine.TextSprites.Register("EmojiEnergySmall", icon);
        var root = scene.CreateRoot("Canvas");
        root.AddComponent<Canvas>();
        root.Transform.Stretch();
        for (var p = 0; p < panels; p++)
        {
            var panel = root.CreateChild($"Panel{p}");
            // Ten panels to a row in cells of 100 by 90, using integer division for the row: panel
            // 23 sits at x 300, y 180.
            panel.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(p % 10 * 100, p / 10 * 90), new Vector2(96, 86));
            panel.AddComponent<CanvasGroup>().Alpha = 0.9f;
            var background = panel.AddComponent<Image>();
            background.Sprite = sliced;
            background.Type = ImageType.Sliced;
            if (p % 2 == 0)
            {
                panel.AddComponent<RectMask>();
            }
            else
            {
                panel.AddComponent<Mask>().ShowMaskGraphic = true;
            }

            var bar = panel.CreateChild("Bar").Transform.Stretch(4, 4, 4, 60).Node;
            var fill = bar.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillMethod = p % 3 == 0 ? FillMethod.Radial360 : FillMethod.Horizontal;
            // Cycles through seven amounts from 0.3 to 0.9, so a bar is never empty or completely
            // full.
            fill.FillAmount = 0.3f + (p % 7 * 0.1f);

            var label = panel.CreateChild("Label").Transform.Stretch(4, 30, 4, 4).Node;
            var text = label.AddComponent<Text>();
            text.Font = font;
            text.FontSize = 20;
            text.Value = p % 2 == 0 ? $"+{p} <sprite=\"EmojiEnergySmall\" index=0>" : $"AVAILABLE FROM <color=#FFEB04FF>{p}</color> LVL";
            text.OutlineColor = p % 5 == 0 ? Color.Black : Color.Clear;

            var icons = panel.CreateChild("Icon");
            icons.AddComponent<Image>().Sprite = icon;
            var cover = icons.CreateChild("Cover");
            var coverImage = cover.AddComponent<Image>();
            coverImage.Color = new Color(0f, 0f, 0f, 0.5f);
            coverImage.DrawsOutsideMask = true;
        }
        return engine;
    }

    [Fact]
    public void Steady_state_drawing_and_raycasting_allocate_nothing()
    {
        // 400 panels of five nodes: 2,000 nodes.
        var engine = BuildScene(400);
        // Sized up front, as is the hit list, so that growing a buffer is not mistaken for a
        // per-frame allocation.
        var backend = new RecordingRenderBackend(capacity: 32768);
        var hits = new List<Graphic>(64);
        for (var i = 0; i < 3; i++)
        {
            engine.Step();
            engine.Draw(backend);
            backend.Clear();
            hits.Clear();
            // The point lies in panel 11, which spans x 100..196 and y 90..176. The last warm-up
            // pass leaves its hits in place for the check below.
            engine.Canvas.Raycast(new Vector2(150, 120), hits);
        }
        Assert.NotEmpty(hits);

        var allocated = SteadyAllocations.Measure(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                // No Step here: the zero applies to drawing and raycasting only.
                engine.Draw(backend);
                backend.Clear();
                hits.Clear();
                engine.Canvas.Raycast(new Vector2(150, 120), hits);
            }
        });
        Assert.Equal(0, allocated);

        // The frames did draw: a sliced panel, a fill, a text and two icons per panel at least.
        engine.Draw(backend);
        // The measured rounds end with a cleared backend, so these counts belong to a single
        // frame: over 4,800 quads and at least one string per panel.
        Assert.True(backend.Quads.Count > 400 * 12, $"{backend.Quads.Count} quads");
        Assert.True(backend.Strings.Count >= 400, $"{backend.Strings.Count} strings");
    }
}
