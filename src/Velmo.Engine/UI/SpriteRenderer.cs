using System.Numerics;
using Velmo.Engine.Rendering;
using Velmo.Engine.Views;

namespace Velmo.Engine.UI;

/// <summary>
/// A sprite placed in the world (a board piece) rather than fitted to a rectangle: drawn around the node's pivot
/// (by the sprite's own pivot, fractions from its lower-left corner) at the sprite's size, or sliced at
/// <see cref="Size"/>, times the node's scale. It ignores the node's rectangle and, by default, the pointer.
/// </summary>
public sealed class SpriteRenderer : Graphic
{
    private Vector2 _size = new(1f, 1f);

    public SpriteRenderer() => RaycastTarget = false;

    [Setting]
    public Sprite? Sprite { get; set; }

    [Setting]
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;

    /// <summary>The drawn size in local units when sliced (the sprite's size is used when simple).</summary>
    [Setting]
    public Vector2 Size
    {
        get => _size;
        set => _size = Vector2.Max(value, Vector2.Zero);
    }

    /// <summary>Mirrors the sprite left to right about the pivot.</summary>
    [Setting]
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom about the pivot.</summary>
    [Setting]
    public bool FlipY { get; set; }

    /// <summary>The drawn rectangle in the node's local space (before flipping).</summary>
    public Rect LocalBounds
    {
        get
        {
            var size = DrawMode == SpriteDrawMode.Sliced ? _size : Sprite?.Size ?? Vector2.Zero;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The axis-aligned bounds of the drawn sprite on the canvas.</summary>
    public Rect Bounds
    {
        get
        {
            var m = FlipMatrix * Transform.LocalToWorld;
            var r = LocalBounds;
            var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
            var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    private Matrix3x2 FlipMatrix => FlipX || FlipY ? Matrix3x2.CreateScale(FlipX ? -1f : 1f, FlipY ? -1f : 1f) : Matrix3x2.Identity;

    /// <inheritdoc />
    protected internal override bool HitAreaWithinRect => false;

    /// <summary>Whether a canvas point lies on the drawn sprite.</summary>
    public override bool HitTest(Vector2 canvasPoint)
    {
        var m = FlipMatrix * Transform.LocalToWorld;
        return Matrix3x2.Invert(m, out var inverse) && LocalBounds.Contains(Vector2.Transform(canvasPoint, inverse));
    }

    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend backend, in DrawContext context)
    {
        var sprite = Sprite;
        if (sprite is null)
        {
            return;
        }
        var color = Color * TintColor;
        color = color.WithAlpha(color.A * context.Alpha);
        var r = LocalBounds;
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        var m = FlipX || FlipY ? FlipMatrix * context.LocalToWorld : context.LocalToWorld;
        if (DrawMode == SpriteDrawMode.Sliced && sprite.HasBorder)
        {
            MeshWriter.Sliced(backend, sprite, m, color, r, fillCenter: true);
        }
        else
        {
            MeshWriter.Rect(backend, sprite, m, color, r.XMin, r.YMin, r.XMax, r.YMax, 0f, 0f, 1f, 1f);
        }
    }
}
