/*
 * Sends a small fixed set of draws, described by a Frame record, through a new FrameSignature and
 * compares the values that come out. Equal frames must give equal values, and a frame that differs
 * from the default in one respect must give another. The texture is static and shared by the
 * tests, while the font belongs to the instance.
 */
using System.Numerics;
using Velmo.Engine.Hosting;
using Velmo.Engine.Hosting.Desktop;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.UI;

namespace Velmo.Engine.Tests.Hosting;

/// <summary>The summary of a frame's draws, by which the desktop host skips frames that would look like the one on screen.</summary>
public class FrameSignatureTests
{
    private static readonly Texture Picture = Texture.Solid("picture", 4, 4, Color.White);
    private static readonly CanvasViewport Area = CanvasViewport.Fit(540, 960, new Vector2(1080, 1920));

    /// <summary>
    /// The defaults are the baseline frame. A test overrides one of them at a time, so a value that
    /// stays the same points at the input that was missed.
    /// </summary>
    public sealed record Frame(string Text = "12", float X = 10, Color? Tint = null, bool Clip = true, bool TouchTexture = false, CanvasViewport? Viewport = null, float FontSize = 40);

    /// <summary>Every test has a font of its own: a font's caches are not safe for tests that run at the same time.</summary>
    private readonly Font _font = TestFonts.Load("Nunito_400Regular.ttf");

    private ulong Draw(Frame frame)
    {
        var signature = new FrameSignature();
        signature.Begin(frame.Viewport ?? Area);
        var tint = frame.Tint ?? Color.White;
        if (frame.Clip)
        {
            signature.PushClipRect(new Rect(0, 0, 500, 500));
        }
        signature.DrawQuad(Picture, new Vertex(new(frame.X, 0), new(0, 0), tint), new Vertex(new(frame.X, 10), new(0, 1), tint), new Vertex(new(frame.X + 10, 10), new(1, 1), tint), new Vertex(new(frame.X + 10, 0), new(1, 0), tint));
        signature.DrawString(_font.GetFont(frame.FontSize), frame.Text, new Vector2(5, 5), Color.Black, Matrix3x2.Identity);
        if (frame.Clip)
        {
            signature.PopClipRect();
        }
        // The texture is marked after its quad was drawn, so this call's value still stands for
        // the old pixels and the next Draw is the one that differs.
        if (frame.TouchTexture)
        {
            Picture.MarkChanged();
        }
        return signature.Value;
    }


    [Fact]
    public void The_same_draws_give_the_same_value()
    {
        Assert.Equal(Draw(new Frame()), Draw(new Frame()));
    }

    /// <summary>
    /// The cases include changes that are hard to see, such as a trailing space or a shift from 10
    /// to 10.001, so the value must take in exact inputs and not rounded ones.
    /// </summary>
    public static TheoryData<string, Frame> Changes => new()
    {
        { "a text", new Frame(Text: "13") },
        { "a text of another length", new Frame(Text: "12 ") },
        { "a quad moved by a fraction of a unit", new Frame(X: 10.001f) },
        { "a tint", new Frame(Tint: new Color(1, 1, 1, 0.99f)) },
        { "a clip", new Frame(Clip: false) },
        { "the canvas area", new Frame(Viewport: CanvasViewport.Fit(600, 960, new Vector2(1080, 1920))) },
        { "the font size", new Frame(FontSize: 41) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_is_painted_changes_the_value(string what, Frame changed)
    {
        Assert.True(Draw(new Frame()) != Draw(changed), $"changing {what} kept the value");
    }

    [Fact]
    public void New_pixels_in_a_texture_change_the_value()
    {
        var before = Draw(new Frame(TouchTexture: true));
        Assert.NotEqual(before, Draw(new Frame()));
    }
}
