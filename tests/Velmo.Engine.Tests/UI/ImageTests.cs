/*
 * Checks the geometry, colours and texture coordinates that an Image emits for each of its types:
 * simple, sliced, filled and tiled. Create places one image with its lower-left corner at (100,
 * 200), and Draw records a frame, whose quads are compared with positions worked out by hand.
 * Fills can consist of several pieces, so they are judged by their summed Area and common Bounds
 * instead of quad by quad. SpriteOf cuts the sprite out of a larger texture, so that coordinates
 * relative to the region and to the texture cannot be confused.
 */
using System.Numerics;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.Core;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>An image at (100, 200) with the given size, pivot at its lower-left corner.</summary>
    private static (GameEngine Engine, Image Image) Create(float width, float height, Sprite? sprite = null)
    {
        var (engine, scene) = TestScene.Create();
        var root = scene.CreateRoot("Root");
        root.Transform.Stretch();
        var node = root.CreateChild("Image");
        node.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(width, height));
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        return (engine, image);
    }

    private static RecordingRenderBackend Draw(GameEngine engine)
    {
        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        return backend;
    }

    /// <summary>
    /// Shoelace formula over the four corners in order; the absolute value makes the winding
    /// irrelevant. A quad of 100 by 50 sums to 10000 in size and gives 5000. A triangle stored with
    /// a repeated corner also comes out right, because the repeated point adds nothing.
    /// </summary>
    private static float Area(in RecordedQuad q)
    {
        Span<Vector2> p = [q.BottomLeft.Position, q.TopLeft.Position, q.TopRight.Position, q.BottomRight.Position];
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 4];
            sum += (a.X * b.Y) - (b.X * a.Y);
        }
        return MathF.Abs(sum) * 0.5f;
    }

    /// <summary>
    /// Smallest rectangle around all corners. An empty list would leave the extreme start values in
    /// place, so callers need at least one quad.
    /// </summary>
    private static Rect Bounds(List<RecordedQuad> quads)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var q in quads)
        {
            foreach (var v in new[] { q.BottomLeft, q.TopLeft, q.TopRight, q.BottomRight })
            {
                min = Vector2.Min(min, v.Position);
                max = Vector2.Max(max, v.Position);
            }
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// The texture is twice the sprite in each direction and the region starts at x = width, y = 0.
    /// For 20x20 that is x 20 to 40 and y 0 to 20 of a 40x40 texture, hence u from 0.5 to 1 and v
    /// from 0 at the top to 0.5 at the bottom.
    /// </summary>
    private static Sprite SpriteOf(int width, int height, Vector4 border = default) =>
        new("S", Texture.Solid("T", width * 2, height * 2, Color.White), new Rect(width, 0, width, height), border);

    [Fact]
    public void A_null_sprite_paints_a_solid_rectangle_tinted_by_colour_tint_and_group_alpha()
    {
        var (engine, image) = Create(80, 40);
        image.Color = new Color(1f, 0.5f, 0f, 0.8f);
        image.TintColor = new Color(0.5f, 1f, 1f, 1f);
        image.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var q = Assert.Single(Draw(engine).Quads);
        Assert.Null(q.Texture);
        Assert.Equal(new Vector2(100, 200), q.BottomLeft.Position);
        Assert.Equal(new Vector2(180, 240), q.TopRight.Position);
        // The factors multiply per channel: red 1 * 0.5, green 0.5 * 1, blue 0, and alpha 0.8 * 1
        // * 0.5 = 0.4.
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 0.4f), q.TopLeft.Color);
    }

    [Fact]
    public void Simple_sprite_maps_its_region_and_preserve_aspect_fits_it_by_the_pivot()
    {
        // The region is the right half of a 40x20 texture.
        var sprite = SpriteOf(20, 20);
        var (engine, image) = Create(100, 50, sprite);
        var q = Assert.Single(Draw(engine).Quads);
        Assert.Same(sprite.Texture, q.Texture);
        Assert.Equal(new Vector2(0.5f, 0.5f), q.BottomLeft.Uv);
        Assert.Equal(new Vector2(0.5f, 0f), q.TopLeft.Uv);
        Assert.Equal(new Vector2(1f, 0f), q.TopRight.Uv);

        image.PreserveAspect = true;
        // Pivot and position change together, so the rectangle stays at 100 to 200 by 200 to 250
        // and just the fitting can move the quad. The spare width of 50 is split by the pivot: 100
        // + 50 * 0.5 = 125.
        image.Transform.Pivot = new Vector2(0.5f, 0.5f);
        image.Transform.AnchoredPosition = new Vector2(150, 225);
        var fitted = Assert.Single(Draw(engine).Quads);
        // A square sprite in a 100x50 rectangle: 50x50, centred.
        Assert.Equal(new Vector2(125, 200), fitted.BottomLeft.Position);
        Assert.Equal(new Vector2(175, 250), fitted.TopRight.Position);
    }

    [Theory]
    // width, height -> the x and y edges of the nine parts
    [InlineData(100f, 60f, new[] { 100f, 110f, 180f, 200f }, new[] { 200f, 206f, 250f, 260f })]
    // Smaller than the borders: 10 + 20 across 15 shrinks to 5 + 10; 6 + 10 across 8 to 3 + 5.
    [InlineData(15f, 8f, new[] { 100f, 105f, 105f, 115f }, new[] { 200f, 203f, 203f, 208f })]
    public void Sliced_corners_keep_the_border_size_and_shrink_in_proportion_when_the_rectangle_is_smaller(
        float width, float height, float[] xs, float[] ys)
    {
        // Border left 10, bottom 6, right 20, top 10 on a 40x32 sprite.
        var sprite = SpriteOf(40, 32, new Vector4(10, 6, 20, 10));
        var (engine, image) = Create(width, height, sprite);
        image.Type = ImageType.Sliced;

        var quads = Draw(engine).Quads;
        var expected = new List<(float, float, float, float)>();
        // Rows run from the bottom and columns from the left, and the comparison below also checks
        // that order.
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                // Parts without width or height must not be emitted. The large case gives nine
                // quads; in the small one the middle row and column collapse, which leaves the
                // four corners.
                if (xs[col + 1] > xs[col] && ys[row + 1] > ys[row])
                {
                    expected.Add((xs[col], ys[row], xs[col + 1], ys[row + 1]));
                }
            }
        }
        Assert.Equal(expected, quads.ConvertAll(q => (q.BottomLeft.Position.X, q.BottomLeft.Position.Y, q.TopRight.Position.X, q.TopRight.Position.Y)));

        // The lower-left corner shows exactly the border's texels: the region starts at x 40 of an 80-pixel-wide
        // texture, so u runs 40..50 of 80; the region's bottom row is y 32 of 64, so v runs 32..26 of 64.
        var corner = quads[0];
        // The same texture coordinates hold for both cases, so a shrunken corner squeezes its
        // whole border texture instead of cropping it.
        Assert.Equal(40f / 80f, corner.BottomLeft.Uv.X, 5);
        Assert.Equal(32f / 64f, corner.BottomLeft.Uv.Y, 5);
        Assert.Equal(50f / 80f, corner.TopRight.Uv.X, 5);
        Assert.Equal(26f / 64f, corner.TopRight.Uv.Y, 5);
    }

    [Fact]
    public void Sliced_without_centre_leaves_the_middle_out_and_min_size_is_the_border()
    {
        var (engine, image) = Create(100, 100, SpriteOf(40, 40, new Vector4(10, 10, 10, 10)));
        image.Type = ImageType.Sliced;
        image.FillCenter = false;
        var quads = Draw(engine).Quads;
        // Nine parts without the middle one, which would have covered 110 to 190 by 210 to 290.
        Assert.Equal(8, quads.Count);
        Assert.DoesNotContain(quads, q => q.BottomLeft.Position == new Vector2(110, 210) && q.TopRight.Position == new Vector2(190, 290));
        // The minimum is the sum of opposite borders, 10 + 10 = 20, while the preferred size is
        // that of the sprite, 40.
        Assert.Equal((20f, 20f, 40f, 40f), (image.MinWidth, image.MinHeight, image.PreferredWidth, image.PreferredHeight));
    }

    [Theory]
    // method, origin, clockwise, amount -> covered area fraction and covered bounds (as fractions of the 200x100 rect)
    [InlineData(FillMethod.Horizontal, 0, true, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(FillMethod.Horizontal, 0, true, 0.5f, 0.5f, 0f, 0f, 0.5f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, true, 0.25f, 0.25f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, 0, true, 1f, 1f, 0f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0, true, 0.5f, 0.5f, 0f, 0f, 1f, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, true, 0.5f, 0.5f, 0f, 0.5f, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 0, true, 0f, 0f, 0f, 0f, 0f, 0f)]
    // From the bottom, clockwise (y up): through the left side to the top, covering the left half.
    [InlineData(FillMethod.Radial360, 0, true, 0.5f, 0.5f, 0f, 0f, 0.5f, 1f)]
    [InlineData(FillMethod.Radial360, 0, false, 0.5f, 0.5f, 0.5f, 0f, 1f, 1f)]
    // From the top, clockwise, a quarter: the upper-right quadrant.
    [InlineData(FillMethod.Radial360, 2, true, 0.25f, 0.25f, 0.5f, 0.5f, 1f, 1f)]
    // An eighth from the right, anticlockwise, reaches the upper-right corner: a triangle of an eighth.
    [InlineData(FillMethod.Radial360, 1, false, 0.125f, 0.125f, 0.5f, 0.5f, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 0, true, 1f, 1f, 0f, 0f, 1f, 1f)]
    public void Fill_amount_covers_the_expected_part_of_the_rectangle(
        FillMethod method, int origin, bool clockwise, float amount, float area, float x0, float y0, float x1, float y1)
    {
        // No sprite is set, so this tests the shape alone; texture coordinates of fills have their
        // own test.
        var (engine, image) = Create(200, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        var quads = Draw(engine).Quads;
        var total = 0f;
        foreach (var q in quads)
        {
            total += Area(q);
        }
        // The area alone would not tell which side is filled, and the bounds alone would miss gaps
        // or overlaps, so both are checked. For the eighth, a triangle of 100 by 50 gives 2500 of
        // 20000. It reaches the corner of a 2:1 rectangle, so the sweep follows the rectangle's
        // proportions and not true degrees.
        Assert.Equal(area * 200f * 100f, total, 1);
        if (area > 0f)
        {
            var b = Bounds(quads);
            // Turns fractions into positions: x0 = 0.75 becomes 100 + 150 = 250.
            Assert.Equal(100f + (x0 * 200f), b.XMin, 2);
            Assert.Equal(200f + (y0 * 100f), b.YMin, 2);
            Assert.Equal(100f + (x1 * 200f), b.XMax, 2);
            Assert.Equal(200f + (y1 * 100f), b.YMax, 2);
        }
        else
        {
            Assert.Empty(quads);
        }
    }

    [Fact]
    public void Fill_texture_coordinates_follow_the_covered_part()
    {
        var sprite = SpriteOf(20, 20);
        var (engine, image) = Create(200, 100, sprite);
        image.Type = ImageType.Filled;
        image.FillAmount = 0.5f;
        var q = Assert.Single(Draw(engine).Quads);
        // UvAt takes fractions of the sprite measured from its top-left, so (0.5, 0) is the middle
        // of the top edge, where a half fill from the left ends.
        Assert.Equal(sprite.UvAt(0.5f, 0f), q.TopRight.Uv);

        image.FillMethod = FillMethod.Radial360;
        foreach (var tri in Draw(engine).Quads)
        {
            // The first three corners of each piece are enough to describe its triangle.
            foreach (var v in new[] { tri.BottomLeft, tri.TopLeft, tri.TopRight })
            {
                var fx = (v.Position.X - 100f) / 200f;
                var fy = (v.Position.Y - 200f) / 100f;
                // Works backwards from a vertex position to its fraction of the rectangle. The y
                // fraction is flipped because positions grow upwards and UvAt counts downwards.
                var uv = sprite.UvAt(fx, 1f - fy);
                Assert.Equal(uv.X, v.Uv.X, 4);
                Assert.Equal(uv.Y, v.Uv.Y, 4);
            }
        }
    }

    [Fact]
    public void Tiled_repeats_the_sprite_and_cuts_the_last_tiles()
    {
        var (engine, image) = Create(50, 30, SpriteOf(20, 20));
        image.Type = ImageType.Tiled;
        var quads = Draw(engine).Quads;
        // Tiles of 20 across 50 by 30 make three columns of 20, 20 and 10 and two rows of 20 and
        // 10, hence six quads, the last one cut both ways.
        Assert.Equal(6, quads.Count);
        var last = quads[^1];
        Assert.Equal(new Vector2(140, 220), last.BottomLeft.Position);
        Assert.Equal(new Vector2(150, 230), last.TopRight.Position);
        // Half of the tile across, half up: u from 0.5 to 0.75 of the texture, v from 0.5 to 0.25.
        Assert.Equal(new Vector2(0.75f, 0.25f), last.TopRight.Uv);
    }

    [Fact]
    public void Set_native_size_takes_the_sprite_size()
    {
        var (_, image) = Create(10, 10, SpriteOf(64, 32));
        // Spreads the anchors over the parent, so the size no longer equals the size delta and
        // SetNativeSize has to allow for that. The result is the region's 64x32, not the 128x64 of
        // the texture.
        image.Transform.AnchorMax = new Vector2(1, 1);
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.Transform.Size);
    }
}
