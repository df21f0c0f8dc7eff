/*
 * Checks how QuadBatcher groups textured quads, by feeding it boxes and comparing what it would
 * draw with the order in which they were added. Draw is the path both tests share: it numbers each
 * box through its texture coordinate, fills the batcher, flushes when a quad is refused, and
 * returns the batches as lists of box numbers. One test compares those lists with small hand-made
 * layouts. The other draws 600 seeded random boxes and checks each overlapping pair by brute
 * force, so it needs no expected grouping.
 */
using Microsoft.Xna.Framework.Graphics;
using Velmo.Engine.Hosting.Desktop;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Velmo.Engine.Tests.Hosting;

/// <summary>
/// The renderer's grouping of quads by texture: quads move into an earlier batch of their texture only when nothing
/// drawn in between overlaps them, so overlapping quads are still painted in call order.
/// </summary>
public class QuadBatcherTests
{
    private const string A = "a";
    private const string B = "b";

    /// <summary>
    /// The box's place in the input list is its identity, so the record holds no number of its own.
    /// Min must be below Max on both axes for the overlap test to work.
    /// </summary>
    public readonly record struct Box(string Texture, float MinX, float MinY, float MaxX, float MaxY);

    /// <summary>Adds the boxes as quads (each quad's number in its texture coordinate), drawing when the batcher is full, and returns the batches drawn.</summary>
    private static List<(string Texture, List<int> Quads)> Draw(QuadBatcher<string> batcher, IReadOnlyList<Box> boxes)
    {
        var drawn = new List<(string, List<int>)>();
        void Flush()
        {
            // Everything is read before Clear, because the vertices and the batch ranges describe
            // the same fill. A flush with nothing added would give no batches.
            var vertices = batcher.Ordered();
            for (var b = 0; b < batcher.BatchCount; b++)
            {
                var quads = new List<int>();
                for (var q = batcher.BatchStart(b); q < batcher.BatchStart(b) + batcher.BatchQuads(b); q++)
                {
                    // A quad takes four consecutive vertices, so quad q begins at vertex q * 4.
                    // All four corners carry the box number in X, which makes reading the first
                    // enough: quad 2 is read from vertex 8.
                    quads.Add((int)vertices[q * 4].TextureCoordinate.X);
                }
                drawn.Add((batcher.BatchTexture(b), quads));
            }
            batcher.Clear();
        }
        for (var i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            VertexPositionColorTexture Corner(float x, float y) => new(new XnaVector3(x, y, 0), XnaColor.White, new XnaVector2(i, 0));
            var (bl, tl, tr, br) = (Corner(box.MinX, box.MinY), Corner(box.MinX, box.MaxY), Corner(box.MaxX, box.MaxY), Corner(box.MaxX, box.MinY));
            if (!batcher.TryAdd(box.Texture, box.MinX, box.MinY, box.MaxX, box.MaxY, bl, tl, tr, br))
            {
                // A refused quad has not been stored, so it must be offered again after the flush.
                // The second attempt has to succeed, or the box would be missing from the result.
                Flush();
                Assert.True(batcher.TryAdd(box.Texture, box.MinX, box.MinY, box.MaxX, box.MaxY, bl, tl, tr, br), "an empty batcher refused a quad");
            }
        }
        // Draws what is left since the last refusal; without it the final boxes would never reach
        // the list.
        Flush();
        return drawn;
    }

    private static QuadBatcher<string> NewBatcher(int maxQuads = 256, int maxBatches = 32)
    {
        var batcher = new QuadBatcher<string>(maxQuads, maxBatches);
        // The area is 320 by 320 from the origin. Several tests place boxes outside it on purpose,
        // where overlaps must still be respected.
        batcher.SetArea(0, 0, 320, 320);
        return batcher;
    }

    /// <summary>
    /// Each row is a name for the failure message, the boxes in call order, and the expected
    /// batches as texture:box numbers. In the first row "a:0,2,4" means that boxes 2 and 4 moved
    /// ahead of box 1, which they do not overlap.
    /// </summary>
    public static TheoryData<string, Box[], string[]> Layouts => new()
    {
        {
            "cells of two textures side by side share one batch per texture",
            [new(A, 0, 0, 10, 10), new(B, 12, 0, 22, 10), new(A, 24, 0, 34, 10), new(B, 36, 0, 46, 10), new(A, 48, 0, 58, 10)],
            ["a:0,2,4", "b:1,3"]
        },
        {
            "a stack of alternating textures keeps its order",
            [new(A, 0, 0, 100, 100), new(B, 10, 10, 90, 90), new(A, 20, 20, 80, 80)],
            ["a:0", "b:1", "a:2"]
        },
        {
            "a quad over an earlier one of its texture, beside the other texture, joins that batch after it",
            [new(A, 0, 0, 100, 100), new(B, 200, 0, 300, 100), new(A, 50, 50, 150, 150)],
            ["a:0,2", "b:1"]
        },
        {
            "quads that only touch along an edge do not overlap",
            [new(A, 0, 0, 10, 10), new(B, 10, 0, 20, 10), new(A, 20, 0, 30, 10), new(B, 0, 10, 10, 20)],
            ["a:0,2", "b:1,3"]
        },
        {
            "overlaps beyond the grid's area are still found",
            [new(A, -500, -500, -400, -400), new(B, -450, -450, -350, -350), new(A, -420, -420, -380, -380), new(B, -390, -390, -370, -370), new(A, 900, 900, 950, 950)],
            ["a:0", "b:1", "a:2,4", "b:3"]
        },
        {
            "a quad overlapping a later batch only through a big quad's far cell is kept above it",
            [new(A, 0, 0, 10, 10), new(B, 0, 0, 320, 320), new(A, 300, 300, 310, 310)],
            ["a:0", "b:1", "a:2"]
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Groups_quads_by_texture_without_changing_what_covers_what(string layout, Box[] boxes, string[] expected)
    {
        var drawn = Draw(NewBatcher(), boxes);
        Assert.True(
            expected.SequenceEqual(drawn.Select(d => $"{d.Texture}:{string.Join(',', d.Quads)}")),
            $"{layout}: drew {string.Join(" ", drawn.Select(d => $"{d.Texture}:{string.Join(',', d.Quads)}"))}");
    }

    /// <summary>
    /// The last two rows allow 40 quads and 4 batches, so 600 boxes force many flushes and the
    /// order must also hold across them. The seed fixes the boxes, so a failure can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1, 256, 32)]
    [InlineData(2, 256, 32)]
    [InlineData(3, 40, 4)]
    [InlineData(4, 40, 4)]
    public void Every_overlapping_pair_is_drawn_in_call_order(int seed, int maxQuads, int maxBatches)
    {
        var random = new Random(seed);
        string[] textures = ["a", "b", "c"];
        var boxes = new List<Box>();
        for (var i = 0; i < 600; i++)
        {
            // Mostly small cells on a lattice (touching or apart), some big panels, some beyond the area.
            var big = random.Next(12) == 0;
            // Gives x from -40 to 355 in steps of 10, with about a third shifted by 5 so that
            // cells overlap partly as well as touch or coincide.
            var x = (random.Next(-4, 36) * 10) + (random.Next(3) == 0 ? 5 : 0);
            var y = (random.Next(-4, 36) * 10) + (random.Next(3) == 0 ? 5 : 0);
            var w = big ? random.Next(40, 200) : random.Next(1, 3) * 10;
            var h = big ? random.Next(40, 200) : random.Next(1, 3) * 10;
            boxes.Add(new Box(textures[random.Next(textures.Length)], x, y, x + w, y + h));
        }

        var drawn = Draw(NewBatcher(maxQuads, maxBatches), boxes);

        var order = drawn.SelectMany(d => d.Quads).ToList();
        // Sorted, the drawn numbers must be exactly 0 to 599, so a lost or doubled quad fails
        // here. This also guarantees that the position table below is filled completely.
        Assert.Equal(Enumerable.Range(0, boxes.Count), order.Order());
        Assert.All(drawn, d => Assert.All(d.Quads, q => Assert.Equal(d.Texture, boxes[q].Texture)));
        // Inverts the draw order: position[i] tells when box i was painted, so each pair below is
        // compared by two lookups.
        var position = new int[boxes.Count];
        for (var p = 0; p < order.Count; p++)
        {
            position[order[p]] = p;
        }
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // The comparisons are strict, so sharing an edge is no overlap. Boxes spanning 0
                // to 10 and 10 to 20 fail 10 < 10 and may be drawn in either order.
                if (a.MinX < b.MaxX && b.MinX < a.MaxX && a.MinY < b.MaxY && b.MinY < a.MaxY)
                {
                    Assert.True(position[i] < position[j], $"quad {i} ({a}) is drawn over quad {j} ({b}), which was drawn after it");
                }
            }
        }
        // Grouping pays: far fewer batches than changes of texture between consecutive quads.
        var changes = boxes.Zip(boxes.Skip(1)).Count(p => p.First.Texture != p.Second.Texture);
        Assert.True(drawn.Count < changes, $"{drawn.Count} batches for {changes} changes of texture");
    }
}
