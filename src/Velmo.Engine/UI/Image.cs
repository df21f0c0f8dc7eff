using System.Numerics;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;

namespace Velmo.Engine.UI;

/// <summary>
/// Draws a sprite in its node's rectangle: stretched, nine-sliced by the sprite's border, tiled, or filled
/// (horizontally, vertically or radially) by <see cref="FillAmount"/>. Without a sprite it paints a solid
/// rectangle of its colour. Its preferred size is the sprite's size. Open to subclasses that fix how it paints
/// (a cut-out that draws outside its mask, say).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private const int MaxTiles = 4096;

    private float _fillAmount = 1f;

    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;

    /// <summary>The picture; null paints a solid rectangle of <see cref="Graphic.Color"/>.</summary>
    [Setting]
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                MarkLayoutDirty();
            }
        }
    }

    [Setting]
    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type != value)
            {
                _type = value;
                MarkLayoutDirty();
            }
        }
    }

    [Setting]
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right,
    /// 2 top, 3 left.
    /// </summary>
    [Setting]
    public int FillOrigin { get; set; }

    /// <summary>The shown part of a filled image, 0..1.</summary>
    [Setting]
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = MathUtil.Clamp01(value);
    }

    /// <summary>Whether a radial fill sweeps clockwise.</summary>
    [Setting]
    public bool FillClockwise { get; set; } = true;

    /// <summary>Whether a sliced image paints its centre part.</summary>
    [Setting]
    public bool FillCenter { get; set; } = true;

    /// <summary>Fits a simple or filled sprite inside the rectangle keeping its proportions (placed by the pivot).</summary>
    [Setting]
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the node to the sprite's size (the anchors collapse onto the lower one).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null)
        {
            return;
        }
        Transform.AnchorMax = Transform.AnchorMin;
        Transform.SizeDelta = Sprite.Size;
    }

    /// <inheritdoc />
    public float MinWidth => Type is ImageType.Sliced or ImageType.Tiled && Sprite is not null ? (Sprite.Border.X + Sprite.Border.Z) / Sprite.PixelsPerUnit : 0f;

    /// <inheritdoc />
    public float PreferredWidth => Sprite?.Size.X ?? 0f;

    /// <inheritdoc />
    public float FlexibleWidth => -1f;

    /// <inheritdoc />
    public float MinHeight => Type is ImageType.Sliced or ImageType.Tiled && Sprite is not null ? (Sprite.Border.Y + Sprite.Border.W) / Sprite.PixelsPerUnit : 0f;

    /// <inheritdoc />
    public float PreferredHeight => Sprite?.Size.Y ?? 0f;

    /// <inheritdoc />
    public float FlexibleHeight => -1f;

    /// <inheritdoc />
    public int LayoutPriority => 0;

    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend backend, in DrawContext context)
    {
        var color = Color * TintColor;
        color = color.WithAlpha(color.A * context.Alpha);
        if (color.A <= 0f)
        {
            return;
        }
        var rect = context.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        var sprite = Sprite;
        var m = context.LocalToWorld;
        switch (Type)
        {
            case ImageType.Sliced when sprite is { HasBorder: true }:
                MeshWriter.Sliced(backend, sprite, m, color, rect, FillCenter);
                break;
            case ImageType.Tiled when sprite is not null:
                DrawTiled(backend, sprite, m, color, rect);
                break;
            case ImageType.Filled:
                DrawFilled(backend, sprite, m, color, Fit(rect));
                break;
            default:
                var r = Fit(rect);
                MeshWriter.Rect(backend, sprite, m, color, r.XMin, r.YMin, r.XMax, r.YMax, 0f, 0f, 1f, 1f);
                break;
        }
    }

    /// <summary>The preferred size may have changed: layout groups and fitters above the image rebuild this frame.</summary>
    private void MarkLayoutDirty()
    {
        if (AttachedNode is { ActiveInHierarchy: true })
        {
            LayoutRebuilder.MarkLayoutForRebuild(Transform);
        }
    }

    private Rect Fit(Rect rect)
    {
        if (!PreserveAspect || Sprite is null || Sprite.Size.X <= 0f || Sprite.Size.Y <= 0f)
        {
            return rect;
        }
        var spriteAspect = Sprite.Size.X / Sprite.Size.Y;
        var pivot = Transform.Pivot;
        if (spriteAspect > rect.Width / rect.Height)
        {
            var h = rect.Width / spriteAspect;
            return new Rect(rect.X, rect.Y + ((rect.Height - h) * pivot.Y), rect.Width, h);
        }
        var w = rect.Height * spriteAspect;
        return new Rect(rect.X + ((rect.Width - w) * pivot.X), rect.Y, w, rect.Height);
    }

    private static void DrawTiled(IRenderBackend backend, Sprite sprite, in Matrix3x2 m, Color color, in Rect rect)
    {
        var tile = sprite.Size;
        if (tile.X <= 0f || tile.Y <= 0f || MathF.Ceiling(rect.Width / tile.X) * MathF.Ceiling(rect.Height / tile.Y) > MaxTiles)
        {
            // Too many tiles to be a sensible picture: stretch instead of flooding the backend.
            MeshWriter.Rect(backend, sprite, m, color, rect.XMin, rect.YMin, rect.XMax, rect.YMax, 0f, 0f, 1f, 1f);
            return;
        }
        for (var y = rect.YMin; y < rect.YMax; y += tile.Y)
        {
            var y1 = MathF.Min(y + tile.Y, rect.YMax);
            for (var x = rect.XMin; x < rect.XMax; x += tile.X)
            {
                var x1 = MathF.Min(x + tile.X, rect.XMax);
                MeshWriter.Rect(backend, sprite, m, color, x, y, x1, y1, 0f, 0f, (x1 - x) / tile.X, (y1 - y) / tile.Y);
            }
        }
    }

    private void DrawFilled(IRenderBackend backend, Sprite? sprite, in Matrix3x2 m, Color color, in Rect rect)
    {
        var amount = _fillAmount;
        if (amount <= 0f)
        {
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == 1)
                {
                    MeshWriter.Rect(backend, sprite, m, color, rect.XMax - (rect.Width * amount), rect.YMin, rect.XMax, rect.YMax, 1f - amount, 0f, 1f, 1f);
                }
                else
                {
                    MeshWriter.Rect(backend, sprite, m, color, rect.XMin, rect.YMin, rect.XMin + (rect.Width * amount), rect.YMax, 0f, 0f, amount, 1f);
                }
                break;
            case FillMethod.Vertical:
                if (FillOrigin == 1)
                {
                    MeshWriter.Rect(backend, sprite, m, color, rect.XMin, rect.YMax - (rect.Height * amount), rect.XMax, rect.YMax, 0f, 1f - amount, 1f, 1f);
                }
                else
                {
                    MeshWriter.Rect(backend, sprite, m, color, rect.XMin, rect.YMin, rect.XMax, rect.YMin + (rect.Height * amount), 0f, 0f, 1f, amount);
                }
                break;
            default:
                DrawRadial(backend, sprite, m, color, rect, amount);
                break;
        }
    }

    private void DrawRadial(IRenderBackend backend, Sprite? sprite, in Matrix3x2 m, Color color, in Rect rect, float amount)
    {
        // The sweep is measured in the rectangle's normalised square, so the corners sit at the diagonals and an
        // eighth of the fill always reaches a corner whatever the rectangle's proportions.
        const float Tau = MathF.PI * 2f;
        var start = FillOrigin switch
        {
            1 => 0f,
            2 => MathF.PI * 0.5f,
            3 => MathF.PI,
            _ => MathF.PI * -0.5f,
        };
        var direction = FillClockwise ? -1f : 1f;
        var sweep = amount * Tau;

        Span<float> cornerDistance = stackalloc float[4];
        for (var k = 0; k < 4; k++)
        {
            var corner = (MathF.PI * 0.25f) + (k * MathF.PI * 0.5f);
            cornerDistance[k] = MathUtil.Repeat(direction * (corner - start), Tau);
        }
        cornerDistance.Sort();

        Span<Vector2> points = stackalloc Vector2[6];
        var count = 0;
        points[count++] = SquarePoint(rect, start);
        for (var k = 0; k < 4; k++)
        {
            if (cornerDistance[k] > 0f && cornerDistance[k] < sweep)
            {
                points[count++] = SquarePoint(rect, start + (direction * cornerDistance[k]));
            }
        }
        points[count++] = SquarePoint(rect, start + (direction * sweep));

        var centre = rect.Center;
        for (var i = 0; i < count - 1; i++)
        {
            MeshWriter.Triangle(backend, sprite, m, color, rect, centre, points[i], points[i + 1]);
        }
    }

    /// <summary>Where a ray from the centre at an angle (in the normalised square) meets the rectangle's edge.</summary>
    private static Vector2 SquarePoint(in Rect rect, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var s = MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
        var c = rect.Center;
        return new Vector2(c.X + (rect.Width * 0.5f * cos / s), c.Y + (rect.Height * 0.5f * sin / s));
    }
}
