using System.Numerics;

namespace Velmo.Engine;

/// <summary>
/// The rectangle transform every node has. Canvas units, y grows upwards, anchors are fractions of the parent's
/// rectangle (0,0 bottom-left), the pivot is a fraction of the node's own rectangle.
/// </summary>
public sealed class RectTransform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    internal RectTransform(Node node) => Node = node;

    public Node Node { get; }

    public Vector2 AnchorMin { get; set; } = Half;

    public Vector2 AnchorMax { get; set; } = Half;

    public Vector2 Pivot { get; set; } = Half;

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the distance between the anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Euler angles in degrees; drawing uses the z angle.</summary>
    public Vector3 LocalEulerAngles { get; set; }

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Half;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>The rectangle of the parent in the parent's local space, or the canvas for a root.</summary>
    public Rect ParentRect => Node.Parent?.Transform.Rect ?? CanvasRect;

    private Rect CanvasRect
    {
        get
        {
            var size = Node.Engine?.CanvasSize ?? GameEngine.DefaultCanvasSize;
            return new Rect(0, 0, size.X, size.Y);
        }
    }

    /// <summary>The node's rectangle in its own local space (the pivot is the origin).</summary>
    public Rect Rect => ComputeRect(ParentRect);

    /// <summary>Width and height of the node's rectangle.</summary>
    public Vector2 Size => Rect.Size;

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect.Size;
        var d = SizeDelta;
        if (axis == 0)
        {
            d.X = size - (parent.X * (AnchorMax.X - AnchorMin.X));
        }
        else
        {
            d.Y = size - (parent.Y * (AnchorMax.Y - AnchorMin.Y));
        }
        SizeDelta = d;
    }

    internal Rect ComputeRect(in Rect parentRect)
    {
        var size = (parentRect.Size * (AnchorMax - AnchorMin)) + SizeDelta;
        return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Position of the pivot in the parent's local space.</summary>
    internal Vector2 ComputeLocalPosition(in Rect parentRect)
    {
        var anchorRef = AnchorMin + ((AnchorMax - AnchorMin) * Pivot);
        return parentRect.Min + (parentRect.Size * anchorRef) + AnchoredPosition;
    }

    internal Matrix3x2 ComputeLocalMatrix(in Rect parentRect)
    {
        var pos = ComputeLocalPosition(parentRect);
        var m = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y);
        if (LocalEulerAngles.Z != 0f)
        {
            m *= Matrix3x2.CreateRotation(LocalEulerAngles.Z * MathUtil.Deg2Rad);
        }
        m.M31 = pos.X;
        m.M32 = pos.Y;
        return m;
    }

    /// <summary>Local-to-canvas matrix (row vectors: canvas = local * matrix).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var parent = Node.Parent;
            if (parent is null)
            {
                return ComputeLocalMatrix(CanvasRect);
            }
            var parentTransform = parent.Transform;
            return ComputeLocalMatrix(parentTransform.Rect) * parentTransform.LocalToWorld;
        }
    }

    /// <summary>Canvas-to-local matrix; identity when the transform cannot be inverted (zero scale).</summary>
    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity;

    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, LocalToWorld);
        set
        {
            var parentMatrix = Node.Parent?.Transform.WorldToLocal ?? Matrix3x2.Identity;
            var target = Vector2.Transform(value, parentMatrix);
            var current = ComputeLocalPosition(ParentRect);
            AnchoredPosition += target - current;
        }
    }

    /// <summary>The four corners on the canvas: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle on the canvas.</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a canvas point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out var inv))
        {
            return false;
        }
        return Rect.Contains(Vector2.Transform(canvasPoint, inv));
    }
}
