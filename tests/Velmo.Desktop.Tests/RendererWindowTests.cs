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
/// rectangles, stencil masks with transparent texels, cut-outs and text, read back from a screenshot.
/// </summary>
public class RendererWindowTests
{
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
    }

    [Fact]
    public void Draws_the_canvas_upright_with_clips_nested_masks_cut_outs_and_text()
    {
        using var display = VirtualDisplay.Open(out var reason);
        if (display is null)
        {
            Assert.Skip(reason);
        }
        using var temp = new TempFolder();
        var shot = temp.File("renderer.png");
        var fontFile = Path.Combine(Path.GetDirectoryName(DesktopProcess.ProgramPath())!, "content", "fonts", "Nunito_700Bold.ttf");
        using var font = new Font("Nunito", File.ReadAllBytes(fontFile));
        var script = AutomationScript.Parse($"wait 0.2\nscreenshot {shot}\nquit", "renderer");

        using (var host = new DesktopHost(new DesktopHostOptions
        {
            DataDirectory = temp.File("data"),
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
            Assert.Null(host.Script!.Failure);
        }

        ImageResult image;
        using (var stream = File.OpenRead(shot))
        {
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        // Canvas point (x, y), y up, to a pixel of the 540x960 picture.
        Color At(float x, float y)
        {
            var px = (int)(x / 2);
            var py = (int)((1920 - y) / 2);
            var i = ((py * image.Width) + px) * 4;
            return Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        void Expect(Color expected, float x, float y, string what)
        {
            var actual = At(x, y);
            var close = Math.Abs(actual.R - expected.R) < 0.08f && Math.Abs(actual.G - expected.G) < 0.08f && Math.Abs(actual.B - expected.B) < 0.08f;
            Assert.True(close, $"{what} at canvas ({x}, {y}): expected {expected}, found {actual}");
        }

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
}
