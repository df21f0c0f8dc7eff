/*
 * Checks the size, texture direction, bounds and pointer hits of a sprite renderer on a canvas.
 * Create builds a scene with one stretched root and one tiny piece scaled by 2 on x, and returns
 * the engine with the renderer. Each test then draws into a recording backend or raycasts through
 * the engine's canvas, and compares the result with numbers worked out from the sprite, the
 * piece's position and that scale.
 */
using System.Numerics;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.Core;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class SpriteRendererTests
{
    private static (GameEngine Engine, SpriteRenderer Renderer) Create(Sprite sprite)
    {
        var (engine, scene) = TestScene.Create();
        var root = scene.CreateRoot("Board");
        root.Transform.Stretch();
        var piece = root.CreateChild("Piece");
        // A tiny rectangle: the renderer must not care about it.
        piece.Transform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(300, 400), new Vector2(4, 4));
        // Scaling x alone makes a mix-up of the axes, or a forgotten scale, show up in the
        // expected numbers.
        piece.Transform.LocalScale = new Vector3(2, 1, 1);
        var renderer = piece.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        return (engine, renderer);
    }

    [Fact]
    public void Draws_at_sprite_size_times_scale_around_the_pivot_and_reports_those_bounds()
    {
        var sprite = Sprite.FromTexture(Texture.Solid("Tile", 60, 40, Color.White));
        var (engine, renderer) = Create(sprite);
        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        var q = Assert.Single(backend.Quads);
        // The 60 by 40 sprite becomes 120 by 40 after scaling, centred on (300, 400): x runs 240
        // to 360 and y 380 to 420.
        Assert.Equal(new Vector2(240, 380), q.BottomLeft.Position);
        Assert.Equal(new Vector2(360, 420), q.TopRight.Position);
        Assert.Equal(new Rect(240, 380, 120, 40), renderer.Bounds);
        // Local bounds leave out position and scale: the plain 60 by 40 around the central pivot.
        Assert.Equal(new Rect(-30, -20, 60, 40), renderer.LocalBounds);
    }

    [Fact]
    public void Flips_mirror_the_texture_and_sliced_mode_draws_nine_parts_at_the_set_size()
    {
        var sprite = Sprite.FromTexture(Texture.Solid("Frame", 30, 30, Color.White), new Vector4(10, 10, 10, 10));
        var (engine, renderer) = Create(sprite);
        renderer.FlipX = true;
        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        // A flip may swap the corner positions or the texture coordinates, so the check picks
        // whichever bottom corner lies further left.
        var q = Assert.Single(backend.Quads);
        // The left corner on the canvas now shows the sprite's right edge.
        var leftmost = q.BottomLeft.Position.X < q.BottomRight.Position.X ? q.BottomLeft : q.BottomRight;
        Assert.Equal(1f, leftmost.Uv.X, 5);

        renderer.FlipX = false;
        renderer.DrawMode = SpriteDrawMode.Sliced;
        renderer.Size = new Vector2(100, 50);
        backend.Clear();
        engine.Draw(backend);
        Assert.Equal(9, backend.Quads.Count);
        // Sliced mode takes Size instead of the sprite's size: 100 doubled is 200 wide, so x
        // starts at 300 - 100 and y at 400 - 25.
        Assert.Equal(new Rect(200, 375, 200, 50), renderer.Bounds);
        // The lower-left corner keeps its 10 units, doubled on x by the node's scale.
        Assert.Equal(new Vector2(200, 375), backend.Quads[0].BottomLeft.Position);
        Assert.Equal(new Vector2(220, 385), backend.Quads[0].TopRight.Position);
    }

    [Fact]
    public void The_pointer_ignores_it_by_default_and_hits_its_drawn_area_when_enabled()
    {
        var sprite = Sprite.FromTexture(Texture.Solid("Tile", 60, 40, Color.White));
        var (engine, renderer) = Create(sprite);
        var hits = new List<Graphic>();
        engine.Canvas.Raycast(new Vector2(350, 410), hits);
        Assert.Empty(hits);

        renderer.RaycastTarget = true;
        engine.Canvas.Raycast(new Vector2(350, 410), hits);
        Assert.Equal([renderer], hits);
        hits.Clear();
        // x 370 lies 10 units past the drawn right edge at 360, while the earlier hit at 350 was
        // already far outside the piece's own 4 by 4 rectangle.
        engine.Canvas.Raycast(new Vector2(370, 410), hits);
        Assert.Empty(hits);
    }
}
