using System.Numerics;
using StbImageSharp;
using Velmo.Engine;
using Velmo.Engine.Hosting.Automation;
using Velmo.Engine.Hosting.Desktop;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Desktop.Tests;

/// <summary>
/// The MonoGame renderer in a real window, drawn into a 540x960 canvas area (half the canvas): orientation, clip
/// rectangles, stencil masks with transparent texels, cut-outs, text and the grouping of quads by texture, read back
/// from a screenshot. One window draws every case (a process opens one MonoGame window only).
/// </summary>
public class RendererWindowTests(RendererWindowTests.Run run) : IClassFixture<RendererWindowTests.Run>
{
    /// <summary>
    /// Draw calls the scene's frame needs with quads grouped by texture and the off-canvas row left out; drawn with
    /// one call per change of texture it takes 32.
    /// </summary>
    private const int MaxDrawCalls = 22;

    private static readonly Color Background = new(0f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Yellow = new(1f, 1f, 0f);
    private static readonly Color White = Color.White;
    private static readonly Color Cover = new(0f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Magenta = new(1f, 0f, 1f);

    private static Node Box(Node parent, string name, Rect canvasRect, Color? color)
    {
        var node = parent.CreateChild(name);
        // Children are placed in their parent's rectangle measured from its bottom-left corner.
        node.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, canvasRect.Min, canvasRect.Size);
        if (color is { } c)
        {
            node.AddComponent<Image>().Color = c;
        }
        return node;
    }

    private static Texture Disc(int size)
    {
        var pixels = new byte[size * size * 4];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var inside = ((x + 0.5f - r) * (x + 0.5f - r)) + ((y + 0.5f - r) * (y + 0.5f - r)) <= r * r;
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = inside ? (byte)255 : (byte)0;
            }
        }
        return new Texture("disc", size, size, pixels);
    }

    private static void Build(Scene scene, Font font)
    {
        var root = scene.CreateRoot("Canvas");
        root.AddComponent<Canvas>();
        root.Transform.Stretch();
        root.AddComponent<Image>().Color = Background;

        Box(root, "BottomLeft", new Rect(0, 0, 200, 200), Red);

        // A clip rectangle inside another: only their overlap shows.
        var outer = Box(root, "Clip", new Rect(100, 1500, 400, 200), null);
        outer.AddComponent<RectMask>();
        var inner = Box(outer, "InnerClip", new Rect(200, -100, 400, 250), null);
        inner.AddComponent<RectMask>();
        Box(inner, "Fill", new Rect(-400, -200, 1200, 800), Yellow);

        // A stencil mask shaped by a disc texture, its corners transparent, with a cut-out cover.
        var mask = Box(root, "Mask", new Rect(600, 300, 400, 400), null);
        mask.AddComponent<Image>().Sprite = Sprite.FromTexture(Disc(64));
        mask.AddComponent<Mask>().ShowMaskGraphic = false;
        Box(mask, "Inside", new Rect(-100, -100, 600, 600), White);
        var cover = Box(mask, "Cover", new Rect(-100, 200, 600, 300), Cover);
        cover.GetComponent<Image>()!.DrawsOutsideMask = true;

        // A mask inside a mask; once the inner one is popped, a later sibling paints over its area again.
        var outerMask = Box(root, "OuterMask", new Rect(50, 250, 400, 600), null);
        outerMask.AddComponent<Mask>();
        var innerMask = Box(outerMask, "InnerMask", new Rect(100, 100, 200, 200), null);
        innerMask.AddComponent<Mask>();
        Box(innerMask, "InnerFill", new Rect(-300, -300, 1000, 1000), Green);
        Box(outerMask, "Later", new Rect(0, 50, 400, 100), Magenta);

        // A line of text at the top of a tall white box.
        var panel = Box(root, "TextPanel", new Rect(100, 900, 800, 400), White);
        var label = Box(panel, "Label", new Rect(0, 0, 800, 400), null);
        var text = label.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 80;
        text.Color = new Color(0f, 0f, 0f);
        text.Alignment = TextAlignment.UpperLeft;
        text.Value = "Hello";

        BuildBatching(root);
    }

    /// <summary>
    /// Quads of two textures in turn: a row of cells side by side (and a copy of it off the canvas), and stacks of
    /// three where each covers the one below, one open and one inside a disc mask.
    /// </summary>
    private static void BuildBatching(Node root)
    {
        var red = Sprite.FromTexture(Texture.Solid("red", 8, 8, Red));
        var green = Sprite.FromTexture(Texture.Solid("green", 8, 8, Green));
        void Tile(Node parent, string name, Rect rect, Sprite sprite) =>
            Box(parent, name, rect, White).GetComponent<Image>()!.Sprite = sprite;
        void Stack(Node parent, string name, float x, float y)
        {
            Tile(parent, name + "Under", new Rect(x, y, 150, 150), red);
            Tile(parent, name + "Middle", new Rect(x + 25, y + 25, 100, 100), green);
            Tile(parent, name + "Top", new Rect(x + 50, y + 50, 50, 50), red);
        }
        for (var i = 0; i < 10; i++)
        {
            Tile(root, $"Cell{i}", new Rect(40 + (i * 100), 1770, 80, 80), i % 2 == 0 ? red : green);
            Tile(root, $"Away{i}", new Rect(2000 + (i * 100), 1770, 80, 80), i % 2 == 0 ? red : green);
        }
        Stack(root, "Open", 750, 1350);
        var mask = Box(root, "StackMask", new Rect(250, 10, 200, 200), null);
        mask.AddComponent<Image>().Sprite = Sprite.FromTexture(Disc(64));
        mask.AddComponent<Mask>().ShowMaskGraphic = false;
        Stack(mask, "Masked", 25, 25);
    }

    /// <summary>One window drawing the scene, its screenshot and the draw calls of its last frame.</summary>
    public sealed class Run : IDisposable
    {
        private readonly TempFolder _temp = new();

        public Run()
        {
            using var display = VirtualDisplay.Open(out var reason);
            if (display is null)
            {
                SkipReason = reason;
                return;
            }
            var shot = _temp.File("renderer.png");
            var fontFile = Path.Combine(Path.GetDirectoryName(DesktopProcess.ProgramPath())!, "content", "fonts", "Nunito_700Bold.ttf");
            using var font = new Font("Nunito", File.ReadAllBytes(fontFile));
            var script = AutomationScript.Parse($"wait 0.2\nscreenshot {shot}\nquit", "renderer");
            using (var host = new DesktopHost(new DesktopHostOptions
            {
                DataDirectory = _temp.File("data"),
                Script = script,
                VerticalSync = false,
                Start = engine =>
                {
                    engine.Scenes.Register(0, "Renderer", s => Build(s, font));
                    engine.Scenes.LoadScene(0);
                },
            }))
            {
                host.Run();
                ScriptFailure = host.Script!.Failure;
                DrawCalls = host.Renderer!.DrawCalls;
            }
            if (ScriptFailure is null)
            {
                using var stream = File.OpenRead(shot);
                Image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            }
        }

        public string? SkipReason { get; }

        public object? ScriptFailure { get; }

        public ImageResult? Image { get; }

        public int DrawCalls { get; }

        public void Dispose() => _temp.Dispose();
    }

    /// <summary>The screenshot, once the window drew it; skips the test when no display can be had.</summary>
    private ImageResult Picture()
    {
        if (run.SkipReason is not null)
        {
            Assert.Skip(run.SkipReason);
        }
        Assert.Null(run.ScriptFailure);
        return run.Image!;
    }

    /// <summary>The colour at canvas point (x, y), y up, of the 540x960 picture of the 1080x1920 canvas.</summary>
    private static Color At(ImageResult image, float x, float y)
    {
        var i = ((((int)((1920 - y) / 2)) * image.Width) + (int)(x / 2)) * 4;
        return Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void Expect(ImageResult image, Color expected, float x, float y, string what)
    {
        var actual = At(image, x, y);
        var close = Math.Abs(actual.R - expected.R) < 0.08f && Math.Abs(actual.G - expected.G) < 0.08f && Math.Abs(actual.B - expected.B) < 0.08f;
        Assert.True(close, $"{what} at canvas ({x}, {y}): expected {expected}, found {actual}");
    }

    [Fact]
    public void Draws_the_canvas_upright_with_clips_nested_masks_cut_outs_and_text()
    {
        var image = Picture();
        Color At(float x, float y) => RendererWindowTests.At(image, x, y);
        void Expect(Color expected, float x, float y, string what) => RendererWindowTests.Expect(image, expected, x, y, what);

        Expect(Red, 50, 50, "the bottom-left box");
        Expect(Background, 50, 1870, "the top-left corner");
        Expect(Yellow, 350, 1600, "the overlap of the two clips");
        Expect(Background, 150, 1600, "inside the outer clip only");
        Expect(Background, 550, 1600, "inside the inner clip only");
        Expect(White, 800, 400, "inside the disc");
        Expect(Background, 615, 315, "a transparent corner of the mask");
        Expect(Background, 1050, 400, "outside the mask");
        Expect(White, 800, 550, "the cover's hole where the disc is");
        Expect(Cover, 615, 685, "the cover outside the disc");
        Expect(Background, 615, 250, "the cover outside the mask's rectangle");

        Expect(Green, 250, 450, "the content of the inner mask");
        Expect(Background, 100, 450, "inside the outer mask only");
        Expect(Magenta, 250, 375, "a later sibling over the popped inner mask");
        Expect(Magenta, 60, 350, "a later sibling inside the outer mask");
        Expect(Background, 30, 350, "a later sibling outside the outer mask");

        // The text hangs from the top of its box: black pixels in its upper band, none in the lower half.
        int DarkPixels(float yFrom, float yTo)
        {
            var count = 0;
            for (var y = yFrom; y < yTo; y += 2)
            {
                for (var x = 100f; x < 900; x += 2)
                {
                    if (At(x, y) is { R: < 0.3f, G: < 0.3f, B: < 0.3f })
                    {
                        count++;
                    }
                }
            }
            return count;
        }
        Assert.True(DarkPixels(1180, 1300) > 200, "no text in the upper band of its box");
        Assert.Equal(0, DarkPixels(900, 1100));
    }

    [Fact]
    public void Groups_quads_by_texture_without_changing_which_one_is_on_top()
    {
        var image = Picture();
        for (var i = 0; i < 10; i++)
        {
            Expect(image, i % 2 == 0 ? Red : Green, 80 + (i * 100), 1810, $"cell {i} of the row");
            Expect(image, Background, 130 + (i * 100), 1810, $"the gap after cell {i}");
        }
        foreach (var (name, x, y) in new[] { ("open", 750f, 1350f), ("masked", 275f, 35f) })
        {
            Expect(image, Red, x + 10, y + 75, $"the {name} stack's bottom quad");
            Expect(image, Green, x + 35, y + 75, $"the {name} stack's middle quad over its bottom");
            Expect(image, Red, x + 75, y + 75, $"the {name} stack's top quad over its middle");
        }
        Expect(image, Background, 255, 15, "a transparent corner of the mask over its stack");
        Assert.True(run.DrawCalls <= MaxDrawCalls, $"{run.DrawCalls} draw calls for a frame that needs {MaxDrawCalls}");
    }
}
