using System.Numerics;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Tests.Rendering;

public class PictureScaleTests
{
    /// <summary>An opaque red left half beside a fully transparent right half whose hidden colour is black.</summary>
    private static byte[] RedBesideClear(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width / 2; x++)
            {
                var i = ((y * width) + x) * 4;
                px[i] = 255;
                px[i + 3] = 255;
            }
        }
        return px;
    }

    [Fact]
    public void A_picture_scaled_down_keeps_its_size_on_the_canvas_and_its_slicing()
    {
        var sprite = PictureScale.Sprite("big", new byte[1080 * 1920 * 4], 1080, 1920, new Vector4(40, 20, 40, 20), 0.5f);

        Assert.Equal(540, sprite.Texture.Width);
        Assert.Equal(960, sprite.Texture.Height);
        Assert.Equal(1080f, sprite.Size.X, 0.01f);
        Assert.Equal(1920f, sprite.Size.Y, 0.01f);
        // The border keeps its canvas size (pixels over pixels per unit) and its share of the picture.
        Assert.Equal(40f, sprite.Border.X / sprite.PixelsPerUnit, 0.01f);
        Assert.Equal(40f / 1080f, sprite.Border.X / sprite.Region.Width, 0.0001f);
    }

    [Theory]
    [InlineData(1.0f)] // every pixel kept
    [InlineData(0.3f)] // too small a picture to scale
    public void Pictures_kept_as_they_are(float scale)
    {
        var pixels = RedBesideClear(64, 64);

        var sprite = PictureScale.Sprite("small", pixels, 64, 64, default, scale);

        Assert.Same(pixels, sprite.Texture.Pixels);
        Assert.Equal(1f, sprite.PixelsPerUnit);
    }

    [Fact]
    public void Averaging_down_weights_colour_by_alpha_so_an_edge_next_to_clear_pixels_does_not_darken()
    {
        // 4 pixels into 3: the middle new pixel covers half a red pixel and half a clear black one.
        var pixels = RedBesideClear(4, 1);

        var scaled = PictureScale.Resample(pixels, 4, 1, 3, 1);

        // Left: all red. Middle: its colour stays red, only its alpha halves. Right: clear.
        Assert.Equal([255, 0, 0, 255], scaled[0..4]);
        Assert.Equal(255, scaled[4]);
        Assert.Equal(0, scaled[5]);
        Assert.InRange(scaled[7], 126, 129);
        Assert.Equal(0, scaled[11]);
    }
}
