using System.Numerics;

namespace Velmo.Engine.Rendering;

/// <summary>
/// Pictures decoded at the size they can be drawn at: the canvas is drawn at most as large as the largest display
/// lets it, so a picture needs no more pixels than that scale of its own. A decoded picture larger than that is
/// averaged down (each new pixel the area-weighted mean of the ones it covers, colour weighted by alpha so that
/// transparent edges stay clean) and its sprite counts fewer pixels per canvas unit, so it is laid out and drawn at
/// the same size as before, with the same slicing.
/// </summary>
public static class PictureScale
{
    /// <summary>Pictures with fewer pixels than this are kept as they are: they weigh little, and their shape stays exact.</summary>
    public const int MinimumPixels = 256 * 256;

    /// <summary>A sprite over the whole of the decoded pixels, at <paramref name="scale"/> of their size when that is below 1.</summary>
    public static Sprite Sprite(string name, byte[] pixels, int width, int height, Vector4 border, float scale)
    {
        if (scale >= 1f || scale <= 0f || (long)width * height < MinimumPixels)
        {
            return new Sprite(name, new Texture(name, width, height, pixels), border: border);
        }
        var newWidth = Math.Max(1, (int)MathF.Round(width * scale));
        var pixelsPerUnit = newWidth / (float)width;
        var newHeight = Math.Max(1, (int)MathF.Round(height * pixelsPerUnit));
        var scaled = Resample(pixels, width, height, newWidth, newHeight);
        return new Sprite(name, new Texture(name, newWidth, newHeight, scaled), border: border * pixelsPerUnit, pixelsPerUnit: pixelsPerUnit);
    }

    /// <summary>RGBA pixels (straight alpha) averaged down to <paramref name="newWidth"/> x <paramref name="newHeight"/>.</summary>
    public static byte[] Resample(byte[] pixels, int width, int height, int newWidth, int newHeight)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        // Across, row by row, into premultiplied floats; then down, column by column.
        var across = new float[newWidth * height * 4];
        var (xStart, xWeights) = Spans(width, newWidth);
        for (var y = 0; y < height; y++)
        {
            var row = y * width * 4;
            for (var nx = 0; nx < newWidth; nx++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                var weights = xWeights[nx];
                for (var k = 0; k < weights.Length; k++)
                {
                    var i = row + ((xStart[nx] + k) * 4);
                    var w = weights[k];
                    var alpha = pixels[i + 3] * w;
                    r += pixels[i] * alpha;
                    g += pixels[i + 1] * alpha;
                    b += pixels[i + 2] * alpha;
                    a += alpha;
                }
                var o = ((y * newWidth) + nx) * 4;
                across[o] = r;
                across[o + 1] = g;
                across[o + 2] = b;
                across[o + 3] = a;
            }
        }
        var result = new byte[newWidth * newHeight * 4];
        var (yStart, yWeights) = Spans(height, newHeight);
        for (var ny = 0; ny < newHeight; ny++)
        {
            var weights = yWeights[ny];
            for (var x = 0; x < newWidth; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var k = 0; k < weights.Length; k++)
                {
                    var i = (((yStart[ny] + k) * newWidth) + x) * 4;
                    var w = weights[k];
                    r += across[i] * w;
                    g += across[i + 1] * w;
                    b += across[i + 2] * w;
                    a += across[i + 3] * w;
                }
                var o = ((ny * newWidth) + x) * 4;
                if (a > 0f)
                {
                    result[o] = ToByte(r / a);
                    result[o + 1] = ToByte(g / a);
                    result[o + 2] = ToByte(b / a);
                }
                result[o + 3] = ToByte(a);
            }
        }
        return result;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>For each new pixel along an axis: the first old pixel it covers and the share of each one covered (summing to 1).</summary>
    private static (int[] Start, float[][] Weights) Spans(int size, int newSize)
    {
        var start = new int[newSize];
        var weights = new float[newSize][];
        var step = size / (double)newSize;
        for (var n = 0; n < newSize; n++)
        {
            var from = n * step;
            var to = Math.Min(size, (n + 1) * step);
            var first = (int)Math.Floor(from);
            var last = Math.Min(size - 1, (int)Math.Ceiling(to) - 1);
            var w = new float[last - first + 1];
            for (var i = first; i <= last; i++)
            {
                var covered = Math.Min(to, i + 1) - Math.Max(from, i);
                w[i - first] = (float)(covered / step);
            }
            start[n] = first;
            weights[n] = w;
        }
        return (start, weights);
    }
}
