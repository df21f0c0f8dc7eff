/*
 * Checks how a fixed-size canvas is fitted into a window and how points and rectangles convert
 * between the two. The viewport is in window pixels counted from the top left, while canvas points
 * count from the bottom left. Most tests share an 800x960 window, where the scale is 0.5 and bars
 * 130 pixels wide stand left and right.
 */
using System.Numerics;
using Velmo.Engine.Hosting;

namespace Velmo.Engine.Tests.Hosting;

public class CanvasViewportTests
{
    private static readonly Vector2 Canvas = new(1080, 1920);

    /// <summary>
    /// The scale is the smaller of the two side ratios. For 1080x1080 it is 1080 / 1920 = 0.5625,
    /// so the width 607.5 rounds to 608 and the left bar is (1080 - 608) / 2 = 236.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // exact fit
    [InlineData(800, 960, 130, 0, 540, 960)]   // bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // bars above and below
    [InlineData(1080, 1080, 236, 0, 608, 1080)]
    public void Fits_the_canvas_uniformly_and_centres_it(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        var viewport = CanvasViewport.Fit(windowWidth, windowHeight, Canvas);

        Assert.Equal((x, y, width, height), (viewport.X, viewport.Y, viewport.Width, viewport.Height));
    }

    [Theory]
    [InlineData(130, 0, 0, 1920)]      // window top-left of the canvas is the canvas top-left
    [InlineData(670, 960, 1080, 0)]    // bottom-right corner
    [InlineData(400, 480, 540, 960)]   // centre
    [InlineData(130, 900, 0, 120)]     // near the bottom: y grows upwards on the canvas
    public void Maps_window_pixels_to_canvas_points_with_y_up(float px, float py, float cx, float cy)
    {
        var viewport = CanvasViewport.Fit(800, 960, Canvas);

        var canvas = viewport.WindowToCanvas(new Vector2(px, py));

        Assert.Equal(cx, canvas.X, 3);
        Assert.Equal(cy, canvas.Y, 3);
        var back = viewport.CanvasToWindow(canvas);
        Assert.Equal(px, back.X, 3);
        Assert.Equal(py, back.Y, 3);
    }

    /// <summary>
    /// The left edge belongs to the canvas and the right edge does not: pixels 130 to 669 make
    /// exactly 540 columns.
    /// </summary>
    [Theory]
    [InlineData(129, 500, false)]  // left bar
    [InlineData(130, 500, true)]
    [InlineData(669, 500, true)]
    [InlineData(670, 500, false)]  // right bar
    public void Tells_the_bars_from_the_canvas(float px, float py, bool onCanvas)
    {
        Assert.Equal(onCanvas, CanvasViewport.Fit(800, 960, Canvas).Contains(new Vector2(px, py)));
    }

    [Fact]
    public void Canvas_rectangles_become_window_pixels_from_the_top_clipped_to_the_canvas()
    {
        var viewport = CanvasViewport.Fit(800, 960, Canvas);

        // The rectangle's top is at 900 + 200 = 1100, so it lies (1920 - 1100) * 0.5 = 410 pixels
        // from the window's top, and x is 130 + 100 * 0.5 = 180.
        Assert.Equal((180, 410, 150, 100), viewport.CanvasRectToWindow(new Rect(100, 900, 300, 200)));
        Assert.Equal((130, 0, 540, 960), viewport.CanvasRectToWindow(new Rect(-500, -500, 3000, 3000)));
        // Wholly outside the canvas, the result must collapse to zero width and not become
        // negative.
        Assert.Equal(0, viewport.CanvasRectToWindow(new Rect(2000, 0, 100, 100)).Width);
    }
}
