using System.Numerics;

namespace Velmo.Engine.Hosting;

/// <summary>
/// Where the canvas sits in a window: scaled uniformly to fit, centred, with bars on the two sides it does not fill.
/// Window pixels count from the top-left (y down); canvas units from the bottom-left (y up).
/// </summary>
public readonly record struct CanvasViewport(int X, int Y, int Width, int Height, float Scale, Vector2 CanvasSize)
{
    /// <summary>Fits the canvas into a window of the given pixel size.</summary>
    public static CanvasViewport Fit(int windowWidth, int windowHeight, Vector2 canvasSize)
    {
        if (canvasSize.X <= 0 || canvasSize.Y <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(canvasSize), canvasSize, "the canvas needs a positive size");
        }
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        var scale = Math.Min(windowWidth / canvasSize.X, windowHeight / canvasSize.Y);
        var width = Math.Clamp((int)MathF.Round(canvasSize.X * scale), 1, windowWidth);
        var height = Math.Clamp((int)MathF.Round(canvasSize.Y * scale), 1, windowHeight);
        return new CanvasViewport((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, scale, canvasSize);
    }

    /// <summary>Whether a window pixel lies on the canvas rather than in a bar.</summary>
    public bool Contains(Vector2 windowPixel) =>
        windowPixel.X >= X && windowPixel.X < X + Width && windowPixel.Y >= Y && windowPixel.Y < Y + Height;

    /// <summary>The canvas point under a window pixel (outside the canvas when the pixel is in a bar).</summary>
    public Vector2 WindowToCanvas(Vector2 windowPixel) => new(
        (windowPixel.X - X) / Width * CanvasSize.X,
        CanvasSize.Y - ((windowPixel.Y - Y) / Height * CanvasSize.Y));

    /// <summary>The window pixel over a canvas point.</summary>
    public Vector2 CanvasToWindow(Vector2 canvasPoint) => new(
        X + (canvasPoint.X / CanvasSize.X * Width),
        Y + ((CanvasSize.Y - canvasPoint.Y) / CanvasSize.Y * Height));

    /// <summary>
    /// The window pixels (left, top, width, height) covered by a canvas rectangle, clipped to the canvas; edges are
    /// rounded to the nearest pixel so that adjacent rectangles neither overlap nor leave a gap.
    /// </summary>
    public (int Left, int Top, int Width, int Height) CanvasRectToWindow(Rect canvasRect)
    {
        var min = CanvasToWindow(new Vector2(canvasRect.XMin, canvasRect.YMax));
        var max = CanvasToWindow(new Vector2(canvasRect.XMax, canvasRect.YMin));
        var left = Math.Clamp((int)MathF.Round(min.X), X, X + Width);
        var top = Math.Clamp((int)MathF.Round(min.Y), Y, Y + Height);
        var right = Math.Clamp((int)MathF.Round(max.X), X, X + Width);
        var bottom = Math.Clamp((int)MathF.Round(max.Y), Y, Y + Height);
        return (left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
